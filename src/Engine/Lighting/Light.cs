using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Lighting;

/// <summary>
/// A realtime light. Directional lights shine along the transform's forward; point and spot lights from its
/// position out to <see cref="Range"/>. It lights renderers whose layer is in <see cref="CullingMask"/>;
/// a mask of 0 switches it off without disabling it.
/// </summary>
public sealed class Light : Behaviour
{
    [SerializeField] private LightType type = LightType.Point;
    [SerializeField] private Color color = Color.White;
    [SerializeField] private float intensity = 1f;
    [SerializeField] private float range = 10f;
    [SerializeField] private float spotAngle = 30f;
    [SerializeField] private int cullingMask = -1;
    [SerializeField] private LightShadows shadows = LightShadows.None;

    public LightType Type
    {
        get => type;
        set => type = value;
    }

    public Color Color
    {
        get => color;
        set => color = value;
    }

    public float Intensity
    {
        get => intensity;
        set => intensity = MathF.Max(0f, value);
    }

    /// <summary>Kept for code that sets it: bounce light is baked.</summary>
    public float BounceIntensity { get; set; } = 1f;

    public float Range
    {
        get => range;
        set => range = MathF.Max(0f, value);
    }

    /// <summary>Full cone angle of a spot light in degrees.</summary>
    public float SpotAngle
    {
        get => spotAngle;
        set => spotAngle = Math.Clamp(value, 1f, 179f);
    }

    /// <summary>Full angle of the unattenuated inner cone in degrees.</summary>
    public float InnerSpotAngle { get; set; } = 21.8f;

    public int CullingMask
    {
        get => cullingMask;
        set => cullingMask = value;
    }

    public LightShadows Shadows
    {
        get => shadows;
        set => shadows = value;
    }

    public float ShadowStrength { get; set; } = 1f;

    public float ShadowBias { get; set; } = 0.05f;

    public float ShadowNormalBias { get; set; } = 0.4f;

    public float ShadowNearPlane { get; set; } = 0.2f;

    public LightRenderMode RenderMode { get; set; } = LightRenderMode.Auto;

    /// <summary>Colour times intensity, as shaders receive it.</summary>
    public Vector4 FinalColor => new(color.R * intensity, color.G * intensity, color.B * intensity, 1f);

    /// <summary>True when the light reaches objects of <paramref name="layer"/>.</summary>
    public bool LightsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    protected override void OnEnable() => Context.Rendering.AddLight(this);

    protected override void OnDisable() => Context.Rendering.RemoveLight(this);
}
