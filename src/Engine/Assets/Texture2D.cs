using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Assets;

/// <summary>
/// Pixels in managed memory, rows from the top of the image down (as PNG stores them). A backend uploads
/// the pixels lazily and again whenever <see cref="Version"/> changes; it owns the GPU copy.
/// </summary>
public sealed class Texture2D : Asset
{
    /// <summary>Largest edge accepted, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSize = 16384;

    private byte[] _data;

    public Texture2D(EngineContext context, int width, int height, TextureFormat format = TextureFormat.Rgba32, string name = "")
        : base(context, name)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        Format = format;
        _data = new byte[width * height * BytesPerPixelOf(format)];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    public TextureFormat Format { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Clamp;

    /// <summary>Changes with every <see cref="Apply"/> and <see cref="Resize"/>; backends re-upload when it moves.</summary>
    public int Version { get; private set; } = 1;

    public int BytesPerPixel => BytesPerPixelOf(Format);

    /// <summary>The raw pixel bytes, row by row from the top; call <see cref="Apply"/> after writing them.</summary>
    public Span<byte> Data => _data;

    /// <summary>A 1 x 1 texture of one colour.</summary>
    public static Texture2D Solid(EngineContext context, Color32 color, string name = "solid")
    {
        var texture = new Texture2D(context, 1, 1, TextureFormat.Rgba32, name);
        texture.SetPixel(0, 0, color);
        texture.Apply();
        return texture;
    }

    /// <summary>Decodes a PNG file's bytes; throws <see cref="InvalidDataException"/> when they are not a PNG it can read.</summary>
    public static Texture2D FromPng(EngineContext context, ReadOnlySpan<byte> png, string name = "")
    {
        var image = PngDecoder.Decode(png);
        var texture = new Texture2D(context, image.Width, image.Height, TextureFormat.Rgba32, name);
        image.Rgba.CopyTo(texture._data, 0);
        return texture;
    }

    public static Texture2D LoadPng(EngineContext context, string path) =>
        FromPng(context, File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The pixel at (x, y), y counted from the bottom row as UI coordinates are.</summary>
    public Color32 GetPixel(int x, int y)
    {
        var offset = Offset(x, y);
        return Format == TextureFormat.Alpha8
            ? new Color32(255, 255, 255, _data[offset])
            : new Color32(_data[offset], _data[offset + 1], _data[offset + 2], _data[offset + 3]);
    }

    /// <summary>Writes the pixel at (x, y), y counted from the bottom row; call <see cref="Apply"/> afterwards.</summary>
    public void SetPixel(int x, int y, Color32 color)
    {
        var offset = Offset(x, y);
        if (Format == TextureFormat.Alpha8)
        {
            _data[offset] = color.A;
            return;
        }

        _data[offset] = color.R;
        _data[offset + 1] = color.G;
        _data[offset + 2] = color.B;
        _data[offset + 3] = color.A;
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color32 color)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                SetPixel(x, y, color);
            }
        }
    }

    /// <summary>Publishes the pixel changes to the backend.</summary>
    public void Apply() => Version++;

    /// <summary>New dimensions; the old pixels stay at the top-left corner, the rest is cleared.</summary>
    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        if (width == Width && height == Height)
        {
            return;
        }

        var bpp = BytesPerPixel;
        var data = new byte[width * height * bpp];
        var rowBytes = Math.Min(width, Width) * bpp;
        for (var row = 0; row < Math.Min(height, Height); row++)
        {
            Array.Copy(_data, row * Width * bpp, data, row * width * bpp, rowBytes);
        }

        _data = data;
        Width = width;
        Height = height;
        Version++;
    }

    private static int BytesPerPixelOf(TextureFormat format) => format == TextureFormat.Alpha8 ? 1 : 4;

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a texture size from 1 to {MaxSize}.");
        }
    }

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {Width} x {Height}.");
        }

        return (((Height - 1 - y) * Width) + x) * BytesPerPixel;
    }
}
