/*
 * Holds pending calls in a list that Run walks, and also links each one into a chain that starts
 * at its target's FirstInvoke. Schedule resolves the method name and adds an entry to both; Cancel
 * and IsPending follow only the chain. Cancelling just sets a flag, and so does firing a one-shot
 * call. Sweep, at the end of Run, is the one place that removes entries from both structures and
 * returns them to the free stack, so callbacks may schedule or cancel while Run is looping.
 */
using System.Reflection;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Routines;

/// <summary>Delayed and repeating calls by method name, measured in scaled game time.</summary>
/// <remarks>
/// Entries are recycled and chained per target, so scheduling and cancelling allocate nothing once warm and a
/// cancel looks only at its target's own entries (pools park thousands of instances, each with one pending call).
/// </remarks>
internal sealed class InvokeScheduler
{
    private readonly EngineContext _context;
    private readonly List<Entry> _entries = new();
    private readonly Stack<Entry> _free = new();

    public InvokeScheduler(EngineContext context)
    {
        _context = context;
    }

    /// <summary>
    /// An empty name throws, a destroyed target is ignored, and an unknown method is logged without
    /// scheduling anything.
    /// </summary>
    public void Schedule(Behaviour target, string methodName, float delaySeconds, float repeatRate)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        if (target.IsDestroyed)
        {
            return;
        }

        var method = MessageDispatcher.FindParameterless(target.GetType(), methodName);
        if (method is null)
        {
            _context.Log.Error($"Trying to Invoke method: {target.GetType().Name}.{methodName} couldn't be called.", target);
            return;
        }

        var time = _context.Time;
        // A recycled entry still carries old values such as Cancelled, so every field has to be
        // assigned below.
        var entry = _free.Count > 0 ? _free.Pop() : new Entry();
        entry.Target = target;
        entry.MethodName = methodName;
        entry.Method = method;
        // A negative delay counts as zero.
        entry.DueTime = time.GameTimeAsDouble + Math.Max(0f, delaySeconds);
        entry.RepeatRate = repeatRate;
        // A call scheduled in frame 10 runs in frame 11 at the earliest, even with no delay.
        entry.NotBeforeFrame = time.FrameCount + 1;
        entry.Cancelled = false;
        // New entries go to the head of the chain; firing order comes from the list instead.
        entry.NextOfTarget = target.FirstInvoke;
        target.FirstInvoke = entry;
        _entries.Add(entry);
    }

    /// <summary>Cancels the pending calls of <paramref name="target"/> to <paramref name="methodName"/> (all of them when null).</summary>
    public void Cancel(Behaviour target, string? methodName)
    {
        for (var entry = target.FirstInvoke; entry is not null; entry = entry.NextOfTarget)
        {
            if (methodName is null || entry.MethodName == methodName)
            {
                entry.Cancelled = true;
            }
        }
    }

    public bool IsPending(Behaviour target, string? methodName)
    {
        for (var entry = target.FirstInvoke; entry is not null; entry = entry.NextOfTarget)
        {
            if (!entry.Cancelled && (methodName is null || entry.MethodName == methodName))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls what is due; a repeating call fires at most once per frame.</summary>
    public void Run()
    {
        var time = _context.Time;
        var frame = time.FrameCount;
        // The count is fixed up front, so calls scheduled by a callback land beyond it and wait
        // for a later Run.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = _entries[i];
            if (entry.Cancelled || frame < entry.NotBeforeFrame || !time.IsGameTimeDue(entry.DueTime))
            {
                continue;
            }

            var target = entry.Target!;
            if (target.IsDestroyed)
            {
                entry.Cancelled = true;
                continue;
            }

            // The entry is updated before the call, so a callback can cancel its own repeat, and a
            // one-shot that throws is not tried again. A rate of zero or less means one-shot.
            if (entry.RepeatRate > 0f)
            {
                // Adding to the due time rather than to now avoids drift: due at 2.0 with rate 0.5
                // and run at 2.3, the next is 2.5. After a long frame, missed calls catch up one
                // per frame.
                entry.DueTime += entry.RepeatRate;
            }
            else
            {
                entry.Cancelled = true;
            }

            try
            {
                // Reflection wraps what the method throws; the inner exception is logged and the
                // remaining entries still run.
                entry.Method!.Invoke(target, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                _context.Log.Exception(ex.InnerException, target);
            }
        }

        Sweep();
    }

    // Drops cancelled entries in place, unchaining each from its target and keeping it for reuse.
    private void Sweep()
    {
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            if (!entry.Cancelled)
            {
                // Survivors slide down in order: with the middle one of A, B, C cancelled, C moves
                // to slot 1 and the tail is cut.
                _entries[kept++] = entry;
                continue;
            }

            // Must come before Target is cleared, since unchaining starts from the target.
            // Clearing the references then stops a parked entry from keeping the target alive.
            Unchain(entry);
            entry.Target = null;
            entry.Method = null;
            entry.MethodName = null;
            _free.Push(entry);
        }

        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    private static void Unchain(Entry entry)
    {
        var target = entry.Target!;
        if (ReferenceEquals(target.FirstInvoke, entry))
        {
            target.FirstInvoke = entry.NextOfTarget;
        }
        else
        {
            // Links run one way only, so the predecessor is found by walking from the head.
            for (var at = target.FirstInvoke; at is not null; at = at.NextOfTarget)
            {
                if (ReferenceEquals(at.NextOfTarget, entry))
                {
                    at.NextOfTarget = entry.NextOfTarget;
                    break;
                }
            }
        }

        entry.NextOfTarget = null;
    }

    internal sealed class Entry
    {
        public Behaviour? Target;
        public string? MethodName;
        public MethodInfo? Method;
        public double DueTime;
        public float RepeatRate;
        public int NotBeforeFrame;
        public bool Cancelled;
        public Entry? NextOfTarget;
    }
}
