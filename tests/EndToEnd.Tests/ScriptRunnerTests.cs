using Google.Protobuf;
using Google.Protobuf.Reflection;
using Waystone.App.Boot;
using Waystone.EndToEnd.Tests.Infrastructure;

namespace Waystone.EndToEnd.Tests;

/// <summary><c>waystone --lua FILE args</c> in a process of its own, the way game teams run protocol scripts.</summary>
[Collection(nameof(AppCollection))]
public sealed class ScriptRunnerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Script_PrintsAndGetsItsArguments()
    {
        File.WriteAllText(_folder.Combine("helper.lua"), "return { twice = function(s) return s .. s end }");
        var script = Write("main.lua", """
            local helper = require "helper"
            print("count", select("#", ...), arg.n)
            for i, v in ipairs({ ... }) do print(i, v, helper.twice(v)) end
            print(arg[0] == SELF, nil, 1.5, true)
            """.Replace("SELF", Quote(_folder.Combine("main.lua")), StringComparison.Ordinal));

        var (exit, output, errors) = AppProcess.Run(["--lua", script, "one", "two words", "", "--frames"]);

        Assert.Equal(string.Empty, errors);
        Assert.Equal(ExitCodes.Success, exit);
        Assert.Equal(
            ["count\t4\t4", "1\tone\toneone", "2\ttwo words\ttwo wordstwo words", "3\t\t", "4\t--frames\t--frames--frames", "true\tnil\t1.5\ttrue"],
            Lines(output));
    }

    [Fact]
    public void Script_UsesPbStructAndCjson()
    {
        // message Hero { int32 id = 1; string name = 2; repeated sint32 marks = 3; }
        var set = new FileDescriptorSet
        {
            File =
            {
                new FileDescriptorProto
                {
                    Name = "hero.proto", Package = "game", Syntax = "proto3",
                    MessageType =
                    {
                        new DescriptorProto
                        {
                            Name = "Hero",
                            Field =
                            {
                                Field("id", 1, FieldDescriptorProto.Types.Type.Int32),
                                Field("name", 2, FieldDescriptorProto.Types.Type.String),
                                Field("marks", 3, FieldDescriptorProto.Types.Type.Sint32, repeated: true),
                            },
                        },
                    },
                },
            },
        };
        File.WriteAllBytes(_folder.Combine("hero.pb"), set.ToByteArray());
        var script = Write("proto.lua", """
            local pb, struct, cjson = require "pb", require "struct", require "cjson"
            assert(pb.loadfile((...)))
            local bytes = pb.encode("game.Hero", { id = 150, name = "hi", marks = { -1, 2 } })
            print(pb.tohex(bytes))
            local hero = pb.decode("game.Hero", bytes)
            print(hero.id, hero.name, table.concat(hero.marks, ","))
            print(pb.tohex(struct.pack("<I2s", 513, "ab")), struct.unpack("<I2", "\1\2"))
            local doc = cjson.decode('{"hero":{"id":7,"tags":["a",null]}}')
            print(doc.hero.id, doc.hero.tags[1], doc.hero.tags[2] == cjson.null, cjson.encode({ 1, "x", false }))
            print(require("cjson.safe").decode("{"))
            """);

        var (exit, output, errors) = AppProcess.Run(["--lua", script, _folder.Combine("hero.pb")]);

        Assert.Equal(string.Empty, errors);
        Assert.Equal(ExitCodes.Success, exit);
        var lines = Lines(output);
        Assert.Equal(5, lines.Length);
        // Tag 1 varint 150, tag 2 "hi", tag 3 packed zigzag -1 → 1, 2 → 4.
        Assert.Equal("08 96 01 12 02 68 69 1A 02 01 04", lines[0]);
        Assert.Equal("150\thi\t-1,2", lines[1]);
        Assert.Equal("01 02 61 62 00\t513\t3", lines[2]);
        Assert.Equal("7\ta\ttrue\t[1,\"x\",false]", lines[3]);
        Assert.StartsWith("nil\t", lines[4], StringComparison.Ordinal);
    }

    [Theory]
    // A script error: the message with the script's line, then a traceback through the calling function.
    [InlineData("print('before')\nlocal function inner() error('boom') end\ninner()", "before", "bad.lua:2: boom", "in local 'inner'")]
    // An error raised by a native module reaches the script line that called it.
    [InlineData("local pb = require 'pb'\npb.encode('nope.Nope', {})", "", "bad.lua:2: pb.encode: no message type 'nope.Nope' is loaded", "stack traceback")]
    [InlineData("local cjson = require 'cjson'\n\ncjson.decode('[1,')", "", "bad.lua:3: cjson.decode:", "stack traceback")]
    [InlineData("error({ code = 5 })", "", "waystone: ", "stack traceback")]
    [InlineData("local x = = 1", "", "bad.lua:1:", "")]
    public void UncaughtError_ExitsNonZeroWithMessageAndTraceback(string source, string printed, string message, string traceback)
    {
        var script = Write("bad.lua", source);

        var (exit, output, errors) = AppProcess.Run(["--lua", script]);

        Assert.Equal(ExitCodes.Failure, exit);
        Assert.Equal(printed, output.Trim());
        var lines = Lines(errors);
        Assert.StartsWith("waystone: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(message, lines[0], StringComparison.Ordinal);
        Assert.Contains(traceback, errors, StringComparison.Ordinal);
    }

    [Fact]
    public void MissingScript_ExitsNonZero()
    {
        var (exit, output, errors) = AppProcess.Run(["--lua", _folder.Combine("absent.lua")]);

        Assert.Equal(ExitCodes.Failure, exit);
        Assert.Equal(string.Empty, output);
        Assert.Contains("no script file", errors, StringComparison.Ordinal);
    }

    private string Write(string name, string source)
    {
        var path = _folder.Combine(name);
        File.WriteAllText(path, source);
        return path;
    }

    private static FieldDescriptorProto Field(string name, int number, FieldDescriptorProto.Types.Type type, bool repeated = false) => new()
    {
        Name = name,
        Number = number,
        Type = type,
        Label = repeated ? FieldDescriptorProto.Types.Label.Repeated : FieldDescriptorProto.Types.Label.Optional,
    };

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal) + "\"";

    private static string[] Lines(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).TrimEnd('\n').Split('\n');
}
