namespace Waystone.Engine.Routines;

/// <summary>Resume once this many seconds of scaled game time have passed.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
