using System.Numerics;
using System.Text;

namespace Waystone.Engine.Assets;

/// <summary>
/// A TrueType font: metrics for layout and hit tests (from <see cref="FontFile"/>, no GPU needed) and glyph
/// atlases made on demand, one per pixel size plus one of distance fields for scalable text.
/// </summary>
public sealed class Font : Asset
{
    /// <summary>Pixel size at which distance-field glyphs are sampled; they scale to any size from there.</summary>
    public const int SdfSampleSize = 48;

    /// <summary>Pixels of distance around each distance-field glyph (the rasterizer's padding).</summary>
    public const int SdfPadding = 4;

    /// <summary>Sizes beyond this share the atlas of this size (scaled), so a typo cannot allocate a huge atlas.</summary>
    public const int MaxAtlasPixelSize = 256;

    private readonly Dictionary<int, FontAtlas> _atlases = new();
    private readonly Dictionary<int, int> _advanceCache = new();
    private FontAtlas? _sdf;

    public Font(EngineContext context, FontFile file, string name)
        : base(context, name)
    {
        File = file ?? throw new ArgumentNullException(nameof(file));
    }

    public FontFile File { get; }

    /// <summary>
    /// Raised when one of the font's atlases grew: every glyph in it moved, so meshes built from its texture
    /// coordinates must be built again.
    /// </summary>
    public event Action<Font>? TextureRebuilt;

    public static Font FromTtf(EngineContext context, byte[] data, string name) => new(context, FontFile.Parse(data), name);

    public static Font LoadTtf(EngineContext context, string path) => new(context, FontFile.Load(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>The distance-field atlas shared by every scalable text of this font.</summary>
    public FontAtlas SdfAtlas => _sdf ??= new FontAtlas(this, SdfSampleSize, sdf: true);

    public float Scale(float size) => File.ScaleForPixelHeight(size);

    public float GetAscent(float size) => File.Ascender * Scale(size);

    /// <summary>Below the baseline, as a negative number.</summary>
    public float GetDescent(float size) => File.Descender * Scale(size);

    /// <summary>Baseline to baseline.</summary>
    public float GetLineHeight(float size) => (File.Ascender - File.Descender + File.LineGap) * Scale(size);

    public bool HasCharacter(int codepoint) => File.HasGlyph(codepoint);

    /// <summary>The pen advance of <paramref name="codepoint"/> at <paramref name="size"/> pixels.</summary>
    /// <remarks>A character the font lacks takes the room of <see cref="MissingGlyph"/>'s box, or none when it only shapes a neighbour.</remarks>
    public float GetAdvance(int codepoint, float size)
    {
        if (!_advanceCache.TryGetValue(codepoint, out var units))
        {
            var glyph = File.GlyphIndex(codepoint);
            units = glyph != 0 ? File.AdvanceWidth(glyph) : MissingAdvanceUnits(codepoint);
            _advanceCache[codepoint] = units;
        }

        return units * Scale(size);
    }

    // The box's advance in font units: a share of the size, which spans ascent to descent.
    private int MissingAdvanceUnits(int codepoint) =>
        MissingGlyph.IsIgnorable(codepoint) ? 0 : (int)MathF.Round(MissingGlyph.Advance * (File.Ascender - File.Descender));

    /// <summary>Width of a single line of plain text.</summary>
    public float MeasureWidth(string text, float size)
    {
        var width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            width += GetAdvance(rune.Value, size);
        }

        return width;
    }

    /// <summary>The atlas of glyphs rasterized at <paramref name="pixelSize"/>.</summary>
    public FontAtlas GetAtlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 1, MaxAtlasPixelSize);
        if (!_atlases.TryGetValue(pixelSize, out var atlas))
        {
            atlas = new FontAtlas(this, pixelSize, sdf: false);
            _atlases[pixelSize] = atlas;
        }

        return atlas;
    }

    /// <summary>Makes sure the characters of <paramref name="text"/> exist in the atlas of <paramref name="pixelSize"/>.</summary>
    public void RequestCharacters(string text, int pixelSize)
    {
        var atlas = GetAtlas(pixelSize);
        atlas.Request(text);
        atlas.Flush();
    }

    /// <summary>
    /// The glyph of <paramref name="codepoint"/> in the atlas of <paramref name="pixelSize"/>, once requested. A character
    /// the font has but no rasterizer drew (headless) stands as its metric box (advance wide, ascent to descent) with
    /// zero texture corners, so layouts keep their sizes; false when the font has no such character.
    /// </summary>
    public bool TryGetGlyphInfo(int codepoint, int pixelSize, out FontGlyph info)
    {
        info = default;
        if (!HasCharacter(codepoint))
        {
            return false;
        }

        var atlas = GetAtlas(pixelSize);
        var size = atlas.PixelSize;
        var advance = GetAdvance(codepoint, size);
        var ascent = GetAscent(size);
        var texture = atlas.Texture;
        if (!atlas.TryGetGlyph(codepoint, out var glyph) || texture is null)
        {
            info = codepoint <= ' '
                ? new FontGlyph(codepoint, default, default, default, default, 0f, 0f, 0f, 0f, advance, size)
                : new FontGlyph(codepoint, default, default, default, default, 0f, advance, GetDescent(size), ascent, advance, size);
            return true;
        }

        if (glyph.IsEmpty)
        {
            info = new FontGlyph(codepoint, default, default, default, default, 0f, 0f, 0f, 0f, advance, size);
            return true;
        }

        // Atlas rows run from the top; texture coordinates from the bottom (as the UI's glyph quads take them).
        var u0 = glyph.X / (float)texture.Width;
        var u1 = (glyph.X + glyph.Width) / (float)texture.Width;
        var v1 = 1f - (glyph.Y / (float)texture.Height);
        var v0 = 1f - ((glyph.Y + glyph.Height) / (float)texture.Height);
        var maxY = ascent - glyph.OffsetY;
        info = new FontGlyph(
            codepoint,
            new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), new Vector2(u0, v0),
            glyph.OffsetX, glyph.OffsetX + glyph.Width, maxY - glyph.Height, maxY, advance, size);
        return true;
    }

    public override string ToString() => new StringBuilder(Name).Append(" (Font)").ToString();

    internal void NoteAtlasRebuilt() => TextureRebuilt?.Invoke(this);
}
