namespace Waystone.Engine.Rendering;

/// <summary>Kept for code that asks for it; depth textures come from command buffers and targets here.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
    MotionVectors = 4,
}
