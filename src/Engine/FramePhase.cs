namespace Waystone.Engine;

/// <summary>Points of the frame where hosts and later subsystems hook in.</summary>
public enum FramePhase
{
    /// <summary>First in the frame, after the clocks: input and pointer events.</summary>
    Input = 0,

    /// <summary>After the late updates, before the cameras render (layout of canvases).</summary>
    BeforeRender = 1,

    /// <summary>Last in the frame, after pending destruction.</summary>
    FrameEnd = 2,
}
