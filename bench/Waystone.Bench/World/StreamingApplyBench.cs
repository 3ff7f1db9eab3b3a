/*
 * Measures what a frame costs when half of 200 scene pieces are swapped for the other half. Setup
 * writes small bundles to a temporary folder, loads a scene from them and shows the first group.
 * Streamed then flips the visible group through Report, lets the scene's OnTick apply it and runs
 * a frame; NewObjectsEachTime makes the same swap with plain objects, and FrameWithoutChanges runs
 * the tick and frame alone. All of them share one engine context and manual clock, and the two
 * swapping benchmarks carry their current group from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Timing;

namespace Waystone.Bench.World;

/// <summary>
/// The main thread's share of streaming: one frame in which 200 visibility changes arrive (100 pieces leave the
/// player's box, 100 enter) and the scene's streaming step applies them (idle mesh objects taken and given back, mesh
/// and material from their loaded bundles, the record's transform and lightmap), then the frame runs so the asset
/// loads complete. References in the same run: the same frame without changes (the floor), and the straightforward
/// way: a new object with filter and renderer for each entering piece, given the mesh and material directly, and a
/// destroy for each leaving one.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 15)]
public class StreamingApplyBench
{
    private const int Changes = 200;
    /// <summary>
    /// The size of each group: pieces 0 to 99 form the first, 100 to 199 the second.
    /// </summary>
    private const int Half = Changes / 2;

    /// <summary>
    /// Engine time moves only when Frame advances it, so each frame has the same step however long
    /// it really takes.
    /// </summary>
    private readonly ManualClock _clock = new();
    /// <summary>
    /// Indexed like the scene's records; null where the plain variant has no object at the moment.
    /// </summary>
    private readonly SceneObject?[] _plain = new SceneObject?[Changes];
    private string _root = null!;
    private EngineContext _context = null!;
    private SceneInfo _scene = null!;
    private Mesh _mesh = null!;
    private Material _material = null!;
    /// <summary>
    /// 0 or 1, the group in view; times Half it is the index of that group's first piece.
    /// </summary>
    private int _phase;
    private int _plainPhase;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("waystone-streaming-bench-").FullName;
        _context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false, logFileName: null) { Clock = _clock });
        _context.ComponentTypes.RegisterAssembly(typeof(SceneInfo).Assembly);
        Config.InitPath();
        MainThreadDispatcher.Create();
        // With the checker's thread off, the changes come from Report, which keeps the number per
        // frame at 200.
        SceneBoundsCheaker.Options = new SceneBoundsOptions(runThread: false);

        // A unit square lying flat, made of two triangles that share the edge from corner 0 to
        // corner 2.
        var quad = new MeshData
        {
            Positions = [new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f)],
            SubMeshes = [[0, 1, 2, 0, 2, 3]],
            Bounds = new Bounds(Vector3.Zero, new Vector3(1f, 0f, 1f)),
        };
        Bundle("scenery/bench/block.quorel", w => w.AddMesh("block", quad));
        Bundle("material/stone.quorel", w => w.AddMaterial("stone", new MaterialData { ShaderName = "Waystone/Lit" }));
        // The pieces refer to these lists by position: mesh index 0 and material index 0 below are
        // the only entries.
        Bundle("world/1/meshes.quorel", w => w.AddData("meshes", nameof(SceneMeshInfo), """{"meshes":["scenery/bench/block"],"runtimeIndex":[],"materialNames":["material/stone"]}"""));
        Bundle("world/1/lightmap.quorel", w => w.AddTexture("lm_0", new TextureData { Encoding = TextureEncoding.Rgba32, Width = 1, Height = 1, Data = [128, 128, 128, 255] }));
        var manifest = new AssetBundleWriter(Config.p);
        // These names must match the four bundles written above.
        string[] names = ["material/stone.quorel", "scenery/bench/block.quorel", "world/1/lightmap.quorel", "world/1/meshes.quorel"];
        manifest.AddManifest(new ManifestData { Bundles = [.. names.Select(n => new ManifestBundle(n, [], []))] });
        Write(Config.p, manifest.ToArray());
        AssetBundleMgr.Instance.InitAB();

        // Two groups of pieces side by side; the frames alternate which one is in view.
        var meshes = new LightDataMeshInfo[Changes];
        for (var i = 0; i < Changes; i++)
        {
            // Ten rows of twenty, by integer division: piece 123 stands at x 3, z 6. The first
            // group fills rows 0 to 4, the second rows 5 to 9.
            var at = new Vector3(i % 20, 0f, i / 20);
            meshes[i] = new LightDataMeshInfo { pos = at, meshIndex = 0, materials = [0], isStatic = true, lightmapIndex = 0, bounds = new Bounds(at, Vector3.One) };
        }

        _scene = new SceneInfo
        {
            sceneName = "1",
            sceneABPath = "world/1/lightmap",
            modelMeshABPath = "world/1/meshes",
            lightDataInfos = [new LightDataInfo { t = ["lm_0", string.Empty, string.Empty] }],
            meshs = meshes,
        };
        BigWorld.Instance.StartLoadScene(_scene);
        // Loading needs frames to advance, so frames run until both parts are there. The limit
        // turns a load that never finishes into the exception below instead of a hang.
        for (var frame = 0; frame < 10_000 && (_scene.sceneMesh is null || _scene.lds is null); frame++)
        {
            Frame();
        }

        if (_scene.sceneMesh is null || _scene.lds is null)
        {
            throw new InvalidOperationException("the scene's mesh list and lightmaps did not load");
        }

        // Showing the first group and letting its loads finish here makes the first measured call
        // a full swap, not an initial fill.
        _phase = 0;
        Report(entering: 0);
        _scene.OnTick();
        Settle();
        // Piece 0 belongs to the group just shown. Taking its mesh and material gives the plain
        // variant the same assets as the streamed one.
        _mesh = _scene._meshObjectsDic[0].meshFilter!.SharedMesh ?? throw new InvalidOperationException("the block did not load");
        _material = _scene._meshObjectsDic[0].meshRenderer!.SharedMaterials[0] ?? throw new InvalidOperationException("the stone did not load");
        Console.WriteLine($"// {_scene._meshObjectsDic.Count} pieces shown, {MeshObjectStack.Instance.Count} idle; each frame {Changes} changes");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The context works with files under the root folder, so it is disposed before the folder
        // is deleted.
        _context.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    /// <summary>
    /// The flip makes the first call bring in pieces 100 to 199 and the next one 0 to 99, so each
    /// call has 100 leaving and 100 entering.
    /// </summary>
    [Benchmark]
    public int Streamed()
    {
        _phase ^= 1;
        Report(entering: _phase * Half);
        _scene.OnTick();
        Frame();
        return _scene._meshObjectsDic.Count;
    }

    [Benchmark(Baseline = true)]
    public int NewObjectsEachTime()
    {
        _plainPhase ^= 1;
        var entering = _plainPhase * Half;
        // The start of the other group: 0 when entering is 100, and 100 when it is 0.
        var leaving = Half - entering;
        for (var i = 0; i < Half; i++)
        {
            // On the very first call these slots are still empty, so nothing is destroyed; from
            // the second call on, 100 objects go and 100 come.
            if (_plain[leaving + i] is { } gone)
            {
                EngineObject.Destroy(gone);
                _plain[leaving + i] = null;
            }

            var record = _scene.meshs[entering + i];
            var obj = new SceneObject(_context, "piece");
            obj.AddComponent<MeshFilter>().SharedMesh = _mesh;
            var renderer = obj.AddComponent<MeshRenderer>();
            renderer.SharedMaterials = [_material];
            renderer.LightmapIndex = record.lightmapIndex;
            obj.Transform.LocalPosition = record.pos;
            obj.Transform.LocalRotation = record.q;
            obj.Transform.LocalScale = record.s;
            _plain[entering + i] = obj;
        }

        Frame();
        return Half;
    }

    [Benchmark]
    public int FrameWithoutChanges()
    {
        // No report was queued, so the tick has no visibility change to apply.
        _scene.OnTick();
        Frame();
        return _scene._meshObjectsDic.Count;
    }

    // The group starting at entering is in view, the other not; every piece of both is reported changed.
    private void Report(int entering)
    {
        var set = SceneBoundsCheaker.CurrentSet!;
        for (var i = 0; i < Changes; i++)
        {
            // The flag is set before its report is queued, so whoever takes the report finds the
            // new state. The report also carries the set's generation, tying it to this set.
            set.Visible[i] = (byte)(i >= entering && i < entering + Half ? 1 : 0);
            SceneBoundsCheaker.result.Enqueue(new VisibilityReport(set.Generation, i));
        }
    }

    private void Frame()
    {
        // The clock moves first, so the frame that follows sees a sixtieth of a second gone by.
        _clock.AdvanceSeconds(1.0 / 60.0);
        _context.RunFrame();
    }

    private void Settle()
    {
        // Runs until no bundle operation is pending and each shown piece has its mesh, or 1,000
        // frames have passed. Each round waits for background work first, then gives the main
        // thread a frame to take up the results.
        for (var frame = 0; frame < 1000 && (_context.AssetBundles.PendingOperationCount > 0 || _scene._meshObjectsDic.Values.Any(m => m.meshFilter!.SharedMesh is null)); frame++)
        {
            _context.AssetBundles.WaitForBackgroundWork(TimeSpan.FromSeconds(30));
            Frame();
        }
    }

    private void Bundle(string name, Action<AssetBundleWriter> fill)
    {
        var writer = new AssetBundleWriter(name);
        fill(writer);
        Write(name, writer.ToArray());
    }

    private void Write(string name, byte[] bytes)
    {
        // The bundle name contains slashes, so its folders are created before the write. An
        // existing file is replaced.
        var path = Path.Combine(_context.Application.Paths.PersistentData, Config.p, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
