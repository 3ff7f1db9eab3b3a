/*
 * Hands one delegate to the event-data button in Awake, adding the button if the object has none,
 * and takes it back in OnDestroy.
 */
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>The event-data button's click to <see cref="BindingEvent.luaFuncName"/>(pointer data, <c>_params</c>), then to the sound function.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UIButtonEventDataBindingEvent")]
public sealed class UIButtonEventDataBindingEvent : BindingEvent
{
    public EventDataButton? button;

    private Action<PointerEventData>? _forward;

    protected override void Awake()
    {
        button = GetComponent<EventDataButton>() ?? SceneObject.AddComponent<EventDataButton>();
        // The function names and parameters are read at each click, so values changed after Awake
        // take effect.
        _forward = data =>
        {
            CallWindow(luaFuncName, data, _params);
            CallWindow(luaPlayAudioFuncName, _audioid);
        };
        button.OnClickData = _forward;
    }

    protected override void OnDestroy()
    {
        // Another handler may have replaced this delegate since Awake; that one is left in place.
        if (IsAlive(button) && ReferenceEquals(button.OnClickData, _forward))
        {
            button.OnClickData = null;
        }
    }
}
