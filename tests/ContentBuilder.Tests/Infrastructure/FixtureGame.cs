using System.Text;
using Waystone.ContentBuilder.Build;

namespace Waystone.ContentBuilder.Tests.Infrastructure;

/// <summary>A small game folder in a temporary directory, with an output folder beside it; deleted on dispose.</summary>
public sealed class FixtureGame : IDisposable
{
    /// <summary>Scripts needed before start and shipped in the package; map data in the background, server only.</summary>
    public const string DefaultManifest = """
        {
          "config": {
            "CDN_URL": "http://cdn.waystone.invalid/",
            "SERVERLIST_URL": "http://cdn.waystone.invalid/serverlist",
            "QUDAO": "0",
            "RELEASE_ENABLE": "0"
          },
          "files": [
            { "match": "luabyte/**", "needFile": true, "package": "base.pak" },
            { "match": "Byte/**", "needFile": false }
          ]
        }
        """;

    /// <summary><see cref="DefaultManifest"/> with the descriptor set of protos/ as the module "proto/demo".</summary>
    public static readonly string ProtoManifest = DefaultManifest.Replace(
        "\"files\": [", "\"protoSets\": [ { \"module\": \"proto/demo\", \"folder\": \"protos\" } ],\n  \"files\": [", StringComparison.Ordinal);

    public FixtureGame(string manifest = DefaultManifest)
    {
        Root = Directory.CreateTempSubdirectory("waystone-builder-").FullName;
        Game = Path.Combine(Root, "game");
        Out = Path.Combine(Root, "out");
        Directory.CreateDirectory(Game);
        WriteManifest(manifest);
    }

    /// <summary>A game with <see cref="ProtoManifest"/> and two protos, one importing the other and a well-known type.</summary>
    public static FixtureGame WithProtos()
    {
        var game = new FixtureGame(ProtoManifest);
        game.Write("protos/common.proto", "syntax = \"proto3\";\npackage demo;\nmessage Cell { uint32 x = 1; uint32 y = 2; }\n");
        game.Write("protos/move.proto", "syntax = \"proto3\";\npackage demo;\nimport \"common.proto\";\nimport \"google/protobuf/wrappers.proto\";\nmessage MoveReq { repeated Cell path = 1; google.protobuf.Int64Value at = 2; }\n");
        return game;
    }

    public string Root { get; }

    public string Game { get; }

    public string Out { get; }

    public OutputLayout Layout => new(Out);

    public void WriteManifest(string json) => Write("content.json", json);

    public void Write(string gameRelative, string text) => Write(gameRelative, Encoding.UTF8.GetBytes(text));

    public void Write(string gameRelative, byte[] bytes)
    {
        var path = Path.Combine(Game, gameRelative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public void Delete(string gameRelative) => File.Delete(Path.Combine(Game, gameRelative));

    public BuildSummary Build(long? packageVersion = null, string channel = ContentBuildOptions.DefaultChannel, string? outFolder = null) =>
        ContentPipeline.Run(new ContentBuildOptions(Game, outFolder ?? Out, channel, packageVersion));

    /// <summary>The builder's command line over this game; exit code and what it printed.</summary>
    public (int ExitCode, string Output, string Errors) Run(params string[] extra)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        var code = Program.Run(["--game", Game, "--out", Out, .. extra], output, errors);
        return (code, output.ToString(), errors.ToString());
    }

    public ContentBuildException BuildFails(long? packageVersion = null) =>
        Assert.Throws<ContentBuildException>(() => Build(packageVersion));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
