using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

/// <summary>What a camera looked like when a frame was rendered.</summary>
public sealed record RecordedCamera(string Name, float Depth, CameraClearFlags ClearFlags, Color BackgroundColor, int CullingMask, Rect PixelRect);
