using System.Text.RegularExpressions;

namespace Waystone.Bench.Soak;

/// <summary>Keeps a child process's output lines (bounded) as they come, so a long run can look back at them.</summary>
internal sealed class LineLog
{
    /// <summary>Hours of a chatty process's output would otherwise pile up in this one.</summary>
    private const int MaxLines = 20_000;

    private readonly Queue<string> _lines = new();
    private readonly object _gate = new();
    private readonly Regex[] _remember;
    private readonly Dictionary<Regex, string> _remembered = [];

    /// <param name="remember">Patterns whose first matching line is kept for the whole run.</param>
    public LineLog(System.Diagnostics.Process process, string name, params Regex[] remember)
    {
        Name = name;
        _remember = remember;
        _ = Task.Run(() => Pump(process.StandardOutput));
        _ = Task.Run(() => Pump(process.StandardError));
    }

    public string Name { get; }

    /// <summary>The first line matching <paramref name="pattern"/>, waiting for it up to <paramref name="bound"/>.</summary>
    /// <exception cref="TimeoutException">No such line within the bound.</exception>
    public Match WaitFor(Regex pattern, TimeSpan bound)
    {
        var until = DateTime.UtcNow + bound;
        lock (_gate)
        {
            while (true)
            {
                foreach (var line in _lines)
                {
                    var match = pattern.Match(line);
                    if (match.Success)
                    {
                        return match;
                    }
                }

                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left))
                {
                    throw new TimeoutException($"{Name}: no line matched {pattern} within {bound}");
                }
            }
        }
    }

    public Match? Last(Regex pattern)
    {
        lock (_gate)
        {
            return _lines.Reverse().Select(l => pattern.Match(l)).FirstOrDefault(m => m.Success);
        }
    }

    public string? LastText(string contains)
    {
        lock (_gate)
        {
            return _lines.Reverse().FirstOrDefault(l => l.Contains(contains, StringComparison.Ordinal));
        }
    }

    /// <summary>The first line that matched one of the patterns given at the start, however long ago.</summary>
    public string? Remembered(Regex pattern)
    {
        lock (_gate)
        {
            return _remembered.GetValueOrDefault(pattern);
        }
    }

    private async Task Pump(TextReader reader)
    {
        while (await reader.ReadLineAsync() is { } line)
        {
            lock (_gate)
            {
                _lines.Enqueue(line);
                foreach (var pattern in _remember)
                {
                    if (!_remembered.ContainsKey(pattern) && pattern.IsMatch(line))
                    {
                        _remembered[pattern] = line;
                    }
                }

                if (_lines.Count > MaxLines)
                {
                    _lines.Dequeue();
                }

                Monitor.PulseAll(_gate);
            }
        }
    }
}
