using Waystone.Engine.Objects;

namespace Waystone.Engine.Animation;

/// <summary>
/// A call a clip makes when playback passes its time: the method <see cref="FunctionName"/> on the behaviours
/// of the animator's object, given this event, or the float, int, string or object parameter its signature
/// asks for, or nothing.
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = string.Empty;

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    public string StringParameter { get; set; } = string.Empty;

    public EngineObject? ObjectReferenceParameter { get; set; }

    /// <summary>The state whose clip raised it, when it is raised.</summary>
    public AnimatorStateInfo AnimatorStateInfo { get; internal set; }
}
