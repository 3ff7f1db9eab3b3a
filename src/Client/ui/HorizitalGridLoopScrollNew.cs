using System.Numerics;
using Waystone.Client.Util;
using Waystone.Engine.Input;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The horizontal grid list with a fixed ring of <see cref="m_view_column"/> columns made once by
/// <see cref="InitAll"/>: a reset keeps the current page, <see cref="ChangeToPageImmediately"/> jumps without
/// animation (recycling waits for the next frame), page turns are reported to <see cref="PageChangeHandle"/>, and
/// the per-frame step drives recycling from where the content is. Scripts refresh with <see cref="ReflashAll"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("HorizitalGridLoopScrollNew")]
public sealed class HorizitalGridLoopScrollNew : HorizitalGridBase
{
    /// <summary>Snapping rate, per second.</summary>
    public float speed = GridPaging.DefaultSpeed;

    public ScrollPageMarkCS? marks;

    /// <summary>The number of column lines.</summary>
    public int m_view_column = 1;

    /// <summary>Told the page (0-based) on every turn, before <see cref="HorizitalGridBase.cur_page"/> changes.</summary>
    [ScriptMember]
    public Action<int>? PageChangeHandle;

    /// <summary>The lines, in the order they sit.</summary>
    public LoopLink<ColumnItem> itemLink = new();

    /// <summary>The column the next line made starts at.</summary>
    public int count = 1;

    /// <summary>Recycling waits: set by a jump, cleared by the next frame or drag.</summary>
    public bool a;

    public Vector2 scrollPos;

    private bool _made;

    [ScriptMember("speed")]
    public float Speed
    {
        get => speed;
        set => speed = value;
    }

    [ScriptMember("marks")]
    public ScrollPageMarkCS? Marks
    {
        get => marks;
        set => marks = value;
    }

    [ScriptMember("view_column")]
    public int ViewColumn
    {
        get => m_view_column;
        set => m_view_column = Math.Max(0, value);
    }

    /// <summary>Makes the <see cref="m_view_column"/> lines; once.</summary>
    [ScriptMember]
    public void InitAll()
    {
        if (_made)
        {
            return;
        }

        _made = true;
        for (var i = 0; i < m_view_column; i++)
        {
            var line = CreateItem(count);
            line.SetPosition(new Vector2(m_spacing.X + (Pitch.X * i), 0f));
            itemLink.Append(line);
        }
    }

    [ScriptMember]
    public void ReflashAll()
    {
        for (var i = 0; i < itemLink.GetLength(); i++)
        {
            itemLink.GetItem(i).Reflash();
        }
    }

    /// <summary>A new count lays the content out again and jumps back to the current page (or the last one left).</summary>
    public override void ResetScroll(int count)
    {
        if (count == dataCount)
        {
            return;
        }

        dataCount = count;
        RequireContent();
        RefreshBorders();
        var entries = Math.Max(0, dataCount);
        var rows = Math.Max(1, m_row);
        var columns = Math.Max(1, m_column);
        minIndex = 1;
        maxIndex = m_column;
        totalColumn = m_column;
        var needed = (entries + rows - 1) / rows;
        if (m_column < needed)
        {
            totalColumn = needed;
            if (Paging)
            {
                var pageTotal = (entries + (rows * columns) - 1) / (rows * columns);
                totalColumn = pageTotal * columns;
                SetPage(pageTotal);
            }

            maxIndex = m_column + 1;
        }
        else if (Paging)
        {
            // The pages of a longer list must not outlive it.
            SetPage(1);
        }

        SetContentSize();
        ChangeToPageImmediately(cur_page);
    }

    /// <summary>Jumps to page <paramref name="page"/> (the last one when it is past it) without animation.</summary>
    [ScriptMember]
    public void ChangeToPageImmediately(int page)
    {
        if (pages is not { Length: > 0 })
        {
            return;
        }

        page = Math.Clamp(page, 0, page_count - 1);
        cur_page = page;
        minIndex = (m_column * page) + 1;
        maxIndex = (m_column * page) + m_column + 1;
        HorizontalPosition = pages[page];
        targethorizontal = pages[page];
        CheakPos();
        if (IsAlive(marks))
        {
            marks.ChangeToPage(page);
        }

        a = true;
    }

    /// <summary>The lines take their columns from <see cref="GridLoopScrollBase{TLine}.minIndex"/> on, in ring order; nothing is refreshed.</summary>
    public void CheakPos()
    {
        for (var i = 0; i < itemLink.GetLength(); i++)
        {
            var line = itemLink.GetItem(i);
            line.SetPosition(CalItemPos(minIndex + i));
            line.SetDataIndex(minIndex + i);
        }
    }

    /// <summary>The pages and the marks; the position and the current page stay.</summary>
    public override void SetPage(int page_count)
    {
        if (page_count <= 0)
        {
            return;
        }

        this.page_count = page_count;
        pages = PageTable.Build(page_count);
        if (IsAlive(marks))
        {
            marks.SetTotalPage(page_count);
        }
    }

    public override void ChangeToPage(int pageIndex)
    {
        RequirePage(pageIndex);
        targethorizontal = pages![pageIndex];
        PageChangeHandle?.Invoke(pageIndex);
        cur_page = pageIndex;
        if (IsAlive(marks))
        {
            marks.ChangeToPage(pageIndex);
        }
    }

    public override void OnBeginDrag(PointerEventData? eventData)
    {
        if (Paging && (eventData is null || eventData.Button == MouseButton.Left))
        {
            lastPos = HorizontalPosition;
            isDrag = true;
            a = false;
        }
    }

    protected override ColumnItem CreateItem(int column)
    {
        var (container, cells) = BuildLine(m_row, i => new Vector2(0f, -(m_spacing.Y + m_cellSize.Y) * i));
        var line = new ColumnItem(container, cells)
        {
            data_index_spacing = m_rankType == RankType.Vertical ? 1 : m_column,
        };
        CopyHandles(line);
        line.SetSize(new Vector2(m_cellSize.X, (m_cellSize.Y * m_row) + (m_spacing.Y * Math.Max(0, m_row - 1))));
        line.SetDataIndex(count);
        count++;
        line.Init();
        return line;
    }

    /// <summary>Recycling through the ring: on, the first line goes after the last; back, the last before the first.</summary>
    protected override void OnScroll(Vector2 position)
    {
        var lines = itemLink.GetLength();
        if (a || position.X < 0f || position.X > 1f || lines == 0 || !IsAlive(m_content))
        {
            return;
        }

        var x = m_content.AnchoredPosition.X;
        if (position.X - lastPos > 0f)
        {
            for (var moved = 0; moved < lines; moved++)
            {
                var line = itemLink.GetItem(0);
                if (maxIndex >= totalColumn || x + line.rect.AnchoredPosition.X >= leftBorder)
                {
                    break;
                }

                var end = maxIndex;
                minIndex++;
                maxIndex = end + 1;
                line.SetPosition(new Vector2(m_padding.left + (Pitch.X * end), -m_padding.top));
                line.SetDataIndex(end + 1);
                line.Reflash();
                itemLink.Delete(0);
                itemLink.Append(line);
            }
        }
        else
        {
            for (var moved = 0; moved < lines && minIndex > 1; moved++)
            {
                var line = itemLink.GetItem(lines - 1);
                if (x + line.rect.AnchoredPosition.X <= rightBorder)
                {
                    break;
                }

                var start = minIndex;
                minIndex = start - 1;
                maxIndex--;
                line.SetPosition(new Vector2(m_padding.left + (Pitch.X * (start - 2)), -m_padding.top));
                line.SetDataIndex(start - 1);
                line.Reflash();
                itemLink.Delete(lines - 1);
                itemLink.Insert(line, 0);
            }
        }

        lastPos = position.X;
    }

    protected override void Update()
    {
        if (pages is not { Length: >= 2 } || isDrag || !IsAlive(m_content))
        {
            return;
        }

        DrawTowardsTarget(Context.Time.UnscaledDeltaTime * speed);
        var scrollable = (page_count - 1) / (float)page_count * m_content.SizeDelta.X;
        scrollPos.X = scrollable > 0f ? -m_content.AnchoredPosition.X / scrollable : 0f;
        a = false;
        OnScroll(scrollPos);
    }
}
