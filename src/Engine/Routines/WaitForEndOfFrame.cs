namespace Waystone.Engine.Routines;

/// <summary>Resume after the frame has been rendered, before it is presented (screen captures happen here).</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static WaitForEndOfFrame Instance { get; } = new();
}
