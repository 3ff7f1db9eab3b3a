/*
 * Checks how a rect's anchors, pivot, offsets and size delta turn into world corners, and how
 * screen points are tested against a rect. xUnit builds a new test object for each case, so the
 * engine held in the field is fresh each time and Dispose ends it afterwards. The layout tests
 * hang a child under the 200 x 100 parent from CreateParent and compare it with numbers worked out
 * from that size. The utility tests put one rect in the active scene and pass it screen pixels,
 * first without a camera and then through one.
 */
using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Tests.Transforms;

public sealed class RectTransformTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>Parent: 200 x 100 with its pivot at the centre and its origin at the world origin.</summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected bottom-left, expected top-right
        { "centred fixed size", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(50, 20), new(-25, -10), new(25, 10) },
        { "stretched with insets", new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -10), new(-90, -45), new(90, 45) },
        { "top-left corner, pivot top-left", new(0, 1), new(0, 1), new(0, 1), new(10, -5), new(30, 20), new(-90, 25), new(-60, 45) },
        { "bottom edge stretch", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 4), new(0, 16), new(-100, -46), new(100, -30) },
        { "pivot right, offset left", new(1, 0.5f), new(1, 0.5f), new(1, 0.5f), new(-10, 0), new(40, 40), new(50, -20), new(90, 20) },
    };

    /// <summary>
    /// Take "top-left corner": the anchor point is (-100, 50) in the parent, the offset (10, -5)
    /// puts the pivot at (-90, 45), and the 30 x 20 rect hangs right and down from there, giving
    /// (-90, 25) to (-60, 45). With stretched anchors the size delta is added to the anchored span,
    /// so 200 - 20 gives a width of 180.
    /// </summary>
    [Theory]
    [MemberData(nameof(Layouts))]
    public void WorldCorners_FollowAnchorsPivotAndSize(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchored, Vector2 sizeDelta, Vector2 bottomLeft, Vector2 topRight)
    {
        // The name only labels the case in the test output; it plays no part in the layout.
        Assert.NotNull(name);
        var parent = CreateParent();
        var child = parent.SceneObject.CreateChild("child").Transform as RectTransform;
        Assert.NotNull(child);
        child.AnchorMin = anchorMin;
        child.AnchorMax = anchorMax;
        child.Pivot = pivot;
        child.AnchoredPosition = anchored;
        child.SizeDelta = sizeDelta;

        var corners = child.GetWorldCorners();

        // Corners run clockwise from the bottom left: bottom-left, top-left, top-right,
        // bottom-right. Other tests here index the array by this order.
        Approx.Equal(new Vector3(bottomLeft, 0), corners[0]);
        Approx.Equal(new Vector3(bottomLeft.X, topRight.Y, 0), corners[1]);
        Approx.Equal(new Vector3(topRight, 0), corners[2]);
        Approx.Equal(new Vector3(topRight.X, bottomLeft.Y, 0), corners[3]);
    }

    [Fact]
    public void Offsets_MoveEdgesIndependently()
    {
        var parent = CreateParent();
        var child = (RectTransform)parent.SceneObject.CreateChild().Transform;
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        child.OffsetMin = new Vector2(10, 5);
        child.OffsetMax = new Vector2(-30, -15);
        Approx.Equal(new Vector2(10, 5), child.OffsetMin);
        Approx.Equal(new Vector2(-30, -15), child.OffsetMax);
        // With full stretch the offsets are insets from the parent's edges: 200 - 10 - 30 = 160
        // wide and 100 - 5 - 15 = 80 high.
        Approx.Equal(new Vector2(160, 80), child.Rect.Size);
        var corners = child.GetWorldCorners();
        Approx.Equal(new Vector3(-90, -45, 0), corners[0]);
        Approx.Equal(new Vector3(70, 35, 0), corners[2]);
    }

    [Fact]
    public void ParentResize_MovesStretchedChildrenAndKeepsWorldCacheFresh()
    {
        var parent = CreateParent();
        var child = (RectTransform)parent.SceneObject.CreateChild().Transform;
        child.AnchorMin = new Vector2(1, 1);
        child.AnchorMax = new Vector2(1, 1);
        child.SizeDelta = new Vector2(10, 10);
        // Both anchors sit on the parent's top-right corner, (100, 50). Reading the position
        // before the resize matters, because a value cached here must not survive the parent's
        // change.
        Approx.Equal(new Vector3(100, 50, 0), child.Position);
        parent.SizeDelta = new Vector2(400, 300);
        Approx.Equal(new Vector3(200, 150, 0), child.Position);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        // The doubled scale takes the anchor point from (200, 150) to (400, 300). The child's half
        // size of 5 doubles too, so its top-right corner is 10 further out on each axis.
        Approx.Equal(new Vector3(400, 300, 0), child.GetWorldCorners()[2] - new Vector3(10, 10, 0));
    }

    [Fact]
    public void SetSizeWithCurrentAnchors_SetsTheFinalSize()
    {
        var parent = CreateParent();
        var child = (RectTransform)parent.SceneObject.CreateChild().Transform;
        child.AnchorMin = new Vector2(0, 0);
        child.AnchorMax = new Vector2(0.5f, 1);
        child.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 30);
        child.SetSizeWithCurrentAnchors(RectAxis.Vertical, 60);
        Approx.Equal(new Vector2(30, 60), child.Rect.Size);
        // The anchors span 100 x 100 of the parent, so the size delta is the wanted size less that
        // span: 30 - 100 = -70 and 60 - 100 = -40.
        Approx.Equal(new Vector2(-70, -40), child.SizeDelta);
    }

    /// <summary>
    /// Sets only the size. The expected numbers also need the default centre pivot and a position
    /// at the world origin, so a change to either default shifts them.
    /// </summary>
    private RectTransform CreateParent()
    {
        var obj = _engine.Context.Scenes.ActiveScene.CreateRectObject("parent");
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(200, 100);
        return rect;
    }
}

public sealed class RectTransformUtilityTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The 200 x 100 panel is centred on (640, 360), so it reaches 100 pixels sideways and 50 up or
    /// down. The last two rows land one pixel beyond an edge, at 101 and 51.
    /// </summary>
    [Theory]
    [InlineData(640, 360, true, 0, 0)]
    [InlineData(690, 385, true, 50, 25)]
    [InlineData(741, 360, false, 101, 0)]
    [InlineData(640, 411, false, 0, 51)]
    public void OverlayRect_MapsScreenPixelsToLocalPoints(float sx, float sy, bool inside, float lx, float ly)
    {
        var rect = (RectTransform)_engine.Context.Scenes.ActiveScene.CreateRectObject("panel").Transform;
        rect.Position = new Vector3(640, 360, 0);
        rect.SizeDelta = new Vector2(200, 100);

        // The conversion succeeds for points outside the rect as well, since it works on the
        // rect's plane; only the containment check looks at the edges.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(sx, sy), null, out var local));
        Approx.Equal(new Vector2(lx, ly), local);
        Assert.Equal(inside, RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(sx, sy), null));
    }

    [Fact]
    public void CameraRect_HitTestsThroughTheCamera()
    {
        var camera = _engine.Create("cam").AddComponent<Waystone.Engine.Rendering.Camera>();
        camera.Orthographic = true;
        // A half height of 360 makes one world unit one pixel, with the world origin at screen
        // (640, 360). The panel at x = 100 therefore covers 690 to 790 across, which takes in 740
        // but not 640.
        camera.OrthographicSize = 360;
        camera.Transform.Position = new Vector3(0, 0, -100);
        var rect = (RectTransform)_engine.Context.Scenes.ActiveScene.CreateRectObject("panel").Transform;
        rect.SizeDelta = new Vector2(100, 100);
        rect.Position = new Vector3(100, 0, 0);

        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(740, 360), camera));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(rect, new Vector2(640, 360), camera));
        Approx.Equal(new Vector2(740, 360), RectTransformUtility.WorldToScreenPoint(camera, rect.Position), 1e-2f);

        // Turned 90 degrees about Y, the rect is edge-on to the camera. The view ray runs parallel
        // to its plane and has no single crossing point to return.
        rect.LocalRotation = Waystone.Engine.Mathematics.QuaternionMath.Euler(0, 90, 0);
        Assert.False(RectTransformUtility.ScreenPointToWorldPointInRectangle(rect, new Vector2(740, 360), camera, out _));
    }
}
