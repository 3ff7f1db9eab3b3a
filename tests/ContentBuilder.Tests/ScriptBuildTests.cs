using Waystone.ContentBuilder.Tests.Infrastructure;
using Waystone.Scripting;
using Waystone.Scripting.Loading;

namespace Waystone.ContentBuilder.Tests;

public sealed class ScriptBuildTests
{
    [Fact]
    public void BuiltScripts_LoadFromThePackageAndTheServer_WithScriptNameAndLineInErrors()
    {
        using var game = new FixtureGame();
        game.Write("scripts/Main.lua", "local Bag = require('UI.Bag')\nreturn Bag.Use(3)\n");
        game.Write("scripts/UI/Bag.lua", "local Bag = {}\nfunction Bag.Use(n)\n  if n > 20 then\n    error('no slot ' .. n)\n  end\n  return n * 2\nend\nreturn Bag\n");
        game.Build();
        var table = BuiltContent.ServerTable(game.Layout, 1);

        // Bundle mode reads "luabyte/" + name + ".lua.bytes" through the data-file reader.
        foreach (var read in new Func<string, byte[]?>[]
        {
            name => BuiltContent.FromPackage(game.Layout, "luabyte/" + name + ".lua.bytes"),
            name => BuiltContent.Served(game.Layout, table["luabyte/" + name + ".lua.bytes"]),
        })
        {
            using var host = new LuaHost(new LuaHostOptions(new DelegateScriptLoader(read)));
            Assert.Equal(6, host.DoString<long>("return require('Main')"));
            var error = Assert.Throws<ScriptException>(() => host.DoString("require('UI.Bag').Use(21)"));
            Assert.StartsWith("luabyte/UI/Bag.lua:4: no slot 21", error.LuaMessage);
            Assert.Contains("luabyte/UI/Bag.lua:4:", error.Traceback);
        }
    }

    [Fact]
    public void SyntaxErrors_FailTheBuildWithFileAndLine_AndLeaveTheOutputAsItWas()
    {
        using var game = new FixtureGame();
        game.Write("scripts/Main.lua", "return 1\n");
        game.Build();
        var before = BuiltContent.Snapshot(game.Out);
        game.Write("scripts/Main.lua", "return 2\n");
        game.Write("scripts/UI/Broken.lua", "local a = 1\nlocal b = = 2\n");
        game.Write("scripts/UI/Open.lua", "function f()\n  return 1\n");

        var failure = game.BuildFails();

        Assert.Collection(
            failure.Errors,
            e => Assert.Matches(@"scripts/UI/Broken\.lua:2: unexpected symbol near '='$", e),
            e => Assert.Matches(@"scripts/UI/Open\.lua:3: 'end' expected", e));
        Assert.All(failure.Errors, e => Assert.StartsWith(game.Game, e));
        Assert.Equal(before, BuiltContent.Snapshot(game.Out));
    }

    [Theory]
    [InlineData("scripts/UI/Bag.Item.lua", "no \".\" before \".lua\"")]
    [InlineData("scripts/UI/my bag.lua", "not a usable script name")]
    [InlineData("scripts/界面/Bag.lua", "not a usable script name")]
    public void UnusableScriptName_FailsTheBuild(string path, string expected)
    {
        using var game = new FixtureGame();
        game.Write(path, "return 1\n");

        var failure = game.BuildFails();

        var error = Assert.Single(failure.Errors);
        Assert.Contains(path, error);
        Assert.Contains(expected, error);
    }

    [SkippableFact]
    public void NamesDifferingOnlyInCase_FailTheBuild()
    {
        using var game = new FixtureGame();
        game.Write("scripts/ui/Bag.lua", "return 1\n");
        game.Write("scripts/UI/Bag.lua", "return 2\n");
        Skip.If(File.ReadAllText(Path.Combine(game.Game, "scripts/ui/Bag.lua")) == "return 2\n", "a case-insensitive file system keeps one file");

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains("differ only in case", error);
    }

    [Fact]
    public void OtherFilesInScripts_AreLeftOutWithAWarning()
    {
        using var game = new FixtureGame();
        game.Write("scripts/Main.lua", "return 1\n");
        game.Write("scripts/README.md", "notes");
        game.Write("scripts/.hidden/Skip.lua", "this is not lua");

        var summary = game.Build();

        Assert.Equal(1, summary.Files);
        Assert.Single(summary.Warnings, w => w.Contains("README.md: not a .lua file", StringComparison.Ordinal));
        Assert.DoesNotContain(summary.Warnings, w => w.Contains("Skip.lua", StringComparison.Ordinal));
    }
}
