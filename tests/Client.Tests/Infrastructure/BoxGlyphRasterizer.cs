using Waystone.Engine.Assets;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A rasterizer for headless tests: each glyph the font has is a solid box a little narrower than its advance and
/// as tall as most of the ascent, so atlases fill, grow and hand out real texture corners without a GPU.
/// </summary>
public sealed class BoxGlyphRasterizer : IGlyphRasterizer
{
    public int GlyphsMade { get; private set; }

    public void Rasterize(Font font, int pixelSize, bool sdf, ReadOnlySpan<int> codepoints, IGlyphSink sink)
    {
        var ascent = font.GetAscent(pixelSize);
        foreach (var codepoint in codepoints)
        {
            if (!font.HasCharacter(codepoint))
            {
                continue;
            }

            var width = Math.Max(1, (int)MathF.Round(font.GetAdvance(codepoint, pixelSize) * 0.8f));
            var height = Math.Max(1, (int)MathF.Round(ascent * 0.7f));
            var pixels = new byte[width * height];
            Array.Fill(pixels, (byte)255);
            sink.Add(codepoint, width, height, 1, (int)MathF.Round(ascent * 0.3f), pixels);
            GlyphsMade++;
        }
    }
}
