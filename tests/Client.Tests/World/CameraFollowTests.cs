/*
 * Checks where the follow rigs, the login camera, a UI plate tied to a world target, and the
 * screen, world and cell conversions end up. The tests build a scene in a TestEnvironment, set
 * public fields on the component, advance it with Step or Frames, and compare the resulting
 * transforms. Rig and Cameras set up the two scenes that several tests share, while Footprint
 * turns a camera's view into points on the ground. Smoothed and projected results go through the
 * tolerant comparers at the end of the class; exact comparisons are kept for jumps and for things
 * that must stand still.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Tests.World;

public sealed class CameraFollowTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every InlineData row gets
    /// its own environment and Dispose ends it.
    /// </summary>
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The unscaled modes run with a time scale of 0, so they can only arrive if they ignore the
    /// game clock; the scaled modes need the 1 to move.
    /// </summary>
    [Theory]
    [InlineData(CamerResou.TypeJump, 0f, 1f)]
    [InlineData(CamerResou.TypeLerpUnscaled, 6f, 0f)]
    [InlineData(CamerResou.TypeSmoothUnscaled, 0.5f, 0f)]
    [InlineData(CamerResou.TypeLerpScaled, 6f, 1f)]
    [InlineData(CamerResou.TypeSmoothScaled, 0.5f, 1f)]
    public void Rig_ReachesTheTargetAtItsOffset_ByItsMode(int type, float followSpeed, float timeScale)
    {
        _env.Context.Time.TimeScale = timeScale;
        var (rig, target) = Rig(type, followSpeed);
        // The target is still at the origin, so the rig starts at rest in its place. The move that
        // follows is √(1.5² + 1²) ≈ 1.80 units, short enough that the smoothed modes glide instead
        // of jumping.
        rig.Transform.Position = rig.offset;
        target.Position = new Vector3(1.5f, 0f, 1f);

        _env.Step();
        // The position after a single frame is what tells a glide from a jump; after 120 more
        // frames the modes look alike.
        var first = rig.Transform.Position;
        _env.Frames(120);

        Assert.Equal(target.Position + rig.offset, rig.Transform.Position, new Vector3Near(0.01f));
        if (type != CamerResou.TypeJump)
        {
            Assert.NotEqual(target.Position + rig.offset, first);
        }
    }

    [Fact]
    public void Rig_WithoutSpeed_HoldsStill_ButJumpsWhenTheTargetIsFarther()
    {
        var (rig, target) = Rig(CamerResou.TypeLerpUnscaled, 0f);
        // One frame runs before the reference position is taken, so that the rig's first placement
        // is not counted as movement.
        _env.Step();
        var start = rig.Transform.Position;

        // This is √(1.5² + 0.5²) ≈ 1.58 units from the start, within the distance that a rig
        // without speed tolerates. The later move to 2.5 units exceeds it and is made up in one
        // frame.
        target.Position = new Vector3(1.5f, 0f, 0.5f);
        _env.Frames(10);
        Assert.Equal(start, rig.Transform.Position);

        target.Position = new Vector3(2.5f, 0f, 0f);
        _env.Step();
        Assert.Equal(target.Position + rig.offset, rig.Transform.Position);

        // Scaled modes stand still while the game is paused, and then only the jump moves them.
        rig.type = CamerResou.TypeSmoothScaled;
        // With a speed above zero, only the stopped clock can be what holds the rig in the next
        // ten frames.
        rig.followSpeed = 1f;
        _env.Context.Time.TimeScale = 0f;
        target.Position += new Vector3(1f, 0f, 0f);
        _env.Frames(10);
        // The target has moved 1 unit, less than the jump needs, so the expected place is the one
        // from before that move.
        Assert.Equal(target.Position + rig.offset - new Vector3(1f, 0f, 0f), rig.Transform.Position);
    }

    [Fact]
    public void Resolution_IsTakenOnce_ByTheFirstRigToStart()
    {
        _env.Context.Screen.SetSize(800, 600);
        var (first, _) = Rig(CamerResou.TypeJump, 0f);
        // The first rig takes 800 × 600 in this frame. Without it the size would change before a
        // rig had started, and the test could not tell a size taken once from one read late.
        _env.Step();
        _env.Context.Screen.SetSize(1024, 768);
        var second = new SceneObject(_env.Context, "rig2").AddComponent<CamerResou>();
        _env.Step();

        Assert.Equal((800, 600), (CamerResou.W, CamerResou.H));
        // Unlike the size, the instance passes on to the newer rig.
        Assert.Same(second, CamerResou.Instance);
        Assert.NotSame(first, CamerResou.Instance);
    }

    [Fact]
    public void FollowedTargetDestroyed_LeavesTheRigWhereItWas()
    {
        var (rig, target) = Rig(CamerResou.TypeJump, 0f);
        target.Position = new Vector3(3f, 0f, 3f);
        _env.Step();
        var last = rig.Transform.Position;

        SceneObject.DestroyImmediate(target.SceneObject);
        _env.Frames(3);

        Assert.Equal(last, rig.Transform.Position);
        Assert.Null(rig.tf);
        // The log is checked as well, so an update that reports trouble over the destroyed target
        // fails the test even if the rig stands still.
        Assert.DoesNotContain(_env.Lines, l => l.Level >= Engine.LogLevel.Error);
    }

    [Fact]
    public void BoundedRig_FollowingAWalkerToTheMapCorner_ShowsOnlyTheMap()
    {
        var grid = GridMaps.Open(80, 60);
        var walker = new WalkerRig(_env, grid, 40, 30, speed: 8f);
        var (rig, _) = Rig(CamerResou.TypeSmoothUnscaled, 0.3f, walker.Mover.Transform);
        var camera = rig.SceneObject.CreateChild("camera").AddComponent<Camera>();
        camera.FieldOfView = 40f;
        rig.lookAtTarget = true;
        rig.SetBounds(grid);
        _env.Frames(30);

        // In the middle of the map the bounds change nothing.
        Assert.Equal(walker.Position + rig.offset, rig.Transform.Position, new Vector3Near(0.01f));

        // Cell rows count from north to south while world Z grows to the north, so row 59 of 60 is
        // the southern edge and column 0 the western one.
        walker.Mover.SetAutoPathStep(walker.Cell(0, 59), true);
        // Counts the frames on which the callback ran; the check for more than 100 at the end
        // keeps the range asserts from passing on a walk that hardly happened.
        var inside = 0;
        walker.RunUntilStanding(each: () =>
        {
            foreach (var corner in Footprint(camera, walker.Position.Y))
            {
                // A footprint point holds world X in X and world Z in Y, which is why its Y is
                // held against OffsetZ.
                Assert.InRange(corner.X, -grid.OffsetX - 0.01f, grid.OffsetX + 0.01f);
                Assert.InRange(corner.Y, -grid.OffsetZ - 0.01f, grid.OffsetZ + 0.01f);
            }

            inside++;
        });
        // The smoothed rig trails the walker, so it gets another 60 frames to settle before the
        // edges are compared.
        _env.Frames(60);

        // At the south-west corner the view's left and bottom edges lie on the map's edges.
        var footprint = Footprint(camera, walker.Position.Y);
        Assert.Equal(-grid.OffsetX, footprint.Min(c => c.X), 2);
        Assert.Equal(-grid.OffsetZ, footprint.Min(c => c.Y), 2);
        Assert.True(inside > 100);
        // An unbounded rig would stand at the walker's X plus the offset. Being over 1 unit east
        // of that shows that the bounds are what holds the view on the map.
        Assert.True(rig.Transform.Position.X > walker.Position.X + rig.offset.X + 1f);
    }

    [Fact]
    public void BoundedRig_OverAMapNarrowerThanItsView_CentresOnIt()
    {
        var grid = GridMaps.Open(4, 40);
        // The walker stands in the westmost of four columns, so a rig that merely followed it
        // would end up left of zero; X = 0 has to come from centring on the map.
        var walker = new WalkerRig(_env, grid, 0, 20);
        var (rig, _) = Rig(CamerResou.TypeJump, 0f, walker.Mover.Transform);
        rig.SceneObject.CreateChild("camera").AddComponent<Camera>();
        rig.lookAtTarget = true;
        rig.SetBounds(grid);

        _env.Step();

        Assert.Equal(0f, rig.Transform.Position.X, 3);
        Assert.Throws<ArgumentException>(() => rig.SetBounds(1f, 0f, 0f, 1f));
    }

    [Fact]
    public void TargetFollow_KeepsItsElementOverTheTarget_ThenOverTheLastPointWhenTheTargetGoes()
    {
        var (worldCamera, uiCamera, area) = Cameras();
        var plate = area.SceneObject.CreateChild("plate");
        var follow = plate.AddComponent<TargetFollow>();
        follow.worldCamera = worldCamera;
        follow.uiCamera = uiCamera;
        follow.rect = area;
        follow.height = 2f;
        var character = new SceneObject(_env.Context, "character").Transform;
        character.Position = new Vector3(1f, 0f, 4f);

        // The target is set after the cameras, the rectangle and the height because the plate has
        // to be in place at once: the assert below runs with no frame in between.
        follow.target = character;
        var expected = Expected(character.Position);
        Assert.Equal(expected, ((RectTransform)plate.Transform).AnchoredPosition, new Vector2Near(0.01f));

        character.Position = new Vector3(-2f, 0f, 6f);
        _env.Step();
        expected = Expected(character.Position);
        Assert.Equal(expected, ((RectTransform)plate.Transform).AnchoredPosition, new Vector2Near(0.01f));

        SceneObject.DestroyImmediate(character.SceneObject);
        _env.Frames(2);
        Assert.Equal(expected, ((RectTransform)plate.Transform).AnchoredPosition, new Vector2Near(0.01f));

        // With no target the plate holds to a fixed world point, and the height of 2 is still
        // added to it, as Expected does.
        follow.target = null;
        follow.SetTargetWorldPos(new Vector3(0f, 0f, 5f));
        _env.Step();
        Assert.Equal(Expected(new Vector3(0f, 0f, 5f)), ((RectTransform)plate.Transform).AnchoredPosition, new Vector2Near(0.01f));

        // Works out the plate's place separately from the component: raise the point by the height
        // of 2, project it with the world camera, then bring that screen point into the area's
        // local space through the UI camera.
        Vector2 Expected(Vector3 world)
        {
            var screen = worldCamera.WorldToScreenPoint(world + new Vector3(0f, 2f, 0f));
            Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(area, new Vector2(screen.X, screen.Y), uiCamera, out var local));
            return local;
        }
    }

    [Fact]
    public void CoordConvert_WorldToUIAndBack_AndScreenToCellAndBack_RoundTrip()
    {
        var (worldCamera, uiCamera, area) = Cameras();
        var convert = new CoordConvert();
        foreach (var world in new[] { new Vector3(0f, 0f, 5f), new Vector3(-3f, 1f, 8f), new Vector3(2.5f, -0.5f, 3f) })
        {
            var local = convert.WorldPointToInRectagle(world, area, worldCamera, uiCamera);
            var screen = worldCamera.WorldToScreenPoint(world);
            var onRect = convert.ScreenPointToWorldPointInRectangle(area, new Vector2(screen.X, screen.Y), uiCamera);
            // The second conversion returns a world point on the rectangle, so it is taken into
            // the area's local space before it can be compared with the first.
            Assert.Equal(local, new Vector2(area.InverseTransformPoint(onRect).X, area.InverseTransformPoint(onRect).Y), new Vector2Near(0.01f));
            // The screen point still carries its depth in Z, and that is what makes the way back
            // to a single world point possible.
            Assert.Equal(world, worldCamera.ScreenToWorldPoint(screen), new Vector3Near(0.001f));
        }

        // A hilly map seen from above and behind: every cell's centre comes back as that cell.
        var heights = new byte[6 * 12 * 10];
        for (var i = 0; i < 12 * 10; i++)
        {
            BitConverter.TryWriteBytes(heights.AsSpan(i * 6, 4), i);
            // Heights swing between -150 and 150 from cell to cell; cell 1 gets 150 × sin 0.7 ≈
            // 96.6, which the cast cuts to 96.
            BitConverter.TryWriteBytes(heights.AsSpan((i * 6) + 4, 2), (short)(150 * Math.Sin(i * 0.7)));
        }

        var grid = new MapGrid(12 * MapGrid.tile_width, 0, new byte[12 * 10], heights);
        // The converter is handed no grid in the calls below; it reaches this one through the
        // shared Map instance, so the map has to be set first.
        Map.Instance.SetMap(grid);
        worldCamera.Transform.Position = new Vector3(0f, 14f, -16f);
        worldCamera.Transform.Rotation = QuaternionMath.Euler(45f, 0f, 0f);
        // Failures are gathered rather than asserted one by one, so a single run names each cell
        // that went wrong.
        var missed = new List<string>();
        foreach (var cell in grid.item_arrary)
        {
            var screen = convert.CellToScreenPoint(cell!, worldCamera);
            Assert.True(convert.ScreenPointToGround(new Vector2(screen.X, screen.Y), worldCamera, out var ground, out var found));
            if (found != cell || Vector3.Distance(ground, cell!.Position) > 0.01f)
            {
                missed.Add($"{cell} gave {found} at {ground}");
            }
        }

        Assert.Empty(missed);
        // A point this high in the view looks past the far edge of the map, so there is no cell to
        // return.
        Assert.Null(convert.ScreenPointToCell(new Vector2(640f, 715f), worldCamera));
        // Twelve columns span X from -6 to 6 and ten rows run from Z = 5 down to -5. So -5.99
        // falls in column 0, the border at -5 belongs to column 1, and 6.01 is outside. The height
        // of 7 plays no part.
        Assert.Same(grid.GetItem(0, 0), convert.WorldToCell(new Vector3(-5.99f, 7f, 4.99f)));
        Assert.Same(grid.GetItem(1, 0), convert.WorldToCell(new Vector3(-5f, 0f, 4.99f)));
        Assert.Null(convert.WorldToCell(new Vector3(6.01f, 0f, 0f)));
    }

    [Fact]
    public void Orthogonality_ScalesWithDepthBeyondTheCameraDistance()
    {
        // The tree's component is given no camera; the tag is how it finds this one.
        var camera = new SceneObject(_env.Context, "main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 10f, -5f);
        var tree = new SceneObject(_env.Context, "tree");
        tree.Transform.LocalScale = new Vector3(2f);
        tree.Transform.Position = new Vector3(0f, 0f, 4.5f);
        tree.AddComponent<Orthogonality>();

        _env.Step();

        // 2 + 2 × (4.5 + 5 − 7.5) × 0.12.
        Assert.Equal(new Vector3(2.48f), tree.Transform.LocalScale, new Vector3Near(1e-4f));
    }

    [Fact]
    public void LoginCamera_LooksAtTheChosenCharacter_InItsLayerAndLight()
    {
        // The controller looks its layer up by name, so the name has to be bound to 8 before a
        // character is chosen.
        _env.Context.Layers.SetName(8, LoginCameraCtrl.PlayerLayer);
        var ctrl = new SceneObject(_env.Context, "camera").AddComponent<LoginCameraCtrl>();
        ctrl.light_nan = new SceneObject(_env.Context, "nan");
        ctrl.light_nv = new SceneObject(_env.Context, "nv");
        var first = Character("first", new Vector3(-2f, 0f, 0f));
        var second = Character("second", new Vector3(2f, 0f, 0f));

        ctrl.LookAtTarget(first.Transform, 0.5f, 1);
        Assert.Equal(8, first.Renderer.SceneObject.Layer);
        Assert.True(ctrl.light_nan.ActiveSelf);
        Assert.False(ctrl.light_nv.ActiveSelf);

        ctrl.LookAtTarget(second.Transform, 0.5f, 2);
        // Choosing another character also puts the previous one back in the default layer.
        Assert.Equal(0, first.Renderer.SceneObject.Layer);
        Assert.Equal(8, second.Renderer.SceneObject.Layer);
        Assert.True(ctrl.light_nv.ActiveSelf);
        _env.Frames(400);

        // The camera rests 7 units in front of the character and 1.2 up. The character is turned
        // by 180°, so its front points to -Z and the place is (2, 1.2, -7).
        Assert.Equal(second.Transform.TransformPoint(new Vector3(0f, 0f, 7f)) + new Vector3(0f, 1.2f, 0f), ctrl.Transform.Position, new Vector3Near(0.01f));
        var towards = Vector3.Normalize(second.Transform.Position + new Vector3(0f, 0.5f, 0f) - ctrl.Transform.Position);
        // A dot product above 0.999 means the view is less than about 2.6° off the point 0.5 above
        // the character's feet.
        Assert.True(Vector3.Dot(ctrl.Transform.Forward, towards) > 0.999f);

        SceneObject.DestroyImmediate(second.Transform.SceneObject);
        var resting = ctrl.Transform.Position;
        _env.Frames(3);
        Assert.Equal(resting, ctrl.Transform.Position);

        (Transform Transform, MeshRenderer Renderer) Character(string name, Vector3 at)
        {
            var root = new SceneObject(_env.Context, name);
            root.Transform.Position = at;
            root.Transform.Rotation = QuaternionMath.Euler(0f, 180f, 0f);
            var body = root.CreateChild("body");
            body.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(_env.Context);
            return (root.Transform, body.AddComponent<MeshRenderer>());
        }
    }

    [Fact]
    public void TestCamera_StandsAtTheTargetPlusItsOffsets()
    {
        var main = new SceneObject(_env.Context, "main") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var target = new SceneObject(_env.Context, "player").Transform;
        target.Position = new Vector3(4f, 1f, 2f);
        var follow = new SceneObject(_env.Context, "follow").AddComponent<CamerFollowTest>();
        follow.target = target;

        _env.Step();

        // The component sits on its own object but moves the main camera, 5.75 up and 7.5 back
        // from the target: 1 + 5.75 = 6.75 and 2 - 7.5 = -5.5.
        Assert.Equal(new Vector3(4f, 6.75f, -5.5f), main.Transform.Position);
    }

    /// <summary>
    /// Yields the ground points under the four corners of the view, as world X and Z. The ray's
    /// length to the ground is the height difference over the direction's Y: from 10 above with a Y
    /// of -0.5 it is 20. The corner rays must point below the horizon, since a level one divides by
    /// zero. Being an iterator, it reads the camera when enumerated, not when called.
    /// </summary>
    private static IEnumerable<Vector2> Footprint(Camera camera, float groundY)
    {
        foreach (var corner in new[] { Vector2.Zero, Vector2.UnitX, Vector2.UnitY, Vector2.One })
        {
            var ray = camera.ViewportPointToRay(corner);
            var point = ray.GetPoint((groundY - ray.Origin.Y) / ray.Direction.Y);
            yield return new Vector2(point.X, point.Z);
        }
    }

    /// <summary>
    /// Builds a rig and, if none is passed, a target at the origin. No frame runs here, so a caller
    /// can still change fields or positions before the rig's first update.
    /// </summary>
    private (CamerResou Rig, Transform Target) Rig(int type, float followSpeed, Transform? target = null)
    {
        target ??= new SceneObject(_env.Context, "target").Transform;
        var rig = new SceneObject(_env.Context, "rig").AddComponent<CamerResou>();
        rig.type = type;
        rig.followSpeed = followSpeed;
        rig.tf = target;
        return (rig, target);
    }

    private (Camera World, Camera UI, RectTransform Area) Cameras()
    {
        var world = new SceneObject(_env.Context, "world").AddComponent<Camera>();
        world.Transform.Position = new Vector3(0f, 3f, -4f);
        world.Transform.Rotation = QuaternionMath.Euler(15f, 0f, 0f);
        var ui = new SceneObject(_env.Context, "ui").AddComponent<Camera>();
        ui.Orthographic = true;
        // Half of the area's height of 720, so the UI camera frames the area from top to bottom.
        ui.OrthographicSize = 360f;
        ui.Transform.Position = new Vector3(0f, 0f, -100f);
        var area = (RectTransform)_env.Context.Scenes.ActiveScene.CreateRectObject("billboard").Transform;
        area.SizeDelta = new Vector2(1280f, 720f);
        return (world, ui, area);
    }

    /// <summary>
    /// Compares by distance, so one tolerance covers the whole vector and not each axis on its own.
    /// </summary>
    private sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;

        /// <summary>
        /// Vectors that count as equal must share a hash code; a constant is the simple way to keep
        /// that rule under a tolerance.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }

    private sealed class Vector2Near(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) <= tolerance;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
