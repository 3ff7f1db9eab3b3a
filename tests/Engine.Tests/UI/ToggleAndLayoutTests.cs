using System.Numerics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Layout;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

public sealed class ToggleAndLayoutTests
{
    [Fact]
    public void ToggleGroup_OneOnAtATime_OffReportedBeforeOn_OnToggleStaysOn()
    {
        using var ui = new UIFixture();
        var group = ui.Root.AddComponent<ToggleGroup>();
        var log = new List<string>();
        Toggle Make(string name, float x, bool on)
        {
            var obj = ui.Place(name, x, 0f, 50f, 50f);
            obj.AddComponent<Image>();
            var toggle = obj.AddComponent<Toggle>();
            toggle.IsOn = on;
            toggle.Group = group;
            toggle.OnValueChanged.AddListener(v => log.Add($"{name}={v}"));
            return toggle;
        }

        var a = Make("A", 0f, on: true);
        var b = Make("B", 100f, on: false);
        ui.Frame();

        ui.Click(125f, 25f);
        Assert.Equal(["A=False", "B=True"], log);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);

        log.Clear();
        ui.Click(125f, 25f);
        Assert.Empty(log);
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        ui.Click(125f, 25f);
        Assert.Equal(["B=False"], log);
        Assert.False(group.AnyTogglesOn());
    }

    [Fact]
    public void ToggleGroup_WithNoneOn_TurnsTheFirstOnWhenItStarts()
    {
        using var ui = new UIFixture();
        var group = ui.Root.AddComponent<ToggleGroup>();
        var first = ui.Place("First", 0f, 0f, 10f, 10f).AddComponent<Toggle>();
        var second = ui.Place("Second", 20f, 0f, 10f, 10f).AddComponent<Toggle>();
        first.Group = group;
        second.Group = group;
        ui.Frame();
        Assert.True(first.IsOn);
        Assert.False(second.IsOn);
    }

    [Fact]
    public void VerticalLayoutGroup_StacksChildrenWithPaddingSpacingAndPreferredSizes()
    {
        using var ui = new UIFixture();
        var panel = ui.Place("Panel", 0f, 0f, 200f, 400f);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 0);
        group.Spacing = 5f;
        group.ChildForceExpandHeight = false;
        var heights = new[] { 30f, 50f, 40f };
        var children = heights.Select((h, i) =>
        {
            var child = panel.CreateChild($"Child {i}");
            child.AddComponent<LayoutElement>().PreferredHeight = h;
            return (RectTransform)child.Transform;
        }).ToArray();
        ui.Frame();

        // From the top (y = 400) down: padding 20, then 30, gap 5, 50, gap 5, 40.
        float[] expectedTops = [380f, 345f, 290f];
        for (var i = 0; i < 3; i++)
        {
            var corners = children[i].GetWorldCorners();
            Assert.Equal(expectedTops[i], corners[1].Y, 3);
            Assert.Equal(heights[i], corners[1].Y - corners[0].Y, 3);
            Assert.Equal(10f, corners[0].X, 3);
            Assert.Equal(190f, corners[2].X, 3);
        }

        Assert.Equal(20f + 30f + 5f + 50f + 5f + 40f, group.PreferredHeight, 3);
    }

    [Fact]
    public void HorizontalLayoutGroup_SharesSpareSpaceByFlexibleWidth()
    {
        using var ui = new UIFixture();
        var panel = ui.Place("Panel", 0f, 0f, 300f, 50f);
        var group = panel.AddComponent<HorizontalLayoutGroup>();
        group.ChildForceExpandWidth = false;
        var fixedChild = panel.CreateChild("Fixed");
        fixedChild.AddComponent<LayoutElement>().PreferredWidth = 100f;
        var flexible = panel.CreateChild("Flexible");
        var element = flexible.AddComponent<LayoutElement>();
        element.PreferredWidth = 50f;
        element.FlexibleWidth = 1f;
        ui.Frame();

        Assert.Equal(100f, ((RectTransform)fixedChild.Transform).Rect.Width, 3);
        Assert.Equal(200f, ((RectTransform)flexible.Transform).Rect.Width, 3);
        Assert.Equal(100f, ((RectTransform)flexible.Transform).GetWorldCorners()[0].X, 3);

        // Adding a child re-lays the group out in the next frame.
        panel.CreateChild("Late").AddComponent<LayoutElement>().PreferredWidth = 60f;
        ui.Frame();
        Assert.Equal(140f, ((RectTransform)flexible.Transform).Rect.Width, 3);
    }

    [Fact]
    public void GridLayoutGroup_FillsRowsFromTheStartCornerWithFixedColumns()
    {
        using var ui = new UIFixture();
        var panel = ui.Place("Panel", 0f, 0f, 400f, 400f);
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50f, 40f);
        grid.Spacing = new Vector2(10f, 5f);
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        var cells = Enumerable.Range(0, 5).Select(i => (RectTransform)panel.CreateChild($"Cell {i}").Transform).ToArray();
        ui.Frame();

        (float X, float Top)[] expected = [(0f, 400f), (60f, 400f), (120f, 400f), (0f, 355f), (60f, 355f)];
        for (var i = 0; i < cells.Length; i++)
        {
            var corners = cells[i].GetWorldCorners();
            Assert.Equal(expected[i].X, corners[0].X, 3);
            Assert.Equal(expected[i].Top, corners[1].Y, 3);
            Assert.Equal(new Vector2(50f, 40f), cells[i].Rect.Size);
        }
    }

    [Fact]
    public void ContentSizeFitter_SizesTheContentToItsText()
    {
        using var ui = new UIFixture();
        var label = ui.Place("Label", 0f, 0f, 10f, 10f).AddComponent<Text>();
        label.Text = "正在初始化...";
        label.FontSize = 20;
        label.HorizontalOverflow = Waystone.Engine.UI.Typography.HorizontalWrapMode.Overflow;
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Frame();

        var size = label.RectTransform.Rect.Size;
        var font = ui.Context.UI.DefaultFont!;
        Assert.Equal(MathF.Ceiling(font.MeasureWidth("正在初始化...", 20f)), size.X, 3);
        Assert.Equal(MathF.Ceiling(font.GetAscent(20f) - font.GetDescent(20f)), size.Y, 3);
    }
}
