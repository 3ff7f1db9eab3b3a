using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.UI.Widgets;

/// <summary>
/// The extended toggle: besides the check graphic it shows one of two objects (on state, off state) and
/// recolours its label, with the same value-changed event as the plain toggle.
/// </summary>
public sealed class ToggleEx : Toggle
{
    [SerializeField] private SceneObject? onState;
    [SerializeField] private SceneObject? offState;
    [SerializeField] private Graphic? label;
    [SerializeField] private Color labelOffColor = Color.White;
    [SerializeField] private Color labelOnColor = Color.White;

    public SceneObject? OnState
    {
        get => onState;
        set
        {
            onState = value;
            ShowState();
        }
    }

    public SceneObject? OffState
    {
        get => offState;
        set
        {
            offState = value;
            ShowState();
        }
    }

    public Graphic? Label
    {
        get => label;
        set
        {
            label = value;
            ShowState();
        }
    }

    public Color LabelOffColor
    {
        get => labelOffColor;
        set
        {
            labelOffColor = value;
            ShowState();
        }
    }

    public Color LabelOnColor
    {
        get => labelOnColor;
        set
        {
            labelOnColor = value;
            ShowState();
        }
    }

    protected override void ShowState()
    {
        base.ShowState();
        if (EngineObject.IsAlive(onState))
        {
            onState.SetActive(IsOn);
        }

        if (EngineObject.IsAlive(offState))
        {
            offState.SetActive(!IsOn);
        }

        if (EngineObject.IsAlive(label))
        {
            label.Color = IsOn ? labelOnColor : labelOffColor;
        }
    }
}
