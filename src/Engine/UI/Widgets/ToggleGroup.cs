using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.UI.Widgets;

/// <summary>
/// Makes its toggles mutually exclusive: turning one on turns the others off. Unless <see cref="AllowSwitchOff"/>,
/// one toggle is always on: the on toggle cannot be clicked off, and when the group becomes active with
/// none on, its first toggle turns on.
/// </summary>
public class ToggleGroup : Behaviour
{
    [SerializeField] private bool allowSwitchOff;

    private readonly List<Toggle> _toggles = new();
    private bool _started;

    public bool AllowSwitchOff
    {
        get => allowSwitchOff;
        set => allowSwitchOff = value;
    }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => _toggles.Remove(toggle);

    public bool IsRegistered(Toggle toggle) => _toggles.Contains(toggle);

    /// <summary>Turns every other toggle off, reporting the changes when <paramref name="sendCallback"/>.</summary>
    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (ReferenceEquals(other, toggle) || !EngineObject.IsAlive(other) || !other.IsOn)
            {
                continue;
            }

            // Switching off is allowed here whatever the group says: the new toggle is on.
            var allow = allowSwitchOff;
            allowSwitchOff = true;
            try
            {
                if (sendCallback)
                {
                    other.IsOn = false;
                }
                else
                {
                    other.SetIsOnWithoutNotify(false);
                }
            }
            finally
            {
                allowSwitchOff = allow;
            }
        }

        OnToggleOn(toggle);
    }

    public bool AnyTogglesOn() => _toggles.Exists(t => t.IsOn);

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public Toggle? FirstActiveToggle() => _toggles.Find(t => t.IsOn);

    /// <summary>Turns every toggle off (even when switching off is not allowed).</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        var allow = allowSwitchOff;
        allowSwitchOff = true;
        try
        {
            foreach (var toggle in _toggles.ToArray())
            {
                if (sendCallback)
                {
                    toggle.IsOn = false;
                }
                else
                {
                    toggle.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally
        {
            allowSwitchOff = allow;
        }
    }

    /// <summary>One toggle on when switching off is not allowed; the first wins when several are.</summary>
    public void EnsureValidState()
    {
        if (!allowSwitchOff && !AnyTogglesOn() && _toggles.Count > 0)
        {
            _toggles[0].IsOn = true;
            return;
        }

        var first = FirstActiveToggle();
        if (first is not null)
        {
            NotifyToggleOn(first, sendCallback: false);
        }
    }

    internal bool AnyOtherOn(Toggle toggle) => _toggles.Exists(t => !ReferenceEquals(t, toggle) && t.IsOn);

    /// <summary>Runs after a toggle of the group turned on and the others turned off.</summary>
    protected virtual void OnToggleOn(Toggle toggle)
    {
    }

    protected override void Start()
    {
        _started = true;
        EnsureValidState();
    }

    protected override void OnEnable()
    {
        if (_started)
        {
            EnsureValidState();
        }
    }
}
