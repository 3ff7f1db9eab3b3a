using Waystone.Engine.Assets;

namespace Waystone.Engine.Lighting;

/// <summary>One lightmap: baked light (texels hold half the light, so 1.0 reads as 2), an optional direction texture and a shadow mask.</summary>
public sealed class LightmapData
{
    public Texture2D? LightmapColor { get; set; }

    public Texture2D? LightmapDir { get; set; }

    public Texture2D? ShadowMask { get; set; }
}
