using System.Numerics;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The vertical ring list: it recycles every child its content has, top to bottom, numbered from 1. A reset shows
/// all of them even when there are fewer entries; the refresh callback decides what the extra ones show.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("VerticalLoopScrollNew")]
public sealed class VerticalLoopScrollNew : RingLoopScrollBase
{
    public override void ReSetScroll(int dataCount)
    {
        var list = RequireContent();
        this.dataCount = Math.Max(0, dataCount);
        RefreshBorders();
        list.SizeDelta = ContentSize(vertical: true, this.dataCount);
        list.AnchoredPosition = Vector2.Zero;
        lastPos = 1f;
        for (var i = 0; i < itemLink.GetLength(); i++)
        {
            var cell = itemLink.GetItem(i);
            cell.dataIndex = i + 1;
            Place(cell, i + 1);
            cell.sort = i;
            cell.sceneObject?.SetActive(true);
            ItemReflashHandle?.Invoke(cell);
        }

        minIndex = 1;
        maxIndex = itemCount;
    }

    protected override void Awake()
    {
        FindStructure(new Vector2(0.5f, 1f), needTemplate: false);
        RefreshBorders();
        TakeChildren(static _ => true);
    }

    /// <summary>Moving back, the last cell goes before the first once it is wholly below the view; moving on, the first goes after the last once wholly above.</summary>
    protected override void OnScroll(Vector2 position)
    {
        var cells = itemLink.GetLength();
        if (!IsAlive(content) || cells == 0)
        {
            return;
        }

        var y = content.AnchoredPosition.Y;
        if (Reseat((int)MathF.Floor((y - top) / Pitch(true)) + 1, Place))
        {
            lastPos = position.Y;
            return;
        }

        for (var moved = 0; moved < cells; moved++)
        {
            if (position.Y - lastPos > 0f)
            {
                var cell = Last;
                if (minIndex < 2 || y + cell.rect!.AnchoredPosition.Y >= downBorder)
                {
                    break;
                }

                minIndex--;
                maxIndex--;
                Show(cell, minIndex);
                MoveLastToFront();
            }
            else
            {
                var cell = First;
                if (maxIndex >= dataCount || y + cell.rect!.AnchoredPosition.Y <= upBorder)
                {
                    break;
                }

                minIndex++;
                maxIndex++;
                Show(cell, maxIndex);
                MoveFirstToEnd();
            }
        }

        lastPos = position.Y;
    }

    private void RefreshBorders()
    {
        upBorder = itemHeight;
        downBorder = -ViewLength(true);
    }

    private void Place(LoopScrollItem cell, int index) => cell.rect!.AnchoredPosition = new Vector2(0f, -(top + (Pitch(true) * (index - 1))));

    private void Show(LoopScrollItem cell, int index)
    {
        Place(cell, index);
        cell.dataIndex = index;
        ItemReflashHandle?.Invoke(cell);
    }
}
