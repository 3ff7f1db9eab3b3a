using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.Tweening;

namespace Waystone.Client.UI;

/// <summary>
/// A pulse: while enabled the element scales from 1 to <see cref="scale"/> over <see cref="duration"/> seconds and back
/// (or again, by <see cref="loop"/>), forever, on real time so a paused game still pulses.
/// </summary>
/// <remarks>Main thread. The frame-step kind is <see cref="UpdateKind"/> (the behaviour's own Update is the frame hook).</remarks>
public sealed class TweenDoScale : Behaviour
{
    public const float DefaultScale = 2f;
    public const float DefaultDuration = 2f;

    public Ease ease = EaseFunctions.Default;
    public TweenLoop loop = TweenLoop.Yoyo;
    public TweenUpdate update = TweenUpdate.Normal;
    public float scale = DefaultScale;
    public float duration = DefaultDuration;
    public RectTransform? rect;
    public Tween? tween;

    public Ease Ease
    {
        get => ease;
        set => ease = value;
    }

    public TweenLoop Loop
    {
        get => loop;
        set => loop = value;
    }

    public TweenUpdate UpdateKind
    {
        get => update;
        set => update = value;
    }

    /// <summary>Below 0 stores 0.</summary>
    public float Scale
    {
        get => scale;
        set => scale = Math.Max(0f, value);
    }

    /// <summary>Below 0 stores 0.</summary>
    public float Duration
    {
        get => duration;
        set => duration = Math.Max(0f, value);
    }

    protected override void OnEnable()
    {
        rect ??= Transform as RectTransform;
        Transform.LocalScale = System.Numerics.Vector3.One;
        tween?.Kill();
        tween = Transform.ScaleTo(scale, duration).SetEase(ease).SetLoops(-1, loop).SetUpdate(update, ignoreTimeScale: true).SetKeepAlive();
    }

    protected override void OnDisable()
    {
        tween?.Kill();
        tween = null;
    }
}
