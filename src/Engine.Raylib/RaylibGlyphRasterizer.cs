using Raylib_cs;
using Waystone.Engine.Assets;
using Font = Waystone.Engine.Assets.Font;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Rasterizes glyphs with raylib's font loader (coverage bitmaps, or signed distance fields for scalable
/// text) for exactly the code points asked for; the engine packs them into its own atlases.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public unsafe void Rasterize(Font font, int pixelSize, bool sdf, ReadOnlySpan<int> codepoints, IGlyphSink sink)
    {
        if (codepoints.IsEmpty)
        {
            return;
        }

        var data = font.File.Data;
        using var pin = data.Pin();
        GlyphInfo* glyphs;
        fixed (int* cps = codepoints)
        {
            glyphs = RL.LoadFontData((byte*)pin.Pointer, data.Length, pixelSize, cps, codepoints.Length, sdf ? FontType.Sdf : FontType.Default);
        }

        if (glyphs == null)
        {
            return;
        }

        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var glyph = glyphs[i];
                var image = glyph.Image;
                var size = image.Data == null ? 0 : image.Width * image.Height;
                var pixels = size > 0 && image.Format == PixelFormat.UncompressedGrayscale
                    ? new ReadOnlySpan<byte>(image.Data, size)
                    : ReadOnlySpan<byte>.Empty;
                sink.Add(glyph.Value, pixels.IsEmpty ? 0 : image.Width, pixels.IsEmpty ? 0 : image.Height, glyph.OffsetX, glyph.OffsetY, pixels);
            }
        }
        finally
        {
            RL.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
