using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Rendering;

/// <summary>A target bound: colour and depth texture names ("screen" for the screen, "" for none) and the viewport.</summary>
public sealed record RecordedSetTarget(string Color, string Depth, int Width, int Height, RectInt Viewport) : RecordedOperation;
