namespace Waystone.Engine.Animation;

/// <summary>A named state: the clip it plays at what speed, and the transitions out of it.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorStateTransition> _transitions = new();

    public AnimatorState(string name, AnimationClip? clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
        Clip = clip;
        NameHash = Animator.StringToHash(name);
    }

    public string Name { get; }

    public int NameHash { get; }

    public AnimationClip? Clip { get; set; }

    public float Speed { get; set; } = 1f;

    /// <summary>Loops when set; else the clip's loop setting decides.</summary>
    public bool? Loop { get; set; }

    public IReadOnlyList<AnimatorStateTransition> Transitions => _transitions;

    public bool IsLooping => Loop ?? Clip?.IsLooping ?? false;

    public float Length => Clip is { Length: > 0f } clip ? clip.Length : 1f;

    public AnimatorState AddTransition(AnimatorStateTransition transition)
    {
        ArgumentNullException.ThrowIfNull(transition);
        _transitions.Add(transition);
        return this;
    }
}
