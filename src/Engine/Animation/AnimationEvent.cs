namespace Waystone.Engine.Animation;

/// <summary>A call by method name on the animated object when playback passes <paramref name="Time"/> seconds of the clip.</summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0f, int IntParameter = 0);
