using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Assets;

/// <summary>
/// Pixels in managed memory, rows from the top of the image down (as PNG stores them). A backend uploads
/// the pixels lazily and again whenever <see cref="Texture.Version"/> changes; it owns the GPU copy.
/// </summary>
public sealed class Texture2D : Texture
{
    /// <summary>Largest edge accepted, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSize = 16384;

    private byte[] _data;
    private int _width;
    private int _height;

    public Texture2D(EngineContext context, int width, int height, TextureFormat format = TextureFormat.Rgba32, string name = "")
        : base(context, name)
    {
        CheckSize(width, height);
        if (!Enum.IsDefined(format))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "Unknown texture format.");
        }

        _width = width;
        _height = height;
        Format = format;
        _data = new byte[width * height * BytesPerPixelOf(format)];
    }

    /// <summary>A texture over <paramref name="rgba"/> (RGBA8 rows from the top), taken as it is: a bundle's decoded pixels are not copied again.</summary>
    internal Texture2D(EngineContext context, int width, int height, byte[] rgba, string name)
        : base(context, name)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"{rgba.Length} bytes are not {width} x {height} RGBA pixels.", nameof(rgba));
        }

        _width = width;
        _height = height;
        Format = TextureFormat.Rgba32;
        _data = rgba;
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; }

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

    public static int BytesPerPixelOf(TextureFormat format) => PixelCodec.BytesPerPixel(format);

    /// <summary>The pixel at (x, y), y counted from the bottom row as UI coordinates are.</summary>
    public Color32 GetPixel(int x, int y) => PixelCodec.Read(_data.AsSpan(Offset(x, y)), Format);

    /// <summary>The pixel at (x, y) as floats; float textures keep values above 1.</summary>
    public Color GetPixelFloat(int x, int y) => PixelCodec.ReadFloat(_data.AsSpan(Offset(x, y)), Format);

    /// <summary>Writes the pixel at (x, y), y counted from the bottom row; call <see cref="Apply"/> afterwards.</summary>
    public void SetPixel(int x, int y, Color32 color) => PixelCodec.Write(_data.AsSpan(Offset(x, y)), Format, color);

    /// <summary>Writes a float pixel; byte formats clamp it to 0..1.</summary>
    public void SetPixelFloat(int x, int y, Color color) => PixelCodec.WriteFloat(_data.AsSpan(Offset(x, y)), Format, color);

    /// <summary>
    /// The bilinear sample at normalized (u, v), origin bottom-left, taken between pixel centres and clamped
    /// at the edges.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        var fx = (u * _width) - 0.5f;
        var fy = (v * _height) - 0.5f;
        var x0 = (int)MathF.Floor(fx);
        var y0 = (int)MathF.Floor(fy);
        var tx = fx - x0;
        var ty = fy - y0;
        var c00 = GetPixelFloat(ClampX(x0), ClampY(y0));
        var c10 = GetPixelFloat(ClampX(x0 + 1), ClampY(y0));
        var c01 = GetPixelFloat(ClampX(x0), ClampY(y0 + 1));
        var c11 = GetPixelFloat(ClampX(x0 + 1), ClampY(y0 + 1));
        return Color.LerpUnclamped(Color.LerpUnclamped(c00, c10, tx), Color.LerpUnclamped(c01, c11, tx), ty);
    }

    /// <summary>Fills every pixel with one colour.</summary>
    public void Fill(Color32 color)
    {
        for (var y = 0; y < _height; y++)
        {
            for (var x = 0; x < _width; x++)
            {
                SetPixel(x, y, color);
            }
        }
    }

    /// <summary>
    /// Copies <paramref name="source"/> of the active render target (the render texture set active, else the
    /// screen) into this texture at (<paramref name="destX"/>, <paramref name="destY"/>); false when the
    /// backend draws no pixels or the rectangle does not fit. Call <see cref="Apply"/> to upload the result.
    /// </summary>
    public bool ReadPixels(RectInt source, int destX, int destY) =>
        source.Width > 0 && source.Height > 0 && destX >= 0 && destY >= 0 && destX + source.Width <= _width && destY + source.Height <= _height &&
        Context.Rendering.ReadPixels(source, this, destX, destY);

    /// <summary>Publishes the pixel changes to the backend.</summary>
    public void Apply() => Version++;

    /// <summary>New dimensions; the old pixels stay at the top-left corner, the rest is cleared.</summary>
    public void Resize(int width, int height)
    {
        CheckSize(width, height);
        if (width == _width && height == _height)
        {
            return;
        }

        var bpp = BytesPerPixel;
        var data = new byte[width * height * bpp];
        var rowBytes = Math.Min(width, _width) * bpp;
        for (var row = 0; row < Math.Min(height, _height); row++)
        {
            Array.Copy(_data, row * _width * bpp, data, row * width * bpp, rowBytes);
        }

        _data = data;
        _width = width;
        _height = height;
        Version++;
    }

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a texture size from 1 to {MaxSize}.");
        }
    }

    private int ClampX(int x) => Math.Clamp(x, 0, _width - 1);

    private int ClampY(int y) => Math.Clamp(y, 0, _height - 1);

    private int Offset(int x, int y)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {_width} x {_height}.");
        }

        return (((_height - 1 - y) * _width) + x) * BytesPerPixel;
    }
}
