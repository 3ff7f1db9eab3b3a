using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.UI.Lists;

/// <summary>
/// A recycling list driven by an item provider: it knows only how many items there are, asks the provider for
/// the item of each index that comes into view (the provider takes one from <see cref="NewListViewItem"/> by
/// template name and fills it), and gives items that leave the view back to their template's pool, reporting
/// them through <see cref="OnItemRecycled"/>. Items may differ in length: each is measured when it is shown, and
/// a change above the view moves the content so that what is on screen stays put. It sits beside a
/// <see cref="ScrollRect"/> whose content holds the items, so dragging, inertia and the elastic ends are the
/// scroll rect's own. Indices are 0-based.
/// </summary>
/// <remarks>Main thread. The provider must not change the list (count, refresh, moves) while it is being asked.</remarks>
public sealed class ListView : Behaviour
{
    /// <summary>Length of an item not yet shown when the templates give none.</summary>
    public const float DefaultItemLength = 100f;

    /// <summary>
    /// Shorter items count as this long, so that a template of no length cannot make the list show every item at once.
    /// </summary>
    public const float MinItemLength = 1f;

    // Showing items can change their lengths and so what is in view; an update measures and lays out again
    // until nothing changes, at most this often.
    private const int MaxSettlePasses = 8;

    [SerializeField] private ScrollRect? scrollRect;
    [SerializeField] private ListArrangement arrangement;
    [SerializeField] private float itemSpacing;
    [SerializeField] private float paddingStart;
    [SerializeField] private float paddingEnd;
    [SerializeField] private float keepDistance;
    [SerializeField] private List<SceneObject> itemTemplates = new();

    private readonly Dictionary<string, Pool> _pools = new(StringComparer.Ordinal);
    private readonly Dictionary<IListViewItem, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Entry?> _shown = new();
    private readonly List<Entry> _handedOut = new();
    private readonly ItemExtents _extents = new();
    private Func<ListView, int, IListViewItem?>? _provider;
    private ListAxis _axis;
    private RectTransform? _content;
    private int _first;
    private int _count;
    private int _requesting = -1;
    private bool _initialised;
    private bool _updating;
    private float _defaultLength = DefaultItemLength;
    private float _lastOffset = float.NaN;
    private float _lastViewLength = float.NaN;

    /// <summary>Called with the list index and the item whenever a shown item goes back to its pool.</summary>
    public Action<int, IListViewItem>? OnItemRecycled { get; set; }

    public ScrollRect? ScrollRect
    {
        get => scrollRect;
        set => scrollRect = value;
    }

    public ListArrangement Arrangement
    {
        get => arrangement;
        set => arrangement = value;
    }

    public float ItemSpacing
    {
        get => itemSpacing;
        set => itemSpacing = value;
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

    /// <summary>Distance beyond each end of the viewport within which items stay shown.</summary>
    public float KeepDistance
    {
        get => keepDistance;
        set => keepDistance = MathF.Max(0f, value);
    }

    /// <summary>The item templates, each named by its object's name; empty at set-up, the content's children serve.</summary>
    public List<SceneObject> ItemTemplates => itemTemplates;

    public bool IsInitialised => _initialised;

    public int ItemCount => _count;

    /// <summary>Index of the first shown slot (shown slots run on from it without gaps in their indices).</summary>
    public int FirstShownIndex => _shown.Count == 0 ? -1 : _first;

    public int LastShownIndex => _shown.Count == 0 ? -1 : _first + _shown.Count - 1;

    /// <summary>Items made from templates so far, shown or pooled.</summary>
    public int CreatedItemCount => _entries.Count;

    /// <summary>
    /// Sets the list up for <paramref name="itemCount"/> items with the provider of their items and shows the
    /// first ones. Again later, it starts over with the new provider. False (and an error logged) without a
    /// scroll rect with a content, or without an item template.
    /// </summary>
    public bool InitListView(int itemCount, Func<ListView, int, IListViewItem?> provider)
    {
        ArgumentNullException.ThrowIfNull(provider);
        ThrowIfRequesting();
        if (!EngineObject.IsAlive(scrollRect))
        {
            scrollRect = SceneObject.GetComponent<ScrollRect>();
        }

        if (!EngineObject.IsAlive(scrollRect) || !EngineObject.IsAlive(scrollRect.Content))
        {
            Context.Log.Error($"ListView '{Name}': needs a scroll rect with a content.", this);
            return false;
        }

        if (_initialised)
        {
            RecycleAll();
        }
        else
        {
            _content = scrollRect.Content;
            _axis = new ListAxis(arrangement == ListArrangement.TopToBottom);
            scrollRect.Vertical = _axis.Vertical;
            scrollRect.Horizontal = !_axis.Vertical;
            _axis.PrepareContent(_content);
            RegisterTemplates();
            if (_pools.Count == 0)
            {
                Context.Log.Error($"ListView '{Name}': has no item template.", this);
                return false;
            }

            scrollRect.OnValueChanged.AddListener(OnScrolled);
            _initialised = true;
        }

        _provider = provider;
        SetListItemCount(itemCount, resetPos: true);
        return true;
    }

    /// <summary>
    /// An item of the named template, pooled or new, for the provider to fill and return. Null (and an error
    /// logged) for a name no template has.
    /// </summary>
    /// <exception cref="InvalidOperationException">Called while the list is not asking its provider.</exception>
    public IListViewItem? NewListViewItem(string templateName)
    {
        if (_requesting < 0)
        {
            throw new InvalidOperationException("NewListViewItem serves the item provider while the list asks it for an item.");
        }

        if (templateName is null || !_pools.TryGetValue(templateName, out var pool))
        {
            Context.Log.Error($"ListView '{Name}': no item template named '{templateName}'.", this);
            return null;
        }

        Entry? entry = null;
        while (pool.Idle.Count > 0 && entry is null)
        {
            var idle = pool.Idle.Pop();
            if (EngineObject.IsAlive(idle.Object))
            {
                entry = idle;
            }
            else
            {
                _entries.Remove(idle.Item);
            }
        }

        entry ??= Create(pool);
        entry.Object.SetActive(true);
        _handedOut.Add(entry);
        return entry.Item;
    }

    /// <summary>
    /// Sets the number of items. With <paramref name="resetPos"/> the list goes back to its start; otherwise the
    /// content stays where it is (the scroll rect brings it back inside when the list got shorter than the
    /// position). Every shown item is asked for again.
    /// </summary>
    public void SetListItemCount(int itemCount, bool resetPos = true)
    {
        ThrowIfRequesting();
        if (!_initialised)
        {
            return;
        }

        RecycleAll();
        _count = Math.Max(0, itemCount);
        _extents.Resize(_count, _defaultLength, itemSpacing);
        UpdateContentLength();
        if (resetPos)
        {
            scrollRect!.StopMovement();
            SetScrollOffset(0f);
        }

        UpdateShown();
    }

    /// <summary>Gives every shown item back and asks for the same indices again.</summary>
    public void RefreshAllShownItem()
    {
        ThrowIfRequesting();
        if (!_initialised)
        {
            return;
        }

        RecycleAll();
        UpdateShown();
    }

    /// <summary>
    /// Shows <paramref name="firstItemIndex"/> where the first shown item is now, and asks for every shown item
    /// again.
    /// </summary>
    public void RefreshAllShownItemWithFirstIndex(int firstItemIndex)
    {
        ThrowIfRequesting();
        if (!_initialised)
        {
            return;
        }

        if (_count == 0 || _shown.Count == 0)
        {
            RefreshAllShownItem();
            return;
        }

        var index = Math.Clamp(firstItemIndex, 0, _count - 1);
        var lead = ItemStart(_first) - ScrollOffset;
        RecycleAll();
        SetScrollOffset(ItemStart(index) - lead);
        UpdateShown();
    }

    /// <summary>
    /// Moves the list so that item <paramref name="index"/> starts <paramref name="offset"/> from the viewport's
    /// start, stopping any scrolling. The content never goes past its ends: an index at or past the end shows the
    /// end, a negative one the start.
    /// </summary>
    public void MovePanelToItemIndex(int index, float offset)
    {
        ThrowIfRequesting();
        if (!_initialised || _count == 0)
        {
            return;
        }

        scrollRect!.StopMovement();

        // Lengths measured on the way may move the item, so aim a second time once it has been shown.
        for (var pass = 0; pass < 2; pass++)
        {
            var target = index >= _count ? float.MaxValue : ItemStart(Math.Max(index, 0)) - offset;
            var clamped = Math.Clamp(target, 0f, MaxScrollOffset);
            if (pass > 0 && MathF.Abs(clamped - ScrollOffset) < 0.01f)
            {
                break;
            }

            SetScrollOffset(clamped);
            UpdateShown();
        }
    }

    /// <summary>Gives every shown item back and shows the list again, at its start with <paramref name="resetPos"/>.</summary>
    public void ResetListView(bool resetPos = true)
    {
        ThrowIfRequesting();
        if (!_initialised)
        {
            return;
        }

        RecycleAll();
        if (resetPos)
        {
            scrollRect!.StopMovement();
            SetScrollOffset(0f);
        }

        UpdateShown();
    }

    /// <summary>The shown item of <paramref name="index"/>, or null when that index is not shown.</summary>
    public IListViewItem? GetShownItemByIndex(int index)
    {
        var slot = index - _first;
        return slot >= 0 && slot < _shown.Count ? _shown[slot]?.Item : null;
    }

    /// <summary>The list index a shown item has, or -1.</summary>
    public int IndexOf(IListViewItem item) => _entries.TryGetValue(item, out var entry) ? entry.Index : -1;

    /// <summary>Distance from the content's start to where item <paramref name="index"/> starts (padding included).</summary>
    public float ItemStart(int index) => paddingStart + _extents.Start(Math.Clamp(index, 0, _count));

    /// <summary>The viewport's distance from the content's start.</summary>
    public float ScrollOffset => EngineObject.IsAlive(_content) ? _axis.ScrollOffset(_content) : 0f;

    // The scroll rect reports moves of its content; this catches the ones it does not (a move made before its
    // first layout pass, a viewport resized).
    protected override void LateUpdate()
    {
        if (_initialised && EngineObject.IsAlive(_content) && (_axis.ScrollOffset(_content) != _lastOffset || ViewLength != _lastViewLength))
        {
            UpdateShown();
        }
    }

    protected override void OnDestroy()
    {
        if (EngineObject.IsAlive(scrollRect))
        {
            scrollRect.OnValueChanged.RemoveListener(OnScrolled);
        }
    }

    private float ViewLength => _axis.Length(scrollRect!.ViewRect);

    private float MaxScrollOffset => MathF.Max(0f, paddingStart + paddingEnd + _extents.Total - ViewLength);

    private void OnScrolled(System.Numerics.Vector2 position) => UpdateShown();

    private void RegisterTemplates()
    {
        if (itemTemplates.Count == 0)
        {
            for (var i = 0; i < _content!.ChildCount; i++)
            {
                itemTemplates.Add(_content.GetChild(i).SceneObject);
            }
        }

        foreach (var template in itemTemplates)
        {
            if (!EngineObject.IsAlive(template) || template.Transform is not RectTransform rect)
            {
                continue;
            }

            if (_pools.TryAdd(template.Name, new Pool(template)) && _pools.Count == 1)
            {
                _defaultLength = MathF.Max(MinItemLength, _axis.Length(rect));
            }

            // A template in the list's own hierarchy must not show as an item.
            if (template.Transform.IsChildOf(Transform))
            {
                template.SetActive(false);
            }
        }
    }

    private Entry Create(Pool pool)
    {
        var obj = EngineObject.Instantiate(pool.Template, _content, worldPositionStays: false);
        obj.Name = pool.Template.Name;
        obj.SetActive(true);
        var rect = (RectTransform)obj.Transform;
        _axis.PrepareItem(rect);
        var item = obj.GetComponent<IListViewItem>() ?? obj.AddComponent<ListViewItem>();
        var entry = new Entry(item, obj, rect, pool);
        _entries[item] = entry;
        return entry;
    }

    private void UpdateShown()
    {
        if (!_initialised || _updating || !EngineObject.IsAlive(_content))
        {
            return;
        }

        _updating = true;
        try
        {
            for (var pass = 0; pass < MaxSettlePasses && Settle(); pass++)
            {
            }
        }
        finally
        {
            _updating = false;
        }
    }

    // One pass: drop what left the view, ask for what came in, measure; true when a length changed.
    private bool Settle()
    {
        if (_count == 0)
        {
            RecycleAll();
            _lastOffset = _axis.ScrollOffset(_content!);
            _lastViewLength = ViewLength;
            return false;
        }

        var view = _axis.ScrollOffset(_content!) - paddingStart;
        var first = _extents.IndexAt(view - keepDistance);
        var last = _extents.LastStartingBefore(view + ViewLength + keepDistance);
        if (_shown.Count > 0 && (last < _first || first > _first + _shown.Count - 1))
        {
            RecycleAll();
        }

        while (_shown.Count > 0 && _first < first)
        {
            Recycle(_shown[0]);
            _shown.RemoveAt(0);
            _first++;
        }

        while (_shown.Count > 0 && _first + _shown.Count - 1 > last)
        {
            Recycle(_shown[^1]);
            _shown.RemoveAt(_shown.Count - 1);
        }

        if (_shown.Count == 0)
        {
            _first = first;
        }

        // An item added before the shown ones grows away from them (the content moves with it), so what already
        // shows stays in place; one added after them grows on towards the end.
        var changed = false;
        for (var i = _first - 1; i >= first; i--)
        {
            var entry = Request(i);
            _shown.Insert(0, entry);
            _first = i;
            changed |= Measure(entry, i, keepFollowers: true);
        }

        for (var i = _first + _shown.Count; i <= last; i++)
        {
            var entry = Request(i);
            _shown.Add(entry);
            changed |= Measure(entry, i, keepFollowers: false);
        }

        _lastOffset = _axis.ScrollOffset(_content!);
        _lastViewLength = ViewLength;

        if (changed)
        {
            UpdateContentLength();
        }

        for (var k = 0; k < _shown.Count; k++)
        {
            if (_shown[k] is { } entry && EngineObject.IsAlive(entry.Object))
            {
                _axis.Place(entry.Rect, ItemStart(_first + k));
            }
        }

        return changed;
    }

    private bool Measure(Entry? entry, int index, bool keepFollowers)
    {
        if (entry is null || !EngineObject.IsAlive(entry.Object))
        {
            return false;
        }

        var before = _extents.Size(index);
        if (!_extents.SetSize(index, MathF.Max(MinItemLength, _axis.Length(entry.Rect))))
        {
            return false;
        }

        if (keepFollowers)
        {
            scrollRect!.ShiftContent(_axis.Along(_extents.Size(index) - before));
        }

        return true;
    }

    private Entry? Request(int index)
    {
        _requesting = index;
        IListViewItem? item = null;
        Entry? entry = null;
        try
        {
            item = _provider?.Invoke(this, index);
            if (item is not null && !_entries.TryGetValue(item, out entry))
            {
                Context.Log.Error($"ListView '{Name}': the item provider returned an item this list did not make (index {index}).", this);
            }
            else if (entry is not null && entry.Index >= 0)
            {
                Context.Log.Error($"ListView '{Name}': the item provider returned the item already shown at {entry.Index} for {index}.", this);
                entry = null;
            }

            if (entry is not null)
            {
                entry.Index = index;
            }
        }
        finally
        {
            _requesting = -1;

            // Items taken from the pools but not returned go back at once.
            foreach (var handed in _handedOut)
            {
                if (!ReferenceEquals(handed, entry))
                {
                    ReturnToPool(handed);
                }
            }

            _handedOut.Clear();
        }

        return entry;
    }

    private void RecycleAll()
    {
        for (var k = _shown.Count - 1; k >= 0; k--)
        {
            Recycle(_shown[k]);
        }

        _shown.Clear();
    }

    private void Recycle(Entry? entry)
    {
        if (entry is null)
        {
            return;
        }

        var index = entry.Index;
        entry.Index = -1;
        ReturnToPool(entry);
        OnItemRecycled?.Invoke(index, entry.Item);
    }

    private void ReturnToPool(Entry entry)
    {
        if (!EngineObject.IsAlive(entry.Object))
        {
            _entries.Remove(entry.Item);
            return;
        }

        entry.Object.SetActive(false);
        entry.Pool.Idle.Push(entry);
    }

    private void UpdateContentLength() => _axis.SetContentLength(_content!, paddingStart + paddingEnd + _extents.Total);

    private void SetScrollOffset(float offset) => _content!.AnchoredPosition = _axis.OffsetToPosition(_content.AnchoredPosition, offset);

    private void ThrowIfRequesting()
    {
        if (_requesting >= 0)
        {
            throw new InvalidOperationException("The list cannot be changed from its item provider.");
        }
    }

    private sealed class Pool(SceneObject template)
    {
        public SceneObject Template { get; } = template;

        public Stack<Entry> Idle { get; } = new();
    }

    private sealed class Entry(IListViewItem item, SceneObject obj, RectTransform rect, Pool pool)
    {
        public IListViewItem Item { get; } = item;

        public SceneObject Object { get; } = obj;

        public RectTransform Rect { get; } = rect;

        public Pool Pool { get; } = pool;

        public int Index { get; set; } = -1;
    }
}
