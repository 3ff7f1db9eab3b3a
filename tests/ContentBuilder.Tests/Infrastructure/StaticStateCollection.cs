namespace Waystone.ContentBuilder.Tests.Infrastructure;

/// <summary>Tests that run the client's own table code (engine context, configuration paths) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
