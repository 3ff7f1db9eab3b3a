namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// Tests that touch the statics scripts read directly (the scene registry of GameRoot, the global light effect,
/// LuaAssist's vectors, the socket error event id), which no engine context owns, run one at a time.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
