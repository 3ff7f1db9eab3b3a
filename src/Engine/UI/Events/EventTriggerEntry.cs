namespace Waystone.Engine.UI.Events;

/// <summary>One event type of an event trigger and what it calls.</summary>
public sealed class EventTriggerEntry
{
    public EventTriggerType EventId { get; set; }

    public UIEvent<BaseEventData> Callback { get; } = new();
}
