using System.Numerics;

namespace Waystone.ContentBuilder.Assets;

/// <summary>A sprite's rectangle in its image (pixels from the bottom-left), border (left, bottom, right, top) and pivot.</summary>
internal sealed record SheetSprite(string Name, int X, int Y, int Width, int Height, Vector4 Border, Vector2 Pivot);
