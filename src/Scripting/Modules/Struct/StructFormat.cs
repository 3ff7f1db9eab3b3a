using System.Numerics;

namespace Waystone.Scripting.Modules.Struct;

/// <summary>
/// Reads a struct format ("&lt;i2 H d s") element by element, keeping the current endianness and
/// alignment and the running offset that alignment is measured from.
/// </summary>
internal ref struct StructFormat
{
    /// <summary>The widest alignment "!" without a number asks for: that of a double on the platforms we run on.</summary>
    public const int NativeAlignment = 8;

    /// <summary>Sizes of C's int, short and long on the 64-bit platforms the game ships for (LP64).</summary>
    public const int IntSize = 4;
    public const int ShortSize = 2;
    public const int LongSize = 8;
    public const int SizeTSize = 8;

    /// <summary>Integers travel as Lua integers, so no integer element is wider than 8 bytes.</summary>
    public const int MaxIntegerSize = 8;

    private readonly ReadOnlySpan<byte> _format;
    private int _position;
    private bool _bigEndian;
    private int _alignment;

    public StructFormat(ReadOnlySpan<byte> format)
    {
        _format = format;
        _bigEndian = !BitConverter.IsLittleEndian;
        _alignment = 1;
    }

    /// <summary>The next element at <paramref name="offset"/> (bytes written or read so far); false at the end.</summary>
    public bool Next(long offset, out StructItem item)
    {
        while (_position < _format.Length)
        {
            var option = _format[_position++];
            switch (option)
            {
                case (byte)' ':
                    continue;
                case (byte)'<':
                    _bigEndian = false;
                    continue;
                case (byte)'>':
                    _bigEndian = true;
                    continue;
                case (byte)'!':
                {
                    var alignment = ReadNumber(NativeAlignment);
                    if (!BitOperations.IsPow2(alignment))
                    {
                        throw new ScriptBindingException($"alignment {alignment} is not a power of 2");
                    }

                    _alignment = alignment;
                    continue;
                }
            }

            var size = option switch
            {
                (byte)'b' or (byte)'B' or (byte)'x' => 1,
                (byte)'h' or (byte)'H' => ShortSize,
                (byte)'l' or (byte)'L' => LongSize,
                (byte)'T' => SizeTSize,
                (byte)'f' => 4,
                (byte)'d' => 8,
                (byte)'i' or (byte)'I' => ReadNumber(IntSize),
                (byte)'c' => ReadNumber(1),
                (byte)'s' => 0,
                _ => throw new ScriptBindingException($"invalid format option '{(char)option}'"),
            };

            if (option is (byte)'i' or (byte)'I' && size is < 1 or > MaxIntegerSize)
            {
                throw new ScriptBindingException($"integer size {size} is out of range (1 to {MaxIntegerSize})");
            }

            item = new StructItem(option, size, Padding(offset, option, size), _bigEndian);
            return true;
        }

        item = default;
        return false;
    }

    private int Padding(long offset, byte option, int size)
    {
        if (size == 0 || option == (byte)'c' || option == (byte)'x')
        {
            return 0;
        }

        var alignment = Math.Min(size, _alignment);
        if (alignment <= 1)
        {
            return 0;
        }

        if (!BitOperations.IsPow2(alignment))
        {
            throw new ScriptBindingException($"an element of {size} bytes cannot be aligned to {_alignment}");
        }

        return (int)((alignment - (offset & (alignment - 1))) & (alignment - 1));
    }

    private int ReadNumber(int fallback)
    {
        if (_position >= _format.Length || !char.IsAsciiDigit((char)_format[_position]))
        {
            return fallback;
        }

        long value = 0;
        while (_position < _format.Length && char.IsAsciiDigit((char)_format[_position]))
        {
            value = (value * 10) + (_format[_position++] - '0');
            if (value > int.MaxValue)
            {
                throw new ScriptBindingException("a number in the format is too large");
            }
        }

        return (int)value;
    }
}
