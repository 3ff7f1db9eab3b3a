using System.Diagnostics;
using System.Globalization;
using Waystone.DevServer.Game.Demo.Protocol;

namespace Waystone.DevServer;

/// <summary>
/// The operator's commands typed while the servers run (notices, status), and the status line with
/// rates since the previous one.
/// </summary>
/// <remarks>One caller at a time (the console loop or the status timer, each under the caller's lock).</remarks>
public sealed class DevServerConsole
{
    public const string Help =
        """
        commands:
          notice TEXT       info notice to every connection
          warning TEXT      warning notice
          maintenance TEXT  maintenance notice
          quake [TEXT]      the ground shakes: players' cameras shake
          status            players, connections, rates, CPU and memory
          help              this list
        """;

    private readonly DevServerHost _host;
    private readonly Process _process = Process.GetCurrentProcess();
    private long _lastTimestamp = Stopwatch.GetTimestamp();
    private TimeSpan _lastCpu;
    private long _lastRequests;
    private long _lastFramesOut;
    private long _lastBotFramesIn;

    public DevServerConsole(DevServerHost host)
    {
        _host = host;
        _process.Refresh();
        _lastCpu = _process.TotalProcessorTime;
    }

    /// <returns>What to print for the line; empty for a blank line.</returns>
    public string Execute(string line)
    {
        var trimmed = line.Trim();
        if (trimmed.Length == 0)
        {
            return string.Empty;
        }

        var space = trimmed.IndexOf(' ', StringComparison.Ordinal);
        var command = (space < 0 ? trimmed : trimmed[..space]).ToLowerInvariant();
        var text = space < 0 ? string.Empty : trimmed[(space + 1)..].Trim();
        switch (command)
        {
            case "notice" or "warning" or "maintenance":
                if (_host.Demo is null)
                {
                    return "the demo game is off: no notices";
                }

                if (text.Length == 0)
                {
                    return $"usage: {command} TEXT";
                }

                var kind = command switch
                {
                    "warning" => NoticeKind.Warning,
                    "maintenance" => NoticeKind.Maintenance,
                    _ => NoticeKind.Info,
                };
                var count = _host.Demo.SendNotice(text, kind);
                return string.Create(CultureInfo.InvariantCulture, $"{kind} notice sent to {count} connections");
            case "quake":
                if (_host.Demo is null)
                {
                    return "the demo game is off: no notices";
                }

                var shaken = _host.Demo.SendNotice(text.Length == 0 ? Game.Demo.DemoGameOptions.QuakeText : text, NoticeKind.Quake);
                return string.Create(CultureInfo.InvariantCulture, $"quake sent to {shaken} connections");
            case "status":
                return StatusLine();
            case "help" or "?":
                return Help;
            default:
                return $"unknown command '{command}'; type help";
        }
    }

    /// <summary>One line: who is on, and rates and CPU since the previous line (or since start).</summary>
    public string StatusLine()
    {
        var now = Stopwatch.GetTimestamp();
        var seconds = Math.Max(Stopwatch.GetElapsedTime(_lastTimestamp, now).TotalSeconds, 1e-3);
        _process.Refresh();
        var cpu = _process.TotalProcessorTime;
        var cpuPercent = (cpu - _lastCpu).TotalSeconds / seconds * 100;
        var line = string.Create(
            CultureInfo.InvariantCulture,
            $"connections {_host.Game.ConnectionCount}  buffered {_host.Game.BufferedBytes / (1024.0 * 1024):F0} MiB (peak {_host.Game.PeakBufferedBytes / (1024.0 * 1024):F0})  cpu {cpuPercent:F1}%  working set {_process.WorkingSet64 / (1024.0 * 1024):F0} MiB  managed heap {GC.GetTotalMemory(false) / (1024.0 * 1024):F0} MiB  gc {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        if (_host.Demo is { } demo)
        {
            var stats = demo.Stats;
            line += string.Create(
                CultureInfo.InvariantCulture,
                $"  players {stats.PlayersInWorld}  accounts {stats.Accounts}  requests {(stats.Requests - _lastRequests) / seconds:F0}/s  pushed {(stats.FramesOut - _lastFramesOut) / seconds:F0}/s  chats {stats.Chats}  errors {stats.Errors}");
            _lastRequests = stats.Requests;
            _lastFramesOut = stats.FramesOut;
        }

        if (_host.Bots is { } bots)
        {
            var stats = bots.Stats;
            line += string.Create(
                CultureInfo.InvariantCulture,
                $"  bots {stats.InWorld}/{stats.Bots} in world  bot frames in {(stats.FramesReceived - _lastBotFramesIn) / seconds:F0}/s  drops {stats.Drops}  bot errors {stats.UnexpectedErrors}");
            _lastBotFramesIn = stats.FramesReceived;
        }

        _lastTimestamp = now;
        _lastCpu = cpu;
        return line;
    }
}
