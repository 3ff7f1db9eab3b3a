namespace Waystone.DevServer.Game;

/// <summary>Handles one received frame. Frames of one connection are handled one at a time, in arrival order.</summary>
/// <remarks>Runs on the connection's receive loop (a thread-pool thread); handlers of different connections run concurrently.</remarks>
public delegate ValueTask GameMessageHandler(GameConnection connection, GameFrame frame, CancellationToken cancellationToken);
