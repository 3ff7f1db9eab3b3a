using System.Text.Json;
using Waystone.ContentBuilder.Assets;
using Waystone.ContentBuilder.Tests.Infrastructure;

namespace Waystone.ContentBuilder.Tests;

/// <summary>
/// The builder's glTF reading against a second reader written from the format alone (tests/fixtures/gltf/check_glb.py:
/// json and struct over the binary chunk), on every model of the demo: vertex and index counts, bounds (the builder's
/// mirrored back into glTF's frame) and joints.
/// </summary>
public sealed class GltfCrossCheckTests
{
    private static string Checker => Path.Combine(SourceTree.Root, "tests", "fixtures", "gltf", "check_glb.py");

    [SkippableFact]
    public void EveryDemoModel_ReadsTheSameAsAnIndependentReaderReadsIt()
    {
        Skip.IfNot(Python.IsAvailable, "python3 is not installed");
        var models = Directory.EnumerateFiles(Path.Combine(SourceTree.Game, "assets"), "*.glb", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
        Assert.True(models.Count > 100, $"{models.Count} models");
        var (exit, output, error) = Python.Run([Checker, .. models]);
        Assert.True(exit == 0, error);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(models.Count, lines.Length);
        foreach (var line in lines)
        {
            using var expected = JsonDocument.Parse(line);
            var root = expected.RootElement;
            var file = root.GetProperty("file").GetString()!;
            var model = AssetImport.ReadModel(file);
            var meshes = model.Meshes.Select(m => m.Data).ToList();
            Assert.True(root.GetProperty("vertices").GetInt32() == meshes.Sum(m => m.VertexCount), $"{file}: vertices");
            Assert.True(root.GetProperty("indices").GetInt32() == meshes.Sum(m => m.IndexCount), $"{file}: indices");
            Assert.True(root.GetProperty("joints").GetInt32() == meshes.Sum(m => m.Bindposes?.Length ?? 0), $"{file}: joints");
            var min = root.GetProperty("min").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            var max = root.GetProperty("max").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            var low = meshes.Select(m => m.Bounds.Min).Aggregate(System.Numerics.Vector3.Min);
            var high = meshes.Select(m => m.Bounds.Max).Aggregate(System.Numerics.Vector3.Max);

            // The engine's X is glTF's mirrored: its minimum is glTF's maximum negated.
            Assert.True(Near(-high.X, min[0]) && Near(low.Y, min[1]) && Near(low.Z, min[2]), $"{file}: min {low} against {string.Join(", ", min)}");
            Assert.True(Near(-low.X, max[0]) && Near(high.Y, max[1]) && Near(high.Z, max[2]), $"{file}: max {high} against {string.Join(", ", max)}");
        }
    }

    private static bool Near(float a, float b) => MathF.Abs(a - b) < 1e-5f;
}
