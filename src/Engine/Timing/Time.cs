namespace Waystone.Engine.Timing;

/// <summary>Static view of the current context's clocks, for code written in the static style.</summary>
public static class Time
{
    private static TimeState State => EngineContext.Current.Time;

    public static float DeltaTime => State.DeltaTime;

    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Scaled game time at the start of the frame.</summary>
    public static float GameTime => State.GameTime;

    public static float UnscaledTime => State.UnscaledTime;

    /// <remarks>Any thread.</remarks>
    public static float RealtimeSinceStartup => State.RealtimeSinceStartup;

    public static int FrameCount => State.FrameCount;

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }
}
