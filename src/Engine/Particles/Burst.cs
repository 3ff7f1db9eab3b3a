namespace Waystone.Engine.Particles;

/// <summary>
/// Particles emitted at once at <see cref="Time"/> seconds into each cycle of the system, and again every
/// <see cref="RepeatInterval"/> seconds for <see cref="Cycles"/> times in all (0: as long as the system emits).
/// </summary>
public sealed record Burst(float Time, int MinCount, int MaxCount, int Cycles = 1, float RepeatInterval = 0.01f, float Probability = 1f)
{
    public Burst(float time, int count)
        : this(time, count, count)
    {
    }
}
