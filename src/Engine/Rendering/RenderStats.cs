namespace Waystone.Engine.Rendering;

/// <summary>What the last frame drew.</summary>
public readonly record struct RenderStats(int Cameras, int VisibleRenderers, int Batches, int Instances, int Blits);
