using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Layout;
using Waystone.Engine.UI.Typography;

namespace Waystone.Engine.UI;

/// <summary>
/// What the two text components share: the text and its style, rich-text parsing, layout from the font's
/// metrics (so layout and hit tests work without a GPU), the layout sizes and the character and link hit
/// tests through a camera.
/// </summary>
public abstract class TextGraphic : Graphic, ILayoutElement
{
    public const int DefaultFontSize = 14;

    // Italic glyphs lean by this much per unit of height; bold draws a second copy this fraction of the size over.
    private const float ItalicShear = 0.2f;
    private const float BoldOffset = 0.04f;

    [SerializeField] private Font? font;
    [SerializeField] private string text = string.Empty;
    [SerializeField] private int fontSize = DefaultFontSize;
    [SerializeField] private FontStyle fontStyle = FontStyle.Normal;
    [SerializeField] private float lineSpacing = 1f;
    [SerializeField] private bool supportRichText = true;
    [SerializeField] private TextAnchor alignment = TextAnchor.UpperLeft;
    [SerializeField] private HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    [SerializeField] private VerticalWrapMode verticalOverflow = VerticalWrapMode.Truncate;

    private readonly RichTextParser _parser = new();
    private readonly TextInfo _info = new();
    private readonly TextInfo _measure = new();
    private bool _parseDirty = true;
    private bool _layoutDirty = true;
    private Rect _layoutRect;
    private Font? _layoutFont;

    public Font? Font
    {
        get => font;
        set => SetText(ref font, value);
    }

    /// <summary>The font in use: the text's own, else the UI's default font.</summary>
    public Font? ActiveFont => EngineObject.IsAlive(font) ? font : Context.UI.DefaultFont;

    public string Text
    {
        get => text;
        set => SetText(ref text, value ?? string.Empty);
    }

    public int FontSize
    {
        get => fontSize;
        set => SetText(ref fontSize, Math.Clamp(value, 0, 1000));
    }

    public FontStyle FontStyle
    {
        get => fontStyle;
        set => SetText(ref fontStyle, value);
    }

    public float LineSpacing
    {
        get => lineSpacing;
        set => SetText(ref lineSpacing, value);
    }

    public bool SupportRichText
    {
        get => supportRichText;
        set => SetText(ref supportRichText, value);
    }

    public TextAnchor Alignment
    {
        get => alignment;
        set => SetText(ref alignment, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => horizontalOverflow;
        set => SetText(ref horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => verticalOverflow;
        set => SetText(ref verticalOverflow, value);
    }

    /// <summary>The current layout (laid out now if anything changed).</summary>
    public TextInfo TextInfo
    {
        get
        {
            EnsureLayout();
            return _info;
        }
    }

    public float MinWidth => 0f;

    /// <summary>The widest line without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var active = ActiveFont;
            if (active is null)
            {
                return 0f;
            }

            EnsureParsed();
            TextLayout.Build(_parser.Elements, active, new Rect(0f, 0f, 0f, 0f), TextAnchor.UpperLeft, wrap: false, truncate: false, lineSpacing, SpriteAtlas, Color, _measure);
            return MathF.Ceiling(_measure.Width);
        }
    }

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    /// <summary>The height of all lines wrapped at the rect's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var active = ActiveFont;
            if (active is null)
            {
                return 0f;
            }

            EnsureParsed();
            var width = RectTransform.Rect.Width;
            TextLayout.Build(_parser.Elements, active, new Rect(0f, 0f, width, 0f), TextAnchor.UpperLeft, horizontalOverflow == HorizontalWrapMode.Wrap, truncate: false, lineSpacing, SpriteAtlas, Color, _measure);
            return MathF.Ceiling(_measure.Height);
        }
    }

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>Inline sprites for &lt;sprite&gt; tags; only the SDF text draws them.</summary>
    protected virtual SpriteAtlas? SpriteAtlas => null;

    /// <summary>Whether &lt;link&gt; and &lt;sprite&gt; tags are read (the SDF text) or shown as text.</summary>
    protected virtual bool ParsesLinksAndSprites => false;

    private protected RichTextParser Parser => _parser;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>The character under <paramref name="screenPoint"/> seen through <paramref name="camera"/> (null for overlay), or -1.</summary>
    public int FindIntersectingCharacter(Vector2 screenPoint, Camera? camera, bool visibleOnly)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out var local))
        {
            return -1;
        }

        var characters = TextInfo.Characters;
        for (var i = 0; i < characters.Length; i++)
        {
            if ((!visibleOnly || characters[i].IsVisible) && characters[i].Contains(local))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The index of the link under <paramref name="screenPoint"/> seen through <paramref name="camera"/>, or -1.</summary>
    public int FindIntersectingLink(Vector2 screenPoint, Camera? camera)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, camera, out var local))
        {
            return -1;
        }

        var info = TextInfo;
        var characters = info.Characters;
        for (var l = 0; l < info.LinkCount; l++)
        {
            var link = info.Links[l];
            for (var i = link.FirstCharacterIndex; i < link.FirstCharacterIndex + link.CharacterCount && i < characters.Length; i++)
            {
                if (characters[i].IsVisible && characters[i].Contains(local))
                {
                    return l;
                }
            }
        }

        return -1;
    }

    /// <summary>The id of link <paramref name="index"/>; empty outside the range.</summary>
    public string GetLinkId(int index)
    {
        var info = TextInfo;
        return (uint)index < (uint)info.LinkCount ? info.Links[index].LinkId : string.Empty;
    }

    /// <summary>The local point where a caret before character <paramref name="index"/> stands (bottom of its line).</summary>
    public Vector2 GetCaretPosition(int index, out float height)
    {
        var info = TextInfo;
        var characters = info.Characters;
        var active = ActiveFont;
        var size = fontSize;
        if (characters.Length == 0 || active is null)
        {
            var rect = RectTransform.Rect;
            var lineHeight = active?.GetLineHeight(size) ?? size;
            var alignX = ((int)alignment % 3) * 0.5f;
            var alignY = ((int)alignment / 3) * 0.5f;
            height = lineHeight;
            return new Vector2(rect.XMin + (rect.Width * alignX), rect.YMax - ((rect.Height - lineHeight) * alignY) - lineHeight);
        }

        if (index >= characters.Length)
        {
            var last = characters[^1];
            height = last.TopRight.Y - last.BottomLeft.Y;
            return last.Character == '\n'
                ? new Vector2(info.Lines[^1].Width + RectTransform.Rect.XMin, last.BottomLeft.Y - (active.GetLineHeight(last.PointSize) * lineSpacing))
                : new Vector2(last.TopRight.X, last.BottomLeft.Y);
        }

        var c = characters[Math.Max(0, index)];
        height = c.TopRight.Y - c.BottomLeft.Y;
        return c.BottomLeft;
    }

    /// <summary>The atlas that holds the glyphs of <paramref name="size"/> and how many UI units one atlas pixel spans.</summary>
    protected abstract FontAtlas AtlasFor(Font font, float size, out float unitsPerPixel);

    /// <summary>The material the glyphs of this text draw with; null for the default.</summary>
    protected virtual Material? GlyphMaterial => Material;

    /// <summary>Requests every visible character in its atlas and rasterizes what is new.</summary>
    private protected void RequestGlyphs(List<FontAtlas> used)
    {
        used.Clear();
        var active = ActiveFont;
        if (active is null)
        {
            return;
        }

        var elements = _parser.Elements;
        var characters = _info.Characters;
        for (var i = 0; i < characters.Length && i < elements.Length; i++)
        {
            if (!characters[i].IsVisible || elements[i].IsSprite)
            {
                continue;
            }

            var atlas = AtlasFor(active, elements[i].Size, out _);
            atlas.Request(elements[i].Codepoint);
            if (!used.Contains(atlas))
            {
                used.Add(atlas);
            }
        }

        foreach (var atlas in used)
        {
            atlas.Flush();
        }
    }

    /// <summary>One quad per visible glyph (two when bold), sheared when italic; sprites come from <see cref="AddSprite"/>.</summary>
    private protected void AddGlyphs(UI.Rendering.UIMesh mesh)
    {
        EnsureLayout();
        var active = ActiveFont;
        if (active is null)
        {
            return;
        }

        var elements = _parser.Elements;
        var characters = _info.Characters;
        Color32 baseColor = Color;
        for (var i = 0; i < characters.Length && i < elements.Length; i++)
        {
            ref readonly var c = ref characters[i];
            if (!c.IsVisible)
            {
                continue;
            }

            var e = elements[i];
            var color = e.HasColor ? MultiplyAlpha(e.Color, baseColor) : baseColor;
            if (e.IsSprite)
            {
                AddSprite(mesh, c, color);
                continue;
            }

            var atlas = AtlasFor(active, e.Size, out var k);
            mesh.SetTexture(atlas.Texture, GlyphMaterial);
            var top = c.Baseline + active.GetAscent(e.Size);
            if (!atlas.TryGetGlyph(e.Codepoint, out var glyph) || atlas.Texture is null)
            {
                // Not rasterized (no backend): the metric box stands in, so quad counts and places stay true.
                mesh.AddQuad(Rect.MinMaxRect(c.BottomLeft.X, c.BottomLeft.Y, c.TopRight.X, c.TopRight.Y), default, color);
                continue;
            }

            if (glyph.IsEmpty)
            {
                continue;
            }

            var texture = atlas.Texture;
            var x0 = c.BottomLeft.X + (glyph.OffsetX * k);
            var y1 = top - (glyph.OffsetY * k);
            var x1 = x0 + (glyph.Width * k);
            var y0 = y1 - (glyph.Height * k);
            var u0 = glyph.X / (float)texture.Width;
            var u1 = (glyph.X + glyph.Width) / (float)texture.Width;
            var v1 = 1f - (glyph.Y / (float)texture.Height);
            var v0 = 1f - ((glyph.Y + glyph.Height) / (float)texture.Height);
            var shear = e.Italic ? ItalicShear : 0f;
            var topShift = (y1 - c.Baseline) * shear;
            var bottomShift = (y0 - c.Baseline) * shear;
            var passes = e.Bold ? 2 : 1;
            for (var p = 0; p < passes; p++)
            {
                var dx = p * e.Size * BoldOffset;
                mesh.AddQuad(
                    new Vector3(x0 + bottomShift + dx, y0, 0f), new Vector3(x0 + topShift + dx, y1, 0f),
                    new Vector3(x1 + topShift + dx, y1, 0f), new Vector3(x1 + bottomShift + dx, y0, 0f),
                    new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0), color);
            }
        }
    }

    /// <summary>Draws an inline sprite; plain text has none.</summary>
    private protected virtual void AddSprite(UI.Rendering.UIMesh mesh, in CharacterInfo character, Color32 color)
    {
    }

    private static Color32 MultiplyAlpha(Color32 tag, Color32 baseColor) =>
        new(tag.R, tag.G, tag.B, (byte)(tag.A * baseColor.A / 255));

    /// <summary>Lays the text out again if the text, style, font or rect changed.</summary>
    protected void EnsureLayout()
    {
        var active = ActiveFont;
        var rect = RectTransform.Rect;
        if (!_layoutDirty && !_parseDirty && rect == _layoutRect && ReferenceEquals(active, _layoutFont))
        {
            return;
        }

        EnsureParsed();
        _layoutRect = rect;
        _layoutFont = active;
        _layoutDirty = false;
        if (active is null)
        {
            _info.CharacterCount = 0;
            _info.LineCount = 0;
            return;
        }

        TextLayout.Build(_parser.Elements, active, rect, alignment, horizontalOverflow == HorizontalWrapMode.Wrap,
            verticalOverflow == VerticalWrapMode.Truncate, lineSpacing, SpriteAtlas, Color, _info);
        _info.ParsedText = _parser.PlainText;
        OnLayoutChanged();
    }

    /// <summary>Runs after each new layout (glyph requests go here).</summary>
    protected virtual void OnLayoutChanged()
    {
    }

    protected void MarkTextDirty()
    {
        _parseDirty = true;
        _layoutDirty = true;
        SetAllDirty();
    }

    private void EnsureParsed()
    {
        if (!_parseDirty)
        {
            return;
        }

        _parseDirty = false;
        _layoutDirty = true;
        _parser.Parse(text, fontSize, supportRichText, ParsesLinksAndSprites, SpriteAtlas, _info.LinkList, fontStyle);
    }

    private void SetText<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            MarkTextDirty();
        }
    }
}
