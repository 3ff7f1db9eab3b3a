namespace Waystone.Scripting.Tests.Modules;

public sealed class StructTests
{
    [Theory]
    [InlineData("<i2", "258", "02 01")]
    [InlineData(">i2", "258", "01 02")]
    [InlineData("<I4", "-1", "FF FF FF FF")]
    [InlineData(">i3", "-2", "FF FF FE")]
    [InlineData("<i8", "math.mininteger", "00 00 00 00 00 00 00 80")]
    [InlineData("<bBhH", "-1, 255, -2, 65535", "FF FF FE FF FF FF")]
    [InlineData("<l", "-3", "FD FF FF FF FF FF FF FF")]
    [InlineData(">f", "1.5", "3F C0 00 00")]
    [InlineData("<d", "-2.0", "00 00 00 00 00 00 00 C0")]
    [InlineData("s", "'ab'", "61 62 00")]
    [InlineData("c3", "'abcdef'", "61 62 63")]
    [InlineData("c0", "'xyz'", "78 79 7A")]
    [InlineData("x B x", "7", "00 07 00")]
    [InlineData("!4 B i", "1, 2", "01 00 00 00 02 00 00 00")]
    [InlineData("! B d", "1, 0", "01 00 00 00 00 00 00 00 00 00 00 00 00 00 00 00")]
    [InlineData("!2 B i4 c1", "1, 2, 'z'", "01 00 02 00 00 00 7A")]
    [InlineData("<i", "3.0", "03 00 00 00")]
    public void Pack_WritesTheLayout(string format, string values, string hex)
    {
        using var host = ModuleTestHost.Create();
        host.SetGlobal("fmt", format);
        var packed = host.Run<byte[]>($"return require('struct').pack(fmt, {values})");
        Assert.Equal(hex, Convert.ToHexString(packed).Chunk(2).Select(c => new string(c)).Aggregate("", (a, b) => a.Length == 0 ? b : a + " " + b));
        // Unpack reads back what was packed, and ends after the last byte.
        Assert.True(host.Run<bool>($$"""
            local struct = require "struct"
            local s = struct.pack(fmt, {{values}})
            if fmt == "c0" then return true end
            local out = { struct.unpack(fmt, s) }
            local expected = { {{values}} }
            if fmt == "c3" then expected[1] = "abc" end
            if fmt == "<i" then expected[1] = 3 end
            if fmt == "<I4" then expected[1] = 4294967295 end
            -- Unpacking c0 takes its length from a number read before it: covered on its own.
            if fmt == "c0" then return true end
            for i = 1, #expected do assert(out[i] == expected[i], i .. ": " .. tostring(out[i])) end
            return out[#expected + 1] == #s + 1
            """));
    }

    [Theory]
    [InlineData("<i4 i2 d", "14")]
    [InlineData("!8 b d", "16")]
    [InlineData("!8 b i2 b i4 b i8", "24")]
    [InlineData("c10 x", "11")]
    [InlineData("", "0")]
    public void Size_CountsPaddingToo(string format, string expected)
    {
        using var host = ModuleTestHost.Create();
        host.SetGlobal("fmt", format);
        Assert.Equal(expected, host.Run<string>("return tostring(require('struct').size(fmt))"));
    }

    [Theory]
    // c0 takes its length from the value read just before it, and that value is not returned.
    [InlineData("return struct.unpack('bc0', '\\3alo')", "alo|5")]
    [InlineData("return struct.unpack('>B c0 B', '\\2ab\\7')", "ab|7|5")]
    [InlineData("return struct.unpack('<f c0', struct.pack('<f c0', 2.0, 'xy'))", "xy|7")]
    [InlineData("return struct.unpack('<d c0', struct.pack('<d', 1.9) .. 'zw')", "z|10")]
    [InlineData("return struct.unpack('s c0', '2\\0ab')", "ab|5")]
    [InlineData("return struct.unpack('B x c0', '\\1\\0q')", "q|4")]
    [InlineData("return struct.unpack('B c0', '\\0')", "|2")]
    // Numeric strings pass for numbers, numbers for strings; "s" writes a string with zeros whole.
    [InlineData("return struct.pack('<h', '12'):byte(1, -1)", "12|0")]
    [InlineData("return struct.unpack('<d', struct.pack('<d', '1.5'))", "1.5|9")]
    [InlineData("return struct.unpack('<I2', struct.pack('<I2', '0x10'))", "16|3")]
    [InlineData("return struct.pack('c2', 12)", "12")]
    [InlineData("return struct.pack('s', 12.5) == '12.5\\0'", "true")]
    [InlineData("return #struct.pack('s', 'a\\0b'), struct.pack('s', 'a\\0b') == 'a\\0b\\0'", "4|true")]
    [InlineData("return struct.unpack('<h', '\\1\\0\\2\\0', '3')", "2|5")]
    [InlineData("return struct.unpack('c2', 12)", "12|3")]
    public void Unpack_BehavesAsTheCLibrary(string code, string expected)
    {
        using var host = ModuleTestHost.Create();
        Assert.Equal(expected, host.Run<string>("local struct = require 'struct' local r = table.pack((function() " + code + " end)()) for i = 1, r.n do r[i] = tostring(r[i]) end return table.concat(r, '|', 1, r.n)"));
    }

    [Theory]
    [InlineData("struct.unpack('c0', 'abc')", "format 'c0' needs a previous size")]
    [InlineData("struct.unpack('c2 c0', 'abc')", "format 'c0' needs a previous size")]
    [InlineData("struct.unpack('B c0', '\\5ab')", "data string too short")]
    [InlineData("struct.pack('<h', 'twelve')", "bad argument #2 (number expected, got string)")]
    [InlineData("struct.pack('<h', '1.5')", "integer expected, got number 1.5")]
    [InlineData("struct.pack('s', {})", "bad argument #2 (string expected, got table)")]
    public void BadUse_IsRefusedWithTheReason(string code, string expected)
    {
        using var host = ModuleTestHost.Create();
        var error = Assert.Throws<ScriptException>(() => host.DoString("local struct = require 'struct' " + code, "@test.lua"));
        Assert.Contains(expected, error.LuaMessage);
    }

    [Fact]
    public void Unpack_ReadsLengthPrefixedAndFromAPosition()
    {
        using var host = ModuleTestHost.Create();
        Assert.Equal("hello|7|9", host.Run<string>("""
            local struct = require "struct"
            local data = struct.pack(">B c0", 5, "hello") .. struct.pack("<H", 9)
            local text, next = struct.unpack(">B c0", data)
            local nine = struct.unpack("<H", data, next)
            return text .. "|" .. next .. "|" .. nine
            """));
    }
}
