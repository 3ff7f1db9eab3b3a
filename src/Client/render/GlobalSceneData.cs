using Waystone.Client.Core;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Client.Render;

/// <summary>
/// The look of one scene, placed in its ground model: bloom, tone mapping, colour correction, character ambient
/// colours, character shadows, the scene's point light, height fog, lightmap specular and vignette. The one that
/// woke last is the shared look (<see cref="CB_Renderer.globalSceneData"/>) the render components read every frame.
/// </summary>
public sealed class GlobalSceneData : Behaviour
{
    public bool useBloom;
    public float bloomThreshold = 1f;
    public float bloomIntensity = 1f;

    /// <summary>Soft-knee width of the bloom threshold.</summary>
    public float knee = 0.5f;

    /// <summary>Exposure of the tone mapping.</summary>
    public float adaptedLum = 1f;

    public ToneMappingType toneMappingType = ToneMappingType.Reinhard;
    public bool useColorCorrection;

    /// <summary>The colour lookup: a strip of square slices, one per blue level (width = height x height).</summary>
    public Texture? lutTexture;

    /// <summary>Ambient colours of characters from above, the horizon and below.</summary>
    public Color sky = Color.White;
    public Color middle = Color.Gray;
    public Color ground = Color.Black;

    public bool useShadow;

    /// <summary>The light whose direction the character shadows follow (the scene's sun).</summary>
    public Light? shadowLight;

    /// <summary>Near distance of the part of the view that receives shadows.</summary>
    public float shadowNearClip = 0.5f;

    /// <summary>Far distance of the part of the view that receives shadows.</summary>
    public float shadowDistance = 30f;

    public float shadowBias = 0.0005f;
    public float shadowStr = 1f;

    /// <summary>Drive the scene's point light from the four values below.</summary>
    public bool usePointLight;
    public Color lightColor = Color.Black;
    public float lightRange = 1f;
    public float lightIntensity = 1f;
    public float lightHeight = 1f;

    public bool useHeightFog;

    /// <summary>Carried for the scene files; nothing reads it.</summary>
    public bool followPlayer;
    public Color fogColor = Color.Black;

    /// <summary>Fog begins at root + start and is full at root + end (world heights).</summary>
    public float fogRootHeight;
    public float fogHeightStart;
    public float fogHeightEnd;

    public float lightampSpecularStr = 1f;
    public float lightmapSpecularTermStr = 0.25f;
    public Color shadowMaskColor = Color.Black;
    public bool useVignette;

    /// <summary>Becomes the shared scene look.</summary>
    protected override void Awake() => ClientServices.Of(Context).SceneData = this;

    protected override void OnDestroy()
    {
        var services = ClientServices.Of(Context);
        if (ReferenceEquals(services.SceneData, this))
        {
            services.SceneData = null;
        }
    }
}
