using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Waystone.MapGenerator;

/// <summary>
/// Dresses a painted map as a scene of the demo art: a terrain tile on every cell (corner tiles where two grounds
/// meet), trees in the forests, a house on every house plot, rocks on the stone, the village square's well and
/// lamps, and the sun. Positions follow the grid's world layout (one unit per cell, the map centred on the
/// origin, north +Z, each cell at its height), so the scene lies exactly under the cells the client walks.
/// </summary>
public static class SceneWriter
{
    public const string SceneSuffix = ".scene.json";

    private const string MeshType = "Waystone.Engine.Rendering.MeshFilter";
    private const string RendererType = "Waystone.Engine.Rendering.MeshRenderer";
    private const string TerrainMaterial = "terrain";
    private const string PropsMaterial = "props";

    // Ground kinds in the order a shared corner takes them: water shows over sand, sand over stone, and so on.
    private static readonly string[] s_priority = ["grass", "dirt", "stone", "sand", "water"];

    private static readonly string[] s_trees = ["tree_oak_1", "tree_oak_2", "tree_oak_3", "tree_pine_1", "tree_pine_2", "tree_pine_3", "tree_birch_1", "tree_birch_2", "tree_apple_1"];
    private static readonly string[] s_rocks = ["rock_1", "rock_2", "rock_4", "pebbles"];
    private static readonly string[] s_undergrowth = ["bush_1", "bush_2", "mushrooms", "stump", "grass_tuft"];

    // Share of forest cells that carry a tree (the rest is undergrowth or open), and of stone cells with a rock.
    private const double TreeShare = 0.42;
    private const double UndergrowthShare = 0.12;
    private const double RockShare = 0.12;
    private const double FlowerShare = 0.06;

    // How far under the lowest ground the seam-filling sheet lies.
    private const double UnderlayDepth = 0.02;

    /// <summary>Writes the scene of <paramref name="map"/> into <paramref name="folder"/>; the terrain key comes from <paramref name="assets"/>.</summary>
    public static string Write(DemoMap map, string folder, string assets)
    {
        var tiles = TerrainTiles(Path.Combine(assets, "textures", "terrain.json"));
        var c = map.Canvas;
        var random = new Random(map.Id);
        var ground = new JsonArray();
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                var model = TileFor(c, x, y, tiles, random);
                ground.Add(Node(string.Create(CultureInfo.InvariantCulture, $"{x},{y}"), Place(map, x, y, 0, 1), "terrain", model, TerrainMaterial));
            }
        }

        // Neighbouring cells differ a little in height; a ground sheet just under the lowest tile fills the seams.
        var sheet = Node("Underlay", new JsonObject
        {
            ["position"] = new JsonArray(0, Round(map.MinHeight - UnderlayDepth), 0),
            ["scale"] = new JsonArray(c.Width, 1, c.Height),
        }, "terrain", "tile_grass", TerrainMaterial);
        ground.Add(sheet);

        var scenery = new JsonArray();
        var taken = new bool[c.Width * c.Height];
        AddHouses(map, scenery, taken);
        AddSquare(map, scenery, taken);
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                if (taken[x + (y * c.Width)])
                {
                    continue;
                }

                var roll = random.NextDouble();
                var turn = random.Next(0, 360);
                var size = 0.85 + (random.NextDouble() * 0.4);
                var kind = c[x, y].Name;
                if (kind == "forest" && roll < TreeShare && !Near(taken, c, x, y))
                {
                    scenery.Add(Node("Tree", Place(map, x, y, turn, size), "nature", s_trees[random.Next(s_trees.Length)], PropsMaterial));
                    taken[x + (y * c.Width)] = true;
                }
                else if (kind == "forest" && roll < TreeShare + UndergrowthShare)
                {
                    scenery.Add(Node("Undergrowth", Place(map, x, y, turn, size), "nature", s_undergrowth[random.Next(s_undergrowth.Length)], PropsMaterial));
                }
                else if (kind is "stone" or "ore" && roll < RockShare)
                {
                    scenery.Add(Node("Rock", Place(map, x, y, turn, size), "nature", s_rocks[random.Next(s_rocks.Length)], PropsMaterial));
                }
                else if (kind is "grass" or "safe grass" && roll < FlowerShare)
                {
                    scenery.Add(Node("Flowers", Place(map, x, y, turn, 1), "nature", random.Next(2) == 0 ? "flowers_pink" : "flowers_yellow", PropsMaterial));
                }
            }
        }

        var sun = new JsonObject
        {
            ["name"] = "Sun",
            ["transform"] = new JsonObject { ["euler"] = new JsonArray(50, -30, 0) },
            ["components"] = new JsonArray(new JsonObject
            {
                ["type"] = "Waystone.Engine.Lighting.Light",
                ["fields"] = new JsonObject { ["type"] = "Directional", ["color"] = "#FFF1D6", ["intensity"] = 1.1 },
            }),
        };
        var scene = new JsonObject
        {
            ["format"] = "waystone.scene",
            ["version"] = 1,
            ["name"] = map.Name,
            ["roots"] = new JsonArray(sun, new JsonObject { ["name"] = "Ground", ["children"] = ground }, new JsonObject { ["name"] = "Scenery", ["children"] = scenery }),
        };
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, map.Name + SceneSuffix);
        File.WriteAllText(path, scene.ToJsonString(new JsonSerializerOptions { WriteIndented = false }) + "\n");
        return path;
    }

    /// <summary>The house plots (rectangles of house cells), each with a house scaled to it and facing the nearer road side.</summary>
    private static void AddHouses(DemoMap map, JsonArray scenery, bool[] taken)
    {
        var c = map.Canvas;
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                if (!c.Is(x, y, "house") || taken[x + (y * c.Width)])
                {
                    continue;
                }

                var w = 0;
                while (c.Is(x + w, y, "house"))
                {
                    w++;
                }

                var h = 0;
                while (c.Is(x, y + h, "house"))
                {
                    h++;
                }

                for (var dy = 0; dy < h; dy++)
                {
                    for (var dx = 0; dx < w; dx++)
                    {
                        taken[x + dx + ((y + dy) * c.Width)] = true;
                    }
                }

                // Wide plots get the cottage, square ones the stone house; a house north of the square faces south.
                var (model, footprint) = w > h ? ("house_cottage", 4.3) : ("house_stone", 4.3);
                var facing = y + (h / 2.0) < Meadow.Square.Y ? 180 : 0;
                var scale = Math.Max(w, h) / footprint * 1.05;
                scenery.Add(Node("House", Place(map, x + ((w - 1) / 2.0), y + ((h - 1) / 2.0), facing, scale), "buildings", model, PropsMaterial));
            }
        }
    }

    /// <summary>The well in the middle of the paved square and a lamp at each of its corners.</summary>
    private static void AddSquare(DemoMap map, JsonArray scenery, bool[] taken)
    {
        var c = map.Canvas;
        int left = c.Width, top = c.Height, right = -1, bottom = -1;
        for (var y = 0; y < c.Height; y++)
        {
            for (var x = 0; x < c.Width; x++)
            {
                if (c.Is(x, y, "safe paving"))
                {
                    (left, top, right, bottom) = (Math.Min(left, x), Math.Min(top, y), Math.Max(right, x), Math.Max(bottom, y));
                }
            }
        }

        if (right < 0)
        {
            return;
        }

        foreach (var (x, y) in new[] { (left, top), (right, top), (left, bottom), (right, bottom) })
        {
            scenery.Add(Node("Lamp", Place(map, x, y, 0, 1), "props", "lamp_post", PropsMaterial));
            taken[x + (y * c.Width)] = true;
        }
    }

    private static bool Near(bool[] taken, Canvas c, int x, int y)
    {
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                if (c.Inside(x + dx, y + dy) && taken[x + dx + ((y + dy) * c.Width)])
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static string Ground(Canvas c, int x, int y) => c[x, y].Name switch
    {
        "path" or "bridge" or "gate" or "safe paving" => "dirt",
        "sand" => "sand",
        "stone" or "ore" or "pit" => "stone",
        "water" => "water",
        _ => "grass",
    };

    // A corner shared by up to four cells shows the strongest ground among them.
    private static string Corner(Canvas c, int vx, int vy)
    {
        var best = 0;
        for (var dy = -1; dy <= 0; dy++)
        {
            for (var dx = -1; dx <= 0; dx++)
            {
                if (c.Inside(vx + dx, vy + dy))
                {
                    best = Math.Max(best, Array.IndexOf(s_priority, Ground(c, vx + dx, vy + dy)));
                }
            }
        }

        return s_priority[best];
    }

    private static string TileFor(Canvas c, int x, int y, Dictionary<string, List<string>> tiles, Random random)
    {
        // Corners nw, ne, sw, se: row y is the cell's north edge.
        var key = string.Join(' ', Corner(c, x, y), Corner(c, x + 1, y), Corner(c, x, y + 1), Corner(c, x + 1, y + 1));
        if (!tiles.TryGetValue(key, out var choices))
        {
            var own = Ground(c, x, y);
            choices = tiles[string.Join(' ', own, own, own, own)];
        }

        // Plain grass is mostly the plain tile, now and then clover or flowers.
        return choices.Count == 1 || random.NextDouble() < 0.8 ? choices[0] : choices[random.Next(1, choices.Count)];
    }

    /// <summary>Terrain tile models by their corners ("nw ne sw se"), the plain tile of a ground first.</summary>
    private static Dictionary<string, List<string>> TerrainTiles(string file)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(file));
        var tiles = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var tile in document.RootElement.GetProperty("tiles").EnumerateArray())
        {
            var key = string.Join(' ', tile.GetProperty("corners").EnumerateArray().Select(e => e.GetString()));
            var model = Path.GetFileNameWithoutExtension(tile.GetProperty("model").GetString()!);
            if (!tiles.TryGetValue(key, out var list))
            {
                tiles[key] = list = [];
            }

            list.Add(model);
        }

        return tiles;
    }

    private static JsonObject Place(DemoMap map, double x, double y, double turn, double scale)
    {
        var c = map.Canvas;
        var cx = (int)Math.Round(x);
        var cy = (int)Math.Round(y);
        var height = Math.Clamp(c.Heights[Math.Clamp(cx, 0, c.Width - 1) + (Math.Clamp(cy, 0, c.Height - 1) * c.Width)], map.MinHeight, map.MaxHeight);
        var transform = new JsonObject
        {
            ["position"] = new JsonArray(Round(x + 0.5 - (c.Width / 2.0)), Round(height), Round((c.Height / 2.0) - y - 0.5)),
        };
        if (turn != 0)
        {
            transform["euler"] = new JsonArray(0, turn, 0);
        }

        if (Math.Abs(scale - 1) > 1e-6)
        {
            transform["scale"] = new JsonArray(Round(scale), Round(scale), Round(scale));
        }

        return transform;
    }

    private static double Round(double value) => Math.Round(value, 3);

    private static JsonObject Node(string name, JsonObject transform, string folder, string model, string material) => new()
    {
        ["name"] = name,
        ["transform"] = transform,
        ["components"] = new JsonArray(
            new JsonObject { ["type"] = MeshType, ["fields"] = new JsonObject { ["sharedMesh"] = new JsonObject { ["asset"] = $"models/{folder}/{model}.glb#{model}" } } },
            new JsonObject { ["type"] = RendererType, ["fields"] = new JsonObject { ["sharedMaterials"] = new JsonArray(new JsonObject { ["asset"] = $"models/{folder}/{model}.glb#{material}" }) } }),
    };
}
