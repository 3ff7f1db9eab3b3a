using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Attaches script callbacks to any object's event trigger (added when missing), by event type number
/// (<see cref="EventTriggerType"/>: 0 pointer enter … 16 cancel), and adds the long-press and drop components.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("EventTriggerAssist")]
public static class EventTriggerAssist
{
    /// <summary>Horizontal drag: one callback for the whole drag, with its whole displacement, at its end.</summary>
    public const int DragReportAtEnd = 1;

    /// <summary>Horizontal drag: the displacement since the last drag event, on every one.</summary>
    public const int DragReportEachEvent = 0;

    private const int LastEventType = (int)EventTriggerType.Cancel;

    /// <summary>
    /// An entry for <paramref name="type"/> that passes the event data to <paramref name="action"/>, appended to the
    /// trigger's entries (emptied first when <paramref name="isClear"/>).
    /// </summary>
    [ScriptMember]
    public static void SetEvent(SceneObject obj, int type, Action<BaseEventData>? action, bool isClear)
    {
        var trigger = TriggerOf(obj);
        var kind = Kind(type);
        if (isClear)
        {
            foreach (var entry in trigger.Triggers)
            {
                entry.Callback.RemoveAllListeners();
            }

            trigger.Triggers.Clear();
        }

        Append(trigger, kind, data => action?.Invoke(data));
    }

    [ScriptMember]
    public static void SetEventBackData(SceneObject obj, int type, Action<BaseEventData>? action) => SetEvent(obj, type, action, false);

    /// <summary>An entry that passes the object itself to <paramref name="action"/>.</summary>
    [ScriptMember]
    public static void SetObjEvent(SceneObject obj, int type, Action<SceneObject>? action) =>
        Append(TriggerOf(obj), Kind(type), _ => action?.Invoke(obj));

    [ScriptMember]
    public static void SetSingleClickEvent(SceneObject obj, int type, Action? callback) =>
        Append(TriggerOf(obj), Kind(type), _ => callback?.Invoke());

    /// <summary>Replaces every entry of <paramref name="type"/> with one passing pointer data (other data passes nothing).</summary>
    [ScriptMember]
    public static EventTrigger SetTriggerEvent(SceneObject obj, int type, Action<PointerEventData>? action)
    {
        var trigger = TriggerOf(obj);
        var kind = Kind(type);
        trigger.Triggers.RemoveAll(entry => entry.EventId == kind);
        Append(trigger, kind, data =>
        {
            if (data is PointerEventData pointer)
            {
                action?.Invoke(pointer);
            }
        });
        return trigger;
    }

    /// <summary>
    /// Reports a horizontal drag to <paramref name="action"/> (the one callback of the program: the last call wins):
    /// with <see cref="DragReportAtEnd"/> the whole displacement once at the end, with <see cref="DragReportEachEvent"/>
    /// the step since the last drag event on each one; other kinds only mark where the drag began.
    /// </summary>
    [ScriptMember]
    public static void SetHorizontalDragEvent(SceneObject obj, int dragType, Action<Vector2>? action)
    {
        var trigger = TriggerOf(obj);
        var shared = ClientServices.Of(obj.Context).TriggerAssist;
        shared.callback = action;
        Append(trigger, EventTriggerType.BeginDrag, data =>
        {
            if (data is PointerEventData pointer)
            {
                shared.startPoint = pointer.Position;
            }
        });
        if (dragType == DragReportAtEnd)
        {
            Append(trigger, EventTriggerType.EndDrag, data => Report(shared, data, moveStart: false));
        }
        else if (dragType == DragReportEachEvent)
        {
            Append(trigger, EventTriggerType.Drag, data => Report(shared, data, moveStart: true));
        }
    }

    /// <summary>Adds a long-press component that calls <paramref name="longPressAction"/> after <paramref name="triggerTime"/> seconds.</summary>
    [ScriptMember]
    public static void SetLongPressEvent(SceneObject obj, Action? longPressAction, float triggerTime)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var trigger = obj.AddComponent<LongPressEventTrigger>();
        trigger.durationThreshold = triggerTime;
        trigger.longPressAction = longPressAction;
    }

    [ScriptMember]
    public static void SetDropEvent(SceneObject obj, Action? dropAction)
    {
        ArgumentNullException.ThrowIfNull(obj);
        obj.AddComponent<DropTrigger>().dropAction = dropAction;
    }

    private static void Report(Shared shared, BaseEventData data, bool moveStart)
    {
        if (data is not PointerEventData pointer)
        {
            return;
        }

        shared.offPos = pointer.Position - shared.startPoint;
        shared.callback?.Invoke(shared.offPos);
        if (moveStart)
        {
            shared.startPoint = pointer.Position;
        }
    }

    private static EventTrigger TriggerOf(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
    }

    private static EventTriggerType Kind(int type) =>
        type is >= 0 and <= LastEventType
            ? (EventTriggerType)type
            : throw new ArgumentOutOfRangeException(nameof(type), type, $"An event type is a number from 0 to {LastEventType}.");

    private static void Append(EventTrigger trigger, EventTriggerType kind, Action<BaseEventData> callback)
    {
        var entry = new EventTriggerEntry { EventId = kind };
        entry.Callback.AddListener(callback);
        trigger.Triggers.Add(entry);
    }

    /// <summary>The horizontal-drag helper's values, one set per client.</summary>
    internal sealed class Shared
    {
        public Vector2 startPoint;
        public Vector2 offPos;
        public Action<Vector2>? callback;
    }
}
