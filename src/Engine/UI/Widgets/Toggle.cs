using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.UI.Widgets;

/// <summary>
/// An on/off switch: a click flips it (in a group that does not allow switching off, an on toggle stays on),
/// the check graphic shows the state, and <see cref="OnValueChanged"/> reports every change.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [SerializeField] private bool isOn;
    [SerializeField] private Graphic? graphic;
    [SerializeField] private ToggleGroup? group;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => isOn;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The check mark, shown while on.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set
        {
            graphic = value;
            ShowState();
        }
    }

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            if (ReferenceEquals(group, value))
            {
                return;
            }

            group?.UnregisterToggle(this);
            group = value;
            if (group is not null && IsActiveAndEnabled)
            {
                group.RegisterToggle(this);
                if (isOn)
                {
                    group.NotifyToggleOn(this);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            InternalToggle();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => InternalToggle();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (group is not null)
        {
            group.RegisterToggle(this);
            if (isOn)
            {
                group.NotifyToggleOn(this, sendCallback: false);
            }
        }

        ShowState();
    }

    protected override void OnDisable()
    {
        group?.UnregisterToggle(this);
        base.OnDisable();
    }

    /// <summary>Shows the state; the extended toggle also switches its on and off objects.</summary>
    protected virtual void ShowState()
    {
        if (EngineObject.IsAlive(graphic))
        {
            graphic.CrossFadeColor(isOn ? Mathematics.Color.White : Mathematics.Color.Clear, 0f, ignoreTimeScale: true);
        }
    }

    private void InternalToggle()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        Set(!isOn, sendCallback: true);
    }

    private void Set(bool value, bool sendCallback)
    {
        if (isOn == value)
        {
            return;
        }

        // A group that must keep one toggle on refuses to turn its on toggle off.
        if (!value && group is not null && IsActiveAndEnabled && !group.AllowSwitchOff && group.IsRegistered(this) && !group.AnyOtherOn(this))
        {
            return;
        }

        isOn = value;
        if (value && group is not null && IsActiveAndEnabled)
        {
            group.NotifyToggleOn(this, sendCallback);
        }

        ShowState();
        if (sendCallback)
        {
            OnValueChanged.Invoke(isOn);
        }
    }
}
