using Waystone.DevServer.Content;
using Waystone.DevServer.Game;

namespace Waystone.DevServer;

/// <summary>Settings of the content and game servers run together; validated at construction.</summary>
public sealed class DevServerOptions
{
    public const int DefaultServerId = 1;

    public const string DefaultServerName = "本地开发服";

    public DevServerOptions(
        GameServerOptions? game = null,
        ContentServerOptions? content = null,
        int serverId = DefaultServerId,
        string serverName = DefaultServerName)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(serverId);
        ArgumentException.ThrowIfNullOrWhiteSpace(serverName);
        Game = game ?? GameServerOptions.Default;
        Content = content ?? ContentServerOptions.Default;
        ServerId = serverId;
        ServerName = serverName;
    }

    public static DevServerOptions Default { get; } = new();

    public GameServerOptions Game { get; }

    public ContentServerOptions Content { get; }

    /// <summary>Id of the game server in the server list.</summary>
    public int ServerId { get; }

    /// <summary>Name of the game server in the server list.</summary>
    public string ServerName { get; }
}
