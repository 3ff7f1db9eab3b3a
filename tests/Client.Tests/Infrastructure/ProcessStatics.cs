namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Tests that touch the framework's process-wide services run one at a time, apart from the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStatics
{
    public const string Name = "Process-wide services";
}
