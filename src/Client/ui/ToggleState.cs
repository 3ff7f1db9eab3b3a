/*
 * Start finds the toggle, paints the label for its current state and subscribes, so OnToggleClick
 * repaints it on later changes until OnDestroy unsubscribes.
 */
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>Colours a label with the state of the ordinary toggle on the same object.</summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("ToggleState")]
public sealed class ToggleState : Behaviour
{
    /// <summary>The label to colour.</summary>
    [ScriptMember]
    public Graphic? name;

    public Toggle? toggle;

    [ScriptMember]
    public Color normalcolor = Color.White;

    [ScriptMember]
    public Color selectcolor = Color.White;

    [ScriptMember]
    public void OnToggleClick(bool value)
    {
        if (IsAlive(name))
        {
            name.Color = value ? selectcolor : normalcolor;
        }
    }

    protected override void Start()
    {
        toggle = SceneObject.GetComponent<Toggle>();
        if (!IsAlive(toggle))
        {
            return;
        }

        // Painted by hand first because the listener added next hears only later changes; a toggle
        // that starts on would otherwise leave the label without selectcolor.
        OnToggleClick(toggle.IsOn);
        toggle.OnValueChanged.AddListener(OnToggleClick);
    }

    protected override void OnDestroy()
    {
        // Skipped when Start found no toggle, since nothing was subscribed then.
        if (IsAlive(toggle))
        {
            toggle.OnValueChanged.RemoveListener(OnToggleClick);
        }
    }
}
