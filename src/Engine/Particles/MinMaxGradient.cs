/*
 * Holds a particle colour and turns it into one value on request. The constructors set Mode
 * together with the properties it needs, and Evaluate reads only those that match Mode, so a
 * caller that changes Mode by hand must fill in the matching ones.
 */
using Waystone.Engine.Animation;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Particles;

/// <summary>A particle colour: one colour, a random one between two, or a gradient (or a random blend of two) over normalized time.</summary>
public sealed class MinMaxGradient
{
    public MinMaxGradient(Color color)
    {
        Mode = ParticleSystemGradientMode.Color;
        ColorMax = color;
        ColorMin = color;
    }

    public MinMaxGradient(Color min, Color max)
    {
        Mode = ParticleSystemGradientMode.TwoColors;
        ColorMin = min;
        ColorMax = max;
    }

    public MinMaxGradient(Gradient gradient)
    {
        Mode = ParticleSystemGradientMode.Gradient;
        GradientMax = gradient;
    }

    public ParticleSystemGradientMode Mode { get; set; }

    public Color ColorMin { get; set; } = Color.White;

    public Color ColorMax { get; set; } = Color.White;

    /// <summary>
    /// No constructor sets this; a blend of two gradients needs it and Mode assigned through the
    /// properties.
    /// </summary>
    public Gradient? GradientMin { get; set; }

    public Gradient? GradientMax { get; set; }

    public static implicit operator MinMaxGradient(Color color) => new(color);

    /// <summary>
    /// A missing gradient counts as white. With two colours, a random of 0.25 lands a quarter of
    /// the way from ColorMin to ColorMax.
    /// </summary>
    public Color Evaluate(float time, float random = 1f) => Mode switch
    {
        ParticleSystemGradientMode.Color => ColorMax,
        ParticleSystemGradientMode.TwoColors => Color.LerpUnclamped(ColorMin, ColorMax, random),
        ParticleSystemGradientMode.Gradient => GradientMax?.Evaluate(time) ?? Color.White,
        _ => Color.LerpUnclamped(GradientMin?.Evaluate(time) ?? Color.White, GradientMax?.Evaluate(time) ?? Color.White, random),
    };
}
