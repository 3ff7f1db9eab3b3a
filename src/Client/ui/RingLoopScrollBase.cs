using Waystone.Client.Util;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The vertical single-line loop lists that recycle the cells their content already has, kept in a ring in the
/// order they sit (the ring's first cell holds the lowest data index), numbered from 1. They never create cells.
/// </summary>
/// <remarks>Main thread.</remarks>
public abstract class RingLoopScrollBase : LoopScrollBase
{
    /// <summary>The cells, in the order they sit.</summary>
    public LoopLink<LoopScrollItem> itemLink = new();

    /// <summary>A cell past this border at the end where the list comes from goes to the other end.</summary>
    public float upBorder;

    /// <summary>A cell past this border at the end where the list goes goes to the other end.</summary>
    public float downBorder;

    /// <summary>The script's init callback for every cell, in ring order.</summary>
    [ScriptMember]
    public void Init()
    {
        var handle = ItemInitHandle;
        if (handle is null)
        {
            return;
        }

        for (var i = 0; i < itemLink.GetLength(); i++)
        {
            var cell = itemLink.GetItem(i);
            if (cell.IsAlive)
            {
                handle(cell);
            }
        }
    }

    /// <summary>Lays the ring out for <paramref name="dataCount"/> entries and refreshes every cell.</summary>
    [ScriptMember]
    public abstract void ReSetScroll(int dataCount);

    protected override void OnDestroy()
    {
        if (IsAlive(scrollRect))
        {
            scrollRect.OnValueChanged.RemoveListener(OnScroll);
        }
    }

    /// <summary>Wraps the content's children that <paramref name="take"/> accepts, in order, numbering them from 1.</summary>
    protected void TakeChildren(Func<string, bool> take)
    {
        scrollRect?.OnValueChanged.AddListener(OnScroll);
        itemCount = 0;
        if (!IsAlive(content))
        {
            return;
        }

        for (var i = 0; i < content.ChildCount; i++)
        {
            var child = content.GetChild(i).SceneObject;
            if (take(child.Name))
            {
                itemCount++;
                itemLink.Append(new LoopScrollItem(child) { sort = itemCount });
            }
        }
    }

    protected abstract void OnScroll(System.Numerics.Vector2 position);

    protected LoopScrollItem First => itemLink.GetItem(0);

    protected LoopScrollItem Last => itemLink.GetItem(itemLink.GetLength() - 1);

    protected void MoveFirstToEnd()
    {
        var cell = First;
        itemLink.Delete(0);
        itemLink.Append(cell);
    }

    protected void MoveLastToFront()
    {
        var cell = Last;
        itemLink.Delete(itemLink.GetLength() - 1);
        itemLink.Insert(cell, 0);
    }

    /// <summary>
    /// When the data index at the viewport's start, <paramref name="firstInView"/>, lies outside the window, the
    /// whole ring moves there at once (clamped to the entries), each cell placed by <paramref name="place"/> and
    /// refreshed; true when it did.
    /// </summary>
    protected bool Reseat(int firstInView, Action<LoopScrollItem, int> place)
    {
        var cells = itemLink.GetLength();
        if (cells == 0 || dataCount <= cells)
        {
            return false;
        }

        var first = Math.Clamp(firstInView, 1, dataCount - cells + 1);
        if (first <= maxIndex && first + cells - 1 >= minIndex)
        {
            return false;
        }

        minIndex = first;
        maxIndex = first + cells - 1;
        for (var i = 0; i < cells; i++)
        {
            var cell = itemLink.GetItem(i);
            place(cell, first + i);
            cell.dataIndex = first + i;
            ItemReflashHandle?.Invoke(cell);
        }

        return true;
    }
}
