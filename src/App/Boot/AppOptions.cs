using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;
using Waystone.Engine.Hosting;

namespace Waystone.App.Boot;

/// <summary>The parsed command line of <c>waystone</c>. Immutable.</summary>
public sealed record AppOptions
{
    /// <summary>The longest a --until or --suspend-after pattern may take over one log line.</summary>
    public static readonly TimeSpan PatternTimeout = TimeSpan.FromMilliseconds(100);

    public const string Usage = """
        usage: waystone [options]
          --headless          run without a window (frames run on a hand-driven clock)
          --frames N          exit after N frames
          --fps N             frames per second, 60 by default; 0 runs headless frames as fast as possible
          --screenshot FILE   save the window as a PNG (at the last frame with --frames, else at frame 3)
          --persistent DIR    persistent data directory (settings, log, downloads)
          --streaming DIR     streaming-assets directory (the installed content)
          --cdn URL           content server root (http or https), in place of CDN_URL of the shipped configuration
                              (and of every key built on it)
          --server HOST:PORT  the game server to play on, in place of the server list's
          --lua FILE [args]   run a Lua file with the script modules and bindings (no window, no content)
          --scripts DIR       development: bundle mode reads the .lua sources under DIR instead of the
                              downloaded script files (e.g. --scripts game/scripts)
          --suspend-at N      simulate the app going to the background at frame N and back at frame N+1
          --suspend-after RE  the same, in the frame after a log line matches the regular expression RE
          --until RE          quit in the frame after a log line matches RE (the screenshot is taken then);
                              with --frames as the bound, a run that ends before the match exits with 1
          --safe-area X,Y,W,H the screen's safe area in pixels from the bottom-left (as a notched phone reports it);
                              its wider side inset pads the UI's screen adapters once the UI is up
          --frame-stats S     log the frame time (frames, mean and longest) every S seconds, for soak runs
          --help              show this text
        """;

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public int TargetFps { get; init; } = HostOptions.DefaultTargetFps;

    public string? ScreenshotPath { get; init; }

    public string? PersistentPath { get; init; }

    public string? StreamingPath { get; init; }

    /// <summary>A folder of .lua sources that bundle mode reads instead of the downloaded script files.</summary>
    public string? ScriptsPath { get; init; }

    /// <summary>The frame at which the app loses focus and pauses; it resumes and regains focus one frame later.</summary>
    public int? SuspendAtFrame { get; init; }

    /// <summary>--suspend-after: the log line after which the app goes to the background for one frame.</summary>
    public Regex? SuspendAfter { get; init; }

    /// <summary>--until: the log line after which the app quits, its goal reached.</summary>
    public Regex? Until { get; init; }

    /// <summary>The content server's root address, ending with "/"; null keeps the shipped configuration's.</summary>
    public string? CdnUrl { get; init; }

    /// <summary>The game server the client plays on; null takes the one the server list names.</summary>
    public DnsEndPoint? GameServer { get; init; }

    /// <summary>The safe area a notched screen would report, in pixels; null keeps the whole window.</summary>
    public Waystone.Engine.Mathematics.Rect? SafeArea { get; init; }

    /// <summary>--frame-stats: seconds between frame-time log lines; null logs none.</summary>
    public int? FrameStatsSeconds { get; init; }

    public bool ShowHelp { get; init; }

    /// <summary>--lua FILE: the script to run instead of the client; everything after FILE is its arguments.</summary>
    public string? LuaScript { get; init; }

    public IReadOnlyList<string> LuaArguments { get; init; } = [];

    /// <summary>Parses <paramref name="args"/>; on failure returns null with the reason in <paramref name="error"/>.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string error)
    {
        var options = new AppOptions();
        error = string.Empty;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless":
                    options = options with { Headless = true };
                    break;
                case "--lua":
                    if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                    {
                        error = "--lua needs a script file";
                        return null;
                    }

                    return options with { LuaScript = args[i + 1], LuaArguments = args.Skip(i + 2).ToArray() };
                case "--help" or "-h":
                    options = options with { ShowHelp = true };
                    break;
                case "--frames":
                    if (!TryCount(args, ref i, arg, out var frames, out error))
                    {
                        return null;
                    }

                    options = options with { Frames = frames };
                    break;
                case "--fps":
                    if (!TryCount(args, ref i, arg, out var fps, out error))
                    {
                        return null;
                    }

                    options = options with { TargetFps = fps };
                    break;
                case "--screenshot":
                    if (!TryValue(args, ref i, arg, out var screenshot, out error))
                    {
                        return null;
                    }

                    options = options with { ScreenshotPath = Path.GetFullPath(screenshot) };
                    break;
                case "--persistent":
                    if (!TryValue(args, ref i, arg, out var persistent, out error))
                    {
                        return null;
                    }

                    options = options with { PersistentPath = Path.GetFullPath(persistent) };
                    break;
                case "--streaming":
                    if (!TryValue(args, ref i, arg, out var streaming, out error))
                    {
                        return null;
                    }

                    options = options with { StreamingPath = Path.GetFullPath(streaming) };
                    break;
                case "--scripts":
                    if (!TryValue(args, ref i, arg, out var scripts, out error))
                    {
                        return null;
                    }

                    options = options with { ScriptsPath = Path.GetFullPath(scripts) };
                    break;
                case "--suspend-at":
                    if (!TryCount(args, ref i, arg, out var suspend, out error))
                    {
                        return null;
                    }

                    options = options with { SuspendAtFrame = suspend };
                    break;
                case "--frame-stats":
                    if (!TryCount(args, ref i, arg, out var statsSeconds, out error))
                    {
                        return null;
                    }

                    if (statsSeconds == 0)
                    {
                        error = "--frame-stats needs a number of seconds above 0";
                        return null;
                    }

                    options = options with { FrameStatsSeconds = statsSeconds };
                    break;
                case "--safe-area":
                    if (!TryValue(args, ref i, arg, out var area, out error))
                    {
                        return null;
                    }

                    if (!TrySafeArea(area, out var safe))
                    {
                        error = $"--safe-area needs X,Y,W,H in pixels (0 or more, width and height above 0), not '{area}'";
                        return null;
                    }

                    options = options with { SafeArea = safe };
                    break;
                case "--suspend-after" or "--until":
                    if (!TryValue(args, ref i, arg, out var text, out error))
                    {
                        return null;
                    }

                    if (!TryPattern(text, out var pattern))
                    {
                        error = $"{arg} needs a regular expression, not '{text}'";
                        return null;
                    }

                    options = arg == "--until" ? options with { Until = pattern } : options with { SuspendAfter = pattern };
                    break;
                case "--cdn":
                    if (!TryValue(args, ref i, arg, out var cdn, out error))
                    {
                        return null;
                    }

                    if (!TryContentRoot(cdn, out var root))
                    {
                        error = $"--cdn needs an http or https address without query, fragment or user name, not '{cdn}'";
                        return null;
                    }

                    options = options with { CdnUrl = root };
                    break;
                case "--server":
                    if (!TryValue(args, ref i, arg, out var server, out error))
                    {
                        return null;
                    }

                    if (!TryGameServer(server, out var endPoint))
                    {
                        error = $"--server needs HOST:PORT (a port from 1 to 65535), not '{server}'";
                        return null;
                    }

                    options = options with { GameServer = endPoint };
                    break;
                default:
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }

        if (options.ScriptsPath is { } folder && !Directory.Exists(folder))
        {
            error = $"--scripts: no folder '{folder}'";
            return null;
        }

        if (options.Headless && options.ScreenshotPath is not null)
        {
            error = "--screenshot needs a window; drop --headless";
            return null;
        }

        return options;
    }

    /// <summary>
    /// An absolute http(s) address as the content root: the configuration reads "key=value" lines, so a query
    /// (with its "=") or a fragment cannot be carried, and credentials never belong in it. A missing final "/" is added.
    /// </summary>
    internal static bool TryContentRoot(string text, out string root)
    {
        root = string.Empty;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) ||
            (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) ||
            uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0 ||
            text.AsSpan().IndexOfAny("\r\n=") >= 0)
        {
            return false;
        }

        root = uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
        return true;
    }

    internal static bool TrySafeArea(string text, out Waystone.Engine.Mathematics.Rect area)
    {
        area = default;
        var parts = text.Split(',');
        if (parts.Length != 4)
        {
            return false;
        }

        Span<float> values = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]) || values[i] < 0f)
            {
                return false;
            }
        }

        if (values[2] <= 0f || values[3] <= 0f)
        {
            return false;
        }

        area = new Waystone.Engine.Mathematics.Rect(values[0], values[1], values[2], values[3]);
        return true;
    }

    /// <summary>
    /// "host:port" or "[v6 address]:port". The host goes into the server list as it stands and into log lines, so
    /// it is held to the characters of a host name or an IP address.
    /// </summary>
    internal static bool TryGameServer(string text, out DnsEndPoint endPoint)
    {
        endPoint = null!;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > ushort.MaxValue)
        {
            return false;
        }

        var host = text[..colon];
        if (host.StartsWith('[') && host.EndsWith(']'))
        {
            host = host[1..^1];
            if (!IPAddress.TryParse(host, out var v6) || v6.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            {
                return false;
            }
        }
        else if (Uri.CheckHostName(host) is not (UriHostNameType.Dns or UriHostNameType.IPv4))
        {
            return false;
        }

        endPoint = new DnsEndPoint(host, port);
        return true;
    }

    /// <summary>A pattern for log lines: culture-invariant, and bounded in time so one long line cannot stall a frame.</summary>
    internal static bool TryPattern(string text, out Regex pattern)
    {
        try
        {
            pattern = new Regex(text, RegexOptions.CultureInvariant, PatternTimeout);
            return true;
        }
        catch (ArgumentException)
        {
            pattern = null!;
            return false;
        }
    }

    private static bool TryValue(IReadOnlyList<string> args, ref int i, string name, out string value, out string error)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || string.IsNullOrWhiteSpace(args[i + 1]))
        {
            value = string.Empty;
            error = $"{name} needs a value";
            return false;
        }

        value = args[++i];
        error = string.Empty;
        return true;
    }

    private static bool TryCount(IReadOnlyList<string> args, ref int i, string name, out int value, out string error)
    {
        value = 0;
        if (!TryValue(args, ref i, name, out var text, out error))
        {
            return false;
        }

        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value))
        {
            error = $"{name} needs a whole number of 0 or more, not '{text}'";
            return false;
        }

        return true;
    }
}
