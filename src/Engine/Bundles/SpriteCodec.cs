/*
 * Stores single sprites and whole atlases, leaving texture references to RefCodec and sharing one
 * rectangle layout between both forms. An atlas puts its pages first and its sprites after, each
 * sprite naming its page by index. Nothing in the payload labels a field, so a change to a writer
 * needs the same change in its reader.
 */
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Bundles;

/// <summary>Sprite and sprite atlas payloads.</summary>
internal static class SpriteCodec
{
    /// <summary>Bytes of one atlas sprite besides its name: page, rect, pivot, border, pixels per unit.</summary>
    private const int AtlasSpriteFixedBytes = 4 + 16 + 8 + 16 + 4;

    public static void Write(PayloadWriter w, SpriteData d)
    {
        RefCodec.Write(w, d.Texture);
        WriteRect(w, d.Rect);
        w.WriteVector2(d.Pivot);
        w.WriteVector4(d.Border);
        w.WriteSingle(d.PixelsPerUnit);
    }

    public static SpriteData Read(ref PayloadReader r)
    {
        // Initializers run in the order written, so these lines mirror Write; reordering them
        // would assign the wrong bytes.
        var data = new SpriteData
        {
            Texture = RefCodec.ReadRequired(ref r),
            Rect = ReadRect(ref r),
            Pivot = r.ReadVector2(),
            Border = r.ReadVector4(),
            PixelsPerUnit = r.ReadSingle(),
        };
        r.ExpectEnd("sprite");
        return data;
    }

    public static void Write(PayloadWriter w, SpriteAtlasData d)
    {
        w.WriteInt32(d.Pages.Count);
        foreach (var page in d.Pages)
        {
            RefCodec.Write(w, page);
        }

        w.WriteInt32(d.Sprites.Count);
        foreach (var s in d.Sprites)
        {
            w.WriteString(s.Name);
            w.WriteInt32(s.Page);
            WriteRect(w, s.Rect);
            w.WriteVector2(s.Pivot);
            w.WriteVector4(s.Border);
            w.WriteSingle(s.PixelsPerUnit);
        }
    }

    public static SpriteAtlasData ReadAtlas(ref PayloadReader r)
    {
        var pageCount = r.ReadCount(1);
        var pages = new AssetRef[pageCount];
        for (var i = 0; i < pageCount; i++)
        {
            pages[i] = RefCodec.ReadRequired(ref r);
        }

        // The smallest entry is 49 bytes: 1 for the name and 48 for the fixed fields. Adding a
        // field to a sprite means updating the constant as well.
        var count = r.ReadCount(1 + AtlasSpriteFixedBytes);
        var sprites = new AtlasSpriteData[count];
        for (var i = 0; i < count; i++)
        {
            var name = r.ReadString();
            var page = r.ReadInt32();
            // The cast turns a negative page into a huge number, so this also refuses -1. An atlas
            // without pages can therefore hold no sprites.
            if ((uint)page >= (uint)pageCount)
            {
                throw new InvalidDataException($"sprite '{name}' lies on page {page} of {pageCount}");
            }

            sprites[i] = new AtlasSpriteData(name, page, ReadRect(ref r), r.ReadVector2(), r.ReadVector4(), r.ReadSingle());
        }

        r.ExpectEnd("sprite atlas");
        return new SpriteAtlasData { Pages = pages, Sprites = sprites };
    }

    private static void WriteRect(PayloadWriter w, Rect rect)
    {
        w.WriteSingle(rect.X);
        w.WriteSingle(rect.Y);
        w.WriteSingle(rect.Width);
        w.WriteSingle(rect.Height);
    }

    /// <summary>
    /// Arguments are evaluated left to right, giving the X, Y, width, height order of WriteRect.
    /// </summary>
    private static Rect ReadRect(ref PayloadReader r) => new(r.ReadSingle(), r.ReadSingle(), r.ReadSingle(), r.ReadSingle());
}
