/*
 * Tests scrolling lists that keep their cells in a linked ring and move them from one end to the
 * other as the content scrolls. One list runs top-down, one bottom-up and one is a paged grid. The
 * helpers at the end build a scene with ready-made children, wake it and hook script callbacks.
 * Tests then reset the list, move the content and step a frame before reading the ring. Entries
 * and columns count from 1, while the grid's pages count from 0.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.UI;

/// <summary>
/// Test classes in the same xUnit collection do not run in parallel with one another, which keeps
/// shared static state from being changed by two of them at once.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class RingLoopScrollTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly UIScene _ui;

    public RingLoopScrollTests()
    {
        _rig = new BridgeRig(_env);
        _ui = new UIScene(_env);
        // Refreshes are only counted, so the recorded log holds nothing but the init lines.
        _rig.Host.DoString("""
            refreshes = 0
            function hook(list)
                list.ItemInitHandle = function(item) rec("init %d", item.sort) end
                list.ItemReflashHandle = function(item) refreshes = refreshes + 1 end
            end
            """);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The reset asks for two entries, yet the five children are each initialised, numbered, left
    /// active and refreshed once: the ring's size comes from the children, not from the entry
    /// count.
    /// </summary>
    [Fact]
    public void TopDownRing_ShowsEveryChildOnReset_InitsThemInOrder_AndNumbersFromOne()
    {
        var (_, list) = MakeTopDown(children: 5);
        _rig.Host.DoString("list:Init(); list:ReSetScroll(2)");

        Assert.Equal(["init 1", "init 2", "init 3", "init 4", "init 5"], _rig.Recorded);
        Assert.Equal([1, 2, 3, 4, 5], Ring(list).Select(c => c.dataIndex));
        Assert.All(Ring(list), c => Assert.True(c.sceneObject!.ActiveSelf));
        Assert.Equal(5, _rig.Host.Globals.Get<long>("refreshes"));
    }

    [Fact]
    public void TopDownRing_ScrolledToTheEndAndBack_KeepsItsCellsInOrderOverTheView()
    {
        var (scene, list) = MakeTopDown(children: 5);
        _rig.Host.DoString("list:ReSetScroll(200)");
        _env.Step();
        // 200 rows of 50 less the 200 view give 9800.
        var end = (200 * 50f) - 200f;
        // Neither step divides the row height of 50, so rows are crossed at varying offsets in
        // both directions.
        foreach (var (from, to, step) in new[] { (0f, end, 47f), (end, 0f, -61f) })
        {
            for (var y = from; step > 0 ? y <= to : y >= to; y += step)
            {
                scene.Content.AnchoredPosition = new Vector2(0f, y);
                _env.Step();
                var ring = Ring(list);
                for (var i = 0; i < ring.Count; i++)
                {
                    Assert.Equal(ring[0].dataIndex + i, ring[i].dataIndex);
                    // Entry 1 sits at the top and each later one 50 lower, so entry 6 is at -250.
                    Assert.Equal(-50f * (ring[i].dataIndex - 1), ring[i].rect!.AnchoredPosition.Y);
                }

                // Five cells ending at entry 200 start at 196, so the ring may never begin later
                // than that.
                Assert.InRange(ring[0].dataIndex, 1, 196);
                // At y = 94 the view covers 94 to 294, which gives entries 2 to 6. That takes all
                // five cells, so a late recycle would leave a gap.
                var firstInView = (int)MathF.Floor(y / 50f) + 1;
                var lastInView = Math.Min(200, (int)MathF.Ceiling((y + 200f) / 50f));
                Assert.InRange(firstInView, ring[0].dataIndex, ring[^1].dataIndex);
                Assert.InRange(lastInView, ring[0].dataIndex, ring[^1].dataIndex);
            }
        }

        // Going back in steps of 61 from 9800 ends at y = 40, where entry 1 is still in view.
        Assert.Equal(1, Ring(list)[0].dataIndex);
    }

    /// <summary>
    /// Entry n starts at 127 + 70(n - 1), and the content moves down by that much: entry 50 gives
    /// 127 + 3430 = 3557. Entry 99 would need 6987 but stops at 6814. With eight cells and 100
    /// entries the window can start no later than 93. Entry 3 leaves the content at 0.
    /// </summary>
    [Theory]
    // entry asked for, the content's position, the window's first and last entries (the list was made for 100 entries)
    [InlineData(3, 0f, 1, 8)]
    [InlineData(50, -3557f, 50, 57)]
    [InlineData(95, -6707f, 93, 100)]
    [InlineData(99, -6814f, 93, 100)]
    public void BottomUpRing_SetContentPos_JumpsWithinTheListItWasMadeFor(int index, float y, int first, int last)
    {
        var (scene, list) = MakeBottomUp();
        _rig.Host.DoString("list:ReSetScroll(100)");

        list.SetContentPos(index);

        Assert.Equal(y, scene.Content.AnchoredPosition.Y);
        Assert.Equal((first, last), (list.minIndex, list.maxIndex));
        if (index > 4)
        {
            Assert.Equal(Enumerable.Range(first, 8), Ring(list).Select(c => c.dataIndex));
            // A cell's object is renamed after the entry it now holds, so the name follows the
            // data index and not the child it began as.
            Assert.Equal(Enumerable.Range(first, 8).Select(i => $"template{i}"), Ring(list).Select(c => c.sceneObject!.Name));
            // This is the same formula as 127 + 70(first - 1), rearranged.
            Assert.Equal((70f * first) + 57f, Ring(list)[0].rect!.AnchoredPosition.Y);
        }

        // The jump must also store how far it went as a fraction of the scrollable height, the
        // content less the 454 view.
        Assert.Equal(-y / (scene.Content.Rect.Height - 454f), list.lastPos, 5);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(101)]
    public void BottomUpRing_SetContentPosOutsideTheEntries_ChangesNothing(int index)
    {
        var (scene, list) = MakeBottomUp();
        _rig.Host.DoString("list:ReSetScroll(100)");
        // The position and the stored fraction get recognisable values first, so a jump that
        // wrongly went ahead would overwrite them. No frame is stepped, so the window must still
        // start at 1.
        scene.Content.AnchoredPosition = new Vector2(0f, -700f);
        list.lastPos = 0.25f;

        list.SetContentPos(index);

        Assert.Equal(-700f, scene.Content.AnchoredPosition.Y);
        Assert.Equal(0.25f, list.lastPos);
        Assert.Equal(1, list.minIndex);
    }

    [Fact]
    public void BottomUpRing_ScrolledUpAndBack_HoldsTheEntriesInView()
    {
        var (scene, list) = MakeBottomUp();
        _rig.Host.DoString("list:ReSetScroll(100)");
        _env.Step();
        foreach (var (from, to, step) in new[] { (0f, -6814f, -41f), (-6814f, 0f, 67f) })
        {
            for (var y = from; step < 0 ? y >= to : y <= to; y += step)
            {
                scene.Content.AnchoredPosition = new Vector2(0f, y);
                _env.Step();
                var ring = Ring(list);
                var shown = ring.Select(c => c.dataIndex).ToHashSet();
                foreach (var cell in ring)
                {
                    // Recycling has to place each cell by its entry number, wherever it stands in
                    // the ring.
                    Assert.Equal(127f + (70f * (cell.dataIndex - 1)), cell.rect!.AnchoredPosition.Y);
                }

                // Entries whose cells meet the 454 view (bottom at -y).
                for (var i = 1; i <= 100; i++)
                {
                    var bottom = 127f + (70f * (i - 1)) + y;
                    // The half unit of slack leaves out cells that only touch an edge. At y = 0,
                    // entry 5 starts at 407 and counts, while entry 6 starts at 477 and does not.
                    if (bottom < 454f - 0.5f && bottom + 60f > 0.5f)
                    {
                        Assert.True(shown.Contains(i), $"entry {i} in view at {y} is not held");
                    }
                }
            }
        }
    }

    [Fact]
    public void GridRing_KeepsItsPageOnAReset_JumpsWithoutRecyclingUntilTheNextFrame_AndReportsTurns()
    {
        var scene = new ListScene(_ui, new Vector2(300f, 200f));
        scene.Template("templet_cell", new Vector2(100f, 100f));
        scene.Scroll.Vertical = false;
        var list = scene.Add<HorizitalGridLoopScrollNew>();
        list.m_loopType = LoopType.paging;
        scene.Wake();
        _env.Step();
        _rig.Host.SetGlobal("grid", list);
        _rig.Host.DoString("""
            grid.row = 2; grid.column = 3; grid.view_column = 4; grid.cellSize = Vector2.New(100, 100)
            grid.PageChangeHandle = function(page) rec("turn %d from %d", page, grid.cur_page) end
            grid:InitAll(); grid:InitAll()
            grid:ResetScroll(30)
            grid:ReflashAll()
            """);

        // InitAll ran twice, yet the link holds just the four view columns, so a repeated call
        // adds no cells.
        Assert.Equal(4, list.itemLink.GetLength());
        // Two rows by three columns make six entries a page, so 30 entries fill five pages.
        Assert.Equal(5, list.page_count);
        list.ChangeToPageImmediately(3);
        // Page 3 begins after 3 × 3 = 9 columns, at column 10. It is the fourth of five pages,
        // hence the position 3 / 4 = 0.75.
        Assert.Equal([10, 11, 12, 13], Columns(list));
        Assert.Equal(0.75f, scene.Scroll.HorizontalNormalizedPosition, 3);

        // Until the next frame a value-changed event recycles nothing.
        scene.Content.AnchoredPosition -= new Vector2(150f, 0f);
        // The content has moved one and a half columns, enough to push column 10 out of view, so
        // unchanged columns show that recycling is held back.
        scene.Scroll.OnValueChanged.Invoke(scene.Scroll.NormalizedPosition);
        Assert.Equal([10, 11, 12, 13], Columns(list));

        // A reset to fewer pages lands on the last one; the same count changes nothing.
        list.ResetScroll(14);
        // 14 entries need three pages, so page 3 no longer exists and the current page becomes 2,
        // which starts at column 7.
        Assert.Equal((3, 2), (list.page_count, list.cur_page));
        Assert.Equal([7, 8, 9, 10], Columns(list));
        list.ResetScroll(14);
        Assert.Equal(2, list.cur_page);

        _rig.Host.DoString("grid:ChangeToPage(0)");
        // The callback runs before cur_page changes and before any frame. Being the only line, it
        // also shows that the immediate jump and the resets reported no turn.
        Assert.Equal(["turn 0 from 2"], _rig.Recorded);
        // The limit of 300 frames makes a page turn that never finishes fail the checks below and
        // not hang the test.
        for (var i = 0; i < 300 && scene.Scroll.HorizontalNormalizedPosition > 0.0005f; i++)
        {
            _env.Step();
        }

        // The sorted check shows which columns are held, and the next one that the link also has
        // them in order.
        Assert.Equal([1, 2, 3, 4], Columns(list).Order());
        Assert.Equal(Enumerable.Range(1, 4), Columns(list));
    }

    /// <summary>
    /// Reads the cells in link order without sorting, so a test can notice a ring whose order has
    /// broken.
    /// </summary>
    private static List<Waystone.Client.UI.LoopScrollItem> Ring(RingLoopScrollBase list) =>
        [.. Enumerable.Range(0, list.itemLink.GetLength()).Select(list.itemLink.GetItem)];

    private static int[] Columns(HorizitalGridLoopScrollNew list) =>
        [.. Enumerable.Range(0, list.itemLink.GetLength()).Select(i => list.itemLink.GetItem(i).column_index)];

    /// <summary>
    /// The rows are anchored to the top edge and added before the list component and the wake, as
    /// they serve as its cells.
    /// </summary>
    private (ListScene Scene, VerticalLoopScrollNew List) MakeTopDown(int children)
    {
        var scene = new ListScene(_ui, new Vector2(200f, 200f));
        scene.Template("Viewport/template", new Vector2(180f, 50f));
        for (var i = 0; i < children; i++)
        {
            Child(scene, $"row{i}", new Vector2(180f, 50f), anchorY: 1f);
        }

        scene.Scroll.Horizontal = false;
        scene.Scroll.MovementType = MovementType.Unrestricted;
        var list = scene.Add<VerticalLoopScrollNew>();
        scene.Wake();
        _rig.Host.SetGlobal("list", list);
        _rig.Host.DoString("hook(list)");
        return (scene, list);
    }

    /// <summary>
    /// The header is the first child, ahead of the eight cells. Spacing is set after the wake but
    /// before a test resets the list, and with the 60 cell height it gives the pitch of 70.
    /// </summary>
    private (ListScene Scene, VerticalLoopScrollNew2 List) MakeBottomUp()
    {
        var scene = new ListScene(_ui, new Vector2(200f, 454f));
        scene.Template("Viewport/template", new Vector2(180f, 60f));
        Child(scene, "header", new Vector2(180f, 20f), anchorY: 0f);
        for (var i = 1; i <= 8; i++)
        {
            Child(scene, $"template{i}", new Vector2(180f, 60f), anchorY: 0f);
        }

        scene.Scroll.Horizontal = false;
        scene.Scroll.MovementType = MovementType.Unrestricted;
        var list = scene.Add<VerticalLoopScrollNew2>();
        scene.Wake();
        list.SetSpacing(10f);
        _rig.Host.SetGlobal("list", list);
        _rig.Host.DoString("hook(list)");
        return (scene, list);
    }

    /// <summary>
    /// Putting both anchors and the pivot on one edge makes the anchored position the distance from
    /// that edge, negative from the top and positive from the bottom, and makes SizeDelta the full
    /// size.
    /// </summary>
    private static void Child(ListScene scene, string name, Vector2 size, float anchorY)
    {
        var child = scene.Content.SceneObject.CreateChild(name);
        var rect = (RectTransform)child.Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, anchorY);
        rect.SizeDelta = size;
        child.AddComponent<Image>().Color = new Color(0.8f, 0.6f, 0.2f, 1f);
    }
}
