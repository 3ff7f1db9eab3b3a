/*
 * Plays a complete walk in a real window and checks which scenery pieces exist along the way. The
 * test first puts the bundles in the persistent folder, then builds map, ground and light, and
 * sends the scene description through its file format. Villager, camera rig and visibility
 * component follow, and the scene is opened only once the visibility thread runs. From then on
 * each step of the environment is one frame, and the helpers step until streaming and camera have
 * settled. Pieces are compared by index, at the start, during the walk and at the goal.
 */
using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Raylib;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;
using Waystone.Testing;

namespace Waystone.Client.Tests.World;

/// <summary>
/// The villager walks across the meadow with its scenery streamed by the visibility thread, drawn in a window:
/// the scene description read back from its file, the pieces from their bundles through the idle mesh objects.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class StreamedWalkWindowTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private const float WalkSpeed = 4f;

    // Frames of a thirtieth of a second: the walk takes half as many frames as at sixty.
    private const double FrameSeconds = 1.0 / 30.0;

    private static readonly Color s_sky = new(0.55f, 0.7f, 0.85f);

    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [SkippableFact]
    public void Villager_WalksTheMeadow_AndTheSceneryAroundItStreamsInAndOut()
    {
        // The test needs a display; without one it is reported as skipped, with the reason.
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        var world = BuiltStreamedWorld.Instance;
        var context = _env.Context;
        context.ComponentTypes.RegisterAssembly(typeof(SceneInfo).Assembly);
        foreach (var (name, file) in world.Served)
        {
            // Only the entry named Config.p and the bundles are copied, and this happens before
            // InitAB starts the bundle manager.
            if (name == Config.p || name.EndsWith(".quorel", StringComparison.Ordinal))
            {
                _env.WritePersistentFile(Config.p + "/" + name, File.ReadAllBytes(file));
            }
        }

        MainThreadDispatcher.Create();
        SceneBoundsCheaker.Options = SceneBoundsOptions.Default;
        AssetBundleMgr.Instance.InitAB();
        var files = new MemoryDataFiles().Install();

        // The map, its ground, the light.
        var (cells, heights) = world.Meadow();
        var grid = new MapGrid(BuiltWalkWorld.MeadowWidthPixels, 0, cells, heights);
        Map.Instance.SetMap(grid);
        var ground = new SceneObject(context, "ground");
        ground.AddComponent<MeshFilter>().SharedMesh = CellGround.Build(context, grid, BuiltWalkWorld.MeadowCells);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(context, context.Rendering.Shaders.Lit, "ground") { Color = Color.White };
        var sun = new SceneObject(context, SceneInfo.SunLightName).AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = QuaternionMath.Euler(50f, 30f, 0f);

        // The scene description: written as the builder writes it, read back through the big world.
        var meshes = MeadowScenery.Place(grid, BuiltWalkWorld.MeadowCells, world.Models, materialIndex: 0);
        var description = new SceneInfo
        {
            sceneName = BuiltWalkWorld.MeadowId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ambientMode = (int)AmbientMode.Flat,
            ambientLight = new Color(0.45f, 0.45f, 0.5f),
            sunLight = new Waystone.Client.Render.SceneLight { Color = new Color(1f, 0.96f, 0.88f), Intensity = 0.9f, r = QuaternionMath.Euler(50f, 30f, 0f) },
            meshs = meshes,
        };
        // The paths stand in the order of world.Models, the list the pieces were placed from, so
        // an index into one fits the other. The single material name is entry 0, the materialIndex
        // given to Place.
        var meshList = $$"""{"meshes":[{{string.Join(',', world.Models.Select(m => $"\"{m.MeshPath}\""))}}],"runtimeIndex":[],"materialNames":["shared/props"]}""";
        var listWriter = new Engine.Bundles.AssetBundleWriter("world/meadow/meshes.quorel");
        listWriter.AddData("meshes", nameof(SceneMeshInfo), meshList);
        _env.WritePersistentFile(Config.p + "/world/meadow/meshes.quorel", listWriter.ToArray());
        // Has to be set before the description is serialized on the next line, or the scene read
        // back would not know its mesh list. The path leaves out the .quorel ending of the file
        // written above.
        description.modelMeshABPath = "world/meadow/meshes";
        files.AddCompressed(BigWorld.SceneInfoFileName(BuiltWalkWorld.MeadowId) + ScriptBundle.DataSuffix, SceneInfoJson.Write(description));
        var scene = BigWorld.Instance.GetSceneInfo(BuiltWalkWorld.MeadowId)!;
        Assert.Equal(meshes.Length, scene.meshs.Length);

        // The villager, walked by its controller; the camera follows it; the world's components stream around it.
        var character = new SceneObject(context, "player");
        var model = AssetBundleMgr.Instance.LoadABHandle(BuiltStreamedWorld.CharacterBundle, isSync: true)!;
        var handleShader = AssetBundleMgr.Instance.LoadABHandle(BuiltStreamedWorld.ShaderBundle, isSync: true)!;
        // The next line uses the bundle at once, so both synchronous loads must already be
        // complete here.
        Assert.True(model.isDone && handleShader.isDone);
        // The model keeps its local pose under the new parent, so it moves with the character
        // object.
        model.assetBundle!.LoadAsset<Template>("villager")!.Instantiate().Transform.SetParent(character.Transform, worldPositionStays: false);
        var mover = character.AddComponent<MoveControllerClass>();
        character.AddComponent<MoveAnimation>();
        mover.SetMoveSpeed(WalkSpeed, WalkSpeed * 2f);
        mover.SetUseSmooth(true);
        // The two spots lie about 64 columns apart, far enough that the scenery shown at one end
        // shares no piece with the other, as asserted below.
        var (start, goal) = (Walkable(grid, 28, 50), Walkable(grid, 92, 40));
        mover.SetGrid(start.x, start.y);
        mover.OnStartMove(true);
        // The expected set of pieces is computed round this transform, so it is set before the
        // scene opens.
        GameRoot.maiPlayer = character.Transform;

        var rig = new SceneObject(context, "rig").AddComponent<CamerResou>();
        var camera = rig.SceneObject.CreateChild("camera").AddComponent<Camera>();
        camera.SceneObject.Tag = Camera.MainCameraTag;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = s_sky;
        rig.tf = character.Transform;
        rig.offset = new Vector3(0f, 9f, -11f);
        rig.type = CamerResou.TypeSmoothUnscaled;
        rig.followSpeed = 6f;
        rig.lookAtTarget = true;
        rig.lookHeight = 1f;
        rig.SetBounds(grid);
        rig.SetMainCameraFieldOfView(50f);

        var host = new SceneObject(context, "world");
        var cheaker = host.AddComponent<SceneBoundsCheaker>();
        host.AddComponent<WorldRig.WorldTicker>();

        using var window = WindowHost.TryCreate(context, new WindowOptions { Width = Width, Height = Height, Frames = 0, Resizable = false, ShowDebugOverlay = false }, out var error);
        Assert.True(window is not null, error);
        _env.Step();
        // One frame has passed by now, and the thread must be up before there is a scene for it to
        // stream.
        Assert.True(cheaker.IsThreadRunning);
        BigWorld.Instance.StartLoadScene(scene);

        // At the start: what the thread reports around the villager is on screen, every piece with its mesh.
        StepUntilStreamed(scene, "at the start");
        StepUntilCameraArrived(camera);
        var startShown = WorldRig.Shown(scene);
        Shot("streamed-walk-1.png");

        Assert.True(mover.SetAutoPathStep(goal, true));
        // A copy, because startShown is needed unchanged for the comparisons after the walk.
        var made = new HashSet<int>(startShown);
        var left = 0;
        var previous = startShown;
        Wait.StepUntil(
            () =>
            {
                var now = WorldRig.Shown(scene);
                made.UnionWith(now);
                // Counts the pieces that were shown at the last check and are gone now. If {1, 2,
                // 3} becomes {2, 3, 4}, left grows by one and made gains 4. A piece that leaves
                // twice counts twice in left but only once in made.
                left += previous.Except(now).Count();
                previous = now;
                // Both conditions are needed: the path can be empty while the last step is still
                // being walked.
                return mover.PathCount == 0 && !mover.IsMoveing;
            },
            () => _env.Step(FrameSeconds),
            "the villager reached the goal",
            TimeSpan.FromMinutes(4));
        // Waits for two things: the shown set equals the one expected at the villager's present
        // position, and each piece has a mesh and an enabled renderer. Without the second, the
        // picture could miss pieces already counted as shown.
        StepUntilStreamed(scene, "at the goal");
        StepUntilCameraArrived(camera);
        var endShown = WorldRig.Shown(scene);
        Shot("streamed-walk-2.png");

        // Compares references: the villager must stand on the very cell object chosen as the goal.
        Assert.Same(goal, mover.CurGrid);
        Assert.True(meshes.Length > 2000, $"{meshes.Length} pieces placed");
        Assert.True(startShown.Count > 100 && endShown.Count > 100, $"{startShown.Count} shown at the start, {endShown.Count} at the goal");
        // made includes the pieces of the start, so the walk itself must add more than 300 new
        // ones.
        Assert.True(made.Count > startShown.Count + 300 && left > 300, $"{made.Count} pieces made in all, {left} given back");
        Assert.Empty(startShown.Intersect(endShown));
        Assert.DoesNotContain(_env.Lines, l => l.Level >= LogLevel.Warning);

        // The mini-map: the map from above, the scenery round the villager as it stands.
        rig.Enabled = false;
        camera.Orthographic = true;
        camera.OrthographicSize = grid.Height * 0.5f;
        camera.Transform.Position = new Vector3(0f, 80f, 0f);
        camera.Transform.Rotation = QuaternionMath.Euler(90f, 0f, 0f);
        Shot("streamed-walk-minimap.png");
        // Closed only after the last picture, which still needs the scenery.
        BigWorld.Instance.StopLoadScene(scene);
    }

    // Frames until the follow camera has caught up with the villager (it stops moving; at the map's edge it is held back).
    private void StepUntilCameraArrived(Camera camera)
    {
        // Any comparison with NaN is false, so the first check cannot succeed and at least two
        // camera positions are compared.
        var last = new Vector3(float.NaN);
        Wait.StepUntil(
            () =>
            {
                var now = camera.Transform.Position;
                // At thirty frames a second this bound means a speed below 0.03 units per second.
                var still = Vector3.Distance(now, last) < 0.001f;
                last = now;
                return still;
            },
            () => _env.Step(FrameSeconds),
            "the camera behind the villager");
    }

    private static MapGridItem Walkable(MapGrid grid, int x, int y)
    {
        // Searches growing squares round the wanted cell: r = 0 tests the cell alone, r = 1 the 3
        // by 3 block, r = 9 the 19 by 19 block. Inner cells are tested again, harmlessly, since
        // they have already failed. Within a square the lowest row wins, then the lowest column.
        for (var r = 0; r < 10; r++)
        {
            for (var dy = -r; dy <= r; dy++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    // The pattern also rejects null, so a missing item is passed over like a
                    // blocked cell.
                    if (grid.GetItem(x + dx, y + dy) is { IsWalkableType: true } cell)
                    {
                        return cell;
                    }
                }
            }
        }

        throw new InvalidOperationException($"no walkable cell near ({x}, {y})");
    }

    // Frames until the pieces shown are those whose boxes meet the villager's box, each with its mesh loaded.
    private void StepUntilStreamed(SceneInfo scene, string where) => Wait.StepUntil(
        () => WorldRig.Shown(scene).SetEquals(WorldRig.Expected(scene, GameRoot.maiPlayer!.Position))
            && scene._meshObjectsDic.Values.All(m => m.meshFilter!.SharedMesh is not null && m.meshRenderer!.Enabled),
        () => _env.Step(FrameSeconds),
        $"the scenery round the villager streamed in {where}");

    private void Shot(string name)
    {
        var path = Path.Combine(SourceTree.Root, "artifacts", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Removes the picture of an earlier run, so that an old file cannot pass for a new one.
        File.Delete(path);
        // Stays null until the callback runs, and the assertion fails on null as well as on false:
        // the request must be answered within the single step below.
        bool? saved = null;
        _env.Context.RequestScreenshot(path, ok => saved = ok);
        _env.Step();
        Assert.True(saved, $"the screenshot {name} was not written");
    }
}
