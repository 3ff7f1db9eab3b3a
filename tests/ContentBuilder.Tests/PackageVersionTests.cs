using Waystone.ContentBuilder.Tests.Infrastructure;

namespace Waystone.ContentBuilder.Tests;

public sealed class PackageVersionTests
{
    private static FixtureGame TwoScriptsAndAMap()
    {
        var game = new FixtureGame();
        game.Write("scripts/Main.lua", "return 1\n");
        game.Write("scripts/UI/Bag.lua", "return 2\n");
        game.Write("maps/5.map", new byte[] { 0, 8, 0 });
        return game;
    }

    [Fact]
    public void FirstBuild_ShipsPackageOne_WithThePackagedFilesAndConfiguration()
    {
        using var game = TwoScriptsAndAMap();

        var summary = game.Build();

        var package = BuiltContent.PackageTable(game.Layout);
        var table = BuiltContent.ServerTable(game.Layout, 1);
        Assert.Equal((1L, true, 2), (summary.PackageVersion, summary.PackageWritten, summary.PackageFiles));
        Assert.Equal(1, package.versionV);
        Assert.Equal(["base.pak"], package.zipList.Select(a => a.fileName));
        Assert.All(package.list1, e => Assert.Equal(table[e.fileName].md5, e.md5));
        Assert.Equal(BuiltContent.Served(game.Layout, table["luabyte/UI/Bag.lua.bytes"]), BuiltContent.FromPackage(game.Layout, "luabyte/UI/Bag.lua.bytes"));
        Assert.Equal(
            "CDN_URL=http://cdn.waystone.invalid/\nSERVERLIST_URL=http://cdn.waystone.invalid/serverlist\nQUDAO=0\nRELEASE_ENABLE=0\nSOURCE_VERSION=1\n",
            File.ReadAllText(Path.Combine(game.Layout.StreamingAssets, "ConfigINI.ini")));

        // Only the map is not in the package, and it is a background file.
        Assert.Equal((0, 1), (summary.FromPackage.NeededFiles, summary.FromPackage.BackgroundFiles));
    }

    [Fact]
    public void ContentUpdate_KeepsTheShippedPackage()
    {
        using var game = TwoScriptsAndAMap();
        game.Build();
        var shipped = BuiltContent.Snapshot(game.Layout.StreamingAssets);
        game.Write("scripts/UI/Bag.lua", "return 3\n");

        var summary = game.Build();

        Assert.Equal((2L, 1L, false), (summary.ContentVersion, summary.PackageVersion, summary.PackageWritten));
        Assert.Equal(shipped, BuiltContent.Snapshot(game.Layout.StreamingAssets));

        // A fresh install reads the old Bag from the package, so it downloads the new one before start.
        Assert.Equal((1, 1), (summary.FromPackage.NeededFiles, summary.FromPackage.BackgroundFiles));
    }

    [Fact]
    public void NewPackageVersion_ShipsTheCurrentContent()
    {
        using var game = TwoScriptsAndAMap();
        game.Build();
        game.Write("scripts/UI/Bag.lua", "return 3\n");
        game.Build();

        var summary = game.Build(packageVersion: 2);

        var table = BuiltContent.ServerTable(game.Layout, 2);
        Assert.Equal((2L, 2L, true), (summary.ContentVersion, summary.PackageVersion, summary.PackageWritten));
        Assert.Equal(2, BuiltContent.PackageTable(game.Layout).versionV);
        Assert.Equal(BuiltContent.Served(game.Layout, table["luabyte/UI/Bag.lua.bytes"]), BuiltContent.FromPackage(game.Layout, "luabyte/UI/Bag.lua.bytes"));
        Assert.EndsWith("SOURCE_VERSION=2\n", File.ReadAllText(Path.Combine(game.Layout.StreamingAssets, "ConfigINI.ini")));
        Assert.Equal((0, 1), (summary.FromPackage.NeededFiles, summary.FromPackage.BackgroundFiles));
        Assert.False(Directory.Exists(game.Layout.StreamingAssetsStaging));
    }

    [Theory]
    [InlineData(2, "package 2 shipped with other content than the package files have now; ship a new package with --package-version 3")]
    [InlineData(1, "--package-version 1 is older than the package already shipped (2)")]
    public void ReshippingOrGoingBack_FailsTheBuild(long packageVersion, string expected)
    {
        using var game = TwoScriptsAndAMap();
        game.Build();
        game.Build(packageVersion: 2);
        game.Write("scripts/UI/Bag.lua", "return 3\n");
        var before = BuiltContent.Snapshot(game.Out);

        var failure = game.BuildFails(packageVersion);

        Assert.Contains(expected, Assert.Single(failure.Errors));
        Assert.Equal(before, BuiltContent.Snapshot(game.Out));
    }

    [Fact]
    public void SamePackageVersionWithSameContent_ChangesNothing()
    {
        using var game = TwoScriptsAndAMap();
        game.Build();
        var before = BuiltContent.Snapshot(game.Out);

        var summary = game.Build(packageVersion: 1);

        Assert.False(summary.PackageWritten);
        Assert.Equal(before, BuiltContent.Snapshot(game.Out));
    }

    [Fact]
    public void DeletedPackage_IsRebuiltOnlyWhenItComesOutTheSame()
    {
        using var game = TwoScriptsAndAMap();
        game.Build();
        var shipped = BuiltContent.Snapshot(game.Layout.StreamingAssets);
        game.Write("maps/5.map", new byte[] { 1, 1, 1 }); // not packaged: the package is still the same

        Directory.Delete(game.Layout.StreamingAssets, recursive: true);
        Assert.True(game.Build().PackageWritten);
        Assert.Equal(shipped, BuiltContent.Snapshot(game.Layout.StreamingAssets));

        game.Write("scripts/Main.lua", "return 10\n");
        File.Delete(Path.Combine(game.Layout.StreamingAssets, "Android", "base.pak"));
        var error = Assert.Single(game.BuildFails().Errors);
        Assert.Contains("is missing or incomplete, and package 1 shipped with other content", error);
        Assert.Contains("--package-version 2", error);
    }

    [Fact]
    public void OutputFolderWithoutState_IsNotBuiltOver()
    {
        using var game = TwoScriptsAndAMap();
        game.Build();
        File.Delete(game.Layout.StateFile);

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains("but no builder-state.json", error);
    }

    [Theory]
    [InlineData("\"downVersion\": 1", "\"downVersion\": 9", "the entry of Byte/map/5.bytes is inconsistent")]
    [InlineData("\"dev\"", "\"../dev\"", "a channel is not a channel identifier")]
    [InlineData("\"contentVersion\": 1", "\"contentVersion\": 0", "the versions are out of range")]
    [InlineData("\"format\": 1", "\"format\": 1, \"extra\": true", "builder-state.json: the previous build's state cannot be used (")]
    [InlineData("{", "[", "builder-state.json: the previous build's state cannot be used (")]
    public void DamagedState_FailsWithTheReason(string find, string replace, string expected)
    {
        using var game = TwoScriptsAndAMap();
        game.Build();
        var text = File.ReadAllText(game.Layout.StateFile);
        File.WriteAllText(game.Layout.StateFile, new System.Text.RegularExpressions.Regex(System.Text.RegularExpressions.Regex.Escape(find)).Replace(text, replace, 1));

        var error = Assert.Single(game.BuildFails().Errors);

        Assert.Contains(expected, error);
    }
}
