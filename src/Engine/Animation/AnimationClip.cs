using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Animation;

/// <summary>
/// Keyframed transform curves of a hierarchy (a skinned character's bones), with a length, a wrap mode and clip
/// events. <see cref="SampleAnimation"/> poses a hierarchy at a time; animators play and blend clips on top of it.
/// </summary>
public sealed class AnimationClip : Asset
{
    public AnimationClip(EngineContext context, string name, float length, float frameRate, AnimationWrapMode wrapMode, IReadOnlyList<TransformCurve> curves, IReadOnlyList<AnimationEvent>? events = null)
        : base(context, name)
    {
        ArgumentNullException.ThrowIfNull(curves);
        if (!(length >= 0f) || !float.IsFinite(length))
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "A clip's length is a finite number of seconds.");
        }

        Length = length;
        FrameRate = frameRate > 0f ? frameRate : 30f;
        WrapMode = wrapMode;
        Curves = curves;
        Events = [.. (events ?? []).OrderBy(e => e.Time)];
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    /// <summary>Keys a second the clip was sampled at.</summary>
    public float FrameRate { get; }

    public AnimationWrapMode WrapMode { get; }

    public bool IsLooping => WrapMode == AnimationWrapMode.Loop;

    public IReadOnlyList<TransformCurve> Curves { get; }

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    /// <summary>The clip time that playback time <paramref name="time"/> shows, by the wrap mode.</summary>
    public float WrapTime(float time)
    {
        if (Length <= 0f || time <= 0f)
        {
            return 0f;
        }

        return WrapMode switch
        {
            AnimationWrapMode.Loop => time % Length,
            AnimationWrapMode.PingPong => Length - MathF.Abs((time % (2f * Length)) - Length),
            _ => MathF.Min(time, Length),
        };
    }

    /// <summary>Poses the objects under <paramref name="root"/> as the clip has them at <paramref name="time"/> (wrapped); paths it does not find are skipped.</summary>
    public void SampleAnimation(SceneObject root, float time)
    {
        ArgumentNullException.ThrowIfNull(root);
        var t = WrapTime(time);
        foreach (var curve in Curves)
        {
            var target = curve.Path.Length == 0 ? root.Transform : root.Transform.Find(curve.Path);
            if (target is not null)
            {
                Apply(target, curve.Property, curve.Evaluate(t));
            }
        }
    }

    public static void Apply(Transform target, TransformProperty property, Vector4 value)
    {
        switch (property)
        {
            case TransformProperty.LocalPosition:
                target.LocalPosition = new Vector3(value.X, value.Y, value.Z);
                break;
            case TransformProperty.LocalRotation:
                target.LocalRotation = TransformCurve.ToQuaternion(value);
                break;
            default:
                target.LocalScale = new Vector3(value.X, value.Y, value.Z);
                break;
        }
    }
}
