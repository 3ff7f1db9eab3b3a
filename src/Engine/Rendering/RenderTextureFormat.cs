namespace Waystone.Engine.Rendering;

/// <summary>Pixel formats of render textures; float formats keep values above 1.</summary>
public enum RenderTextureFormat
{
    /// <summary>Eight bits per channel, red, green, blue, alpha.</summary>
    ARGB32 = 0,

    /// <summary>Depth only; sampled, it reads depth in the red channel.</summary>
    Depth = 1,

    /// <summary>Sixteen-bit float per channel.</summary>
    ARGBHalf = 2,

    /// <summary>A depth texture for shadow maps.</summary>
    Shadowmap = 3,

    /// <summary>The usual eight-bit colour format.</summary>
    Default = 7,

    /// <summary>The usual high-range format (sixteen-bit float).</summary>
    DefaultHDR = 9,

    /// <summary>Thirty-two-bit float per channel.</summary>
    ARGBFloat = 11,

    RGFloat = 12,
    RGHalf = 13,
    RFloat = 14,
    RHalf = 15,
    R8 = 16,

    /// <summary>Packed small floats for colour without alpha; kept as sixteen-bit float colour with alpha.</summary>
    RGB111110Float = 22,
}
