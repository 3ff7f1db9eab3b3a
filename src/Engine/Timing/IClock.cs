namespace Waystone.Engine.Timing;

/// <summary>A monotonic source of real time for the engine's clocks.</summary>
/// <remarks>Any thread may read it.</remarks>
public interface IClock
{
    /// <summary>Time elapsed since the clock's own origin.</summary>
    TimeSpan Elapsed { get; }
}
