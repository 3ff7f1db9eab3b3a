namespace Waystone.Scripting.Modules.Pb;

/// <summary>pb.tohex / pb.fromhex: "0A 01 FF", for reading bytes in logs and tests.</summary>
internal static class PbHex
{
    public static string Format(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty)
        {
            return string.Empty;
        }

        return string.Create((bytes.Length * 3) - 1, bytes.ToArray(), static (chars, data) =>
        {
            const string Digits = "0123456789ABCDEF";
            for (var i = 0; i < data.Length; i++)
            {
                if (i > 0)
                {
                    chars[(i * 3) - 1] = ' ';
                }

                chars[i * 3] = Digits[data[i] >> 4];
                chars[(i * 3) + 1] = Digits[data[i] & 0xF];
            }
        });
    }

    /// <summary>Hex digits in pairs; white space between them is ignored.</summary>
    public static byte[] Parse(ReadOnlySpan<byte> text)
    {
        var output = new List<byte>(text.Length / 2);
        var high = -1;
        foreach (var c in text)
        {
            if (c is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r')
            {
                continue;
            }

            var digit = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => throw new ScriptBindingException($"'{(char)c}' is not a hex digit"),
            };
            if (high < 0)
            {
                high = digit;
            }
            else
            {
                output.Add((byte)((high << 4) | digit));
                high = -1;
            }
        }

        if (high >= 0)
        {
            throw new ScriptBindingException("an odd number of hex digits");
        }

        return output.ToArray();
    }
}
