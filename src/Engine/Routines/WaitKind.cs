/*
 * Selects the test RoutineScheduler applies before it resumes a suspended Routine.
 */
namespace Waystone.Engine.Routines;

internal enum WaitKind
{
    NextFrame,
    GameTime,
    RealTime,
    EndOfFrame,
    Condition,
    NegatedCondition,
    Operation,
}
