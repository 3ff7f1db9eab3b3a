/*
 * Drives a paged or free scrolling cell view, and a separate snapping pager with page marks,
 * through simulated mouse input, then checks content positions, shown cells and the calls that
 * reach Lua. Tests of the cell view build it with Make, which hands it a Lua page table whose
 * callbacks write to the rig's record; the tests compare that record with exact strings. Time
 * moves when a test steps the environment, so an assertion between two steps sees one fixed frame.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting;

namespace Waystone.Client.Tests.UI;

public sealed class ScrollPageViewTests : IDisposable
{
    /// <summary>
    /// Refresh stores the index on the cell table and the click handlers print it, so a cell has to
    /// be refreshed before its clicks can be reported. Page changes are recorded as new page, old
    /// page and page count: "page 2 1 3" is page 2 reached from page 1, of 3.
    /// </summary>
    private const string Script = """
        Cell = {}
        Cell.__index = Cell
        function Cell.new(c) return setmetatable({}, c) end
        function Cell:OnSingleClickImmediately() rec("now %d", self.index) end
        function Cell:OnSingleClick() rec("single %d", self.index) end
        function Cell:OnDoubleClick() rec("double %d", self.index) end
        Page = { refreshed = {} }
        function Page:Refresh(index, cell)
            cell.index = index
            self.refreshed[#self.refreshed + 1] = index
        end
        function Page:OnPageIndexChanged(new, old, count) rec("page %d %d %d", new, old, count) end
        function Page:ClearMySelf() rec("cleared") end
        function refreshedCount() return #Page.refreshed end
        """;

    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly UIScene _ui;

    /// <summary>
    /// Runs the script once, so that the Cell and Page globals exist before Make looks up Page and
    /// passes the name "Cell" to Init.
    /// </summary>
    public ScrollPageViewTests()
    {
        _rig = new BridgeRig(_env).AddScript("Cell", Script);
        _ui = new UIScene(_env);
        _rig.Host.DoFile("Cell");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// With 3 by 2 cells a page, 13 cells round up to 3 pages of 300, hence the width of 900, and
    /// cell 6 opens page 1 at x = 300. The record is not cleared on the way, so comparing it whole
    /// also catches a page change reported twice. The 6 to 10 cell objects at the end are 3 to 5
    /// columns of 2 rows.
    /// </summary>
    [Fact]
    public void PageMode_DragsTurnOnePageAndSnap_ShortOnesSnapBack_AndPageChangesAreReportedOnce()
    {
        var (scene, view, editor) = Make<ScrollPageViewCellSingleClick>(cells: 13);
        _env.Step();
        Assert.Equal(["page 0 0 3"], _rig.Recorded);
        Assert.Equal(3, view.PageCount);
        Assert.Equal(900f, scene.Content.SizeDelta.X);
        Assert.Equal(new Vector3(300f, 0f, 0f), view.CalculationCellPos(6));
        AssertShownCellsMeetTheView(scene, view);

        // Further than deltaDistance without another page coming nearer: one page on, animated onto it exactly.
        Drag(scene, -120f, view: view);
        AnimateToRest(view);
        Assert.Equal(-300f, scene.Content.AnchoredPosition.X);
        Assert.Equal("page 1 0 3", _rig.Recorded[^1]);

        // Shorter than deltaDistance: back to the same page, nothing reported.
        Drag(scene, -30f, view: view);
        AnimateToRest(view);
        Assert.Equal(-300f, scene.Content.AnchoredPosition.X);
        Assert.Equal(2, _rig.Recorded.Count);

        // A fling as far as the last page's first column: one page more, not further, and the end is the end.
        Drag(scene, -250f, steps: 2, view: view);
        // From -300, a drag of -250 brings the content to about -550, which is nearer to page 2 at
        // -600 than to page 1.
        AnimateToRest(view);
        Assert.Equal(-600f, scene.Content.AnchoredPosition.X);
        Assert.Equal(["page 0 0 3", "page 1 0 3", "page 2 1 3"], _rig.Recorded);
        AssertShownCellsMeetTheView(scene, view);

        // Past the last page is the last page, not reported again; page 0 at once is reported once.
        editor.ScrollToPage(10);
        AnimateToRest(view);
        // A duration of 0 skips the animation, so a single step is enough before the position and
        // the record are read.
        editor.ScrollToPage(0, 0f);
        _env.Step();
        Assert.Equal(0f, scene.Content.AnchoredPosition.X);
        Assert.Equal(["page 0 0 3", "page 1 0 3", "page 2 1 3", "page 0 2 3"], _rig.Recorded);

        // Only the cells meeting the viewport ever had objects: a page and the columns touching its edges.
        Assert.InRange(view.CellObjectCount, 6, 10);
        // All three pages were visited, so the 13 cells were bound at least once. Cells that come
        // back into view may add refreshes, so only the lower bound is fixed.
        using var count = _rig.Host.Globals.GetFunction("refreshedCount");
        count!.Call(out long refreshed);
        Assert.True(refreshed >= 13, $"only {refreshed} refreshes for 13 cells seen");
    }

    /// <summary>
    /// The double-click cell reports each click at once but holds back the choice between single
    /// and double until its waiting time is over. The single-click cell, tested last, reports its
    /// click without that wait.
    /// </summary>
    [Fact]
    public void SingleAndDoubleClickCells_ReportWhatTheClicksWere()
    {
        var (scene, view, _) = Make<ScrollPageViewCellDoubleClick>(cells: 6);
        _env.Step();
        // Cells 0 and 4 share the first page (cell 4 is row 1, column 1), so both can be hit
        // without scrolling and the points stay valid throughout.
        var first = Centre(view.GetShowCell(0)!);
        var second = Centre(view.GetShowCell(4)!);
        _rig.ClearRecorded();

        // Two clicks within the window: "now" each time, then one double.
        _ui.Click(first);
        _ui.Click(first);
        StepFor(0.25);
        Assert.Equal(["now 0", "now 0", "double 0"], _rig.Recorded);

        // One click: "now" at once and the single about 0.2 s later.
        _rig.ClearRecorded();
        _ui.Click(second);
        Assert.Equal(["now 4"], _rig.Recorded);
        // The two waits bracket the delay: nothing is decided after 0.15 s, and the single click
        // is there by 0.25 s.
        StepFor(0.15);
        Assert.Equal(["now 4"], _rig.Recorded);
        StepFor(0.1);
        Assert.Equal(["now 4", "single 4"], _rig.Recorded);

        // Disabled: the clicks still arrive at once, but nothing is decided.
        _rig.ClearRecorded();
        ((ScrollPageViewCellDoubleClick)view.GetShowCell(4)!).DisableClickEvent();
        _ui.Click(second);
        StepFor(0.5);
        Assert.Equal(["now 4"], _rig.Recorded);

        // The first view spans heights 100 to 300, so a second one at 350 does not overlap it and
        // the click cannot land on the wrong cells.
        var (single, singleView, _) = Make<ScrollPageViewCellSingleClick>(cells: 6, name: "Singles", bottom: 350f);
        _env.Step();
        // Starting the new view records a page change too, so the record is emptied after its
        // first step.
        _rig.ClearRecorded();
        _ui.Click(Centre(singleView.GetShowCell(2)!));
        _env.Step();
        Assert.Equal(["single 2"], _rig.Recorded);
        Assert.NotNull(single);
    }

    /// <summary>
    /// Rows are the cells divided by the columns, rounded up: 10 cells in 4 columns make 3, and
    /// cell 9 is at row 9 / 4 = 2, column 9 % 4 = 1, so at (100, -200). Make sets _rowCount to 2,
    /// so the first case also shows that the derived count replaces it.
    /// </summary>
    [Theory]
    // vertical view: columns, cells -> rows (one page each), the cell looked at, its row and column
    [InlineData(4, 10, 3, 9, 2, 1)]
    [InlineData(3, 9, 3, 8, 2, 2)]
    public void FreeVerticalView_RowsFromTheColumns_OnePagePerRow(int columns, int cells, int rows, int probe, int row, int column)
    {
        var (scene, view, editor) = Make<ScrollPageViewCellSingleClick>(cells: cells, pageMode: false, vertical: true, columns: columns);
        _env.Step();

        Assert.Equal((rows, rows), (editor._rowCount, view.PageCount));
        Assert.Equal(new Vector3(100f * column, -100f * row, 0f), view.CalculationCellPos(probe));
        Assert.Equal(100f * rows, scene.Content.SizeDelta.Y);
        AssertShownCellsMeetTheView(scene, view);
    }

    /// <summary>
    /// With 3 columns, index 31 is in row 10 and index 3 in row 1, so the jumps end at 1000 - 50 =
    /// 950 and 100 - 50 = 50. The comparison is exact, so the animation has to finish on the target
    /// itself and not merely close to it.
    /// </summary>
    [Fact]
    public void ScrollToIndex_AtOnceOrAnimatedOverItsDuration_EndsExactlyOnTheMarker()
    {
        var (scene, view, editor) = Make<ScrollPageViewCellSingleClick>(cells: 60, pageMode: false, vertical: true, columns: 3);
        var marker = (RectTransform)scene.Viewport.SceneObject.CreateChild("marker").Transform;
        // Anchored to the viewport's top left corner, so y = -50 means 50 below the top edge
        // whatever the view's height.
        marker.AnchorMin = marker.AnchorMax = new Vector2(0f, 1f);
        marker.AnchoredPosition = new Vector2(0f, -50f);
        editor._scrollTargetPos = marker;
        _env.Step();

        // Row 10 under the marker: the content moves up by 10 rows less the marker's 50.
        editor.ScrollToIndex(31, 0f);
        Assert.Equal(950f, scene.Content.AnchoredPosition.Y);
        _env.Step();
        Assert.NotNull(view.GetShowCell(31));

        editor.ScrollToIndex(3);
        // Counting frames measures the duration, which must come out near 0.3 s, and the cap of
        // 600 keeps an endless jump from hanging the test.
        var frames = 0;
        while (view.IsPlaying && frames < 600)
        {
            _env.Step();
            frames++;
        }

        Assert.InRange(frames * TestEnvironment.FrameSeconds, 0.29, 0.34);
        Assert.Equal(50f, scene.Content.AnchoredPosition.Y);
        AssertShownCellsMeetTheView(scene, view);
    }

    /// <summary>
    /// Takes one view through three empty states: no template logs an error, zero rows per page
    /// give 0 pages and a single "page 0 0 0" report, and zero cells leave nothing shown.
    /// </summary>
    [Fact]
    public void NoTemplateNoPagesOrNoCells_AreReportedOrDoNothing()
    {
        var (_, view, editor) = Make<ScrollPageViewCellSingleClick>(cells: 5);
        var template = editor._cellSource;
        editor._cellSource = null;
        view.Init(5);
        Assert.True(_env.Logged(Waystone.Engine.LogLevel.Error, ScrollPageView.NoCellSourceMessage));

        // Pages of no cells: no pages, and jumps to pages do nothing.
        editor._cellSource = template;
        editor.pageRow = 0;
        _rig.ClearRecorded();
        editor.Init("Cell", _rig.Host.GetGlobalTable("Page"), 5);
        editor.ScrollToPage(2);
        view.GoNextCell();
        _env.Frames(3);
        Assert.Equal(0, view.PageCount);
        Assert.Equal(["page 0 0 0"], _rig.Recorded);

        editor.pageRow = 2;
        editor.SetCount(0);
        editor.ScrollToIndex(4, 0f);
        _env.Frames(3);
        Assert.Empty(view.ShownCells);

        // Destruction takes effect at once, so Page:ClearMySelf has been called by the next line
        // without another step.
        EngineObject.DestroyImmediate(editor);
        Assert.Equal("cleared", _rig.Recorded[^1]);
    }

    /// <summary>
    /// Content of 900 in a view of 300 leaves 600 of travel, so the three pages rest at 0, 0.5 and
    /// 1. A drag of 40 moves 40 / 600 = 0.067, while one of 10 moves 0.017 and stays under the
    /// limit.
    /// </summary>
    [Fact]
    public void Pager_SnapsToTheNextPageAfterALongEnoughDrag_AndResetStopsSnapping()
    {
        var scene = new ListScene(_ui, new Vector2(300f, 200f));
        scene.Scroll.Vertical = false;
        scene.Content.AnchorMin = scene.Content.AnchorMax = scene.Content.Pivot = Vector2.Zero;
        scene.Content.SizeDelta = new Vector2(900f, 200f);
        scene.Content.SceneObject.AddComponent<Image>();
        var pager = scene.Add<ScrollPage>();
        var marks = MakeMarks(showOnePage: true);
        pager.marks = marks;
        scene.Wake();
        _env.Step();
        pager.SetPage(3);
        // The background is as wide as its pages together: 3 marks of 20. Page 1 then puts the
        // mark at x = 20.
        Assert.Equal(60f, marks.trans_bg!.SizeDelta.X);

        // 40 of the 600 that scroll is past 0.03: on to page 1, drawn there by the smooth step.
        Drag(scene, -40f);
        StepFor(6.0);
        Assert.Equal(1, pager.cur_page);
        Assert.Equal(0.5f, scene.Scroll.HorizontalNormalizedPosition, 2);
        Assert.Equal(new Vector2(20f, 0f), marks.trans_mark!.AnchoredPosition);

        // 10 is not: back to page 1.
        Drag(scene, 10f);
        StepFor(6.0);
        Assert.Equal(0.5f, scene.Scroll.HorizontalNormalizedPosition, 2);

        // Pages run from 0 to 2 here. The pager throws for page 3 and keeps its current page,
        // whereas the marks, at the end of this test, ignore the same number.
        Assert.Throws<ArgumentOutOfRangeException>(() => pager.ChangeToPage(3));
        Assert.Equal(1, pager.cur_page);

        pager.ReSet();
        Assert.Equal(0, pager.cur_page);
        Drag(scene, -100f);
        StepFor(2.0);
        Assert.False(pager.enable);
        // Snapping back to page 0 would bring the position to 0 within the 2 seconds.
        Assert.True(scene.Scroll.HorizontalNormalizedPosition > 0.1f, "snapping went on after the reset");

        // With isShowOnePage off, one page or none hides the bar through a scale of zero.
        var single = MakeMarks(showOnePage: false);
        single.SetTotalPage(1);
        single.ChangeToPage(0);
        Assert.Equal(Vector3.Zero, single.Transform.LocalScale);
        single.SetTotalPage(0);
        Assert.Equal(Vector3.Zero, single.Transform.LocalScale);
        marks.ChangeToPage(3);
        Assert.Equal(0, marks.cur_page);
    }

    private static Vector2 Centre(ScrollPageViewCell cell)
    {
        var (min, max) = ListScene.ScreenRect(cell.RectTransform);
        return (min + max) / 2f;
    }

    /// <summary>
    /// Checks both ways: a shown cell must at least touch the viewport, and a cell clearly inside
    /// it must be shown. The rectangle uses the fixed ListScene.Left and ListScene.Bottom, not the
    /// root's own position, so a view that Make put at another height cannot be checked with this.
    /// </summary>
    private static void AssertShownCellsMeetTheView(ListScene scene, ScrollPageView view)
    {
        foreach (var cell in view.ShownCells)
        {
            var (min, max) = ListScene.ScreenRect(cell.RectTransform);
            Assert.True(max.X >= ListScene.Left && min.X <= ListScene.Left + scene.ViewSize.X &&
                        max.Y >= ListScene.Bottom && min.Y <= ListScene.Bottom + scene.ViewSize.Y, $"cell {cell._index} shown off the view");
        }

        for (var i = 0; i < view.CellCount; i++)
        {
            var pos = view.CalculationCellPos(i);
            var x = pos.X + scene.Content.LocalPosition.X;
            var top = pos.Y + scene.Content.LocalPosition.Y;
            // x and top are measured from the viewport's lower left corner, and a cell hangs down
            // from top. The half unit leaves out cells that merely touch an edge: at x = -100 a
            // cell 100 wide ends at 0, so it may be shown or not.
            var within = x + view.CellSize.X > 0.5f && x < scene.ViewSize.X - 0.5f && top > 0.5f && top - view.CellSize.Y < scene.ViewSize.Y - 0.5f;
            if (within)
            {
                Assert.True(view.GetShowCell(i) is not null, $"cell {i} is in view but not shown");
            }
        }
    }

    /// <summary>
    /// The order matters: the components are created, their fields set, the scene woken, and Init
    /// comes last because it lays out the cells from those fields. In page mode pageColumn and
    /// pageRow shape the grid, so columns can stay 0.
    /// </summary>
    private (ListScene Scene, ScrollPageView View, ScrollPageViewEditor Editor) Make<TCell>(
        int cells, bool pageMode = true, bool vertical = false, int columns = 0, string name = "Pages", float bottom = 100f)
        where TCell : ScrollPageViewCell
    {
        ScrollPageViewEditor? editor = null;
        var scene = new ListScene(_ui, new Vector2(300f, 200f), name: name, makeScroll: root =>
        {
            // Runs while ListScene is being constructed, so editor is set by the time the lines
            // below use it.
            editor = root.AddComponent<ScrollPageViewEditor>();
            return root.AddComponent<ScrollPageView>();
        });
        ((RectTransform)scene.Root.Transform).AnchoredPosition = new Vector2(ListScene.Left, bottom);
        var template = scene.Template("cell", new Vector2(100f, 100f));
        editor!._cellSource = template.AddComponent<TCell>();
        editor._pageMode = pageMode;
        editor.pageColumn = 3;
        editor.pageRow = 2;
        editor._rowCount = 2;
        editor._columnCount = columns;
        editor.deltaDistance = 50;
        var view = (ScrollPageView)scene.Scroll;
        view.Vertical = vertical;
        view.Horizontal = !vertical;
        view.MovementType = MovementType.Elastic;
        scene.Wake();
        editor.Init("Cell", _rig.Host.GetGlobalTable("Page"), cells);
        return (scene, view, editor);
    }

    /// <summary>
    /// The bar is inactive while the component is added, so isShowOnePage and the named child are
    /// in place when it is activated.
    /// </summary>
    private ScrollPageMarkCS MakeMarks(bool showOnePage)
    {
        var bar = _ui.Place("Marks", 100f, 50f, 20f, 6f);
        bar.AddComponent<Image>();
        var mark = (RectTransform)bar.CreateChild(ScrollPageMarkCS.MarkChildName).Transform;
        mark.AnchorMin = mark.AnchorMax = mark.Pivot = Vector2.Zero;
        mark.SizeDelta = new Vector2(20f, 6f);
        bar.SetActive(false);
        var marks = bar.AddComponent<ScrollPageMarkCS>();
        marks.isShowOnePage = showOnePage;
        bar.SetActive(true);
        return marks;
    }

    /// <summary>
    /// The first move of 11 gets the drag going and does not count as scrolling: if it did, the
    /// pager's drag of 10 would make 21 / 600 = 0.035 and pass the 0.03 limit. When a view is
    /// given, its cells are checked after each further move, so gaps in mid drag are caught as
    /// well.
    /// </summary>
    private void Drag(ListScene scene, float dx, int steps = 4, ScrollPageView? view = null)
    {
        var input = _env.Context.Input;
        var from = scene.Centre;
        input.SetMousePosition(from);
        input.SetMouseButton(MouseButton.Left, true);
        _env.Step();
        var start = from + new Vector2(MathF.Sign(dx) * 11f, 0f);
        input.SetMousePosition(start);
        _env.Step();
        for (var i = 1; i <= steps; i++)
        {
            input.SetMousePosition(start + new Vector2(dx * i / steps, 0f));
            _env.Step();
            if (view is not null)
            {
                AssertShownCellsMeetTheView(scene, view);
            }
        }

        input.SetMouseButton(MouseButton.Left, false);
        _env.Step();
    }

    /// <summary>
    /// The i == 0 test forces one step even if nothing is playing yet. The step after the loop
    /// gives the view one more frame at rest before the caller checks it.
    /// </summary>
    private void AnimateToRest(ScrollPageView view)
    {
        for (var i = 0; i < 600 && (view.IsPlaying || i == 0); i++)
        {
            _env.Step();
        }

        Assert.False(view.IsPlaying, "the jump did not end");
        _env.Step();
    }

    /// <summary>
    /// Waits in unscaled time. The 1e-6 keeps rounding in the summed frame times from costing an
    /// extra frame, and the cap ends the loop if the clock stands still.
    /// </summary>
    private void StepFor(double seconds)
    {
        var end = _env.Context.Time.UnscaledTime + seconds;
        for (var i = 0; i < 10_000 && _env.Context.Time.UnscaledTime < end - 1e-6; i++)
        {
            _env.Step();
        }
    }
}
