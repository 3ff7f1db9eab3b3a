using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.World;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;

namespace Waystone.Client.Render;

/// <summary>
/// The characters' shadow: an orthographic camera along the scene look's shadow light that draws the character
/// layers' depth into one 1024 x 1024 map through the replacement shader "Shadowmapping", fitted to the part of
/// the main camera's view that receives shadows, and the global values the scene shaders read it by.
/// </summary>
/// <remarks>Main thread. Owned by its <see cref="CB_Renderer"/>, which destroys it with itself.</remarks>
public sealed class ShadowCamera
{
    public const int SHADOW_MAP_SIZE = 1024;
    public const int ShadowMapDepthBits = 16;
    public const string ShadowCameraName = "Shadow Camera";
    public const string ShadowMapName = "Shadowmap";
    public const string ShaderBundlePath = "shader/Shadowmapping";
    public const string ShaderName = "Shadowmapping";

    /// <summary>The shadow shader's passes are picked by the object's shader tag of this name.</summary>
    public const string ReplacementTag = "RenderType";

    public const string ShadowKeyword = "SHADOW_ON";

    /// <summary>The layers whose objects cast shadows.</summary>
    public static readonly string[] CharacterLayers = ["NPC", "Monster", "Player"];

    public static readonly int ShadowMappingTextureId = Shader.PropertyToID("_ShadowMappingTexture");
    public static readonly int LightMatrixId = Shader.PropertyToID("_LightMatrix");
    public static readonly int ShadowStrId = Shader.PropertyToID("_ShadowStr");
    public static readonly int ShadowBiasId = Shader.PropertyToID("_ShadowBias");

    public RenderTexture? shadowmapTexture;

    /// <summary>World to the shadow map's clip space (depth 0..1), as "_LightMatrix".</summary>
    public Matrix4x4 worldToLightMatrix = Matrix4x4.Identity;

    public Shader? shadowShader;

    /// <summary>Kept for the field list; the replacement shader draws the map.</summary>
    public Material? shadowMaterial;

    public readonly ShadowAABB shadowAABB = new();
    public Camera? mainCamera;
    public Camera? shadowCamera;
    public Transform? shadowCameraTrans;
    public SceneObject? shadowCameraGo;

    /// <summary>The box must be fitted again at the next update whatever moved.</summary>
    public bool shadowChanged = true;

    /// <summary>The shadow camera drew in the last frame it was enabled.</summary>
    public bool shadowRendered;

    public GlobalSceneData? globalSceneData;
    public CB_Renderer? renderer;

    private Matrix4x4 _fittedCamera;
    private Matrix4x4 _fittedLight;
    private Vector4 _fittedView;

    public ShadowCamera(CB_Renderer renderer, Camera mainCamera)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(mainCamera);
        this.renderer = renderer;
        this.mainCamera = mainCamera;
        var context = mainCamera.Context;
        shadowShader = RenderShaders.Load(context, ShaderBundlePath, ShaderName);
        shadowmapTexture = new RenderTexture(context, SHADOW_MAP_SIZE, SHADOW_MAP_SIZE, ShadowMapDepthBits, RenderTextureFormat.Shadowmap, name: ShadowMapName);
        shadowmapTexture.Create();

        shadowCameraGo = new SceneObject(context, ShadowCameraName);
        EngineObject.DontDestroyOnLoad(shadowCameraGo);
        shadowCameraTrans = shadowCameraGo.Transform;
        shadowCamera = shadowCameraGo.AddComponent<Camera>();
        shadowCamera.Orthographic = true;
        shadowCamera.UseOcclusionCulling = false;
        shadowCamera.AllowHdr = false;
        shadowCamera.AllowMsaa = false;
        shadowCamera.AllowDynamicResolution = false;
        shadowCamera.ClearFlags = CameraClearFlags.SolidColor;
        shadowCamera.BackgroundColor = Color.Clear;
        shadowCamera.NearClipPlane = ShadowAABB.NearClip;
        shadowCamera.FarClipPlane = ShadowAABB.FarClip;
        shadowCamera.CullingMask = context.Layers.GetMask(CharacterLayers);
        shadowCamera.TargetTexture = shadowmapTexture;
        if (shadowShader is not null)
        {
            shadowCamera.SetReplacementShader(shadowShader, ReplacementTag);
        }

        shadowCamera.Enabled = false;
    }

    /// <summary>Switches the character shadows of the current scene look.</summary>
    public static void SetShadowEnable(bool enable)
    {
        if (CB_Renderer.globalSceneData is { } data)
        {
            data.useShadow = enable;
        }
    }

    /// <summary>The layers drawn into the map (the big world sets the character layers).</summary>
    public void SetCullingMask(int mask)
    {
        if (EngineObject.IsAlive(shadowCamera))
        {
            shadowCamera.CullingMask = mask;
        }
    }

    /// <summary>The per-frame step with the scene look <paramref name="config"/>: on or off, refitted when the view or the light moved.</summary>
    public void UpdateShadow(GlobalSceneData? config)
    {
        var context = renderer!.Context;
        var globals = context.ShaderGlobals;
        if (config is null)
        {
            globals.DisableKeyword(ShadowKeyword);
            Disable();
            return;
        }

        var light = config.shadowLight;
        if (!BigWorld.showShadow || !config.useShadow || !EngineObject.IsAlive(light) || shadowShader is null
            || !EngineObject.IsAlive(mainCamera) || !EngineObject.IsAlive(shadowCamera))
        {
            Disable();
            globals.DisableKeyword(ShadowKeyword);
            return;
        }

        if (!ReferenceEquals(globalSceneData, config))
        {
            globalSceneData = config;
            shadowChanged = true;
        }

        globals.EnableKeyword(ShadowKeyword);
        if (!shadowCamera.Enabled)
        {
            shadowCamera.Enabled = true;
            shadowChanged = true;
        }

        // Drawn before the view it shadows.
        shadowCamera.Depth = mainCamera.Depth - 1f;
        var cameraPose = mainCamera.Transform.LocalToWorldMatrix;
        var lightPose = light.Transform.LocalToWorldMatrix;
        var view = new Vector4(mainCamera.FieldOfView, mainCamera.Aspect, config.shadowNearClip, config.shadowDistance);
        if (shadowChanged || cameraPose != _fittedCamera || lightPose != _fittedLight || view != _fittedView)
        {
            shadowChanged = false;
            _fittedCamera = cameraPose;
            _fittedLight = lightPose;
            _fittedView = view;
            shadowCameraTrans!.SetPositionAndRotation(mainCamera.Transform.Position, light.Transform.Rotation);
            shadowAABB.DoJob(context.Jobs, mainCamera, shadowCamera, config.shadowNearClip, config.shadowDistance);
            worldToLightMatrix = shadowCamera.WorldToCameraMatrix * shadowCamera.ProjectionMatrix;
        }

        globals.SetTexture(ShadowMappingTextureId, shadowmapTexture);
        globals.SetMatrix(LightMatrixId, worldToLightMatrix);
        globals.SetFloat(ShadowStrId, config.shadowStr);
        globals.SetFloat(ShadowBiasId, config.shadowBias);
        shadowmapTexture?.NoteUsed();
        shadowRendered = true;
    }

    /// <summary>Destroys the shadow camera and the map.</summary>
    public void Destroy()
    {
        if (EngineObject.IsAlive(shadowCameraGo))
        {
            EngineObject.DestroyImmediate(shadowCameraGo);
        }

        if (EngineObject.IsAlive(shadowmapTexture))
        {
            EngineObject.DestroyImmediate(shadowmapTexture);
        }

        shadowCameraGo = null;
        shadowCamera = null;
        shadowCameraTrans = null;
        shadowmapTexture = null;
        globalSceneData = null;
    }

    private void Disable()
    {
        if (EngineObject.IsAlive(shadowCamera))
        {
            shadowCamera.Enabled = false;
        }

        shadowRendered = false;
    }
}
