using Waystone.ContentBuilder.Tests.Infrastructure;

namespace Waystone.ContentBuilder.Tests;

/// <summary>The built content as the client's own table code sees it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ClientUpdateTests
{
    [Fact]
    public void Client_DownloadsWhatTheSummarySays_AndAfterARebuildOnlyTheChangedFile()
    {
        using var game = new FixtureGame();
        game.Write("scripts/Main.lua", "return 1\n");
        game.Write("scripts/UI/Bag.lua", "return { slots = 20 }\n");
        game.Write("maps/5.map", new byte[] { 0, 8, 0, 2 });
        var first = game.Build();

        using (var client = new SimulatedClient(game.Layout, Path.Combine(game.Root, "device")))
        {
            // Fresh from the package: only the map, which the package does not hold.
            Assert.Equal(["Byte/map/5.bytes"], client.Update(1));
            Assert.Equal(1, first.FromPackage.Files);
            Assert.Empty(client.Update(1));
        }

        game.Write("scripts/UI/Bag.lua", "return { slots = 40 }\n");
        var second = game.Build();

        using (var client = new SimulatedClient(game.Layout, Path.Combine(game.Root, "device")))
        {
            Assert.Equal(["luabyte/UI/Bag.lua.bytes"], client.Update(2));
            Assert.Equal(1, second.FromPreviousVersion!.Files);

            var table = BuiltContent.ServerTable(game.Layout, 2);
            foreach (var record in table.Values)
            {
                Assert.Equal(BuiltContent.Served(game.Layout, record), client.Read(record.fileName!));
            }
        }

        // Back to the packaged bytes: the client switches to its archive copy without a download.
        game.Write("scripts/UI/Bag.lua", "return { slots = 20 }\n");
        game.Build();
        using (var client = new SimulatedClient(game.Layout, Path.Combine(game.Root, "device")))
        {
            Assert.Empty(client.Update(3));
            Assert.Equal(BuiltContent.FromPackage(game.Layout, "luabyte/UI/Bag.lua.bytes"), client.Read("luabyte/UI/Bag.lua.bytes"));
        }
    }

    [SkippableFact]
    public void ClientTable_AfterUpdates_PassesTheIndependentCheck()
    {
        Skip.IfNot(Python.IsAvailable, "python3 is not installed");
        using var game = new FixtureGame();
        game.Write("scripts/Main.lua", "return 1\n");
        game.Write("maps/5.map", new byte[] { 0, 8 });
        game.Build();
        game.Write("scripts/Main.lua", "return 2\n");
        game.Build();

        using var client = new SimulatedClient(game.Layout, Path.Combine(game.Root, "device"));
        client.Update(1);
        client.Update(2);
        var (exitCode, output, error) = Python.Run(
            [SourceTree.Fixture("version_files/check_version_files.py"), "--viploc", Path.Combine(client.Platform, "v.viploc"), "--persistent", client.Platform]);

        Assert.True(exitCode == 0, output + error);
        Assert.Contains("\"versionvalue\": 1", output);
    }
}
