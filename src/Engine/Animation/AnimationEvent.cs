using Waystone.Engine.Objects;

namespace Waystone.Engine.Animation;

/// <summary>
/// A call by method name on the animated object's behaviours when playback passes <paramref name="Time"/>
/// seconds of the clip: given the event, or the string, float, int or object parameter its one parameter
/// asks for, or nothing.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName, string StringParameter = "", float FloatParameter = 0f, int IntParameter = 0, EngineObject? ObjectReferenceParameter = null);
