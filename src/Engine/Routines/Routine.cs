using System.Collections;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Routines;

/// <summary>
/// A running iterator owned by a behaviour. It resumes once per frame in the routines step (or at the end of
/// the frame) according to what it yielded; yielding another routine or an iterator waits for it to finish.
/// </summary>
public sealed class Routine : YieldInstruction, IAwaitableOperation
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Behaviour Owner { get; }

    public RoutineState State { get; private set; }

    public bool IsDone => State == RoutineState.Finished;

    internal WaitKind Wait { get; set; }

    /// <summary>Game or real time to wait for, by <see cref="Wait"/>.</summary>
    internal double WaitUntilTime { get; set; }

    /// <summary>Never resumed in the frame it suspended in, so "next frame" holds even when yielded before the routines step.</summary>
    internal int NotBeforeFrame { get; set; }

    internal object? WaitTarget { get; set; }

    internal Stack<IEnumerator> Stack => _stack;

    public void Stop() => Finish();

    internal void Finish()
    {
        State = RoutineState.Finished;
        _stack.Clear();
        WaitTarget = null;
    }
}
