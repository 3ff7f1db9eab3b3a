using Waystone.Client.Util;
using Waystone.Client.World;
using Waystone.ContentBuilder.Tests.Infrastructure;
using Waystone.MapGenerator;

namespace Waystone.ContentBuilder.Tests;

/// <summary>The demo game's maps: made by tools/MapGenerator, built by the builder, read by the client's grid.</summary>
public sealed class DemoMapTests
{
    private static readonly string s_maps = Path.Combine(SourceTree.Game, "maps");

    [Fact]
    public void CommittedMaps_AreWhatTheGeneratorWrites()
    {
        var folder = Directory.CreateTempSubdirectory("waystone-maps-").FullName;
        try
        {
            foreach (var map in DemoMaps.All())
            {
                MapWriter.Write(map, folder);
            }

            Assert.Equal(BuiltContent.Snapshot(folder), BuiltContent.Snapshot(s_maps));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    public static TheoryData<string, int, int, int> Maps() => new()
    {
        { "meadow", Meadow.Id, Meadow.Width, Meadow.Height },
        { "isle", Isle.Id, Isle.Width, Isle.Height },
    };

    [Theory]
    [MemberData(nameof(Maps))]
    public void BuiltMaps_LoadAsGrids_WhoseRoadsAllConnect(string name, int id, int width, int height)
    {
        using var game = new FixtureGame();
        foreach (var file in Directory.EnumerateFiles(s_maps, name + ".*"))
        {
            game.Write("maps/" + Path.GetFileName(file), File.ReadAllBytes(file));
        }

        game.Build();
        var table = BuiltContent.ServerTable(game.Layout, 1);
        var grid = new MapGrid(
            width * MapGrid.tile_width,
            height * MapGrid.tile_height,
            ExtendBytes.Decompress(BuiltContent.Served(game.Layout, table[$"Byte/map/{id}.bytes"])),
            ExtendBytes.Decompress(BuiltContent.Served(game.Layout, table[$"Byte/mapHeight/{id}h.bytes"])),
            $"map {id}");

        var (square, ends) = name == "meadow" ? (Meadow.Square, Meadow.RoadEnds) : (Isle.Square, Isle.RoadEnds);
        Assert.Equal((width, height), (grid.Width, grid.Height));
        Assert.True(grid.GetItem(square.X, square.Y)!.isSafe);
        foreach (var end in ends)
        {
            grid.GetPath(new(square.X, square.Y), new(end.X, end.Y), out var route);
            Assert.True(route.Count > 0, $"{name}: no route from the square to {end}");
        }

        var cells = grid.item_arrary.OfType<MapGridItem>().ToList();
        var holes = grid.Length - cells.Count;
        Assert.InRange(holes, grid.Length / 10, grid.Length * 4 / 5);
        Assert.InRange(cells.Count(c => c.isSafe), 100, 1000);
        Assert.Contains(cells, c => (c.Value & 0x01) != 0);
        Assert.Contains(cells, c => (c.Value & 0x10) != 0);
        Assert.All(cells, c => Assert.InRange(c.h, 0f, 3f));
        Assert.True(cells.Max(c => c.h) > 1.5f);
    }
}
