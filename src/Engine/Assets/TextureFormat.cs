namespace Waystone.Engine.Assets;

public enum TextureFormat
{
    /// <summary>Four bytes per pixel: red, green, blue, alpha.</summary>
    Rgba32 = 0,

    /// <summary>One byte per pixel of coverage; drawn as white with that alpha (glyph atlases).</summary>
    Alpha8 = 1,

    /// <summary>Three bytes per pixel: red, green, blue; alpha reads as opaque.</summary>
    Rgb24 = 2,

    /// <summary>Four 32-bit floats per pixel, for values read back from high-range render textures.</summary>
    RgbaFloat = 3,
}
