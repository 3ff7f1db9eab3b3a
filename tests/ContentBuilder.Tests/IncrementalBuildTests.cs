using Waystone.Client.Update;
using Waystone.ContentBuilder.Build;
using Waystone.ContentBuilder.Tests.Infrastructure;

namespace Waystone.ContentBuilder.Tests;

public sealed class IncrementalBuildTests
{
    private static FixtureGame ThreeScriptsAndAMap()
    {
        var game = new FixtureGame();
        game.Write("scripts/Main.lua", "require('Mgr.GameApp')\n");
        game.Write("scripts/Mgr/GameApp.lua", "GameApp = {}\nfunction GameApp.StartUp() return 1 end\n");
        game.Write("scripts/UI/Bag.lua", "return { slots = 20 }\n");
        game.Write("maps/7.map", new byte[] { 0, 0, 2, 8, 0, 0 });
        return game;
    }

    [Fact]
    public void Rebuild_OneScriptChanged_OnlyThatFileGetsNewVersionAndDigest()
    {
        using var game = ThreeScriptsAndAMap();
        game.Build();
        var first = BuiltContent.ServerTable(game.Layout, 1);

        game.Write("scripts/UI/Bag.lua", "return { slots = 40 }\n");
        var summary = game.Build();
        var second = BuiltContent.ServerTable(game.Layout, 2);

        Assert.Equal((2L, 1L), (summary.ContentVersion, summary.PreviousContentVersion));
        Assert.Equal(first.Keys, second.Keys);
        const string bag = "luabyte/UI/Bag.lua.bytes";
        foreach (var (name, before) in first)
        {
            var after = second[name];
            if (name == bag)
            {
                Assert.Equal(2, after.downVersion);
                Assert.NotEqual(before.md5, after.md5);
            }
            else
            {
                Assert.Equal((before.md5, before.fileCount, before.downVersion), (after.md5, after.fileCount, after.downVersion));
            }

            // The digest is that of the bytes served under the record's name and version.
            var served = BuiltContent.Served(game.Layout, after);
            Assert.Equal((after.md5, after.fileCount), (ContentDigest.Of(served), served.LongLength));
        }

        var change = Assert.Single(summary.Changes);
        Assert.Equal((bag, FileChangeKind.Changed, 2L), (change.Name, change.Kind, change.DownVersion));
        Assert.Equal(1, summary.ServedFilesWritten);
        Assert.Equal(new DownloadEstimate(1, second[bag].fileCount, 0, 0), summary.FromPreviousVersion);

        // The first version's table and files stay served for clients that are still on it.
        Assert.Equal(first[bag].md5, ContentDigest.Of(BuiltContent.Served(game.Layout, first[bag])));
        Assert.Equal("SOURCE_VERSION=2\n", File.ReadAllText(game.Layout.ClientConfig("dev")));
    }

    [Fact]
    public void Rebuild_NothingChanged_KeepsVersionAndRewritesNothing()
    {
        using var game = ThreeScriptsAndAMap();
        game.Build();
        var before = BuiltContent.Snapshot(game.Out);
        var times = Directory.EnumerateFiles(game.Out, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.GetLastWriteTimeUtc);

        var summary = game.Build();

        Assert.Equal((1L, 1L), (summary.ContentVersion, summary.PreviousContentVersion));
        Assert.Empty(summary.Changes);
        Assert.Equal(DownloadEstimate.None, summary.FromPreviousVersion);
        Assert.Equal(0, summary.ServedFilesWritten);
        Assert.Equal(before, BuiltContent.Snapshot(game.Out));
        Assert.All(times, t => Assert.Equal(t.Value, File.GetLastWriteTimeUtc(t.Key)));
    }

    [Fact]
    public void Rebuild_AddedRemovedAndReflagged_TableFollowsAndUnchangedBytesKeepTheirVersion()
    {
        using var game = ThreeScriptsAndAMap();
        game.Build();
        game.Delete("scripts/UI/Bag.lua");
        game.Write("maps/8.map", new byte[] { 1, 2, 3 });
        game.WriteManifest(FixtureGame.DefaultManifest.Replace("\"Byte/**\", \"needFile\": false", "\"Byte/**\", \"needFile\": true", StringComparison.Ordinal));

        var summary = game.Build();
        var table = BuiltContent.ServerTable(game.Layout, 2);

        Assert.Equal(
            [
                ("Byte/map/7.bytes", FileChangeKind.NeedFileChanged, 1L),
                ("Byte/map/8.bytes", FileChangeKind.Added, 2L),
                ("luabyte/UI/Bag.lua.bytes", FileChangeKind.Removed, 1L),
            ],
            summary.Changes.Select(c => (c.Name, c.Kind, c.DownVersion)));
        Assert.False(table.ContainsKey("luabyte/UI/Bag.lua.bytes"));
        Assert.Equal((true, 1L), (table["Byte/map/7.bytes"].needFile, table["Byte/map/7.bytes"].downVersion));
        Assert.Equal((true, 2L), (table["Byte/map/8.bytes"].needFile, table["Byte/map/8.bytes"].downVersion));

        // Only the added file is downloaded; the flag change needs no new bytes.
        Assert.Equal(new DownloadEstimate(1, table["Byte/map/8.bytes"].fileCount, 0, 0), summary.FromPreviousVersion);
    }

    [Fact]
    public void Build_SameInputFromAnotherPlace_GivesTheSameBytes()
    {
        using var game = FixtureGame.WithProtos();
        game.Write("scripts/Main.lua", "require('Mgr.GameApp')\n");
        game.Write("scripts/Mgr/GameApp.lua", "GameApp = {}\n");
        game.Write("maps/7.map", new byte[] { 0, 0, 2, 8, 0, 0 });
        game.Build();

        using var copy = new FixtureGame();
        foreach (var (relative, bytes) in BuiltContent.Snapshot(game.Game))
        {
            copy.Write(relative, bytes);
        }

        copy.Build();

        Assert.Equal(BuiltContent.Snapshot(game.Out), BuiltContent.Snapshot(copy.Out));
    }

    [Fact]
    public void Build_NewChannel_PointsEveryChannelAtTheLatestVersion()
    {
        using var game = ThreeScriptsAndAMap();
        game.Build(channel: "store");
        game.Write("scripts/UI/Bag.lua", "return { slots = 41 }\n");
        var summary = game.Build(channel: "dev");

        Assert.Equal(["dev", "store"], summary.Channels);
        Assert.Equal("SOURCE_VERSION=2\n", File.ReadAllText(game.Layout.ClientConfig("store")));
        Assert.Equal("SOURCE_VERSION=2\n", File.ReadAllText(Path.Combine(game.Out, "cdn", "AndroidClientConfig_dev.ini")));
    }
}
