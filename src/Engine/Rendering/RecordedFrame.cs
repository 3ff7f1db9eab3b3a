namespace Waystone.Engine.Rendering;

/// <summary>One frame as the recording backend saw it.</summary>
public sealed record RecordedFrame(int FrameCount, int ScreenWidth, int ScreenHeight, IReadOnlyList<RecordedCamera> Cameras);
