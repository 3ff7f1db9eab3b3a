using Waystone.Engine.Assets;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>A rasterizer without a GPU: every glyph asked for is a solid block of half the pixel size; it records what it was asked.</summary>
public sealed class BlockGlyphRasterizer : IGlyphRasterizer
{
    public List<int> Asked { get; } = new();

    public void Rasterize(Font font, int pixelSize, bool sdf, ReadOnlySpan<int> codepoints, IGlyphSink sink)
    {
        var side = Math.Max(1, pixelSize / 2);
        var block = Enumerable.Repeat((byte)255, side * side).ToArray();
        foreach (var codepoint in codepoints)
        {
            Asked.Add(codepoint);
            sink.Add(codepoint, side, side, 0, 0, block);
        }
    }
}
