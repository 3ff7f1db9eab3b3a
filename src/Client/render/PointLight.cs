using System.Numerics;
using Waystone.Client.Core;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Render;

/// <summary>
/// The scene's shader-drawn point light: its engine light is switched off (the scene shaders light by the two
/// values published here) and its values are published every frame; while enabled the global keyword
/// "POINT_LIGHT_ON" is on. The render framework drives it from the scene look.
/// </summary>
public sealed class PointLight : Behaviour
{
    public const string PointLightKeyword = "POINT_LIGHT_ON";

    public static readonly int PointLightPositionId = Shader.PropertyToID("_PointLightPosition");
    public static readonly int PointLightColorId = Shader.PropertyToID("_PointLightColor");

    public Light? plight;

    /// <summary>World position and one over the range, as published.</summary>
    public Vector4 pos;

    /// <summary>Colour times intensity, as published.</summary>
    public Color color;

    /// <summary>The point light alive now, or null.</summary>
    public static PointLight? pointLight
    {
        get => ClientServices.Current.PointLight is { } light && IsAlive(light) ? light : null;
        set => ClientServices.Current.PointLight = value;
    }

    /// <summary>Places the light <paramref name="height"/> above its parent and sets its colour, intensity and range.</summary>
    public void SetLight(float height, Color lightColor, float intensity, float range)
    {
        var local = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(local.X, height, local.Z);
        if (IsAlive(plight))
        {
            plight.Color = lightColor;
            plight.Intensity = intensity;
            plight.Range = range;
        }

        Publish();
    }

    /// <summary>Switches the scene's point light by <paramref name="data"/> and sets it from the scene look's values.</summary>
    internal static void Drive(GlobalSceneData data)
    {
        if (pointLight is not { } light)
        {
            return;
        }

        light.Enabled = data.usePointLight;
        if (data.usePointLight)
        {
            light.SetLight(data.lightHeight, data.lightColor, data.lightIntensity, data.lightRange);
        }
    }

    protected override void Awake()
    {
        plight = GetComponent<Light>();
        if (plight is not null)
        {
            // Drawn by the shaders alone: the engine's own lighting must not add it a second time.
            plight.Enabled = false;
            plight.CullingMask = Camera.EverythingMask;
        }

        Publish();
        ClientServices.Of(Context).PointLight = this;
    }

    protected override void OnEnable() => Context.ShaderGlobals.EnableKeyword(PointLightKeyword);

    protected override void Update() => Publish();

    protected override void OnDisable() => Context.ShaderGlobals.DisableKeyword(PointLightKeyword);

    protected override void OnDestroy()
    {
        var services = ClientServices.Of(Context);
        if (ReferenceEquals(services.PointLight, this))
        {
            services.PointLight = null;
        }
    }

    private void Publish()
    {
        var range = IsAlive(plight) ? plight.Range : 1f;
        pos = new Vector4(Transform.Position, range > 0f ? 1f / range : 0f);
        color = IsAlive(plight) ? plight.Color * plight.Intensity : Color.Black;
        var globals = Context.ShaderGlobals;
        globals.SetVector(PointLightPositionId, pos);
        globals.SetColor(PointLightColorId, color);
    }
}
