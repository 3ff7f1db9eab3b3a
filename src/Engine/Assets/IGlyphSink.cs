namespace Waystone.Engine.Assets;

/// <summary>Receives the glyph bitmaps a rasterizer made.</summary>
public interface IGlyphSink
{
    /// <summary>
    /// One glyph: its coverage (or distance) bitmap, rows from the top, and where it sits: <paramref name="offsetX"/>
    /// from the pen, <paramref name="offsetY"/> down from the top of the line (the ascent line).
    /// </summary>
    void Add(int codepoint, int width, int height, int offsetX, int offsetY, ReadOnlySpan<byte> pixels);
}
