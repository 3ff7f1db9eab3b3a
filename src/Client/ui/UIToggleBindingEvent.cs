using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A toggle's new state to <see cref="BindingEvent.luaFuncName"/>(isOn, <c>_params</c>), from the first of these on the
/// same object: an extended toggle, a toggle, or a <see cref="QuorelToggle"/> (whose one callback it takes over).
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UIToggleBindingEvent")]
public sealed class UIToggleBindingEvent : BindingEvent
{
    public Toggle? toggle;
    public ToggleEx? toggleEx;
    public QuorelToggle? quorelToggle;

    private Action<bool>? _forward;

    protected override void Awake()
    {
        _forward = isOn => CallWindow(luaFuncName, isOn, _params);

        // An extended toggle is a toggle too: it is subscribed once, as the extended one.
        if (GetComponent<ToggleEx>() is { } ex)
        {
            toggleEx = ex;
            ex.OnValueChanged.AddListener(_forward);
        }
        else if (GetComponent<Toggle>() is { } plain)
        {
            toggle = plain;
            plain.OnValueChanged.AddListener(_forward);
        }
        else if (GetComponent<QuorelToggle>() is { } quorel)
        {
            quorelToggle = quorel;
            quorel.onValueChanged = _forward;
        }
    }

    protected override void OnDestroy()
    {
        if (_forward is null)
        {
            return;
        }

        if (IsAlive(toggle))
        {
            toggle.OnValueChanged.RemoveListener(_forward);
        }

        if (IsAlive(toggleEx))
        {
            toggleEx.OnValueChanged.RemoveListener(_forward);
        }

        if (IsAlive(quorelToggle) && ReferenceEquals(quorelToggle.onValueChanged, _forward))
        {
            quorelToggle.onValueChanged = null;
        }
    }
}
