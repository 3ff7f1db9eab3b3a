/*
 * Plays one walk from start to arrival against a built world and checks it through logged
 * messages, game state and pixels of two screenshots. The test sets up map, ground, light,
 * villager and camera in one engine context, opens a window on it, then plans the route. From
 * there Frames drives everything: it moves the manual clock and runs the engine, so no game time
 * passes between calls. Shot and Snapshot are called back to back, so that the screen position and
 * animation state belong to the picture just taken. AssertFigure then compares picture and
 * position.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Raylib;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;
using Waystone.Engine.Timing;

namespace Waystone.Client.Tests.World;

/// <summary>The villager walks a planned route across the meadow, the follow camera behind it, drawn in a window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WalkWindowTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    private const float WalkSpeed = 3f;

    private static readonly Color s_sky = new(0.55f, 0.7f, 0.85f);

    /// <summary>
    /// A new folder name for each test instance, so that runs side by side do not share engine
    /// data.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "waystone-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A skipped test returns before the engine context is made, so the folder may not exist,
        // and deleting a missing folder would throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [SkippableFact]
    public void Villager_WalksAcrossTheMeadow_WithTheCameraFollowing()
    {
        // Asked before anything is created, so a machine without a display reports a skip with its
        // reason instead of a failure.
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        var world = BuiltWalkWorld.Instance;
        var clock = new ManualClock();
        using var context = new EngineContext(EngineOptions.ForTests(_root, clock));
        var problems = new List<string>();
        context.Log.MessageLogged += e =>
        {
            // Collects warnings and errors for the check at the end, so a problem fails the test
            // even when the walk looks right. The lock guards the list should messages come from
            // several threads.
            if (e.Level >= LogLevel.Warning)
            {
                lock (problems)
                {
                    problems.Add(e.Message);
                }
            }
        };

        // The map the client would download, current on the map service, and its ground.
        var (cells, heights) = world.Meadow();
        var grid = new MapGrid(BuiltWalkWorld.MeadowWidthPixels, 0, cells, heights);
        Map.Instance.SetMap(grid);
        var ground = new SceneObject(context, "ground");
        ground.AddComponent<MeshFilter>().SharedMesh = CellGround.Build(context, grid, BuiltWalkWorld.MeadowCells);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(context, context.Rendering.Shaders.Lit, "ground") { Color = Color.White };
        context.RenderSettings.AmbientMode = AmbientMode.Flat;
        context.RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
        var sun = new SceneObject(context, "sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.9f;
        sun.Transform.Rotation = QuaternionMath.Euler(50f, 30f, 0f);

        // The villager from its bundle, under a character root that walks.
        context.AssetBundles.LoadFromFile(world.Served(BuiltWalkWorld.ShaderBundle));
        var bundle = context.AssetBundles.LoadFromFile(world.Served(BuiltWalkWorld.CharacterBundle))!;
        var character = new SceneObject(context, "player");
        var model = bundle.LoadAsset<Template>("villager")!.Instantiate();
        // With worldPositionStays false the model keeps its local placement under the character,
        // so it moves along with the root that the mover drives.
        model.Transform.SetParent(character.Transform, worldPositionStays: false);
        var mover = character.AddComponent<MoveControllerClass>();
        character.AddComponent<MoveAnimation>();
        mover.SetMoveSpeed(WalkSpeed, WalkSpeed * 2f);
        mover.SetUseSmooth(true);
        // The wanted cells may not be walkable, so the nearest walkable ones are taken. They lie
        // about 32 cells apart in x and 12 in y, which leaves room for the route and distance
        // checks below.
        var (start, goal) = (Walkable(grid, 30, 50), Walkable(grid, 62, 38));
        mover.SetGrid(start.x, start.y);
        mover.OnStartMove(true);

        // The rig looks down at the villager from behind; the main camera rides on it.
        var rig = new SceneObject(context, "rig").AddComponent<CamerResou>();
        var camera = rig.SceneObject.CreateChild("camera").AddComponent<Camera>();
        camera.SceneObject.Tag = Camera.MainCameraTag;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = s_sky;
        rig.tf = character.Transform;
        rig.offset = new Vector3(0f, 7f, -8.5f);
        rig.type = CamerResou.TypeSmoothUnscaled;
        rig.followSpeed = 6f;
        rig.lookAtTarget = true;
        rig.lookHeight = 1f;
        rig.SetBounds(grid);
        rig.SetMainCameraFieldOfView(45f);

        // Declared after the context and therefore disposed before it, so the window never
        // outlives the engine it draws.
        using var host = WindowHost.TryCreate(context, new WindowOptions { Width = Width, Height = Height, Frames = 0, Resizable = false, ShowDebugOverlay = false }, out var error);
        Assert.True(host is not null, error);
        Assert.True(mover.SetAutoPathStep(goal, true));
        // Read before the first frame runs, because the count falls as the villager walks and is
        // zero on arrival.
        var route = mover.PathCount;
        Frames(context, clock, 90);
        var early = Shot(context, clock, "walk-meadow-1.png");
        var earlyState = Snapshot(camera, character);
        var frames = 0;
        // Both conditions must end: an empty path alone does not mean that the current step is
        // finished. The limit of 3600 frames is one minute of manual clock time, so a stuck
        // villager fails the test instead of hanging it.
        while (mover.PathCount > 0 || mover.IsMoveing)
        {
            Assert.True(++frames < 60 * 60, "the villager did not arrive within a minute");
            Frames(context, clock, 1);
        }

        // Another 45 frames, 0.75 seconds, let the animation and the smoothed camera settle before
        // the second picture.
        Frames(context, clock, 45);
        var late = Shot(context, clock, "walk-meadow-2.png");
        var lateState = Snapshot(camera, character);

        Assert.Empty(problems);
        Assert.Same(goal, mover.CurGrid);
        Assert.True(route > 20, $"a route of {route} cells");

        // Early in the walk the villager is in its walk cycle; standing at the goal it is idle.
        Assert.Equal("walk", earlyState.State);
        Assert.Equal("idle", lateState.State);

        // The camera came along: the villager is near the same place on screen though it walked some thirty cells.
        Assert.True(Vector3.Distance(earlyState.World, lateState.World) > 20f);
        // The two checks belong together: more than 20 units of movement in the world with less
        // than 60 pixels on screen is only possible if the camera moved too.
        Assert.True(Vector2.Distance(earlyState.Screen, lateState.Screen) < 60f, $"on screen at {earlyState.Screen}, then {lateState.Screen}");

        // The villager is drawn where it stands: its body does not look like the ground beside it.
        AssertFigure(early, earlyState.Screen);
        AssertFigure(late, lateState.Screen);
    }

    /// <summary>
    /// Searches growing squares around the cell, from the cell itself to 9 cells away, and throws
    /// if none is walkable. Smaller squares have already failed when a larger one is scanned, so
    /// the first hit is at the least distance; ties go to the lowest y, then the lowest x. Around
    /// (30, 50) the second round starts at (29, 49). The pattern also passes over null cells.
    /// </summary>
    private static MapGridItem Walkable(MapGrid grid, int x, int y)
    {
        for (var r = 0; r < 10; r++)
        {
            for (var dy = -r; dy <= r; dy++)
            {
                for (var dx = -r; dx <= r; dx++)
                {
                    if (grid.GetItem(x + dx, y + dy) is { IsWalkableType: true } cell)
                    {
                        return cell;
                    }
                }
            }
        }

        throw new InvalidOperationException($"no walkable cell near ({x}, {y})");
    }

    private static (Vector3 World, Vector2 Screen, string? State) Snapshot(Camera camera, SceneObject character)
    {
        var world = character.Transform.Position;
        // Aims 1.1 units above the character's root, at the body rather than the ground under its
        // feet.
        var chest = camera.WorldToScreenPoint(world + new Vector3(0f, 1.1f, 0f));
        var animator = character.GetComponentInChildren<Animator>()!;
        // During a cross-fade the state being entered counts, so the result does not depend on how
        // far the blend has come.
        var state = animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0).Name : animator.GetCurrentAnimatorStateInfo(0).Name;
        return (world, new Vector2(chest.X, chest.Y), state);
    }

    /// <summary>
    /// Compares the patch at the chest with one 40 pixels to its right by summing the differences
    /// of the three channels. Patches of (0.5, 0.4, 0.3) and (0.4, 0.5, 0.3) differ by 0.2 and pass
    /// the limit of 0.15.
    /// </summary>
    private static void AssertFigure(Texture2D image, Vector2 chest)
    {
        var body = Average(image, chest, 3);
        var beside = Average(image, chest + new Vector2(40f, 0f), 3);
        var distance = MathF.Abs(body.R - beside.R) + MathF.Abs(body.G - beside.G) + MathF.Abs(body.B - beside.B);
        Assert.True(distance > 0.15f, $"at {chest} the image shows {body}, beside it {beside}");
    }

    /// <summary>
    /// Averages a square of 2 * half + 1 pixels a side, 49 pixels for a half of 3, so that a single
    /// odd pixel does not decide the check.
    /// </summary>
    private static Color Average(Texture2D image, Vector2 at, int half)
    {
        var sum = Vector4.Zero;
        var count = 0;
        for (var dy = -half; dy <= half; dy++)
        {
            for (var dx = -half; dx <= half; dx++)
            {
                var c = (Color)image.GetPixel((int)at.X + dx, (int)at.Y + dy);
                sum += new Vector4(c.R, c.G, c.B, 1f);
                count++;
            }
        }

        sum /= count;
        return new Color(sum.X, sum.Y, sum.Z);
    }

    private static void Frames(EngineContext context, ManualClock clock, int count)
    {
        for (var i = 0; i < count; i++)
        {
            // The clock moves first, so the frame that follows already sees the new time.
            clock.AdvanceSeconds(1.0 / 60.0);
            context.RunFrame();
        }
    }

    private static Texture2D Shot(EngineContext context, ManualClock clock, string name)
    {
        var path = Path.Combine(SourceTree.Root, "artifacts", name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Removes the picture of an earlier run, which could otherwise be loaded in place of a new
        // one.
        File.Delete(path);
        // Stays null if the callback is not called within the one frame run below, and the
        // assertion fails on null as it does on false.
        bool? saved = null;
        context.RequestScreenshot(path, ok => saved = ok);
        Frames(context, clock, 1);
        Assert.True(saved, $"the screenshot {name} was not written");
        return Texture2D.LoadPng(context, path);
    }
}
