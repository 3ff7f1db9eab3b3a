namespace Waystone.Engine.Routines;

public enum RoutineState
{
    Running = 0,

    /// <summary>The iterator ended, threw, or its owner stopped it.</summary>
    Finished = 1,
}
