using System.Numerics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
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
        Assert.True(scroll.Velocity.Y < speed * MathF.Pow(0.135f, 0.45f), "speed did not decay at the deceleration rate");

        ui.Frames(600);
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
            other.Press(150f, 250f);
            other.MoveTo(150f, 150f);
            other.MoveTo(150f, 50f);
            var pulled = elasticContent.AnchoredPosition.Y;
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
        scroll.VerticalNormalizedPosition = value;

        // 800 hidden units: 1 shows the top (content at 0), 0 the bottom (content moved up by 800).
        Assert.Equal((1f - value) * 800f, content.AnchoredPosition.Y, 2);
        Assert.Equal(value, scroll.VerticalNormalizedPosition, 3);

        content.AnchoredPosition = new Vector2(0f, 600f);
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void ContentSmallerThanTheViewport_ReadsAsAtAnEndAndDoesNotMove()
    {
        using var ui = new UIFixture();
        var (scroll, content) = Vertical(ui, contentHeight: 120f, MovementType.Elastic);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);
        var before = content.AnchoredPosition;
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
        ui.Frame();
        var values = new List<Vector2>();
        scroll.OnValueChanged.AddListener(values.Add);
        ui.Drag(new Vector2(150f, 100f), new Vector2(150f, 240f), steps: 7);
        ui.Frames(5);

        Assert.True(values.Count >= 6, $"{values.Count} reports for 7 moves");
        Assert.Equal(scroll.VerticalNormalizedPosition, values[^1].Y, 4);
        Assert.True(values[^1].Y < 1f);
    }

    // A 200 x 200 viewport at (100, 100) over content of the given height, top-aligned.
    private static (ScrollRect Scroll, RectTransform Content) Vertical(UIFixture ui, float contentHeight, MovementType movement)
    {
        var view = ui.Place("Scroll", 100f, 100f, 200f, 200f);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var contentObject = view.CreateChild("Content");
        var content = (RectTransform)contentObject.Transform;
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = new Vector2(1f, 1f);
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
