using Waystone.ContentBuilder.Tests.Infrastructure;

namespace Waystone.ContentBuilder.Tests;

/// <summary>The built tables and files checked by the second implementation of the formats (Python).</summary>
public sealed class IndependentCheckTests
{
    [SkippableFact]
    public void BuiltFixture_PassesTheCheck_BeforeAndAfterARebuild()
    {
        Skip.IfNot(Python.IsAvailable, "python3 is not installed");
        using var game = FixtureGame.WithProtos();
        game.Write("scripts/Main.lua", "return 1\n");
        game.Write("scripts/UI/背包说明.txt", "left out");
        game.Write("scripts/UI/Bag.lua", "return '背包'\n");
        game.Write("maps/5.map", new byte[300]);
        game.Write("maps/5.height", new byte[12]);
        game.Write("maps/5.scene.json", "{\"sceneName\": \"5\"}");
        game.Build();
        Check(game.Layout, 1);

        game.Write("scripts/UI/Bag.lua", "return '新背包'\n");
        game.Build(packageVersion: 2);
        Check(game.Layout, 2);
    }

    [SkippableFact]
    public void BuiltGameFolder_PassesTheCheck()
    {
        Skip.IfNot(Python.IsAvailable, "python3 is not installed");
        using var scratch = new FixtureGame();
        var layout = new Build.OutputLayout(Path.Combine(scratch.Root, "game-out"));
        var summary = ContentPipeline.Run(new ContentBuildOptions(SourceTree.Game, layout.Root));

        Assert.Contains(BuiltContent.ServerTable(layout, summary.ContentVersion).Keys, n => n == "luabyte/proto/demo.lua.bytes");
        Check(layout, summary.ContentVersion);
    }

    private static void Check(Build.OutputLayout layout, long contentVersion)
    {
        var (exitCode, output, error) = Python.Run(
        [
            SourceTree.Fixture("version_files/check_version_files.py"),
            "--vip", layout.ServerTable(contentVersion), "--cdn", layout.CdnPlatform,
            "--zpng", layout.PackageTable, "--package", Path.Combine(layout.StreamingAssets, "Android"),
        ]);

        Assert.True(exitCode == 0, output + error);
        Assert.Contains("\"errors\": []", output);
    }
}
