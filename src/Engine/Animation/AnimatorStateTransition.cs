namespace Waystone.Engine.Animation;

/// <summary>
/// A move to <see cref="Destination"/> when every condition holds (and, with an exit time, once the source
/// state's normalized time passes it), cross-fading over <see cref="Duration"/> seconds (or that fraction
/// of the source state's length when not <see cref="HasFixedDuration"/>).
/// </summary>
public sealed class AnimatorStateTransition
{
    public AnimatorStateTransition(string destination, params AnimatorCondition[] conditions)
    {
        ArgumentException.ThrowIfNullOrEmpty(destination);
        Destination = destination;
        Conditions = conditions ?? [];
    }

    public string Destination { get; }

    public IReadOnlyList<AnimatorCondition> Conditions { get; }

    public float Duration { get; init; } = 0.25f;

    public bool HasFixedDuration { get; init; } = true;

    public bool HasExitTime { get; init; }

    /// <summary>Normalized time of the source state (its fraction within a loop) after which the transition may start.</summary>
    public float ExitTime { get; init; } = 1f;

    /// <summary>Normalized time of the destination to start at.</summary>
    public float Offset { get; init; }
}
