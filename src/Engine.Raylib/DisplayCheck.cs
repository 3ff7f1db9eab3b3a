namespace Waystone.Engine.Raylib;

/// <summary>
/// Whether a window can be opened. raylib ends the process when it finds no display, so this runs first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "no display: neither DISPLAY nor WAYLAND_DISPLAY is set. Run with --headless, or under a display server (for example: xvfb-run -a waystone).";

    /// <summary>True when a display is reachable; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool IsAvailable(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            // Windows and macOS always have a desktop session for an interactive process.
            return true;
        }

        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
            !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return true;
        }

        reason = NoDisplayMessage;
        return false;
    }

    public static bool IsAvailable() => IsAvailable(out _);
}
