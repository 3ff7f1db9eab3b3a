using Waystone.Client.Core;
using Waystone.Engine.Objects;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// An input field's every change to <see cref="luaFuncNameChanged"/>(text, <see cref="@params"/>), then to
/// <see cref="luaFuncNameChange"/>(text, params), on the <see cref="window"/> the scene set (no lookup).
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("UIInputBindingEvent")]
public sealed class UIInputBindingEvent : Behaviour
{
    public UIBridingClass? window;
    public string? luaFuncNameChanged;
    public string? luaFuncNameChange;
    public string? @params;
    public InputField? input;

    protected override void Awake()
    {
        input = GetComponent<InputField>();
        if (input is null)
        {
            return;
        }

        input.OnValueChanged.AddListener(text => Call(luaFuncNameChanged, text));
        input.OnValueChanged.AddListener(text => Call(luaFuncNameChange, text));
    }

    protected override void OnDestroy()
    {
        if (IsAlive(input))
        {
            input.OnValueChanged.RemoveAllListeners();
        }
    }

    private void Call(string? name, string text)
    {
        if (!string.IsNullOrEmpty(name) && IsAlive(window))
        {
            LuaTableExtend.CallSelf(window.luaTable, name, text, @params);
        }
    }
}
