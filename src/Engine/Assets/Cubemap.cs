using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Assets;

/// <summary>
/// Six square faces in managed memory, sampled by direction (reflections, sky). Each face's rows run from the
/// top of the face image down, the face seen from the cube's centre with +Y up for the side faces, -Z up on +Y
/// and +Z up on -Y. A backend uploads the faces lazily and again whenever <see cref="Texture.Version"/> moves;
/// sampling clamps at the face edges.
/// </summary>
public sealed class Cubemap : Texture
{
    /// <summary>Largest face edge accepted, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxSize = 4096;

    public const int FaceCount = 6;

    private readonly byte[] _data;

    public Cubemap(EngineContext context, int size, TextureFormat format = TextureFormat.Rgba32, string name = "")
        : base(context, name)
    {
        if (size <= 0 || size > MaxSize)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"A cube map face is 1 to {MaxSize} pixels wide.");
        }

        if (format is not (TextureFormat.Rgba32 or TextureFormat.Rgb24 or TextureFormat.RgbaFloat))
        {
            throw new ArgumentOutOfRangeException(nameof(format), format, "A cube map holds RGBA, RGB or float RGBA pixels.");
        }

        Size = size;
        Format = format;
        _data = new byte[FaceCount * FaceBytes];
    }

    /// <summary>The edge of every face, in pixels.</summary>
    public int Size { get; }

    public override int Width => Size;

    public override int Height => Size;

    public TextureFormat Format { get; }

    public int BytesPerPixel => PixelCodec.BytesPerPixel(Format);

    /// <summary>The bytes of one face.</summary>
    public int FaceBytes => Size * Size * BytesPerPixel;

    /// <summary>All six faces, one after the other in <see cref="CubemapFace"/> order; call <see cref="Apply"/> after writing them.</summary>
    public Span<byte> Data => _data;

    /// <summary>One face's bytes, rows from the top; call <see cref="Apply"/> after writing them.</summary>
    public Span<byte> FaceData(CubemapFace face) => _data.AsSpan(FaceIndex(face) * FaceBytes, FaceBytes);

    /// <summary>The pixel at (x, y) of a face, y counted from the bottom row as for 2D textures.</summary>
    public Color32 GetPixel(CubemapFace face, int x, int y) => PixelCodec.Read(_data.AsSpan(Offset(face, x, y)), Format);

    public Color GetPixelFloat(CubemapFace face, int x, int y) => PixelCodec.ReadFloat(_data.AsSpan(Offset(face, x, y)), Format);

    public void SetPixel(CubemapFace face, int x, int y, Color32 color) => PixelCodec.Write(_data.AsSpan(Offset(face, x, y)), Format, color);

    public void SetPixelFloat(CubemapFace face, int x, int y, Color color) => PixelCodec.WriteFloat(_data.AsSpan(Offset(face, x, y)), Format, color);

    /// <summary>Fills one face with one colour.</summary>
    public void Fill(CubemapFace face, Color color)
    {
        var bpp = BytesPerPixel;
        var pixels = FaceData(face);
        PixelCodec.WriteFloat(pixels, Format, color);
        for (var offset = bpp; offset < pixels.Length; offset += bpp)
        {
            pixels[..bpp].CopyTo(pixels[offset..]);
        }
    }

    /// <summary>Publishes the pixel changes to the backend.</summary>
    public void Apply() => Version++;

    private static int FaceIndex(CubemapFace face) => (uint)face < FaceCount
        ? (int)face
        : throw new ArgumentOutOfRangeException(nameof(face), face, "Not a cube map face.");

    private int Offset(CubemapFace face, int x, int y)
    {
        if ((uint)x >= (uint)Size || (uint)y >= (uint)Size)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside a {Size} x {Size} face.");
        }

        return (FaceIndex(face) * FaceBytes) + ((((Size - 1 - y) * Size) + x) * BytesPerPixel);
    }
}
