namespace Waystone.Engine.UI.Widgets;

/// <summary>The extended toggle group: a toggle group that also reports which toggle became the active one.</summary>
public sealed class ToggleGroupEx : ToggleGroup
{
    public UIEvent<Toggle> OnActiveToggleChanged { get; } = new();

    /// <summary>The toggle that turned on last.</summary>
    public Toggle? ActiveToggle { get; private set; }

    protected override void OnToggleOn(Toggle toggle)
    {
        if (ReferenceEquals(ActiveToggle, toggle))
        {
            return;
        }

        ActiveToggle = toggle;
        OnActiveToggleChanged.Invoke(toggle);
    }
}
