/*
 * Forwards every property to the ScreenState of EngineContext.Current and stores nothing itself.
 * The context is looked up on each access, so the same property can answer differently once
 * another context is current.
 */
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Display;

/// <summary>Static view of the current context's screen.</summary>
public static class Screen
{
    private static ScreenState State => EngineContext.Current.Screen;

    public static int Width => State.Width;

    public static int Height => State.Height;

    public static float Dpi => State.Dpi;

    public static ScreenOrientation Orientation
    {
        get => State.Orientation;
        // AutoRotation doesn't read back: with LandscapeLeft showing and allowed, the getter still
        // returns LandscapeLeft.
        set => State.Orientation = value;
    }

    public static bool AutorotateToPortrait
    {
        get => State.AutorotateToPortrait;
        // Clearing a flag doesn't turn the screen by itself; the flags are consulted when
        // AutoRotation is set or the device turns.
        set => State.AutorotateToPortrait = value;
    }

    public static bool AutorotateToPortraitUpsideDown
    {
        get => State.AutorotateToPortraitUpsideDown;
        set => State.AutorotateToPortraitUpsideDown = value;
    }

    public static bool AutorotateToLandscapeLeft
    {
        get => State.AutorotateToLandscapeLeft;
        set => State.AutorotateToLandscapeLeft = value;
    }

    public static bool AutorotateToLandscapeRight
    {
        get => State.AutorotateToLandscapeRight;
        set => State.AutorotateToLandscapeRight = value;
    }

    public static int SleepTimeout
    {
        get => State.SleepTimeout;
        set => State.SleepTimeout = value;
    }

    public static Rect SafeArea => State.SafeArea;
}
