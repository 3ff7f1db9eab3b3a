using System.Globalization;
using System.Text.RegularExpressions;

namespace Waystone.Scripting.Compilation;

/// <summary>A script that does not compile: the chunk, the line Lua reported and its reason.</summary>
public sealed partial class LuaCompileException : Exception
{
    public LuaCompileException(string chunkName, int line, string reason, string luaMessage)
        : base(luaMessage)
    {
        ChunkName = chunkName;
        Line = line;
        Reason = reason;
    }

    /// <summary>The chunk's name as given to the compiler ("luabyte/Mgr/GameApp.lua").</summary>
    public string ChunkName { get; }

    /// <summary>The 1-based line of the error; 0 when Lua named none.</summary>
    public int Line { get; }

    /// <summary>Lua's text without the "chunk:line:" prefix ("'=' expected near 'x'").</summary>
    public string Reason { get; }

    internal static LuaCompileException FromLuaMessage(string chunkName, string message)
    {
        // Lua writes "chunk:line: reason"; a long chunk name is shortened with "...", so match the line only.
        var match = LinePrefix().Match(message);
        if (match.Success && int.TryParse(match.Groups["line"].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var line))
        {
            return new LuaCompileException(chunkName, line, match.Groups["reason"].Value, message);
        }

        return new LuaCompileException(chunkName, 0, message, message);
    }

    [GeneratedRegex(@"^.*?:(?<line>[0-9]+): (?<reason>.*)$", RegexOptions.Singleline | RegexOptions.CultureInvariant)]
    private static partial Regex LinePrefix();
}
