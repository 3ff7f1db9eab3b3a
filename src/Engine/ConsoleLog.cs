using System.Text.RegularExpressions;

namespace Waystone.Engine;

/// <summary>
/// The engine console: every line goes to standard output (optionally), to the log file under the
/// persistent data directory, and to the listeners (the in-game console, tests). The terminal and the file get
/// plain text: rich-text tags (which the in-game console draws as colours) and trailing line breaks are taken
/// off there. Debug lines reach them only while <see cref="WritesDebugLines"/> is on.
/// </summary>
/// <remarks>Any thread may write; listeners run on the writing thread.</remarks>
public sealed partial class ConsoleLog : IDisposable
{
    private readonly object _gate = new();
    private readonly bool _toStandardOutput;
    private RotatingLogFile? _file;
    private volatile bool _writesDebugLines;

    /// <param name="fileName">
    /// The log file under <paramref name="persistentDataPath"/>; null for none. The file of the previous run is kept
    /// beside it (".1", ".2", ...), and a file that reaches <paramref name="maxFileBytes"/> moves aside the same way.
    /// </param>
    public ConsoleLog(string persistentDataPath, bool toStandardOutput, string? fileName, long maxFileBytes = RotatingLogFile.DefaultMaxBytes, int keptFiles = RotatingLogFile.DefaultKeptFiles)
    {
        _toStandardOutput = toStandardOutput;
        if (fileName is not null)
        {
            try
            {
                Directory.CreateDirectory(persistentDataPath);
                FilePath = Path.Combine(persistentDataPath, fileName);
                _file = new RotatingLogFile(FilePath, append: false, maxFileBytes, keptFiles);
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine($"log file unavailable: {ex.Message}");
                FilePath = null;
            }
            catch (UnauthorizedAccessException ex)
            {
                Console.Error.WriteLine($"log file unavailable: {ex.Message}");
                FilePath = null;
            }
        }
    }

    /// <summary>Raised for every line, on the writing thread.</summary>
    public event Action<LogEntry>? MessageLogged;

    public string? FilePath { get; }

    /// <summary>Debug lines also go to the terminal and the file (engine logging switched on).</summary>
    public bool WritesDebugLines
    {
        get => _writesDebugLines;
        set => _writesDebugLines = value;
    }

    public void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, null, context);

    public void Info(string message, object? context = null) => Write(LogLevel.Info, message, null, context);

    public void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, null, context);

    public void Error(string message, object? context = null) => Write(LogLevel.Error, message, null, context);

    /// <summary>
    /// StackTrace is null for an exception that was never thrown, and then only the message line is
    /// written.
    /// </summary>
    public void Exception(Exception exception, object? context = null) =>
        Write(LogLevel.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace, context);

    public void Write(LogLevel level, string message, string? stackTrace, object? context)
    {
        var entry = new LogEntry(level, message ?? string.Empty, stackTrace, context, DateTime.Now);
        if (level == LogLevel.Debug && !_writesDebugLines)
        {
            MessageLogged?.Invoke(entry);
            return;
        }

        lock (_gate)
        {
            var line = Format(entry);
            if (_toStandardOutput)
            {
                (level <= LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            }

            try
            {
                _file?.Write(line + Environment.NewLine);
            }
            catch (IOException)
            {
                // A full disk must not take the writer down with it; the other outlets still have the line.
            }
        }

        MessageLogged?.Invoke(entry);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    /// <summary><paramref name="message"/> as the terminal shows it: without rich-text tags and trailing line breaks.</summary>
    public static string PlainText(string message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var plain = message.Contains('<', StringComparison.Ordinal) ? RichTextTag().Replace(message, string.Empty) : message;
        return plain.TrimEnd('\r', '\n');
    }

    // The tags the UI's rich text draws; anything else in angle brackets is text.
    [GeneratedRegex("</?(?:color|b|i|size)(?:=[^<>]{0,64})?>", RegexOptions.CultureInvariant)]
    private static partial Regex RichTextTag();

    private static string Format(LogEntry entry)
    {
        var prefix = entry.Level switch
        {
            LogLevel.Debug => "D",
            LogLevel.Info => "I",
            LogLevel.Warning => "W",
            LogLevel.Error => "E",
            _ => "X",
        };
        var message = PlainText(entry.Message);
        return entry.StackTrace is null
            ? $"{entry.Time:HH:mm:ss.fff} {prefix} {message}"
            : $"{entry.Time:HH:mm:ss.fff} {prefix} {message}\n{entry.StackTrace}";
    }
}
