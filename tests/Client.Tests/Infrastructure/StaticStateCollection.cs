namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Tests that touch process-wide state (engine context, configuration, host, tables) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
