/*
 * Exercises scroll rects through drags, set velocities, normalized positions and a scrollbar,
 * checking where the content goes and where it comes to rest. Most tests get a 200 x 200 viewport
 * from Vertical or HorizontalList, which run one frame before returning so that the layout is in
 * place. The hidden length, content minus viewport, is the basis of the expected numbers:
 * vertically the value runs from 1 at the top to 0 when the content has moved up by that length.
 * RebuildRecorder stands in for the scroll rect where the timing of layout rebuilds is checked.
 */
using System.Numerics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Layout;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

public sealed class ScrollRectTests
{
    [Fact]
    public void Inertia_CoastsAfterAFlickAndDecaysToRest()
    {
        using var ui = new UIFixture();
        var (scroll, content) = Vertical(ui, contentHeight: 2000f, MovementType.Clamped);
        ui.Drag(new Vector2(150f, 120f), new Vector2(150f, 280f), steps: 4);
        var afterRelease = content.AnchoredPosition.Y;
        var speed = scroll.Velocity.Y;
        Assert.True(speed > 100f, $"flick speed {speed}");

        ui.Frames(30);
        var coasted = content.AnchoredPosition.Y;
        Assert.True(coasted > afterRelease + 20f, $"no coasting: {afterRelease} -> {coasted}");
        // 0.135^0.45 is about 0.41, so after the 30 frames the speed must have fallen below that
        // share of the flick's speed.
        Assert.True(scroll.Velocity.Y < speed * MathF.Pow(0.135f, 0.45f), "speed did not decay at the deceleration rate");

        ui.Frames(600);
        // Exponential decay alone would only get close to zero, so the exact zero shows that a
        // small remaining speed is cut off.
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        var rest = content.AnchoredPosition.Y;
        ui.Frames(10);
        Assert.Equal(rest, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Clamped_StopsAtTheEdgesAndElastic_SpringsBack()
    {
        using var ui = new UIFixture();
        var (clamped, clampedContent) = Vertical(ui, contentHeight: 500f, MovementType.Clamped);
        ui.Drag(new Vector2(150f, 250f), new Vector2(150f, 50f), steps: 4);
        ui.Frames(60);

        // Dragged down at the top: the clamped content cannot leave its top edge.
        Assert.Equal(1f, clamped.VerticalNormalizedPosition, 3);

        var other = new UIFixture();
        using (other)
        {
            var (elastic, elasticContent) = Vertical(other, contentHeight: 500f, MovementType.Elastic);
            var top = elasticContent.AnchoredPosition.Y;
            // Pressed and moved by hand, not with Drag, so that the content can be read while the
            // pointer still holds it.
            other.Press(150f, 250f);
            other.MoveTo(150f, 150f);
            other.MoveTo(150f, 50f);
            var pulled = elasticContent.AnchoredPosition.Y;
            // The content must give way by more than 10 units, yet by less than the pointer's full
            // 200.
            Assert.True(pulled < top - 10f && pulled > top - 200f, $"rubber band: {top} -> {pulled}");
            other.Release();
            other.Frames(120);
            Assert.Equal(top, elasticContent.AnchoredPosition.Y, 1);
            Assert.Equal(1f, elastic.VerticalNormalizedPosition, 3);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.25f)]
    [InlineData(1f)]
    public void NormalizedPosition_MapsBothWays(float value)
    {
        using var ui = new UIFixture();
        var (scroll, content) = Vertical(ui, contentHeight: 1000f, MovementType.Clamped);
        // The setter moves the content at once; no frame runs before the check.
        scroll.VerticalNormalizedPosition = value;

        // 800 hidden units: 1 shows the top (content at 0), 0 the bottom (content moved up by 800).
        Assert.Equal((1f - value) * 800f, content.AnchoredPosition.Y, 2);
        Assert.Equal(value, scroll.VerticalNormalizedPosition, 3);

        // 600 of the 800 hidden units have gone past the top, so the value is 1 - 600 / 800 =
        // 0.25.
        content.AnchoredPosition = new Vector2(0f, 600f);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ContentSmallerThanTheViewport_ReadsAsAtAnEndAndDoesNotMove()
    {
        using var ui = new UIFixture();
        var (scroll, content) = Vertical(ui, contentHeight: 120f, MovementType.Elastic);
        // Nothing is hidden, so there is no range to map and the value names an end: the content
        // fills y 180 to 300, its bottom above the viewport's at 100, and reads 0.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        var before = content.AnchoredPosition;
        // Ignored, because 120 units of content leave nothing to scroll in a 200-unit viewport.
        scroll.VerticalNormalizedPosition = 0.5f;
        Assert.Equal(before, content.AnchoredPosition);

        // Dragged away it springs back to its top-aligned place.
        ui.Drag(new Vector2(150f, 150f), new Vector2(150f, 250f), steps: 4);
        ui.Frames(120);
        Assert.Equal(before.Y, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void OnValueChanged_ReportsEveryContentMove()
    {
        using var ui = new UIFixture();
        var (scroll, content) = Vertical(ui, contentHeight: 1000f, MovementType.Clamped);
        scroll.Inertia = false;
        // Lets the setup settle before the listener is added, so that the reports come from the
        // drag.
        ui.Frame();
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        ui.Drag(new Vector2(150f, 100f), new Vector2(150f, 240f), steps: 7);
        ui.Frames(5);

        // Each of the 7 moves is 20 pixels; the first one begins the drag and the content follows
        // the other six.
        Assert.True(values.Count >= 6, $"{values.Count} reports for 7 moves");
        Assert.Equal(scroll.VerticalNormalizedPosition, values[^1].Y, 4);
        // The content has moved up 6 * 20 = 120 of 800 hidden units, so the last value is about
        // 0.85.
        Assert.True(values[^1].Y < 1f);
    }

    [Theory]
    // frames per second, time scale: the coast follows seconds of unscaled time, not frames or game time
    [InlineData(30, 1f)]
    [InlineData(60, 1f)]
    [InlineData(144, 1f)]
    [InlineData(60, 0f)]
    [InlineData(60, 0.25f)]
    public void Inertia_DecaysByTheDecelerationRatePerSecondOfUnscaledTime(int fps, float timeScale)
    {
        using var ui = new UIFixture();
        // The content is long enough that the coast of some 430 units comes nowhere near its end,
        // where clamping would stop it.
        var (scroll, content) = Vertical(ui, contentHeight: 100_000f, MovementType.Clamped);
        ui.Context.Time.TimeScale = timeScale;
        const float Speed = 1000f;
        scroll.Velocity = new Vector2(0f, Speed);
        var start = content.AnchoredPosition.Y;
        // Steps the engine directly to choose the frame length: fps frames of 1 / fps seconds make
        // one second at every rate.
        ui.Engine.Frames(fps, 1.0 / fps);

        // After one second the speed is the rate's share of itself; the way covered is the integral of the decay.
        Assert.Equal(Speed * scroll.DecelerationRate, scroll.Velocity.Y, Speed * 0.01f);
        // With a rate of 0.135 this is 1000 * 0.865 / 2.0025, about 432 units. The content
        // advances in whole frames and not continuously, hence the 5% tolerance.
        var expected = Speed * (1f - scroll.DecelerationRate) / MathF.Log(1f / scroll.DecelerationRate);
        Assert.Equal(expected, content.AnchoredPosition.Y - start, expected * 0.05f);
    }

    [Theory]
    // movement type, whether the content may be seen past its end, where it comes to rest (800 is the end),
    // how close; unrestricted, it coasts the decay's whole way (3000 / ln(1 / 0.135)), less the frames' steps
    [InlineData(MovementType.Clamped, false, 800f, 0.01f)]
    [InlineData(MovementType.Elastic, true, 800f, 0.5f)]
    [InlineData(MovementType.Unrestricted, true, 1498f, 30f)]
    public void FlickTowardsTheEnd_StopsAtTheEdgeByMovementType(MovementType movement, bool overshoots, float rest, float tolerance)
    {
        using var ui = new UIFixture();
        var (scroll, content) = Vertical(ui, contentHeight: 1000f, movement);
        scroll.Velocity = new Vector2(0f, 3000f);
        // The furthest point has to be tracked, because an elastic overshoot is gone again by the
        // time the content rests.
        var furthest = 0f;
        for (var i = 0; i < 600; i++)
        {
            ui.Frame();
            furthest = MathF.Max(furthest, content.AnchoredPosition.Y);
            // Checked every frame, so that a spring throwing the content back beyond its start is
            // caught even if it recovers later.
            Assert.True(content.AnchoredPosition.Y >= 0f, $"frame {i}: content went back past its start to {content.AnchoredPosition.Y}");
        }

        // Works in both directions: elastic and unrestricted content must pass the end, clamped
        // content must not. The half unit absorbs rounding.
        Assert.Equal(overshoots, furthest > 800.5f);
        Assert.Equal(rest, content.AnchoredPosition.Y, tolerance);
        Assert.Equal(Vector2.Zero, scroll.Velocity);
        // Unrestricted content rests near 1498, far past the end at 800, where the value is
        // negative and not 0.
        if (movement != MovementType.Unrestricted)
        {
            Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        }
    }

    [Theory]
    // axis (0 horizontal, 1 vertical), content length, normalized value -> content anchored position on that axis
    [InlineData(0, 1000f, 0f, 0f)]
    [InlineData(0, 1000f, 0.25f, -200f)]
    [InlineData(0, 1000f, 1f, -800f)]
    [InlineData(0, 1000f, 1.5f, -1200f)]
    [InlineData(1, 1000f, -0.25f, 1000f)]
    [InlineData(1, 1000f, 1.25f, -200f)]
    public void NormalizedPosition_MapsBothWaysOnEitherAxis_AlsoBeyondTheEnds(int axis, float length, float value, float expected)
    {
        using var ui = new UIFixture();
        // Both lists are unrestricted here, so values outside 0 to 1 are neither clamped nor
        // pulled back.
        var (scroll, content) = axis == 0 ? HorizontalList(ui, length) : Vertical(ui, length, MovementType.Unrestricted);
        if (axis == 0)
        {
            scroll.HorizontalNormalizedPosition = value;
            // Horizontally the position is -value * 800, so 1.5 gives -1200.
            Assert.Equal(expected, content.AnchoredPosition.X, 2);
            Assert.Equal(value, scroll.HorizontalNormalizedPosition, 3);
            Assert.Equal(value, scroll.NormalizedPosition.X, 3);
        }
        else
        {
            scroll.VerticalNormalizedPosition = value;
            // Vertically it is (1 - value) * 800, so -0.25 gives 1000 and 1.25 gives -200.
            Assert.Equal(expected, content.AnchoredPosition.Y, 2);
            Assert.Equal(value, scroll.VerticalNormalizedPosition, 3);
        }

        // Moving the content moves the value the other way round.
        var moved = axis == 0 ? new Vector2(-400f, 0f) : new Vector2(0f, 400f);
        content.AnchoredPosition = moved;
        // 400 is half of the 800 hidden units; the signs differ because content scrolls to the
        // left on one axis and up on the other.
        Assert.Equal(0.5f, axis == 0 ? scroll.HorizontalNormalizedPosition : scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void NarrowContent_ReadsAsAtItsStartOnTheHorizontalAxisAndIgnoresNewPositions()
    {
        using var ui = new UIFixture();
        var (scroll, content) = HorizontalList(ui, 150f);
        Assert.Equal(0f, scroll.HorizontalNormalizedPosition);
        // 150 units of content in a 200-unit viewport hide nothing, so the new value must not move
        // it.
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(0f, content.AnchoredPosition.X);

        // Pulled left past the viewport's left edge, as a drag towards the far end does, it reads as at the far end.
        content.AnchoredPosition = new Vector2(-30f, 0f);
        Assert.Equal(1f, scroll.HorizontalNormalizedPosition);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Drag_KeepsTheContentUnderThePointer_OnAScaledCanvas(float scale)
    {
        using var ui = new UIFixture();
        // Set before the list is built, so that its first layout already uses the scale.
        ui.Canvas.ScaleFactor = scale;
        var (scroll, content) = Vertical(ui, contentHeight: 2000f, MovementType.Clamped);
        scroll.Inertia = false;
        var corners = ((RectTransform)scroll.Transform).GetWorldCorners();
        // World corners are in pixels and change with the scale, so the drag is placed from them.
        // At 0.5 the viewport is 100 pixels high, and 40 either side of the middle still stays
        // inside.
        var middle = (corners[0] + corners[2]) / 2f;
        var topBefore = content.GetWorldCorners()[1].Y;

        // The drag begins at the first move (20 pixels, past the threshold); the content follows the next 60.
        ui.Drag(new Vector2(middle.X, middle.Y - 40f), new Vector2(middle.X, middle.Y + 40f), steps: 4);
        Assert.Equal(60f, content.GetWorldCorners()[1].Y - topBefore, 1);
        // The same 60 pixels count as 30 canvas units at scale 2 and as 120 at scale 0.5.
        Assert.Equal(60f / scale, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void VerticalScrollbar_FollowsTheContent_AndDraggingOrClickingItsTrackMovesTheContent()
    {
        using var ui = new UIFixture();
        var (scroll, content) = Vertical(ui, contentHeight: 800f, MovementType.Clamped);
        var barObject = ui.Place("Scrollbar", 320f, 100f, 20f, 200f);
        barObject.AddComponent<Image>();
        var handleObject = barObject.CreateChild("Handle");
        var handle = (RectTransform)handleObject.Transform;
        // Any size set here would be added to the span between the handle's anchors and would
        // spoil the expected handle lengths.
        handle.SizeDelta = Vector2.Zero;
        handleObject.AddComponent<Image>();
        var bar = barObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = ScrollbarDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        ui.Frame();

        // A quarter of the content shows, at the top: the handle is the track's top quarter.
        Assert.Equal(0.25f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal((250f, 300f), HandleSpan(handle));

        scroll.VerticalNormalizedPosition = 0.5f;
        ui.Frame();
        Assert.Equal(0.5f, bar.Value, 3);
        // The handle is 50 long on a 200 track, leaving 150 to travel; half of that puts its
        // bottom at 100 + 75 = 175.
        Assert.Equal((175f, 225f), HandleSpan(handle));

        // A click on the track below the handle sends it (and the content) as far as the pointer asks.
        ui.Click(330f, 110f);
        // A 50-unit handle centred on y = 110 would begin at 85, below the track's bottom at 100,
        // so the value ends at 0.
        ui.Frame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(600f, content.AnchoredPosition.Y, 1);

        // Dragging the handle by its middle moves it with the pointer, with no threshold to pass.
        ui.Press(330f, 125f);
        ui.MoveTo(330f, 129f);
        // 4 pixels out of the 150 units of travel. A move this short would not start a drag on an
        // object that waits for the threshold.
        Assert.Equal(4f / 150f, bar.Value, 3);
        // 75 above the press point at 125, which is half the travel, so the content ends at half
        // of its 600 hidden units.
        ui.MoveTo(330f, 200f);
        ui.Release();
        ui.Frame();
        Assert.Equal(0.5f, bar.Value, 3);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(300f, content.AnchoredPosition.Y, 1);
    }

    [Fact]
    public void Rebuild_RunsAfterTheLayoutsWhenEnabledAndWhenTheViewChangesSize_NotEveryFrame()
    {
        using var ui = new UIFixture();
        var view = ui.Place("Scroll", 100f, 100f, 200f, 200f);
        view.AddComponent<RectMask>();
        var content = (RectTransform)view.CreateChild("Content").Transform;
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        // Starts the content at no height, so a rebuild that ran before the fitter would record 0
        // and not the rows' 3 * 100 = 300.
        content.SizeDelta = Vector2.Zero;
        content.SceneObject.AddComponent<VerticalLayoutGroup>().ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++)
        {
            content.SceneObject.CreateChild($"Row {i}").AddComponent<LayoutElement>().PreferredHeight = 100f;
        }

        var scroll = view.AddComponent<RebuildRecorder>();
        // Has to be set before the first frame, since the recorder reads the content's height in
        // Rebuild.
        scroll.Content = content;
        scroll.Horizontal = false;
        ui.Frame();

        // Called once, with the fitter's size already in place.
        Assert.Equal([300f], scroll.ContentHeights);
        // Nothing changes during these frames, so a rebuild in any of them would add a second
        // entry.
        ui.Frames(5);
        Assert.Single(scroll.ContentHeights);

        ((RectTransform)view.Transform).SizeDelta = new Vector2(200f, 150f);
        ui.Frame();
        Assert.Equal(2, scroll.ContentHeights.Count);

        view.SetActive(false);
        // A frame passes while the view is hidden, and it must not add a rebuild; the third entry
        // belongs to showing the view again.
        ui.Frame();
        view.SetActive(true);
        ui.Frame();
        Assert.Equal(3, scroll.ContentHeights.Count);
        ui.Frames(3);
        Assert.Equal(3, scroll.ContentHeights.Count);
    }

    private static (float Bottom, float Top) HandleSpan(RectTransform handle)
    {
        var corners = handle.GetWorldCorners();
        // Rounded so that the pair can be compared for exact equality despite small float errors.
        // Corners 0 and 1 are the bottom and top of the left edge.
        return (MathF.Round(corners[0].Y, 2), MathF.Round(corners[1].Y, 2));
    }

    // A 200 x 200 viewport at (100, 100) over left-aligned content of the given width.
    private static (ScrollRect Scroll, RectTransform Content) HorizontalList(UIFixture ui, float contentWidth)
    {
        var view = ui.Place("Scroll", 100f, 100f, 200f, 200f);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = (RectTransform)view.CreateChild("Content").Transform;
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(0f, 1f);
        // With anchors and pivot on the left edge, position 0 is left-aligned and a negative X
        // tells how far the content has scrolled.
        content.Pivot = new Vector2(0f, 0.5f);
        content.SizeDelta = new Vector2(contentWidth, 0f);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.MovementType = MovementType.Unrestricted;
        ui.Frame();
        return (scroll, content);
    }

    // A 200 x 200 viewport at (100, 100) over content of the given height, top-aligned.
    private static (ScrollRect Scroll, RectTransform Content) Vertical(UIFixture ui, float contentHeight, MovementType movement)
    {
        var view = ui.Place("Scroll", 100f, 100f, 200f, 200f);
        // The viewport carries the list's only image, so a drag can also start where the content
        // does not reach.
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var contentObject = view.CreateChild("Content");
        var content = (RectTransform)contentObject.Transform;
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
        // With anchors and pivot on the top edge, position 0 is top-aligned and Y tells how far
        // the content has moved up. The zero width delta below keeps it as wide as the viewport.
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, contentHeight);
        content.AnchoredPosition = Vector2.Zero;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = movement;
        ui.Frame();
        return (scroll, content);
    }
}

/// <summary>A scroll rect that records the content's height each time the layout pass rebuilds it.</summary>
public sealed class RebuildRecorder : ScrollRect
{
    /// <summary>
    /// Gets one entry per rebuild, so its count serves as the number of rebuilds.
    /// </summary>
    public List<float> ContentHeights { get; } = new();

    public override void Rebuild()
    {
        // Runs first, so that the height recorded is the one in place after the rebuild. Content
        // must not be null here.
        base.Rebuild();
        ContentHeights.Add(Content!.Rect.Height);
    }
}
