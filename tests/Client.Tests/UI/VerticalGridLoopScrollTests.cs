/*
 * Checks two looping grid lists, which reuse a few row objects for a longer list, by moving the
 * content or the pointer and reading which rows are held. Make wakes the scene and then runs the
 * Lua function fill, which sets the list's fields and handlers before it calls Init and
 * ResetScroll. The cells are 100 by 100, three to a row, in a view 200 high, so 100 of scrolling
 * is one row. Rows and data indices count from 1.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Input;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.UI;

public sealed class VerticalGridLoopScrollTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly UIScene _ui;

    public VerticalGridLoopScrollTests()
    {
        _rig = new BridgeRig(_env);
        _ui = new UIScene(_env);
        _rig.Host.DoString("""
            refreshes = 0
            function fill(list, count, drags)
                list.column = 3
                list.row = 2
                list.cellSize = Vector2.New(100, 100)
                list.ItemReflashHandle = function(item) refreshes = refreshes + 1 end
                if drags then
                    list.BeginDragHandle = function() rec("begin") end
                    list.EndDragHandle = function() rec("end") end
                end
                list:Init()
                list:ResetScroll(count)
            end
            """);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// 20 cells in 3 columns need 7 rows, but 3 row objects, one more than the view's 2 rows, hold
    /// just 9 cells. Each is refreshed once by the reset, and the same 9 must still be enough after
    /// the whole list has passed by.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ScrolledDownAndUp_RowsCoverTheViewWithRowMajorIndices_FromThreeRowObjects(bool second)
    {
        var (scene, list) = Make(second, count: 20);
        Assert.Equal(9, _rig.Host.Globals.Get<long>("refreshes"));
        Assert.Equal((7, 3), (list.totalRow, list.activeItems.Count));

        // Neither step divides the row height, so the offsets fall at changing places within a
        // row. Forty of them exceed the travel of 7 * 100 - 200 = 500, so both ends are reached.
        foreach (var step in new[] { 37f, -53f })
        {
            for (var i = 0; i < 40; i++)
            {
                var y = Math.Clamp(scene.Content.AnchoredPosition.Y + step, 0f, 500f);
                scene.Content.AnchoredPosition = new Vector2(0f, y);
                _env.Step();
                var rows = list.activeItems.ToDictionary(r => r.row_index);
                // Covers the rows that are at least partly in view: 1 to 3 at y = 37, and 6 to 7
                // at y = 500.
                for (var row = (int)MathF.Floor(y / 100f) + 1; row <= Math.Min(7, (int)MathF.Ceiling((y + 200f) / 100f)); row++)
                {
                    Assert.True(rows.TryGetValue(row, out var line), $"row {row} in view at {y} is not held");
                    Assert.Equal(new Vector2(0f, -100f * (row - 1)), line.rect.AnchoredPosition);
                    // Row 3 holds 7, 8, 9. Row 7 holds 19, 20, 21, so the last row keeps a full
                    // set of indices although the list has 20 cells.
                    Assert.Equal([(3 * row) - 2, (3 * row) - 1, 3 * row], line.items.Select(c => c.dataIndex));
                }
            }
        }

        Assert.Equal(9, list.CreatedCellCount);
    }

    /// <summary>
    /// Row r belongs at (r - 1) * 100, kept between 0 and 500. Row 10 stops at 500, where the three
    /// held rows are 5 to 7. No frame is stepped before the checks, so the call itself has to move
    /// the content and rebind the rows.
    /// </summary>
    [Theory]
    // row asked for, first row held, content position
    [InlineData(3, 3, 200f)]
    [InlineData(10, 5, 500f)]
    [InlineData(0, 1, 0f)]
    [InlineData(-4, 1, 0f)]
    public void SetContentPos_ShowsTheRowOrTheLastRowsOrTheFirst(int row, int first, float y)
    {
        var (scene, list) = Make(second: true, count: 20);

        ((VerticalGridLoopScroll2)list).SetContentPos(row);

        Assert.Equal(first, list.minIndex);
        Assert.Equal(y, scene.Content.AnchoredPosition.Y);
        Assert.Equal(Enumerable.Range(first, 3), list.activeItems.Select(r => r.row_index));
    }

    [Fact]
    public void Drags_AreReportedToTheScript_AndAResetGoesBackToTheTop()
    {
        var (scene, list) = Make(second: true, count: 20);
        var input = _env.Context.Input;
        input.SetMousePosition(scene.Centre);
        input.SetMouseButton(MouseButton.Left, true);
        _env.Step();
        input.SetMousePosition(scene.Centre + new Vector2(0f, 60f));
        _env.Step();
        input.SetMouseButton(MouseButton.Left, false);
        _env.Step();
        Assert.Equal(["begin", "end"], _rig.Recorded);

        // Scrolls far down first, so that finding rows 1 to 3 afterwards is the work of the reset.
        // Its 7 cells fill exactly those 3 rows.
        scene.Content.AnchoredPosition = new Vector2(0f, 450f);
        _env.Step();
        _rig.Host.DoString("list:ResetScroll(7)");
        Assert.Equal(1f, scene.Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal([1, 2, 3], list.activeItems.Select(r => r.row_index));
        Assert.Equal((1, 3), (list.minIndex, list.maxIndex));
    }

    private (ListScene Scene, VerticalGridBase List) Make(bool second, int count)
    {
        var scene = new ListScene(_ui, new Vector2(300f, 200f), viewportName: "ViewPort");
        scene.Template("templet_cell", new Vector2(100f, 100f));
        scene.Scroll.Horizontal = false;
        scene.Scroll.MovementType = MovementType.Elastic;
        VerticalGridBase list = second ? scene.Add<VerticalGridLoopScroll2>() : scene.Add<VerticalGridLoopScroll>();
        scene.Wake();
        _env.Step();
        // Set ahead of fill, so the border is in place when Init runs.
        if (list is VerticalGridLoopScroll first)
        {
            first.BottomBorder = 200f;
        }

        _rig.Host.SetGlobal("list", list);
        _rig.Host.DoString($"fill(list, {count}, {(second ? "true" : "false")})");
        return (scene, list);
    }
}
