using System.Globalization;
using Waystone.DevServer.Content;
using Waystone.DevServer.Game;

namespace Waystone.DevServer;

/// <summary>Parses the command line into server options.</summary>
public static class DevServerCommandLine
{
    public const string Usage =
        """
        usage: dotnet run --project tools/DevServer -- [--cdn DIR] [--game-port P] [--http-port P] [--server-list-path PATH]
          --cdn DIR                folder served over HTTP (without it only the server list and address check answer)
          --game-port P            game server port on 127.0.0.1 (0, the default, picks a free port)
          --http-port P            content server port on 127.0.0.1 (0, the default, picks a free port)
          --server-list-path PATH  URL path of the server list (default /serverlist)
        """;

    /// <returns>The options, or none with <paramref name="error"/> set (empty for --help).</returns>
    public static DevServerOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        string? cdn = null;
        var gamePort = 0;
        var httpPort = 0;
        var serverListPath = ContentServerOptions.DefaultServerListPath;
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            if (name is "-h" or "--help")
            {
                error = string.Empty;
                return null;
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
                default:
                    error = $"unknown option {name}";
                    return null;
            }
        }

        try
        {
            return new DevServerOptions(
                new GameServerOptions(port: gamePort),
                new ContentServerOptions(cdnRoot: cdn, port: httpPort, serverListPath: serverListPath));
        }
        catch (Exception ex) when (ex is ArgumentException or IOException)
        {
            error = ex.Message;
            return null;
        }
    }

    private static bool TryParsePort(string text, out int port) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= ushort.MaxValue;
}
