/*
 * Drives iterators through a cycle of step, suspend and test. Start runs a body at once up to its
 * first suspending yield; Suspend stores the yielded value on the Routine as a wait kind with its
 * data, and a later RunWhere asks IsReady about that wait before stepping the routine again.
 * Finished routines stay in _running, merely marked, until RunEndOfFrame removes them, so that
 * call has to follow RunFrameStep in each frame.
 */
using System.Collections;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Routines;

/// <summary>Steps the routines of one context: once in the routines step of a frame, and again at its end.</summary>
internal sealed class RoutineScheduler
{
    // Nesting deeper than this is a runaway recursion of iterators yielding iterators.
    private const int MaxNestingDepth = 256;

    private readonly EngineContext _context;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _scratch = new();

    public RoutineScheduler(EngineContext context)
    {
        _context = context;
    }

    /// <summary>
    /// Includes routines that finished since the last RunEndOfFrame.
    /// </summary>
    public int Count => _running.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        var routine = new Routine(owner, body);
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var routine in _running)
        {
            if (ReferenceEquals(routine.Owner, owner))
            {
                // Finish leaves _running unchanged, so this enumeration stays valid; the entry is
                // removed at the end of the frame.
                routine.Finish();
            }
        }
    }

    /// <summary>Resumes the routines whose wait is over (all but end-of-frame waits).</summary>
    public void RunFrameStep() => RunWhere(endOfFrame: false);

    /// <summary>Resumes the routines waiting for the end of the frame.</summary>
    public void RunEndOfFrame()
    {
        RunWhere(endOfFrame: true);
        _running.RemoveAll(r => r.IsDone);
    }

    private void RunWhere(bool endOfFrame)
    {
        _scratch.Clear();
        // Stepping runs iterator code that may start routines and so grow _running; the copy keeps
        // the loop valid, and routines started meanwhile are resumed by a later pass at the
        // earliest.
        _scratch.AddRange(_running);
        var frame = _context.Time.FrameCount;
        foreach (var routine in _scratch)
        {
            if (routine.IsDone || (routine.Wait == WaitKind.EndOfFrame) != endOfFrame)
            {
                continue;
            }

            // End-of-frame waits skip this test: a routine that yields one in frame 10 has
            // NotBeforeFrame 11, yet must resume at the end of frame 10.
            if (!endOfFrame && frame < routine.NotBeforeFrame)
            {
                continue;
            }

            if (IsReady(routine))
            {
                Step(routine);
            }
        }

        _scratch.Clear();
    }

    private bool IsReady(Routine routine)
    {
        try
        {
            return routine.Wait switch
            {
                WaitKind.NextFrame or WaitKind.EndOfFrame => true,
                WaitKind.GameTime => _context.Time.IsGameTimeDue(routine.WaitUntilTime),
                WaitKind.RealTime => _context.Time.IsRealtimeDue(routine.WaitUntilTime),
                WaitKind.Condition => ((Func<bool>)routine.WaitTarget!)(),
                WaitKind.NegatedCondition => !((Func<bool>)routine.WaitTarget!)(),
                WaitKind.Operation => ((IAwaitableOperation)routine.WaitTarget!).IsDone,
                _ => true,
            };
        }
        catch (Exception ex)
        {
            // A condition that throws ends its own routine, and the pass goes on with the others.
            _context.Log.Exception(ex, routine.Owner);
            routine.Finish();
            return false;
        }
    }

    private void Step(Routine routine)
    {
        var stack = routine.Stack;
        while (!routine.IsDone)
        {
            if (stack.Count == 0)
            {
                routine.Finish();
                return;
            }

            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _context.Log.Exception(ex, routine.Owner);
                routine.Finish();
                return;
            }

            // Finish has emptied the stack in this case, so going on to Pop would throw.
            if (routine.IsDone)
            {
                // Stopped by its own body.
                return;
            }

            if (!moved)
            {
                // The iterator below continues at once, in the same frame.
                stack.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                // The body itself counts: 256 iterators may be stacked, and yielding one more ends
                // the routine.
                if (stack.Count >= MaxNestingDepth)
                {
                    _context.Log.Error($"Routine nesting deeper than {MaxNestingDepth}; stopped.", routine.Owner);
                    routine.Finish();
                    return;
                }

                stack.Push(nested);
                continue;
            }

            Suspend(routine, yielded);
            return;
        }
    }

    private void Suspend(Routine routine, object? yielded)
    {
        var time = _context.Time;
        routine.NotBeforeFrame = time.FrameCount + 1;
        routine.WaitTarget = null;
        switch (yielded)
        {
            case WaitForSeconds seconds:
                routine.Wait = WaitKind.GameTime;
                // Counted from the current game time: at 2.0, a wait of 1.5 is due at 3.5.
                routine.WaitUntilTime = time.GameTimeAsDouble + seconds.Seconds;
                break;
            case WaitForSecondsRealtime real:
                routine.Wait = WaitKind.RealTime;
                routine.WaitUntilTime = time.RealtimeSinceStartupAsDouble + real.Seconds;
                break;
            case WaitForEndOfFrame:
                routine.Wait = WaitKind.EndOfFrame;
                break;
            case WaitUntil until:
                routine.Wait = WaitKind.Condition;
                routine.WaitTarget = until.Condition;
                break;
            case WaitWhile whileTrue:
                routine.Wait = WaitKind.NegatedCondition;
                routine.WaitTarget = whileTrue.Condition;
                break;
            // A yielded Routine lands here too, being awaitable; routines are tested in start
            // order, so waiting on one started earlier can end in the same pass that finishes it.
            case IAwaitableOperation operation:
                routine.Wait = WaitKind.Operation;
                routine.WaitTarget = operation;
                break;
            default:
                // Null and any value not matched above, such as a number, resume in the next
                // frame.
                routine.Wait = WaitKind.NextFrame;
                break;
        }
    }
}
