namespace Waystone.Engine;

/// <summary>Static view of the current context's console log. Lines written before any context exists go to standard error.</summary>
public static class Log
{
    public static void Debug(string message, object? context = null) => Write(LogLevel.Debug, message, null, context);

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, null, context);

    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, null, context);

    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, null, context);

    public static void Exception(Exception exception, object? context = null)
    {
        var log = EngineContext.CurrentOrNull?.Log;
        if (log is null)
        {
            Console.Error.WriteLine(exception);
            return;
        }

        log.Exception(exception, context);
    }

    private static void Write(LogLevel level, string message, string? stackTrace, object? context)
    {
        var log = EngineContext.CurrentOrNull?.Log;
        if (log is null)
        {
            Console.Error.WriteLine(message);
            return;
        }

        log.Write(level, message, stackTrace, context);
    }
}
