using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>Turns a field's declared default (descriptor text) or its zero value into a value.</summary>
internal static class PbDefaultValue
{
    public static object Parse(PbField field)
    {
        var text = field.DefaultText;
        try
        {
            return field.Type switch
            {
                FieldType.Double or FieldType.Float => text is null ? 0.0 : ParseFloat(text),
                FieldType.Bool => text == "true",
                FieldType.String => text is null ? [] : Encoding.UTF8.GetBytes(text),
                FieldType.Bytes => text is null ? [] : Unescape(text),
                FieldType.Enum => text is null
                    ? (long)(field.Descriptor.EnumType.Values.Count > 0 ? field.Descriptor.EnumType.Values[0].Number : 0)
                    : (long)(field.Descriptor.EnumType.FindValueByName(text)?.Number ?? 0),
                FieldType.Message or FieldType.Group => 0L,
                _ => text is null ? 0L : ParseInteger(text),
            };
        }
        catch (Exception exception) when (exception is FormatException or OverflowException)
        {
            throw new FormatException($"{field.Descriptor.FullName}: the default '{text}' is not a valid {PbField.ScalarName(field.Type)}");
        }
    }

    private static long ParseInteger(string text) =>
        text.StartsWith('-') ? long.Parse(text, CultureInfo.InvariantCulture) : (long)ulong.Parse(text, CultureInfo.InvariantCulture);

    private static double ParseFloat(string text) => text switch
    {
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture),
    };

    /// <summary>Bytes defaults are C-escaped in descriptors ("\001\x02\n").</summary>
    private static byte[] Unescape(string text)
    {
        var output = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c != '\\' || i + 1 >= text.Length)
            {
                output.Add((byte)c);
                continue;
            }

            c = text[++i];
            switch (c)
            {
                case 'n': output.Add((byte)'\n'); break;
                case 'r': output.Add((byte)'\r'); break;
                case 't': output.Add((byte)'\t'); break;
                case 'a': output.Add(7); break;
                case 'b': output.Add(8); break;
                case 'f': output.Add(12); break;
                case 'v': output.Add(11); break;
                case 'x':
                {
                    var start = i + 1;
                    var end = start;
                    while (end < text.Length && end < start + 2 && Uri.IsHexDigit(text[end]))
                    {
                        end++;
                    }

                    output.Add(byte.Parse(text.AsSpan(start, end - start), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    i = end - 1;
                    break;
                }

                case >= '0' and <= '7':
                {
                    var value = 0;
                    var end = i;
                    while (end < text.Length && end < i + 3 && text[end] is >= '0' and <= '7')
                    {
                        value = (value * 8) + (text[end] - '0');
                        end++;
                    }

                    output.Add((byte)value);
                    i = end - 1;
                    break;
                }

                default:
                    output.Add((byte)c);
                    break;
            }
        }

        return output.ToArray();
    }
}
