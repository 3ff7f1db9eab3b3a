namespace Waystone.Testing;

/// <summary>
/// Tests that touch process-wide state no engine context owns run one at a time, apart from the parallel rest:
/// in the client, the statics scripts read directly (the scene registry of GameRoot, the global light effect,
/// LuaAssist's vectors, the socket error event id). Each such test class says what it shares.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
