using System.Numerics;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Tweening;

/// <summary>
/// Runs the tweens of one engine context (<c>context.Tweens</c>): the normal ones after the behaviours' updates,
/// the late ones after their late updates, the manual ones when told. Tweens advance in the order they were made,
/// so of two tweens on one value the newer wins. A running tween allocates nothing per frame; killed tweens go
/// back to a pool (their handles go dead) and the next tweens reuse them.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class TweenRunner
{
    /// <summary>
    /// Released tweens kept for reuse; beyond this many the rest are left to the collector, so a burst of tweens
    /// does not pin its memory for the life of the process.
    /// </summary>
    public const int MaxPooled = 8192;

    private const int KindCount = 3;

    private readonly EngineContext _context;
    private readonly List<TweenCore>[] _lists = [new(), new(), new()];
    private readonly bool[] _dirty = new bool[KindCount];
    private readonly Stack<TweenCore> _pool = new();
    private int _running = -1;

    internal TweenRunner(EngineContext context)
    {
        _context = context;
    }

    /// <summary>Tweens not yet killed, top-level ones only (a sequence counts once), paused and kept-alive ones included.</summary>
    public int ActiveCount
    {
        get
        {
            var count = 0;
            foreach (var list in _lists)
            {
                foreach (var core in list)
                {
                    if (!core.Killed && core.Parent is null && !core.PendingRelease)
                    {
                        count++;
                    }
                }
            }

            return count;
        }
    }

    /// <summary>Released tweens waiting to be reused.</summary>
    public int PooledCount => _pool.Count;

    /// <summary>An empty sequence to fill with <see cref="Sequence.Append"/> and the like; it starts on the next step.</summary>
    public Sequence Sequence() => new(Rent(TweenProperty.Sequence, null, 0f));

    /// <summary>
    /// A tween of any float from <paramref name="getter"/>'s value (read when the tween starts) to <paramref name="endValue"/>,
    /// written through <paramref name="setter"/>. It dies with <paramref name="owner"/> when one is given.
    /// </summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration, EngineObject? owner = null)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var core = Rent(TweenProperty.Float, owner, duration);
        core.Getter = getter;
        core.Setter = setter;
        core.To = new Vector4(endValue, 0f, 0f, 0f);
        return new Tween(core);
    }

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var killed = 0;
        foreach (var list in _lists)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var core = list[i];
                if (!core.Killed && core.Parent is null && ReferenceEquals(core.Target, target))
                {
                    core.Kill(complete);
                    killed++;
                }
            }
        }

        return killed;
    }

    /// <summary>Kills every top-level tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        var killed = 0;
        foreach (var list in _lists)
        {
            for (var i = 0; i < list.Count; i++)
            {
                var core = list[i];
                if (!core.Killed && core.Parent is null)
                {
                    core.Kill(complete);
                    killed++;
                }
            }
        }

        return killed;
    }

    /// <summary>Advances the tweens set to <see cref="TweenUpdate.Manual"/>.</summary>
    public void ManualUpdate(float deltaTime, float unscaledDeltaTime) => Run(TweenUpdate.Manual, deltaTime, unscaledDeltaTime);

    internal void RunFrame(TweenUpdate kind) => Run(kind, _context.Time.DeltaTime, _context.Time.UnscaledDeltaTime);

    internal TweenCore Rent(TweenProperty property, EngineObject? target, float duration)
    {
        if (!float.IsFinite(duration))
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be a finite number of seconds.");
        }

        var core = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        core.Begin(property, target, Math.Max(0f, duration));
        var list = _lists[(int)TweenUpdate.Normal];
        list.Add(core);
        core.ListKind = TweenUpdate.Normal;
        core.InList = true;
        return core;
    }

    /// <summary>
    /// The core's update kind changed: it goes to that kind's list now, or when its list is tidied if that list is
    /// running (a tween set up in a callback).
    /// </summary>
    internal void MoveToItsList(TweenCore core)
    {
        if (!core.InList || core.ListKind == core.UpdateKind)
        {
            return;
        }

        var from = (int)core.ListKind;
        if (_running == from)
        {
            _dirty[from] = true;
            return;
        }

        // Set up right after it was made, it is almost always at the end of its list.
        var list = _lists[from];
        var index = list.LastIndexOf(core);
        if (index >= 0)
        {
            list.RemoveAt(index);
        }

        _lists[(int)core.UpdateKind].Add(core);
        core.ListKind = core.UpdateKind;
    }

    /// <summary>The core left its list (killed, moved to another update kind, put into a sequence): tidy that list up.</summary>
    internal void NoteChanged(TweenCore core)
    {
        if (core.InList)
        {
            _dirty[(int)core.ListKind] = true;
        }
    }

    // Tweens made while the list runs are appended and wait for the next step; killed and moved ones are only
    // skipped here and taken out afterwards, so the loop never shifts under itself.
    private void Run(TweenUpdate kind, float deltaTime, float unscaledDeltaTime)
    {
        var k = (int)kind;
        var list = _lists[k];
        var count = list.Count;
        _running = k;
        for (var i = 0; i < count; i++)
        {
            var core = list[i];
            if (core.Killed || core.Parent is not null || core.UpdateKind != kind || core.PendingRelease)
            {
                _dirty[k] = true;
                continue;
            }

            if (!core.Playing)
            {
                continue;
            }

            try
            {
                core.Advance(core.IgnoreTimeScale ? unscaledDeltaTime : deltaTime);
            }
            catch (Exception ex)
            {
                // A callback that throws ends its own tween, not the frame's other tweens.
                _context.Log.Exception(ex);
                core.Kill(false);
            }
        }

        _running = -1;
        if (_dirty[k])
        {
            _dirty[k] = false;
            Compact(list, kind);
        }
    }

    private void Compact(List<TweenCore> list, TweenUpdate kind)
    {
        var kept = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var core = list[i];
            if (!core.Killed && core.Parent is null && core.UpdateKind == kind && !core.PendingRelease)
            {
                list[kept++] = core;
                continue;
            }

            core.InList = false;
            if (core.PendingRelease)
            {
                Pool(core);
            }
            else if (core.Parent is not null)
            {
                // Owned by its sequence from now on.
            }
            else if (core.Killed)
            {
                Release(core);
            }
            else
            {
                var target = _lists[(int)core.UpdateKind];
                target.Add(core);
                core.ListKind = core.UpdateKind;
                core.InList = true;
            }
        }

        list.RemoveRange(kept, list.Count - kept);
    }

    // A sequence takes what it holds with it; a held tween still waiting in a list is pooled when that list is tidied.
    private void Release(TweenCore core)
    {
        if (core.IsSequence)
        {
            foreach (var item in core.Items)
            {
                if (item.Tween is { } child)
                {
                    child.Parent = null;
                    child.Killed = true;
                    Release(child);
                }
            }
        }

        if (core.InList)
        {
            core.PendingRelease = true;
            _dirty[(int)core.ListKind] = true;
        }
        else
        {
            Pool(core);
        }
    }

    private void Pool(TweenCore core)
    {
        core.Reset();
        if (_pool.Count < MaxPooled)
        {
            _pool.Push(core);
        }
    }
}
