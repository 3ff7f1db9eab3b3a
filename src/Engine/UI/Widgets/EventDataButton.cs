using Waystone.Engine.UI.Events;

namespace Waystone.Engine.UI.Widgets;

/// <summary>A button whose click handler is one callback slot that receives the click's pointer data.</summary>
public sealed class EventDataButton : Button
{
    /// <summary>The click handler; empty slots are skipped. A submit passes no pointer data and does not call it.</summary>
    public Action<PointerEventData>? OnClickData { get; set; }

    protected override void Press(PointerEventData? eventData)
    {
        base.Press(eventData);
        if (eventData is not null)
        {
            OnClickData?.Invoke(eventData);
        }
    }
}
