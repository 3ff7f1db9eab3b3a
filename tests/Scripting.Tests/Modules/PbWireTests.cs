using Waystone.Scripting.Modules;

namespace Waystone.Scripting.Tests.Modules;

public sealed class PbWireTests
{
    [Theory]
    [InlineData("b:pack('v', 300)", "AC 02")]
    [InlineData("b:pack('i', -1)", "FF FF FF FF FF FF FF FF FF 01")]
    [InlineData("b:pack('j', -1)", "01")]
    [InlineData("b:pack('J', -2)", "03")]
    [InlineData("b:pack('d', -1)", "FF FF FF FF")]
    [InlineData("b:pack('q', 1)", "01 00 00 00 00 00 00 00")]
    [InlineData("b:pack('f', 1)", "00 00 80 3F")]
    [InlineData("b:pack('b', true)", "01")]
    [InlineData("b:pack('s', 'ab')", "02 61 62")]
    [InlineData("b:pack('c', 'ab')", "61 62")]
    [InlineData("b:pack('v(vs)', 10, 1, 'x')", "0A 03 01 01 78")]
    // "#" puts the length of what follows the first n bytes in front of it.
    [InlineData("b:pack('vv', 1, 2) b:pack('#', 1)", "01 01 02")]
    [InlineData("b:pack('v', 10) local off = #b b:pack('vvv', 1, 2, 3) b:pack('#', off)", "0A 03 01 02 03")]
    [InlineData("b:pack('vv', 1, 2) b:pack('#', 0)", "02 01 02")]
    [InlineData("b:pack('vv', 1, 2) b:pack('#', 2)", "01 02 00")]
    [InlineData("b:pack('U', '#18446744073709551615')", "FF FF FF FF FF FF FF FF FF 01")]
    public void BufferPack_WritesTheWireFormat(string code, string hex)
    {
        using var host = ModuleTestHost.Create();
        Assert.Equal(hex, host.Run<string>($"local b = require('pb.buffer').new() {code} return b:tohex()"));
    }

    [Fact]
    public void Slice_ReadsFieldByFieldThroughViews()
    {
        using var host = ModuleTestHost.Create();
        Assert.Equal("8 150 | 18 inner:7 2 | 3 8 | 150 | 2", host.Run<string>("""
            local slice, buffer = require "pb.slice", require "pb.buffer"
            local data = buffer.new():pack("vv", 8, 150):pack("v(v)", 18, 7):pack("v", 3):result()
            local s = slice.new(data)
            local parts = {}
            parts[1] = table.concat({ s:unpack("vv") }, " ")
            local tag = s:unpack("v")
            s:enter()
            parts[2] = tag .. " inner:" .. s:unpack("v") .. " " .. tostring(s:level())
            s:leave()
            parts[3] = s:unpack("v") .. " " .. table.concat({ s:unpack("@*v", 1) }, " ", 2)
            -- "@" gave the position, "*" went back to byte 1; reading goes on from there.
            parts[4] = tostring(s:unpack("v"))
            parts[5] = tostring(#slice.new(data, 2, 3))
            return table.concat(parts, " | ")
            """));
    }

    [Theory]
    [InlineData("conv.encode_sint32(-1)", "1")]
    [InlineData("conv.decode_sint32(3)", "-2")]
    [InlineData("conv.encode_sint64(math.mininteger)", "-1")]
    [InlineData("conv.decode_sint64(-1)", "-9223372036854775808")]
    [InlineData("conv.encode_uint32(-1)", "4294967295")]
    [InlineData("conv.decode_int32(4294967295)", "-1")]
    [InlineData("conv.encode_float(1.0)", "1065353216")]
    [InlineData("conv.decode_float(1065353216)", "1.0")]
    [InlineData("conv.decode_double(conv.encode_double(-0.5))", "-0.5")]
    public void Conv_ConvertsWireIntegers(string call, string expected)
    {
        using var host = ModuleTestHost.Create();
        Assert.Equal(expected, host.Run<string>($"local conv = require 'pb.conv' return tostring({call})"));
    }

    [Fact]
    public void Io_WritesAndReadsBinaryData()
    {
        var output = new MemoryStream();
        var path = Path.Combine(Path.GetTempPath(), "waystone-pbio-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = ModuleTestHost.Create(new ScriptModulesOptions(() => new MemoryStream([1, 0, 2]), () => output));
            host.SetGlobal("path", path);
            Assert.True(host.Run<bool>("""
                local io = require "pb.io"
                assert(io.write("\0\255", "x"))
                assert(io.dump(path, "a\0b"))
                local missing, message = io.read(path .. ".missing")
                return io.read(path) == "a\0b" and io.read() == "\1\0\2" and missing == nil and type(message) == "string"
                """));
            Assert.Equal(new byte[] { 0, 255, (byte)'x' }, output.ToArray());
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Require_FindsEveryModule()
    {
        using var host = ModuleTestHost.Create();
        Assert.True(host.Run<bool>("""
            for _, name in ipairs { "pb", "pb.io", "pb.conv", "pb.buffer", "pb.slice", "struct" } do
              assert(package.loaded[name] == nil and package.preload[name], name .. " is preloaded")
              assert(type(require(name)) == "table", name)
            end
            return package.loaded["cjson"] ~= nil and package.loaded["cjson.safe"] ~= nil
            """));
    }
}
