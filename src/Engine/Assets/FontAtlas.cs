using System.Text;

namespace Waystone.Engine.Assets;

/// <summary>
/// The glyphs of one font at one pixel size (or as distance fields) packed into one alpha texture, built on
/// demand for the characters actually used: texts request their characters, <see cref="Flush"/> rasterizes
/// the new ones through the backend's rasterizer and packs them in shelves, growing the texture when full.
/// Growth changes every glyph's texture coordinates, so it moves <see cref="Generation"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class FontAtlas : IGlyphSink
{
    public const int InitialSize = 256;
    public const int MaxSize = 4096;

    /// <summary>Empty pixels around each glyph, so bilinear sampling never bleeds into a neighbour.</summary>
    public const int GlyphSpacing = 2;

    private readonly Dictionary<int, AtlasGlyph> _glyphs = new();
    private readonly HashSet<int> _pending = new();
    private readonly List<int> _batch = new();
    private Texture2D? _texture;
    private int _shelfX = GlyphSpacing;
    private int _shelfY = GlyphSpacing;
    private int _shelfHeight;
    private bool _full;
    private bool _grew;

    internal FontAtlas(Font font, int pixelSize, bool sdf)
    {
        Font = font;
        PixelSize = pixelSize;
        IsSdf = sdf;
    }

    public Font Font { get; }

    public int PixelSize { get; }

    public bool IsSdf { get; }

    /// <summary>The atlas texture; null until the first glyph was rasterized.</summary>
    public Texture2D? Texture => _texture;

    /// <summary>Moves when existing glyphs' texture coordinates change; meshes built before must be rebuilt.</summary>
    public int Generation { get; private set; }

    public int GlyphCount => _glyphs.Count;

    public bool HasPending => _pending.Count > 0;

    /// <summary>Asks for every character of <paramref name="text"/>.</summary>
    public void Request(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            Request(rune.Value);
        }
    }

    public void Request(int codepoint)
    {
        if (codepoint > ' ' && !_glyphs.ContainsKey(codepoint) && !MissingGlyph.IsIgnorable(codepoint))
        {
            _pending.Add(codepoint);
        }
    }

    public bool TryGetGlyph(int codepoint, out AtlasGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>Rasterizes what was requested, if the context has a rasterizer; true when the texture changed.</summary>
    public bool Flush()
    {
        var rasterizer = Font.Context.UI.GlyphRasterizer;
        if (_pending.Count == 0 || rasterizer is null || Font.IsDestroyed)
        {
            return false;
        }

        _batch.Clear();
        var before = _texture?.Version ?? 0;
        foreach (var codepoint in _pending)
        {
            if (Font.HasCharacter(codepoint))
            {
                _batch.Add(codepoint);
            }
            else
            {
                // The font has no glyph to rasterize: the box stands in, the same in every backend.
                var box = MissingGlyph.Render(PixelSize, Font.GetAscent(PixelSize), IsSdf, Font.SdfPadding, out var width, out var height, out var x, out var y);
                ((IGlyphSink)this).Add(codepoint, width, height, x, y, box);
            }
        }

        _pending.Clear();
        _batch.Sort();
        rasterizer.Rasterize(Font, PixelSize, IsSdf, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_batch), this);
        foreach (var codepoint in _batch)
        {
            // A glyph the rasterizer could not make still counts as known, so it is not asked for every frame.
            _glyphs.TryAdd(codepoint, new AtlasGlyph(codepoint, 0, 0, 0, 0, 0, 0));
        }

        _texture?.Apply();

        // Told only once the batch is in: a listener that lays text out again may request glyphs of its own.
        if (_grew)
        {
            _grew = false;
            Font.NoteAtlasRebuilt();
        }

        return (_texture?.Version ?? 0) != before;
    }

    void IGlyphSink.Add(int codepoint, int width, int height, int offsetX, int offsetY, ReadOnlySpan<byte> pixels)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
        {
            _glyphs[codepoint] = new AtlasGlyph(codepoint, 0, 0, 0, 0, offsetX, offsetY);
            return;
        }

        if (!TryPlace(width, height, out var x, out var y))
        {
            if (!_full)
            {
                _full = true;
                Font.Context.Log.Warning($"font atlas '{Font.Name}' {PixelSize}px is full at {MaxSize} x {MaxSize}; further characters are not drawn");
            }

            _glyphs[codepoint] = new AtlasGlyph(codepoint, 0, 0, 0, 0, offsetX, offsetY);
            return;
        }

        var texture = _texture!;
        var data = texture.Data;
        for (var row = 0; row < height; row++)
        {
            pixels.Slice(row * width, width).CopyTo(data.Slice(((y + row) * texture.Width) + x, width));
        }

        _glyphs[codepoint] = new AtlasGlyph(codepoint, x, y, width, height, offsetX, offsetY);
    }

    public override string ToString() => new StringBuilder().Append(Font.Name).Append(' ').Append(PixelSize).Append(IsSdf ? "px sdf" : "px").ToString();

    private bool TryPlace(int width, int height, out int x, out int y)
    {
        _texture ??= new Texture2D(Font.Context, InitialSize, InitialSize, TextureFormat.Alpha8, $"{Font.Name} atlas {PixelSize}");
        while (true)
        {
            var texture = _texture;
            if (_shelfX + width + GlyphSpacing > texture.Width)
            {
                _shelfY += _shelfHeight + GlyphSpacing;
                _shelfX = GlyphSpacing;
                _shelfHeight = 0;
            }

            if (_shelfX + width + GlyphSpacing <= texture.Width && _shelfY + height + GlyphSpacing <= texture.Height)
            {
                x = _shelfX;
                y = _shelfY;
                _shelfX += width + GlyphSpacing;
                _shelfHeight = Math.Max(_shelfHeight, height);
                return true;
            }

            if (!Grow())
            {
                x = y = 0;
                return false;
            }
        }
    }

    // Doubles the height first (shelves keep their places), then the width.
    private bool Grow()
    {
        var texture = _texture!;
        if (texture.Height < texture.Width && texture.Height < MaxSize)
        {
            texture.Resize(texture.Width, texture.Height * 2);
        }
        else if (texture.Width < MaxSize)
        {
            texture.Resize(texture.Width * 2, texture.Height);
        }
        else if (texture.Height < MaxSize)
        {
            texture.Resize(texture.Width, texture.Height * 2);
        }
        else
        {
            return false;
        }

        Generation++;
        _grew = true;
        return true;
    }
}
