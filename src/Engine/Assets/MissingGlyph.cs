namespace Waystone.Engine.Assets;

/// <summary>
/// What stands in for a character the font has no glyph for (an emoji in a Chinese font): an outlined box of
/// the font's own proportions, so the reader sees that something is there. Marks that only shape a neighbour
/// (variation selectors, joiners, skin tones) and control characters take no room and draw nothing.
/// </summary>
public static class MissingGlyph
{
    /// <summary>The box's width and its pen advance, as shares of the font size.</summary>
    public const float BoxWidth = 0.5f;

    public const float Advance = 0.62f;

    /// <summary>The box's height as a share of the font's ascent.</summary>
    public const float BoxHeight = 0.72f;

    /// <summary>Stroke width as a share of the font size; never under one pixel.</summary>
    public const float Stroke = 0.07f;

    // Distance-field values as the rasterizer writes them: the edge at this value, this much per pixel of distance.
    private const float SdfOnEdge = 128f;
    private const float SdfPerPixel = 64f;

    /// <summary>True for code points that take no room when the font lacks them.</summary>
    public static bool IsIgnorable(int codepoint) =>
        codepoint < 0x20 || (codepoint >= 0x7F && codepoint <= 0x9F) || codepoint == 0xAD ||
        (codepoint >= 0x200B && codepoint <= 0x200F) || (codepoint >= 0x2028 && codepoint <= 0x202E) ||
        (codepoint >= 0x2060 && codepoint <= 0x206F) || (codepoint >= 0xFE00 && codepoint <= 0xFE0F) || codepoint == 0xFEFF ||
        (codepoint >= 0x1F3FB && codepoint <= 0x1F3FF) || (codepoint >= 0xE0000 && codepoint <= 0xE0FFF);

    /// <summary>
    /// The box at <paramref name="pixelSize"/>: coverage, or distances padded by <paramref name="sdfPadding"/> pixels,
    /// rows from the top; it stands on the baseline, <paramref name="ascent"/> pixels below the top of the line.
    /// </summary>
    public static byte[] Render(int pixelSize, float ascent, bool sdf, int sdfPadding, out int width, out int height, out int offsetX, out int offsetY)
    {
        var boxWidth = Math.Max(3, (int)MathF.Round(pixelSize * BoxWidth));
        var boxHeight = Math.Max(4, (int)MathF.Round(ascent * BoxHeight));
        var stroke = MathF.Max(1f, MathF.Round(pixelSize * Stroke));
        var pad = sdf ? sdfPadding : 0;
        width = boxWidth + (2 * pad);
        height = boxHeight + (2 * pad);
        offsetX = (int)MathF.Round((pixelSize * (Advance - BoxWidth)) / 2f) - pad;
        offsetY = (int)MathF.Round(ascent) - boxHeight - pad;
        var pixels = new byte[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Signed distance from the pixel's centre to the outline's band: positive inside the stroke.
                var px = x + 0.5f - pad;
                var py = y + 0.5f - pad;
                var outside = MathF.Max(MathF.Max(-px, px - boxWidth), MathF.Max(-py, py - boxHeight));
                float distance;
                if (outside > 0f)
                {
                    distance = -outside;
                }
                else
                {
                    // Within the box: inside the band while nearer the edge than the stroke width.
                    var toEdge = -outside;
                    distance = toEdge <= stroke ? MathF.Min(toEdge, stroke - toEdge) : -(toEdge - stroke);
                }

                pixels[(y * width) + x] = sdf
                    ? (byte)Math.Clamp(SdfOnEdge + (distance * SdfPerPixel), 0f, 255f)
                    : (byte)(Math.Clamp(distance + 0.5f, 0f, 1f) * 255f);
            }
        }

        return pixels;
    }
}
