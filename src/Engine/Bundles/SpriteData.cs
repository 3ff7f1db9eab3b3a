using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Bundles;

/// <summary>A sprite: a rectangle of a texture (pixels from the bottom-left), pivot, nine-slice border (left, bottom, right, top).</summary>
public sealed class SpriteData
{
    public required AssetRef Texture { get; init; }

    public required Rect Rect { get; init; }

    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    public Vector4 Border { get; init; }

    public float PixelsPerUnit { get; init; } = Sprite.DefaultPixelsPerUnit;
}
