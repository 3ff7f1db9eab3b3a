namespace Waystone.Scripting.Tests.Modules;

/// <summary>Bad input to every module ends in a Lua error that says what is wrong, and the host goes on.</summary>
public sealed class ModuleBadInputTests
{
    [Theory]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('08'))", "kinds.AllKinds: bad data")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('8A 01 05 08'))", "kinds.AllKinds: bad data")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('00'))", "bad data")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('0F'))", "f_double: invalid wire type 7")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('FE 07'))", "invalid wire type 6")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('A2 01 03 01 02'))", "bad data")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('A2 01 02 01 FF 01'))", "r_int32: a packed value runs past the end of its field")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('4A 02 C3 28'))", "f_string: invalid UTF-8 in a string field")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('A0 01 05 A0 01 06 A0'))", "kinds.AllKinds: bad data")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('A2 01 FF FF FF FF 0F 01'))", "r_int32: a packed value runs past the end of its field")]
    [InlineData("pb.decode('kinds.AllKinds', pb.fromhex('BA 01 01 61 BA 01 05 62'))", "kinds.AllKinds: bad data")]
    [InlineData("pb.decode('legacy.Defaults', pb.fromhex('5B 60 01'))", ".legacy.Defaults.extra: the data ended inside a group")]
    [InlineData("pb.decode('kinds.Missing', '')", "no message type 'kinds.Missing' is loaded")]
    [InlineData("pb.encode('kinds.Color', {})", "'kinds.Color' is an enum, not a message type")]
    [InlineData("pb.encode('kinds.AllKinds', 5)", "bad argument #2 (table expected, got number)")]
    [InlineData("pb.encode('kinds.AllKinds', { f_int32 = 'x' })", "kinds.AllKinds.f_int32: integer expected for int32, got string")]
    [InlineData("pb.encode('kinds.AllKinds', { f_int32 = 1.5 })", "integer expected for int32, got number 1.5")]
    [InlineData("pb.encode('kinds.AllKinds', { f_int32 = 2^40 })", "1099511627776 does not fit int32")]
    [InlineData("pb.encode('kinds.AllKinds', { f_string = 5 })", "f_string: string expected, got number")]
    [InlineData("pb.encode('kinds.AllKinds', { f_string = '\\xff' })", "f_string: invalid UTF-8 in a string field")]
    [InlineData("pb.encode('kinds.AllKinds', { f_bool = 1 })", "f_bool: boolean expected, got number")]
    [InlineData("pb.encode('kinds.AllKinds', { f_enum = 'NOPE' })", "f_enum: 'NOPE' is not a value of .kinds.Color")]
    [InlineData("pb.encode('kinds.AllKinds', { f_inner = 'x' })", "f_inner: table expected for .kinds.Inner, got string")]
    [InlineData("pb.encode('kinds.AllKinds', { r_inner = { { id = 1 }, { id = 'two' } } })", "kinds.AllKinds.r_inner[2].id: integer expected")]
    [InlineData("pb.encode('kinds.AllKinds', { m_int_inner = { [3] = { label = false } } })", "m_int_inner[3].label: string expected, got boolean")]
    [InlineData("pb.encode('kinds.AllKinds', { m_string_int = { [1] = 2 } })", "m_string_int[1]: string expected, got number")]
    [InlineData("local t = { value = 1 } t.child = t pb.encode('kinds.Recursive', t)", "nested more than 100 levels deep")]
    [InlineData("pb.option('fast_mode')", "unknown option 'fast_mode'")]
    [InlineData("pb.fromhex('0G')", "'G' is not a hex digit")]
    [InlineData("require('pb.slice').new('\\x96'):unpack('v')", "truncated varint")]
    [InlineData("require('pb.slice').new('\\x05ab'):enter()", "runs past the end of the view")]
    [InlineData("require('pb.buffer').new():pack('(v', 1)", "'(' without ')'")]
    [InlineData("require('struct').unpack('<i4', 'abc')", "data string too short")]
    [InlineData("require('struct').unpack('s', 'abc')", "unfinished string")]
    [InlineData("require('struct').pack('B', 300)", "integer that fits 1 byte expected, got number 300")]
    [InlineData("require('struct').pack('i', 2.5)", "integer expected, got number 2.5")]
    [InlineData("require('struct').pack('i9', 1)", "integer size 9 is out of range")]
    [InlineData("require('struct').pack('!3i', 1)", "alignment 3 is not a power of 2")]
    [InlineData("require('struct').pack('z', 1)", "invalid format option 'z'")]
    [InlineData("require('struct').size('s')", "format 's' has no fixed size")]
    [InlineData("require('struct').pack('c5', 'abc')", "string of at least 5 bytes expected")]
    [InlineData("require('cjson').decode('{\"a\":1,}')", "cjson.decode:")]
    [InlineData("require('cjson').decode('[1, 2')", "cjson.decode:")]
    [InlineData("require('cjson').decode('nul')", "cjson.decode:")]
    [InlineData("require('cjson').decode(string.rep('[', 1001) .. string.rep(']', 1001))", "Found too many nested data structures (1001)")]
    [InlineData("require('cjson').decode('\"\\\\ud800\"')", "invalid unicode escape code")]
    [InlineData("require('cjson').decode(true)", "bad argument #1 (string expected, got boolean)")]
    [InlineData("require('cjson').encode(print)", "Cannot serialise function: type not supported")]
    [InlineData("require('cjson').encode({ [true] = 1 })", "table key must be a number or string")]
    [InlineData("require('cjson').encode({ [1000] = 1 })", "excessively sparse array")]
    [InlineData("require('cjson').encode(0/0)", "must not be NaN or Infinity")]
    [InlineData("local t = {} t[1] = t require('cjson').encode(t)", "excessive nesting (1001)")]
    [InlineData("require('cjson').encode_max_depth(0)", "integer from 1 to 2147483647 expected, got 0")]
    public void BadInput_RaisesAClearLuaError(string code, string expected)
    {
        using var host = ModuleTestHost.WithSchemas();
        var error = Assert.Throws<ScriptException>(() => host.DoString(code, "@test.lua"));
        Assert.StartsWith("test.lua:1: ", error.LuaMessage);
        Assert.Contains(expected, error.LuaMessage);
        // The host is still usable afterwards.
        Assert.Equal(3, host.Run<long>("return #pb.encode('kinds.Inner', { id = 300 })"));
    }

    [Theory]
    [InlineData("return cjson.decode('[1,')")]
    [InlineData("return cjson.decode(string.rep('{\"a\":', 2000))")]
    [InlineData("return cjson.encode(function() end)")]
    [InlineData("local t = {} t.x = t return cjson.encode(t)")]
    public void CjsonSafe_ReturnsNilAndTheMessage(string code)
    {
        using var host = ModuleTestHost.Create();
        Assert.True(host.Run<bool>("local cjson = require 'cjson.safe' local v, e = (function() " + code + " end)() return v == nil and type(e) == 'string' and #e > 0 and not e:find('cjson%.')"));
    }
}
