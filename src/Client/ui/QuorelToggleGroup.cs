using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Client.UI;

/// <summary>Makes its <see cref="QuorelToggle"/>s mutually exclusive: one turning on turns the others off, in registration order.</summary>
/// <remarks>Main thread. Destroyed toggles stay registered and are skipped.</remarks>
[ScriptClass("QuorelToggleGroup")]
public sealed class QuorelToggleGroup : Behaviour
{
    public List<QuorelToggle> m_Toggles = new();

    /// <summary>Kept for scripts; no operation reads it (an on toggle in a group always stays on when clicked).</summary>
    [ScriptMember]
    public bool allowSwitchOff = true;

    [ScriptMember]
    public void RegisterToggle(QuorelToggle? toggle)
    {
        if (toggle is not null && !m_Toggles.Contains(toggle))
        {
            m_Toggles.Add(toggle);
        }
    }

    /// <summary>Every other toggle that still exists is switched off, with its callback.</summary>
    [ScriptMember]
    public void NotifyToggleOn(QuorelToggle? toggle)
    {
        for (var i = 0; i < m_Toggles.Count; i++)
        {
            var other = m_Toggles[i];
            if (!ReferenceEquals(other, toggle) && IsAlive(other))
            {
                other.Set(false, true);
            }
        }
    }

    /// <exception cref="ArgumentOutOfRangeException">No toggle at <paramref name="index"/>.</exception>
    [ScriptMember]
    public void SetTogIsOn(int index, bool isOn)
    {
        if (index < 0 || index >= m_Toggles.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"QuorelToggleGroup has {m_Toggles.Count} toggles.");
        }

        var toggle = m_Toggles[index];
        if (IsAlive(toggle))
        {
            toggle.Set(isOn, true);
        }
    }

    [ScriptMember]
    public bool AnyTogglesOn() => true;
}
