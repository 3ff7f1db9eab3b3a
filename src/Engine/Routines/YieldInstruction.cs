namespace Waystone.Engine.Routines;

/// <summary>Base of the values a routine yields to say when it wants to resume. Yielding null means "next frame".</summary>
public abstract class YieldInstruction
{
}
