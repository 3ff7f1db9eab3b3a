namespace Waystone.Engine.Bundles;

/// <summary>How a texture's pixels are stored in a bundle.</summary>
public enum TextureEncoding : byte
{
    /// <summary>A PNG file, decoded at load.</summary>
    Png = 0,

    /// <summary>RGBA8 rows from the top, as <see cref="Assets.Texture2D"/> holds them.</summary>
    Rgba32 = 1,
}
