using System.Buffers.Binary;

namespace Waystone.Engine.Assets;

/// <summary>
/// The metrics of a TrueType font read straight from its tables (head, hhea, maxp, hmtx, cmap), so that text
/// lays out and hit-tests the same with or without a GPU. Immutable once parsed; any thread may read it.
/// </summary>
public sealed class FontFile
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueTypeVersion = 0x74727565; // 'true'
    private const int TableRecordSize = 16;
    private const int OffsetTableSize = 12;

    private readonly byte[] _data;
    private readonly int _hmtx;
    private readonly int _cmap;
    private readonly int _cmapFormat;

    private FontFile(byte[] data, int unitsPerEm, int ascender, int descender, int lineGap, int glyphCount, int hMetricCount, int hmtx, int cmap, int cmapFormat)
    {
        _data = data;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        GlyphCount = glyphCount;
        HorizontalMetricCount = hMetricCount;
        _hmtx = hmtx;
        _cmap = cmap;
        _cmapFormat = cmapFormat;
    }

    /// <summary>The whole file, for the backend's rasterizer.</summary>
    public ReadOnlyMemory<byte> Data => _data;

    public int UnitsPerEm { get; }

    /// <summary>Ascent above the baseline in font units (positive).</summary>
    public int Ascender { get; }

    /// <summary>Descent below the baseline in font units (negative).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    public int HorizontalMetricCount { get; }

    /// <summary>Reads a TrueType (.ttf) file; throws <see cref="InvalidDataException"/> for collections or damaged files.</summary>
    public static FontFile Parse(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            return ParseTables(data);
        }
        catch (ArgumentOutOfRangeException ex)
        {
            throw new InvalidDataException("damaged font: a table runs past the end of the file", ex);
        }
    }

    public static FontFile Load(string path) => Parse(File.ReadAllBytes(path));

    /// <summary>The glyph of a Unicode code point, 0 (the missing glyph) when the font has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }

        return _cmapFormat == 12 ? LookupFormat12(codepoint) : LookupFormat4(codepoint);
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        var index = Math.Min(Math.Max(glyph, 0), HorizontalMetricCount - 1);
        return U16(_hmtx + (index * 4));
    }

    /// <summary>Scale from font units to pixels for text of <paramref name="pixelHeight"/>: ascent to descent fills it.</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascender - Descender);

    private static FontFile ParseTables(byte[] data)
    {
        var span = data.AsSpan();
        if (span.Length < OffsetTableSize)
        {
            throw new InvalidDataException("not a font: the file is too short");
        }

        var version = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (version != TrueTypeVersion && version != AppleTrueTypeVersion)
        {
            throw new InvalidDataException(version == 0x74746366 ? "font collections (.ttc) are not supported; extract one face" : "not a TrueType font");
        }

        var tableCount = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int head = -1, hhea = -1, maxp = -1, hmtx = -1, cmap = -1;
        for (var i = 0; i < tableCount; i++)
        {
            var record = span.Slice(OffsetTableSize + (i * TableRecordSize), TableRecordSize);
            var offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            var length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[12..]));
            if (offset < 0 || length < 0 || offset > data.Length - length)
            {
                throw new InvalidDataException("damaged font: a table lies outside the file");
            }

            switch (System.Text.Encoding.ASCII.GetString(record[..4]))
            {
                case "head": head = offset; break;
                case "hhea": hhea = offset; break;
                case "maxp": maxp = offset; break;
                case "hmtx": hmtx = offset; break;
                case "cmap": cmap = offset; break;
            }
        }

        if (head < 0 || hhea < 0 || maxp < 0 || hmtx < 0 || cmap < 0)
        {
            throw new InvalidDataException("damaged font: head, hhea, maxp, hmtx or cmap is missing");
        }

        var unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        var ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        var descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        var lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
        var hMetrics = BinaryPrimitives.ReadUInt16BigEndian(span[(hhea + 34)..]);
        var glyphs = BinaryPrimitives.ReadUInt16BigEndian(span[(maxp + 4)..]);
        if (unitsPerEm == 0 || hMetrics == 0 || ascender <= descender || hmtx + (hMetrics * 4) > data.Length)
        {
            throw new InvalidDataException("damaged font: impossible metrics");
        }

        var (subtable, format) = PickCmap(span, cmap);
        return new FontFile(data, unitsPerEm, ascender, descender, lineGap, glyphs, hMetrics, hmtx, subtable, format);
    }

    // Prefers a full-repertoire (format 12) map, then a basic-plane (format 4) Unicode map.
    private static (int Offset, int Format) PickCmap(ReadOnlySpan<byte> span, int cmap)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(span[(cmap + 2)..]);
        int best = -1, bestFormat = 0, bestRank = int.MaxValue;
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + (i * 8);
            var platform = BinaryPrimitives.ReadUInt16BigEndian(span[record..]);
            var encoding = BinaryPrimitives.ReadUInt16BigEndian(span[(record + 2)..]);
            var offset = cmap + checked((int)BinaryPrimitives.ReadUInt32BigEndian(span[(record + 4)..]));
            var format = BinaryPrimitives.ReadUInt16BigEndian(span[offset..]);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode || (format != 4 && format != 12))
            {
                continue;
            }

            var rank = format == 12 ? 0 : 1;
            if (rank < bestRank)
            {
                best = offset;
                bestFormat = format;
                bestRank = rank;
            }
        }

        return best >= 0 ? (best, bestFormat) : throw new InvalidDataException("unsupported font: no Unicode character map");
    }

    private int LookupFormat4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        var segCount = U16(_cmap + 6) / 2;
        var ends = _cmap + 14;
        var starts = ends + (segCount * 2) + 2;
        var deltas = starts + (segCount * 2);
        var rangeOffsets = deltas + (segCount * 2);
        int lo = 0, hi = segCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (U16(ends + (mid * 2)) < codepoint)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var start = U16(starts + (lo * 2));
        if (codepoint < start || codepoint > U16(ends + (lo * 2)))
        {
            return 0;
        }

        var delta = (short)U16(deltas + (lo * 2));
        var rangeOffset = U16(rangeOffsets + (lo * 2));
        if (rangeOffset == 0)
        {
            return (codepoint + delta) & 0xFFFF;
        }

        var glyphAddress = rangeOffsets + (lo * 2) + rangeOffset + ((codepoint - start) * 2);
        if (glyphAddress + 2 > _data.Length)
        {
            return 0;
        }

        var glyph = U16(glyphAddress);
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    private int LookupFormat12(int codepoint)
    {
        var groups = checked((int)U32(_cmap + 12));
        int lo = 0, hi = groups - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var group = _cmap + 16 + (mid * 12);
            var start = U32(group);
            var end = U32(group + 4);
            if (codepoint < start)
            {
                hi = mid - 1;
            }
            else if (codepoint > end)
            {
                lo = mid + 1;
            }
            else
            {
                return (int)(U32(group + 8) + (uint)codepoint - start);
            }
        }

        return 0;
    }

    private int U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(offset, 2));

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(offset, 4));
}
