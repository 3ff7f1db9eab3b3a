using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Objects;

namespace Waystone.Client.Render;

/// <summary>A reflection probe as the scene description stores it, applied to the probe on a scene object.</summary>
/// <remarks>Plain data; <see cref="Apply"/> on the main thread.</remarks>
public sealed class SceneReflectionProbe
{
    /// <summary>0 cube, 1 card.</summary>
    public int type;

    public float Intensity = 1f;
    public int importance = 1;
    public Vector3 boxSize = new(10f, 10f, 10f);
    public Vector3 boxOffset;
    public Texture? bakedTexture;
    public Vector3 pos;
    public Quaternion r = Quaternion.Identity;

    /// <summary>Sets the reflection probe of <paramref name="target"/>; nothing without a probe there or a baked texture here.</summary>
    public void Apply(SceneObject? target)
    {
        if (!EngineObject.IsAlive(target) || target.GetComponent<ReflectionProbe>() is not { } probe || !EngineObject.IsAlive(bakedTexture))
        {
            return;
        }

        probe.Transform.Position = pos;
        probe.Transform.Rotation = SceneRecords.Rotation(r);
        probe.Intensity = Intensity;
        probe.Importance = importance;
        probe.Size = boxSize;
        probe.Center = boxOffset;
        probe.BakedTexture = bakedTexture;
    }
}
