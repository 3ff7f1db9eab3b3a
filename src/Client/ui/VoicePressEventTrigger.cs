using Waystone.Engine.UI.Events;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A press held for <see cref="durationThreshold"/> seconds of game time starts (<see cref="OnPressStartLuaFunc"/>) and its
/// release ends it (<see cref="OnPressEndLuaFunc"/>); a shorter press is a click (<see cref="OnPointerClickLuaFunc"/>).
/// Sliding off or back while pressed calls <see cref="OnPointerExitLuaFunc"/> or <see cref="OnPointerEnterLuaFunc"/>. All with <c>_params</c>.
/// </summary>
/// <remarks>
/// Main thread. A release in the frame the threshold is reached (before the frame's update could start the press)
/// starts it first and then ends it, so an end never comes without its start.
/// </remarks>
[ScriptClass("VoicePressEventTrigger")]
public sealed class VoicePressEventTrigger : BindingEvent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public const float DefaultThreshold = 0.2f;

    public string? OnPointerClickLuaFunc;
    public string? OnPressStartLuaFunc;
    public string? OnPressEndLuaFunc;
    public string? OnPointerEnterLuaFunc;
    public string? OnPointerExitLuaFunc;
    public bool isPointerDown;
    public bool longPressTriggered;
    public float durationThreshold = DefaultThreshold;

    /// <summary>Game time of the press, in seconds.</summary>
    public float timePressStarted;

    private double _pressedAt;
    private bool _started;

    public void OnPointerDown(PointerEventData eventData)
    {
        _pressedAt = Now;
        timePressStarted = (float)_pressedAt;
        isPointerDown = true;
        longPressTriggered = true;
        _started = false;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var wasDown = isPointerDown;
        isPointerDown = false;
        longPressTriggered = false;
        if (!wasDown)
        {
            return;
        }

        if (Reached(Now - _pressedAt, durationThreshold))
        {
            if (!_started)
            {
                BeginPress();
            }

            OnLongPressEnd();
        }
        else
        {
            OnClick();
        }
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (isPointerDown)
        {
            CallWindow(OnPointerEnterLuaFunc, _params);
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (isPointerDown)
        {
            CallWindow(OnPointerExitLuaFunc, _params);
        }
    }

    public void OnLongPressStart() => CallWindow(OnPressStartLuaFunc, _params);

    public void OnLongPressEnd() => CallWindow(OnPressEndLuaFunc, _params);

    public void OnClick() => CallWindow(OnPointerClickLuaFunc, _params);

    protected override void Update()
    {
        if (isPointerDown && longPressTriggered && Reached(Now - _pressedAt, durationThreshold))
        {
            BeginPress();
        }
    }

    private void BeginPress()
    {
        _started = true;
        longPressTriggered = false;
        OnLongPressStart();
    }
}
