using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Waystone.Scripting.Tests.Modules;

public sealed class PbBehaviourTests
{
    [Theory]
    // Proto3 zero values are not written and come back filled in; proto2 presence is kept.
    [InlineData("return pb.tohex(pb.encode('kinds.Inner', { id = 0, label = '' }))", "")]
    [InlineData("return pb.tohex(pb.encode('kinds.AllKinds', { opt_int32 = 0 }))", "90 03 00")]
    [InlineData("local t = pb.decode('kinds.AllKinds', '') return tostring(t.f_int32) .. t.f_string .. tostring(t.f_bool) .. t.f_enum .. tostring(t.f_inner) .. tostring(t.opt_int32) .. #t.r_int32", "0falseCOLOR_NONEnilnil0")]
    [InlineData("local t = pb.decode('legacy.Defaults', '') return tostring(t.count) .. tostring(t.name)", "nilnil")]
    // Proto2 fields without a declared default stay absent.
    [InlineData("pb.option 'use_default_values' local t = pb.decode('legacy.Defaults', '') return t.count .. t.name .. tostring(t.flag) .. t.ratio .. t.level .. pb.tohex(t.blob) .. t.big .. tostring(t.plain)", "777footrue0.125HIGH01 02 7A-9000000000nil")]
    [InlineData("pb.option 'use_default_metatable' local t = pb.decode('legacy.Defaults', '') return rawget(t, 'count') == nil and t.count == 777", "true")]
    [InlineData("local d = pb.defaults('legacy.Defaults') return d.count .. d.name .. d.level", "777fooHIGH")]
    [InlineData("pb.option 'enum_as_value' return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_enum = 'COLOR_RED' })).f_enum", "1")]
    [InlineData("return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_enum = 77 })).f_enum", "77")]
    [InlineData("pb.option 'int64_as_string' local t = pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_int64 = '#-9000000000', f_uint64 = -1, f_sint64 = 5 })) return t.f_int64 .. ' ' .. t.f_uint64 .. ' ' .. t.f_sint64", "#-9000000000 #18446744073709551615 5")]
    [InlineData("pb.option 'int64_as_hexstring' return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_uint64 = '#0x1ffffffff' })).f_uint64", "#0x1ffffffff")]
    [InlineData("pb.option 'decode_default_array' pb.option 'decode_default_message' local t = pb.decode('kinds.AllKinds', '') return #t.r_int32 .. ' ' .. t.f_inner.id .. ' ' .. tostring(t.o_inner)", "0 0 nil")]
    [InlineData("pb.option 'encode_default_values' return pb.tohex(pb.encode('kinds.Inner', { id = 0 }))", "08 00")]
    [InlineData("return pb.tohex(pb.encode('kinds.AllKinds', { r_int32 = { 1, 2 } }))", "A2 01 02 01 02")]
    [InlineData("return pb.tohex(pb.encode('legacy.Defaults', { unpacked = { 1, 2 } }))", "48 01 48 02")]
    // A packed field also reads unpacked and the other way round; repeated occurrences append.
    [InlineData("local t = pb.decode('kinds.AllKinds', pb.fromhex('A0 01 05 A2 01 02 06 07')) return table.concat(t.r_int32, ',')", "5,6,7")]
    [InlineData("local t = pb.decode('legacy.Defaults', pb.fromhex('52 02 01 02 50 03')) return table.concat(t.packed, ',')", "1,2,3")]
    // Elements of one repeated field or map read the same whether they come side by side or apart.
    [InlineData("local t = pb.decode('kinds.AllKinds', pb.fromhex('BA 01 01 61 BA 01 01 62 28 07 BA 01 01 63')) return table.concat(t.r_string, ',') .. '|' .. t.f_int32", "a,b,c|7")]
    [InlineData("local t = pb.decode('kinds.AllKinds', pb.fromhex('C2 01 02 08 01 C2 01 02 08 02 28 07 C2 01 00')) return t.r_inner[1].id .. t.r_inner[2].id .. t.r_inner[3].id .. #t.r_inner", "1203")]
    [InlineData("local m = pb.decode('kinds.AllKinds', pb.fromhex('F2 01 05 0A 01 61 10 01 F2 01 05 0A 01 62 10 02 28 07 F2 01 05 0A 01 63 10 03')).m_string_int return m.a .. m.b .. m.c", "123")]
    // Decoding into a table the script gives appends to its arrays and merges into its messages.
    [InlineData("local t = { r_int32 = { 9 }, f_inner = { label = 'keep' }, m_string_int = { z = 26 } } pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { r_int32 = { 1, 2 }, f_inner = { id = 3 }, m_string_int = { a = 1 } }), t) return table.concat(t.r_int32, ',') .. t.f_inner.label .. t.f_inner.id .. t.m_string_int.z .. t.m_string_int.a", "9,1,2keep3261")]
    // A message field that comes twice merges.
    [InlineData("local t = pb.decode('kinds.AllKinds', pb.fromhex('8A 01 02 08 05 8A 01 03 12 01 61')) return t.f_inner.id .. t.f_inner.label", "5a")]
    // Unknown fields (varint, fixed, length, group) are skipped.
    [InlineData("local t = pb.decode('kinds.Inner', pb.fromhex('08 07 B8 06 01 C1 06 0102030405060708 CA 06 02 AA BB D3 06 08 01 D4 06 12 01 7A')) return t.id .. t.label", "7z")]
    [InlineData("return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { stamp = { seconds = -5, nanos = 7 } })).stamp.seconds", "-5")]
    public void Behaviour_MatchesTheScriptContract(string code, string expected)
    {
        using var host = ModuleTestHost.WithSchemas();
        Assert.Equal(expected, host.Run<string>("return tostring((function() " + code + " end)())"));
    }

    [Fact]
    public void TypeInformation_DescribesLoadedTypes()
    {
        using var host = ModuleTestHost.WithSchemas();
        Assert.Equal(".kinds.AllKinds AllKinds message|.kinds.AllKinds.MStringIntEntry map|.kinds.Color enum|nil", host.Run<string>("""
            local a, b, c = pb.type("kinds.AllKinds")
            local _, _, m = pb.type(".kinds.AllKinds.MStringIntEntry")
            local _, _, e = pb.type("kinds.Color")
            return table.concat({ a .. " " .. b .. " " .. c, ".kinds.AllKinds.MStringIntEntry " .. m, ".kinds.Color " .. e, tostring(pb.type("nope.Nope")) }, "|")
            """));
        Assert.Equal("f_enum 16 .kinds.Color optional|r_int32 packed|o_text choice 0|count 777 required", host.Run<string>("""
            local n, num, t, d, label = pb.field("kinds.AllKinds", "f_enum")
            local _, _, _, _, l2 = pb.field("kinds.AllKinds", "r_int32")
            local _, _, _, _, _, oneof, index = pb.field("kinds.AllKinds", "o_text")
            local _, _, _, def = pb.field("legacy.Defaults", "count")
            local _, _, _, _, req = pb.field("legacy.Defaults", "must")
            return table.concat({ n .. " " .. num .. " " .. t .. " " .. label, "r_int32 " .. l2, "o_text " .. oneof .. " " .. index, "count " .. def .. " " .. req }, "|")
            """));
        Assert.Equal("1 COLOR_RED -3 nil", host.Run<string>("return pb.enum('kinds.Color', 'COLOR_RED') .. ' ' .. pb.enum('kinds.Color', 1) .. ' ' .. pb.enum('kinds.Color', 'COLOR_NEGATIVE') .. ' ' .. tostring(pb.enum('kinds.Color', 'X'))"));
        Assert.True(host.Run<bool>("""
            local names, count = {}, 0
            for name, number in pb.fields("kinds.Inner") do names[#names + 1] = name .. number end
            for name, base, kind in pb.types() do count = count + 1 end
            return table.concat(names, ",") == "id1,label2" and count > 20
            """));
    }

    [Fact]
    public void ClearAndStates_KeepSchemasApart()
    {
        using var host = ModuleTestHost.WithSchemas();
        Assert.True(host.Run<bool>("""
            pb.clear("kinds.Inner")
            assert(pb.type("kinds.Inner") == nil and pb.type("kinds.AllKinds") ~= nil)
            -- Fields that use a cleared type still work; the name no longer resolves.
            assert(pb.decode("kinds.AllKinds", pb.encode("kinds.AllKinds", { f_inner = { id = 3 } })).f_inner.id == 3)
            local old = pb.state(nil)
            assert(pb.type("kinds.AllKinds") == nil, "a fresh state has no types")
            assert(pb.load(kinds_pb))
            pb.option "enum_as_value"
            pb.state(old)
            assert(pb.decode("kinds.AllKinds", pb.encode("kinds.AllKinds", { f_enum = 1 })).f_enum == "COLOR_RED", "options stay with their state")
            pb.clear()
            return pb.type("kinds.AllKinds") == nil
            """));
    }

    [Fact]
    public void TypeNames_FollowClearsLoadsAndStates()
    {
        using var host = ModuleTestHost.WithSchemas();
        Assert.True(host.Run<bool>("""
            local function fails(name) return not pcall(pb.encode, name, {}) and not pcall(pb.decode, name, "") end
            assert(pb.decode("kinds.Inner", pb.encode(".kinds.Inner", { id = 1 })).id == 1)
            pb.clear("kinds.Inner")
            assert(fails("kinds.Inner") and fails(".kinds.Inner"), "a cleared type no longer resolves")
            assert(pb.load(kinds_pb))
            assert(pb.decode(".kinds.Inner", pb.encode("kinds.Inner", { id = 4 })).id == 4, "loading again brings it back")
            local old = pb.state(nil)
            assert(fails("kinds.Inner"), "a fresh state knows none of the old state's names")
            assert(pb.load(kinds_pb) and pb.encode("kinds.Inner", { id = 5 }) == "\8\5")
            pb.state(old)
            assert(pb.encode("kinds.Inner", { id = 6 }) == "\8\6")
            pb.clear()
            assert(fails("kinds.Inner"), "pb.clear() forgets every name")
            assert(pb.load(kinds_pb))
            return pb.encode("kinds.Inner", { id = 7 }) == "\8\7" and pb.decode("kinds.Inner", "\8\7").id == 7
            """));
    }

    [Fact]
    public void Load_ResolvesImportsAcrossLoadsAndReportsMissingOnes()
    {
        using var host = ModuleTestHost.Create();
        host.SetGlobal("alone", ModuleTestHost.ReadSet("kinds-alone.pb"));
        var missing = new FileDescriptorSet
        {
            File = { new FileDescriptorProto { Name = "user.proto", Package = "u", Dependency = { "absent.proto" }, Syntax = "proto3" } },
        };
        host.SetGlobal("missing", missing.ToByteArray());
        host.SetGlobal("garbage", new byte[] { 0x0A, 0xFF, 0x01 });
        Assert.Equal("true|false 0 'user.proto' imports 'absent.proto'|false 0 not a descriptor set", host.Run<string>("""
            local pb = require "pb"
            -- Built without --include_imports: the well-known imports come from the built-in copies.
            local ok = pb.load(alone)
            local a, b, c = pb.load(missing)
            local d, e, f = pb.load(garbage)
            return table.concat({ tostring(ok and pb.type("google.protobuf.Timestamp") ~= nil),
              tostring(a) .. " " .. b .. " " .. c:match("^'user.proto' imports 'absent.proto'"),
              tostring(d) .. " " .. e .. " " .. f:match("^not a descriptor set") }, "|")
            """));
    }

    [Fact]
    public void EncodeIntoBufferAndDecodeFromSlice_UseTheirBytes()
    {
        using var host = ModuleTestHost.WithSchemas();
        Assert.True(host.Run<bool>("""
            local buffer = require "pb.buffer"
            local slice = require "pb.slice"
            local b = buffer.new()
            b:pack("v", 150)
            assert(pb.encode("kinds.Inner", { id = 5 }, b) == b)
            local s = slice.new(b:result())
            assert(s:unpack("v") == 150)
            local t = pb.decode("kinds.Inner", s)
            return t.id == 5 and pb.decode("kinds.Inner", b:result(3)).id == 5
            """));
    }
}
