namespace Waystone.Client.Render.Capture;

/// <summary>The capture component of one client.</summary>
internal sealed class ScreenCaptureShared
{
    public M_ScreenCapture? Instance;
}
