using Google.Protobuf;
using Google.Protobuf.Reflection;
using Waystone.Scripting.Modules.Pb;

namespace Waystone.Scripting.Tests.Modules;

/// <summary>
/// A new table is made by the type's Lua constructor from values on the stack; a table the script
/// gives is filled in place. Both must give the same result, and the same errors, for every input.
/// </summary>
public sealed class PbDecodePathTests
{
    // Messages whose fields come in every order, twice, apart, or not at all.
    private const string Cases = """
        local E = pb.encode
        local K = "kinds.AllKinds"
        cases = {
          { K, E(K, full) },
          { K, "" },
          -- Highest field first, then the rest: slots are filled out of order.
          { K, E(K, { far_field = 3 }) .. E(K, full) },
          { K, E(K, { tree = { value = 1 } }) .. E(K, { f_int32 = 5, f_inner = { id = 2 } }) .. E(K, { f_inner = { label = "x" }, r_int32 = { 9 } }) },
          -- A scalar twice (the last wins), a message twice (merged), arrays and maps apart (appended).
          { K, E(K, { f_int32 = 1, f_string = "a", r_string = { "a" }, m_string_int = { a = 1 } }) .. E(K, { f_int32 = 2, r_string = { "b" }, m_string_int = { b = 2 } }) },
          -- Empty packed runs leave the field out, before and after values.
          { K, pb.fromhex("A2 01 00") },
          { K, pb.fromhex("A2 01 00 A2 01 01 07 A2 01 00") },
          -- Unknown fields in between, a wrong wire type for a known field (skipped as unknown).
          { K, pb.fromhex("B8 06 01 28 07 2D 01 02 03 04 A0 01 05") },
          { "legacy.Defaults", pb.fromhex("50 03 08 07 52 02 01 02") },
          { "kinds.Inner", pb.fromhex("12 01 7A 08 07") },
        }
        """;

    [Theory]
    [InlineData("")]
    [InlineData("pb.option 'no_default_values'")]
    [InlineData("pb.option 'use_default_values'")]
    [InlineData("pb.option 'decode_default_array' pb.option 'decode_default_message'")]
    [InlineData("pb.option 'enum_as_value' pb.option 'int64_as_string'")]
    [InlineData("pb.defaults('*array', { __name = 'array' }) pb.defaults('*map', { __name = 'map' })")]
    public void NewTable_MatchesFillingAGivenTable(string options)
    {
        using var host = ModuleTestHost.WithSchemas();
        host.DoString(PbFixtures.Lua);
        host.DoString(Cases);
        Assert.Equal(10, host.Run<long>(options + """

            local count = 0
            for i, case in ipairs(cases) do
              local made, filled = pb.decode(case[1], case[2]), pb.decode(case[1], case[2], {})
              local ok, e = pcall(same, made, filled)
              if not ok then error("case " .. i .. ": " .. e, 0) end
              -- Arrays and maps carry the metatables of pb.defaults("*array"/"*map") either way.
              for k, v in pairs(filled) do
                if type(v) == "table" and getmetatable(v) ~= getmetatable(made[k]) then error("case " .. i .. ": metatable of " .. k, 0) end
              end
              count = count + 1
            end
            return count
            """));
    }

    [Fact]
    public void NewTable_KeepsTheValuesOfEveryKind()
    {
        using var host = ModuleTestHost.WithSchemas();
        host.DoString(PbFixtures.Lua);
        Assert.Equal("5,a,b|1,2|a=1 b=2|2x|7", host.Run<string>("""
            local K = "kinds.AllKinds"
            local t = pb.decode(K, pb.encode(K, { f_int32 = 1, r_string = { "a" }, r_int32 = { 1 }, m_string_int = { a = 1 }, f_inner = { id = 2 } })
              .. pb.encode(K, { f_int32 = 5, r_string = { "b" }, r_int32 = { 2 }, m_string_int = { b = 2 }, f_inner = { label = "x" }, far_field = 7 }))
            return t.f_int32 .. "," .. table.concat(t.r_string, ",") .. "|" .. table.concat(t.r_int32, ",")
              .. "|a=" .. t.m_string_int.a .. " b=" .. t.m_string_int.b .. "|" .. t.f_inner.id .. t.f_inner.label .. "|" .. t.far_field
            """));
        // The full fixture survives the round trip unchanged.
        Assert.True(host.Run<bool>("return same(pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', full)), pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', full), {}))"));
    }

    [Theory]
    [InlineData("'kinds.AllKinds', pb.fromhex('28')", "bad data")]
    [InlineData("'kinds.AllKinds', pb.fromhex('A2 01 FF FF FF FF 0F 01')", "r_int32: a packed value runs past the end of its field")]
    [InlineData("'kinds.AllKinds', pb.fromhex('8A 01 05 08 01')", "bad data")]
    [InlineData("'kinds.AllKinds', pb.fromhex('8A 01 03 12 01 FF')", "f_inner.label: invalid UTF-8 in a string field")]
    [InlineData("'kinds.AllKinds', pb.fromhex('28 07 2F')", "invalid wire type 7")]
    [InlineData("'legacy.Defaults', pb.fromhex('5B 60 01')", "extra: the data ended inside a group")]
    [InlineData("'kinds.AllKinds', 5", "bad argument #2")]
    [InlineData("'kinds.Nope', ''", "no message type 'kinds.Nope' is loaded")]
    public void Errors_AreTheSameOnBothPaths(string arguments, string expected)
    {
        using var host = ModuleTestHost.WithSchemas();
        // The first decode of a name finds its constructor, later ones call it from the glue's cache.
        var messages = host.Run<string>($$"""
            local function fails(t) local ok, e = pcall(function() local r = pb.decode({{arguments}}, t) return r end) assert(not ok) return e end
            return fails(nil) .. "|" .. fails(nil) .. "|" .. fails({})
            """).Split('|');
        Assert.StartsWith("test.lua:1: pb.decode: ", messages[0]);
        Assert.Contains(expected, messages[0]);
        Assert.Equal(messages[0], messages[1]);
        Assert.Equal(messages[0], messages[2]);
        // The host is still usable afterwards, on the fast path too.
        Assert.Equal(300, host.Run<long>("return pb.decode('kinds.Inner', pb.encode('kinds.Inner', { id = 300 })).id"));
    }

    [Fact]
    public void CachedConstructors_FollowOptionsStatesAndClears()
    {
        using var host = ModuleTestHost.WithSchemas();
        Assert.True(host.Run<bool>("""
            local K, bytes = "kinds.Inner", pb.encode("kinds.Inner", { id = 3 })
            assert(pb.decode(K, bytes).label == "" and pb.decode(K, bytes).label == "")
            pb.option "use_default_metatable"
            assert(getmetatable(pb.decode(K, bytes)) ~= nil, "an option change reaches cached types")
            pb.option "no_default_values"
            assert(pb.decode(K, bytes).label == nil and pb.decode(K, bytes).label == nil)
            local old = pb.state(nil)
            assert(not pcall(pb.decode, K, bytes), "a fresh state has no types")
            pb.state(old)
            assert(pb.decode(K, bytes).id == 3)
            pb.clear(K)
            assert(not pcall(pb.decode, K, bytes), "a cleared type no longer decodes")
            assert(pb.load(kinds_pb))
            return pb.decode(K, bytes).id == 3 and pb.decode(K, bytes).id == 3
            """));
    }

    [Theory]
    // Past one 64-bit word of field flags, at the constructor limit, and past it (the table path);
    // the type has three fields beside f1..fN.
    [InlineData(100)]
    [InlineData(PbConstructors.MaxFields - 3)]
    [InlineData(PbConstructors.MaxFields - 2)]
    [InlineData(260)]
    public void WideMessages_DecodeTheSameAsFilledTables(int width)
    {
        using var host = ModuleTestHost.Create();
        host.SetGlobal("wide_pb", WideSchema(width));
        host.DoString(PbFixtures.Lua);
        Assert.Equal(width, host.Run<long>($$"""
            local pb = require "pb"
            assert(pb.load(wide_pb))
            local W, n = "wide.Wide", {{width}}
            local t = { child = { f1 = 1, ["end"] = "nested" }, list = { 3, 2, 1 } }
            for i = 1, n, 3 do t["f" .. i] = i * 1000 end
            t["end"] = "last"
            -- The last fields first, then everything again: slots out of order, repeats appended.
            local bytes = pb.encode(W, { ["f" .. n] = -1, list = { 9 } }) .. pb.encode(W, t)
            local made, filled = pb.decode(W, bytes), pb.decode(W, bytes, {})
            same(made, filled)
            assert(made.f1 == 1000 and made.f2 == 0 and made["end"] == "last" and made.child["end"] == "nested")
            assert(table.concat(made.list, ",") == "9,3,2,1" and made["f" .. n] == (n % 3 == 1 and n * 1000 or -1))
            local count = 0
            for i = 1, n do if made["f" .. i] ~= nil then count = count + 1 end end
            return count
            """));
    }

    /// <summary>A proto3 type with int32 fields f1..fN, a field named like a Lua keyword, a nested message and an array.</summary>
    private static byte[] WideSchema(int width)
    {
        var message = new DescriptorProto { Name = "Wide" };
        for (var i = 1; i <= width; i++)
        {
            message.Field.Add(new FieldDescriptorProto { Name = "f" + i, Number = i, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Optional });
        }

        message.Field.Add(new FieldDescriptorProto { Name = "end", Number = width + 1, Type = FieldDescriptorProto.Types.Type.String, Label = FieldDescriptorProto.Types.Label.Optional });
        message.Field.Add(new FieldDescriptorProto { Name = "child", Number = width + 2, Type = FieldDescriptorProto.Types.Type.Message, TypeName = ".wide.Wide", Label = FieldDescriptorProto.Types.Label.Optional });
        message.Field.Add(new FieldDescriptorProto { Name = "list", Number = width + 3, Type = FieldDescriptorProto.Types.Type.Int32, Label = FieldDescriptorProto.Types.Label.Repeated });
        var file = new FileDescriptorProto { Name = "wide.proto", Package = "wide", Syntax = "proto3", MessageType = { message } };
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }
}
