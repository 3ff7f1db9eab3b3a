using Waystone.Engine.Assets;

namespace Waystone.Engine.Bundles;

/// <summary>A texture as a bundle stores it.</summary>
public sealed class TextureData
{
    public required TextureEncoding Encoding { get; init; }

    public required int Width { get; init; }

    public required int Height { get; init; }

    /// <summary>The PNG file, or the RGBA8 rows.</summary>
    public required byte[] Data { get; init; }

    public FilterMode FilterMode { get; init; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; init; } = TextureWrapMode.Clamp;

    public bool Mipmaps { get; init; }
}
