using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>A dropdown's new index to <see cref="BindingEvent.luaFuncName"/>(index); its <see cref="options"/> are added when it is created.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UIDropDownBindingEvent")]
public sealed class UIDropDownBindingEvent : BindingEvent
{
    public Dropdown? dropdown;

    /// <summary>Option texts appended to the dropdown's when the component is created.</summary>
    public List<string> options = [];

    private Action<int>? _forward;

    protected override void Awake()
    {
        dropdown = GetComponent<Dropdown>();
        if (dropdown is null || options is null)
        {
            return;
        }

        dropdown.AddOptions(options);
        _forward = index => CallWindow(luaFuncName, index);
        dropdown.OnValueChanged.AddListener(_forward);
    }

    protected override void OnDestroy()
    {
        if (_forward is not null && IsAlive(dropdown))
        {
            dropdown.OnValueChanged.RemoveListener(_forward);
        }
    }
}
