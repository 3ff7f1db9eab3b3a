/*
 * Resolves its key when a play starts, then writes one unclamped float into the effect's block
 * each running frame.
 */
using Waystone.Engine.Animation;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>A float property: <see cref="init"/> plus the curve.</summary>
[Serializable]
public class CustomPlayEffectsMaterialFloat : CustomPlayEffectsMateriaItem
{
    public AnimationCurve values = PlayCurves.Flat(0f);

    public float init;

    public override void Start(MaterialPropertyBlock block) => Resolve();

    /// <summary>
    /// A null curve adds 0, so init 2 stays 2.
    /// </summary>
    public override void SetValue(MaterialPropertyBlock block, float time) => block.SetFloat(key, init + PlayCurves.At(values, time, 0f));
}
