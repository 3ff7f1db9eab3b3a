using Waystone.Engine.Objects;
using Waystone.Engine.Timing;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>Makes its object cost <see cref="cost"/> seconds of the manual real-time clock when it wakes, as a heavy instantiation would.</summary>
public sealed class CostlyAwake : Behaviour
{
    public float cost;

    protected override void Awake()
    {
        if (Context.Time.Clock is ManualClock clock)
        {
            clock.AdvanceSeconds(cost);
        }
    }
}
