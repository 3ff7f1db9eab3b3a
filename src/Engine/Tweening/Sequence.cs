namespace Waystone.Engine.Tweening;

/// <summary>
/// A tween made of tweens and callbacks placed on one timeline: <see cref="Append"/> puts one after everything so
/// far, <see cref="Join"/> starts one with the last one added, <see cref="Insert"/> at a given time. The sequence
/// owns what it holds (their own controls do nothing) and kills them with it. It can be built until it starts.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class Sequence : Tween
{
    internal Sequence(TweenCore core)
        : base(core)
    {
    }

    public Sequence Append(Tween tween)
    {
        var core = Building();
        return Add(core, core.Duration, tween);
    }

    /// <summary>Starts <paramref name="tween"/> together with the tween or callback added last.</summary>
    public Sequence Join(Tween tween)
    {
        var core = Building();
        return Add(core, core.LastStart, tween);
    }

    public Sequence Insert(float atSeconds, Tween tween)
    {
        var core = Building();
        return Add(core, CheckedTime(atSeconds), tween);
    }

    /// <summary>A pause of <paramref name="seconds"/> at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        var core = Building();
        core.ExtendTo(core.Duration + CheckedTime(seconds));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var core = Building();
        core.AddItem(core.Duration, null, callback);
        return this;
    }

    public Sequence InsertCallback(float atSeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        Building().AddItem(CheckedTime(atSeconds), null, callback);
        return this;
    }

    private static float CheckedTime(float seconds) =>
        float.IsFinite(seconds) && seconds >= 0f ? seconds : throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A time in a sequence is a finite number of seconds from 0.");

    private TweenCore Building()
    {
        var core = Live ?? throw new InvalidOperationException("The sequence was killed.");
        if (core.Started)
        {
            throw new InvalidOperationException("A sequence cannot change once it has started.");
        }

        return core;
    }

    private Sequence Add(TweenCore sequence, double start, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        var child = tween.Live ?? throw new ArgumentException("The tween was killed.", nameof(tween));
        if (ReferenceEquals(child, sequence) || child.Parent is not null)
        {
            throw new ArgumentException("A tween can be in one sequence only, and not in itself.", nameof(tween));
        }

        if (child.Started)
        {
            throw new ArgumentException("A tween that has started cannot go into a sequence.", nameof(tween));
        }

        if (!ReferenceEquals(child.Runner, sequence.Runner))
        {
            throw new ArgumentException("The tween belongs to another engine context.", nameof(tween));
        }

        // Nested tweens end: looping forever would never let the sequence go on.
        if (child.Loops < 0)
        {
            child.Loops = 1;
        }

        child.Parent = sequence;
        child.Playing = false;
        child.AutoKill = false;
        sequence.Runner.NoteChanged(child);
        sequence.AddItem(start, child, null);
        return this;
    }
}
