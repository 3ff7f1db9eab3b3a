using System.Globalization;
using Waystone.DevServer.Content;
using Waystone.DevServer.Game;
using Waystone.DevServer.Game.Demo;
using Waystone.DevServer.Game.Demo.World;

namespace Waystone.DevServer;

/// <summary>Parses the command line into server options.</summary>
public static class DevServerCommandLine
{
    public const string Usage =
        """
        usage: dotnet run --project tools/DevServer -- [--cdn DIR] [--game-port P] [--http-port P] [--server-list-path PATH]
                 [--bots N] [--accounts FILE] [--welcome TEXT] [--map FILE] [--map-size WxH] [--no-demo] [--run-for S] [--stats S]
          --cdn DIR                folder served over HTTP (without it only the server list and address check answer)
          --game-port P            game server port on 127.0.0.1 (0, the default, picks a free port)
          --http-port P            content server port on 127.0.0.1 (0, the default, picks a free port)
          --server-list-path PATH  URL path of the server list (default /serverlist)
          --bots N                 N scripted players that log in as bot-0 .. bot-(N-1), chat and walk
          --accounts FILE          load the demo game's accounts from this JSON file and save them to it
          --welcome TEXT           notice sent to each player entering the world
          --map FILE               the world's map: its description in the game folder (maps/meadow.map.json); the
                                   grid built from it is read from --cdn, and moves onto blocked cells are refused
          --map-size WxH           cells of the world map without --map (default 64x64); moves off it are refused
          --no-demo                game server without the demo game (time reply and echo only)
          --run-for S              stop by itself after S seconds
          --stats S                print a status line every S seconds
        Relative folders and files are taken from the current directory.
        While it runs, type 'help' for console commands (notices, status).
        Exit codes: 0 stopped (Ctrl+C, --run-for), 1 bad accounts file, 2 bad command line (or a missing --cdn
        folder), 3 a given port is in use.
        """;

    /// <returns>The server options, or none with <paramref name="error"/> set (empty for --help).</returns>
    public static DevServerOptions? Parse(IReadOnlyList<string> args, out string? error) => ParseRun(args, out error)?.Servers;

    /// <returns>What to run, or none with <paramref name="error"/> set (empty for --help).</returns>
    public static DevServerRunOptions? ParseRun(IReadOnlyList<string> args, out string? error)
    {
        string? cdn = null;
        var gamePort = 0;
        var httpPort = 0;
        var serverListPath = ContentServerOptions.DefaultServerListPath;
        var bots = 0;
        string? accounts = null;
        string? welcome = null;
        string? map = null;
        uint mapWidth = DemoGameOptions.DefaultMapSize;
        uint mapHeight = DemoGameOptions.DefaultMapSize;
        var demo = true;
        TimeSpan? runFor = null;
        TimeSpan? stats = null;
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "-h" or "--help")
            {
                error = string.Empty;
                return null;
            }

            if (name == "--no-demo")
            {
                demo = false;
                continue;
            }

            if (i + 1 >= args.Count)
            {
                error = $"{name} needs a value";
                return null;
            }

            var value = args[++i];
            switch (name)
            {
                case "--cdn":
                    cdn = value;
                    break;
                case "--game-port" when TryParsePort(value, out gamePort):
                case "--http-port" when TryParsePort(value, out httpPort):
                    break;
                case "--game-port" or "--http-port":
                    error = $"{name}: '{value}' is not a port (0 to 65535)";
                    return null;
                case "--server-list-path":
                    serverListPath = value;
                    break;
                case "--bots" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out bots):
                    break;
                case "--bots":
                    error = $"--bots: '{value}' is not a count";
                    return null;
                case "--accounts":
                    accounts = value;
                    break;
                case "--welcome":
                    welcome = value;
                    break;
                case "--map":
                    map = value;
                    break;
                case "--map-size" when TryParseSize(value, out mapWidth, out mapHeight):
                    break;
                case "--map-size":
                    error = $"--map-size: '{value}' is not WIDTHxHEIGHT (1 to 65536 cells each)";
                    return null;
                case "--run-for" when TryParseSeconds(value, out var seconds):
                    runFor = seconds;
                    break;
                case "--stats" when TryParseSeconds(value, out var seconds):
                    stats = seconds;
                    break;
                case "--run-for" or "--stats":
                    error = $"{name}: '{value}' is not a number of seconds above 0";
                    return null;
                default:
                    error = $"unknown option {name}";
                    return null;
            }
        }

        try
        {
            if (map is not null && cdn is null)
            {
                error = "--map reads the built grid from --cdn; give both";
                return null;
            }

            var grid = map is null ? null : DemoMap.LoadBuilt(cdn!, map);
            var servers = new DevServerOptions(
                new GameServerOptions(port: gamePort),
                new ContentServerOptions(cdnRoot: cdn, port: httpPort, serverListPath: serverListPath),
                demoGame: demo,
                demo: demo ? new DemoGameOptions(mapWidth: mapWidth, mapHeight: mapHeight, accountsFile: accounts, welcomeNotice: welcome, map: grid) : null,
                bots: bots);
            return new DevServerRunOptions(servers, runFor, stats);
        }
        catch (Exception ex) when (ex is ArgumentException or IOException or System.Text.Json.JsonException)
        {
            error = ex.Message;
            return null;
        }
    }

    private static bool TryParsePort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= ushort.MaxValue;

    private static bool TryParseSize(string text, out uint width, out uint height)
    {
        width = height = 0;
        var parts = text.Split('x', 'X');
        return parts.Length == 2
               && uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && uint.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 1 and <= ushort.MaxValue + 1
               && height is >= 1 and <= ushort.MaxValue + 1;
    }

    private static bool TryParseSeconds(string text, out TimeSpan duration)
    {
        var ok = double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var seconds)
                 && seconds > 0 && seconds <= TimeSpan.MaxValue.TotalSeconds / 2;
        duration = ok ? TimeSpan.FromSeconds(seconds) : TimeSpan.Zero;
        return ok;
    }
}
