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

    /// <summary>The application data directory; empty before <see cref="InitPath"/>.</summary>
    public static string dataPath => S.DataPath;

    /// <summary>The streaming-assets directory (a folder, or a zip archive holding the package's files); empty before <see cref="InitPath"/>.</summary>
    public static string streamingAssetsPath => S.StreamingAssetsPath;

    /// <summary>The persistent data directory; empty before <see cref="InitPath"/>.</summary>
    public static string persistentDataPath => S.PersistentDataPath;

    /// <summary>Loose script folder, used only when scripts are not loaded from bundles.</summary>
    public static string luaDir => dataPath + "/LuaSource/Lua";

    /// <summary>Loose binding-script folder, used only when scripts are not loaded from bundles.</summary>
    public static string toluaDir => dataPath + "/LuaSource/ToLua";

    /// <summary>Loose script-table folder, used only when scripts are not loaded from bundles.</summary>
    public static string tableDir => dataPath + "/Art/LuaTable";

    private static Shared S => ClientServices.Current.Paths;

    /// <summary>Takes the three directories from the engine and creates persistent data + "/" + <see cref="p"/> when missing.</summary>
    public static void InitPath()
    {
        var state = S;
        state.DataPath = Engine.Application.DataPath;
        state.StreamingAssetsPath = Engine.Application.StreamingAssetsPath;
        state.PersistentDataPath = Engine.Application.PersistentDataPath;
        Directory.CreateDirectory(state.PersistentDataPath + "/" + p);
    }

    /// <summary>The host activity's expansion-file path; empty without an activity.</summary>
    /// <exception cref="JavaException">The Android side failed.</exception>
    public static string GetObbPath() => AndroidHost.Current.GetCurrentActivity()?.Call<string>("GetObbPath") ?? string.Empty;

    /// <summary>The directory roots of one client (<see cref="ClientServices"/>).</summary>
    internal sealed class Shared
    {
        public volatile string DataPath = string.Empty;
        public volatile string StreamingAssetsPath = string.Empty;
        public volatile string PersistentDataPath = string.Empty;
    }
}
