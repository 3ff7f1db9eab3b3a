using Waystone.Engine.Objects;
using Waystone.Engine.UI.Lists;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The data source of one or two scrollers (vertical, horizontal) that hands cell creation, refresh and selection
/// to script callbacks. Cells are the size <see cref="sizeHandle"/> gives for their data index, or <see cref="size"/>.
/// Data indices are 0-based.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("QuorelScrollList")]
public sealed class QuorelScrollList : Behaviour, IScrollerDataSource
{
    [ScriptMember]
    public Scroller? vScroller;

    [ScriptMember]
    public Scroller? hScroller;

    [ScriptMember]
    public CellView? vCellViewTemplate;

    [ScriptMember]
    public CellView? hCellViewTemplate;

    [ScriptMember]
    public Action<CellView>? ItemInitHandle;

    [ScriptMember]
    public Action<CellView>? ItemSelectedHandle;

    [ScriptMember]
    public Action<CellView>? ItemReflashHandle;

    /// <summary>A cell's size for its data index; <see cref="size"/> serves when empty.</summary>
    [ScriptMember]
    public Func<int, float>? sizeHandle;

    [ScriptMember]
    public float size;

    [ScriptMember]
    public int dataCount;

    /// <summary>
    /// Shows <paramref name="dataCount"/> cells again, from the start when <paramref name="isBack"/>, else at the
    /// share of the way the reader had scrolled.
    /// </summary>
    [ScriptMember]
    public void ReSetScroll(int dataCount, bool isBack)
    {
        this.dataCount = dataCount;
        Register();
        Reload(vScroller, isBack);
        Reload(hScroller, isBack);
    }

    [ScriptMember]
    public void InitItem(CellView cellView) => ItemInitHandle?.Invoke(cellView);

    [ScriptMember]
    public int GetNumberOfCells(Scroller scroller) => Math.Max(0, dataCount);

    [ScriptMember]
    public float GetCellViewSize(Scroller scroller, int dataIndex) => sizeHandle is { } handle ? handle(dataIndex) : size;

    /// <summary>A cell of the scroller's own template for <paramref name="dataIndex"/>, refreshed by the script.</summary>
    [ScriptMember]
    public CellView? GetCellView(Scroller scroller, int dataIndex, int cellIndex)
    {
        var template = ReferenceEquals(scroller, vScroller) ? vCellViewTemplate : hCellViewTemplate;
        var cell = scroller.GetCellView(template);
        if (!IsAlive(cell))
        {
            return null;
        }

        if (cell is SelectableCellView selectable)
        {
            selectable.Selected = CellViewSelected;
        }

        cell.DataIndex = dataIndex;
        ItemReflashHandle?.Invoke(cell);
        return cell;
    }

    public void CellViewSelected(SelectableCellView cellView) => ItemSelectedHandle?.Invoke(cellView);

    protected override void Start() => Register();

    private static void Reload(Scroller? scroller, bool isBack)
    {
        if (IsAlive(scroller))
        {
            scroller.ReloadData(isBack ? 0f : scroller.NormalizedScrollPosition);
        }
    }

    // Also on a reset that comes before the first frame, so that the first reload already has its data.
    private void Register()
    {
        if (IsAlive(vScroller))
        {
            vScroller.DataSource = this;
        }

        if (IsAlive(hScroller))
        {
            hScroller.DataSource = this;
        }
    }
}
