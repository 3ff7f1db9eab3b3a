/*
 * Gives scripts static functions that start tweens, each taking the object to animate first and
 * the duration after the end value. Every starter forwards to a method called on that target and
 * returns the resulting tween, so a script can chain settings such as easing onto it. Nothing is
 * stored or checked here: arguments pass through unchanged, and running tweens belong to an engine
 * context, through which KillTweensOf finds them again.
 */
using System.Numerics;
using Waystone.Engine;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI;
using Waystone.Scripting.Binding;

namespace Waystone.Scripting.EngineTypes;

/// <summary>
/// The tweens scripts start: <c>Tween.Scale(t, 0.8, 0.1):SetEase(Ease.OutBack)</c>. Each runs on its target's context;
/// a sequence on the current one.
/// </summary>
public static class TweenScripting
{
    [ScriptMember]
    public static Tween Move(Transform transform, Vector3 position, float duration) => transform.MoveTo(position, duration);

    [ScriptMember]
    public static Tween MoveLocal(Transform transform, Vector3 localPosition, float duration) => transform.MoveLocalTo(localPosition, duration);

    /// <summary>
    /// Scripts may leave out the last two arguments, which gives a linear path with a resolution of
    /// 10.
    /// </summary>
    [ScriptMember]
    public static Tween MovePath(Transform transform, Vector3[] waypoints, float duration, PathKind kind = PathKind.Linear, int resolution = 10) =>
        transform.MovePath(waypoints, duration, kind, resolution);

    /// <summary>To world Euler angles, the short way round.</summary>
    [ScriptMember]
    public static Tween Rotate(Transform transform, Vector3 eulerAngles, float duration) => transform.RotateTo(eulerAngles, duration);

    /// <summary>
    /// Takes an amount to turn by, not a final orientation as Rotate does.
    /// </summary>
    [ScriptMember]
    public static Tween RotateLocalBy(Transform transform, Vector3 degrees, float duration) => transform.RotateLocalBy(degrees, duration);

    /// <summary>
    /// Takes one number for the scale; the overload below takes a vector, so axes can differ.
    /// </summary>
    [ScriptMember]
    public static Tween Scale(Transform transform, float uniformScale, float duration) => transform.ScaleTo(uniformScale, duration);

    [ScriptMember]
    public static Tween Scale(Transform transform, Vector3 localScale, float duration) => transform.ScaleTo(localScale, duration);

    [ScriptMember]
    public static Tween Fade(Graphic graphic, float alpha, float duration) => graphic.FadeTo(alpha, duration);

    [ScriptMember]
    public static Tween Fade(CanvasGroup group, float alpha, float duration) => group.FadeTo(alpha, duration);

    /// <summary>
    /// Scripts see this as "Color", so that string must stay even if the C# method is renamed.
    /// </summary>
    [ScriptMember("Color")]
    public static Tween ToColor(Graphic graphic, Color color, float duration) => graphic.ColorTo(color, duration);

    [ScriptMember]
    public static Tween Fill(Image image, float fillAmount, float duration) => image.FillTo(fillAmount, duration);

    /// <summary>
    /// With no target to supply a context, the current one is read at the moment of the call.
    /// </summary>
    [ScriptMember("Sequence")]
    public static Sequence NewSequence() => EngineContext.Current.Tweens.Sequence();

    /// <summary>Kills every tween of <paramref name="target"/>; returns how many.</summary>
    [ScriptMember]
    public static int KillTweensOf(EngineObject target, bool complete = false) => target.Context.Tweens.Kill(target, complete);
}
