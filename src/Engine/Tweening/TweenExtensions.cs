using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;

namespace Waystone.Engine.Tweening;

/// <summary>
/// Tweens of transforms and UI elements, run by the target's own context. Each starts on the next tween step of
/// that context from the value the target has then, eased with <see cref="Ease.OutQuad"/> unless told otherwise.
/// </summary>
/// <remarks>Main thread.</remarks>
public static class TweenExtensions
{
    public static Tween MoveTo(this Transform transform, Vector3 position, float duration) =>
        Vector(transform, TweenProperty.Position, position, duration);

    public static Tween MoveLocalTo(this Transform transform, Vector3 localPosition, float duration) =>
        Vector(transform, TweenProperty.LocalPosition, localPosition, duration);

    /// <summary>
    /// Along <paramref name="waypoints"/> from where the transform is when the tween starts, at constant speed by length;
    /// a curved path is sampled with <paramref name="resolution"/> points per segment.
    /// </summary>
    public static Tween MovePath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration, PathKind kind = PathKind.Linear, int resolution = TweenPath.DefaultResolution) =>
        Path(transform, TweenProperty.Path, waypoints, duration, kind, resolution);

    public static Tween MoveLocalPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration, PathKind kind = PathKind.Linear, int resolution = TweenPath.DefaultResolution) =>
        Path(transform, TweenProperty.LocalPath, waypoints, duration, kind, resolution);

    /// <summary>To a world rotation, the short way round.</summary>
    public static Tween RotateTo(this Transform transform, Quaternion rotation, float duration) =>
        Rotation(transform, TweenProperty.Rotation, rotation, duration);

    /// <summary>To world Euler angles (degrees, applied Z, X, Y), the short way round.</summary>
    public static Tween RotateTo(this Transform transform, Vector3 eulerAngles, float duration) =>
        Rotation(transform, TweenProperty.Rotation, QuaternionMath.Euler(eulerAngles), duration);

    public static Tween RotateLocalTo(this Transform transform, Quaternion localRotation, float duration) =>
        Rotation(transform, TweenProperty.LocalRotation, localRotation, duration);

    /// <summary>Turns the local Euler angles by <paramref name="degrees"/>, whole turns included (360 spins once).</summary>
    public static Tween RotateLocalBy(this Transform transform, Vector3 degrees, float duration) =>
        Vector(transform, TweenProperty.LocalEulerBy, degrees, duration);

    public static Tween ScaleTo(this Transform transform, Vector3 localScale, float duration) =>
        Vector(transform, TweenProperty.LocalScale, localScale, duration);

    public static Tween ScaleTo(this Transform transform, float uniformScale, float duration) =>
        Vector(transform, TweenProperty.LocalScale, new Vector3(uniformScale), duration);

    /// <summary>The graphic's colour alpha.</summary>
    public static Tween FadeTo(this Graphic graphic, float alpha, float duration) =>
        Scalar(graphic, TweenProperty.GraphicAlpha, alpha, duration);

    public static Tween ColorTo(this Graphic graphic, Color color, float duration)
    {
        ArgumentNullException.ThrowIfNull(graphic);
        var core = graphic.Context.Tweens.Rent(TweenProperty.GraphicColor, graphic, duration);
        core.To = new Vector4(color.R, color.G, color.B, color.A);
        return new Tween(core);
    }

    /// <summary>The image's fill amount (0..1).</summary>
    public static Tween FillTo(this Image image, float fillAmount, float duration) =>
        Scalar(image, TweenProperty.ImageFill, fillAmount, duration);

    public static Tween FadeTo(this CanvasGroup group, float alpha, float duration) =>
        Scalar(group, TweenProperty.GroupAlpha, alpha, duration);

    private static Tween Vector(Transform transform, TweenProperty property, Vector3 to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var core = transform.Context.Tweens.Rent(property, transform, duration);
        core.To = new Vector4(to, 0f);
        return new Tween(core);
    }

    private static Tween Rotation(Transform transform, TweenProperty property, Quaternion to, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var core = transform.Context.Tweens.Rent(property, transform, duration);
        to = Quaternion.Normalize(to);
        core.To = new Vector4(to.X, to.Y, to.Z, to.W);
        return new Tween(core);
    }

    private static Tween Path(Transform transform, TweenProperty property, ReadOnlySpan<Vector3> waypoints, float duration, PathKind kind, int resolution)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (waypoints.IsEmpty)
        {
            throw new ArgumentException("A path needs at least one point.", nameof(waypoints));
        }

        var core = transform.Context.Tweens.Rent(property, transform, duration);
        var path = core.Path;
        path.Kind = kind;
        path.Resolution = resolution;
        path.SetWaypoints(waypoints);
        return new Tween(core);
    }

    private static Tween Scalar(Objects.Component target, TweenProperty property, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var core = target.Context.Tweens.Rent(property, target, duration);
        core.To = new Vector4(to, 0f, 0f, 0f);
        return new Tween(core);
    }
}
