using System.Globalization;

namespace Waystone.Scripting.Modules.Cjson;

/// <summary>Number text as C's "%.{precision}g" writes it, which is what scripts compare against.</summary>
internal static class CjsonNumber
{
    /// <summary>C's %g switches to exponent form below 1e-4.</summary>
    private const int SmallestFixedExponent = -4;

    private static readonly string[] s_formats = Enumerable.Range(0, CjsonConfig.MaxPrecision + 1)
        .Select(p => "E" + Math.Max(p - 1, 0).ToString(CultureInfo.InvariantCulture)).ToArray();

    /// <summary>Writes a finite <paramref name="value"/> with <paramref name="precision"/> significant digits.</summary>
    public static void Write(ByteBuilder output, double value, int precision)
    {
        if (value == 0)
        {
            if (double.IsNegative(value))
            {
                output.Add((byte)'-');
            }

            output.Add((byte)'0');
            return;
        }

        // "d.dddE+xxx": the digits rounded to the precision, and the exponent after rounding.
        Span<char> scientific = stackalloc char[40];
        value.TryFormat(scientific, out var length, s_formats[precision], CultureInfo.InvariantCulture);
        scientific = scientific[..length];
        var negative = scientific[0] == '-';
        var mantissa = negative ? scientific[1..] : scientific;
        var e = mantissa.IndexOf('E');
        var exponent = int.Parse(mantissa[(e + 1)..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        Span<char> digits = stackalloc char[CjsonConfig.MaxPrecision + 1];
        var count = 0;
        foreach (var c in mantissa[..e])
        {
            if (c != '.')
            {
                digits[count++] = c;
            }
        }

        // %g drops trailing zeros.
        while (count > 1 && digits[count - 1] == '0')
        {
            count--;
        }

        if (negative)
        {
            output.Add((byte)'-');
        }

        if (exponent < SmallestFixedExponent || exponent >= precision)
        {
            output.Add((byte)digits[0]);
            if (count > 1)
            {
                output.Add((byte)'.');
                AddChars(output, digits[1..count]);
            }

            output.Add((byte)'e');
            output.Add(exponent < 0 ? (byte)'-' : (byte)'+');
            var magnitude = Math.Abs(exponent);
            if (magnitude < 10)
            {
                output.Add((byte)'0');
            }

            AddInteger(output, magnitude);
            return;
        }

        if (exponent < 0)
        {
            output.Add((byte)'0');
            output.Add((byte)'.');
            for (var i = -1; i > exponent; i--)
            {
                output.Add((byte)'0');
            }

            AddChars(output, digits[..count]);
            return;
        }

        var whole = exponent + 1;
        for (var i = 0; i < whole; i++)
        {
            output.Add(i < count ? (byte)digits[i] : (byte)'0');
        }

        if (count > whole)
        {
            output.Add((byte)'.');
            AddChars(output, digits[whole..count]);
        }
    }

    public static void AddInteger(ByteBuilder output, long value)
    {
        const int MaxDigits = 20;
        var span = output.Reserve(MaxDigits);
        value.TryFormat(span, out var written, default, CultureInfo.InvariantCulture);
        output.Truncate(output.Length - (MaxDigits - written));
    }

    private static void AddChars(ByteBuilder output, ReadOnlySpan<char> chars)
    {
        var span = output.Reserve(chars.Length);
        for (var i = 0; i < chars.Length; i++)
        {
            span[i] = (byte)chars[i];
        }
    }
}
