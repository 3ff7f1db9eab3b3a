namespace Waystone.DevServer.Game.Demo;

/// <summary>Counters of the demo game since it started.</summary>
/// <param name="Requests">Client requests routed to the game, the refused ones included.</param>
/// <param name="Errors">Error replies and pushes sent.</param>
/// <param name="FramesOut">Replies and pushes queued to clients (a broadcast counts once per receiver).</param>
public readonly record struct DemoGameStats(
    long Requests,
    long Errors,
    long Logins,
    long RolesCreated,
    long Moves,
    long Chats,
    long Notices,
    long FramesOut,
    int PlayersInWorld,
    int Accounts);
