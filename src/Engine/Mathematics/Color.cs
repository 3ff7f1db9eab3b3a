using System.Globalization;
using System.Numerics;

namespace Waystone.Engine.Mathematics;

/// <summary>A linear RGBA colour with float channels, nominally 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);
    public static Color Black => new(0f, 0f, 0f);
    public static Color Clear => new(0f, 0f, 0f, 0f);
    public static Color Red => new(1f, 0f, 0f);
    public static Color Green => new(0f, 1f, 0f);
    public static Color Blue => new(0f, 0f, 1f);
    public static Color Yellow => new(1f, 0.92156863f, 0.015686275f);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathx.Clamp01(t));

    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        var span = text.AsSpan();
        if (span[0] == '#')
        {
            span = span[1..];
        }

        if (span.Length == 3)
        {
            Span<char> wide = stackalloc char[6] { span[0], span[0], span[1], span[1], span[2], span[2] };
            return TryParseHtml("#" + new string(wide), out color);
        }

        if ((span.Length != 6 && span.Length != 8) || !uint.TryParse(span, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (span.Length == 6)
        {
            value = (value << 8) | 0xFF;
        }

        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>
    /// Parses an HTML colour: "#" followed by 3, 4, 6 or 8 hexadecimal digits (RGB, RGBA, RRGGBB, RRGGBBAA), or a
    /// colour name (case-insensitive, see <see cref="NamedColors"/>). Unlike <see cref="TryParseHtml"/> the "#" is required.
    /// </summary>
    public static bool TryParseHtmlString(string? text, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(text))
        {
            return false;
        }

        if (text[0] != '#')
        {
            if (NamedColors.TryGetValue(text, out var named))
            {
                color = named;
                return true;
            }

            return false;
        }

        var digits = text.AsSpan(1);
        if (digits.Length is not (3 or 4 or 6 or 8) || !uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
        {
            return false;
        }

        if (digits.Length <= 4)
        {
            // One digit per channel: each stands for itself repeated ("F" is "FF").
            var wide = 0u;
            for (var i = digits.Length - 1; i >= 0; i--)
            {
                var nibble = (value >> (4 * (digits.Length - 1 - i))) & 0xF;
                wide |= ((nibble << 4) | nibble) << (8 * (digits.Length - 1 - i));
            }

            value = wide;
        }

        if (digits.Length is 3 or 6)
        {
            value = (value << 8) | 0xFF;
        }

        color = new Color32((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
        return true;
    }

    /// <summary>The colour names <see cref="TryParseHtmlString"/> knows, with their usual web values.</summary>
    public static IReadOnlyDictionary<string, Color> NamedColors { get; } = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new Color32(0, 0, 0),
        ["white"] = new Color32(255, 255, 255),
        ["red"] = new Color32(255, 0, 0),
        ["lime"] = new Color32(0, 255, 0),
        ["green"] = new Color32(0, 128, 0),
        ["blue"] = new Color32(0, 0, 255),
        ["yellow"] = new Color32(255, 255, 0),
        ["cyan"] = new Color32(0, 255, 255),
        ["aqua"] = new Color32(0, 255, 255),
        ["magenta"] = new Color32(255, 0, 255),
        ["fuchsia"] = new Color32(255, 0, 255),
        ["silver"] = new Color32(192, 192, 192),
        ["gray"] = new Color32(128, 128, 128),
        ["grey"] = new Color32(128, 128, 128),
        ["maroon"] = new Color32(128, 0, 0),
        ["olive"] = new Color32(128, 128, 0),
        ["navy"] = new Color32(0, 0, 128),
        ["purple"] = new Color32(128, 0, 128),
        ["teal"] = new Color32(0, 128, 128),
        ["orange"] = new Color32(255, 165, 0),
        ["brown"] = new Color32(165, 42, 42),
        ["darkblue"] = new Color32(0, 0, 139),
        ["lightblue"] = new Color32(173, 216, 230),
    };

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>The colour with its red, green and blue taken from display (sRGB) to linear light; alpha unchanged.</summary>
    public readonly Color Linear => new(Mathx.GammaToLinearSpace(R), Mathx.GammaToLinearSpace(G), Mathx.GammaToLinearSpace(B), A);

    /// <summary>The colour with its red, green and blue taken from linear light to display (sRGB); alpha unchanged.</summary>
    public readonly Color Gamma => new(Mathx.LinearToGammaSpace(R), Mathx.LinearToGammaSpace(G), Mathx.LinearToGammaSpace(B), A);

    public static implicit operator Color(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color operator *(Color a, float s) => new(a.R * s, a.G * s, a.B * s, a.A * s);

    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public static bool operator ==(Color a, Color b) => a.Equals(b);

    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})");
}
