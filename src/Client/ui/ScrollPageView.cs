/*
 * Shows a large grid with few cell objects by keeping one ReusingData entry per index and lending
 * cells to the entries that meet the viewport. Init measures the template, works out rows, columns
 * and pages, fills _indexList and sends the shown cells to the cache; the next Update then calls
 * SetCellDisplay, as do later moves of the content. SetCellDisplay gets its cells from TakeCell
 * and hands them to OnRefresh. ScrollToPage goes through ScrollToIndex, which jumps at once or
 * leaves _from, _to and _duration for Update to animate. Until Init has filled the index list,
 * these jumps do nothing.
 */
using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.UI;

/// <summary>
/// A scroll rect that lays out a grid of cells, keeps cell objects only for the cells that meet the viewport
/// (hidden ones wait in a cache and are reused), animates jumps to a cell or a page, and in page mode snaps to
/// pages of <c>pageColumn</c> × <c>pageRow</c> cells after a drag. Its configuration lives on the
/// <see cref="ScrollPageViewEditor"/> of the same object. Cell and page indices are 0-based.
/// </summary>
/// <remarks>Main thread. A vertical view is one whose scroll rect scrolls vertically.</remarks>
public class ScrollPageView : ScrollRect
{
    public const string NoCellSourceMessage = "Error : CellSource is null.";
    public const string NoContentMessage = "Error : content is null.";

    /// <summary>
    /// Cells lent to an index, in the order they were shown, not by index. A living cell is either
    /// here or in _cellCaches, and SetCellDisplay moves it between the two.
    /// </summary>
    private readonly List<ScrollPageViewCell> _cells = new();
    private readonly List<ScrollPageViewCell> _cellCaches = new();
    /// <summary>
    /// Entry i describes cell i. RebuildIndexList keeps the length equal to the count given to
    /// Init, with a negative count taken as 0.
    /// </summary>
    private readonly List<ReusingData> _indexList = new();
    /// <summary>
    /// Scratch for NearestPage, from a page to its number of shown cells; cleared at each use.
    /// </summary>
    private readonly Dictionary<int, int> _dic = new();
    private readonly List<ScrollPageViewCell> _safeDelete = new();
    private ScrollPageViewEditor? _editorValue;
    private int _preNearestPageIndex;
    private int _pageCount;
    private Vector3 _cellSize;
    /// <summary>
    /// The viewport's rect as Rebuild last read it. Meets compares with this copy, so a new
    /// viewport size counts only after another Rebuild.
    /// </summary>
    private Rect _viewBounds;
    private bool _rebuild;
    private bool _isPlaying;
    private Vector2 _to;
    private Vector2 _from;
    /// <summary>
    /// Seconds played of the current jump. Update ends the jump once this reaches _duration.
    /// </summary>
    private float _totalTime;
    private float _duration;

    /// <summary>Fills a cell that has just been shown: (cell index, cell).</summary>
    public Action<int, ScrollPageViewCell>? OnRefresh { get; set; }

    /// <summary>The page changed: (new page, old page).</summary>
    public Action<int, int>? OnPageIndexChanged { get; set; }

    /// <summary>
    /// Looked up until one is found, then kept. Without an editor the getters below fall back to
    /// defaults such as 0, false or null, while the setters throw through EditorOrThrow.
    /// </summary>
    public ScrollPageViewEditor? Editor => _editorValue ??= SceneObject.GetComponent<ScrollPageViewEditor>();

    public bool PageMode
    {
        get => Editor?._pageMode ?? false;
        set => EditorOrThrow._pageMode = value;
    }

    public RectTransform? ScrollTargetPos
    {
        get => Editor?._scrollTargetPos;
        set => EditorOrThrow._scrollTargetPos = value;
    }

    public float PosTweenDuration
    {
        get => Editor?._posTweenDuration ?? ScrollPageViewEditor.DefaultTweenDuration;
        set => EditorOrThrow._posTweenDuration = value;
    }

    public ScrollPageViewCell? CellSource
    {
        get => Editor?._cellSource;
        set => EditorOrThrow._cellSource = value;
    }

    public int CellCount
    {
        get => Editor?._cellCount ?? 0;
        set => EditorOrThrow._cellCount = value;
    }

    /// <summary>
    /// Init overwrites this in a vertical view, working it out from the cell count and ColumnCount.
    /// In a horizontal view it is the input, and ColumnCount is the one overwritten.
    /// </summary>
    public int RowCount
    {
        get => Editor?._rowCount ?? 0;
        set => EditorOrThrow._rowCount = value;
    }

    public int ColumnCount
    {
        get => Editor?._columnCount ?? 0;
        set => EditorOrThrow._columnCount = value;
    }

    /// <summary>
    /// Cell positions are stored by Init, so a new spacing moves no cell until Init runs again.
    /// </summary>
    public Vector2 Spacing
    {
        get => Editor?._spacing ?? Vector2.Zero;
        set => EditorOrThrow._spacing = value;
    }

    /// <summary>
    /// Outside page mode each line counts as a page: a row in a vertical view, a column in a
    /// horizontal one.
    /// </summary>
    public int PageCount => _pageCount;

    /// <summary>The page last reported.</summary>
    public int CurrentPage => _preNearestPageIndex;

    public Vector3 CellSize => _cellSize;

    /// <summary>
    /// True from the start of an animated jump until Update has put the content on its target; a
    /// jump without duration clears it.
    /// </summary>
    public bool IsPlaying => _isPlaying;

    /// <summary>
    /// The live list, not a copy: scrolling while enumerating it can change it and make the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<ScrollPageViewCell> ShownCells => _cells;

    /// <summary>Cell objects made so far: shown ones and those waiting in the cache.</summary>
    public int CellObjectCount => _cells.Count + _cellCaches.Count;

    public Vector2 Pivot { get; private set; }

    public Vector2 MinAnchors { get; private set; }

    public Vector2 MaxAnchors { get; private set; }

    private ScrollPageViewEditor EditorOrThrow => Editor ?? throw new InvalidOperationException("ScrollPageView needs a ScrollPageViewEditor on its object.");

    /// <summary>
    /// The step from one cell's corner to the next. Cells 100 wide with a spacing of 10 give 110.
    /// </summary>
    private Vector2 Pitch => new(_cellSize.X + Spacing.X, _cellSize.Y + Spacing.Y);

    private Vector2 Offset => Editor?.offset ?? Vector2.Zero;

    private int PageColumn => Editor?.pageColumn ?? 0;

    private int PageRow => Editor?.pageRow ?? 0;

    /// <summary>Lays out <paramref name="cellCount"/> cells; the visible ones show at the next frame.</summary>
    public void Init(int cellCount)
    {
        var editor = EditorOrThrow;
        editor._cellCount = cellCount;
        // A missing template or content is logged and ends the call with the new count stored but
        // the previous layout still in place.
        if (!IsAlive(editor._cellSource))
        {
            Context.Log.Error(NoCellSourceMessage, this);
            return;
        }

        if (!IsAlive(Content))
        {
            Context.Log.Error(NoContentMessage, this);
            return;
        }

        var count = Math.Max(0, cellCount);
        if (editor._pageMode)
        {
            // Clamped movement keeps the content from being pulled past its first and last page.
            MovementType = MovementType.Clamped;
        }

        // A vertical view gets anchors (0,1) to (1,1), stretched along the top edge; a horizontal
        // one gets (0,0) to (0,1), stretched along the left edge. The pivot is the top-left corner
        // in both, which Meets relies on when it adds the content's position to a cell's.
        var v = Vertical ? 1f : 0f;
        Pivot = new Vector2(0f, 1f);
        MinAnchors = new Vector2(0f, v);
        MaxAnchors = new Vector2(v, 1f);
        Rebuild();
        Content.AnchorMin = MinAnchors;
        Content.AnchorMax = MaxAnchors;
        Content.Pivot = Pivot;
        Content.AnchoredPosition3D = Vector3.Zero;
        // The size has to be known before RebuildIndexList and the content size below, since both
        // are built from Pitch. Later changes to the template's size are not seen until the next
        // Init.
        var templateSize = ((RectTransform)editor._cellSource.Transform).Rect.Size;
        _cellSize = new Vector3(templateSize, 0f);

        if (Vertical)
        {
            // Ten cells in 3 columns make 4 rows, the last holding one cell. A column count of 0
            // or less gives 0 rows.
            editor._rowCount = CeilDiv(count, editor._columnCount);
            _pageCount = editor._rowCount;
        }
        else
        {
            editor._columnCount = CeilDiv(count, editor._rowCount);
            _pageCount = editor._columnCount;
        }

        if (editor._pageMode)
        {
            // A partly filled page counts as a page: 10 cells on pages of 2 by 3 make 2.
            _pageCount = CeilDiv(count, editor.pageRow * editor.pageColumn);
        }

        // Needs the row and column counts set above, because CalculationCellPos divides by them.
        RebuildIndexList(count);
        var pitch = Pitch;
        // Outside page mode the cross axis is 0, which with stretched anchors means the parent's
        // own width or height. With a pitch of 110 by 60, a vertical grid of 4 rows is 240 high,
        // and 2 horizontal pages of 3 columns are 660 wide.
        Content.SizeDelta = (editor._pageMode, Vertical) switch
        {
            (true, false) => new Vector2(pitch.X * _pageCount * editor.pageColumn, _cellSize.Y),
            (true, true) => new Vector2(_cellSize.X, pitch.Y * _pageCount * editor.pageRow),
            (false, true) => new Vector2(0f, pitch.Y * editor._rowCount),
            _ => new Vector2(pitch.X * editor._columnCount, 0f),
        };

        // The index list now says that nothing is shown, so the cells have to go back to the cache
        // to match it. Destroyed ones may go along, as TakeCell drops them.
        foreach (var cell in _cells)
        {
            _cellCaches.Add(cell);
            if (IsAlive(cell))
            {
                cell.SceneObject.SetActive(false);
            }
        }

        _cells.Clear();
        _rebuild = true;
    }

    /// <summary>Uses <paramref name="cellSource"/> as the template from now on: every cell object made so far is destroyed first.</summary>
    public void Init(ScrollPageViewCell? cellSource, int cellCount)
    {
        EditorOrThrow._cellSource = cellSource;
        // Must come before the layout: otherwise Init would cache cells made from the previous
        // template and TakeCell would hand them out again.
        ClearCells();
        Init(cellCount);
    }

    /// <summary>The position of cell <paramref name="index"/>'s top-left corner in the content.</summary>
    public Vector3 CalculationCellPos(int index)
    {
        var pitch = Pitch;
        var offset = Offset;
        int row;
        int column;
        if (PageMode)
        {
            // Cells fill a page row by row, then the next page starts. With pages of 2 by 2 and a
            // pitch of 100 by 50, index 5 is page 1, column 1, row 0: at (300, 0) in a horizontal
            // view and (100, -100) in a vertical one, before the offset.
            var per = PageColumn * PageRow;
            var page = Div(index, per);
            var local = Mod(index, per);
            column = Mod(local, PageColumn);
            row = Div(local, PageColumn);
            var x = (pitch.X * column) + offset.X;
            var y = offset.Y - (pitch.Y * row);
            return Vertical
                ? new Vector3(x, y - (pitch.Y * PageRow * page), 0f)
                : new Vector3(x + (pitch.X * PageColumn * page), y, 0f);
        }

        // A vertical grid fills row by row, a horizontal one column by column. With 3 to a line,
        // index 7 is row 2, column 1 in the first and row 1, column 2 in the second. Y falls as
        // rows go down.
        if (Vertical && ColumnCount > 0)
        {
            row = index / ColumnCount;
            column = index % ColumnCount;
        }
        else if (!Vertical && RowCount > 0)
        {
            row = index % RowCount;
            column = index / RowCount;
        }
        else
        {
            row = column = 0;
        }

        return new Vector3(offset.X + (pitch.X * column), offset.Y - (pitch.Y * row), 0f);
    }

    /// <summary>Hides the cells that left the viewport and shows the ones that entered it (placed only, with <paramref name="isRebuild"/>).</summary>
    public void SetCellDisplay(bool isRebuild)
    {
        if (!IsAlive(Content))
        {
            return;
        }

        var contentPosition = Content.LocalPosition;
        _safeDelete.Clear();
        // Leaving cells are handled first, so that the entering ones below can reuse them in the
        // same call. A destroyed cell leaves too, which frees its index for another object.
        foreach (var cell in _cells)
        {
            if (!IsAlive(cell) || !Meets(cell._index, contentPosition))
            {
                if (cell._index >= 0 && cell._index < _indexList.Count)
                {
                    _indexList[cell._index].status = ReusingStatus.Hide;
                }

                _safeDelete.Add(cell);
            }
        }

        // The removal waits for this second loop because changing _cells inside its own foreach
        // would throw.
        foreach (var cell in _safeDelete)
        {
            _cells.Remove(cell);
            if (IsAlive(cell))
            {
                cell.SceneObject.SetActive(false);
                _cellCaches.Add(cell);
            }
        }

        _safeDelete.Clear();
        for (var index = 0; index < _indexList.Count; index++)
        {
            var entry = _indexList[index];
            if (entry.status != ReusingStatus.Hide || !Meets(index, contentPosition))
            {
                continue;
            }

            var cell = TakeCell();
            if (cell is null)
            {
                // Nothing can supply a cell, so the remaining entries stay hidden and are tried
                // again at the next call.
                return;
            }

            // Marked before OnRefresh runs, so a callback that moves the content and re-enters
            // this method does not show the same index twice.
            entry.status = ReusingStatus.Show;
            var rect = (RectTransform)cell.Transform;
            // A cached cell may still sit under a content object used earlier.
            if (!ReferenceEquals(rect.Parent, Content))
            {
                rect.SetParent(Content, worldPositionStays: false);
            }

            rect.LocalScale = Vector3.One;
            rect.AnchoredPosition3D = entry.pos;
            _cells.Add(cell);
            cell._index = index;
            if (!isRebuild)
            {
                // Activated before the callback, so OnRefresh fills a cell that is already active.
                cell.SceneObject.SetActive(true);
                OnRefresh?.Invoke(index, cell);
            }
        }
    }

    /// <summary>Calls <see cref="OnRefresh"/> for every shown cell with its index.</summary>
    public void RefreshAll()
    {
        var refresh = OnRefresh;
        if (refresh is null)
        {
            return;
        }

        // The callback must not scroll or call Init: either can change _cells, and the foreach
        // would then throw.
        foreach (var cell in _cells)
        {
            if (IsAlive(cell))
            {
                refresh(cell._index, cell);
            }
        }
    }

    public void ResetPos() => SetContentAnchoredPosition(Vector2.Zero);

    /// <summary>Destroys every cell object, shown or cached.</summary>
    public void ClearCells()
    {
        foreach (var cell in _cells)
        {
            Destroy(cell.SceneObject);
        }

        foreach (var cell in _cellCaches)
        {
            Destroy(cell.SceneObject);
        }

        _cells.Clear();
        _cellCaches.Clear();
        // With the entries hidden again, the next SetCellDisplay makes new objects for those in
        // view.
        foreach (var entry in _indexList)
        {
            entry.status = ReusingStatus.Hide;
        }
    }

    public void ScrollToPage(int pageIndex) => ScrollToPage(pageIndex, PosTweenDuration);

    /// <summary>Jumps to the first cell of a page (clamped to the pages) and reports the change when the page is new.</summary>
    public void ScrollToPage(int pageIndex, float duration)
    {
        if (_pageCount <= 0)
        {
            return;
        }

        pageIndex = Math.Clamp(pageIndex, 0, _pageCount - 1);
        // On pages of 3 by 2, page 2 starts at cell 12. Outside page mode a page is one line, so
        // with 3 columns page 2 starts at cell 6.
        var first = PageMode ? pageIndex * PageColumn * PageRow : pageIndex * (Vertical ? ColumnCount : RowCount);
        ScrollToIndex(first, duration);
        if (pageIndex != _preNearestPageIndex)
        {
            var old = _preNearestPageIndex;
            // Stored before the callback, so CurrentPage already gives the new page inside it.
            _preNearestPageIndex = pageIndex;
            OnPageIndexChanged?.Invoke(pageIndex, old);
        }

        _preNearestPageIndex = pageIndex;
    }

    /// <summary>
    /// Moves the content so that the cell's top-left corner meets the scroll target marker (the viewport's corner
    /// without one), at once with a duration of 0, else animated over <paramref name="duration"/> seconds.
    /// </summary>
    public void ScrollToIndex(int index, float duration)
    {
        if (_indexList.Count == 0 || !IsAlive(Content))
        {
            return;
        }

        index = Math.Clamp(index, 0, _indexList.Count - 1);
        var marker = IsAlive(ScrollTargetPos) ? ScrollTargetPos.AnchoredPosition : Vector2.Zero;
        // The content moves opposite to the cell's position: a cell at y -300 without a marker
        // needs the content at y 300. Only the scrolling axis is used, so the other keeps its
        // current value.
        var target = marker - new Vector2(_indexList[index].pos.X, _indexList[index].pos.Y);
        var current = Content.AnchoredPosition;
        var to = Vertical ? current with { Y = target.Y } : current with { X = target.X };

        // Inertia would fight the jump.
        StopMovement();
        if (duration <= 0f)
        {
            _isPlaying = false;
            SetContentAnchoredPosition(to);
            return;
        }

        Content.AnchoredPosition = current;
        _from = current;
        _to = to;
        _totalTime = 0f;
        _duration = duration;
        _isPlaying = true;
    }

    /// <summary>
    /// Moves by a page, not a cell; on the last page ScrollToPage clamps it and reports no change.
    /// </summary>
    public void GoNextCell() => ScrollToPage(_preNearestPageIndex + 1);

    public void GoPreCell() => ScrollToPage(_preNearestPageIndex - 1);

    /// <summary>The shown cell of <paramref name="index"/>, or null.</summary>
    public ScrollPageViewCell? GetShowCell(int index)
    {
        foreach (var cell in _cells)
        {
            if (IsAlive(cell) && cell._index == index)
            {
                return cell;
            }
        }

        return null;
    }

    /// <summary>The page most visible cells are on (the lowest among equals), or -1 when no cell shows.</summary>
    public int NearestPage()
    {
        var per = PageColumn * PageRow;
        if (per <= 0)
        {
            return -1;
        }

        _dic.Clear();
        for (var index = 0; index < _indexList.Count; index++)
        {
            if (_indexList[index].status == ReusingStatus.Show)
            {
                var page = index / per;
                _dic[page] = _dic.GetValueOrDefault(page) + 1;
            }
        }

        var best = -1;
        var bestCount = 0;
        foreach (var (page, visible) in _dic)
        {
            // The page comparison settles ties, so the result does not depend on the dictionary's
            // order: two shown cells each on pages 0 and 1 give 0.
            if (visible > bestCount || (visible == bestCount && page < best))
            {
                best = page;
                bestCount = visible;
            }
        }

        return best;
    }

    public override void Rebuild()
    {
        base.Rebuild();
        _viewBounds = ViewRect.Rect;
        _rebuild = true;
    }

    public override void OnScroll(PointerEventData eventData)
    {
        if (PageMode)
        {
            // Wheel events during a running jump are dropped, so one quick spin does not run
            // through several pages.
            if (!_isPlaying)
            {
                ScrollToPage(eventData.ScrollDelta.Y < 0f ? _preNearestPageIndex + 1 : _preNearestPageIndex - 1);
            }

            return;
        }

        base.OnScroll(eventData);
        SetCellDisplay(false);
    }

    /// <summary>In page mode a drag ends on a page: the nearest one, or the next one its way when it went far enough.</summary>
    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        if (!PageMode || eventData.Button != MouseButton.Left)
        {
            return;
        }

        StopMovement();
        var d = eventData.PressPosition - eventData.Position;
        var page = NearestPage();
        var along = Vertical ? d.Y : d.X;
        var deltaDistance = Editor?.deltaDistance ?? 0;
        // A page that differs from the last reported one means the drag has already carried the
        // view over, so it settles there. Within deltaDistance it returns to the page it was on.
        if (page != _preNearestPageIndex || MathF.Abs(along) <= deltaDistance)
        {
            ScrollToPage(page);
            return;
        }

        // The distance is press minus release. Dragging left gives a positive X and the next page;
        // dragging up gives a negative Y, which is also the next page, hence the opposite sign for
        // a vertical view.
        page = Vertical ? page - (along >= 0f ? 1 : -1) : page + Math.Sign(along);
        ScrollToPage(Math.Clamp(page, 0, _pageCount));
    }

    /// <summary>Shown cells follow every move of the content.</summary>
    protected override void SetContentAnchoredPosition(Vector2 position)
    {
        base.SetContentAnchoredPosition(position);
        SetCellDisplay(false);
    }

    protected override void SetNormalizedPosition(float value, int axis)
    {
        base.SetNormalizedPosition(value, axis);
        SetCellDisplay(false);
    }

    protected override void Update()
    {
        if (_rebuild)
        {
            // Cleared before the display, so that an Init called from OnRefresh can ask for
            // another pass without losing it. A running jump waits one frame.
            _rebuild = false;
            SetCellDisplay(false);
            return;
        }

        if (!_isPlaying || !IsAlive(Content))
        {
            return;
        }

        // With a duration of 0.5 and 0.2 played, t is 0.4, so a jump from 0 to 300 stands at 120.
        // The clamp keeps a long frame from overshooting.
        var t = _duration > 0f ? Math.Clamp(_totalTime / _duration, 0f, 1f) : 1f;
        var current = Content.AnchoredPosition;
        var along = Vector2.Lerp(_from, _to, t);
        // The position is set directly, not through SetContentAnchoredPosition, so the cells have
        // to be updated by the call that follows.
        Content.AnchoredPosition = Vertical ? current with { Y = along.Y } : current with { X = along.X };
        SetCellDisplay(false);
        if (_totalTime >= _duration)
        {
            Content.AnchoredPosition = Vertical ? current with { Y = _to.Y } : current with { X = _to.X };
            SetCellDisplay(false);
            _isPlaying = false;
        }
        else
        {
            // Unscaled time keeps jumps at the same speed when the game's time scale changes. It
            // is added after the move, so the first frame stands at the start position.
            _totalTime += Context.Time.UnscaledDeltaTime;
        }
    }

    /// <summary>
    /// Rounds up for values of 0 or more: (10 + 3 - 1) / 3 is 4.
    /// </summary>
    private static int CeilDiv(int value, int divisor) => divisor > 0 ? (value + divisor - 1) / divisor : 0;

    private static int Div(int value, int divisor) => divisor != 0 ? value / divisor : 0;

    private static int Mod(int value, int divisor) => divisor != 0 ? value % divisor : 0;

    private void RebuildIndexList(int count)
    {
        // Surplus entries are dropped from the end and the others reused, each with its position
        // worked out anew.
        while (_indexList.Count > count)
        {
            _indexList.RemoveAt(_indexList.Count - 1);
        }

        for (var index = 0; index < count; index++)
        {
            if (index == _indexList.Count)
            {
                _indexList.Add(new ReusingData());
            }

            var entry = _indexList[index];
            entry._index = index;
            entry.pos = CalculationCellPos(index);
            entry.status = ReusingStatus.Hide;
        }
    }

    // Bounds meet when they overlap or touch on both axes; cells are placed by their top-left corner.
    private bool Meets(int index, Vector3 contentPosition)
    {
        if (index < 0 || index >= _indexList.Count)
        {
            return false;
        }

        var pos = _indexList[index].pos;
        // The left and top edges of the cell in the space of the viewport's rect. A 50 high cell
        // at y -300 with the content at y 200 spans -100 to -150, so it meets a viewport from -200
        // to 0.
        var minX = pos.X + contentPosition.X;
        var maxY = pos.Y + contentPosition.Y;
        return minX <= _viewBounds.XMax && minX + _cellSize.X >= _viewBounds.XMin &&
               maxY >= _viewBounds.YMin && maxY - _cellSize.Y <= _viewBounds.YMax;
    }

    private ScrollPageViewCell? TakeCell()
    {
        // Takes the cell that has waited longest and discards destroyed ones on the way; a new one
        // is made only when the cache runs out.
        while (_cellCaches.Count > 0)
        {
            var cached = _cellCaches[0];
            _cellCaches.RemoveAt(0);
            if (IsAlive(cached))
            {
                return cached;
            }
        }

        var source = CellSource;
        if (!IsAlive(source) || !IsAlive(Content))
        {
            return null;
        }

        var made = Instantiate(source, Content, worldPositionStays: false);
        var rect = (RectTransform)made.Transform;
        // Anchors and pivot at the top-left corner make the anchored position the cell's corner in
        // the content, which is what the stored positions hold.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        return made;
    }
}
