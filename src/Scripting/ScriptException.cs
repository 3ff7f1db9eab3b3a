namespace Waystone.Scripting;

/// <summary>A script error that reached native code: the Lua message and the script traceback.</summary>
public sealed class ScriptException : Exception
{
    public ScriptException(string luaMessage, string? traceback)
        : base(string.IsNullOrEmpty(traceback) ? luaMessage : luaMessage + "\n" + traceback)
    {
        LuaMessage = luaMessage;
        Traceback = traceback ?? string.Empty;
    }

    /// <summary>The error message as the script raised it (with its "chunk:line:" prefix when Lua added one).</summary>
    public string LuaMessage { get; }

    /// <summary>The script stack at the point of the error, as Lua's traceback text.</summary>
    public string Traceback { get; }
}
