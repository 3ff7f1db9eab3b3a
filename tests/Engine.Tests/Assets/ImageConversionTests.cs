/*
 * Runs textures through PNG and JPEG encoding and checks what comes back. Pixels are painted with
 * SetPixel, encoded to a byte array and then either decoded into a texture and compared pixel by
 * pixel, or, for JPEG, examined as raw bytes, since no JPEG is decoded here. The textures belong
 * to the context of a TestEngine, which xUnit creates anew for each test case and disposes after
 * it.
 */
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Assets;

public sealed class ImageConversionTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(TextureFormat.Rgba32, 1, 1)]
    [InlineData(TextureFormat.Rgba32, 37, 19)]
    [InlineData(TextureFormat.Rgb24, 64, 3)]
    [InlineData(TextureFormat.RgbaFloat, 5, 8)]
    public void EncodeToPNG_RoundTripsThePixels(TextureFormat format, int width, int height)
    {
        var source = new Texture2D(_engine.Context, width, height, format);
        // The seed comes from the size, so a case draws the same noise on every run: 37 by 19
        // gives 1166.
        var random = new Random(width * 31 + height);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Smooth runs and noise, so every row filter gets chosen somewhere.
                var noise = (byte)random.Next(256);
                // The casts wrap past 255, so red falls back to 3 at x = 37 (259); alpha does not
                // wrap, ending at 66 for x = 63.
                source.SetPixel(x, y, new Color32((byte)(x * 7), (byte)(y * 13), x % 3 == 0 ? noise : (byte)(x + y), (byte)(255 - (x * 3))));
            }
        }

        var png = source.EncodeToPNG();
        var decoded = Texture2D.FromPng(_engine.Context, png);

        Assert.Equal((width, height), (decoded.Width, decoded.Height));
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var expected = source.GetPixel(x, y);
                // Three-channel pixels carry no alpha into the file, so they must come back
                // opaque.
                if (format == TextureFormat.Rgb24)
                {
                    expected.A = 255;
                }

                Assert.Equal(expected, decoded.GetPixel(x, y));
            }
        }
    }

    [Fact]
    public void LoadImage_ReplacesSizeAndPixels_OrRefusesWhatIsNoPng()
    {
        var source = Texture2D.Solid(_engine.Context, new Color32(10, 20, 30, 40));
        source.Resize(3, 2);
        source.Fill(new Color32(10, 20, 30, 40));
        source.SetPixel(2, 1, new Color32(200, 100, 50, 255));
        var target = Texture2D.Solid(_engine.Context, new Color32(0, 0, 0));
        var version = target.Version;

        Assert.True(target.LoadImage(source.EncodeToPNG()));
        Assert.Equal((3, 2), (target.Width, target.Height));
        Assert.Equal(new Color32(200, 100, 50, 255), target.GetPixel(2, 1));
        Assert.True(target.Version > version);

        // Four bytes cannot hold even the eight-byte PNG signature; the refusal must leave the
        // size from the earlier load.
        Assert.False(target.LoadImage([1, 2, 3, 4]));
        Assert.Equal((3, 2), (target.Width, target.Height));
    }

    [Fact]
    public void EncodeToJPG_WritesAFramedBaselineFileWhoseSizeFollowsTheQuality()
    {
        var source = new Texture2D(_engine.Context, 33, 17, TextureFormat.Rgb24);
        for (var y = 0; y < 17; y++)
        {
            for (var x = 0; x < 33; x++)
            {
                source.SetPixel(x, y, new Color32((byte)(x * 7), (byte)(y * 15), (byte)((x ^ y) * 9)));
            }
        }

        var low = source.EncodeToJPG(10);
        var high = source.EncodeToJPG(95);

        foreach (var jpeg in new[] { low, high })
        {
            Assert.Equal([0xFF, 0xD8], jpeg[..2]);
            Assert.Equal([0xFF, 0xD9], jpeg[^2..]);

            // The frame header carries the size, height first.
            var sof = Array.IndexOf(jpeg, (byte)0xC0);
            Assert.Equal(0xFF, jpeg[sof - 1]);
            // From the 0xC0 byte, two length bytes and one precision byte come first, so height is
            // at +4 and width at +6, both big-endian.
            Assert.Equal((17, 33), ((jpeg[sof + 4] << 8) | jpeg[sof + 5], (jpeg[sof + 6] << 8) | jpeg[sof + 7]));
        }

        Assert.True(low.Length < high.Length, $"quality 10 gave {low.Length} bytes, 95 gave {high.Length}");
    }
}
