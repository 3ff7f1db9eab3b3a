/*
 * Turns a colour-coded cell image into a list of mesh placements. Place scans the pixels row by
 * row, picks a model name by colour and hands it to Add, which looks up the mesh index, works out
 * the position and asks Box for the bounds. The first unvisited house pixel sends its whole patch
 * to PlaceHouse, which marks the cells in houseDone so the scan passes over them later. All random
 * choices come from one seeded generator, so the order of the draws is part of the result.
 */
using System.Numerics;
using Waystone.Client.World;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// Places the demo's scenery on the meadow from its cell image, the same every run: a tree on every forest cell, a
/// rock on every stone cell, a house on each patch of house cells with a fence round it, and bushes, flowers, tufts
/// and stones scattered over the grass. Positions follow the grid (one unit a cell, heights from the height file).
/// </summary>
public static class MeadowScenery
{
    /// <summary>
    /// Pixels are compared with these by exact equality, so a shade one step off matches nothing
    /// and its cell stays bare.
    /// </summary>
    private static readonly Color32 s_forest = new(47, 93, 39, 255);
    private static readonly Color32 s_stone = new(128, 128, 128, 255);
    private static readonly Color32 s_house = new(160, 69, 46, 255);
    private static readonly Color32 s_grass = new(106, 168, 79, 255);
    private static readonly Color32 s_meadow = new(183, 224, 126, 255);

    private static readonly string[] s_trees = ["tree_oak_1", "tree_oak_2", "tree_oak_3", "tree_pine_1", "tree_pine_2", "tree_pine_3", "tree_birch_1", "tree_birch_2", "tree_apple_1", "tree_apple_2"];
    private static readonly string[] s_rocks = ["rock_1", "rock_2", "rock_3", "rock_4"];
    private static readonly string[] s_houses = ["house_cottage", "house_farm", "house_stone"];
    /// <summary>
    /// A repeated name raises its odds: grass_tuft is drawn 2 times in 9 here.
    /// </summary>
    private static readonly string[] s_grassScatter = ["bush_1", "bush_2", "grass_tuft", "grass_tuft", "mushrooms", "stump", "pebbles", "flowers_yellow", "log"];
    private static readonly string[] s_flowers = ["flowers_pink", "flowers_yellow", "grass_tuft"];

    /// <summary>The placed pieces: one mesh list entry per model (<paramref name="models"/> order), materials by <paramref name="materialIndex"/>.</summary>
    public static LightDataMeshInfo[] Place(MapGrid grid, string cellImage, IReadOnlyList<BuiltStreamedWorld.SceneryModel> models, int materialIndex, int seed = 28)
    {
        var (width, height, rgba) = PngFile.ReadRgba(File.ReadAllBytes(cellImage));
        // The index is the model's place in the list and becomes meshIndex. Duplicate names throw
        // here; a name without a model throws only when Add is asked for it.
        var byName = models.Select((m, i) => (m, i)).ToDictionary(p => p.m.Name, p => p.i, StringComparer.Ordinal);
        var random = new Random(seed);
        var pieces = new List<LightDataMeshInfo>();
        // Casting to uint turns negatives into huge values, so one comparison checks both ends.
        // Outside the image the result has alpha 0 and equals none of the colours above; inside,
        // the image's own alpha is ignored.
        Color32 At(int x, int y) => (uint)x < (uint)width && (uint)y < (uint)height ? new Color32(rgba[((y * width) + x) * 4], rgba[(((y * width) + x) * 4) + 1], rgba[(((y * width) + x) * 4) + 2], 255) : default;

        void Add(string name, int x, int y, float yaw, float jitter = 0.3f, float scale = 1f)
        {
            var index = byName[name];
            var model = models[index];
            // Centres the grid on the origin with row 0 at the largest Z: in a 100 x 100 grid,
            // cell (0, 0) lands at (-49.5, 49.5). A jitter of 0.6 shifts by at most 0.3 each way,
            // and both draws happen even when jitter is 0.
            var at = new Vector3(x + 0.5f - (grid.Width * 0.5f), 0f, (grid.Height * 0.5f) - y - 0.5f)
                + new Vector3(((float)random.NextDouble() - 0.5f) * jitter, 0f, ((float)random.NextDouble() - 0.5f) * jitter);
            at.Y = grid.GetItem(x, y)?.h ?? CellGround.ObstacleRise;
            var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            pieces.Add(new LightDataMeshInfo
            {
                meshInfoName = name,
                pos = at,
                q = rotation,
                s = new Vector3(scale),
                meshIndex = index,
                materials = [materialIndex],
                isStatic = true,
                bounds = Box(model, at, rotation, scale),
            });
        }

        var houseDone = new bool[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var colour = At(x, y);
                // Drawn for every cell, used or not; moving it into the branches would change all
                // later placements.
                var yaw = (float)(random.NextDouble() * Math.Tau);
                if (colour == s_forest)
                {
                    Add(s_trees[random.Next(s_trees.Length)], x, y, yaw, jitter: 0.6f, scale: 0.8f + ((float)random.NextDouble() * 0.4f));
                }
                else if (colour == s_stone)
                {
                    Add(s_rocks[random.Next(s_rocks.Length)], x, y, yaw, jitter: 0.4f);
                }
                else if (colour == s_house && !houseDone[(y * width) + x])
                {
                    PlaceHouse(x, y);
                }
                else if (colour == s_grass && random.NextDouble() < 0.1)
                {
                    Add(s_grassScatter[random.Next(s_grassScatter.Length)], x, y, yaw, jitter: 0.8f);
                }
                else if (colour == s_meadow && random.NextDouble() < 0.35)
                {
                    Add(s_flowers[random.Next(s_flowers.Length)], x, y, yaw, jitter: 0.8f);
                }
            }
        }

        return [.. pieces];

        // One house in the middle of the patch, a fence on the grass round it.
        void PlaceHouse(int x0, int y0)
        {
            var patch = new List<(int X, int Y)>();
            // Flood fill over the four side neighbours, so patches touching only at a corner get
            // separate houses. Cells are marked when pushed, which keeps any from entering twice.
            var open = new Stack<(int X, int Y)>([(x0, y0)]);
            houseDone[(y0 * width) + x0] = true;
            while (open.TryPop(out var cell))
            {
                patch.Add(cell);
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                {
                    var (nx, ny) = (cell.X + dx, cell.Y + dy);
                    // The colour test must come first: it fails outside the image, before
                    // houseDone is indexed out of range.
                    if (At(nx, ny) == s_house && !houseDone[(ny * width) + nx])
                    {
                        houseDone[(ny * width) + nx] = true;
                        open.Push((nx, ny));
                    }
                }
            }

            // Halves round to the even number: columns 3 to 6 average 4.5 and give 4.
            var cx = (int)Math.Round(patch.Average(c => c.X));
            var cy = (int)Math.Round(patch.Average(c => c.Y));
            Add(s_houses[random.Next(s_houses.Length)], cx, cy, MathF.PI * random.Next(4) / 2f, jitter: 0f);
            var (minX, maxX, minY, maxY) = (patch.Min(c => c.X) - 1, patch.Max(c => c.X) + 1, patch.Min(c => c.Y) - 1, patch.Max(c => c.Y) + 1);
            for (var fx = minX; fx <= maxX; fx++)
            {
                foreach (var fy in new[] { minY, maxY })
                {
                    // Skipping the house's column leaves a gap in both rows.
                    if (At(fx, fy) == s_grass && fx != cx)
                    {
                        Add("fence_wood", fx, fy, 0f, jitter: 0f);
                    }
                }
            }

            // Starts and ends one row inside, since the loop above already covered the corners.
            for (var fy = minY + 1; fy < maxY; fy++)
            {
                foreach (var fx in new[] { minX, maxX })
                {
                    if (At(fx, fy) == s_grass)
                    {
                        Add("fence_wood", fx, fy, MathF.PI / 2f, jitter: 0f);
                    }
                }
            }
        }
    }

    // The box round a model placed at a position, turned and scaled.
    private static Bounds Box(BuiltStreamedWorld.SceneryModel model, Vector3 at, Quaternion rotation, float scale)
    {
        var box = new Bounds(at, Vector3.Zero);
        for (var corner = 0; corner < 8; corner++)
        {
            // Each bit of the corner number picks min or max on one axis: 5 (binary 101) is max X,
            // min Y, max Z.
            var local = new Vector3((corner & 1) == 0 ? model.Min.X : model.Max.X, (corner & 2) == 0 ? model.Min.Y : model.Max.Y, (corner & 4) == 0 ? model.Min.Z : model.Max.Z);
            var world = at + Vector3.Transform(local * scale, rotation);
            // Restarts the box at the first corner, so the model's position is not forced into the
            // bounds when its mesh lies away from its pivot.
            if (corner == 0)
            {
                box = new Bounds(world, Vector3.Zero);
            }
            else
            {
                box.Encapsulate(world);
            }
        }

        return box;
    }
}
