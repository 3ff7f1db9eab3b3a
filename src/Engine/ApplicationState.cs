namespace Waystone.Engine;

/// <summary>Instance state behind the <see cref="Application"/> facade.</summary>
public sealed class ApplicationState
{
    private volatile bool _quitRequested;

    public ApplicationState(ApplicationPaths paths)
    {
        Paths = paths;
    }

    public ApplicationPaths Paths { get; }

    public string Version { get; set; } = "1.0.0";

    public string Platform { get; set; } = OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : "Linux";

    /// <summary>Settable by tests to simulate a device without network.</summary>
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Whether a window shows its frame-rate overlay (a player's setting; a window opened without the overlay never shows it).</summary>
    public bool ShowFps { get; set; } = true;

    public bool IsQuitRequested => _quitRequested;

    /// <summary>Ask the host loop to end after the current frame. Any thread.</summary>
    public void Quit() => _quitRequested = true;
}
