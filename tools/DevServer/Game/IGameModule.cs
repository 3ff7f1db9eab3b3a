namespace Waystone.DevServer.Game;

/// <summary>
/// A slice of game behaviour (server time, and later accounts, roles, lobby, chat) that adds its routes
/// and connection hooks to a server before it starts.
/// </summary>
public interface IGameModule
{
    void Attach(GameServer server);
}
