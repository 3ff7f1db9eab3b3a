namespace Waystone.DevServer.Game.Demo.Bots;

/// <summary>A bot gives up its connection (logged in elsewhere, refused while joining) and reconnects later.</summary>
internal sealed class BotDroppedException(string message) : Exception(message);
