/*
 * Turns a method name into an Entry with a reflected parameterless method and a due time, then
 * calls it from Run once both its time and its frame have come. Schedule only appends and Cancel
 * only sets a flag, so a method that Run is invoking can call either one. Run drops the flagged
 * entries after its pass. A one-shot entry is flagged as it fires, while a repeating one has its
 * due time moved on.
 */
using System.Reflection;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Routines;

/// <summary>Delayed and repeating calls by method name, measured in scaled game time.</summary>
internal sealed class InvokeScheduler
{
    private readonly EngineContext _context;
    private readonly List<Entry> _entries = new();

    public InvokeScheduler(EngineContext context)
    {
        _context = context;
    }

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
        // A negative delay counts as zero, and the frame limit holds even then: scheduled in frame
        // 10 with no delay, the call comes in frame 11 at the soonest.
        _entries.Add(new Entry(target, methodName, method, time.GameTimeAsDouble + Math.Max(0f, delaySeconds), repeatRate, time.FrameCount + 1));
    }

    /// <summary>Cancels the pending calls of <paramref name="target"/> to <paramref name="methodName"/> (all of them when null).</summary>
    public void Cancel(Behaviour target, string? methodName)
    {
        foreach (var entry in _entries)
        {
            if (ReferenceEquals(entry.Target, target) && (methodName is null || entry.MethodName == methodName))
            {
                entry.Cancelled = true;
            }
        }
    }

    public bool IsPending(Behaviour target, string? methodName) =>
        _entries.Exists(e => !e.Cancelled && ReferenceEquals(e.Target, target) && (methodName is null || e.MethodName == methodName));

    /// <summary>Calls what is due; a repeating call fires at most once per frame.</summary>
    public void Run()
    {
        var time = _context.Time;
        var frame = time.FrameCount;
        // Entries added by the invoked methods land past this count and wait for a later Run.
        var count = _entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = _entries[i];
            if (entry.Cancelled || frame < entry.NotBeforeFrame || !time.IsGameTimeDue(entry.DueTime))
            {
                continue;
            }

            if (entry.Target.IsDestroyed)
            {
                entry.Cancelled = true;
                continue;
            }

            if (entry.RepeatRate > 0f)
            {
                // Counts from the previous due time, not from now, so late frames cause no drift:
                // due at 1.0 with rate 0.5 and run at 1.7, it becomes 1.5 and is due again next
                // frame.
                entry.DueTime += entry.RepeatRate;
            }
            else
            {
                // Flagged before the call, so inside the method this entry no longer counts as
                // pending.
                entry.Cancelled = true;
            }

            try
            {
                entry.Method.Invoke(entry.Target, null);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is not null)
            {
                // Reflection wraps what the method threw; the inner exception is logged and the
                // remaining entries still run.
                _context.Log.Exception(ex.InnerException, entry.Target);
            }
        }

        _entries.RemoveAll(e => e.Cancelled);
    }

    private sealed class Entry
    {
        public Entry(Behaviour target, string methodName, MethodInfo method, double dueTime, float repeatRate, int notBeforeFrame)
        {
            Target = target;
            MethodName = methodName;
            Method = method;
            DueTime = dueTime;
            RepeatRate = repeatRate;
            NotBeforeFrame = notBeforeFrame;
        }

        public Behaviour Target { get; }

        public string MethodName { get; }

        public MethodInfo Method { get; }

        public double DueTime { get; set; }

        public float RepeatRate { get; }

        public int NotBeforeFrame { get; }

        public bool Cancelled { get; set; }
    }
}
