namespace Waystone.Engine.Lighting;

/// <summary>Kept for code that sets it: every realtime light is lit per pixel here.</summary>
public enum LightRenderMode
{
    Auto = 0,
    ForcePixel = 1,
    ForceVertex = 2,
}
