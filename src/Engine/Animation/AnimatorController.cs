/*
 * Describes a state machine that animators read but do not change; the playing state and parameter
 * values stay in each Animator. AddState keeps names unique, and FindState resolves names and
 * hashes for playback. Transitions name their destination, which is looked up only when one is
 * taken, so states can be added in any order.
 */
using Waystone.Engine.Assets;

namespace Waystone.Engine.Animation;

/// <summary>The states, parameters and transitions an <see cref="Animator"/> runs; the first state added is the default.</summary>
public sealed class AnimatorController : Asset
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorControllerParameter> _parameters = new();
    private readonly List<AnimatorStateTransition> _anyState = new();

    public AnimatorController(EngineContext context, string name = "")
        : base(context, name)
    {
    }

    public IReadOnlyList<AnimatorState> States => _states;

    public IReadOnlyList<AnimatorControllerParameter> Parameters => _parameters;

    /// <summary>Transitions checked from whatever state plays, before the state's own.</summary>
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => _anyState;

    public string? DefaultState { get; set; }

    public AnimatorState AddState(string name, AnimationClip? clip)
    {
        if (FindState(name) is not null)
        {
            throw new ArgumentException($"The controller has a state '{name}' already.", nameof(name));
        }

        var state = new AnimatorState(name, clip);
        _states.Add(state);
        // A default chosen before the first state is added is kept.
        DefaultState ??= name;
        return state;
    }

    public void AddParameter(string name, AnimatorControllerParameterType type, float defaultValue = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        // Adding a name again replaces its type and default.
        _parameters.RemoveAll(p => p.Name == name);
        _parameters.Add(new AnimatorControllerParameter(name, type, defaultValue));
    }

    public void AddAnyStateTransition(AnimatorStateTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        _anyState.Add(transition);
    }

    public AnimatorState? FindState(string name) => _states.Find(s => s.Name == name);

    /// <summary>
    /// If two names share a hash, the state added first is returned.
    /// </summary>
    public AnimatorState? FindState(int hash) => _states.Find(s => s.NameHash == hash);
}
