using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The configuration of the <see cref="ScrollPageView"/> on the same object, and its link to a script table:
/// the table is told "Refresh"(cell index, the cell's script table) for every cell shown,
/// "OnPageIndexChanged"(new page, old page, page count) after <see cref="Init"/> and on every page change, and
/// "ClearMySelf" when the component goes.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("ScrollPageViewEditor")]
public sealed class ScrollPageViewEditor : Behaviour
{
    public const float DefaultTweenDuration = 0.3f;

    public ScrollPageViewCell? _cellSource;
    public int _cellCount;
    public int _rowCount;
    public int _columnCount;
    public Vector2 _spacing;

    /// <summary>The first cell's top-left corner in the content.</summary>
    public Vector2 offset;

    public bool _pageMode;
    public int pageColumn;
    public int pageRow;

    /// <summary>Screen units a page-mode drag must go beyond to turn the page.</summary>
    public int deltaDistance;

    /// <summary>A marker in the viewport that jumps align the target cell's top-left corner with.</summary>
    public RectTransform? _scrollTargetPos;

    public float _posTweenDuration = DefaultTweenDuration;

    public ScrollPageView? scrollPageView;

    /// <summary>The script file each cell's script table is made from.</summary>
    public string? luatablePath;

    public ScriptTable? self;

    [ScriptMember]
    public void Init(string? luatablePath, ScriptTable? self, int count)
    {
        this.luatablePath = luatablePath;
        this.self = self;
        if (!IsAlive(scrollPageView))
        {
            scrollPageView = SceneObject.GetComponent<ScrollPageView>();
        }

        if (!IsAlive(scrollPageView))
        {
            throw new InvalidOperationException($"ScrollPageViewEditor '{Name}' has no ScrollPageView on its object.");
        }

        // Once each, however often scripts initialise.
        scrollPageView.OnRefresh -= RefreshCell;
        scrollPageView.OnRefresh += RefreshCell;
        scrollPageView.OnPageIndexChanged -= PageChanged;
        scrollPageView.OnPageIndexChanged += PageChanged;
        scrollPageView.Init(count);
        LuaTableExtend.CallSelf(this.self, "OnPageIndexChanged", 0, 0, scrollPageView.PageCount);
    }

    [ScriptMember]
    public void SetCellDisplay(bool isRebuild) => View?.SetCellDisplay(isRebuild);

    [ScriptMember]
    public void ScrollToPage(int pageIndex) => View?.ScrollToPage(pageIndex, _posTweenDuration);

    [ScriptMember]
    public void ScrollToPage(int pageIndex, float duration) => View?.ScrollToPage(pageIndex, duration);

    [ScriptMember]
    public void SetCount(int count) => View?.Init(count);

    [ScriptMember]
    public void RefreshShowAll() => View?.RefreshAll();

    /// <summary>Jumps with the default duration, only when a scroll target marker is set.</summary>
    [ScriptMember]
    public void ScrollToIndex(int index)
    {
        if (IsAlive(_scrollTargetPos))
        {
            View?.ScrollToIndex(index, _posTweenDuration);
        }
    }

    [ScriptMember]
    public void ScrollToIndex(int index, float duration) => View?.ScrollToIndex(index, duration);

    /// <summary>The script table of the shown cell of <paramref name="index"/>, or none.</summary>
    [ScriptMember]
    public ScriptTable? GetShownItemByIndexWithoutCheck(int index) => View?.GetShowCell(index)?.luaTable;

    protected override void OnDestroy()
    {
        if (IsAlive(scrollPageView))
        {
            scrollPageView.OnRefresh -= RefreshCell;
            scrollPageView.OnPageIndexChanged -= PageChanged;
        }

        if (!ScriptReference.IsAbsent(self))
        {
            LuaTableExtend.CallSelf(self, "ClearMySelf");
        }
    }

    private ScrollPageView? View => IsAlive(scrollPageView) ? scrollPageView : scrollPageView = SceneObject.GetComponent<ScrollPageView>();

    private void RefreshCell(int index, ScrollPageViewCell cell)
    {
        if (IsAlive(cell) && IsAlive(cell.SceneObject))
        {
            LuaTableExtend.CallSelf(self, "Refresh", index, cell.CreateLuaTable(luatablePath));
        }
    }

    private void PageChanged(int page, int old) => LuaTableExtend.CallSelf(self, "OnPageIndexChanged", page, old, View?.PageCount ?? 0);
}
