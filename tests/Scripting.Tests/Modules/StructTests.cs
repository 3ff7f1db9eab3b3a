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

    [Fact]
    public void Unpack_ReadsLengthPrefixedAndFromAPosition()
    {
        using var host = ModuleTestHost.Create();
        Assert.Equal("hello|7|9", host.Run<string>("""
            local struct = require "struct"
            local data = struct.pack(">B c0", 5, "hello") .. struct.pack("<H", 9)
            local n, text, next = struct.unpack(">B c0", data)
            local nine = struct.unpack("<H", data, next)
            return text .. "|" .. next .. "|" .. nine
            """));
    }
}
