using Waystone.ArtGen.Imaging;

namespace Waystone.ArtGen.Ui;

/// <summary>A sprite before packing: its picture, 9-slice border (left, top, right, bottom, in pixels) and pivot (from the bottom-left, 0..1).</summary>
internal sealed record Sprite(string Name, Canvas Image, (int Left, int Top, int Right, int Bottom)? Border = null, (float X, float Y)? Pivot = null);
