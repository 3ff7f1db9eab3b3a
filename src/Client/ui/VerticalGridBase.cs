using System.Numerics;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The vertical grid lists: rows of <see cref="GridLoopScrollBase{TLine}.m_column"/> cells numbered row by row,
/// <see cref="GridLoopScrollBase{TLine}.m_row"/> of them fitting the viewport. A reset always rebuilds and then
/// refreshes every cell.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class VerticalGridBase : GridLoopScrollBase<RowItem>
{
    public const string ViewportName = "ViewPort";

    /// <summary>Stored for scripts; the vertical grids do not snap.</summary>
    [ScriptMember]
    public float smooting = GridPaging.DefaultSmoothing;

    /// <summary>A row whose top is above this (relative to the viewport's top) lies wholly above the viewport.</summary>
    public float upBorder;

    public float bottomBorder;

    public int totalRow;

    public bool bIsInit;

    protected override string ViewportPath => ViewportName;

    /// <summary>A row whose top is below this lies wholly below the viewport.</summary>
    protected abstract float BottomLimit { get; }

    protected float VerticalPosition
    {
        get => ScrollRect is { } scroll ? scroll.VerticalNormalizedPosition : 0f;
        set
        {
            if (ScrollRect is { } scroll)
            {
                scroll.VerticalNormalizedPosition = value;
            }
        }
    }

    /// <summary>Starts listening to the scroll rect; runs once.</summary>
    [ScriptMember]
    public void Init()
    {
        if (bIsInit)
        {
            return;
        }

        bIsInit = true;
        RequireScrollRect().OnValueChanged.AddListener(OnScroll);
        var content = RequireContent();
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0.5f, 1f);
        RefreshBorders();
    }

    /// <summary>Rebuilds the window for <paramref name="count"/> entries and refreshes every cell.</summary>
    public override void ResetScroll(int count)
    {
        dataCount = count;
        LayOut();
        ReflashLines();
    }

    [ScriptMember]
    public void Reflash() => ReflashLines();

    /// <summary>Where row <paramref name="row"/> (1-based) sits in the content.</summary>
    public Vector2 RowPosition(int row) => new(m_padding.left, -(m_padding.top + (Pitch.Y * (row - 1))));

    protected override void OnDestroy()
    {
        if (bIsInit && IsAlive(m_scrollRect))
        {
            m_scrollRect.OnValueChanged.RemoveListener(OnScroll);
        }
    }

    /// <summary>The borders follow the cell size and the viewport at every reset, not only at set-up.</summary>
    protected virtual void RefreshBorders() => upBorder = m_cellSize.Y;

    /// <summary>The <c>maxIndex</c> of a reset that takes <paramref name="lines"/> rows.</summary>
    protected abstract int WindowEnd(int lines);

    protected override RowItem CreateLine(int line)
    {
        var (container, cells) = BuildLine(m_column, i => new Vector2((m_spacing.X + m_cellSize.X) * i, 0f));
        var row = new RowItem(container, cells);
        CopyHandles(row);
        row.SetSize(new Vector2((m_cellSize.X * m_column) + (m_spacing.X * Math.Max(0, m_column - 1)), m_cellSize.Y));
        row.Init();
        return row;
    }

    protected void Move(RowItem line, int row)
    {
        line.SetPosition(RowPosition(row));
        line.SetDataIndex(row);
        line.Reflash();
    }

    /// <summary>
    /// Recycling on every move of the content: moving down the list, a row wholly above the viewport goes after the
    /// last one; moving up, one wholly below it goes before the first. A move that leaves the whole window behind
    /// places the window where the viewport is, in one step.
    /// </summary>
    protected void OnScroll(Vector2 position)
    {
        if (!IsAlive(m_content))
        {
            return;
        }

        var height = m_content.SizeDelta.Y;
        var view = ViewSize.Y;
        var y = m_content.AnchoredPosition.Y;

        // The whole content more than a viewport above the viewport, as after a shrink: send it to its end.
        if (height - y <= -view && height != 0f)
        {
            VerticalPosition = MathF.Min(1f, 1f - ((height + view) / height));
            return;
        }

        if (activeItems.Count == 0 || Reseat(y))
        {
            lastPos = position.Y;
            return;
        }

        if (position.Y - lastPos > 0f)
        {
            foreach (var line in activeItems)
            {
                if (minIndex <= 1)
                {
                    break;
                }

                if (y + line.rect.AnchoredPosition.Y < BottomLimit)
                {
                    minIndex--;
                    maxIndex--;
                    Move(line, minIndex);
                }
            }
        }
        else
        {
            foreach (var line in activeItems)
            {
                if (maxIndex >= totalRow)
                {
                    break;
                }

                if (y + line.rect.AnchoredPosition.Y > upBorder)
                {
                    minIndex++;
                    maxIndex++;
                    Move(line, maxIndex);
                }
            }
        }

        lastPos = position.Y;
    }

    private void LayOut()
    {
        var content = RequireContent();
        _ = TempletCell ?? throw Missing(TemplateName);
        RefreshBorders();
        var count = Math.Max(0, dataCount);
        var columns = Math.Max(1, m_column);
        minIndex = 1;
        totalRow = (count + columns - 1) / columns;
        var lines = totalRow > m_row ? m_row + 1 : totalRow;
        maxIndex = WindowEnd(lines);
        ReturnActiveLines();
        for (var w = 1; w <= lines; w++)
        {
            var line = GetItemFromPool(w);
            line.SetDataIndex(w);
            line.SetPosition(RowPosition(w));
            activeItems.Add(line);
            line.Show();
        }

        content.SizeDelta = new Vector2(
            m_padding.left + m_padding.right + (m_cellSize.X * m_column) + (m_spacing.X * Math.Max(0, m_column - 1)),
            m_padding.top + m_padding.bottom + (m_cellSize.Y * totalRow) + (m_spacing.Y * Math.Max(0, totalRow - 1)));
        VerticalPosition = 1f;
        lastPos = 1f;
    }

    private bool Reseat(float contentY)
    {
        var lines = activeItems.Count;
        var pitch = Pitch.Y;
        if (pitch <= 0f || totalRow <= lines)
        {
            return false;
        }

        var first = Math.Clamp((int)MathF.Floor((contentY - m_padding.top) / pitch) + 1, 1, totalRow - lines + 1);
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
