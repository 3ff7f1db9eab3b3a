using System.Numerics;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A ground mesh for a grid: every cell a square in its colour from the map's cell image, corners at the mean
/// height of the cells around them (so neighbouring squares meet), obstacles raised and water sunk a little.
/// </summary>
public static class CellGround
{
    /// <summary>How far above the grass the cells without a grid cell (forest, houses, stone) stand.</summary>
    public const float ObstacleRise = 0.7f;
    private const float WaterDrop = -0.25f;

    // The cell image's colours that have no cell: the water ones sink, the others (forest, houses, stone) rise.
    private static readonly Color32[] s_water = [new(0x3D, 0x85, 0xC6, 255), new(0x1F, 0x1F, 0x1F, 255)];

    public static Mesh Build(EngineContext context, MapGrid grid, string cellImage)
    {
        var (width, height, rgba) = PngFile.ReadRgba(File.ReadAllBytes(cellImage));
        if (width != grid.Width || height != grid.Height)
        {
            throw new ArgumentException($"{cellImage} is {width} x {height}, the grid {grid.Width} x {grid.Height}");
        }

        var level = new float[width * height];
        var colours = new Color32[width * height];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var at = ((y * width) + x) * 4;
                var colour = new Color32(rgba[at], rgba[at + 1], rgba[at + 2], 255);
                colours[x + (y * width)] = colour;
                level[x + (y * width)] = grid.GetItem(x, y)?.h ?? (Array.IndexOf(s_water, colour) >= 0 ? WaterDrop : ObstacleRise);
            }
        }

        var positions = new Vector3[width * height * 4];
        var normals = new Vector3[positions.Length];
        var vertexColours = new Color32[positions.Length];
        var triangles = new int[width * height * 6];
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var cell = x + (y * width);
                var v = cell * 4;

                // Corners north-west, north-east, south-east, south-west; north is +Z.
                positions[v] = Corner(x, y);
                positions[v + 1] = Corner(x + 1, y);
                positions[v + 2] = Corner(x + 1, y + 1);
                positions[v + 3] = Corner(x, y + 1);
                var normal = Vector3.Normalize(Vector3.Cross(positions[v + 1] - positions[v + 3], positions[v] - positions[v + 2]));
                for (var k = 0; k < 4; k++)
                {
                    normals[v + k] = normal.Y < 0f ? -normal : normal;
                    vertexColours[v + k] = colours[cell];
                }

                // Clockwise seen from above (+Y), the engine's front face.
                var t = cell * 6;
                (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
                (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
            }
        }

        var mesh = new Mesh(context, "ground");
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetColors(vertexColours);
        mesh.SetTriangles(triangles, 0);
        return mesh;

        Vector3 Corner(int cx, int cy)
        {
            float sum = 0f;
            var count = 0;
            for (var dy = -1; dy <= 0; dy++)
            {
                for (var dx = -1; dx <= 0; dx++)
                {
                    int ux = cx + dx, uy = cy + dy;
                    if ((uint)ux < (uint)width && (uint)uy < (uint)height)
                    {
                        sum += level[ux + (uy * width)];
                        count++;
                    }
                }
            }

            return new Vector3(cx - grid.OffsetX, sum / count, grid.OffsetZ - cy);
        }
    }
}
