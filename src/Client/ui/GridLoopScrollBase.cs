using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// What the grid loop lists share: the geometry, the cell template and the scene structure they find by name, the
/// script's item callbacks, the window of lines in use and the pool of idle ones. A list holds only the lines that
/// fit its viewport plus one; as the content moves, a line that wholly left the viewport goes to the other end of
/// the window with the data indices that belong there, and its cells are handed to <see cref="ItemReflashHandle"/>.
/// Data indices are 1-based.
/// </summary>
/// <remarks>Main thread. Callbacks run inside the scroll rect's value-changed event, the per-frame step or the script's call.</remarks>
public abstract class GridLoopScrollBase<TLine> : Behaviour
    where TLine : LineItem
{
    public const string TemplateName = "templet_cell";
    public const string LineName = "item";

    public Pad m_padding = new();
    public Vector2 m_spacing;

    [ScriptMember]
    public Vector2 m_cellSize;

    public int m_row = 1;
    public int m_column = 1;

    /// <summary>Least drag, in normalized position, that turns a page.</summary>
    [ScriptMember]
    public float sensitive = GridPaging.DefaultSensitive;

    public SceneObject? m_templetCell;
    public ScrollRect? m_scrollRect;
    public RectTransform? m_viewPort;
    public RectTransform? m_content;

    [ScriptMember]
    public Action<LoopScrollItem>? ItemInitHandle;

    /// <summary>Stored and copied into each line; no list operation calls it.</summary>
    [ScriptMember]
    public Action<LoopScrollItem>? ItemEnableHandle;

    [ScriptMember]
    public Action<LoopScrollItem>? ItemReflashHandle;

    /// <summary>Stored and copied into each line; no list operation calls it.</summary>
    [ScriptMember]
    public Action<LoopScrollItem>? ItemDisableHandle;

    public float lastPos;
    public int minIndex = 1;
    public int maxIndex = 1;
    public int dataCount = -1;

    public List<TLine> itemsPool = new();

    /// <summary>Lines in use, in the order they were taken; recycling moves them without reordering.</summary>
    public List<TLine> activeItems = new();

    private int _createdCells;

    [ScriptMember("padding")]
    public Pad Padding
    {
        get => m_padding;
        set => m_padding = value ?? new Pad();
    }

    [ScriptMember("spacing")]
    public Vector2 Spacing
    {
        get => m_spacing;
        set => m_spacing = value;
    }

    [ScriptMember("cellSize")]
    public Vector2 CellSize
    {
        get => m_cellSize;
        set => m_cellSize = value;
    }

    /// <summary>Cells per column (horizontal grids) or rows that fit the viewport (vertical grids); negative values are ignored.</summary>
    [ScriptMember("row")]
    public int Row
    {
        get => m_row;
        set
        {
            if (value >= 0)
            {
                m_row = value;
            }
        }
    }

    /// <summary>Columns that fit the viewport (horizontal grids) or cells per row (vertical grids); negative values are ignored.</summary>
    [ScriptMember("column")]
    public int Column
    {
        get => m_column;
        set
        {
            if (value >= 0)
            {
                m_column = value;
            }
        }
    }

    [ScriptMember("templetCell")]
    public SceneObject? TempletCell
    {
        get
        {
            if (!IsAlive(m_templetCell))
            {
                m_templetCell = Transform.Find(TemplateName)?.SceneObject;
            }

            return m_templetCell;
        }
        set => m_templetCell = value;
    }

    [ScriptMember("scrollRect", Access = ScriptAccess.Read)]
    public ScrollRect? ScrollRect
    {
        get
        {
            if (!IsAlive(m_scrollRect))
            {
                m_scrollRect = SceneObject.GetComponent<ScrollRect>();
            }

            return m_scrollRect;
        }
    }

    [ScriptMember("viewPort", Access = ScriptAccess.Read)]
    public RectTransform? ViewPort
    {
        get
        {
            if (!IsAlive(m_viewPort))
            {
                m_viewPort = Transform.Find(ViewportPath) as RectTransform;
            }

            return m_viewPort;
        }
    }

    [ScriptMember("content", Access = ScriptAccess.Read)]
    public RectTransform? Content
    {
        get
        {
            if (!IsAlive(m_content))
            {
                m_content = Transform.Find(ViewportPath + "/Content") as RectTransform;
            }

            return m_content;
        }
    }

    /// <summary>Cell objects made so far, in lines in use or idle.</summary>
    public int CreatedCellCount => _createdCells;

    /// <summary>The child that is the viewport ("Viewport" or "ViewPort").</summary>
    protected abstract string ViewportPath { get; }

    /// <summary>Distance between neighbouring cells' starts along each axis.</summary>
    protected Vector2 Pitch => m_cellSize + m_spacing;

    /// <summary>The viewport's size: its size delta, since its anchors are fixed.</summary>
    protected Vector2 ViewSize => IsAlive(ViewPort) ? ViewPort.SizeDelta : Vector2.Zero;

    /// <summary>Rebuilds the window for <paramref name="count"/> entries.</summary>
    [ScriptMember]
    public abstract void ResetScroll(int count);

    /// <summary>The refresh callback for every cell of every line in use.</summary>
    public void ReflashLines()
    {
        foreach (var line in activeItems)
        {
            line.Reflash();
        }
    }

    /// <summary>Lines in use, for scripts.</summary>
    protected TLine[] ActiveLines => activeItems.ToArray();

    /// <summary>A line of <paramref name="cells"/> cells built from the template, cells laid out by <paramref name="cellPosition"/>.</summary>
    protected (SceneObject Container, LoopScrollItem[] Cells) BuildLine(int cells, Func<int, Vector2> cellPosition)
    {
        var template = TempletCell ?? throw Missing(TemplateName);
        var content = Content ?? throw Missing(ViewportPath + "/Content");
        var container = content.SceneObject.CreateChild(LineName);
        var rect = (RectTransform)container.Transform;
        rect.LocalPosition = Vector3.Zero;
        rect.LocalScale = Vector3.One;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
        var items = new LoopScrollItem[cells];
        for (var i = 0; i < cells; i++)
        {
            var cell = Instantiate(template, rect, worldPositionStays: false);
            cell.SetActive(true);
            var cellRect = (RectTransform)cell.Transform;
            cellRect.LocalPosition = Vector3.Zero;
            cellRect.AnchorMin = cellRect.AnchorMax = cellRect.Pivot = new Vector2(0f, 1f);
            cellRect.AnchoredPosition = cellPosition(i);
            _createdCells++;
            items[i] = new LoopScrollItem(cell) { sort = _createdCells };
        }

        return (container, items);
    }

    /// <summary>Gives every line in use back to the front of the pool (the first one ends up first), hidden.</summary>
    protected void ReturnActiveLines()
    {
        for (var i = activeItems.Count - 1; i >= 0; i--)
        {
            var line = activeItems[i];
            itemsPool.Insert(0, line);
            line.Hid();
        }

        activeItems.Clear();
    }

    /// <summary>The pool's first line, after creating one when the pool is empty.</summary>
    protected TLine GetItemFromPool(int line)
    {
        if (itemsPool.Count == 0)
        {
            itemsPool.Add(CreateLine(line));
        }

        var taken = itemsPool[0];
        itemsPool.RemoveAt(0);
        return taken;
    }

    /// <summary>A new line with the list's callbacks, already initialised; <paramref name="line"/> is where it is first needed.</summary>
    protected abstract TLine CreateLine(int line);

    protected void CopyHandles(TLine line) => line.CopyHandles(ItemInitHandle, ItemEnableHandle, ItemReflashHandle, ItemDisableHandle);

    /// <summary>The scroll rect, or an error for the calling script.</summary>
    protected ScrollRect RequireScrollRect() => ScrollRect ?? throw Missing("a ScrollRect");

    protected RectTransform RequireContent() => Content ?? throw Missing(ViewportPath + "/Content");

    protected InvalidOperationException Missing(string what) => new($"{GetType().Name} '{Name}' needs {what} under its object.");
}
