namespace Waystone.Scripting.Loading;

/// <summary>The one spelling of a script's name that loaders and chunk names use.</summary>
public static class ScriptName
{
    public const string Extension = ".lua";

    /// <summary>Prefix of every chunk name, so tracebacks read as the packed script files are named.</summary>
    public const string ChunkPrefix = "luabyte/";

    /// <summary>
    /// "Mgr.GameApp", "Mgr/GameApp" and "Mgr/GameApp.lua" all become "Mgr/GameApp". Names that could
    /// leave the script folder (rooted, "..", empty segments) are refused, since require takes them
    /// from scripts.
    /// </summary>
    public static bool TryNormalize(string? name, out string normalized)
    {
        normalized = string.Empty;
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }

        var s = name.Trim().Replace('\\', '/');
        if (s.EndsWith(Extension, StringComparison.OrdinalIgnoreCase))
        {
            s = s[..^Extension.Length];
        }

        s = s.Replace('.', '/');
        if (s.Length == 0 || s[0] == '/' || s.Contains(':'))
        {
            return false;
        }

        foreach (var segment in s.Split('/'))
        {
            if (segment.Length == 0 || segment == "..")
            {
                return false;
            }
        }

        normalized = s;
        return true;
    }

    /// <summary>The chunk name shown in tracebacks and syntax errors: "luabyte/Mgr/GameApp.lua".</summary>
    public static string ChunkName(string normalizedName) => ChunkPrefix + normalizedName + Extension;
}
