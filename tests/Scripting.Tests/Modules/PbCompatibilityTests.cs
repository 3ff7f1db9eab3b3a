/*
 * Runs Lua snippets against the pb modules and compares what they return, joined into one line of
 * text, with an expected line. The data-driven tests take the snippet from a row, while the load
 * tests first build descriptor sets with PbSchemaSets, hand them to Lua as global byte strings and
 * then drive pb.load from the script. Both go through Joined, which makes the snippet a function
 * body, so a snippet has to return its results itself. Rows set options, clear fields and swap the
 * state, so each case makes its own host and starts from freshly loaded schemas.
 */
using static Waystone.Scripting.Tests.Modules.PbSchemaSets;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Waystone.Scripting.Tests.Modules;

/// <summary>pb and its submodules as scripts written for the C library use them.</summary>
public sealed class PbCompatibilityTests
{
    /// <summary>
    /// In the fromhex row, D2 02 is the tag of field 42 with a two-byte body (08 01), and C8 02 is
    /// the tag of field 41 with the varint 5. Both belong to the oneof, and the later one on the
    /// wire must win, hence o_number. pb.field returns name, number, type, default and label, and
    /// for a oneof member also the oneof's name and index, which is why those rows select from the
    /// sixth value. Lua cuts a call that is not last in a return list to one value, so pb.field for
    /// COLOR_RED shows only its name.
    /// </summary>
    [Theory]
    // load answers the position after the bytes it read; decode without data is an empty message.
    [InlineData("return select(2, pb.load(demo_pb)) == #demo_pb + 1", "true")]
    [InlineData("return pb.decode('kinds.Inner').id, pb.decode('kinds.Inner').label", "0 ")]
    // Oneofs: the oneof's name holds the member that came, the synthetic oneof of an optional too.
    [InlineData("return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { o_text = 'hi' })).choice", "o_text")]
    [InlineData("return pb.decode('kinds.AllKinds', pb.fromhex('D2 02 02 08 01 C8 02 05')).choice", "o_number")]
    [InlineData("return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { opt_int32 = 5 }))._opt_int32", "opt_int32")]
    [InlineData("local t = {} pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { o_inner = { id = 1 } }), t) return t.choice", "o_inner")]
    [InlineData("pb.option 'use_default_metatable' return pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { o_number = 3 })).choice", "o_number")]
    [InlineData("local t = pb.decode('kinds.AllKinds', '') return t.choice, t._opt_int32", "nil nil")]
    [InlineData("return select(6, pb.field('kinds.AllKinds', 'o_text'))", "choice 0")]
    [InlineData("return select(6, pb.field('kinds.AllKinds', 'opt_int32'))", "_opt_int32 1")]
    // Fields by number, enums as field lists.
    [InlineData("return pb.field('kinds.AllKinds', 16)", "f_enum 16 .kinds.Color nil optional")]
    [InlineData("local r = {} for name, number in pb.fields('kinds.Color') do r[#r + 1] = name .. '=' .. number end return table.concat(r, ',')", "COLOR_NONE=0,COLOR_RED=1,COLOR_GREEN=2,COLOR_NEGATIVE=-3")]
    [InlineData("return pb.field('kinds.Color', 'COLOR_RED'), pb.field('kinds.Color', 2)", "COLOR_RED COLOR_GREEN 2")]
    // The iterators go on from the name they are given, and end at one they do not know.
    [InlineData("local f = pb.types() local first = f() return tostring(f(nil, '.no.Such')), f(nil, first) ~= first", "nil true")]
    [InlineData("local f = pb.fields('kinds.Inner') return select('#', f(nil, 'label')), tostring((f(nil, 'nope'))), f(nil, 'id')", "0 nil label 2 string nil optional")]
    // clear(type, field) takes one field away.
    [InlineData("pb.clear('kinds.Inner', 'label') return tostring(pb.field('kinds.Inner', 'label')), pb.field('kinds.Inner', 'id'), pb.tohex(pb.encode('kinds.Inner', { id = 1, label = 'x' }))", "nil id 08 01")]
    [InlineData("pb.clear('kinds.Inner', 'label') assert(pb.load(kinds_pb)) return pb.field('kinds.Inner', 'label')", "label 2 string nil optional")]
    // Defaults: proto3 arrays and maps are empty tables; proto2 keeps only declared defaults.
    [InlineData("local t = pb.decode('kinds.AllKinds', '') local n = 0 for _ in ipairs(t.r_string) do n = n + 1 end return #t.r_int32, n, type(t.m_string_int), next(t.m_int_inner)", "0 0 table nil")]
    [InlineData("return tostring(pb.decode('legacy.Defaults', '').unpacked)", "nil")]
    [InlineData("pb.option 'no_default_values' return tostring(pb.decode('kinds.AllKinds', '').r_int32)", "nil")]
    [InlineData("pb.option 'no_default_values' pb.option 'decode_default_array' local t = pb.decode('kinds.AllKinds', '') return type(t.r_int32), type(t.m_string_int)", "table table")]
    [InlineData("local d = pb.defaults('legacy.Defaults') return tostring(d.plain), d.count, tostring(d.must)", "nil 777 nil")]
    [InlineData("local d = pb.defaults('kinds.Inner') return d.id, d.label == ''", "0 true")]
    [InlineData("pb.option 'use_default_metatable' local t = pb.decode('legacy.Defaults', '') return getmetatable(t) == pb.defaults('legacy.Defaults'), t.count, rawget(t, 'count')", "true 777 nil")]
    [InlineData("local mt = {} pb.defaults('*arr', mt) return getmetatable(pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { r_int32 = { 1 } })).r_int32) == mt", "true")]
    [InlineData("pb.option 'decode_default_message' local t = pb.decode('kinds.AllKinds', '') return t.tree.value, tostring(t.tree.child), t.stamp.seconds", "0 nil 0")]
    // Numeric strings pass for numbers.
    [InlineData("local t = pb.decode('kinds.AllKinds', pb.encode('kinds.AllKinds', { f_double = '1.5', f_float = '0.25', f_int32 = '12', f_int64 = '7.0', f_enum = '2' })) return t.f_double, t.f_float, t.f_int32, t.f_int64, t.f_enum", "1.5 0.25 12 7 COLOR_GREEN")]
    // States.
    [InlineData("local s = pb.state() pb.state(nil) assert(pb.type('kinds.Inner') == nil) s:setdefault() return pb.type('kinds.Inner')", ".kinds.Inner Inner message")]
    public void Calls_BehaveAsTheCLibrary(string code, string expected)
    {
        // The snippets use pb, demo_pb and kinds_pb as globals without a require, so the host must
        // come from WithSchemas and not from Create.
        using var host = ModuleTestHost.WithSchemas();
        // Joined packs the results with their count, so a nil in the middle or at the end still
        // appears as "nil" in the expected text. Without the count, a result such as "nil nil"
        // could not be told from no result at all.
        Assert.Equal(expected, host.Run<string>(Joined(code)));
    }

    /// <summary>
    /// Lua's \8\150\1 are decimal escapes: 8 is a whole varint, and 150 1 is the varint 22 + 1 *
    /// 128 = 150. In the 'c*c' row the first c takes 2 bytes, the star goes back to byte 1 and the
    /// last c takes 3, giving ab and abc. Zigzag decoding maps 1 to -1, 4 to 2, and -1 (all 64 bits
    /// set) to the smallest integer. Under int64_as_string the negative results carry a "#" while 1
    /// and 2 stay plain, and encode_float has a 32-bit result that the hexstring option leaves as a
    /// number.
    /// </summary>
    [Theory]
    // Module-level buffer and slice functions, and the module tables as constructors.
    [InlineData("return pb.tohex(buffer.pack('vv', 1, 300))", "01 AC 02")]
    [InlineData("return buffer.tohex('\\1\\2'), buffer.result('abc', 2)", "01 02 bc")]
    [InlineData("return buffer('\\1'):pack('v', 2):tohex()", "01 02")]
    [InlineData("return slice('\\8\\150\\1'):unpack('vv')", "8 150")]
    [InlineData("return slice.unpack('\\8\\150\\1', 'vv')", "8 150")]
    [InlineData("local s = slice.new('\\1\\2\\3') s:unpack('v') return s:tohex(), s:tohex(2)", "02 03 03")]
    // Counts and positions may come as numeric strings.
    [InlineData("return pb.tohex('\\1\\2\\3', '2'), slice.new('abcd'):unpack('c*c', '2', '1', 3)", "02 03 ab abc")]
    // leave() past the first view is an error.
    [InlineData("local s = slice.new('\\2\\1\\1') s:enter() local _, n = s:leave() return n, tostring(pcall(s.leave, s))", "1 false")]
    [InlineData("local s = slice.new('\\2\\1\\1') s:enter() return select(2, pcall(s.leave, s, 2))", "pb.slice.leave: cannot leave 2 levels: 1 entered")]
    // conv's 64-bit results follow the int64 option.
    [InlineData("pb.option 'int64_as_string' return conv.decode_sint64(1), conv.decode_sint64(-1), conv.encode_sint64(-1), conv.decode_sint64(4)", "#-1 #-9223372036854775808 1 2")]
    [InlineData("pb.option 'int64_as_hexstring' return conv.encode_double(1.5), conv.encode_float('1')", "#0x3ff8000000000000 1065353216")]
    public void Submodules_BehaveAsTheCLibrary(string code, string expected)
    {
        using var host = ModuleTestHost.WithSchemas();
        // These have to be globals: the snippet runs as a separate chunk, which could not see
        // locals declared here.
        host.DoString("buffer, slice, conv = require 'pb.buffer', require 'pb.slice', require 'pb.conv'");
        Assert.Equal(expected, host.Run<string>(Joined(code)));
    }

    /// <summary>
    /// Each default is text that does not parse as a number of the field's type, so pb.load must
    /// fail on the schema's content although the descriptor bytes themselves are well formed.
    /// </summary>
    [Theory]
    [InlineData(Type.Int32, "abc")]
    [InlineData(Type.Int64, "xyz")]
    [InlineData(Type.Float, "nil")]
    public void Load_ThatFails_LeavesTheStateAsItWas(Type type, string defaultValue)
    {
        using var host = ModuleTestHost.WithSchemas();
        // Field x is valid and only y carries the bad default, so the message is partly usable.
        // Neither it nor t.Bad may remain after the failure.
        host.SetGlobal("bad", Set(File("bad.proto", "proto2", Message("Bad", Scalar("x", 1, Type.Int32), Scalar("y", 2, type, defaultValue)))));
        host.SetGlobal("good", Set(File("good.proto", "proto2", Message("Good", Scalar("x", 1, Type.Int32, "5")))));
        // The seven results are, in order: load's false and position 0, a message that quotes the
        // default and shows no .NET type name, no t.Bad, kinds.Inner still known, a later good
        // load with unchanged encoding, and the proto2 default 5. That default is read from
        // pb.defaults because decode leaves it out of the table. The replaced y_default becomes a
        // quoted Lua string, and find runs in plain mode, so the default is not taken as a
        // pattern.
        Assert.Equal("false 0 true nil .kinds.Inner true 5", host.Run<string>(Joined("""
            local before = pb.encode("kinds.Inner", { id = 1 })
            local ok, n, message = pb.load(bad)
            local clean = type(message) == "string" and not message:find("System%.") and message:find("'" .. y_default .. "'", 1, true) ~= nil
            local after = pb.type("t.Bad")
            local inner = pb.type("kinds.Inner")
            local loaded = pb.load(good) and pb.encode("kinds.Inner", { id = 1 }) == before
            return ok, n, clean, tostring(after), inner, loaded, pb.decode("t.Good", "").x == nil and pb.defaults("t.Good").x
            """.Replace("y_default", "'" + defaultValue + "'", StringComparison.Ordinal))));
    }

    /// <summary>
    /// The sets share one file name but define different types. A second load under the name must
    /// add to the first, and only a type defined again may be replaced.
    /// </summary>
    [Fact]
    public void Load_UnderANameAlreadyLoaded_KeepsTheEarlierTypes()
    {
        using var host = ModuleTestHost.WithSchemas();
        host.SetGlobal("first", Set(File("", "proto3", Message("A", Scalar("a", 1, Type.Int32)))));
        host.SetGlobal("second", Set(File("", "proto3", Message("B", Scalar("b", 1, Type.String)))));
        // Field number 1 and its type stay the same while the name changes, so the script can tell
        // by name alone which definition of t.A is in force.
        host.SetGlobal("again", Set(File("", "proto3", Message("A", Scalar("renamed", 1, Type.Int32)))));
        var uses = File("uses.proto", "proto3", Message("C", Of("a", 1, ".t.A"), Of("b", 2, ".t.B")));
        // File takes no imports, so the dependency is added afterwards. Message C needs A from one
        // loaded set and B from another, so this single import has to reach both.
        uses.Dependency.Add("");
        host.SetGlobal("uses", Set(uses));
        // In "local again = pb.load(again)" the argument is still the global set, because a Lua
        // local comes into scope only after its own statement. Each local also takes just the
        // first of load's results, the success flag.
        Assert.Equal("true true 7 x nil 9 9 x", host.Run<string>(Joined("""
            local a = pb.load(first)
            local b = pb.load(second)
            local n = pb.decode("t.A", pb.encode("t.A", { a = 7 })).a
            local s = pb.decode("t.B", pb.encode("t.B", { b = "x" })).b
            -- The same type defined again replaces the earlier one; the file's other types stay.
            local again = pb.load(again)
            local old = pb.field("t.A", "a")
            local renamed = pb.decode("t.A", pb.encode("t.A", { renamed = 9 })).renamed
            -- Importing the name imports every file loaded under it.
            assert(pb.load(uses))
            local c = pb.decode("t.C", pb.encode("t.C", { a = { renamed = 9 }, b = { b = "x" } }))
            return a and b, again, n, s, tostring(old), renamed, c.a.renamed, c.b.b
            """)));
    }

    /// <summary>
    /// Three different types are nested here, so filling can go down to the leaf. For a type that
    /// contains itself it has to stop, as the t.tree.child row above expects with nil.
    /// </summary>
    [Fact]
    public void DecodeDefaultMessage_FillsEveryLevel()
    {
        using var host = ModuleTestHost.WithSchemas();
        // Outer names Middle, and Middle names Leaf, before either is declared, so loading must
        // not depend on the order of the messages.
        host.SetGlobal("nested", Set(File("nested.proto", "proto3",
            Message("Outer", Of("middle", 1, ".t.Middle")),
            Message("Middle", Of("leaf", 1, ".t.Leaf"), Scalar("n", 2, Type.Int32)),
            Message("Leaf", Scalar("v", 1, Type.String)))));
        // The first decode shows that an absent message stays nil until the option is set, and the
        // option applies to the decodes after it. In partial, middle did come on the wire with n =
        // 1 but without leaf, so defaults must also be filled inside messages that were read, not
        // just inside those that were made up.
        Assert.Equal("0  table true", host.Run<string>(Joined("""
            assert(pb.load(nested))
            local t = pb.decode("t.Outer", "")
            assert(t.middle == nil)
            pb.option "decode_default_message"
            t = pb.decode("t.Outer", "")
            local partial = pb.decode("t.Outer", pb.encode("t.Outer", { middle = { n = 1 } }))
            return t.middle.n, t.middle.leaf.v, type(t.middle.leaf), partial.middle.leaf.v == ""
            """)));
    }

    /// <summary>Runs the code as a function and joins what it returns with spaces.</summary>
    private static string Joined(string code) =>
        "local r = table.pack((function() " + code + " end)()) for i = 1, r.n do r[i] = tostring(r[i]) end return table.concat(r, ' ', 1, r.n)";
}
