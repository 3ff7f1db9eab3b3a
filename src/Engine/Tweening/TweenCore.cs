using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;

namespace Waystone.Engine.Tweening;

/// <summary>
/// The state of one tween or sequence, pooled by its <see cref="TweenRunner"/>. Time is kept in seconds as a
/// double from the start of the first loop (the delay apart), so any number of loops crossed in one step is
/// plain arithmetic and nothing drifts. Values are captured from the target when the tween starts.
/// </summary>
/// <remarks>Main thread.</remarks>
internal sealed class TweenCore
{
    public const Ease DefaultEase = EaseFunctions.Default;

    private TweenPath? _path;
    private List<SequenceItem>? _items;

    public TweenCore(TweenRunner runner)
    {
        Runner = runner;
    }

    public TweenRunner Runner { get; }

    public Tween? Handle;
    public TweenCore? Parent;
    public TweenProperty Property;
    public EngineObject? Target;
    public Func<float>? Getter;
    public Action<float>? Setter;
    public Vector4 From;
    public Vector4 To;
    public bool Relative;

    public float Duration;
    public float Delay;
    public int Loops = 1;
    public TweenLoop LoopKind;
    public Ease Ease = DefaultEase;
    public float Overshoot;
    public float Period;
    public TweenUpdate UpdateKind;
    public bool IgnoreTimeScale;
    public bool AutoKill = true;

    public double Elapsed;
    public double DelayElapsed;
    public bool Playing;
    public bool Backwards;
    public bool Started;
    public bool Completed;
    public bool Killed;

    // The runner's bookkeeping: which list holds the core, and whether it waits there to be pooled.
    public TweenUpdate ListKind;
    public bool InList;
    public bool PendingRelease;

    public Action? OnStart;
    public Action? OnUpdate;
    public Action? OnStepComplete;
    public Action? OnComplete;
    public Action? OnKill;
    public Action? OnRewind;

    // A sequence's own clock: where its items stand, which loop that was, and up to where callbacks have run.
    private double _sequenceTime;
    private long _sequenceLoop;
    private double _callbackCursor = -1;
    private double _lastStart;

    public TweenPath Path => _path ??= new TweenPath();

    public List<SequenceItem> Items => _items ??= new List<SequenceItem>();

    public bool IsSequence => Property == TweenProperty.Sequence;

    public bool IsInfinite => Loops < 0;

    /// <summary>All loops, without the delay; infinite when looping forever.</summary>
    public double Total => Loops < 0 ? double.PositiveInfinity : (double)Duration * Loops;

    /// <summary>The delay and every loop: the span the tween takes inside a sequence.</summary>
    public double FullDuration => Delay + (Loops < 0 ? Duration : (double)Duration * Loops);

    public void Begin(TweenProperty property, EngineObject? target, float duration)
    {
        Property = property;
        Target = target;
        Duration = duration;
        Ease = property == TweenProperty.Sequence ? Ease.Linear : DefaultEase;
        Playing = true;
    }

    /// <summary>Back to a blank state for the pool; the handle is cut loose so it can no longer reach this core.</summary>
    public void Reset()
    {
        if (Handle is not null)
        {
            Handle.Core = null;
            Handle = null;
        }

        Parent = null;
        Target = null;
        Getter = null;
        Setter = null;
        From = To = default;
        Relative = false;
        Duration = Delay = 0f;
        Loops = 1;
        LoopKind = TweenLoop.Restart;
        Ease = DefaultEase;
        Overshoot = Period = 0f;
        UpdateKind = TweenUpdate.Normal;
        IgnoreTimeScale = false;
        AutoKill = true;
        Elapsed = DelayElapsed = 0;
        Playing = Backwards = Started = Completed = Killed = false;
        InList = PendingRelease = false;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = OnRewind = null;
        _items?.Clear();
        _sequenceTime = 0;
        _sequenceLoop = 0;
        _callbackCursor = -1;
        _lastStart = 0;
    }

    /// <summary>One frame's step of a top-level tween: the delay first, then forwards or backwards.</summary>
    public void Advance(float deltaTime)
    {
        // What it animated is gone: the tween ends quietly rather than writing to a dead object.
        if (TargetGone())
        {
            return;
        }

        if (Backwards)
        {
            if (Elapsed <= 0)
            {
                Playing = false;
                return;
            }

            SetElapsed(Elapsed - deltaTime, notify: true);
            if (Elapsed <= 0)
            {
                Playing = false;
                OnRewind?.Invoke();
            }

            return;
        }

        double step = deltaTime;

        // The usual step: a started tween in the middle of a loop, nothing to watch but the value.
        if (Started && DelayElapsed >= Delay && Duration > 0f && !IsSequence && OnStepComplete is null)
        {
            var elapsed = Elapsed + step;
            if (elapsed < Total)
            {
                Elapsed = elapsed;
                var loop = (long)(elapsed / Duration);
                var fraction = (float)((elapsed - (loop * (double)Duration)) / Duration);
                ApplyAt(loop, LoopKind == TweenLoop.Yoyo && (loop & 1) == 1 ? 1f - fraction : fraction);
                OnUpdate?.Invoke();
                return;
            }
        }

        if (DelayElapsed < Delay)
        {
            DelayElapsed += step;
            if (DelayElapsed < Delay)
            {
                return;
            }

            step = DelayElapsed - Delay;
            DelayElapsed = Delay;
        }

        SetElapsed(Elapsed + step, notify: true);
        if (!Killed && Elapsed >= Total)
        {
            Finish();
        }
    }

    /// <summary>Moves to <paramref name="target"/> seconds (clamped to the tween), starting it first when it has not started.</summary>
    public void SetElapsed(double target, bool notify)
    {
        var total = Total;
        target = target < 0 ? 0 : target > total ? total : target;
        if (!Started)
        {
            Started = true;
            Capture();
            OnStart?.Invoke();
        }

        var watchLoops = notify && OnStepComplete is not null;
        var oldLoop = watchLoops ? LoopOf(Elapsed) : 0;
        Elapsed = target;
        Apply();
        if (watchLoops && LoopOf(target) != oldLoop)
        {
            OnStepComplete!();
        }
    }

    /// <summary>Jumps to the end (of the current loop when looping forever) and completes.</summary>
    public void Complete()
    {
        if (Killed || Parent is not null || (Completed && !Backwards) || TargetGone())
        {
            return;
        }

        Backwards = false;
        DelayElapsed = Delay;
        if (!IsInfinite)
        {
            SetElapsed(Total, notify: true);
        }
        else
        {
            if (!Started)
            {
                SetElapsed(0, notify: false);
            }

            var loop = LoopOf(Elapsed);
            Elapsed = Duration > 0f ? (loop + 1) * (double)Duration : 0;
            if (!IsSequence)
            {
                ApplyAt(loop, LoopKind == TweenLoop.Yoyo && (loop & 1) == 1 ? 0f : 1f);
                OnUpdate?.Invoke();
            }
            else
            {
                MoveItems(_sequenceTime, LoopKind == TweenLoop.Yoyo && (loop & 1) == 1 ? 0 : Duration);
            }
        }

        if (!Killed)
        {
            Finish();
        }
    }

    public void Kill(bool complete)
    {
        if (Killed)
        {
            return;
        }

        if (complete)
        {
            var keep = AutoKill;
            AutoKill = false;
            Complete();
            AutoKill = keep;
        }

        Killed = true;
        Playing = false;
        OnKill?.Invoke();
        if (Parent is null)
        {
            Runner.NoteChanged(this);
        }
    }

    /// <summary>Back to the start (the delay again when <paramref name="includeDelay"/>), playing or paused.</summary>
    public void Restart(bool includeDelay, bool play)
    {
        if (TargetGone())
        {
            return;
        }

        Completed = false;
        Backwards = false;
        DelayElapsed = includeDelay ? 0 : Delay;
        if (Started)
        {
            SetElapsed(0, notify: false);
            _callbackCursor = -1;
        }
        else
        {
            Elapsed = 0;
        }

        Playing = play;
    }

    /// <summary>Within a sequence: the place <paramref name="local"/> seconds into this item, delay included.</summary>
    public void SetFromParent(double local)
    {
        var inner = local - Delay;
        if (inner < 0)
        {
            if (!Started)
            {
                return;
            }

            inner = 0;
        }

        SetElapsed(inner, notify: true);
        if (Elapsed >= Total)
        {
            if (!Completed)
            {
                Completed = true;
                OnComplete?.Invoke();
            }
        }
        else
        {
            Completed = false;
        }
    }

    /// <summary>Adds a nested tween or a callback at <paramref name="start"/> seconds into the sequence.</summary>
    public void AddItem(double start, TweenCore? tween, Action? callback)
    {
        Items.Add(new SequenceItem(start, tween, callback));
        _lastStart = start;
        var end = start + (tween?.FullDuration ?? 0);
        if (end > Duration)
        {
            Duration = (float)end;
        }
    }

    public double LastStart => _lastStart;

    public void ExtendTo(double end)
    {
        if (end > Duration)
        {
            Duration = (float)end;
        }
    }

    /// <summary>True, and the tween killed, when what it animates was destroyed.</summary>
    public bool TargetGone()
    {
        if (Target is not { IsDestroyed: true })
        {
            return false;
        }

        Kill(false);
        return true;
    }

    private void Finish()
    {
        Completed = true;
        Playing = false;
        OnComplete?.Invoke();
        if (AutoKill && !Killed)
        {
            Kill(false);
        }
    }

    private long LoopOf(double elapsed)
    {
        if (Duration <= 0f)
        {
            return elapsed > 0 ? 1 : 0;
        }

        if (!IsInfinite && elapsed >= Total)
        {
            return Loops;
        }

        return (long)Math.Floor(elapsed / Duration);
    }

    private void Capture()
    {
        switch (Property)
        {
            case TweenProperty.Position:
                From = new Vector4(((Transform)Target!).Position, 0f);
                break;
            case TweenProperty.LocalPosition:
                From = new Vector4(((Transform)Target!).LocalPosition, 0f);
                break;
            case TweenProperty.LocalScale:
                From = new Vector4(((Transform)Target!).LocalScale, 0f);
                break;
            case TweenProperty.LocalEulerBy:
                From = new Vector4(((Transform)Target!).LocalEulerAngles, 0f);
                To += From;
                return;
            case TweenProperty.Rotation:
                From = ToVector(((Transform)Target!).Rotation);
                return;
            case TweenProperty.LocalRotation:
                From = ToVector(((Transform)Target!).LocalRotation);
                return;
            case TweenProperty.Path:
                Path.Build(((Transform)Target!).Position);
                return;
            case TweenProperty.LocalPath:
                Path.Build(((Transform)Target!).LocalPosition);
                return;
            case TweenProperty.GraphicAlpha:
                From = new Vector4(((Graphic)Target!).Color.A, 0f, 0f, 0f);
                break;
            case TweenProperty.GraphicColor:
                var c = ((Graphic)Target!).Color;
                From = new Vector4(c.R, c.G, c.B, c.A);
                break;
            case TweenProperty.ImageFill:
                From = new Vector4(((Image)Target!).FillAmount, 0f, 0f, 0f);
                break;
            case TweenProperty.GroupAlpha:
                From = new Vector4(((CanvasGroup)Target!).Alpha, 0f, 0f, 0f);
                break;
            case TweenProperty.Float:
                From = new Vector4(Getter?.Invoke() ?? 0f, 0f, 0f, 0f);
                break;
            default:
                return;
        }

        if (Relative)
        {
            To += From;
        }
    }

    private void Apply()
    {
        // Seconds into the current loop, kept in double: a sequence places its items on it, and a float
        // fraction of the whole would put an item starting at 1.5 s a hair before or after its start.
        double local;
        long loop;
        if (Duration <= 0f)
        {
            loop = 0;
            local = 0;
        }
        else if (!IsInfinite && Elapsed >= Total)
        {
            loop = Loops - 1;
            local = Duration;
        }
        else
        {
            loop = (long)Math.Floor(Elapsed / Duration);
            local = Elapsed - (loop * (double)Duration);
        }

        if (LoopKind == TweenLoop.Yoyo && (loop & 1) == 1)
        {
            local = Duration - local;
        }

        var fraction = Duration > 0f ? (float)(local / Duration) : 1f;
        if (IsSequence)
        {
            ApplySequence(loop, Ease == Ease.Linear ? local : EaseFunctions.Evaluate(Ease, fraction, Overshoot, Period) * (double)Duration);
        }
        else
        {
            ApplyAt(loop, fraction);
        }

        OnUpdate?.Invoke();
    }

    private void ApplyAt(long loop, float fraction)
    {
        // A top-level tween was checked by its step; one in a sequence may outlive its target.
        if (Parent is not null && Target is { IsDestroyed: true })
        {
            return;
        }

        var eased = EaseFunctions.Evaluate(Ease, fraction, Overshoot, Period);
        var amount = LoopKind == TweenLoop.Incremental ? eased + loop : eased;
        var value = From + ((To - From) * amount);
        switch (Property)
        {
            case TweenProperty.Float:
                Setter?.Invoke(value.X);
                break;
            case TweenProperty.Position:
                ((Transform)Target!).Position = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenProperty.LocalPosition:
                ((Transform)Target!).LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenProperty.LocalScale:
                ((Transform)Target!).LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenProperty.LocalEulerBy:
                ((Transform)Target!).LocalEulerAngles = new Vector3(value.X, value.Y, value.Z);
                break;
            case TweenProperty.Rotation:
                ((Transform)Target!).Rotation = Quaternion.Normalize(Quaternion.Slerp(ToQuaternion(From), ToQuaternion(To), eased));
                break;
            case TweenProperty.LocalRotation:
                ((Transform)Target!).LocalRotation = Quaternion.Normalize(Quaternion.Slerp(ToQuaternion(From), ToQuaternion(To), eased));
                break;
            case TweenProperty.Path:
                ((Transform)Target!).Position = PathPoint(eased, loop);
                break;
            case TweenProperty.LocalPath:
                ((Transform)Target!).LocalPosition = PathPoint(eased, loop);
                break;
            case TweenProperty.GraphicAlpha:
                var graphic = (Graphic)Target!;
                var color = graphic.Color;
                color.A = value.X;
                graphic.Color = color;
                break;
            case TweenProperty.GraphicColor:
                ((Graphic)Target!).Color = new Color(value.X, value.Y, value.Z, value.W);
                break;
            case TweenProperty.ImageFill:
                ((Image)Target!).FillAmount = value.X;
                break;
            case TweenProperty.GroupAlpha:
                ((CanvasGroup)Target!).Alpha = value.X;
                break;
        }
    }

    private Vector3 PathPoint(float eased, long loop)
    {
        var path = Path;
        var point = path.Evaluate(eased);
        return LoopKind == TweenLoop.Incremental ? point + ((path.End - path.Start) * loop) : point;
    }

    // A loop change resets the items: a restarted loop runs the last one to its end and rewinds them (newest
    // first) before going on; a yoyo loop just turns round, since both sides of the turn are the same place.
    private void ApplySequence(long loop, double local)
    {
        if (loop != _sequenceLoop)
        {
            if (LoopKind != TweenLoop.Yoyo)
            {
                if (loop > _sequenceLoop)
                {
                    MoveItems(_sequenceTime, Duration);
                    MoveItems(Duration, 0);
                    _callbackCursor = -1;
                    _sequenceTime = 0;
                }
                else
                {
                    // Back across the turn: the earlier loop is entered at its end, without replaying its callbacks.
                    MoveItems(_sequenceTime, 0);
                    _callbackCursor = double.PositiveInfinity;
                    MoveItems(0, Duration);
                }
            }

            _sequenceLoop = loop;
        }

        MoveItems(_sequenceTime, local);
    }

    // Forwards the items run in the order they were added (a callback added before a tween at the same time runs
    // first, so the tween starts from what the callback set); backwards in reverse. Items not yet reached are not
    // touched, so their start values are captured only when the sequence gets to them.
    private void MoveItems(double previous, double next)
    {
        var items = _items;
        if (items is null)
        {
            _sequenceTime = next;
            return;
        }

        if (next >= previous)
        {
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Callback is { } callback)
                {
                    if (item.Start > _callbackCursor && item.Start <= next)
                    {
                        callback();
                    }

                    continue;
                }

                var tween = item.Tween!;
                var end = item.Start + tween.FullDuration;
                if (next < item.Start || (previous > end && tween.Started))
                {
                    continue;
                }

                tween.SetFromParent(Math.Min(next - item.Start, tween.FullDuration));
            }

            _callbackCursor = next;
        }
        else
        {
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var item = items[i];
                if (item.Tween is not { } tween)
                {
                    continue;
                }

                if (previous < item.Start || next > item.Start + tween.FullDuration)
                {
                    continue;
                }

                tween.SetFromParent(Math.Max(next - item.Start, 0));
            }

            _callbackCursor = next;
        }

        _sequenceTime = next;
    }

    private static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    private static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);
}
