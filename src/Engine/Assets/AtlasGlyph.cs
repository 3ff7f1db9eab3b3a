namespace Waystone.Engine.Assets;

/// <summary>
/// A glyph's place in a font atlas: its pixel rect (from the atlas's top-left corner) and its offsets at the
/// atlas's pixel size, x from the pen and y down from the top of the line.
/// </summary>
public readonly record struct AtlasGlyph(int Codepoint, int X, int Y, int Width, int Height, int OffsetX, int OffsetY)
{
    public bool IsEmpty => Width == 0 || Height == 0;
}
