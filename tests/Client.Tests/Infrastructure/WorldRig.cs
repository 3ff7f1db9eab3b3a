using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.World;
using Waystone.Engine.Bundles;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A streamed world without start-up: the bundles a scene names (one scenery mesh, a material, the mesh list, the
/// lightmaps, the ground) as loose files, scene descriptions served from memory, the scene root with its idle mesh
/// objects, the visibility component (driven by <see cref="Scan"/> unless the options give it a thread) and a main
/// player. A ticker runs the big world's per-frame step as the start-up component would.
/// </summary>
public sealed class WorldRig : IDisposable
{
    private readonly SceneBoundsCheaker? _cheaker;
    private Transform? _player;

    public const string MeshPath = "scenery/test/block";
    public const string MaterialPath = "material/stone";
    public const string GroundAsset = "ground";

    /// <param name="startup">
    /// The start-up of the client runs the world instead (its component hosts the visibility and ticks the big world;
    /// its data files serve the descriptions); call <see cref="StartupRig.Boot"/> after this.
    /// </param>
    public WorldRig(SceneBoundsOptions? options = null, TestEnvironment? env = null, StartupRig? startup = null)
    {
        Env = startup?.Env ?? env ?? new TestEnvironment();
        Env.Context.ComponentTypes.RegisterAssembly(typeof(SceneInfo).Assembly);
        Bundles = new BundleRig(Env);
        Files = startup?.Files ?? new MemoryDataFiles().Install();
        SceneBoundsCheaker.Options = options ?? new SceneBoundsOptions(runThread: false);
        Bundles.Add(BundleNames.Canonical(MeshPath), fill: w => w.AddMesh("block", Quad()));
        Bundles.Add(BundleNames.Canonical(MaterialPath), fill: w => w.AddMaterial("stone", new MaterialData { ShaderName = "Waystone/Lit" }));
        if (startup is null)
        {
            SceneInfo.InitMeshObject();
            var host = new SceneObject(Env.Context, "World");
            _cheaker = host.AddComponent<SceneBoundsCheaker>();
            host.AddComponent<WorldTicker>();
        }
        else
        {
            startup.ExtendMain += scene => Player = scene.CreateObject("Player").Transform;
        }

        Player = new SceneObject(Env.Context, "Player").Transform;
    }

    public TestEnvironment Env { get; }

    public BundleRig Bundles { get; }

    public MemoryDataFiles Files { get; }

    /// <summary>The visibility component: the rig's own, or the live start-up component's.</summary>
    public SceneBoundsCheaker Cheaker => _cheaker ?? APPStartup.Instance?.SceneObject.GetComponent<SceneBoundsCheaker>()
        ?? throw new InvalidOperationException("no visibility component");

    public Transform Player
    {
        get => _player!;
        private set
        {
            _player = value;
            GameRoot.maiPlayer = value;
        }
    }

    public BigWorld World => BigWorld.Instance;

    /// <summary>A scenery mesh standing at <paramref name="at"/> in a box of half-size <paramref name="half"/>.</summary>
    public static LightDataMeshInfo Piece(Vector3 at, float half = 0.5f) => new()
    {
        meshInfoName = "block",
        pos = at,
        meshIndex = 0,
        materials = [0],
        isStatic = true,
        layerMask = 3,
        lightmapIndex = 0,
        lightmapScaleOffset = new Vector4(0.5f, 0.5f, 0.25f, 0f),
        bounds = new Bounds(at, new Vector3(half * 2f)),
    };

    /// <summary>
    /// Writes the bundles and the description of scene <paramref name="id"/> (its mesh list, lightmaps and ground under
    /// "world/&lt;id&gt;/") and reads it back through the big world.
    /// </summary>
    public SceneInfo AddScene(int id, LightDataMeshInfo[] meshes, Action<SceneInfo>? edit = null)
    {
        var folder = $"world/{id}/";
        var info = new SceneInfo
        {
            sceneName = id.ToString(System.Globalization.CultureInfo.InvariantCulture),
            sceneABPath = folder + "lightmap",
            groundTemplatePath = folder + "ground",
            modelMeshABPath = folder + "meshes",
            lightDataInfos = [new LightDataInfo { t = ["lm_0", string.Empty, string.Empty] }],
            grouds = [new LightDataGroundInfo { childIndex = 0, lightmapIndex = 0, lightmapScaleOffset = new Vector4(1f, 1f, 0f, 0f) }],
            meshs = meshes,
        };
        edit?.Invoke(info);
        var list = $$"""{"meshes":["{{MeshPath}}"],"runtimeIndex":[],"materialNames":["{{MaterialPath}}"]}""";
        Bundles.Add(BundleNames.Canonical(info.modelMeshABPath), fill: w => w.AddData("meshes", nameof(SceneMeshInfo), list));
        Bundles.Add(BundleNames.Canonical(info.sceneABPath), fill: w => w.AddTexture("lm_0", BundleRig.Texture(128, 128, 128)));
        Bundles.Add(BundleNames.Canonical(info.groundTemplatePath), fill: w => w.AddTemplate(GroundAsset, GroundTemplate()));
        Bundles.Publish();
        Files.AddCompressed(BigWorld.SceneInfoFileName(id) + ScriptBundle.DataSuffix, SceneInfoJson.Write(info));
        return World.GetSceneInfo(id) ?? throw new InvalidOperationException($"scene {id} did not read back");
    }

    /// <summary>Moves the player, runs a frame (the box follows), one visibility pass and a frame (the changes apply), then lets loads end.</summary>
    public void Walk(Vector3 to)
    {
        Player.Position = to;
        Env.Step();
        Scan();
        Env.Step();
        Settle();
    }

    public void Scan() => Cheaker.Scan();

    /// <summary>Frames until no bundle or asset load is in flight.</summary>
    public void Settle() => Bundles.Settle();

    /// <summary>The mesh indexes of <paramref name="scene"/> whose boxes meet the player's box at <paramref name="player"/>.</summary>
    public static SortedSet<int> Expected(SceneInfo scene, Vector3 player, int capacity = SceneBoundsOptions.DefaultCapacity)
    {
        var box = new Bounds(player, SceneBoundsCheaker.PlayerBoxSize);
        var result = new SortedSet<int>();
        for (var i = 0; i < Math.Min(scene.meshs.Length, capacity); i++)
        {
            if (scene.meshs[i].bounds.Intersects(box))
            {
                result.Add(i);
            }
        }

        return result;
    }

    public static SortedSet<int> Shown(SceneInfo scene) => [.. scene._meshObjectsDic.Keys];

    public void Dispose()
    {
        GameRoot.maiPlayer = null;
        Env.Dispose();
    }

    private static MeshData Quad() => new()
    {
        Positions = [new(-0.5f, 0f, -0.5f), new(-0.5f, 0f, 0.5f), new(0.5f, 0f, 0.5f), new(0.5f, 0f, -0.5f)],
        SubMeshes = [[0, 1, 2, 0, 2, 3]],
        Bounds = new Bounds(Vector3.Zero, new Vector3(1f, 0f, 1f)),
    };

    private string GroundTemplate()
    {
        var ground = new SceneObject(Env.Context, GroundAsset);
        ground.CreateChild("tile").AddComponent<Engine.Rendering.MeshRenderer>();
        var json = Template.FromObject(ground).ToJson();
        EngineObject.DestroyImmediate(ground);
        return json;
    }

    /// <summary>Runs the big world's per-frame step, as the start-up component does.</summary>
    public sealed class WorldTicker : Behaviour
    {
        protected override void Update() => BigWorld.Instance.ClearSceneInfo();
    }
}
