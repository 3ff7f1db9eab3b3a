namespace Waystone.Engine.Assets;

/// <summary>
/// Turns code points of a font into glyph bitmaps; the backend provides one. Without it text still lays
/// out and hit-tests from the font's metrics, it just has no glyph pixels.
/// </summary>
/// <remarks>Main thread.</remarks>
public interface IGlyphRasterizer
{
    /// <summary>Rasterizes <paramref name="codepoints"/> at <paramref name="pixelSize"/> (signed distance fields when <paramref name="sdf"/>) into <paramref name="sink"/>.</summary>
    void Rasterize(Font font, int pixelSize, bool sdf, ReadOnlySpan<int> codepoints, IGlyphSink sink);
}
