using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A button's click to <see cref="BindingEvent.luaFuncName"/>(<c>_params</c>), then to the sound function. Its
/// <see cref="OnPointerDown"/> and <see cref="OnPointerUp"/> are for scripts only (the event system does not call
/// them): down invokes <see cref="upevent"/> and up <see cref="downevent"/>, as the game's scripts expect.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UIButtonBindingEvent")]
public sealed class UIButtonBindingEvent : BindingEvent
{
    /// <summary>The button on the same object, added when there is none.</summary>
    public Button? button;

    [ScriptMember]
    public UpEvent? upevent;

    [ScriptMember]
    public DownEvent? downevent;

    private Action? _forward;

    public delegate void UpEvent();

    public delegate void DownEvent();

    [ScriptMember("UpEvent")]
    public static ScriptFunction? NewUpEvent(ScriptFunction? function) => function;

    [ScriptMember("DownEvent")]
    public static ScriptFunction? NewDownEvent(ScriptFunction? function) => function;

    [ScriptMember]
    public void OnPointerDown(PointerEventData? eventData) => upevent?.Invoke();

    [ScriptMember]
    public void OnPointerUp(PointerEventData? eventData) => downevent?.Invoke();

    protected override void Awake()
    {
        button = GetComponent<Button>() ?? SceneObject.AddComponent<Button>();
        _forward = () => CallClick(_params);
        button.OnClick.AddListener(_forward);
    }

    protected override void OnDestroy()
    {
        if (_forward is not null && IsAlive(button))
        {
            button.OnClick.RemoveListener(_forward);
        }
    }
}
