using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Lighting;

/// <summary>Scene-wide light settings: fog, ambient colours, reflection and the sun.</summary>
public sealed class RenderSettings
{
    public bool Fog { get; set; }

    public FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public Color FogColor { get; set; } = new(0.5f, 0.5f, 0.5f);

    public float FogDensity { get; set; } = 0.01f;

    public float FogStartDistance { get; set; }

    public float FogEndDistance { get; set; } = 300f;

    public AmbientMode AmbientMode { get; set; } = AmbientMode.Trilight;

    public Color AmbientSkyColor { get; set; } = new(0.212f, 0.227f, 0.259f);

    public Color AmbientEquatorColor { get; set; } = new(0.114f, 0.125f, 0.133f);

    public Color AmbientGroundColor { get; set; } = new(0.047f, 0.043f, 0.035f);

    /// <summary>The flat ambient colour; the same value as <see cref="AmbientSkyColor"/>.</summary>
    public Color AmbientLight
    {
        get => AmbientSkyColor;
        set => AmbientSkyColor = value;
    }

    /// <summary>Scales ambient light from the sky (Skybox mode).</summary>
    public float AmbientIntensity { get; set; } = 1f;

    public float ReflectionIntensity { get; set; } = 1f;

    /// <summary>The reflection cube map when no probe gives one; shaders read it as "ws_SpecCube0".</summary>
    public Texture? CustomReflection { get; set; }

    /// <summary>The directional light that stands for the sun (data for shaders; any directional light lights).</summary>
    public Light? Sun { get; set; }

    /// <summary>Kept for code that sets it: no sky is drawn.</summary>
    public Material? Skybox { get; set; }
}
