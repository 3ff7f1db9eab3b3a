/*
 * Checks the rules of ToggleGroup and the placing done by the horizontal, vertical and grid layout
 * groups and by ContentSizeFitter. Toggles are changed by clicks or from code and then read back
 * through IsOn and their change reports. Layout tests build a panel with children, run a frame so
 * that the layout is applied, and compare world corners and rect sizes with numbers worked out by
 * hand. Panels stand at (0, 0), so world positions equal positions inside the panel, with y
 * growing upwards. In the corner arrays 0 is lower left, 1 upper left and 2 upper right.
 */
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
        // The listener is added last, after the state and the group are set, so setup changes
        // never reach the log.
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

        // Hits the middle of B, which covers x 100 to 150. One click changes both toggles, and A
        // must report off before B reports on.
        ui.Click(125f, 25f);
        Assert.Equal(["A=False", "B=True"], log);
        Assert.False(a.IsOn);
        Assert.True(b.IsOn);

        log.Clear();
        // B is the only toggle on and switching off is not allowed, so the click changes nothing
        // and reports nothing.
        ui.Click(125f, 25f);
        Assert.Empty(log);
        Assert.True(b.IsOn);

        // The same click is now accepted and leaves the group with none on.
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
        // Neither toggle was switched on, so the group's start in this frame has to choose one,
        // and it takes the first.
        ui.Frame();
        Assert.True(first.IsOn);
        Assert.False(second.IsOn);
    }

    /// <summary>
    /// A group that forbids switching off refuses to lose its last toggle through IsOn: "B=1; B=0"
    /// ends as 010. SetAllTogglesOff overrides that, and no toggle is turned on again afterwards. A
    /// toggle that joins while on takes over, so "C=1; C joins" gives 001, while one that joins
    /// while off changes nothing. A toggle that has left keeps its state and no longer counts:
    /// after "A leaves" A stays on beside B, and B, now the last one on in the group, cannot be
    /// turned off.
    /// </summary>
    [Theory]
    // switch off allowed, steps in code (A and B in the group, A on; C on its own), resulting A B C ("1" on)
    [InlineData(false, "B=1", "010")]
    [InlineData(false, "A=0", "100")]
    [InlineData(true, "A=0", "000")]
    [InlineData(false, "B=1; B=0", "010")]
    [InlineData(false, "alloff", "000")]
    [InlineData(false, "C=1", "101")]
    [InlineData(false, "C joins", "100")]
    [InlineData(false, "C=1; C joins", "001")]
    [InlineData(false, "C joins; C=1; A=1", "100")]
    [InlineData(false, "B leaves; B=1", "110")]
    [InlineData(false, "A leaves; B=1; B=0", "110")]
    public void ToggleGroup_RulesHoldForChangesMadeInCode(bool allowSwitchOff, string steps, string expected)
    {
        using var ui = new UIFixture();
        var group = ui.Root.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var a = ui.Place("A", 0f, 0f, 10f, 10f).AddComponent<Toggle>();
        var b = ui.Place("B", 20f, 0f, 10f, 10f).AddComponent<Toggle>();
        var c = ui.Place("C", 40f, 0f, 10f, 10f).AddComponent<Toggle>();
        // A is turned on before it joins, so the group already has a toggle on in its first frame
        // and does not need to pick one.
        a.IsOn = true;
        a.Group = group;
        b.Group = group;
        ui.Frame();
        var toggles = new Dictionary<string, Toggle> { ["A"] = a, ["B"] = b, ["C"] = c };

        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            // Splits on both space and equals sign: "C joins" becomes C and joins, "A=0" becomes A
            // and 0.
            var words = step.Split([' ', '='], StringSplitOptions.RemoveEmptyEntries);
            switch (words)
            {
                case ["alloff"]:
                    group.SetAllTogglesOff();
                    break;
                case [var name, "joins"]:
                    toggles[name].Group = group;
                    break;
                case [var name, "leaves"]:
                    toggles[name].Group = null;
                    break;
                // Matches any two words, so it has to come after the joins and leaves cases.
                case [var name, var value]:
                    toggles[name].IsOn = value == "1";
                    break;
            }

            // A frame after each step lets the group's own update act too, so the result must also
            // survive that.
            ui.Frame();
        }

        Assert.Equal(expected, string.Concat(new[] { a, b, c }.Select(t => t.IsOn ? "1" : "0")));
    }

    /// <summary>
    /// At width 250, padding and spacing leave 220 for two children that prefer 200. The spare 20
    /// shifts the pair by 0, 10 or 20 depending on the alignment, or with force expand adds 10 to
    /// each child. At 150 only 120 is left, so each gets 60, between minimum and preferred. At 80
    /// the 50 left is less than both minimums, so the children stay at 40 and run past the panel's
    /// edge.
    /// </summary>
    [Theory]
    // panel width, alignment, force expand -> x and width of the two laid-out children
    // (padding 10 each side, spacing 10, each child min 40, preferred 100)
    [InlineData(250f, TextAnchor.UpperLeft, false, 10f, 100f, 120f, 100f)]
    [InlineData(250f, TextAnchor.MiddleCenter, false, 20f, 100f, 130f, 100f)]
    [InlineData(250f, TextAnchor.LowerRight, false, 30f, 100f, 140f, 100f)]
    [InlineData(250f, TextAnchor.MiddleCenter, true, 10f, 110f, 130f, 110f)]
    [InlineData(150f, TextAnchor.UpperLeft, false, 10f, 60f, 80f, 60f)]
    [InlineData(80f, TextAnchor.UpperLeft, false, 10f, 40f, 60f, 40f)]
    public void HorizontalLayoutGroup_AlignsSurplusAndShrinksTowardsMinimumSizes(
        float width, TextAnchor alignment, bool forceExpand, float x0, float w0, float x1, float w1)
    {
        using var ui = new UIFixture();
        var panel = ui.Place("Panel", 0f, 0f, width, 50f);
        var group = panel.AddComponent<HorizontalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 0, 0);
        group.Spacing = 10f;
        group.ChildAlignment = alignment;
        group.ChildForceExpandWidth = forceExpand;
        RectTransform Child(string name)
        {
            var obj = panel.CreateChild(name);
            var element = obj.AddComponent<LayoutElement>();
            element.MinWidth = 40f;
            element.PreferredWidth = 100f;
            return (RectTransform)obj.Transform;
        }

        var first = Child("First");
        var hidden = Child("Hidden");
        // An inactive child must take neither width nor spacing: the second child starts just one
        // gap of 10 after the first.
        hidden.SceneObject.SetActive(false);
        var second = Child("Second");

        // A child that ignores layout keeps its own place and takes no room.
        var free = Child("Free");
        free.SceneObject.GetComponent<LayoutElement>()!.IgnoreLayout = true;
        // Anchors and pivot at the lower left make the anchored position the offset of the child's
        // lower-left corner, so (5, 5) can be compared directly with its world corner.
        free.AnchorMin = free.AnchorMax = free.Pivot = Vector2.Zero;
        free.AnchoredPosition = new Vector2(5f, 5f);
        free.SizeDelta = new Vector2(7f, 7f);
        ui.Frame();

        Assert.Equal(x0, first.GetWorldCorners()[0].X, 3);
        Assert.Equal(w0, first.Rect.Width, 3);
        Assert.Equal(x1, second.GetWorldCorners()[0].X, 3);
        Assert.Equal(w1, second.Rect.Width, 3);
        Assert.Equal(new Vector2(5f, 5f), new Vector2(free.GetWorldCorners()[0].X, free.GetWorldCorners()[0].Y));
        Assert.Equal(new Vector2(7f, 7f), free.Rect.Size);
        // The group's own sizes come from its two counted children, 230 preferred and 110 minimum,
        // whatever the panel's width; the hidden and the free child add nothing.
        Assert.Equal(10f + 100f + 10f + 100f + 10f, group.PreferredWidth, 3);
        Assert.Equal(10f + 40f + 10f + 40f + 10f, group.MinWidth, 3);
    }

    [Fact]
    public void VerticalLayoutGroup_StacksChildrenWithPaddingSpacingAndPreferredSizes()
    {
        using var ui = new UIFixture();
        var panel = ui.Place("Panel", 0f, 0f, 200f, 400f);
        var group = panel.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 0);
        group.Spacing = 5f;
        // Without this the children would share the panel's spare height and not keep their
        // preferred heights.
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
            // The children ask for no width, yet are stretched across the panel between the side
            // paddings, from 10 to 200 - 10 = 190.
            Assert.Equal(10f, corners[0].X, 3);
            Assert.Equal(190f, corners[2].X, 3);
        }

        // The sum is 150: what the content needs, not the 400 the panel has.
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

        // Preferred widths use 150 of 300. The other 150 goes to the only child with a flexible
        // width, giving 50 + 150 = 200, while the fixed child keeps 100.
        Assert.Equal(100f, ((RectTransform)fixedChild.Transform).Rect.Width, 3);
        Assert.Equal(200f, ((RectTransform)flexible.Transform).Rect.Width, 3);
        Assert.Equal(100f, ((RectTransform)flexible.Transform).GetWorldCorners()[0].X, 3);

        // Adding a child re-lays the group out in the next frame.
        panel.CreateChild("Late").AddComponent<LayoutElement>().PreferredWidth = 60f;
        ui.Frame();
        // The late child takes 60, so 90 is spare and the flexible child shrinks to 50 + 90 = 140.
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
        // The cells carry no LayoutElement; their size comes from CellSize alone.
        var cells = Enumerable.Range(0, 5).Select(i => (RectTransform)panel.CreateChild($"Cell {i}").Transform).ToArray();
        ui.Frame();

        (float X, float Top)[] expected = [(0f, 400f), (60f, 400f), (120f, 400f), (0f, 355f), (60f, 355f)];
        // Columns are 50 + 10 = 60 apart and rows 40 + 5 = 45, so the fourth cell wraps to x 0
        // with its top at 400 - 45 = 355.
        for (var i = 0; i < cells.Length; i++)
        {
            var corners = cells[i].GetWorldCorners();
            Assert.Equal(expected[i].X, corners[0].X, 3);
            Assert.Equal(expected[i].Top, corners[1].Y, 3);
            Assert.Equal(new Vector2(50f, 40f), cells[i].Rect.Size);
        }
    }

    /// <summary>
    /// The start corner is a corner of the block of cells, not of the panel: from LowerRight, three
    /// columns and two rows begin at "120,355" and fill leftwards, then upwards. Two fixed rows
    /// need three columns for five cells. Flexible at width 130 fits two columns, as 50 + 10 + 50 =
    /// 110 fits and a third would need 170, so there are three rows with tops at 400, 355 and 310.
    /// </summary>
    [Theory]
    // start corner, start axis, constraint, count, panel width -> each cell's (left, top) as "x,top" pairs;
    // 5 cells of 50 x 40, spacing 10 x 5, the block at the panel's upper left (panel top at 400)
    [InlineData(GridCorner.LowerRight, GridAxis.Horizontal, GridConstraint.FixedColumnCount, 3, 400f, "120,355 60,355 0,355 120,400 60,400")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Vertical, GridConstraint.FixedColumnCount, 3, 400f, "0,400 0,355 60,400 60,355 120,400")]
    [InlineData(GridCorner.UpperLeft, GridAxis.Horizontal, GridConstraint.FixedRowCount, 2, 400f, "0,400 60,400 120,400 0,355 60,355")]
    [InlineData(GridCorner.UpperRight, GridAxis.Horizontal, GridConstraint.Flexible, 0, 130f, "60,400 0,400 60,355 0,355 60,310")]
    [InlineData(GridCorner.LowerLeft, GridAxis.Vertical, GridConstraint.FixedRowCount, 2, 400f, "0,355 0,400 60,355 60,400 120,355")]
    public void GridLayoutGroup_OrdersCellsByStartCornerAxisAndConstraint(GridCorner corner, GridAxis axis, GridConstraint constraint, int count, float width, string expected)
    {
        using var ui = new UIFixture();
        var panel = ui.Place("Panel", 0f, 0f, width, 400f);
        var grid = panel.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(50f, 40f);
        grid.Spacing = new Vector2(10f, 5f);
        grid.StartCorner = corner;
        grid.StartAxis = axis;
        grid.Constraint = constraint;
        // The Flexible case passes 0, which is raised to 1 here; its expected two columns show
        // that the count plays no part in that mode.
        grid.ConstraintCount = Math.Max(1, count);
        var cells = Enumerable.Range(0, 5).Select(i => (RectTransform)panel.CreateChild($"Cell {i}").Transform).ToArray();
        ui.Frame();

        var places = cells.Select(c =>
        {
            var corners = c.GetWorldCorners();
            // Rounding removes float noise and the invariant culture fixes the number format, so
            // the cells can be compared as one string in child order.
            return FormattableString.Invariant($"{MathF.Round(corners[0].X)},{MathF.Round(corners[1].Y)}");
        });
        Assert.Equal(expected, string.Join(" ", places));
    }

    [Fact]
    public void ContentSizeFitter_GrowsAWrappingTextDownwardsByItsLines()
    {
        using var ui = new UIFixture();
        var label = ui.Place("Bubble", 0f, 0f, 120f, 10f).AddComponent<Text>();
        // With the pivot on the top edge, a change of height moves only the bottom edge.
        label.RectTransform.Pivot = new Vector2(0f, 1f);
        label.RectTransform.AnchoredPosition = new Vector2(0f, 500f);
        label.FontSize = 20;
        label.Text = "一行";
        // Only the height is fitted, so the width stays at 120 and the text has to wrap.
        label.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        ui.Frame();
        var oneLine = label.RectTransform.Rect.Height;

        label.Text = "这是一段会在一百二十个单位宽的气泡里换成好几行的文字";
        ui.Frame();
        var info = label.TextInfo;
        Assert.True(info.LineCount >= 3, $"{info.LineCount} lines");
        Assert.Equal(120f, label.RectTransform.Rect.Width, 3);
        // The fitted height is the text's height rounded up to a whole unit, so it may exceed it
        // by less than 1.
        Assert.True(label.RectTransform.Rect.Height >= info.Height && label.RectTransform.Rect.Height < info.Height + 1f, $"height {label.RectTransform.Rect.Height} for text of {info.Height}");
        // At least three lines must clearly outgrow the one-line height measured before the text
        // was changed.
        Assert.True(label.RectTransform.Rect.Height > oneLine * 2.5f);

        // The top stays put; every line is inside the rect.
        Assert.Equal(500f, label.RectTransform.GetWorldCorners()[1].Y, 3);
        foreach (var line in info.Lines)
        {
            Assert.True(line.Baseline + line.Descender >= label.RectTransform.Rect.YMin - 0.5f);
        }
    }

    [Fact]
    public void ContentSizeFitter_SizesTheContentToItsText()
    {
        using var ui = new UIFixture();
        var label = ui.Place("Label", 0f, 0f, 10f, 10f).AddComponent<Text>();
        label.Text = "正在初始化...";
        label.FontSize = 20;
        // Without overflow the text would wrap at the rect's starting width of 10, and its height
        // would no longer be that of one line.
        label.HorizontalOverflow = Waystone.Engine.UI.Typography.HorizontalWrapMode.Overflow;
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        ui.Frame();

        var size = label.RectTransform.Rect.Size;
        var font = ui.Context.UI.DefaultFont!;
        Assert.Equal(MathF.Ceiling(font.MeasureWidth("正在初始化...", 20f)), size.X, 3);
        // Descent is subtracted, so it counts as negative: the height is ascent plus the depth
        // below the baseline, rounded up like the width.
        Assert.Equal(MathF.Ceiling(font.GetAscent(20f) - font.GetDescent(20f)), size.Y, 3);
    }
}
