using Waystone.Engine.Animation;

namespace Waystone.Engine.Particles;

/// <summary>A particle value: a constant, a random one between two, or a curve (or a random blend of two) over normalized time, times a multiplier.</summary>
public sealed class MinMaxCurve
{
    public MinMaxCurve(float constant)
    {
        Mode = ParticleSystemCurveMode.Constant;
        ConstantMax = constant;
        ConstantMin = constant;
    }

    public MinMaxCurve(float min, float max)
    {
        Mode = ParticleSystemCurveMode.TwoConstants;
        ConstantMin = min;
        ConstantMax = max;
    }

    public MinMaxCurve(float multiplier, AnimationCurve curve)
    {
        Mode = ParticleSystemCurveMode.Curve;
        CurveMultiplier = multiplier;
        CurveMax = curve;
    }

    public MinMaxCurve(float multiplier, AnimationCurve min, AnimationCurve max)
    {
        Mode = ParticleSystemCurveMode.TwoCurves;
        CurveMultiplier = multiplier;
        CurveMin = min;
        CurveMax = max;
    }

    public ParticleSystemCurveMode Mode { get; set; }

    public float ConstantMin { get; set; }

    public float ConstantMax { get; set; }

    public float CurveMultiplier { get; set; } = 1f;

    public AnimationCurve? CurveMin { get; set; }

    public AnimationCurve? CurveMax { get; set; }

    public static implicit operator MinMaxCurve(float constant) => new(constant);

    /// <summary>The value at normalized time <paramref name="time"/> for the random fraction <paramref name="random"/> (0..1).</summary>
    public float Evaluate(float time, float random = 1f) => Mode switch
    {
        ParticleSystemCurveMode.Constant => ConstantMax,
        ParticleSystemCurveMode.TwoConstants => ConstantMin + ((ConstantMax - ConstantMin) * random),
        ParticleSystemCurveMode.Curve => (CurveMax?.Evaluate(time) ?? 1f) * CurveMultiplier,
        _ => ((CurveMin?.Evaluate(time) ?? 0f) + (((CurveMax?.Evaluate(time) ?? 1f) - (CurveMin?.Evaluate(time) ?? 0f)) * random)) * CurveMultiplier,
    };
}
