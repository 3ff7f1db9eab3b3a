using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Google.Protobuf;
using Waystone.Scripting.Tests.Modules.Protos;

namespace Waystone.Scripting.Tests.Modules;

/// <summary>
/// pb.decode's wire reading against Google.Protobuf's parser on the same bytes: damaged messages are
/// accepted or refused alike, and what both accept decodes to the same values.
/// </summary>
public sealed class PbReaderTests : IDisposable
{
    private readonly LuaHost _host = ModuleTestHost.WithSchemas();
    private readonly byte[] _valid = PbFixtures.Generated().ToByteArray();

    public PbReaderTests()
    {
        _host.DoString("""
            -- The decoded table encoded again, or nil with the message in decode_error.
            function try_decode(bytes, into)
              local ok, v = pcall(pb.decode, "kinds.AllKinds", bytes, into and {} or nil)
              decode_error = not ok and v or nil
              return ok and pb.encode("kinds.AllKinds", v) or nil
            end
            function try_recursive(bytes) return (pcall(pb.decode, "kinds.Recursive", bytes)) end
            """);
    }

    public void Dispose() => _host.Dispose();

    [Property(MaxTest = 3000)]
    public void DamagedMessages_AreRefusedExactlyWhenTheGeneratedParserRefusesThem(int seed, bool intoTable)
    {
        var random = new Random(seed);
        var bytes = _valid.ToArray();
        switch (random.Next(3))
        {
            case 0:
                // Cut off anywhere: inside a tag, a length, a value or a nested message.
                bytes = bytes[..random.Next(bytes.Length)];
                break;
            case 1:
                for (var i = random.Next(1, 4); i > 0; i--)
                {
                    bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                }

                break;
            default:
                // A stretch of the message repeated: fields come twice, runs join.
                var start = random.Next(bytes.Length);
                var length = random.Next(1, bytes.Length - start + 1);
                bytes = [.. bytes, .. bytes.AsSpan(start, length)];
                break;
        }

        AllKinds? generated;
        try
        {
            generated = AllKinds.Parser.ParseFrom(bytes);
        }
        catch (InvalidProtocolBufferException)
        {
            generated = null;
        }

        using var globals = _host.Globals;
        using var decode = globals.GetFunction("try_decode")!;
        decode.Call(bytes, intoTable, out byte[]? again);
        if (generated is null)
        {
            Assert.True(again is null, $"pb.decode accepted what the generated parser refuses: {Convert.ToHexString(bytes)}");
            return;
        }

        var error = globals.Get<string>("decode_error");
        // Where pb is the stricter: it checks UTF-8 where the generated parser substitutes, and it
        // refuses wire types 6 and 7, which the generated parser skips without reading inside the
        // well-known wrapper messages. Everything else both must accept.
        if (again is null && (error?.Contains("invalid UTF-8", StringComparison.Ordinal) == true || error?.Contains("invalid wire type", StringComparison.Ordinal) == true))
        {
            return;
        }

        Assert.True(again is not null, $"pb.decode refused what the generated parser reads ({error}): {Convert.ToHexString(bytes)}");
        // Same values: what pb decoded, encoded again, reads as what the generated parser read.
        // JSON leaves out unknown fields, which pb drops.
        Assert.Equal(JsonFormatter.Default.Format(generated), JsonFormatter.Default.Format(AllKinds.Parser.ParseFrom(again)));
    }

    [Theory]
    [InlineData(98)]
    [InlineData(99)]
    [InlineData(100)]
    [InlineData(101)]
    public void NestingLimit_IsTheGeneratedParsers(int depth)
    {
        var message = new Recursive { Value = depth };
        for (var i = 0; i < depth; i++)
        {
            message = new Recursive { Value = i, Child = message };
        }

        // The generated writer has no depth limit; its parser has.
        AssertSameVerdict(message.ToByteArray());
    }

    [Theory]
    [InlineData("well formed, three levels", "08 01 12 06 08 02 12 02 08 03")]
    [InlineData("inner length past the enclosing message, inside the data", "08 01 12 06 08 02 12 04 08 03 08 05")]
    [InlineData("inner length past the data", "08 01 12 06 08 02 12 09 08 03")]
    [InlineData("enclosing message cut off inside the inner one", "08 01 12 06 08 02 12 02 08")]
    [InlineData("unknown group inside a nested message", "08 01 12 06 0B 08 01 0C 08 02")]
    [InlineData("end-group tag in a nested message", "08 01 12 02 0C 08")]
    public void NestedLengths_AreCheckedLikeTheGeneratedParser(string name, string hex)
    {
        _ = name;
        AssertSameVerdict(Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));
    }

    private void AssertSameVerdict(byte[] recursive)
    {
        bool generatedReads;
        try
        {
            Recursive.Parser.ParseFrom(recursive);
            generatedReads = true;
        }
        catch (InvalidProtocolBufferException)
        {
            generatedReads = false;
        }

        using var globals = _host.Globals;
        using var decode = globals.GetFunction("try_recursive")!;
        decode.Call(recursive, out bool ok);
        Assert.Equal(generatedReads, ok);
    }

    [Theory]
    [InlineData("unknown group holding a nested group", "08 07 D3 06 08 01 DB 06 10 02 DC 06 D4 06 12 01 7A", "7z")]
    [InlineData("unknown fields of every wire type before known ones", "B8 06 01 C1 06 0102030405060708 CA 06 02 AA BB C5 06 01020304 08 07 12 01 7A", "7z")]
    public void Skipping_LandsOnTheNextField(string name, string hex, string expected)
    {
        _ = name;
        _host.SetGlobal("bytes", Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal)));
        Assert.Equal(expected, _host.Run<string>("local t = pb.decode('kinds.Inner', bytes) return t.id .. t.label"));
    }

    [Fact]
    public void RepeatedFieldWithATwoByteTag_ReadsEveryElementAcrossRuns()
    {
        // r_string (field 23) has a two-byte tag; two runs with another field between them.
        var message = new AllKinds { RString = { "a", "bb", "ccc" }, FInt32 = 5 };
        var tail = new AllKinds { RString = { "dddd" } };
        _host.SetGlobal("bytes", (byte[])[.. message.ToByteArray(), .. tail.ToByteArray()]);
        Assert.Equal("a,bb,ccc,dddd 5", _host.Run<string>("local t = pb.decode('kinds.AllKinds', bytes) return table.concat(t.r_string, ',') .. ' ' .. t.f_int32"));
    }
}
