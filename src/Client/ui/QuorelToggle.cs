using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>
/// A toggle that shows one of two objects (on state, off state), colours its label, reports changes to
/// <see cref="onValueChanged"/> (before its state changes) and, when set, asks <see cref="position"/> whether a
/// click may switch it off. In a group, turning one on turns the others off first, and a click never turns the
/// one that is on off.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("QuorelToggle")]
public sealed class QuorelToggle : Behaviour, IPointerClickHandler, IPointerDownHandler
{
    public bool m_Interactable = true;

    /// <summary>Passed to <see cref="position"/>.</summary>
    [ScriptMember]
    public int id;

    /// <summary>Asked with <see cref="id"/> before a click switches the toggle off; false refuses.</summary>
    [ScriptMember]
    public QuorelTogglePosition? position;

    public bool m_IsOn;

    /// <summary>Kept for scripts; the toggle does not use it.</summary>
    public Image? m_CheakMark;

    public SceneObject? m_OffState;
    public SceneObject? m_OnState;
    public QuorelToggleGroup? m_Group;
    public Graphic? m_Lable;

    /// <summary>The label's colour while off.</summary>
    [ScriptMember]
    public Color NormalColor = Color.White;

    /// <summary>The label's colour while on.</summary>
    [ScriptMember]
    public Color HighlightedColor = Color.White;

    /// <summary>Told the new state before the toggle takes it.</summary>
    [ScriptMember]
    public Action<bool>? onValueChanged;

    /// <summary>Whether a click may switch the toggle off, asked with its id.</summary>
    public delegate bool QuorelTogglePosition(int id);

    [ScriptMember("interactable")]
    public bool Interactable
    {
        get => m_Interactable;
        set => m_Interactable = value;
    }

    [ScriptMember("isOn")]
    public bool IsOn
    {
        get => m_IsOn;
        set => Set(value, true);
    }

    [ScriptMember("cheakMark")]
    public Image? CheakMark
    {
        get => m_CheakMark;
        set => m_CheakMark = value;
    }

    [ScriptMember("offState")]
    public SceneObject? OffState
    {
        get => m_OffState;
        set => m_OffState = value;
    }

    [ScriptMember("onState")]
    public SceneObject? OnState
    {
        get => m_OnState;
        set => m_OnState = value;
    }

    /// <summary>Setting it only stores the group; the toggle registers with the group it has when it is created.</summary>
    [ScriptMember("group")]
    public QuorelToggleGroup? Group
    {
        get => m_Group;
        set => m_Group = value;
    }

    [ScriptMember("lable")]
    public Graphic? Lable
    {
        get => m_Lable;
        set => m_Lable = value;
    }

    /// <summary>A position callback from a script function, for <see cref="position"/>.</summary>
    [ScriptMember("QuorelTogglePosition")]
    public static ScriptFunction? NewQuorelTogglePosition(ScriptFunction? function) => function;

    public void Set(bool value) => Set(value, true);

    /// <summary>Sets the state without telling <see cref="onValueChanged"/>; the group still switches the others off.</summary>
    [ScriptMember]
    public void SetInitValue(bool value) => Set(value, false);

    public void Set(bool value, bool sendCallback)
    {
        if (value == m_IsOn)
        {
            return;
        }

        if (value && IsAlive(m_Group))
        {
            m_Group.NotifyToggleOn(this);
        }

        if (sendCallback)
        {
            onValueChanged?.Invoke(value);
        }

        m_IsOn = value;
        ChangeView();
    }

    [ScriptMember]
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData is null || eventData.Button == MouseButton.Left)
        {
            InternalToggle();
        }
    }

    /// <summary>Accepted so that the press lands on the toggle; it does nothing.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
    }

    /// <summary>What a click does: an on toggle asks <see cref="position"/> first; alone it flips, in a group it only turns on.</summary>
    public void InternalToggle()
    {
        if (!SceneObject.ActiveInHierarchy || !m_Interactable)
        {
            return;
        }

        if (m_IsOn && position is not null && !position(id))
        {
            return;
        }

        if (!IsAlive(m_Group))
        {
            Set(!m_IsOn, true);
        }
        else if (!m_IsOn)
        {
            Set(true, true);
        }
    }

    /// <summary>Shows the on or the off object and colours the label for the state.</summary>
    public void ChangeView()
    {
        if (IsAlive(m_OnState))
        {
            m_OnState.SetActive(m_IsOn);
        }

        if (IsAlive(m_OffState))
        {
            m_OffState.SetActive(!m_IsOn);
        }

        if (IsAlive(m_Lable))
        {
            m_Lable.Color = m_IsOn ? HighlightedColor : NormalColor;
        }
    }

    protected override void Awake()
    {
        if (IsAlive(m_Group))
        {
            m_Group.RegisterToggle(this);
        }

        ChangeView();
    }
}
