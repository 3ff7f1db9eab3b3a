using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Bundles;

/// <summary>One sprite of an atlas: its name, the page it lies on, its rectangle there (pixels from the bottom-left), pivot and border.</summary>
public sealed record AtlasSpriteData(string Name, int Page, Rect Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit = Sprite.DefaultPixelsPerUnit);
