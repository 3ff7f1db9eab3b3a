using System.Globalization;
using Waystone.DevServer.Game.Demo.Bots;

namespace Waystone.DevHost;

/// <summary>
/// The command line of <c>waystone-dev</c>: its own options, and the client's, which it passes on in their order.
/// Immutable.
/// </summary>
public sealed record DevHostOptions
{
    public const string Usage = """
        usage: waystone-dev [options] [client options]
        Builds the game folder into a content folder when an input changed, serves it with an in-process content
        server and game server on free 127.0.0.1 ports, runs the client (waystone) against them, and stops the
        servers when the client ends. What --cdn or --server gives is not started.
          --game DIR          game folder to build and serve (default: the source tree's game/, found from the
                              working directory or the host's folder)
          --content DIR       where that content is built (default: build/content beside the game folder)
          --bots N            N scripted players on the in-process game server, chatting and walking (default 0)
          --help              show this text and the client's
        Every other option goes to the client (waystone --help lists them).
        """;

    /// <summary>The game folder to build; null finds the source tree's.</summary>
    public string? GameFolder { get; init; }

    /// <summary>Where the content is built; null is build/content beside the game folder.</summary>
    public string? ContentFolder { get; init; }

    /// <summary>Scripted players the in-process game server starts with.</summary>
    public int Bots { get; init; }

    /// <summary>The client's options, as given.</summary>
    public IReadOnlyList<string> ClientArguments { get; init; } = [];

    /// <summary>The client was given a content server (--cdn): nothing is built or served here.</summary>
    public bool CdnGiven { get; init; }

    /// <summary>The client was given a game server (--server): no game server is started here.</summary>
    public bool GameServerGiven { get; init; }

    /// <summary>The client was given its streaming-assets folder (--streaming).</summary>
    public bool StreamingGiven { get; init; }

    /// <summary>--help, or the client runs something other than the game (--lua): it runs alone, nothing is started.</summary>
    public bool ClientOnly { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>No --cdn and no stand-alone run: the content is built and served in-process.</summary>
    public bool ServesContent => !CdnGiven && !ClientOnly;

    /// <summary>Parses <paramref name="args"/>; on failure returns null with the reason in <paramref name="error"/>.</summary>
    public static DevHostOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new DevHostOptions();
        var client = new List<string>();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--game" or "--content":
                    if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
                    {
                        error = $"{arg} needs a value";
                        return null;
                    }

                    var folder = Path.GetFullPath(args[++i]);
                    options = arg == "--game" ? options with { GameFolder = folder } : options with { ContentFolder = folder };
                    break;
                case "--bots":
                    if (i + 1 >= args.Count || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var bots))
                    {
                        error = "--bots needs a whole number of 0 or more";
                        return null;
                    }

                    i++;
                    options = options with { Bots = bots };
                    break;
                case "--help" or "-h":
                    client.Add(arg);
                    options = options with { ShowHelp = true, ClientOnly = true };
                    break;
                case "--lua":
                    // Everything after the script is the script's.
                    client.AddRange(args.Skip(i));
                    return Validate(options with { ClientArguments = client, ClientOnly = true }, out error);
                default:
                    client.Add(arg);
                    options = arg switch
                    {
                        "--cdn" => options with { CdnGiven = true },
                        "--server" => options with { GameServerGiven = true },
                        "--streaming" => options with { StreamingGiven = true },
                        _ => options,
                    };
                    break;
            }
        }

        return Validate(options with { ClientArguments = client }, out error);
    }

    private static DevHostOptions? Validate(DevHostOptions options, out string error)
    {
        error = string.Empty;
        if (options.GameFolder is { } game && !Directory.Exists(game))
        {
            error = $"--game: no folder '{game}'";
        }
        else if (!options.ServesContent && (options.GameFolder is not null || options.ContentFolder is not null))
        {
            error = "--game and --content build the content for the in-process content server; drop them with --cdn or --lua";
        }
        else if (options.Bots > 0 && (!options.ServesContent || options.GameServerGiven))
        {
            error = "--bots play on the in-process game server; drop them with --cdn, --server or --lua";
        }
        else if (options.Bots > BotOptions.MaxCount)
        {
            error = $"--bots: at most {BotOptions.MaxCount}";
        }

        return error.Length == 0 ? options : null;
    }
}
