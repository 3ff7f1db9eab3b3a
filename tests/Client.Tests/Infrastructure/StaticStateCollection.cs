namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// Tests that run one at a time: those that touch the statics scripts read directly (the scene registry of
/// GameRoot, the global light effect, LuaAssist's vectors, the socket error event id), which no engine context
/// owns, and those whose loopback transfers still count on real-time margins.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
