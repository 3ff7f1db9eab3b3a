namespace Waystone.Engine.Tweening;

/// <summary>
/// A handle on one running tween. Setters return the handle so calls chain
/// (<c>transform.ScaleTo(2f, 0.5f).SetEase(Ease.OutBack).SetLoops(-1, TweenLoop.Yoyo)</c>). Once the tween is killed
/// (by <see cref="Kill"/>, by completing unless kept alive, or because its target was destroyed) the handle goes
/// dead: it reads as inactive and its operations do nothing, even after the runner reuses the tween's storage for
/// another tween. A tween nested in a <see cref="Sequence"/> is driven by it: its own controls do nothing.
/// </summary>
/// <remarks>Main thread.</remarks>
public class Tween
{
    internal Tween(TweenCore core)
    {
        Core = core;
        core.Handle = this;
    }

    /// <summary>False once the tween was killed.</summary>
    public bool IsActive => Live is not null;

    /// <summary>True while it advances with the frames (including its delay).</summary>
    public bool IsPlaying => Live is { Playing: true };

    /// <summary>True once it reached its end (and stays true for a kept-alive tween until it moves away).</summary>
    public bool IsComplete => Live is { Completed: true };

    public bool IsBackwards => Live is { Backwards: true };

    /// <summary>Seconds of one loop (a sequence: of all its items).</summary>
    public float Duration => Live?.Duration ?? 0f;

    public float Delay => Live?.Delay ?? 0f;

    /// <summary>Seconds played, across loops, without the delay.</summary>
    public float Elapsed => (float)(Live?.Elapsed ?? 0);

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => Live is { } core && core.Duration > 0f ? (int)Math.Min(int.MaxValue, Math.Floor(core.Elapsed / core.Duration)) : 0;

    /// <summary>-1 loops forever.</summary>
    public int Loops => Live?.Loops ?? 0;

    public Ease Ease => Live?.Ease ?? TweenCore.DefaultEase;

    internal TweenCore? Core { get; set; }

    internal TweenCore? Live => Core is { Killed: false } core ? core : null;

    // Setting up is for the tween itself; a tween inside a sequence was set up before it went in.
    private TweenCore? Own => Live is { Parent: null } core ? core : null;

    public Tween SetEase(Ease ease) => SetEase(ease, 0f, 0f);

    /// <summary><paramref name="overshoot"/>: Back's overshoot or Elastic's amplitude; <paramref name="period"/>: Elastic's period (0: the defaults).</summary>
    public Tween SetEase(Ease ease, float overshoot, float period = 0f)
    {
        if (Live is { } core)
        {
            core.Ease = ease;
            core.Overshoot = overshoot;
            core.Period = period;
        }

        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before starting (and again on a restart that includes it).</summary>
    public Tween SetDelay(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A delay must be a finite number of seconds.");
        }

        if (Live is { Started: false } core)
        {
            core.Delay = Math.Max(0f, seconds);
        }

        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: forever; 0 counts as 1).</summary>
    public Tween SetLoops(int loops, TweenLoop kind = TweenLoop.Restart)
    {
        if (Live is { } core)
        {
            core.Loops = loops < 0 ? (core.Parent is null ? -1 : 1) : Math.Max(1, loops);
            core.LoopKind = kind;
        }

        return this;
    }

    /// <summary>Which frame step advances it, and whether on real time instead of the scaled game time.</summary>
    public Tween SetUpdate(TweenUpdate update, bool ignoreTimeScale = false)
    {
        if (Own is { } core)
        {
            core.IgnoreTimeScale = ignoreTimeScale;
            if (core.UpdateKind != update)
            {
                core.UpdateKind = update;
                core.Runner.MoveToItsList(core);
            }
        }

        return this;
    }

    public Tween SetUpdate(bool ignoreTimeScale) => SetUpdate(Live?.UpdateKind ?? TweenUpdate.Normal, ignoreTimeScale);

    /// <summary>Kept alive, a completed tween stays paused at its end to be replayed, rewound or played backwards.</summary>
    public Tween SetKeepAlive(bool keepAlive = true)
    {
        if (Live is { } core)
        {
            core.AutoKill = !keepAlive;
        }

        return this;
    }

    /// <summary>The end value is taken as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (Live is { Started: false } core)
        {
            core.Relative = relative;
        }

        return this;
    }

    public Tween OnStart(Action? action)
    {
        if (Live is { } core)
        {
            core.OnStart = action;
        }

        return this;
    }

    /// <summary>After every step that changed the value.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Live is { } core)
        {
            core.OnUpdate = action;
        }

        return this;
    }

    /// <summary>When a loop ends (once per step, however many loops it crossed).</summary>
    public Tween OnStepComplete(Action? action)
    {
        if (Live is { } core)
        {
            core.OnStepComplete = action;
        }

        return this;
    }

    public Tween OnComplete(Action? action)
    {
        if (Live is { } core)
        {
            core.OnComplete = action;
        }

        return this;
    }

    public Tween OnKill(Action? action)
    {
        if (Live is { } core)
        {
            core.OnKill = action;
        }

        return this;
    }

    /// <summary>When playing backwards reaches the start.</summary>
    public Tween OnRewind(Action? action)
    {
        if (Live is { } core)
        {
            core.OnRewind = action;
        }

        return this;
    }

    /// <summary>Resumes in the direction it was going.</summary>
    public void Play()
    {
        if (Own is { } core && !(core.Backwards ? core.Elapsed <= 0 : core.Completed))
        {
            core.Playing = true;
        }
    }

    public void Pause()
    {
        if (Own is { } core)
        {
            core.Playing = false;
        }
    }

    public void TogglePause()
    {
        if (Own is { Playing: true })
        {
            Pause();
        }
        else
        {
            Play();
        }
    }

    /// <summary>Plays towards the end from where it is.</summary>
    public void PlayForward()
    {
        if (Own is { } core)
        {
            core.Backwards = false;
            core.Playing = !core.Completed;
        }
    }

    /// <summary>Plays towards the start from where it is (the delay is not played backwards).</summary>
    public void PlayBackwards()
    {
        if (Own is { } core)
        {
            core.Backwards = true;
            core.Completed = false;
            core.Playing = core.Elapsed > 0;
        }
    }

    /// <summary>Back to the start and playing.</summary>
    public void Restart(bool includeDelay = true) => Own?.Restart(includeDelay, play: true);

    /// <summary>Back to the start, paused.</summary>
    public void Rewind(bool includeDelay = true) => Own?.Restart(includeDelay, play: false);

    /// <summary>Jumps to <paramref name="seconds"/> into the tween (delay skipped).</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (Own is not { } core || !float.IsFinite(seconds) || core.TargetGone())
        {
            return;
        }

        core.DelayElapsed = core.Delay;
        core.Backwards = false;
        core.SetElapsed(seconds, notify: false);
        core.Completed = core.Elapsed >= core.Total;
        core.Playing = andPlay && !core.Completed;
    }

    /// <summary>Jumps to the end and completes (a tween looping forever: the end of its current loop).</summary>
    public void Complete() => Own?.Complete();

    /// <summary>Stops it where it is (at its end when <paramref name="complete"/>); the handle goes dead.</summary>
    public void Kill(bool complete = false) => Own?.Kill(complete);
}
