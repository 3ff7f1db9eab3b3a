using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A press held for <see cref="durationThreshold"/> seconds of game time calls <see cref="longPressLuaFuncName"/>(<c>_paramsLong</c>)
/// (and <see cref="longPressAction"/>) once, and then no click follows; a shorter press clicks with
/// <see cref="BindingEvent.luaFuncName"/>(<c>_params</c>). Leaving the object cancels the long press of that press.
/// </summary>
/// <remarks>
/// Main thread. A press released exactly at the threshold is a long press: the release fires it when the frame's
/// update had no chance to, so every press ends as exactly one of the two.
/// </remarks>
[ScriptClass("LongPressEventTrigger")]
public sealed class LongPressEventTrigger : BindingEvent, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>Not used.</summary>
    public Button? button;

    public float durationThreshold = 1f;
    public bool isPointerDown;
    public bool longPressTriggered;
    public bool isLong;

    /// <summary>Game time of the press, in seconds.</summary>
    public float timePressStarted;

    public string? longPressLuaFuncName;
    public string? _paramsLong;

    /// <summary>Called with the long press besides the named function (what <see cref="EventTriggerAssist.SetLongPressEvent"/> gives).</summary>
    public Action? longPressAction;

    private double _pressedAt;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressedAt = Now;
        timePressStarted = (float)_pressedAt;
        isPointerDown = true;
        longPressTriggered = true;

        // Each press decides for itself; what the last one was does not carry over.
        isLong = false;
    }

    public void OnPointerExit(PointerEventData eventData) => isPointerDown = false;

    public void OnPointerUp(PointerEventData eventData)
    {
        if (isPointerDown && longPressTriggered && Reached(Now - _pressedAt, durationThreshold))
        {
            FireLongPress();
        }

        isPointerDown = false;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!isLong)
        {
            CallWindow(luaFuncName, _params);
        }
    }

    protected override void Update()
    {
        if (isPointerDown && longPressTriggered && Reached(Now - _pressedAt, durationThreshold))
        {
            FireLongPress();
        }
    }

    private void FireLongPress()
    {
        isLong = true;
        isPointerDown = false;
        longPressTriggered = false;
        CallWindow(longPressLuaFuncName, _paramsLong);
        longPressAction?.Invoke();
    }
}
