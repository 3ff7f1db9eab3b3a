using Waystone.Client.Core;
using Waystone.Engine.Objects;

namespace Waystone.Client.UI;

/// <summary>
/// Moves the HUD's floating groups (<see cref="HudLayoutItem"/>s) every frame, in the order they registered. The
/// HUD layout made last is the one new items register with (<see cref="Instance"/>).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class HudLayout : Behaviour
{
    public List<HudLayoutItem> items = [];

    /// <summary>The HUD layout of the client: the last one made.</summary>
    public static HudLayout? Instance => ClientServices.Current.HudLayout;

    /// <summary>Kept empty, as the game's scripts expect it.</summary>
    public static List<HudLayoutItem> oths => ClientServices.Current.HudLayoutOthers;

    public void AddItem(HudLayoutItem item)
    {
        if (item is not null && !items.Contains(item))
        {
            items.Add(item);
        }
    }

    public void RemoveItem(HudLayoutItem item) => items.Remove(item);

    protected override void Awake() => ClientServices.Of(Context).HudLayout = this;

    protected override void Update()
    {
        var delta = Context.Time.DeltaTime;
        for (var i = 0; i < items.Count; i++)
        {
            items[i].Step(delta);
        }
    }

    protected override void OnDestroy()
    {
        var services = ClientServices.Of(Context);
        if (ReferenceEquals(services.HudLayout, this))
        {
            services.HudLayout = null;
        }
    }
}
