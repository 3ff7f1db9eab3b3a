using Waystone.Engine.Objects;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>Records the game time of each call it receives by name.</summary>
public sealed class TimerProbe : Behaviour
{
    public List<(string Name, float GameTime)> Fired = new();

    public void Ring() => Fired.Add(("Ring", Context.Time.GameTime));

    public void Tick() => Fired.Add(("Tick", Context.Time.GameTime));
}
