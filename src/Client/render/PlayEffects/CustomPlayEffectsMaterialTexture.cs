using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render.PlayEffects;

/// <summary>A texture's scale and offset ("_ST"): tiling and scrolling by curves, with a random offset per play.</summary>
[Serializable]
public class CustomPlayEffectsMaterialTexture : CustomPlayEffectsMateriaItem
{
    /// <summary>Appended to the texture's name for its scale-and-offset vector.</summary>
    public const string ScaleOffsetSuffix = "_ST";

    public Vector2 offsetInit;
    public AnimationCurve offsetValuesX = PlayCurves.Flat(0f);
    public AnimationCurve offsetValuesY = PlayCurves.Flat(0f);
    public Vector2 tilingInit = Vector2.One;
    public AnimationCurve tilingValuesX = PlayCurves.Flat(1f);
    public AnimationCurve tilingValuesY = PlayCurves.Flat(1f);

    /// <summary>The range (min, max) each random offset is drawn from.</summary>
    public Vector2 randomOffsetInit;
    public float randomOffsetX;
    public float randomOffsetY;

    /// <summary>The play's starting scale and offset: (random x, random y, 0, 0).</summary>
    public Vector4 start;

    public override string PropertyName => name + ScaleOffsetSuffix;

    public override void Start(MaterialPropertyBlock block)
    {
        Resolve();
        var random = Context.Random;
        randomOffsetX = random.Range(randomOffsetInit.X, randomOffsetInit.Y);
        randomOffsetY = random.Range(randomOffsetInit.X, randomOffsetInit.Y);
        start = new Vector4(randomOffsetX, randomOffsetY, 0f, 0f);
        block.SetVector(key, start);
    }

    public override void SetValue(MaterialPropertyBlock block, float time) =>
        block.SetVector(key, new Vector4(
            tilingInit.X * PlayCurves.At(tilingValuesX, time, 1f),
            tilingInit.Y * PlayCurves.At(tilingValuesY, time, 1f),
            start.X + PlayCurves.At(offsetValuesX, time, 0f) + offsetInit.X,
            start.Y + PlayCurves.At(offsetValuesY, time, 0f) + offsetInit.Y));
}
