/*
 * Checks which UI object a screen point hits, and in what order, when masks, canvas groups, sorted
 * canvases or a camera are involved. Tests place overlapping images, let a frame run and raycast
 * through the UI context; First reduces the hits to the name of the nearest one. Where buttons
 * matter, a click at the same point shows whether the object that was hit also reacts. Rects are
 * given relative to their parent, so the expected points follow from adding up the offsets.
 */
using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

public sealed class HitTestTests
{
    /// <summary>
    /// The first point lies inside the mask (100 to 200 on both axes), the second inside Inner's
    /// own rect but right of the mask, the third outside everything.
    /// </summary>
    [Theory]
    [InlineData(150f, 150f, "Inner,Back")]
    [InlineData(250f, 150f, "Back")]
    [InlineData(50f, 50f, "")]
    public void RaycastAll_ReturnsHitsNearestFirstAndClipsToMasks(float x, float y, string expected)
    {
        using var ui = new UIFixture();
        ui.Place("Back", 100f, 100f, 300f, 300f).AddComponent<Image>();
        // Has no graphic of its own, so it clips its child without showing up among the hits.
        var mask = ui.Place("Mask", 100f, 100f, 100f, 100f);
        mask.AddComponent<RectMask>();

        // Inner reaches past its mask to x = 300, but only the masked part is hit.
        ui.Place("Inner", 0f, 0f, 200f, 100f, mask).AddComponent<Image>();
        ui.Frame();

        var results = new List<RaycastResult>();
        ui.Context.UI.RaycastAll(new Vector2(x, y), results);
        // Joining keeps the order of the hits, so the expected text checks nearest first as well
        // as which objects were hit.
        Assert.Equal(expected, string.Join(",", results.Select(r => r.SceneObject!.Name)));
    }

    [Fact]
    public void CanvasGroup_NotBlockingRaycasts_LetsThePointerThroughToWhatIsBelow()
    {
        using var ui = new UIFixture();
        ui.Place("Below", 0f, 0f, 200f, 200f).AddComponent<Image>();
        var group = ui.Place("Group", 0f, 0f, 200f, 200f);
        var canvasGroup = group.AddComponent<CanvasGroup>();
        ui.Place("Above", 0f, 0f, 200f, 200f, group).AddComponent<Image>();
        ui.Frame();
        Assert.Equal("Above", First(ui, 50f, 50f));

        // No frame runs before the next raycast, so the flag has to be read when the ray is cast.
        canvasGroup.BlocksRaycasts = false;
        Assert.Equal("Below", First(ui, 50f, 50f));

        // Not raycast target and inactive objects are skipped the same way.
        canvasGroup.BlocksRaycasts = true;
        group.SetActive(false);
        Assert.Equal("Below", First(ui, 50f, 50f));
    }

    [Fact]
    public void Canvases_HitByDrawOrder_SortingOrderAndNestedOverrideWin()
    {
        using var ui = new UIFixture();
        ui.Place("OnRoot", 0f, 0f, 100f, 100f).AddComponent<Image>();
        // Sits on the root canvas with a canvas of its own, which does not sort separately until
        // OverrideSorting is set.
        var nested = ui.Place("Nested", 0f, 0f, 100f, 100f);
        var nestedCanvas = nested.AddComponent<Canvas>();
        nested.AddComponent<Image>();

        var other = ui.Engine.Create("Other Canvas");
        other.AddComponent<Waystone.Engine.Transforms.RectTransform>();
        var otherCanvas = other.AddComponent<Canvas>();
        other.AddComponent<GraphicRaycaster>();
        otherCanvas.SortingOrder = 5;
        var onOther = ui.Place("OnOther", 0f, 0f, 100f, 100f, other);
        onOther.AddComponent<Image>();
        ui.Frame();
        Assert.Equal("OnOther", First(ui, 10f, 10f));

        // With the override its order of 10 beats the other canvas's 5, although its parent canvas
        // is drawn below that one.
        nestedCanvas.OverrideSorting = true;
        nestedCanvas.SortingOrder = 10;
        ui.Frame();
        Assert.Equal("Nested", First(ui, 10f, 10f));
        // Draw lists run from bottom to top, so the canvas that is hit first comes last.
        var lists = ui.Context.UI.DrawLists.Select(l => l.Canvas.Name).ToArray();
        Assert.Equal(["Canvas", "Other Canvas", "Nested"], lists);
    }

    [Theory]
    // point, whether the inner mask is enabled -> hit; the graphic sits in two masks and is hit where they overlap
    [InlineData(200f, 200f, true, "Graphic")]
    [InlineData(320f, 200f, true, "")]
    [InlineData(120f, 120f, true, "")]
    [InlineData(280f, 290f, true, "Graphic")]
    [InlineData(120f, 120f, false, "Graphic")]
    [InlineData(320f, 200f, false, "")]
    public void NestedMasks_ClipToTheirOverlap_AndADisabledMaskStopsClipping(float x, float y, bool innerEnabled, string expected)
    {
        using var ui = new UIFixture();
        // Outer covers 100 to 300 on both axes, Inner 150 to 350 and Graphic 100 to 500. Both
        // masks together leave 150 to 300, so (120, 120) is hit only with the inner mask disabled,
        // while x = 320 is cut by the outer one either way.
        var outer = ui.Place("Outer", 100f, 100f, 200f, 200f);
        outer.AddComponent<RectMask>();
        var inner = ui.Place("Inner", 50f, 50f, 200f, 200f, outer);
        var innerMask = inner.AddComponent<RectMask>();
        ui.Place("Graphic", -50f, -50f, 400f, 400f, inner).AddComponent<Image>();
        // Runs with both masks on, so the disabled cases check that a mask already in effect is
        // lifted.
        ui.Frame();
        innerMask.Enabled = innerEnabled;
        ui.Frame();

        Assert.Equal(expected, First(ui, x, y) ?? string.Empty);
    }

    [Fact]
    public void CanvasGroup_NotInteractable_StillTakesThePointer_ButItsButtonsDoNotClick()
    {
        using var ui = new UIFixture();
        var clicks = new List<string>();
        // Each button logs its own name, which tells a click on the wrong button from no click at
        // all.
        Button MakeButton(string name, SceneObject? parent)
        {
            var obj = ui.Place(name, 0f, 0f, 100f, 100f, parent);
            obj.AddComponent<Image>();
            var button = obj.AddComponent<Button>();
            button.OnClick.AddListener(() => clicks.Add(name));
            return button;
        }

        MakeButton("Below", null);
        var groupObject = ui.Place("Group", 0f, 0f, 100f, 100f);
        var group = groupObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        var locked = MakeButton("Locked", groupObject);
        ui.Frame();

        // "Below" would be logged if the click fell through the locked button, so the empty list
        // shows that the button swallowed it.
        ui.Click(50f, 50f);
        Assert.Equal("Locked", First(ui, 50f, 50f));
        Assert.Empty(clicks);
        Assert.False(locked.IsInteractable());

        // A group that ignores the groups above it is interactable on its own terms.
        var inner = ui.Place("Inner", 0f, 0f, 100f, 100f, groupObject);
        inner.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        var free = MakeButton("Free", inner);
        ui.Frame();
        ui.Click(50f, 50f);
        Assert.Equal(["Free"], clicks);

        // Moved out of the inner group, the same button falls under the outer group's rule.
        free.Transform.SetParent(groupObject.Transform, worldPositionStays: false);
        ui.Frame();
        ui.Click(50f, 50f);
        Assert.Equal(["Free"], clicks);
        Assert.False(free.IsInteractable());

        group.Interactable = true;
        ui.Frame();
        ui.Click(50f, 50f);
        Assert.Equal(["Free", "Free"], clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CameraCanvas_FillsTheCameraView_AndIsHitAndDrawnWhereItsRectsShow(bool orthographic)
    {
        using var ui = new UIFixture();
        var camera = ui.Engine.Create("UI Camera").AddComponent<Camera>();
        // Away from the origin, so the canvas only lines up with the screen if it follows the
        // camera.
        camera.Transform.Position = new Vector3(3f, 2f, -10f);
        camera.Orthographic = orthographic;
        camera.OrthographicSize = 5f;
        camera.FieldOfView = 60f;
        ui.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        ui.Canvas.WorldCamera = camera;
        ui.Canvas.PlaneDistance = 50f;
        var clicks = 0;
        var target = ui.Place("Target", 100f, 100f, 200f, 100f);
        target.AddComponent<Image>();
        target.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Frame();

        Assert.Equal("Target", First(ui, 150f, 150f));
        // This point and the next two lie two pixels either side of an edge: the target ends at x
        // = 300 and starts at y = 100.
        Assert.Equal("Target", First(ui, 298f, 198f));
        Assert.Null(First(ui, 302f, 150f));
        Assert.Null(First(ui, 150f, 98f));
        ui.Click(200f, 150f);
        Assert.Equal(1, clicks);

        // The draw list holds the quad in screen pixels, where the pointer found it.
        var list = ui.Context.UI.DrawLists[0];
        Assert.Same(camera, list.Camera);
        var corners = list.Vertices.ToArray().Select(v => new Vector2(v.Position.X, v.Position.Y)).ToArray();
        // The smallest and largest x and y over the vertices give the quad's bounds; the tolerance
        // absorbs rounding from the projection.
        Approx.Equal(new Vector2(100f, 100f), corners.Aggregate(Vector2.Min), 0.05f);
        Approx.Equal(new Vector2(300f, 200f), corners.Aggregate(Vector2.Max), 0.05f);
    }

    /// <summary>
    /// Returns null when nothing is hit, which callers either assert or turn into an empty string.
    /// </summary>
    private static string? First(UIFixture ui, float x, float y)
    {
        var results = new List<RaycastResult>();
        ui.Context.UI.RaycastAll(new Vector2(x, y), results);
        return results.Count > 0 ? results[0].SceneObject!.Name : null;
    }
}
