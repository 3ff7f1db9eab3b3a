using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// The vertical grid loop list that scripts set up with <see cref="VerticalGridBase.Init"/>, that measures its own
/// bottom border, reports drags, and can jump to a row (<see cref="SetContentPos"/>).
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("VerticalGridLoopScroll2")]
public sealed class VerticalGridLoopScroll2 : VerticalGridBase, IBeginDragHandler, IEndDragHandler
{
    [ScriptMember]
    public Action? BeginDragHandle;

    [ScriptMember]
    public Action? EndDragHandle;

    [ScriptMember("activeItems", Access = ScriptAccess.Read)]
    public RowItem[] ActiveItems => ActiveLines;

    protected override float BottomLimit => bottomBorder;

    [ScriptMember]
    public void OnBeginDrag(PointerEventData? eventData)
    {
        if (eventData is null || eventData.Button == MouseButton.Left)
        {
            BeginDragHandle?.Invoke();
        }
    }

    [ScriptMember]
    public void OnEndDrag(PointerEventData? eventData)
    {
        if (eventData is null || eventData.Button == MouseButton.Left)
        {
            EndDragHandle?.Invoke();
        }
    }

    /// <summary>Shows the rows from <paramref name="row"/> (1-based) on, or the last rows when it is too far down.</summary>
    [ScriptMember]
    public void SetContentPos(int row)
    {
        var content = RequireContent();
        var r = row >= totalRow - m_row ? totalRow - m_row : row;
        r = Math.Max(r, 1);
        minIndex = r;
        maxIndex = r + m_row;
        for (var i = 0; i < activeItems.Count; i++)
        {
            Move(activeItems[i], r + i);
        }

        var j = maxIndex == totalRow ? maxIndex - m_row : minIndex - 1;
        content.AnchoredPosition = new Vector2(0f, m_padding.top + (Pitch.Y * j));
        var divisor = totalRow - m_row;
        lastPos = divisor == 0 ? 0f : (totalRow + 1 - maxIndex) / divisor;
    }

    protected override void RefreshBorders()
    {
        base.RefreshBorders();
        bottomBorder = -ViewSize.Y;
    }

    protected override int WindowEnd(int lines) => totalRow > m_row ? m_row + 1 : m_row;
}
