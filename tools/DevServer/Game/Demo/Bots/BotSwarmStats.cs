namespace Waystone.DevServer.Game.Demo.Bots;

/// <summary>Counters of all bots of a swarm since it started.</summary>
/// <param name="Connects">Connections made, the first ones included.</param>
/// <param name="Drops">Connections lost or refused (each followed by a back-off).</param>
/// <param name="UnexpectedErrors">Error replies the bots did not provoke on purpose.</param>
public readonly record struct BotSwarmStats(
    int Bots,
    int InWorld,
    long Connects,
    long Drops,
    long FramesSent,
    long FramesReceived,
    long ChatsSent,
    long MovesSent,
    long ChatsSeen,
    long UnexpectedErrors);
