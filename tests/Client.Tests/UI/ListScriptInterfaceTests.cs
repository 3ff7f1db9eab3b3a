/*
 * Checks that Lua can reach the list components by type name and their members by the exact names
 * listed here, odd spellings included. Each theory row adds one component from a script and reads
 * its listed names; a second test writes values and reads them back to check how they cross
 * between Lua and C#. Both depend on the constructor, which registers the client assembly's
 * component types before any script calls AddComponent.
 */
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;

namespace Waystone.Client.Tests.UI;

/// <summary>The lists' members under the names the game scripts use, reached from a component a script added.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class ListScriptInterfaceTests : IDisposable
{
    /// <summary>
    /// Names shared by the five grid variants; each row appends its own after a leading space,
    /// because the script splits the list at white space.
    /// </summary>
    private const string Grid = "m_cellSize sensitive ItemInitHandle ItemEnableHandle ItemReflashHandle ItemDisableHandle padding spacing cellSize row column templetCell scrollRect viewPort content ResetScroll";

    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;

    public ListScriptInterfaceTests()
    {
        _rig = new BridgeRig(_env);
        // AddComponent in the script takes a type name as text, so the assembly that holds the
        // components has to be registered first.
        _env.Context.ComponentTypes.RegisterAssembly(typeof(LoopScroll).Assembly);
        new UIScene(_env);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// A name counts as reachable when reading it raises no error, so a member whose value is nil
    /// still passes. The reads run under pcall to collect all failures of a component in one run
    /// instead of stopping at the first.
    /// </summary>
    [Theory]
    [InlineData("HorizitalGridLoopScroll", Grid + " Reflash SetPage OnBeginDrag OnEndDrag ChangeToPage speed marks activeItems cur_page loopType rankType")]
    [InlineData("HorizitalGridLoopScrollDT", Grid + " Reflash SetPage OnBeginDrag OnEndDrag ChangeToPage activeItems cur_page loopType rankType smooting TotalItemInitHandle templetMark marksContent")]
    [InlineData("HorizitalGridLoopScrollNew", Grid + " InitAll ReflashAll SetPage OnBeginDrag OnEndDrag ChangeToPage ChangeToPageImmediately speed marks cur_page loopType rankType PageChangeHandle view_column")]
    [InlineData("VerticalGridLoopScroll", Grid + " Init Reflash smooting bottomBorder activeItems")]
    [InlineData("VerticalGridLoopScroll2", Grid + " Init Reflash OnBeginDrag OnEndDrag SetContentPos smooting BeginDragHandle EndDragHandle activeItems")]
    [InlineData("LoopScroll", "SetPadding SetSpacing ReSetScroll activeItems ItemInitHandle ItemReflashHandle")]
    [InlineData("HorizitalLoopScroll", "SetPadding SetSpacing ReSetScroll activeItems ItemInitHandle ItemReflashHandle")]
    [InlineData("VerticalLoopScrollNew", "Init SetPadding SetSpacing ReSetScroll ItemInitHandle ItemReflashHandle")]
    [InlineData("VerticalLoopScrollNew2", "Init SetPadding SetSpacing ReSetScroll SetContentPos ItemInitHandle ItemReflashHandle itemCount scrollRect content viewPort template left right top bottom space viewCount dataCount itemWidth itemHeight itemLink lastPos minIndex maxIndex upBorder downBorder pos")]
    [InlineData("LoopListController", "InitListView InitListView2 GetShownItemByIndexWithoutCheck SetListItemCount RefreshAllShownItem RefreshAllShownItemWithFirstIndex MoveToIndex ResetListView MoveToBottom")]
    [InlineData("ScrollPageViewEditor", "Init SetCellDisplay ScrollToPage SetCount RefreshShowAll ScrollToIndex GetShownItemByIndexWithoutCheck")]
    [InlineData("ScrollPage", "SetPage OnBeginDrag OnEndDrag ChangeToPage SetHorizontalNormalizedPosition ReSet smooting sensitive threshold rect cur_page enable marks")]
    [InlineData("ScrollPageMarkCS", "SetTotalPage ChangeToPage trans_bg trans_mark isShowOnePage")]
    [InlineData("QuorelToggle", "SetInitValue OnPointerClick id position NormalColor HighlightedColor onValueChanged interactable isOn cheakMark offState onState group lable")]
    [InlineData("QuorelToggleGroup", "AnyTogglesOn NotifyToggleOn RegisterToggle SetTogIsOn allowSwitchOff")]
    [InlineData("ToggleState", "OnToggleClick name normalcolor selectcolor")]
    [InlineData("QuorelScrollList", "ReSetScroll GetCellView GetCellViewSize GetNumberOfCells InitItem vScroller hScroller vCellViewTemplate hCellViewTemplate ItemInitHandle ItemSelectedHandle ItemReflashHandle sizeHandle size dataCount")]
    [InlineData("QuorelCellView", "DataIndex selected comp selectedColor unselectedColor")]
    public void ScriptMembers_AreReachableByTheirNames(string component, string members)
    {
        // The raw string uses two dollar signs so that Lua's own single braces stay literal and
        // only double braces insert C# values. The result is the type name, a colon and the
        // missing names: "LoopScroll:" when all are there, "LoopScroll:SetPadding" if that one
        // failed. The metatable of the object therefore has to read as the component's name, which
        // also proves that the right type was added.
        var missing = _rig.Host.DoString<string>($$"""
            local obj = SceneObject.New("probe"):AddComponent("{{component}}")
            local missing = {}
            for name in string.gmatch("{{members}}", "%S+") do
                if not pcall(function() return obj[name] end) then missing[#missing + 1] = name end
            end
            return getmetatable(obj) .. ":" .. table.concat(missing, ",")
            """);

        Assert.Equal(component + ":", missing);
    }

    /// <summary>
    /// Covers numbers, objects and enum values in one string. The pad is changed after it was
    /// assigned, and the grid must show the new left of 9, so both sides share one object instead
    /// of a copy. The top reads 3, the third argument of Pad.New. A row of -1 reads back as 1, and
    /// rankType equals RankType.Vertical although the script never sets it.
    /// </summary>
    [Fact]
    public void ScriptValues_CrossBothWays()
    {
        Assert.Equal("4 9 3 1 true", _rig.Host.DoString<string>("""
            local cell = LoopScrollItem.New(SceneObject.New("cell"))
            cell.dataIndex = 4
            local pad = Pad.New(1, 2, 3, 4)
            local grid = SceneObject.New("grid"):AddComponent("HorizitalGridLoopScroll")
            grid.padding = pad
            pad.left = 9
            grid.loopType = LoopType.series
            grid.row = -1
            return string.format("%d %d %d %d %s", cell.dataIndex, grid.padding.left, grid.padding.top, grid.row, tostring(grid.rankType == RankType.Vertical))
            """));
    }
}
