using System.Text;
using Google.Protobuf;
using Waystone.Scripting.Tests.Modules.Protos;

namespace Waystone.Scripting.Tests.Modules;

/// <summary>pb against the generated C# classes and against protoc, on a schema with every field kind.</summary>
public sealed class PbCrossCheckTests
{
    [Fact]
    public void Encode_AllKinds_IsByteIdenticalToGeneratedCode()
    {
        using var host = ModuleTestHost.WithSchemas();
        host.DoString(PbFixtures.Lua);
        var fromLua = host.Run<byte[]>("return pb.encode('kinds.AllKinds', full)");
        Assert.Equal(PbFixtures.Generated().ToByteArray(), fromLua);
    }

    [Fact]
    public void Decode_GeneratedBytes_GivesTheSameTable()
    {
        using var host = ModuleTestHost.WithSchemas();
        host.DoString(PbFixtures.Lua);
        host.SetGlobal("bytes", PbFixtures.Generated().ToByteArray());
        // The oneof's absent members and the proto3 zero values come back as decode fills them in.
        Assert.True(host.Run<bool>("""
            local t = pb.decode("kinds.AllKinds", bytes)
            local expected = {}
            for k, v in pairs(full) do expected[k] = v end
            expected.opt_int32 = 0
            -- Each oneof's name says which member came, the synthetic one of a proto3 optional too.
            expected.choice = "o_inner"
            expected._opt_int32 = "opt_int32"
            return same(expected, t)
            """));
    }

    [Fact]
    public void ProtocDecode_ReadsWhatPbEncodes()
    {
        using var host = ModuleTestHost.WithSchemas();
        host.DoString(PbFixtures.Lua);
        var bytes = host.Run<byte[]>("return pb.encode('kinds.AllKinds', full)");
        var text = Encoding.UTF8.GetString(ModuleTestHost.Protoc("--decode=kinds.AllKinds allkinds.proto", bytes));
        Assert.Contains("f_int64: -9007199254740993", text);
        Assert.Contains("f_uint64: 18446744073709551615", text);
        Assert.Contains("f_enum: COLOR_NEGATIVE", text);
        Assert.Contains("far_field: 3", text);
        Assert.Contains("key: \"k\"", text);
        Assert.Contains("seconds: 1700000000", text);
    }

    [Fact]
    public void PbDecode_ReadsWhatProtocEncodes()
    {
        var text = """
            f_sint64: -5 f_string: "caf\303\251" f_enum: COLOR_GREEN r_int32: [7, 8] r_inner { id: 3 }
            m_int_inner { key: 4 value { label: "four" } } o_number: 12 f_bytes: "\000\377"
            """;
        var bytes = ModuleTestHost.Protoc("--encode=kinds.AllKinds allkinds.proto", Encoding.UTF8.GetBytes(text));
        using var host = ModuleTestHost.WithSchemas();
        host.SetGlobal("bytes", bytes);
        Assert.True(host.Run<bool>("""
            local t = pb.decode("kinds.AllKinds", bytes)
            assert(t.f_sint64 == -5 and t.f_string == "caf\u{e9}" and t.f_enum == "COLOR_GREEN", "scalars")
            assert(t.r_int32[1] == 7 and t.r_int32[2] == 8 and #t.r_int32 == 2, "packed")
            assert(t.r_inner[1].id == 3 and t.r_inner[1].label == "", "repeated message with its defaults")
            assert(t.m_int_inner[4].label == "four" and t.m_int_inner[4].id == 0, "map")
            assert(t.o_number == 12 and t.o_text == nil and t.o_inner == nil, "oneof")
            assert(t.f_bytes == "\0\255", "bytes")
            assert(t.f_inner == nil and t.f_int32 == 0 and t.f_bool == false, "absent fields")
            return true
            """));
    }

    [Fact]
    public void DemoLoginResp_RoundTripsThroughPbAndProtoc()
    {
        using var host = ModuleTestHost.WithSchemas();
        var bytes = host.Run<byte[]>("""
            login = { account_id = 42, open_id = "dev-7", new_account = true, server_time = 1754000000123,
              roles = { { role_id = 1, name = "\u{52c7}\u{8005}", role_class = "ROLE_CLASS_MAGE", level = 12 },
                        { role_id = 2, name = "Bo", role_class = 3, appearance = 7 } } }
            return pb.encode("demo.LoginResp", login)
            """);
        var text = Encoding.UTF8.GetString(ModuleTestHost.Protoc("--decode=demo.LoginResp account.proto", bytes));
        Assert.Contains("account_id: 42", text);
        Assert.Contains("role_class: ROLE_CLASS_ARCHER", text);
        Assert.Contains("server_time: 1754000000123", text);

        var again = ModuleTestHost.Protoc("--encode=demo.LoginResp account.proto", Encoding.UTF8.GetBytes(text));
        host.SetGlobal("again", again);
        Assert.True(host.Run<bool>("""
            local t = pb.decode("demo.LoginResp", again)
            return t.account_id == 42 and t.roles[1].name == "\u{52c7}\u{8005}" and t.roles[1].role_class == "ROLE_CLASS_MAGE"
              and t.roles[2].role_class == "ROLE_CLASS_ARCHER" and t.roles[2].appearance == 7 and t.new_account == true
            """));
    }

    [Fact]
    public void Proto2_PackedUnpackedAndGroups_MatchGeneratedCode()
    {
        using var host = ModuleTestHost.WithSchemas();
        var fromLua = host.Run<byte[]>("""
            return pb.encode("legacy.Defaults", { count = 0, must = "m", unpacked = { 1, 2 }, packed = { 3, 4 },
              extra = { inside = 5 }, level = "LOW" })
            """);
        var generated = new Protos.Legacy.Defaults { Count = 0, Must = "m", Extra = new Protos.Legacy.Defaults.Types.Extra { Inside = 5 }, Level = Protos.Legacy.Level.Low };
        generated.Unpacked.Add([1, 2]);
        generated.Packed.Add([3, 4]);
        Assert.Equal(generated.ToByteArray(), fromLua);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(123)]
    [InlineData(124)]
    [InlineData(125)]
    [InlineData(126)]
    [InlineData(127)]
    [InlineData(16380)]
    [InlineData(16384)]
    [InlineData(2_100_000)]
    public void Encode_OfBodiesWhoseLengthNeedsMoreBytes_IsByteIdenticalToGeneratedCode(int size)
    {
        // Each kind of length-prefixed body around the sizes where its length takes another byte:
        // a nested message, a packed run, a map entry, and messages nested in messages.
        var text = new string('x', size);
        var generated = new AllKinds
        {
            FInner = new Inner { Id = 1, Label = text },
            RInt32 = { Enumerable.Range(0, size / 4) },
            MIntInner = { [7] = new Inner { Label = text } },
            RInner = { new Inner { Label = text }, new Inner { Id = 2 } },
        };
        var tree = new Recursive { Value = 1, Child = new Recursive { Value = 2, Child = new Recursive { Value = size } } };
        for (var i = 0; i < size % 64; i++)
        {
            tree = new Recursive { Value = i, Child = tree };
        }

        generated.Tree = tree;
        var bytes = generated.ToByteArray();
        using var host = ModuleTestHost.WithSchemas();
        host.SetGlobal("bytes", bytes);
        Assert.Equal(bytes, host.Run<byte[]>("return pb.encode('kinds.AllKinds', pb.decode('kinds.AllKinds', bytes))"));
    }
}
