using Waystone.Engine.Animation;

namespace Waystone.Engine.Bundles;

/// <summary>An animator controller as a bundle stores it: states with their clips, parameters, transitions, the default state.</summary>
public sealed class AnimatorControllerData
{
    public required IReadOnlyList<AnimatorStateData> States { get; init; }

    public string? DefaultState { get; init; }

    public IReadOnlyList<AnimatorControllerParameter> Parameters { get; init; } = [];

    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions { get; init; } = [];
}
