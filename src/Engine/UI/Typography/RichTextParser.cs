using System.Globalization;
using System.Text;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.UI.Typography;

/// <summary>
/// Splits rich text into styled elements. Tags: &lt;color=#RRGGBB[AA]|#RGB|name&gt;, &lt;b&gt;, &lt;i&gt;,
/// &lt;size=N|N%&gt; (each closed by its &lt;/tag&gt;), and where allowed &lt;link="id"&gt;…&lt;/link&gt; and
/// &lt;sprite=N&gt;, &lt;sprite index=N&gt;, &lt;sprite name="x"&gt;. Anything else in angle brackets is text.
/// </summary>
internal sealed class RichTextParser
{
    // A tag longer than this is not a tag; the bracket is text.
    private const int MaxTagLength = 128;

    private static readonly Dictionary<string, Color32> s_namedColors = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0),
        ["green"] = new(0, 128, 0),
        ["lime"] = new(0, 255, 0),
        ["blue"] = new(0, 0, 255),
        ["white"] = new(255, 255, 255),
        ["black"] = new(0, 0, 0),
        ["yellow"] = new(255, 255, 0),
        ["cyan"] = new(0, 255, 255),
        ["aqua"] = new(0, 255, 255),
        ["magenta"] = new(255, 0, 255),
        ["grey"] = new(128, 128, 128),
        ["gray"] = new(128, 128, 128),
        ["orange"] = new(255, 165, 0),
        ["purple"] = new(128, 0, 128),
        ["brown"] = new(165, 42, 42),
    };

    private readonly List<Color32> _colors = new();
    private readonly List<float> _sizes = new();
    private readonly StringBuilder _linkText = new();
    private string? _linkId;
    private int _linkFirst;
    private readonly StringBuilder _plain = new();
    private TextElement[] _elements = new TextElement[32];
    private int _bold;
    private int _italic;

    public int Count { get; private set; }

    public ReadOnlySpan<TextElement> Elements => _elements.AsSpan(0, Count);

    public string PlainText => _plain.ToString();

    public void Parse(string text, float size, bool richText, bool allowLinksAndSprites, SpriteAtlas? sprites, List<LinkInfo> links, FontStyle style)
    {
        Count = 0;
        _colors.Clear();
        _sizes.Clear();
        _linkId = null;
        _plain.Clear();
        links.Clear();
        _bold = (style & FontStyle.Bold) != 0 ? 1 : 0;
        _italic = (style & FontStyle.Italic) != 0 ? 1 : 0;
        var linkIndex = -1;
        for (var i = 0; i < text.Length;)
        {
            var c = text[i];
            if (richText && c == '<' && TryTag(text, i, size, allowLinksAndSprites, sprites, links, ref linkIndex, out var consumed, out var spriteIndex))
            {
                if (spriteIndex >= 0)
                {
                    Append(TextElement.SpriteCodepoint, i, size, linkIndex, spriteIndex);
                }

                i += consumed;
                continue;
            }

            int codepoint;
            var length = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                length = 2;
            }
            else
            {
                codepoint = c == '\r' ? -1 : c;
            }

            if (codepoint >= 0)
            {
                Append(codepoint, i, size, linkIndex, -1);
                _plain.Append(text, i, length);
                if (_linkId is not null)
                {
                    _linkText.Append(text, i, length);
                }
            }

            i += length;
        }

        // A link left open runs to the end.
        if (_linkId is not null)
        {
            CloseLink(links, ref linkIndex);
        }
    }

    private void Append(int codepoint, int source, float baseSize, int linkIndex, int spriteIndex)
    {
        if (Count == _elements.Length)
        {
            Array.Resize(ref _elements, _elements.Length * 2);
        }

        _elements[Count++] = new TextElement
        {
            Codepoint = codepoint,
            SourceIndex = source,
            HasColor = _colors.Count > 0,
            Color = _colors.Count > 0 ? _colors[^1] : default,
            Size = _sizes.Count > 0 ? _sizes[^1] : baseSize,
            Bold = _bold > 0,
            Italic = _italic > 0,
            LinkIndex = linkIndex,
            SpriteIndex = spriteIndex,
        };
    }

    private bool TryTag(string text, int start, float baseSize, bool allowLinks, SpriteAtlas? sprites, List<LinkInfo> links, ref int linkIndex, out int consumed, out int spriteIndex)
    {
        consumed = 0;
        spriteIndex = -1;
        var end = text.IndexOf('>', start + 1);
        if (end < 0 || end - start > MaxTagLength)
        {
            return false;
        }

        var tag = text.AsSpan(start + 1, end - start - 1).Trim();
        consumed = end - start + 1;
        if (tag.Length == 0)
        {
            return false;
        }

        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase) && _colors.Count > 0)
            {
                _colors.RemoveAt(_colors.Count - 1);
                return true;
            }

            if (name.Equals("size", StringComparison.OrdinalIgnoreCase) && _sizes.Count > 0)
            {
                _sizes.RemoveAt(_sizes.Count - 1);
                return true;
            }

            if (name.Equals("b", StringComparison.OrdinalIgnoreCase) && _bold > 0)
            {
                _bold--;
                return true;
            }

            if (name.Equals("i", StringComparison.OrdinalIgnoreCase) && _italic > 0)
            {
                _italic--;
                return true;
            }

            if (allowLinks && name.Equals("link", StringComparison.OrdinalIgnoreCase) && _linkId is not null)
            {
                CloseLink(links, ref linkIndex);
                return true;
            }

            return false;
        }

        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            _bold++;
            return true;
        }

        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            _italic++;
            return true;
        }

        var equals = tag.IndexOf('=');
        var space = tag.IndexOf(' ');
        var nameEnd = equals < 0 ? space : space < 0 ? equals : Math.Min(equals, space);
        if (nameEnd <= 0)
        {
            return false;
        }

        var tagName = tag[..nameEnd];
        if (tagName.Equals("color", StringComparison.OrdinalIgnoreCase) && equals == nameEnd)
        {
            var value = Unquote(tag[(equals + 1)..]);
            if (TryColor(value, out var color))
            {
                _colors.Add(color);
                return true;
            }

            return false;
        }

        if (tagName.Equals("size", StringComparison.OrdinalIgnoreCase) && equals == nameEnd)
        {
            var value = Unquote(tag[(equals + 1)..]);
            var percent = value.EndsWith("%");
            if (float.TryParse(percent ? value[..^1] : value, NumberStyles.Float, CultureInfo.InvariantCulture, out var number) && number > 0f && number < 1000f)
            {
                _sizes.Add(percent ? baseSize * number / 100f : number);
                return true;
            }

            return false;
        }

        if (allowLinks && tagName.Equals("link", StringComparison.OrdinalIgnoreCase) && equals == nameEnd)
        {
            // Links do not nest: a new one closes the open one.
            if (_linkId is not null)
            {
                CloseLink(links, ref linkIndex);
            }

            _linkId = Unquote(tag[(equals + 1)..]).ToString();
            _linkFirst = Count;
            _linkText.Clear();
            linkIndex = links.Count;
            return true;
        }

        if (allowLinks && tagName.Equals("sprite", StringComparison.OrdinalIgnoreCase))
        {
            spriteIndex = ParseSprite(tag[nameEnd..], sprites);
            return spriteIndex >= 0;
        }

        return false;
    }

    private void CloseLink(List<LinkInfo> links, ref int linkIndex)
    {
        links.Add(new LinkInfo(_linkId!, _linkText.ToString(), _linkFirst, Count - _linkFirst));
        _linkId = null;
        linkIndex = -1;
    }

    private static int ParseSprite(ReadOnlySpan<char> rest, SpriteAtlas? sprites)
    {
        rest = rest.Trim();
        if (rest.StartsWith("="))
        {
            var value = Unquote(rest[1..]);
            if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var direct))
            {
                return direct;
            }

            return sprites?.IndexOf(value.ToString()) ?? -1;
        }

        foreach (var part in rest.ToString().Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = part.IndexOf('=');
            if (eq <= 0)
            {
                continue;
            }

            var key = part[..eq];
            var value = Unquote(part.AsSpan(eq + 1));
            if (key.Equals("index", StringComparison.OrdinalIgnoreCase) && int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var index))
            {
                return index;
            }

            if (key.Equals("name", StringComparison.OrdinalIgnoreCase))
            {
                return sprites?.IndexOf(value.ToString()) ?? -1;
            }
        }

        return -1;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value)
    {
        value = value.Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
        {
            return value[1..^1];
        }

        return value;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color32 color)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            if (Color.TryParseHtml(value.ToString(), out var parsed))
            {
                color = parsed;
                return true;
            }

            color = default;
            return false;
        }

        return s_namedColors.TryGetValue(value.ToString(), out color);
    }
}
