namespace Waystone.Engine.Hosting;

public enum HostExitReason
{
    /// <summary>The requested number of frames ran.</summary>
    FrameLimit = 0,

    /// <summary>The application asked to quit.</summary>
    QuitRequested = 1,

    /// <summary>The window was closed.</summary>
    WindowClosed = 2,
}
