using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The horizontal grid lists: columns of <see cref="GridLoopScrollBase{TLine}.m_row"/> cells, scrolling freely
/// (<see cref="LoopType.series"/>) or snapping to pages of <see cref="GridLoopScrollBase{TLine}.m_column"/>
/// columns (<see cref="LoopType.paging"/>), numbered column by column or, in pages, row by row
/// (<see cref="RankType"/>).
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class HorizitalGridBase : GridLoopScrollBase<ColumnItem>, IBeginDragHandler, IEndDragHandler
{
    public const string ViewportName = "Viewport";

    public LoopType m_loopType = LoopType.series;
    public RankType m_rankType = RankType.Vertical;

    /// <summary>A line whose left edge is left of this (relative to the viewport's left) lies wholly left of it.</summary>
    public float leftBorder;

    /// <summary>A line whose left edge is right of this lies wholly right of the viewport.</summary>
    public float rightBorder;

    public int totalColumn;

    /// <summary>The normalized horizontal position of each page.</summary>
    public float[]? pages;

    public int page_count;

    /// <summary>The normalized position the content is drawn towards.</summary>
    public float targethorizontal;

    /// <summary>The current page, 0-based.</summary>
    [ScriptMember]
    public int cur_page;

    /// <summary>A paging drag is in progress.</summary>
    public bool isDrag;

    [ScriptMember("loopType")]
    public LoopType LoopType
    {
        get => m_loopType;
        set
        {
            m_loopType = value;
            if (value == LoopType.series)
            {
                m_rankType = RankType.Vertical;
            }
        }
    }

    [ScriptMember("rankType")]
    public RankType RankType
    {
        get => m_rankType;
        set => m_rankType = value;
    }

    protected override string ViewportPath => ViewportName;

    protected bool Paging => m_loopType == LoopType.paging;

    protected float HorizontalPosition
    {
        get => ScrollRect is { } scroll ? scroll.HorizontalNormalizedPosition : 0f;
        set
        {
            if (ScrollRect is { } scroll)
            {
                scroll.HorizontalNormalizedPosition = value;
            }
        }
    }

    /// <summary>Builds the page positions and goes back to page 0; no pages is ignored.</summary>
    [ScriptMember]
    public virtual void SetPage(int page_count)
    {
        if (page_count <= 0)
        {
            return;
        }

        this.page_count = page_count;
        pages = PageTable.Build(page_count);
        HorizontalPosition = 0f;
        cur_page = 0;
        targethorizontal = pages[0];
        OnPagesBuilt();
    }

    /// <exception cref="ArgumentOutOfRangeException">No page <paramref name="pageIndex"/>.</exception>
    [ScriptMember]
    public abstract void ChangeToPage(int pageIndex);

    [ScriptMember]
    public virtual void OnBeginDrag(PointerEventData? eventData)
    {
        if (Paging && IsPrimary(eventData))
        {
            isDrag = true;
        }
    }

    /// <summary>Turns at most one page, towards where the drag went, when it went further than <c>sensitive</c>.</summary>
    [ScriptMember]
    public virtual void OnEndDrag(PointerEventData? eventData)
    {
        if (!IsPrimary(eventData))
        {
            return;
        }

        // A drag ends here even when it turns nothing, or snapping would stay off for good.
        isDrag = false;
        if (!Paging || page_count <= 1 || pages is not { Length: > 0 })
        {
            return;
        }

        var d = pages[Math.Clamp(cur_page, 0, pages.Length - 1)] - HorizontalPosition;
        if (MathF.Abs(d) > sensitive)
        {
            cur_page = d > 0f ? Math.Max(cur_page - 1, 0) : Math.Min(cur_page + 1, page_count - 1);
            ChangeToPage(cur_page);
        }
    }

    /// <summary>Where column <paramref name="column"/> (1-based) sits in the content.</summary>
    public Vector2 CalItemPos(int column) => new(m_padding.left + (Pitch.X * (column - 1)), -m_padding.top);

    /// <summary>The content's size for <see cref="totalColumn"/> columns of <c>m_row</c> cells.</summary>
    public void SetContentSize()
    {
        var content = RequireContent();
        content.SizeDelta = new Vector2(
            m_padding.left + m_padding.right + (m_cellSize.X * totalColumn) + (m_spacing.X * Math.Max(0, totalColumn - 1)),
            m_padding.top + m_padding.bottom + (m_cellSize.Y * m_row) + (m_spacing.Y * Math.Max(0, m_row - 1)));
    }

    /// <summary>Takes <paramref name="count"/> lines for columns 1 … count, the lines in use going back to the pool first.</summary>
    public void SetColumnItem(int count)
    {
        ReturnActiveLines();
        for (var c = 1; c <= count; c++)
        {
            var line = GetItemFromPool(c);
            line.data_index_spacing = m_rankType == RankType.Vertical ? 1 : m_column;
            line.SetDataIndex(c);
            line.SetPosition(CalItemPos(c));
            activeItems.Add(line);
            line.Show();
        }
    }

    /// <summary>Called after <see cref="SetPage"/> built the pages.</summary>
    protected virtual void OnPagesBuilt()
    {
    }

    protected override void Awake()
    {
        if (ScrollRect is { } scroll)
        {
            scroll.OnValueChanged.AddListener(OnScroll);
        }
        else
        {
            Context.Log.Error($"{GetType().Name} '{Name}' has no ScrollRect on its object.", this);
        }

        if (Content is { } content)
        {
            content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 0.5f);
        }

        RefreshBorders();
    }

    protected override void OnDestroy()
    {
        if (IsAlive(m_scrollRect))
        {
            m_scrollRect.OnValueChanged.RemoveListener(OnScroll);
        }
    }

    /// <summary>The borders follow the cell size and the viewport at every reset, not only at creation.</summary>
    protected void RefreshBorders()
    {
        leftBorder = -m_cellSize.X;
        rightBorder = ViewSize.X;
    }

    /// <summary>
    /// The layout of a reset: the window (with one spare column when the data needs more than fit), the pages in
    /// paging mode, the content's size; the list goes back to its start. No refresh callback runs.
    /// </summary>
    protected void LayOut()
    {
        RequireContent();
        _ = TempletCell ?? throw Missing(TemplateName);
        RefreshBorders();
        var count = Math.Max(0, dataCount);
        var rows = Math.Max(1, m_row);
        var columns = Math.Max(1, m_column);
        minIndex = 1;
        maxIndex = m_column;
        totalColumn = m_column;
        var needed = (count + rows - 1) / rows;
        if (m_column < needed)
        {
            totalColumn = needed;
            if (Paging)
            {
                var pageTotal = (count + (rows * columns) - 1) / (rows * columns);
                totalColumn = pageTotal * columns;
                SetPage(pageTotal);
            }

            maxIndex = m_column + 1;
            SetColumnItem(m_column + 1);
        }
        else if (Paging)
        {
            SetColumnItem(m_column);
            SetPage(1);
        }
        else
        {
            SetColumnItem(needed);
        }

        SetContentSize();
        HorizontalPosition = 0f;
        lastPos = 0f;
    }

    protected override ColumnItem CreateLine(int line) => CreateItem(line);

    /// <summary>A new column of <c>m_row</c> cells with the list's callbacks, initialised.</summary>
    protected virtual ColumnItem CreateItem(int column)
    {
        var (container, cells) = BuildLine(m_row, i => new Vector2(0f, -(m_spacing.Y + m_cellSize.Y) * i));
        var line = new ColumnItem(container, cells);
        CopyHandles(line);
        line.SetSize(new Vector2(m_cellSize.X, (m_cellSize.Y * m_row) + (m_spacing.Y * Math.Max(0, m_row - 1))));
        PrepareNewLine(line, column);
        line.Init();
        return line;
    }

    /// <summary>Runs on a new line before its cells' init callback.</summary>
    protected virtual void PrepareNewLine(ColumnItem line, int column)
    {
    }

    /// <summary>
    /// Recycling on every move of the content: moving on, a column wholly left of the viewport goes after the
    /// last one; moving back, one wholly right of it goes before the first. A move that leaves the whole window
    /// behind (a jump, a fast fling) places the window where the viewport is instead, in one step. The position is
    /// remembered after every event, also one that met an end, so that the next move's direction is read right.
    /// </summary>
    protected virtual void OnScroll(Vector2 position)
    {
        if (activeItems.Count == 0 || !IsAlive(m_content))
        {
            lastPos = position.X;
            return;
        }

        var x = m_content.AnchoredPosition.X;
        if (Reseat(x))
        {
            lastPos = position.X;
            return;
        }

        if (position.X - lastPos > 0f)
        {
            foreach (var line in activeItems)
            {
                if (maxIndex >= totalColumn)
                {
                    break;
                }

                if (x + line.rect.AnchoredPosition.X < leftBorder)
                {
                    minIndex++;
                    maxIndex++;
                    Move(line, maxIndex);
                }
            }
        }
        else
        {
            foreach (var line in activeItems)
            {
                if (minIndex <= 1)
                {
                    break;
                }

                if (x + line.rect.AnchoredPosition.X > rightBorder)
                {
                    minIndex--;
                    maxIndex--;
                    Move(line, minIndex);
                }
            }
        }

        lastPos = position.X;
    }

    /// <summary>Per-frame paging: the content is drawn towards the target page while no drag holds it.</summary>
    protected void DrawTowardsTarget(float factor)
    {
        if (pages is { Length: >= 2 } && !isDrag)
        {
            var current = HorizontalPosition;
            HorizontalPosition = current + ((targethorizontal - current) * Math.Clamp(factor, 0f, 1f));
        }
    }

    protected void RequirePage(int pageIndex)
    {
        if (pages is null || pageIndex < 0 || pageIndex >= pages.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(pageIndex), pageIndex, $"{GetType().Name} has {pages?.Length ?? 0} pages.");
        }
    }

    private static bool IsPrimary(PointerEventData? eventData) => eventData is null || eventData.Button == MouseButton.Left;

    private void Move(ColumnItem line, int column)
    {
        line.SetPosition(CalItemPos(column));
        line.SetDataIndex(column);
        line.Reflash();
    }

    // The first column the viewport shows, kept so that the window stays inside the columns.
    private bool Reseat(float contentX)
    {
        var lines = activeItems.Count;
        var pitch = Pitch.X;
        if (pitch <= 0f || totalColumn <= lines)
        {
            return false;
        }

        var first = (int)MathF.Floor((-contentX - m_padding.left) / pitch) + 1;
        first = Math.Clamp(first, 1, totalColumn - lines + 1);
        if (first <= maxIndex && first + lines - 1 >= minIndex)
        {
            return false;
        }

        minIndex = first;
        maxIndex = first + lines - 1;
        for (var i = 0; i < lines; i++)
        {
            Move(activeItems[i], first + i);
        }

        return true;
    }
}
