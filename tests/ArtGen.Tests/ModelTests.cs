/*
 * Checks the generated GLB models: which ones exist, their geometry and textures, their size and
 * placement, and the catalog that describes them. Most checks load a model from the shared
 * generator run with SharpGLTF, and Bounds measures it for both the placement and the catalog
 * test. Texture links are read from the raw JSON by ReadGlbJson instead, since the test is about
 * the URIs as written. The folder in a model's path decides which rules apply, so moving a model
 * can change its budget or its expected bounds.
 */
using System.Numerics;
using System.Text.Json;
using SharpGLTF.Schema2;
using Waystone.ArtGen.Tests.Infrastructure;

namespace Waystone.ArtGen.Tests;

[Collection(GeneratedArtCollection.Name)]
public sealed class ModelTests(GeneratedArt art)
{
    /// <summary>Mobile budgets: scenery stays small enough for thousands of placed pieces.</summary>
    private const int SceneryVertexBudget = 2500;

    private const int CharacterVertexBudget = 2000;

    [Fact]
    public void Models_CoverTheVillage()
    {
        var names = art.WithExtension(".glb").Select(p => Path.GetFileNameWithoutExtension(p)).ToHashSet();

        Assert.True(names.Count(n => n.StartsWith("tree_", StringComparison.Ordinal)) >= 8);
        // Counts kinds by the second part of the name, so tree_x_1 and tree_x_2 are one kind;
        // there must be exactly four, while the other counts are minimums.
        Assert.Equal(4, names.Select(n => n.Split('_')).Where(p => p[0] == "tree").Select(p => p[1]).Distinct().Count());
        Assert.True(names.Count(n => n.StartsWith("house_", StringComparison.Ordinal)) >= 3);
        Assert.True(names.Count(n => n.StartsWith("rock_", StringComparison.Ordinal)) >= 3);
        Assert.True(names.Count(n => n.StartsWith("tile_", StringComparison.Ordinal)) >= 60);
        Assert.Subset(names, new HashSet<string> { "fence_wood", "fence_gate", "well", "lamp_post", "bridge", "market_stall", "villager" });
    }

    [Fact]
    public void EveryModel_LoadsWithNormalsUvsAndItsTexture()
    {
        // Faults are collected rather than asserted on the spot, so one run reports problems
        // across all the models.
        var faults = new List<string>();
        foreach (var path in art.WithExtension(".glb"))
        {
            var model = ModelRoot.Load(art.PathOf(path));
            var vertices = 0;
            foreach (var primitive in model.LogicalMeshes.SelectMany(m => m.Primitives))
            {
                var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
                var normals = primitive.GetVertexAccessor("NORMAL")?.AsVector3Array();
                var uvs = primitive.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array();
                // Added before the checks below can skip the primitive, so the budget covers it
                // either way.
                vertices += positions.Count;
                if (normals is null || uvs is null)
                {
                    faults.Add($"{path}: no normals or UVs");
                    continue;
                }

                // Allows a length from 0.999 to 1.001 to absorb float rounding.
                if (normals.Any(n => MathF.Abs(n.Length() - 1) > 1e-3f))
                {
                    faults.Add($"{path}: a normal is not of unit length");
                }

                if (uvs.Any(uv => uv.X is < 0 or > 1 || uv.Y is < 0 or > 1))
                {
                    faults.Add($"{path}: a UV lies outside its texture");
                }

                // Counter-clockwise fronts: every face's winding agrees with its corners' normals.
                foreach (var (a, b, c) in primitive.GetTriangleIndices())
                {
                    // For corners (0,0,0), (1,0,0) and (0,0,-1) the cross product is (0,1,0). With
                    // three upward normals the dot product is 3, so the face passes; swapping two
                    // corners gives -3. A triangle without area gives 0 and is a fault too.
                    var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
                    if (Vector3.Dot(face, normals[a] + normals[b] + normals[c]) <= 0)
                    {
                        faults.Add($"{path}: triangle {a},{b},{c} winds against its normals");
                        // One report per primitive is enough, as a flipped mesh would otherwise
                        // list every triangle.
                        break;
                    }
                }

                var texture = primitive.Material?.FindChannel("BaseColor")?.Texture?.PrimaryImage;
                if (texture is null || !texture.Content.IsPng)
                {
                    faults.Add($"{path}: no PNG base colour texture");
                }
            }

            var budget = path.Contains("characters", StringComparison.Ordinal) ? CharacterVertexBudget : SceneryVertexBudget;
            // An empty model is a fault as well, since it would pass the checks above without
            // testing anything.
            if (vertices == 0 || vertices > budget)
            {
                faults.Add($"{path}: {vertices} vertices (budget {budget})");
            }
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void Textures_AreSharedFilesBesideTheModels()
    {
        // Models name their textures by relative URI, so one atlas serves every model and the bundles can share it.
        foreach (var path in art.WithExtension(".glb"))
        {
            var json = ReadGlbJson(art.PathOf(path));
            foreach (var image in json.RootElement.GetProperty("images").EnumerateArray())
            {
                // An image embedded in the GLB has no uri property, so GetProperty throws and the
                // test fails.
                var uri = image.GetProperty("uri").GetString()!;
                // URIs are relative to the model's own folder, so ../../textures/a.png named from
                // models/buildings resolves to textures/a.png. GetFullPath removes the dots, which
                // the prefix check below needs.
                var target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(art.PathOf(path))!, uri));
                Assert.True(File.Exists(target), $"{path} names {uri}, which does not exist");
                Assert.StartsWith(Path.GetFullPath(art.PathOf("textures")), target, StringComparison.Ordinal);
            }
        }
    }

    [Fact]
    public void Scenery_StandsOnTheGroundAndTilesFillOneCell()
    {
        foreach (var path in art.WithExtension(".glb").Where(p => !p.Contains("characters", StringComparison.Ordinal)))
        {
            var (min, max) = Bounds(ModelRoot.Load(art.PathOf(path)));
            if (path.Contains("/terrain/", StringComparison.Ordinal))
            {
                // The comparison is exact. A tile is a flat unit square centred on the origin, so
                // tiles placed one unit apart meet at their edges without a gap or overlap.
                Assert.Equal(new Vector3(-0.5f, 0, -0.5f), min);
                Assert.Equal(new Vector3(0.5f, 0, 0.5f), max);
            }
            else
            {
                // Rocks sit half buried; everything else stands on the ground.
                var buried = Path.GetFileName(path).StartsWith("rock_", StringComparison.Ordinal) ? -0.7f : -0.3f;
                // The ground is at height 0; the lowest point may also float up to 0.05 above it.
                Assert.True(min.Y >= buried && min.Y <= 0.05f, $"{path} reaches down to {min.Y}");
                Assert.InRange(max.Y, 0.1f, 8f);
            }
        }
    }

    [Fact]
    public void Catalog_ListsEveryModelWithItsBounds()
    {
        using var catalog = JsonDocument.Parse(File.ReadAllBytes(art.PathOf("models/catalog.json")));
        // Keyed by file path, so an entry listed twice makes ToDictionary throw.
        var entries = catalog.RootElement.GetProperty("models").EnumerateArray().ToDictionary(e => e.GetProperty("file").GetString()!);

        // Both sides are sorted the same way, so the catalog may list its models in any order, but
        // a missing or surplus entry fails.
        Assert.Equal(art.WithExtension(".glb").Order(StringComparer.Ordinal), entries.Keys.Order(StringComparer.Ordinal));
        var cottage = entries["models/buildings/house_cottage.glb"];
        var (min, max) = Bounds(ModelRoot.Load(art.PathOf("models/buildings/house_cottage.glb")));
        // One model stands in for the rest: the largest X and smallest Z of the cottage must match
        // its measured bounds to two decimals.
        Assert.Equal(max.X, cottage.GetProperty("max")[0].GetSingle(), 2);
        Assert.Equal(min.Z, cottage.GetProperty("min")[2].GetSingle(), 2);
    }

    /// <summary>
    /// Takes the box around the raw vertex positions and applies no node transforms, so it matches
    /// the placed model only where the nodes do not move the mesh. A model without vertices returns
    /// the starting values, with min above max.
    /// </summary>
    internal static (Vector3 Min, Vector3 Max) Bounds(ModelRoot model)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in model.LogicalMeshes.SelectMany(m => m.Primitives).SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array()))
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    private static JsonDocument ReadGlbJson(string path)
    {
        var bytes = File.ReadAllBytes(path);
        // A GLB opens with a 12-byte header, followed by the length of the JSON chunk, its 4-byte
        // type and, from byte 20, the JSON itself.
        var length = BitConverter.ToInt32(bytes, 12);
        return JsonDocument.Parse(bytes.AsMemory(20, length));
    }
}
