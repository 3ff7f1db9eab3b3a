using System.Numerics;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Client.Render;

/// <summary>The settings of one engine light as a scene description carries them.</summary>
[Serializable]
public sealed class SceneLight
{
    /// <summary>The engine's light type: 0 spot, 1 directional, 2 point, 3 area, 4 disc.</summary>
    public int type = (int)LightType.Directional;

    public Vector3 pos;

    public Quaternion r = Quaternion.Identity;

    public Color Color = Color.White;

    public float Range = 10f;

    public float SpotAngle = 30f;

    public float Intensity = 1f;

    public float bounceIntensity = 1f;

    /// <summary>0 auto, 1 force pixel, 2 force vertex.</summary>
    public int renderMode;

    /// <summary>0 none, 1 hard, 2 soft.</summary>
    public int shadows;

    public float shadowBias = 0.05f;

    public float shadowNormalBias = 0.4f;

    public float shadowNearPlane = 0.2f;

    public float shadowStrength = 1f;

    /// <summary>The light's culling mask.</summary>
    public int layerMask = -1;

    /// <summary>Sets <paramref name="light"/> from the record, in the order the engine light takes them; nothing for a missing light.</summary>
    public void Apply(Light? light)
    {
        if (!EngineObject.IsAlive(light))
        {
            return;
        }

        light.Color = Color;
        light.BounceIntensity = bounceIntensity;
        light.Transform.Position = pos;
        light.Transform.Rotation = SceneRecords.Rotation(r);
        light.Intensity = Intensity;
        light.Range = Range;
        light.SpotAngle = SpotAngle;
        // Kinds a file names that the engine lacks leave the light's own.
        if (Enum.IsDefined((LightRenderMode)renderMode))
        {
            light.RenderMode = (LightRenderMode)renderMode;
        }

        if (Enum.IsDefined((LightShadows)shadows))
        {
            light.Shadows = (LightShadows)shadows;
        }

        if (Enum.IsDefined((LightType)type))
        {
            light.Type = (LightType)type;
        }

        light.ShadowBias = shadowBias;
        light.ShadowNearPlane = shadowNearPlane;
        light.ShadowNormalBias = shadowNormalBias;
        light.ShadowStrength = shadowStrength;
        light.CullingMask = layerMask;
    }
}
