/*
 * Writes a texture's settings and size ahead of its data block, and reads them back in the same
 * order. The reader checks the header before it takes the block, and reports what it refuses as
 * InvalidDataException.
 */
using Waystone.Engine.Assets;

namespace Waystone.Engine.Bundles;

/// <summary>Texture payload: encoding, filter, wrap, mipmap flag, width, height, then the data block.</summary>
internal static class TextureCodec
{
    public static void Write(PayloadWriter w, TextureData d)
    {
        w.WriteByte((byte)d.Encoding);
        w.WriteByte((byte)d.FilterMode);
        w.WriteByte((byte)d.WrapMode);
        w.WriteBool(d.Mipmaps);
        w.WriteInt32(d.Width);
        w.WriteInt32(d.Height);
        w.WriteBlock(d.Data);
    }

    public static TextureData Read(ref PayloadReader r)
    {
        var encoding = (TextureEncoding)r.ReadByte();
        var filter = (FilterMode)r.ReadByte();
        var wrap = (TextureWrapMode)r.ReadByte();
        var mipmaps = r.ReadBool();
        var width = r.ReadInt32();
        var height = r.ReadInt32();
        // Casting a byte to an enum never fails, so undefined values have to be caught here.
        if (!Enum.IsDefined(encoding) || !Enum.IsDefined(filter) || !Enum.IsDefined(wrap))
        {
            throw new InvalidDataException("unknown texture encoding or sampler setting");
        }

        if (width < 1 || height < 1 || width > Texture2D.MaxSize || height > Texture2D.MaxSize)
        {
            throw new InvalidDataException($"{width} x {height} is not a texture size");
        }

        var data = r.ReadBlockArray();
        // Raw pixels take 4 bytes each, so 2 x 2 needs 16; the long cast keeps the product from
        // overflowing int. PNG data is not compared with the stated size here.
        if (encoding == TextureEncoding.Rgba32 && data.Length != (long)width * height * 4)
        {
            throw new InvalidDataException($"{data.Length} bytes are not {width} x {height} RGBA pixels");
        }

        r.ExpectEnd("texture");
        return new TextureData { Encoding = encoding, FilterMode = filter, WrapMode = wrap, Mipmaps = mipmaps, Width = width, Height = height, Data = data };
    }
}
