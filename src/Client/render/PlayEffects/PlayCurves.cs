using Waystone.Engine.Animation;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>The default curves of the play-effect tracks: two keys at 0 and 1 with flat tangents.</summary>
internal static class PlayCurves
{
    public static AnimationCurve Flat(float value) => AnimationCurve.Constant(0f, 1f, value);

    /// <summary>A track whose curve was left out by its template reads <paramref name="fallback"/>.</summary>
    public static float At(AnimationCurve? curve, float time, float fallback) => curve is null ? fallback : curve.Evaluate(time);
}
