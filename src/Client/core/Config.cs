using Waystone.Client.Platform;

namespace Waystone.Client.Core;

/// <summary>The directory roots of the running application and the platform folder that all content lives under.</summary>
/// <remarks>Set once on the main thread at start-up (<see cref="InitPath"/>); read from any thread afterwards.</remarks>
public static class Config
{
    /// <summary>Asset-bundle file extension.</summary>
    public const string abSuffix = ".quorel";

    /// <summary>Asset-bundle file extension without the dot.</summary>
    public const string QuorelSuffix = "quorel";

    /// <summary>Platform folder name under both the persistent data and the streaming-assets directories.</summary>
    public static readonly string p = "Android";

    /// <summary>The script debugger's folder (none).</summary>
    public static readonly string zbsDir = string.Empty;

    /// <summary>Whether the script socket library is opened.</summary>
    public static bool openLuaSocket;

    /// <summary>Whether the script debugger is opened.</summary>
    public static bool openLuaDebugger;

    private static volatile string s_dataPath = string.Empty;
    private static volatile string s_streamingAssetsPath = string.Empty;
    private static volatile string s_persistentDataPath = string.Empty;

    /// <summary>The application data directory; empty before <see cref="InitPath"/>.</summary>
    public static string dataPath => s_dataPath;

    /// <summary>The streaming-assets directory (a folder, or a zip archive holding the package's files); empty before <see cref="InitPath"/>.</summary>
    public static string streamingAssetsPath => s_streamingAssetsPath;

    /// <summary>The persistent data directory; empty before <see cref="InitPath"/>.</summary>
    public static string persistentDataPath => s_persistentDataPath;

    /// <summary>Loose script folder, used only when scripts are not loaded from bundles.</summary>
    public static string luaDir => s_dataPath + "/LuaSource/Lua";

    /// <summary>Loose binding-script folder, used only when scripts are not loaded from bundles.</summary>
    public static string toluaDir => s_dataPath + "/LuaSource/ToLua";

    /// <summary>Loose script-table folder, used only when scripts are not loaded from bundles.</summary>
    public static string tableDir => s_dataPath + "/Art/LuaTable";

    /// <summary>Takes the three directories from the engine and creates persistent data + "/" + <see cref="p"/> when missing.</summary>
    public static void InitPath()
    {
        s_dataPath = Engine.Application.DataPath;
        s_streamingAssetsPath = Engine.Application.StreamingAssetsPath;
        s_persistentDataPath = Engine.Application.PersistentDataPath;
        Directory.CreateDirectory(s_persistentDataPath + "/" + p);
    }

    /// <summary>The host activity's expansion-file path; empty without an activity.</summary>
    /// <exception cref="JavaException">The Android side failed.</exception>
    public static string GetObbPath() => AndroidHost.Current.GetCurrentActivity()?.Call<string>("GetObbPath") ?? string.Empty;

    internal static void ResetForTests()
    {
        s_dataPath = string.Empty;
        s_streamingAssetsPath = string.Empty;
        s_persistentDataPath = string.Empty;
        openLuaSocket = false;
        openLuaDebugger = false;
    }
}
