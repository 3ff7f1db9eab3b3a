/*
 * Tests mesh objects, which take their mesh and materials from bundles by path, and the stack that
 * keeps idle ones for reuse. Each test sets paths on an object, lets the rig settle so that loads
 * finish, then looks at the renderer and at the manager's table of open bundles. That table shows
 * whether loaders were released: it must be empty once no object needs a bundle.
 */
using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.Assets;

/// <summary>Mesh objects and their stack over loose bundles: meshes and materials by path, cleared state, reuse.</summary>
public sealed class MeshObjectTests : IDisposable
{
    private readonly BundleRig _rig = new();

    public MeshObjectTests()
    {
        _rig.Add("scenery/oak.quorel", fill: w => w.AddMesh("oak", Triangle()));
        _rig.Add("scenery/pine.quorel", fill: w => w.AddMesh("pine", Triangle()));
        _rig.Add("mat/bark.quorel", fill: w => w.AddMaterial("bark", Material()));
        _rig.Add("mat/leaf.quorel", fill: w => w.AddMaterial("leaf", Material()));
        // The asset's name differs from the file's on purpose: moss is looked up by its file name,
        // so the bundle loads but the material is not found.
        _rig.Add("mat/moss.quorel", fill: w => w.AddMaterial("not_moss", Material()));
        _rig.Publish();
        Root = new SceneObject(_rig.Env.Context, "SceneRoot");
    }

    private SceneObject Root { get; }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TakeAndReturn_LoadsMeshAndMaterialsByPath_ClearsAndLetsTheBundlesGo_ThenReusesTheObject()
    {
        var stack = new MeshObjectStack();
        stack.Fill(Root.Transform, count: 3);
        Assert.Equal((3, 3, 3), (stack.Count, stack.Made, Root.Transform.ChildCount));

        var piece = stack.Take();
        piece.SetMesh("scenery/oak.quorel");
        piece.SetMaterialsByPath(["mat/bark.quorel", "mat/leaf.quorel"]);
        // Loading is asynchronous, so the renderer has no materials until the rig settles.
        Assert.Empty(piece.meshRenderer!.SharedMaterials);
        _rig.Settle();
        Assert.Equal("oak", piece.meshFilter!.SharedMesh!.Name);
        Assert.Equal(["bark", "leaf"], piece.meshRenderer.SharedMaterials.Select(m => m!.Name));
        // One open bundle for the mesh and one for each of the two materials.
        Assert.Equal(3, _rig.Manager.abHandleDic.Count);

        stack.Return(piece);
        Assert.Null(piece.meshFilter.SharedMesh);
        Assert.Empty(piece.meshRenderer.SharedMaterials);
        // Returning an object clears it at once, and with its loaders gone the three bundles close
        // without another frame.
        Assert.Empty(_rig.Manager.abHandleDic);
        Assert.Equal(3, stack.Count);

        var again = stack.Take();
        // The stack hands out the object returned last, so the test gets the same one and can see
        // that nothing of the oak is left on it.
        Assert.Same(piece, again);
        again.SetMesh("scenery/pine.quorel");
        _rig.Settle();
        Assert.Equal("pine", again.meshFilter!.SharedMesh!.Name);

        // Five taken with two idle: three made on demand, one at a time.
        var taken = Enumerable.Range(0, 5).Select(_ => stack.Take()).ToList();
        // Three made by Fill and three on demand give 6; one of them is still held as again, and
        // the other five are in the list.
        Assert.Equal((0, 6), (stack.Count, stack.Made));
        Assert.Equal(5, taken.Distinct().Count());
    }

    [Fact]
    public void ClearingWhileLoadsAreInFlight_AppliesNothingLater_AndReleasesTheBundlesWhenTheyEnd()
    {
        var piece = MeshObject.Create(Root.Transform);
        piece.SetMesh("scenery/oak.quorel");
        piece.SetMaterialsByPath(["mat/bark.quorel"]);
        // Clear comes before any frame has run, so both loads are still open. Their results must
        // be dropped when they arrive, or a cleared object would show the oak again.
        piece.Clear(true);
        _rig.Settle();

        Assert.Null(piece.meshFilter!.SharedMesh);
        Assert.Empty(piece.meshRenderer!.SharedMaterials);
        Assert.Empty(_rig.Manager.abHandleDic);
        Assert.Empty(ScenePoolMgr.aboKV);
    }

    [Fact]
    public void NewMaterials_LetTheEarlierLoadersGo_AndOneThatNeverLoadsLeavesTheRendererEmpty()
    {
        var piece = MeshObject.Create(Root.Transform);
        piece.SetMaterialsByPath(["mat/bark.quorel"]);
        _rig.Settle();
        Assert.Single(piece.meshRenderer!.SharedMaterials);

        // Leaf can be loaded and moss cannot. Materials are applied as a set, so the renderer
        // stays empty instead of showing leaf alone.
        piece.SetMaterialsByPath(["mat/leaf.quorel", "mat/moss.quorel"]);
        _rig.Settle();
        Assert.Empty(piece.meshRenderer.SharedMaterials);
        // Bark belonged to the earlier set, and its bundle is released even though the new set
        // fails.
        Assert.False(_rig.Manager.abHandleDic.ContainsKey("mat/bark.quorel"));
        Assert.True(_rig.Env.Logged(LogLevel.Warning, "mat/moss.quorel" + AssetBundleObject.MissingAssetSeparator + "moss"));

        // An empty list is a valid request: it releases the loaders of the failed set too, so no
        // bundle stays open.
        piece.SetMaterialsByPath([]);
        Assert.Empty(piece.meshRenderer.SharedMaterials);
        Assert.Empty(_rig.Manager.abHandleDic);
    }

    [Fact]
    public void ReturnedTwice_IsKeptOnce_AndADestroyedObjectIsNeverHandedOut()
    {
        var stack = new MeshObjectStack();
        stack.Fill(Root.Transform, count: 2);
        var piece = stack.Take();
        stack.Return(piece);
        // One object is idle and one is out, so the first return makes 2. A second entry for the
        // same object would make 3, and two callers could later be given one object.
        stack.Return(piece);
        Assert.Equal(2, stack.Count);
        Assert.True(_rig.Env.Logged(LogLevel.Warning, "given back twice"));

        var first = stack.Take();
        // Takes the last idle object and destroys it, so that first is the only one on the stack
        // after its return.
        EngineObject.DestroyImmediate(stack.Take().SceneObject);
        stack.Return(first);
        // Destroyed while idle, so the stack still holds a dead entry; Take has to pass over it
        // and make a new object.
        EngineObject.DestroyImmediate(first.SceneObject);
        var made = stack.Take();
        Assert.True(EngineObject.IsAlive(made));
        Assert.NotSame(first, made);
    }

    private static MeshData Triangle() => new()
    {
        Positions = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY],
        SubMeshes = [[0, 1, 2]],
        Bounds = new Bounds(new Vector3(0.5f, 0.5f, 0f), new Vector3(1f, 1f, 0f)),
    };

    private static MaterialData Material() => new() { ShaderName = BuiltInShaders.LitName, Properties = [MaterialProperty.OfVector("_Color", new Vector4(0.2f, 0.5f, 0.1f, 1f))] };
}
