using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.World;

/// <summary>
/// Scenery streamed around the main player with the visibility step driven by the test: each walk moves the player,
/// runs a frame, one pass and a frame. The main player is a static scripts set, so these run one at a time.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class StreamingTests : IDisposable
{
    private readonly WorldRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void WalkingAcrossTheMap_CreatesAndRecyclesExactlyThePiecesWhoseBoundsEnterAndLeaveTheBox()
    {
        // A field of 60 x 12 pieces, two units apart, some larger than the gap.
        var meshes = new List<LightDataMeshInfo>();
        var random = new Random(7);
        for (var z = 0; z < 12; z++)
        {
            for (var x = 0; x < 60; x++)
            {
                meshes.Add(WorldRig.Piece(new Vector3((x * 2f) - 60f, 0f, (z * 2f) - 12f), 0.3f + (float)(random.NextDouble() * 1.5)));
            }
        }

        var scene = _rig.AddScene(1001, [.. meshes]);
        _rig.Player.Position = new Vector3(-90f, 0f, 0f);
        _rig.World.StartLoadScene(scene);
        _rig.Settle();
        var stack = MeshObjectStack.Instance;
        var idleAtStart = stack.Count;
        var shown = new SortedSet<int>();
        var created = 0;
        var recycled = 0;
        for (var x = -90f; x <= 90f; x += 3.5f)
        {
            var position = new Vector3(x, 0.5f, MathF.Sin(x / 9f) * 10f);
            _rig.Walk(position);
            var expected = WorldRig.Expected(scene, position);
            var now = WorldRig.Shown(scene);
            Assert.Equal(expected, now);
            created += now.Except(shown).Count();
            recycled += shown.Except(now).Count();
            shown = now;

            // Every piece shown is the piece its record places, with its mesh and material loaded.
            foreach (var (index, piece) in scene._meshObjectsDic)
            {
                var record = scene.meshs[index];
                Assert.Equal(record.pos, piece.Transform.Position);
                Assert.Equal("block", piece.meshFilter!.SharedMesh!.Name);
                Assert.Equal("stone", Assert.Single(piece.meshRenderer!.SharedMaterials)!.Name);
                Assert.True(piece.meshRenderer.Enabled);
                Assert.Equal((record.lightmapIndex, record.lightmapScaleOffset, record.layerMask), (piece.meshRenderer.LightmapIndex, piece.meshRenderer.LightmapScaleOffset, piece.SceneObject.Layer));
            }

            // Recycled pieces went back to the stack: what is idle and what is shown add up to what was made.
            Assert.Equal(idleAtStart + stack.Made - MeshObjectStack.InitialCount, stack.Count + now.Count);
        }

        Assert.True(created > 300 && recycled > 300, $"the walk should cross the field ({created} created, {recycled} recycled)");
        Assert.Equal(0, stack.Made - MeshObjectStack.InitialCount);
        Assert.DoesNotContain(_rig.Env.Lines, l => l.Level >= Engine.LogLevel.Warning);
    }

    [Fact]
    public void APieceTwentyUnitsEast_IsCreatedOnlyOnceThePlayerMovesFiveUnitsEast()
    {
        var scene = _rig.AddScene(5, [new LightDataMeshInfo { meshIndex = 0, materials = [0], bounds = new Engine.Mathematics.Bounds(new Vector3(20f, 0f, 0f), Vector3.Zero) }]);
        _rig.World.StartLoadScene(scene);
        _rig.Walk(Vector3.Zero);
        Assert.Empty(WorldRig.Shown(scene));

        // One pass and one frame after the box has moved.
        _rig.Player.Position = new Vector3(5f, 0f, 0f);
        _rig.Env.Step();
        _rig.Scan();
        _rig.Env.Step();

        Assert.Equal([0], WorldRig.Shown(scene));
    }

    [Fact]
    public void APieceStreamedInBeforeTheLightmaps_WaitsDisabled_AndShowsWhenTheyAreApplied()
    {
        var scene = _rig.AddScene(6, [WorldRig.Piece(Vector3.Zero)]);
        var lightmapFile = Path.Combine(_rig.Env.PersistentPlatform, Engine.Bundles.BundleNames.Canonical(scene.sceneABPath));
        var lightmapBytes = File.ReadAllBytes(lightmapFile);
        File.Delete(lightmapFile);

        _rig.World.StartLoadScene(scene);
        _rig.Walk(Vector3.Zero);

        var piece = Assert.Single(scene._meshObjectsDic.Values);
        Assert.Null(scene.lds);
        Assert.False(piece.meshRenderer!.Enabled);
        Assert.Equal([piece.meshRenderer], scene.sceneObjectList);

        // The lightmaps arrive after the piece.
        File.WriteAllBytes(lightmapFile, lightmapBytes);
        var bundle = ScenePoolMgr.GetAssetBundleObject(scene.sceneABPath, isSync: false)!;
        Assert.True(_rig.Bundles.RunUntil(() => bundle.isDone));
        scene.LightmapsLoaded(bundle);

        Assert.True(piece.meshRenderer.Enabled);
        Assert.Empty(scene.sceneObjectList);
        Assert.Same(scene.lds![0].LightmapColor, _rig.Env.Context.LightmapSettings.Lightmaps[0].LightmapColor);
        Assert.Equal("lm_0", scene.lds[0].LightmapColor!.Name);
        Assert.Same(_rig.Env.Context.Rendering.WhiteTexture, scene.lds[0].ShadowMask);
    }

    [Fact]
    public void ASceneWithoutLightmaps_ShowsItsPiecesAsTheyStreamIn()
    {
        var scene = _rig.AddScene(7, [WorldRig.Piece(Vector3.Zero)], s => (s.sceneABPath, s.lightDataInfos) = (string.Empty, []));
        _rig.World.StartLoadScene(scene);
        _rig.Walk(Vector3.Zero);

        var piece = Assert.Single(scene._meshObjectsDic.Values);
        Assert.True(piece.meshRenderer!.Enabled);
        Assert.Empty(scene.sceneObjectList);
        Assert.Empty(_rig.Env.Context.LightmapSettings.Lightmaps);
    }

    [Fact]
    public void ReportsOfTheLastScene_NeverCreateObjectsInTheNextOne()
    {
        // Both scenes have a mesh 0; A's stands by the player, B's far away.
        var a = _rig.AddScene(11, [WorldRig.Piece(Vector3.Zero), WorldRig.Piece(new Vector3(3f, 0f, 0f))]);
        var b = _rig.AddScene(12, [WorldRig.Piece(new Vector3(500f, 0f, 0f)), WorldRig.Piece(new Vector3(-500f, 0f, 0f))]);
        _rig.World.StartLoadScene(a);
        _rig.Settle();
        _rig.Env.Step();

        // A pass reports A's two meshes; before the main thread takes them, the scenes change.
        _rig.Scan();
        Assert.Equal(2, SceneBoundsCheaker.result.Count);
        _rig.World.StopLoadScene(a);
        _rig.World.StartLoadScene(b);
        _rig.Settle();
        _rig.Env.Step();

        Assert.Empty(WorldRig.Shown(b));
        Assert.Empty(WorldRig.Shown(a));

        // B's own reports still arrive: its mesh 0 when the player walks to it.
        _rig.Walk(new Vector3(500f, 0f, 0f));
        Assert.Equal([0], WorldRig.Shown(b));
    }

    [Fact]
    public void AStaleReportQueuedDuringTheSceneChange_IsDropped()
    {
        var a = _rig.AddScene(21, [WorldRig.Piece(Vector3.Zero)]);
        var b = _rig.AddScene(22, [WorldRig.Piece(new Vector3(400f, 0f, 0f))]);
        _rig.World.StartLoadScene(a);
        _rig.Settle();
        var setOfA = SceneBoundsCheaker.CurrentSet!;
        _rig.World.StopLoadScene(a);
        _rig.World.StartLoadScene(b);

        // A pass that began on A's set before the change and reports after it (the thread's race, played out here).
        var sink = new ListSink();
        VisibilitySet? stillA = setOfA;
        setOfA.Scan(Vector3Box.Of(_rig.Cheaker.mainPlayerBounds), ref sink, ref stillA);
        foreach (var index in sink.Indexes)
        {
            SceneBoundsCheaker.result.Enqueue(new VisibilityReport(setOfA.Generation, index));
        }

        _rig.Settle();
        _rig.Env.Step();

        Assert.Equal([0], sink.Indexes);
        Assert.Empty(WorldRig.Shown(b));
        Assert.Empty(SceneBoundsCheaker.result);
    }

    [Fact]
    public void StoppingAScene_GivesEveryPieceBack_AndItsLoadsGo()
    {
        var scene = _rig.AddScene(31, [WorldRig.Piece(Vector3.Zero), WorldRig.Piece(new Vector3(2f, 0f, 0f))]);
        _rig.World.StartLoadScene(scene);
        _rig.Walk(Vector3.Zero);
        var idle = MeshObjectStack.Instance.Count;
        Assert.Equal(2, WorldRig.Shown(scene).Count);
        Assert.NotNull(scene.groundInst);

        _rig.World.StopLoadScene(scene);
        _rig.Env.Step();

        Assert.Empty(scene._meshObjectsDic);
        Assert.Equal(idle + 2, MeshObjectStack.Instance.Count);
        Assert.Null(scene.groundInst);
        Assert.Null(scene.sceneMesh);
        Assert.False(scene.isOpen);
        Assert.NotNull(scene.lds);

        // Nothing of the scene holds a bundle any more: its mesh list and ground bundles have no referrer left.
        Assert.False(ScenePoolMgr.aboKV.ContainsKey(scene.modelMeshABPath));
        Assert.False(ScenePoolMgr.aboKV.ContainsKey(scene.groundTemplatePath));
        Assert.False(ScenePoolMgr.aboKV.ContainsKey(WorldRig.MeshPath));
    }

    [Fact]
    public void TheGround_GetsItsLightmap_UnderTheSceneRoot()
    {
        _rig.Env.Context.Layers.SetName(9, SceneInfo.GroundLayerName);
        var scene = _rig.AddScene(41, [], s => s.grouds = [new LightDataGroundInfo { childIndex = 0, lightmapIndex = 0, lightmapScaleOffset = new Vector4(2f, 3f, 4f, 5f) }]);
        _rig.World.StartLoadScene(scene);
        _rig.Settle();

        var ground = scene.groundInst!;
        Assert.Same(SceneInfo.SceneRoot!.Transform, ground.Transform.Parent);
        var renderer = Assert.Single(ground.GetComponentsInChildren<Engine.Rendering.MeshRenderer>());
        Assert.Equal((0, new Vector4(2f, 3f, 4f, 5f), 9, true), (renderer.LightmapIndex, renderer.LightmapScaleOffset, renderer.SceneObject.Layer, renderer.SceneObject.IsStatic));
        Assert.Equal("41", SceneInfo.SceneRoot.Name);
    }

    [Fact]
    public void ClosedScenes_LeaveTheCacheOldestFirst_OnePerFrame_AndTheCurrentStays()
    {
        var a = _rig.AddScene(51, [WorldRig.Piece(Vector3.Zero)]);
        var b = _rig.AddScene(52, [WorldRig.Piece(Vector3.Zero)]);
        var c = _rig.AddScene(53, [WorldRig.Piece(Vector3.Zero)]);
        var cache = _rig.World.cacheScenes;

        // Three scenes opened and closed in one frame; A, the oldest, is open again and current.
        foreach (var scene in new[] { a, b, c, a })
        {
            _rig.World.StartLoadScene(scene);
            if (scene != a || cache.Count < 3)
            {
                _rig.World.StopLoadScene(scene);
            }
        }

        Assert.Equal([a, b, c], cache);
        _rig.Env.Step();
        Assert.Equal([a, c], cache);
        _rig.Env.Step();
        Assert.Equal([a], cache);
        _rig.Settle();
        Assert.Equal([a], cache);
        Assert.NotNull(a.lds);

        // Closed and alone, it stays through the cache time with its lightmaps, and is reopened without loading them.
        var lightmaps = a.lds;
        _rig.World.StopLoadScene(a);
        _rig.Env.Frames(10, SceneInfo.DesotryTime / 10 * 0.99);
        Assert.Equal([a], cache);
        _rig.World.StartLoadScene(a);
        Assert.Same(lightmaps, a.lds);
        Assert.Null(a.loadObjectLightMap);

        // Past the cache time a closed scene leaves, its lightmaps dropped.
        _rig.World.StopLoadScene(a);
        _rig.Env.Step(SceneInfo.DesotryTime + 1);
        Assert.Empty(cache);
        Assert.Null(a.lds);
        Assert.DoesNotContain(_rig.Env.Lines, l => l.Level >= Engine.LogLevel.Warning);
    }

    private struct ListSink : IVisibilitySink
    {
        public ListSink()
        {
        }

        public List<int> Indexes { get; } = [];

        public readonly void Changed(int index) => Indexes.Add(index);
    }
}
