namespace Waystone.Engine;

/// <summary>One console line. <see cref="Context"/> is the engine object the line is about, when given.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, string? StackTrace, object? Context, DateTime Time);
