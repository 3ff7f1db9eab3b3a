using System.Collections.Concurrent;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>Collects every console line of a context.</summary>
public sealed class LogCapture
{
    private readonly ConcurrentQueue<LogEntry> _entries = new();

    public LogCapture(ConsoleLog log)
    {
        log.MessageLogged += _entries.Enqueue;
    }

    public IReadOnlyList<LogEntry> Entries => _entries.ToArray();

    public IEnumerable<LogEntry> AtLeast(LogLevel level) => Entries.Where(e => e.Level >= level);

    public bool Contains(LogLevel level, string fragment) => Entries.Any(e => e.Level == level && e.Message.Contains(fragment, StringComparison.Ordinal));
}
