using Waystone.DevServer.Content;
using Waystone.DevServer.Game;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.Bots;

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
        string serverName = DefaultServerName,
        bool demoGame = true,
        DemoGameOptions? demo = null,
        int bots = 0,
        BotOptions? botOptions = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(serverId);
        ArgumentException.ThrowIfNullOrWhiteSpace(serverName);
        ArgumentOutOfRangeException.ThrowIfNegative(bots);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(bots, BotOptions.MaxCount);
        if (bots > 0 && !demoGame)
        {
            throw new ArgumentException("bots play the demo game; it cannot be off", nameof(bots));
        }

        Game = game ?? GameServerOptions.Default;
        Content = content ?? ContentServerOptions.Default;
        ServerId = serverId;
        ServerName = serverName;
        Demo = demoGame ? demo ?? DemoGameOptions.Default : null;
        Bots = bots;
        BotOptions = botOptions ?? BotOptions.Default;
    }

    public static DevServerOptions Default { get; } = new();

    public GameServerOptions Game { get; }

    public ContentServerOptions Content { get; }

    /// <summary>Id of the game server in the server list.</summary>
    public int ServerId { get; }

    /// <summary>Name of the game server in the server list.</summary>
    public string ServerName { get; }

    /// <summary>The demo game played on the game server; none leaves the server with the time reply and the echo.</summary>
    public DemoGameOptions? Demo { get; }

    /// <summary>Scripted bot players started with the servers.</summary>
    public int Bots { get; }

    public BotOptions BotOptions { get; }
}
