using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.UI.Typography;

/// <summary>
/// Lays parsed elements out in a rect from the font's metrics alone: lines break at new lines and, when
/// wrapping, after spaces and around CJK characters (or inside a word too long for a line); lines are aligned
/// horizontally and the block vertically. The same layout serves drawing and hit tests.
/// </summary>
internal static class TextLayout
{
    // How far an inline sprite's height reaches: the line's ascent to descent.
    private const float SpriteAspectFallback = 1f;

    public static void Build(
        ReadOnlySpan<TextElement> elements, Font font, Rect rect, TextAnchor alignment, bool wrap, bool truncate,
        float lineSpacing, SpriteAtlas? sprites, Color32 baseColor, TextInfo info)
    {
        info.CharacterCount = 0;
        info.LineCount = 0;
        info.Width = 0f;
        info.Height = 0f;
        EnsureCapacity(ref info.CharacterBuffer, elements.Length);

        var maxWidth = wrap ? MathF.Max(rect.Width, 0f) : float.PositiveInfinity;
        var lineStart = 0;
        var pen = 0f;
        for (var i = 0; i < elements.Length; i++)
        {
            var e = elements[i];
            if (e.Codepoint == '\n')
            {
                AddLine(info, lineStart, i + 1);
                lineStart = i + 1;
                pen = 0f;
                continue;
            }

            var advance = Advance(e, font, sprites);
            if (pen + advance > maxWidth && i > lineStart && !e.IsWhiteSpace)
            {
                var breakAt = -1;
                for (var k = i - 1; k >= lineStart; k--)
                {
                    if (CanBreakAfter(elements, k))
                    {
                        breakAt = k;
                        break;
                    }
                }

                var next = breakAt >= 0 ? breakAt + 1 : i;
                AddLine(info, lineStart, next);
                lineStart = next;
                pen = 0f;
                for (var k = lineStart; k < i; k++)
                {
                    pen += Advance(elements[k], font, sprites);
                }
            }

            pen += advance;
        }

        AddLine(info, lineStart, elements.Length);
        Place(elements, font, rect, alignment, truncate, lineSpacing, sprites, baseColor, info);
    }

    public static float Advance(in TextElement e, Font font, SpriteAtlas? sprites)
    {
        if (e.IsSprite)
        {
            var height = font.GetAscent(e.Size) - font.GetDescent(e.Size);
            var sprite = sprites?.GetSprite(e.SpriteIndex);
            var aspect = sprite is null ? SpriteAspectFallback : sprite.Rect.Width / sprite.Rect.Height;
            return height * aspect;
        }

        return CharacterAdvance(e.Codepoint, e.Size, font);
    }

    /// <summary>The pen advance of one plain character (a tab is four spaces, a line break nothing).</summary>
    public static float CharacterAdvance(int codepoint, float size, Font font) => codepoint switch
    {
        '\n' => 0f,
        '\t' => font.GetAdvance(' ', size) * 4f,
        _ => font.GetAdvance(codepoint, size),
    };

    private static bool CanBreakAfter(ReadOnlySpan<TextElement> elements, int k) =>
        elements[k].IsWhiteSpace || IsCjk(elements[k].Codepoint) || elements[k].IsSprite ||
        (k + 1 < elements.Length && (IsCjk(elements[k + 1].Codepoint) || elements[k + 1].IsSprite));

    // Ideographs, kana, hangul and CJK punctuation break anywhere.
    private static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) ||
        (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x3FFFF);

    // Lines are first recorded as element ranges (FirstCharacterIndex, CharacterCount); Place fills the rest.
    private static void AddLine(TextInfo info, int start, int end)
    {
        EnsureCapacity(ref info.LineBuffer, info.LineCount + 1);
        info.LineBuffer[info.LineCount++] = new LineInfo(start, end - start, 0f, 0f, 0f, 0f, true);
    }

    private static void Place(
        ReadOnlySpan<TextElement> elements, Font font, Rect rect, TextAnchor alignment, bool truncate, float lineSpacing,
        SpriteAtlas? sprites, Color32 baseColor, TextInfo info)
    {
        var lines = info.LineBuffer.AsSpan(0, info.LineCount);
        var baseline = 0f;
        var widest = 0f;
        var bottom = 0f;
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            var size = 0f;
            var width = 0f;
            var trimmed = 0f;
            for (var i = line.FirstCharacterIndex; i < line.FirstCharacterIndex + line.CharacterCount; i++)
            {
                size = MathF.Max(size, elements[i].Size);
                width += Advance(elements[i], font, sprites);
                if (!elements[i].IsWhiteSpace && elements[i].Codepoint != '\n')
                {
                    trimmed = width;
                }
            }

            if (size <= 0f)
            {
                size = elements.Length > 0 ? elements[Math.Min(line.FirstCharacterIndex, elements.Length - 1)].Size : 0f;
            }

            var ascent = font.GetAscent(size);
            var descent = font.GetDescent(size);
            if (l == 0)
            {
                baseline = -ascent;
            }
            else
            {
                baseline -= font.GetLineHeight(size) * lineSpacing;
            }

            bottom = baseline + descent;
            widest = MathF.Max(widest, trimmed);
            lines[l] = line with { Width = trimmed, Baseline = baseline, Ascender = ascent, Descender = descent };
        }

        var height = lines.Length > 0 ? -bottom : 0f;
        info.Width = widest;
        info.Height = height;

        var alignX = ((int)alignment % 3) * 0.5f;
        var alignY = ((int)alignment / 3) * 0.5f;
        var top = rect.YMax - ((rect.Height - height) * alignY);
        var characters = info.CharacterBuffer;
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            var lineBaseline = top + line.Baseline;
            var visible = !truncate || lineBaseline + line.Descender >= rect.YMin - 0.5f || l == 0 && rect.Height <= 0f;
            lines[l] = line with { Baseline = lineBaseline, IsVisible = visible };
            var x = rect.XMin + ((rect.Width - line.Width) * alignX);
            for (var i = line.FirstCharacterIndex; i < line.FirstCharacterIndex + line.CharacterCount; i++)
            {
                var e = elements[i];
                var advance = Advance(e, font, sprites);
                var ascent = font.GetAscent(e.Size);
                var descent = font.GetDescent(e.Size);
                characters[i] = new CharacterInfo
                {
                    Character = e.Codepoint,
                    Index = e.SourceIndex,
                    IsVisible = visible && !e.IsWhiteSpace && e.Codepoint != '\n',
                    ElementType = e.IsSprite ? TextElementType.Sprite : TextElementType.Character,
                    SpriteIndex = e.SpriteIndex,
                    BottomLeft = new Vector2(x, lineBaseline + descent),
                    TopRight = new Vector2(x + advance, lineBaseline + ascent),
                    Baseline = lineBaseline,
                    PointSize = e.Size,
                    Color = e.HasColor ? e.Color : baseColor,
                    LineNumber = l,
                    LinkIndex = e.LinkIndex,
                    Bold = e.Bold,
                    Italic = e.Italic,
                };
                x += advance;
            }
        }

        info.CharacterCount = elements.Length;
    }

    private static void EnsureCapacity<T>(ref T[] buffer, int count)
    {
        if (count > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(count, buffer.Length * 2));
        }
    }
}
