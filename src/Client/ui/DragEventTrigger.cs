using Waystone.Engine.Objects;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// Press, drag and release to script callbacks; the release reports whether the press became a drag.
/// <see cref="endScale"/>, <see cref="duration"/> and <see cref="tw"/> are the scripts' own (a press effect they run).
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("DragEventTrigger")]
public sealed class DragEventTrigger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerDownHandler, IPointerUpHandler
{
    public const float DefaultEndScale = 0.8f;
    public const float DefaultDuration = 0.1f;

    [ScriptMember]
    public Action<PointerEventData>? OnBeginDragHandle;

    [ScriptMember]
    public Action<PointerEventData>? OnDragHandle;

    [ScriptMember]
    public Action<PointerEventData>? OnEndDragHandle;

    [ScriptMember]
    public Action<PointerEventData>? OnPointerDownHandle;

    /// <summary>Told true when the press became a drag.</summary>
    [ScriptMember]
    public Action<bool>? OnPointerUpHandle;

    [ScriptMember]
    public float endScale = DefaultEndScale;

    [ScriptMember]
    public float duration = DefaultDuration;

    [ScriptMember]
    public Tween? tw;

    [ScriptMember]
    public bool isMove;

    [ScriptMember]
    public void OnBeginDrag(PointerEventData eventData)
    {
        isMove = true;
        OnBeginDragHandle?.Invoke(eventData);
    }

    [ScriptMember]
    public void OnDrag(PointerEventData eventData) => OnDragHandle?.Invoke(eventData);

    [ScriptMember]
    public void OnEndDrag(PointerEventData eventData) => OnEndDragHandle?.Invoke(eventData);

    [ScriptMember]
    public void OnPointerDown(PointerEventData eventData)
    {
        isMove = false;
        OnPointerDownHandle?.Invoke(eventData);
    }

    [ScriptMember]
    public void OnPointerUp(PointerEventData eventData) => OnPointerUpHandle?.Invoke(isMove);
}
