/*
 * Runs the client's route planner on a seeded corpus of maps and hands the results to a Python
 * script for judgement. Corpus yields raw cell arrays, WriteMap turns each into a grid through
 * Build, asks for its routes and writes grid and answers as JSON. The script reads that JSON from
 * a temporary file and prints a summary, whose counts the test then checks. The seeds are fixed,
 * so a failing map can be produced again by name.
 */
using System.Text;
using System.Text.Json;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Xunit.Abstractions;

namespace Waystone.Client.Tests.World;

/// <summary>
/// Routes on generated maps, checked by tests/fixtures/planner/check_routes.py: against networkx on the same
/// 8-connected graph (found exactly when a path exists, legal steps, cost within the turn penalty's bound of
/// the optimum) and against a second implementation of the planner (the same route).
/// </summary>
public sealed class PlannerOracleTests(ITestOutputHelper output)
{
    /// <summary>
    /// Shared by the writing loop and the expected totals: the corpus yields 100 + 70 + 70 + 50 +
    /// 20 + 10 = 320 maps, so the script must report 320 * 6 = 1920 queries.
    /// </summary>
    private const int QueriesPerMap = 6;

    private static readonly string s_script = Fixtures.Path("planner", "check_routes.py");

    [SkippableFact]
    public void Routes_OnThreeHundredAndMoreGeneratedMaps_AgreeWithNetworkx()
    {
        Skip.IfNot(Python.IsAvailable, "python3 is not installed");
        var maps = Corpus().ToList();
        using var json = new MemoryStream();
        // The writer buffers its output, so it has to be disposed, and thereby flushed, before the
        // stream's bytes are taken below.
        using (var writer = new Utf8JsonWriter(json))
        {
            writer.WriteStartObject();
            writer.WriteStartArray("maps");
            foreach (var (name, width, height, cells, seed) in maps)
            {
                WriteMap(writer, name, width, height, cells, seed);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        var input = Path.Combine(Path.GetTempPath(), $"waystone-routes-{Guid.NewGuid():N}.json");
        File.WriteAllBytes(input, json.ToArray());
        try
        {
            var (code, text, error) = Python.Run([s_script, input]);

            // Checked before parsing, because a failed script need not print JSON; the message
            // then carries both of its output streams.
            Assert.True(code == 0, text + error);
            output.WriteLine(text);
            using var summary = JsonDocument.Parse(text);
            var stats = summary.RootElement;
            Assert.True(stats.GetProperty("maps").GetInt32() >= 300);
            Assert.Equal(maps.Count * QueriesPerMap, stats.GetProperty("queries").GetInt32());
            Assert.InRange(stats.GetProperty("routes").GetInt32(), maps.Count, maps.Count * QueriesPerMap);
            // Keeps the unreachable case covered: a corpus where nearly every goal can be reached
            // would fail here.
            Assert.True(stats.GetProperty("no_route").GetInt32() > 100);
            Assert.Equal(stats.GetProperty("routes").GetInt32(), stats.GetProperty("same_as_reference").GetInt32());
        }
        finally
        {
            File.Delete(input);
        }
    }

    private static IEnumerable<(string Name, int Width, int Height, byte[] Cells, int Seed)> Corpus()
    {
        // One generator supplies the sizes of all the families in turn, so adding or moving a map
        // changes the size of those after it. The upper bound of Next is exclusive: sides run from
        // 6 to 40.
        var random = new Random(2601);
        (int W, int H) Size() => (random.Next(6, 41), random.Next(6, 41));
        double[] densities = [0.1, 0.2, 0.3, 0.4, 0.45];
        for (var i = 0; i < 100; i++)
        {
            var (w, h) = Size();
            // The densities rotate with the index: map 7 takes entry 7 % 5 = 2, which is 0.3.
            var density = densities[i % densities.Length];
            yield return ($"blocks{density}-{i}", w, h, GridLayouts.RandomBlocks(w, h, density, i, holeShare: 0.3), i);
        }

        for (var i = 0; i < 70; i++)
        {
            var (w, h) = Size();
            yield return ($"maze-{i}", w, h, GridLayouts.Maze(w, h, 100 + i, loops: i % 2 == 0 ? 0 : 0.08), i);
        }

        for (var i = 0; i < 70; i++)
        {
            var (w, h) = Size();
            // Wall counts cycle from 2 to 8; map 9 gets 2 + 9 % 7 = 4.
            yield return ($"walls-{i}", w, h, GridLayouts.WalledField(w, h, 200 + i, walls: 2 + (i % 7)), i);
        }

        for (var i = 0; i < 50; i++)
        {
            var (w, h) = Size();
            yield return ($"lakes-{i}", w, h, GridLayouts.Lakes(w, h, 300 + i, lakes: 1 + (i % 5)), i);
        }

        for (var i = 0; i < 20; i++)
        {
            var (w, h) = Size();
            yield return ($"checkers-{i}", w, h, GridLayouts.Checkerboard(w, h, 400 + i), i);
        }

        for (var i = 0; i < 10; i++)
        {
            var (w, h) = Size();
            yield return ($"open-{i}", w, h, new byte[w * h], i);
        }
    }

    private static void WriteMap(Utf8JsonWriter writer, string name, int width, int height, byte[] cells, int seed)
    {
        // Walkability is read back from the built grid instead of from the cells, so the script
        // judges the routes on the same map the planner searched.
        var grid = Build(width, height, cells);
        var walkable = new StringBuilder(cells.Length);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                walkable.Append(grid.astar.IsWalkable(x, y) ? '1' : '0');
            }
        }

        writer.WriteStartObject();
        writer.WriteString("name", name);
        writer.WriteNumber("width", width);
        writer.WriteNumber("height", height);
        writer.WriteString("walkable", walkable.ToString());
        writer.WriteStartArray("queries");
        var random = new Random(seed * 31 + width);
        // Cells are numbered row by row: with a width of 10, index 23 is x = 3, y = 2.
        var free = Enumerable.Range(0, cells.Length).Where(i => grid.astar.IsWalkable(i % width, i / width)).ToList();
        for (var q = 0; q < QueriesPerMap; q++)
        {
            if (free.Count == 0)
            {
                // Without a walkable cell the list would be empty and the lookup below would
                // throw, so cell 0 serves as the start.
                free.Add(0);
            }

            // Of the queries 0 to 5, number 3 may end on any cell, and number 5 ends on its own
            // start when the map's seed is a multiple of five.
            var start = free[random.Next(free.Count)];

            // Mostly free goals; every fourth anywhere (blocked cells and holes included), one the start itself.
            var goal = q == QueriesPerMap - 1 && seed % 5 == 0 ? start : q % 4 == 3 ? random.Next(cells.Length) : free[random.Next(free.Count)];
            var route = GridMaps.Route(grid, start % width, start / width, goal % width, goal / width);
            writer.WriteStartObject();
            writer.WriteStartArray("start");
            writer.WriteNumberValue(start % width);
            writer.WriteNumberValue(start / width);
            writer.WriteEndArray();
            writer.WriteStartArray("goal");
            writer.WriteNumberValue(goal % width);
            writer.WriteNumberValue(goal / width);
            writer.WriteEndArray();
            writer.WriteStartArray("route");
            foreach (var cell in route)
            {
                writer.WriteStartArray();
                writer.WriteNumberValue(cell.x);
                writer.WriteNumberValue(cell.y);
                writer.WriteEndArray();
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        writer.WriteEndArray();
        writer.WriteEndObject();
    }

    /// <summary>
    /// Makes a grid in two passes: holes go in through the constructor's byte array, blocked cells
    /// are added afterwards as blocks on the finished items. The constructor takes pixels, hence
    /// the tile factors. The cells must be in row order, the numbering WriteMap uses too.
    /// </summary>
    internal static MapGrid Build(int width, int height, byte[] cells)
    {
        var bytes = cells.Select(c => c == GridLayouts.Hole ? MapGridItem.HoleBit : (byte)0).ToArray();
        var grid = new MapGrid(width * MapGrid.tile_width, height * MapGrid.tile_height, bytes, null);
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i] == GridLayouts.Blocked)
            {
                grid.AddrBlock(grid.GetItem(i));
            }
        }

        return grid;
    }
}
