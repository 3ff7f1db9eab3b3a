using Waystone.Engine.Animation;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>A colour property: the base colour times the gradient, component-wise.</summary>
[Serializable]
public class CustomPlayEffectsMaterialColor : CustomPlayEffectsMateriaItem
{
    public Color init = Color.White;

    public Gradient values = new();

    /// <summary>The rendering colour space is linear, so <see cref="init"/> is taken to gamma first.</summary>
    public bool isLinear;

    public override void Start(MaterialPropertyBlock block)
    {
        Resolve();
        isLinear = Context.QualitySettings.ActiveColorSpace == ColorSpace.Linear;
    }

    public override void SetValue(MaterialPropertyBlock block, float time)
    {
        var baseColor = isLinear ? ToGamma(init) : init;
        var gradient = values is null ? Color.White : values.Evaluate(time);
        block.SetColor(key, baseColor * gradient);
    }

    /// <summary>The sRGB transfer per colour channel; alpha unchanged.</summary>
    internal static Color ToGamma(Color c) => new(ToGamma(c.R), ToGamma(c.G), ToGamma(c.B), c.A);

    private static float ToGamma(float value) =>
        value <= 0.0031308f ? value * 12.92f : (1.055f * MathF.Pow(value, 1f / 2.4f)) - 0.055f;
}
