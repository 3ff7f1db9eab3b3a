using System.Numerics;

namespace Waystone.ArtGen.Imaging;

/// <summary>An RGBA image in floats, painted by code and written as PNG; row 0 is the top of the image.</summary>
internal sealed class Canvas
{
    private readonly Vector4[] _pixels;

    public Canvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new Vector4[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector4 this[int x, int y]
    {
        get => _pixels[(y * Width) + x];
        set => _pixels[(y * Width) + x] = value;
    }

    /// <summary>Sets every pixel from a function of its centre (x + 0.5, y + 0.5).</summary>
    public void Fill(Func<float, float, Vector4> color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                _pixels[(y * Width) + x] = color(x + 0.5f, y + 0.5f);
            }
        }
    }

    /// <summary>Paints a colour over a pixel with a coverage in 0..1 (anti-aliased edges).</summary>
    public void Blend(int x, int y, Vector4 color, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0)
        {
            return;
        }

        var src = color.WithAlpha(color.W * Math.Min(coverage, 1f));
        ref var dst = ref _pixels[(y * Width) + x];
        dst = Rgba.Over(src, dst);
    }

    /// <summary>Copies another canvas in at a position, painting it over what is there.</summary>
    public void Draw(Canvas source, int left, int top)
    {
        for (var y = 0; y < source.Height; y++)
        {
            for (var x = 0; x < source.Width; x++)
            {
                var c = source[x, y];
                if (c.W > 0)
                {
                    Blend(left + x, top + y, c, 1f);
                }
            }
        }
    }

    /// <summary>Copies another canvas in, replacing the pixels (alpha included).</summary>
    public void Blit(Canvas source, int left, int top)
    {
        for (var y = 0; y < source.Height; y++)
        {
            for (var x = 0; x < source.Width; x++)
            {
                var tx = left + x;
                var ty = top + y;
                if ((uint)tx < (uint)Width && (uint)ty < (uint)Height)
                {
                    this[tx, ty] = source[x, y];
                }
            }
        }
    }

    /// <summary>Pixels as 8-bit RGBA, rows top to bottom.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[_pixels.Length * 4];
        for (var i = 0; i < _pixels.Length; i++)
        {
            var p = Vector4.Clamp(_pixels[i], Vector4.Zero, Vector4.One);
            bytes[(i * 4) + 0] = ToByte(p.X);
            bytes[(i * 4) + 1] = ToByte(p.Y);
            bytes[(i * 4) + 2] = ToByte(p.Z);
            bytes[(i * 4) + 3] = ToByte(p.W);
        }

        return bytes;
    }

    private static byte ToByte(float v) => (byte)MathF.Round(v * 255f, MidpointRounding.AwayFromZero);
}
