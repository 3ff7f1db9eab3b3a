using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Objects;

namespace Waystone.Client.Render;

/// <summary>The settings of a reflection probe as a scene description carries them.</summary>
/// <remarks>A description file carries no texture: <see cref="bakedTexture"/> is set by code that has one.</remarks>
[Serializable]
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

    /// <summary>Sets the probe of <paramref name="target"/> when it has one and the record has a baked texture.</summary>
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
