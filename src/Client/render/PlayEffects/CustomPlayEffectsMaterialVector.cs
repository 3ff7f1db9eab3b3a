/*
 * Samples four curves at one shared time and writes their sum with a base vector into the effect's
 * block.
 */
using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>A vector property: <see cref="init"/> plus one curve per component.</summary>
[Serializable]
public class CustomPlayEffectsMaterialVector : CustomPlayEffectsMateriaItem
{
    public AnimationCurve valuesX = PlayCurves.Flat(0f);
    public AnimationCurve valuesY = PlayCurves.Flat(0f);
    public AnimationCurve valuesZ = PlayCurves.Flat(0f);
    public AnimationCurve valuesW = PlayCurves.Flat(0f);

    public Vector4 init;

    /// <summary>
    /// Looks nothing up when Collect has already set the key.
    /// </summary>
    public override void Start(MaterialPropertyBlock block) => Resolve();

    /// <summary>
    /// A null curve adds 0: init (1, 2, 3, 4) with only valuesX at 0.5 gives (1.5, 2, 3, 4).
    /// </summary>
    public override void SetValue(MaterialPropertyBlock block, float time) =>
        block.SetVector(key, init + new Vector4(
            PlayCurves.At(valuesX, time, 0f),
            PlayCurves.At(valuesY, time, 0f),
            PlayCurves.At(valuesZ, time, 0f),
            PlayCurves.At(valuesW, time, 0f)));
}
