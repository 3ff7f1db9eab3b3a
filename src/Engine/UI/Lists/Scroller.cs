using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.UI.Lists;

/// <summary>
/// A recycling list driven by a data source (<see cref="IScrollerDataSource"/>): at <see cref="ReloadData"/> it
/// asks for the number of cells and every cell's length, lays the content out, and then asks for a cell view for
/// each data index that comes into view; the data source takes one from <see cref="GetCellView"/>, which reuses
/// cells of the same template that left the view. It sits beside a <see cref="ScrollRect"/> whose content holds
/// the cells, so dragging, inertia and the elastic ends are the scroll rect's own. Indices are 0-based.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Scroller : Behaviour
{
    /// <summary>Shorter (or not finite) lengths from the data source count as this long.</summary>
    public const float MinCellLength = 1f;

    [SerializeField] private ScrollRect? scrollRect;
    [SerializeField] private ScrollerDirection scrollDirection;
    [SerializeField] private float spacing;
    [SerializeField] private float paddingStart;
    [SerializeField] private float paddingEnd;
    [SerializeField] private float lookAhead;

    private readonly Dictionary<string, Stack<CellView>> _recycled = new(StringComparer.Ordinal);
    private readonly List<CellView?> _active = new();
    private readonly List<CellView> _handedOut = new();
    private readonly ItemExtents _extents = new();
    private ListAxis _axis;
    private RectTransform? _content;
    private int _first;
    private int _created;
    private bool _prepared;
    private bool _updating;
    private bool _asking;
    private float _lastOffset = float.NaN;
    private float _lastViewLength = float.NaN;

    public IScrollerDataSource? DataSource { get; set; }

    public ScrollRect? ScrollRect
    {
        get => scrollRect;
        set => scrollRect = value;
    }

    public ScrollerDirection ScrollDirection
    {
        get => scrollDirection;
        set => scrollDirection = value;
    }

    public float Spacing
    {
        get => spacing;
        set => spacing = value;
    }

    public float PaddingStart
    {
        get => paddingStart;
        set => paddingStart = value;
    }

    public float PaddingEnd
    {
        get => paddingEnd;
        set => paddingEnd = value;
    }

    /// <summary>Distance beyond each end of the viewport within which cells stay shown.</summary>
    public float LookAhead
    {
        get => lookAhead;
        set => lookAhead = MathF.Max(0f, value);
    }

    public int NumberOfCells => _extents.Count;

    /// <summary>Cell views made from templates so far, shown or recycled.</summary>
    public int CreatedCellCount => _created;

    public int FirstActiveDataIndex => _active.Count == 0 ? -1 : _first;

    public int LastActiveDataIndex => _active.Count == 0 ? -1 : _first + _active.Count - 1;

    /// <summary>The viewport's distance from the content's start; setting it stays within the content.</summary>
    public float ScrollPosition
    {
        get => _prepared && EngineObject.IsAlive(_content) ? _axis.ScrollOffset(_content) : 0f;
        set
        {
            if (!Prepare())
            {
                return;
            }

            SetOffset(Math.Clamp(value, 0f, ScrollSize));
            UpdateCells();
        }
    }

    /// <summary>How far the content can scroll: its length less the viewport's.</summary>
    public float ScrollSize => _prepared ? MathF.Max(0f, paddingStart + paddingEnd + _extents.Total - _axis.Length(scrollRect!.ViewRect)) : 0f;

    /// <summary>0 at the start, 1 at the end; 0 when everything fits.</summary>
    public float NormalizedScrollPosition
    {
        get
        {
            var size = ScrollSize;
            return size > 0f ? Math.Clamp(ScrollPosition / size, 0f, 1f) : 0f;
        }
    }

    /// <summary>
    /// Asks the data source for its cells again and shows them at <paramref name="scrollPositionFactor"/> of the
    /// way from the start (0) to the end (1). Every shown cell is given back first.
    /// </summary>
    public void ReloadData(float scrollPositionFactor = 0f)
    {
        if (_asking)
        {
            throw new InvalidOperationException("The scroller cannot reload while it asks its data source for a cell.");
        }

        if (!Prepare())
        {
            return;
        }

        RecycleAll();
        var source = DataSource;
        var count = source is null ? 0 : Math.Max(0, source.GetNumberOfCells(this));
        _extents.Resize(count, MinCellLength, spacing);
        for (var i = 0; i < count; i++)
        {
            var size = source!.GetCellViewSize(this, i);
            _extents.SetSizeDeferred(i, float.IsFinite(size) ? MathF.Max(MinCellLength, size) : MinCellLength);
        }

        _extents.Rebuild();
        _axis.SetContentLength(_content!, paddingStart + paddingEnd + _extents.Total);
        scrollRect!.StopMovement();
        var factor = float.IsFinite(scrollPositionFactor) ? Math.Clamp(scrollPositionFactor, 0f, 1f) : 0f;
        SetOffset(factor * ScrollSize);
        UpdateCells();
    }

    /// <summary>
    /// A cell view of <paramref name="cellTemplate"/>'s kind: a recycled one, or a new one made from it (the data
    /// source's <see cref="IScrollerDataSource.InitItem"/> sees it first). Null (and an error logged) without a template.
    /// </summary>
    public CellView? GetCellView(CellView? cellTemplate)
    {
        if (!EngineObject.IsAlive(cellTemplate))
        {
            Context.Log.Error($"Scroller '{Name}': no cell view template to make a cell from.", this);
            return null;
        }

        if (!Prepare())
        {
            return null;
        }

        var identifier = IdentifierOf(cellTemplate);
        CellView? cell = null;
        if (_recycled.TryGetValue(identifier, out var idle))
        {
            while (idle.Count > 0 && cell is null)
            {
                var candidate = idle.Pop();
                cell = EngineObject.IsAlive(candidate) ? candidate : null;
            }
        }

        if (cell is null)
        {
            var obj = EngineObject.Instantiate(cellTemplate.SceneObject, _content, worldPositionStays: false);
            obj.Name = cellTemplate.SceneObject.Name;
            obj.SetActive(true);
            cell = obj.GetComponent<CellView>()!;
            cell.CellIdentifier = identifier;
            _axis.PrepareItem((RectTransform)obj.Transform);
            _created++;
            DataSource?.InitItem(cell);
        }

        cell.SceneObject.SetActive(true);
        if (_asking)
        {
            _handedOut.Add(cell);
        }

        return cell;
    }

    /// <summary>Scrolls so that cell <paramref name="dataIndex"/> starts <paramref name="offset"/> from the viewport's start, within the content.</summary>
    public void JumpToDataIndex(int dataIndex, float offset = 0f)
    {
        if (!Prepare() || _extents.Count == 0)
        {
            return;
        }

        scrollRect!.StopMovement();
        var target = dataIndex >= _extents.Count ? ScrollSize : paddingStart + _extents.Start(Math.Max(0, dataIndex)) - offset;
        ScrollPosition = target;
    }

    /// <summary>Calls <see cref="CellView.RefreshCellView"/> on every shown cell.</summary>
    public void RefreshActiveCellViews()
    {
        foreach (var cell in _active)
        {
            if (EngineObject.IsAlive(cell))
            {
                cell.RefreshCellView();
            }
        }
    }

    /// <summary>The shown cell of <paramref name="dataIndex"/>, or null.</summary>
    public CellView? GetCellViewAtDataIndex(int dataIndex)
    {
        var slot = dataIndex - _first;
        return slot >= 0 && slot < _active.Count ? _active[slot] : null;
    }

    /// <summary>Distance from the content's start to where cell <paramref name="dataIndex"/> starts (padding included).</summary>
    public float CellStart(int dataIndex) => paddingStart + _extents.Start(Math.Clamp(dataIndex, 0, _extents.Count));

    // The scroll rect reports moves of its content; this catches the ones it does not (a move made before its
    // first layout pass, a viewport resized).
    protected override void LateUpdate()
    {
        if (_prepared && EngineObject.IsAlive(_content) &&
            (_axis.ScrollOffset(_content) != _lastOffset || _axis.Length(scrollRect!.ViewRect) != _lastViewLength))
        {
            UpdateCells();
        }
    }

    protected override void OnDestroy()
    {
        if (_prepared && EngineObject.IsAlive(scrollRect))
        {
            scrollRect.OnValueChanged.RemoveListener(OnScrolled);
        }
    }

    private static string IdentifierOf(CellView template) =>
        template.CellIdentifier.Length > 0 ? template.CellIdentifier : template.SceneObject.Name;

    private bool Prepare()
    {
        if (_prepared)
        {
            return EngineObject.IsAlive(_content);
        }

        if (!EngineObject.IsAlive(scrollRect))
        {
            scrollRect = SceneObject.GetComponent<ScrollRect>();
        }

        if (!EngineObject.IsAlive(scrollRect) || !EngineObject.IsAlive(scrollRect.Content))
        {
            Context.Log.Error($"Scroller '{Name}': needs a scroll rect with a content.", this);
            return false;
        }

        _content = scrollRect.Content;
        _axis = new ListAxis(scrollDirection == ScrollerDirection.Vertical);
        scrollRect.Vertical = _axis.Vertical;
        scrollRect.Horizontal = !_axis.Vertical;
        _axis.PrepareContent(_content);
        scrollRect.OnValueChanged.AddListener(OnScrolled);
        _prepared = true;
        return true;
    }

    private void OnScrolled(System.Numerics.Vector2 position) => UpdateCells();

    private void UpdateCells()
    {
        if (!_prepared || _updating || !EngineObject.IsAlive(_content))
        {
            return;
        }

        _updating = true;
        try
        {
            _lastOffset = _axis.ScrollOffset(_content);
            _lastViewLength = _axis.Length(scrollRect!.ViewRect);
            var count = _extents.Count;
            if (count == 0)
            {
                RecycleAll();
                return;
            }

            var view = _axis.ScrollOffset(_content) - paddingStart;
            var first = _extents.IndexAt(view - lookAhead);
            var last = _extents.LastStartingBefore(view + _axis.Length(scrollRect!.ViewRect) + lookAhead);
            if (_active.Count > 0 && (last < _first || first > _first + _active.Count - 1))
            {
                RecycleAll();
            }

            while (_active.Count > 0 && _first < first)
            {
                Recycle(_active[0]);
                _active.RemoveAt(0);
                _first++;
            }

            while (_active.Count > 0 && _first + _active.Count - 1 > last)
            {
                Recycle(_active[^1]);
                _active.RemoveAt(_active.Count - 1);
            }

            if (_active.Count == 0)
            {
                _first = first;
            }

            for (var i = _first - 1; i >= first; i--)
            {
                _active.Insert(0, Ask(i));
                _first = i;
            }

            for (var i = _first + _active.Count; i <= last; i++)
            {
                _active.Add(Ask(i));
            }
        }
        finally
        {
            _updating = false;
        }
    }

    private CellView? Ask(int dataIndex)
    {
        CellView? cell = null;
        _asking = true;
        try
        {
            cell = DataSource?.GetCellView(this, dataIndex, dataIndex);
            if (EngineObject.IsAlive(cell) && (cell.Active || !cell.Transform.IsChildOf(_content!)))
            {
                Context.Log.Error($"Scroller '{Name}': the data source returned a cell that is shown already or not made by this scroller (index {dataIndex}).", this);
                cell = null;
            }
        }
        finally
        {
            _asking = false;
            foreach (var handed in _handedOut)
            {
                if (!ReferenceEquals(handed, cell))
                {
                    Park(handed);
                }
            }

            _handedOut.Clear();
        }

        if (!EngineObject.IsAlive(cell))
        {
            return null;
        }

        cell.DataIndex = dataIndex;
        cell.CellIndex = dataIndex;
        cell.Active = true;
        var rect = (RectTransform)cell.Transform;
        _axis.SetItemLength(rect, _extents.Size(dataIndex));
        _axis.Place(rect, paddingStart + _extents.Start(dataIndex));
        return cell;
    }

    private void RecycleAll()
    {
        for (var k = _active.Count - 1; k >= 0; k--)
        {
            Recycle(_active[k]);
        }

        _active.Clear();
    }

    private void Recycle(CellView? cell)
    {
        if (EngineObject.IsAlive(cell))
        {
            cell.Active = false;
            Park(cell);
        }
    }

    private void Park(CellView cell)
    {
        if (!EngineObject.IsAlive(cell))
        {
            return;
        }

        cell.SceneObject.SetActive(false);
        if (!_recycled.TryGetValue(cell.CellIdentifier, out var idle))
        {
            idle = new Stack<CellView>();
            _recycled.Add(cell.CellIdentifier, idle);
        }

        idle.Push(cell);
    }

    private void SetOffset(float offset) => _content!.AnchoredPosition = _axis.OffsetToPosition(_content.AnchoredPosition, offset);
}
