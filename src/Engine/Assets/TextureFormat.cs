namespace Waystone.Engine.Assets;

public enum TextureFormat
{
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    Rgba32 = 0,

    /// <summary>One byte per pixel of coverage; drawn as white with that alpha (glyph atlases).</summary>
    Alpha8 = 1,
}
