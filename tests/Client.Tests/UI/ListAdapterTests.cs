/*
 * Runs the two list adapters from Lua and checks both what the script is told and where cells land
 * on screen. The constructor loads one Lua script that defines a row class and an owner whose
 * functions report through rec; the tests compare those records in order. MakeScrollList and
 * MakeController build a 200 by 200 view per call, the first around QuorelScrollList and Scroller,
 * the second around LoopListController and ListView. Tests then drive the list, step frames where
 * the result needs them, and read geometry back. Records pile up in the rig until ClearRecorded,
 * so a test clears them before checking a later phase.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Lists;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.UI;

/// <summary>The script-facing adapters over the two list kits: the data source of the scroller and the list-view controller.</summary>
public sealed class ListAdapterTests : IDisposable
{
    /// <summary>
    /// Row and Owner are globals because the tests pass them to the controller by table and by
    /// class name. OnGetItemByIndex writes the index into the row table, which lets a test read it
    /// back from the C# side. RemoveByIndex records whether it got a row, and that differs between
    /// the controller's two modes.
    /// </summary>
    private const string Script = """
        Row = {}
        Row.__index = Row
        function Row.new(c) return setmetatable({}, c) end
        Owner = { made = 0 }
        function Owner:OnGetItemByIndex(index, row)
            row.index = index
            self.made = self.made + 1
            rec("item %d", index)
        end
        function Owner:Named(index, sceneObject) rec("named %d %s", index, sceneObject.name) end
        function Owner:RemoveByIndex(index, row) rec("removed %d %s", index, tostring(row ~= nil)) end
        function Owner:OnDestroy() rec("destroyed") end
        """;

    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly UIScene _ui;

    public ListAdapterTests()
    {
        // AddScript only makes the text available under the name Row; the DoFile below runs it, so
        // Owner and Row exist before any test body starts.
        _rig = new BridgeRig(_env).AddScript("Row", Script);
        _ui = new UIScene(_env);
        _rig.Host.DoFile("Row");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Cells must go through init before their first refresh: the init callback puts comp on the
    /// cell and the refresh callback reads comp.made, so the reverse order would fail in Lua on a
    /// nil comp. The size callback is set before ReSetScroll, which lays the list out from it.
    /// </summary>
    [Fact]
    public void ScrollList_ShowsCellsOfTheScriptsSizes_RefreshesAndSelectsThroughItsCallbacks()
    {
        var (scene, scroller, list) = MakeScrollList();
        _rig.Host.SetGlobal("list", list);
        _rig.Host.DoString("""
            list.sizeHandle = function(i) return 40 + (i % 2) * 20 end
            list.ItemInitHandle = function(cell) cell.comp = { made = true } end
            list.ItemReflashHandle = function(cell) rec("refresh %d %s", cell.DataIndex, tostring(cell.comp.made)) end
            list.ItemSelectedHandle = function(cell) rec("selected %d", cell.DataIndex) end
            list:ReSetScroll(100, true)
            """);
        _env.Step();

        // 40, 60, 40, 60 … in a 200 view: indices 0 to 3 fill it, and 4 starts where it ends.
        Assert.Equal(["refresh 0 true", "refresh 1 true", "refresh 2 true", "refresh 3 true"], _rig.Recorded);
        // Sizes alternate between 40 and 60, 50 on average, so 100 cells make the content 5000
        // high.
        Assert.Equal(100f * 50f, scene.Content.SizeDelta.Y);
        var third = (RectTransform)scroller.GetCellViewAtDataIndex(2)!.Transform;
        // Screen y grows upwards. Cell 2 follows cells of 40 and 60, so its top lies 100 below the
        // top of the view and it is 40 high.
        var (min, max) = ListScene.ScreenRect(third);
        Assert.Equal((40f, ListScene.Bottom + 200f - 100f), (max.Y - min.Y, max.Y));

        _rig.ClearRecorded();
        _ui.Click((min + max) / 2f);
        Assert.Equal(["selected 2"], _rig.Recorded);
    }

    /// <summary>
    /// What survives a reset is the share of the way, not the distance. From the middle of 100
    /// cells the offset is 2400; kept as it is among 60 cells it would be about 0.86 of the 2800
    /// left to scroll, while the test wants 0.5. Two cells fill 100 of the 200 units, so nothing is
    /// left to scroll and the position is 0.
    /// </summary>
    [Theory]
    // back to the start, count after, expected normalized position (the reader had scrolled half way)
    [InlineData(false, 60, 0.5f)]
    [InlineData(true, 60, 0f)]
    [InlineData(false, 2, 0f)]
    public void ScrollListReset_KeepsTheReadingShareOfTheWay_OrGoesBack(bool isBack, int count, float expected)
    {
        var (scene, scroller, list) = MakeScrollList();
        list.size = 50f;
        list.ReSetScroll(100, true);
        scroller.ScrollPosition = scroller.ScrollSize / 2f;
        _env.Step();
        Assert.Equal(0.5f, scroller.NormalizedScrollPosition, 3);

        list.ReSetScroll(count, isBack);
        _env.Step();

        Assert.Equal(expected, scroller.NormalizedScrollPosition, 3);
        Assert.Equal(count * 50f, scene.Content.SizeDelta.Y);
        // The view holds four cells of 50, five when the edge cuts one, so the bound shows that
        // cells are reused over both resets instead of being made per entry.
        Assert.InRange(scroller.CreatedCellCount, 4, 5);
    }

    [Fact]
    public void Controller_TellsTheScriptOfEachItemItShows_MovesToItems_AndToTheBottom()
    {
        var (scene, view, controller) = MakeController();
        _rig.Host.SetGlobal("controller", controller);
        // The second InitListView must change nothing: the count stays 1000 and the four visible
        // items are reported once, not twice.
        _rig.Host.DoString("controller:InitListView(1000, 'row', Owner, 'Row'); controller:InitListView(5, 'row', Owner, 'Row')");
        Assert.Equal(["item 0", "item 1", "item 2", "item 3"], _rig.Recorded);
        Assert.Equal(1000, view.ItemCount);

        _rig.ClearRecorded();
        // The second argument is a distance below the top of the view: 0 puts the item's top edge
        // on the view's top, and 25, further down, puts it 25 lower.
        _rig.Host.DoString("controller:MoveToIndex(500, 0)");
        var row500 = (Component)view.GetShownItemByIndex(500)!;
        Assert.Equal(ListScene.Bottom + 200f, ListScene.ScreenRect((RectTransform)row500.Transform).Max.Y, 0.01f);
        Assert.Equal(500, ((LoopListItem)row500).ItemIndex);
        // The table handed back is the one OnGetItemByIndex filled, so its index field proves that
        // row and item belong together. It is disposed after use because it holds a reference into
        // Lua.
        using (var table = controller.GetShownItemByIndexWithoutCheck(500))
        {
            Assert.Equal(500, table!.Get<long>("index"));
        }

        _rig.Host.DoString("controller:MoveToIndex(20, 25)");
        var row20 = (Component)view.GetShownItemByIndex(20)!;
        Assert.Equal(ListScene.Bottom + 200f - 25f, ListScene.ScreenRect((RectTransform)row20.Transform).Max.Y, 0.01f);

        // The bottom is one past the last item: the list shows its end.
        _rig.Host.DoString("controller:MoveToBottom()");
        var last = (Component)view.GetShownItemByIndex(999)!;
        Assert.Equal(ListScene.Bottom, ListScene.ScreenRect((RectTransform)last.Transform).Min.Y, 0.01f);
        // Item 5 exists in the data but is scrolled out of view, and only shown items have a row
        // to return.
        Assert.Null(controller.GetShownItemByIndexWithoutCheck(5));
        Assert.InRange(view.CreatedItemCount, 4, 6);

        // Destroying the root has to reach the owner's OnDestroy. Only the last record is
        // compared, since the moves before it recorded items too.
        EngineObject.DestroyImmediate(scene.Root);
        Assert.Equal("destroyed", _rig.Recorded[^1]);
    }

    [Theory]
    // keep the position, new count, where the list is after (it was at item 40, 50 units each, a 200 view)
    [InlineData(false, 500, 2000f)]
    [InlineData(true, 500, 0f)]
    [InlineData(false, 10, 300f)]
    public void ControllerCount_KeepsThePositionOrResetsIt_AndAShortListComesBackToItsEnd(bool resetPos, int count, float offset)
    {
        var (_, view, controller) = MakeController();
        controller.InitListView(1000, "row", _rig.Host.GetGlobalTable("Owner"), "Row");
        controller.MoveToIndex(40, 0f);
        _env.Step();

        // Item 40 stands at 40 * 50 = 2000. With 10 items left the content is 500 high, so the
        // furthest offset in a 200 view is 300 and the list has to travel back. The movement is
        // elastic and takes a number of frames, hence the loop: it stops within half a unit, or
        // after 300 frames, when the assert below reports the miss.
        controller.SetListItemCount(count, resetPos);
        for (var i = 0; i < 300 && MathF.Abs(view.ScrollOffset - offset) > 0.5f; i++)
        {
            _env.Step();
        }

        Assert.Equal(offset, view.ScrollOffset, 0.5f);
        // First and last shown index are both inclusive, hence the + 1. After the cut to 10 items,
        // none from around index 40 may linger.
        Assert.All(Enumerable.Range(view.FirstShownIndex, view.LastShownIndex - view.FirstShownIndex + 1), i => Assert.InRange(i, 0, count - 1));
    }

    /// <summary>
    /// In this mode the script names a function and gets the scene object itself; no row table is
    /// made, so RemoveByIndex sees nil and records false.
    /// </summary>
    [Fact]
    public void ControllerSecondMode_CallsTheNamedFunctionWithTheSceneObject_AndReportsItemsGivenBack()
    {
        var (scene, view, controller) = MakeController();
        _rig.Host.SetGlobal("controller", controller);
        _rig.Host.DoString("controller:InitListView2(100, 'row', 'Named', Owner)");
        Assert.Equal(["named 0 row", "named 1 row", "named 2 row", "named 3 row"], _rig.Recorded);

        _rig.ClearRecorded();
        // Moving the content up by 120 shows the units 120 to 320: items 0 and 1 end at 50 and 100
        // and leave, items 2 and 3 stay without a new call, and 4 to 6 come in. Items are given
        // back before new ones are requested.
        scene.Content.AnchoredPosition = new Vector2(0f, 120f);
        _env.Step();
        Assert.Equal(["removed 0 false", "removed 1 false", "named 4 row", "named 5 row", "named 6 row"], _rig.Recorded);

        // Without a template name nothing is made; with an unknown one the list says so.
        var (_, emptyView, unnamed) = MakeController("Unnamed");
        unnamed.InitListView(10, "", _rig.Host.GetGlobalTable("Owner"), "Row");
        Assert.Equal(0, emptyView.CreatedItemCount);
        Assert.Null(emptyView.GetShownItemByIndex(0));
        var (_, wrongView, wrong) = MakeController("Wrong");
        wrong.InitListView(10, "nope", _rig.Host.GetGlobalTable("Owner"), "Row");
        Assert.Equal(0, wrongView.CreatedItemCount);
        Assert.True(_env.Logged(Waystone.Engine.LogLevel.Error, "no item template named 'nope'"));
    }

    /// <summary>
    /// The controller sits on an object with no ListView, so each call must return quietly, leave
    /// b_IsInit false and report nothing to the owner.
    /// </summary>
    [Fact]
    public void ControllerWithoutAListView_IgnoresEveryCall()
    {
        var obj = _ui.Place("Bare", 0f, 0f, 100f, 100f);
        var controller = obj.AddComponent<LoopListController>();
        _rig.Host.SetGlobal("controller", controller);

        _rig.Host.DoString("""
            controller:InitListView(10, 'row', Owner, 'Row')
            controller:SetListItemCount(3, true)
            controller:MoveToIndex(2, 0); controller:MoveToBottom()
            controller:RefreshAllShownItem(); controller:RefreshAllShownItemWithFirstIndex(1); controller:ResetListView(true)
            assert(controller:GetShownItemByIndexWithoutCheck(0) == nil)
            """);

        Assert.False(controller.b_IsInit);
        Assert.Empty(_rig.Recorded);
    }

    /// <summary>
    /// Builds a vertical list whose template cell is 200 by 50. The scroller and the template are
    /// assigned before Wake, and the caller still has to set sizes and callbacks and call
    /// ReSetScroll before there is anything to see.
    /// </summary>
    private (ListScene Scene, Scroller Scroller, QuorelScrollList List) MakeScrollList()
    {
        var scene = new ListScene(_ui, new Vector2(200f, 200f));
        var template = scene.Template("cell", new Vector2(200f, 50f));
        var cell = template.AddComponent<QuorelCellView>();
        cell.Background = template.GetComponent<Image>();
        scene.Scroll.MovementType = MovementType.Elastic;
        var scroller = scene.Add<Scroller>();
        var list = scene.Add<QuorelScrollList>();
        list.vScroller = scroller;
        list.vCellViewTemplate = cell;
        scene.Wake();
        return (scene, scroller, list);
    }

    /// <summary>
    /// Builds a list with one item template, the child "row" of the content, whose name is what
    /// callers pass as the template name. The template spans the content's width, hangs from its
    /// top edge and is 50 high, which gives the 50 units per item used in the expected offsets. The
    /// name parameter tells several lists in one test apart.
    /// </summary>
    private (ListScene Scene, ListView View, LoopListController Controller) MakeController(string name = "List")
    {
        var scene = new ListScene(_ui, new Vector2(200f, 200f), name: name);
        var row = scene.Content.SceneObject.CreateChild("row");
        var rect = (RectTransform)row.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.SizeDelta = new Vector2(0f, 50f);
        row.AddComponent<Image>();
        row.AddComponent<LoopListItem>();
        scene.Scroll.MovementType = MovementType.Elastic;
        var view = scene.Add<ListView>();
        var controller = scene.Add<LoopListController>();
        scene.Wake();

        // The canvas takes the screen's size in its first frame.
        _env.Step();
        return (scene, view, controller);
    }
}
