using Waystone.Engine.Assets;

namespace Waystone.ContentBuilder.Assets;

/// <summary>Sampler settings of an imported texture: those of the first model that uses it, else bilinear and clamped.</summary>
internal sealed record TextureSettings(FilterMode Filter, TextureWrapMode Wrap, bool Mipmaps)
{
    public static TextureSettings Default { get; } = new(FilterMode.Bilinear, TextureWrapMode.Clamp, false);
}
