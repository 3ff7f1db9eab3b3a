using Google.Protobuf.Reflection;
using Waystone.ContentBuilder.Tests.Infrastructure;
using Waystone.Scripting;
using Waystone.Scripting.Loading;

namespace Waystone.ContentBuilder.Tests;

public sealed class ProtoSetTests
{
    [Fact]
    public void DescriptorSet_IsAScriptModuleReturningProtocOutputWithImports()
    {
        using var game = FixtureGame.WithProtos();
        game.Build();
        var record = BuiltContent.ServerTable(game.Layout, 1)["luabyte/proto/demo.lua.bytes"];

        using var host = new LuaHost(new LuaHostOptions(new DelegateScriptLoader(name => name == "proto/demo" ? BuiltContent.Served(game.Layout, record) : null)));
        var bytes = host.DoString<byte[]>("return require('proto.demo')");
        var set = FileDescriptorSet.Parser.ParseFrom(bytes);

        Assert.Equal(["common.proto", "google/protobuf/wrappers.proto", "move.proto"], set.File.Select(f => f.Name).Order(StringComparer.Ordinal));
        var move = set.File.Single(f => f.Name == "move.proto").MessageType.Single();
        Assert.Equal(("MoveReq", ".demo.Cell", ".google.protobuf.Int64Value"), (move.Name, move.Field[0].TypeName, move.Field[1].TypeName));
        Assert.True(record.needFile);
    }

    [Fact]
    public void GameProtos_CompileIntoOneSet()
    {
        using var game = new FixtureGame(FixtureGame.ProtoManifest);
        foreach (var proto in Directory.EnumerateFiles(Path.Combine(SourceTree.Game, "protos"), "*.proto"))
        {
            game.Write("protos/" + Path.GetFileName(proto), File.ReadAllBytes(proto));
        }

        game.Build();
        var record = BuiltContent.ServerTable(game.Layout, 1)["luabyte/proto/demo.lua.bytes"];
        using var host = new LuaHost(new LuaHostOptions(new DelegateScriptLoader(_ => BuiltContent.Served(game.Layout, record))));
        var set = FileDescriptorSet.Parser.ParseFrom(host.DoString<byte[]>("return require('proto.demo')"));

        Assert.Contains(set.File, f => f.Name == "msgid.proto" && f.EnumType.Any(e => e.Name == "MsgId"));
        Assert.All(set.File, f => Assert.Equal("demo", f.Package));
    }

    [Fact]
    public void ProtoSyntaxError_FailsTheBuildWithFileAndLine()
    {
        using var game = FixtureGame.WithProtos();
        game.Write("protos/broken.proto", "syntax = \"proto3\";\npackage demo;\nmessage Bad {\n  uint32 x = ;\n}\n");

        var failure = game.BuildFails();

        Assert.Contains(failure.Errors, e => e.Contains("protos/broken.proto:4:", StringComparison.Ordinal));
    }

    [Fact]
    public void ProtoSetWithoutProtos_FailsTheBuild()
    {
        using var game = new FixtureGame(FixtureGame.ProtoManifest);

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains("protos: no .proto files for protoSets[0] (module proto/demo)", error);
    }
}
