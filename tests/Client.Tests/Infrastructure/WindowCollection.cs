namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Tests that open a raylib window: one window per process at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
