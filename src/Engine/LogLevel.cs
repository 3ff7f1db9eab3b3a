namespace Waystone.Engine;

public enum LogLevel
{
    /// <summary>Diagnostics for developers: always in the in-game console, in the terminal and the log file only when asked for.</summary>
    Debug = -1,
    Info = 0,
    Warning = 1,
    Error = 2,
    Exception = 3,
}
