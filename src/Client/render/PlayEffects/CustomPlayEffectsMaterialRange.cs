using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>A float property held between <see cref="limit"/>.x and .y: <see cref="init"/> plus the curve, clamped.</summary>
[Serializable]
public class CustomPlayEffectsMaterialRange : CustomPlayEffectsMateriaItem
{
    public AnimationCurve values = PlayCurves.Flat(0f);

    public Vector2 limit = new(0f, 1f);

    public float init;

    public override void Start(MaterialPropertyBlock block) => Resolve();

    public override void SetValue(MaterialPropertyBlock block, float time)
    {
        var value = init + PlayCurves.At(values, time, 0f);

        // Max then min, so inverted limits give the upper one rather than throwing.
        block.SetFloat(key, MathF.Min(MathF.Max(value, limit.X), limit.Y));
    }
}
