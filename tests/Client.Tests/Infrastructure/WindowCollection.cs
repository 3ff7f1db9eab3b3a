namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Tests that open the window: the process has one, so they run one at a time and apart from the rest.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
