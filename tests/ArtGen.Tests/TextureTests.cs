/*
 * Checks the generated textures by decoding the PNG files and measuring their pixels, and checks
 * the PNG writer by a round trip through an independent decoder. The seam tests share one method:
 * they sum the colour differences across an edge where two pictures meet, sum those between
 * neighbouring pixels inside, and demand that the first is not much larger than the second. That
 * way a rough texture may differ more at its edges than a smooth one.
 */
using System.Text.Json;
using Waystone.ArtGen.Imaging;
using Waystone.ArtGen.Tests.Infrastructure;

namespace Waystone.ArtGen.Tests;

/// <summary>
/// Being in the same collection as SpriteSheetTests, these tests do not run in parallel with it.
/// </summary>
[Collection(GeneratedArtCollection.Name)]
public sealed class TextureTests(GeneratedArt art)
{
    [Fact]
    public void EveryPng_Decodes()
    {
        foreach (var path in art.WithExtension(".png"))
        {
            var image = Png.Decode(art.PathOf(path));
            Assert.True(image.Width >= 16 && image.Height >= 16, path);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PngWriter_RoundTripsEveryPixel(bool translucent)
    {
        var rng = new Rng(7);
        // The sides differ, so swapping width and height, or a wrong row length, cannot go
        // unnoticed.
        var canvas = new Canvas(37, 23);
        canvas.Fill((_, _) => new System.Numerics.Vector4(rng.NextFloat(), rng.NextFloat(), rng.NextFloat(), translucent ? rng.NextFloat() : 1));
        // The comparison starts from the canvas already reduced to bytes, so rounding of the
        // random floats plays no part in it.
        var expected = canvas.ToRgba8();

        var decoded = Png.Decode(PngWriter.Encode(canvas));

        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        // SourceComp tells which channels the file itself held: an opaque canvas must be written
        // without alpha. The decoded data is still compared as RGBA.
        Assert.Equal(translucent ? StbImageSharp.ColorComponents.RedGreenBlueAlpha : StbImageSharp.ColorComponents.RedGreenBlue, decoded.SourceComp);
        Assert.Equal(expected, decoded.Data);
    }

    [Theory]
    [InlineData("textures/ground/grass.png")]
    [InlineData("textures/ground/dirt.png")]
    [InlineData("textures/ground/sand.png")]
    [InlineData("textures/ground/stone.png")]
    [InlineData("textures/ground/water.png")]
    [InlineData("textures/fx/dissolve_noise.png")]
    public void RepeatingTexture_TilesWithoutASeam(string name)
    {
        var image = Png.Decode(art.PathOf(name));
        var w = image.Width;
        var h = image.Height;
        // Both sums take w + h pixel pairs, so they compare directly. The w + h added to the limit
        // allows one more step per pair, which keeps a nearly flat texture from failing: at 256 by
        // 256 with inside 1000, wrap must stay below 1500 + 512 = 2012.
        double wrap = 0, inside = 0;
        for (var y = 0; y < h; y++)
        {
            wrap += Png.Difference(image, w - 1, y, 0, y);
            inside += Png.Difference(image, (w / 2) - 1, y, w / 2, y);
        }

        for (var x = 0; x < w; x++)
        {
            wrap += Png.Difference(image, x, h - 1, x, 0);
            inside += Png.Difference(image, x, (h / 2) - 1, x, h / 2);
        }

        // Across the wrap the picture changes no more than between two neighbouring pixels inside it.
        Assert.True(wrap < (inside * 1.5) + (w + h), $"{name}: {wrap} across the wrap against {inside} inside");
    }

    [Fact]
    public void TerrainTiles_ThatAgreeOnCornersMeetWithoutASeam()
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(art.PathOf("textures/terrain.json")));
        var image = Png.Decode(art.PathOf("textures/terrain.png"));
        // Corners are listed nw, ne, sw, se, as the matching below relies on. Size comes from w
        // alone and serves as the height too, so tiles are taken as square.
        var tiles = doc.RootElement.GetProperty("tiles").EnumerateArray()
            .Select(t => (X: t.GetProperty("x").GetInt32(), Y: t.GetProperty("y").GetInt32(), Size: t.GetProperty("w").GetInt32(), Corners: t.GetProperty("corners").EnumerateArray().Select(c => c.GetString()).ToArray()))
            .ToList();
        Assert.True(tiles.Count >= 60);
        Assert.All(tiles, t => Assert.True(t.X + t.Size <= image.Width && t.Y + t.Size <= image.Height));

        double seam = 0, inside = 0;
        var pairs = 0;
        foreach (var west in tiles)
        {
            // West tile's east edge (ne, se) against east tile's west edge (nw, sw).
            foreach (var east in tiles.Where(e => e.Corners[0] == west.Corners[1] && e.Corners[2] == west.Corners[3]))
            {
                pairs++;
                for (var y = 0; y < west.Size; y++)
                {
                    // Both a and b are pixel indices, not byte offsets; Diff multiplies by four.
                    // In an image 256 wide, a tile of size 32 at 0, 0 has its first east edge
                    // pixel at 31, and a tile at X 32 starts at 32.
                    var a = ((west.Y + y) * image.Width) + west.X + west.Size - 1;
                    var b = ((east.Y + y) * image.Width) + east.X;
                    seam += Diff(image, a, b);
                    inside += Diff(image, a, a - 1);
                }
            }
        }

        // Without matching pairs the seam check would have nothing to compare, so a minimum number
        // is demanded first.
        Assert.True(pairs > 100);
        Assert.True(seam < inside * 1.6, $"tile edges differ by {seam / pairs} per pair against {inside / pairs} inside");
    }

    /// <summary>
    /// Mean difference of red, green and blue in whole numbers, alpha left out: differences of 3, 4
    /// and 1 give 8 / 3 = 2.
    /// </summary>
    private static int Diff(StbImageSharp.ImageResult image, int a, int b) =>
        (Math.Abs(image.Data[(a * 4) + 0] - image.Data[(b * 4) + 0]) + Math.Abs(image.Data[(a * 4) + 1] - image.Data[(b * 4) + 1]) + Math.Abs(image.Data[(a * 4) + 2] - image.Data[(b * 4) + 2])) / 3;
}
