namespace Waystone.Engine;

/// <summary>Static view of the current context's application state, for code that expects statics.</summary>
public static class Application
{
    public static string DataPath => EngineContext.Current.Application.Paths.DataPath;

    public static string StreamingAssetsPath => EngineContext.Current.Application.Paths.StreamingAssets;

    public static string PersistentDataPath => EngineContext.Current.Application.Paths.PersistentData;

    public static string Version => EngineContext.Current.Application.Version;

    public static string Platform => EngineContext.Current.Application.Platform;

    public static NetworkReachability InternetReachability => EngineContext.Current.Application.InternetReachability;

    /// <summary>Whether the window shows its frame-rate overlay.</summary>
    public static bool ShowFps
    {
        get => EngineContext.Current.Application.ShowFps;
        set => EngineContext.Current.Application.ShowFps = value;
    }

    public static void Quit() => EngineContext.Current.Application.Quit();
}
