using System.Numerics;

namespace Waystone.Engine.Assets;

/// <summary>
/// A glyph as an atlas holds it, for meshes built by hand: its texture corners (origin bottom-left), its box in
/// pixels from the pen on the baseline (y up) and its advance, all at <see cref="Size"/> pixels. An empty glyph
/// (a space) has a zero box and still advances.
/// </summary>
public readonly record struct FontGlyph(
    int Codepoint,
    Vector2 UvTopLeft,
    Vector2 UvTopRight,
    Vector2 UvBottomRight,
    Vector2 UvBottomLeft,
    float MinX,
    float MaxX,
    float MinY,
    float MaxY,
    float Advance,
    int Size)
{
    public bool IsEmpty => MaxX <= MinX || MaxY <= MinY;
}
