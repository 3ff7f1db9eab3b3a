namespace Waystone.DevServer.Game.Demo.Bots;

/// <summary>Counters shared by the bots of a swarm.</summary>
/// <remarks>Any thread; plain interlocked fields.</remarks>
internal sealed class BotCounters
{
    public long Connects;
    public long Drops;
    public long FramesSent;
    public long FramesReceived;
    public long ChatsSent;
    public long MovesSent;
    public long ChatsSeen;
    public long UnexpectedErrors;
}
