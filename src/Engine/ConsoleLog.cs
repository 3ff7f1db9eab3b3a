/*
 * Turns each message into a time-stamped LogEntry and sends it to the console, a log file and the
 * event's subscribers. The level methods all go through Write, which does the console and file
 * output under one lock and raises the event after releasing it. If the file can't be opened, or
 * once Dispose has closed it, the other outputs carry on without it.
 */
using System.Text;

namespace Waystone.Engine;

/// <summary>
/// The engine console: every line goes to standard output (optionally), to the log file under the
/// persistent data directory, and to the listeners (the in-game console, tests).
/// </summary>
/// <remarks>Any thread may write; listeners run on the writing thread.</remarks>
public sealed class ConsoleLog : IDisposable
{
    private readonly object _gate = new();
    private readonly bool _toStandardOutput;
    /// <summary>
    /// Null when no file name was given, when opening failed and after Dispose; read and cleared
    /// under _gate.
    /// </summary>
    private StreamWriter? _file;

    public ConsoleLog(string persistentDataPath, bool toStandardOutput, string? fileName)
    {
        _toStandardOutput = toStandardOutput;
        if (fileName is not null)
        {
            try
            {
                Directory.CreateDirectory(persistentDataPath);
                FilePath = Path.Combine(persistentDataPath, fileName);
                // Create empties a log left under the same name, and AutoFlush pushes each line
                // out at once, so little is lost in a crash.
                _file = new StreamWriter(new FileStream(FilePath, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
                {
                    AutoFlush = true,
                };
            }
            catch (IOException ex)
            {
                Console.Error.WriteLine($"log file unavailable: {ex.Message}");
                // The path was assigned before the open that may have failed, so it is cleared to
                // keep it from naming a file that isn't being written.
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
        lock (_gate)
        {
            var line = Format(entry);
            if (_toStandardOutput)
            {
                (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
            }

            _file?.WriteLine(line);
        }

        // Raised outside the lock so that a slow listener doesn't hold up other threads; listeners
        // may therefore see entries in a different order from the file.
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

    private static string Format(LogEntry entry)
    {
        var prefix = entry.Level switch
        {
            LogLevel.Info => "I",
            LogLevel.Warning => "W",
            LogLevel.Error => "E",
            _ => "X",
        };
        // A warning "low" at 09:05:07.250 gives "09:05:07.250 W low"; a stack trace follows on the
        // next line.
        return entry.StackTrace is null
            ? $"{entry.Time:HH:mm:ss.fff} {prefix} {entry.Message}"
            : $"{entry.Time:HH:mm:ss.fff} {prefix} {entry.Message}\n{entry.StackTrace}";
    }
}
