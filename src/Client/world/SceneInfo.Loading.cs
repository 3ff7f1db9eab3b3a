using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

// Opening, closing and expiring a scene.
public sealed partial class SceneInfo
{
    /// <summary>Opens the scene: bounds to the visibility thread, lights, probes, ground, cube map, mesh list, fog and ambient.</summary>
    [ScriptMember]
    public void StartLoadScene()
    {
        var context = EngineContext.Current;

        // 1: the bounds are handed over complete, under a new generation; reports of the last scene are dropped.
        VisibilityGeneration = ++S.NextGeneration;
        SceneBoundsCheaker.Publish(meshs, VisibilityGeneration, sceneName);

        // 2
        if (cB_Renderer is null && GameRoot.mainCamera is { } mainCamera && EngineObject.IsAlive(mainCamera))
        {
            cB_Renderer = BigWorld.Hooks.AddSceneRenderer?.Invoke(mainCamera);
        }

        // 3
        if (SceneRoot is { } root)
        {
            root.Name = sceneName;
        }

        sceneObjectList.Clear();
        oldCubeMap = null;

        // 4
        if (lds is not null)
        {
            SetDir();
        }
        else if (string.IsNullOrEmpty(sceneABPath))
        {
            // No lightmaps to wait for: the scenery shows as it streams in.
            lds = [];
            hasDir = false;
            SetDir();
        }
        else
        {
            loadObjectLightMap = SceneBundleLoad.Request(sceneABPath, LightmapsLoaded);
        }

        // 5, 6
        FindLights(context);
        if (SunLight is { } sun)
        {
            if (sunLight is not null)
            {
                sunLight.Apply(sun);
                sun.CullingMask &= ~context.Layers.GetMask(UILayerName);
                sun.RenderMode = LightRenderMode.ForcePixel;
            }
            else
            {
                sun.CullingMask = 0;
            }
        }

        if (CharacterLight is { } character)
        {
            if (characterlight is not null)
            {
                characterlight.Apply(character);
                character.RenderMode = LightRenderMode.ForcePixel;
            }
            else
            {
                character.CullingMask = 0;
            }
        }

        // 7, 8
        ApplyReflectionProbe(context);
        ApplyLightProbes(context);

        // 9
        groundLoadObject = SceneBundleLoad.Request(groundTemplatePath, GroundLoaded);

        // 10
        if (!UIShow)
        {
            LoadCubeMap();
        }

        // 11
        if (!string.IsNullOrEmpty(modelMeshABPath))
        {
            var load = new AssetObjectCallBackD();
            MeshLoadObject = load;
            load.Init<SceneMeshInfo>(modelMeshABPath, FileStem(modelMeshABPath), MeshListLoaded);
        }

        // 12
        isOpen = true;
        SetFog();
    }

    /// <summary>Closes the scene: every streamed mesh goes back to the idle stack, the loads are cancelled; the lightmaps stay.</summary>
    [ScriptMember]
    public void StopLoadScene()
    {
        foreach (var meshObject in _meshObjectsDic.Values)
        {
            ReturnMeshObject(meshObject);
        }

        _meshObjectsDic.Clear();
        CancelAndClose();
        isOpen = false;
        sceneObjectList.Clear();
        closeTime = EngineContext.Current.Time.RealtimeSinceStartup;
        SceneBoundsCheaker.Retract(VisibilityGeneration);
    }

    /// <summary>Drops the lightmaps and the mesh list, then expires the scene at once.</summary>
    [ScriptMember]
    public void ClearScene()
    {
        lds = null;
        sceneMesh = null;
        OverTime(true);
    }

    /// <summary>
    /// False for an open scene. Otherwise, once <see cref="DesotryTime"/> seconds have passed since it closed (or at
    /// once with <paramref name="force"/>), drops the lightmaps, cancels what is left and returns true.
    /// </summary>
    [ScriptMember]
    public bool OverTime(bool force)
    {
        if (isOpen)
        {
            return false;
        }

        if (!force && EngineContext.Current.Time.RealtimeSinceStartup - closeTime <= DesotryTime)
        {
            return false;
        }

        lds = null;
        CancelAndClose();
        return true;
    }

    /// <summary>Loads the scene's own cube map as the reflection; an empty name clears the custom reflection.</summary>
    [ScriptMember]
    public void LoadCubeMap()
    {
        var settings = EngineContext.Current.RenderSettings;
        loadedCubemapLoadObject?.Cancel();
        loadedCubemapLoadObject = null;
        if (string.IsNullOrEmpty(cubeMapName))
        {
            settings.CustomReflection = null;
            return;
        }

        settings.ReflectionIntensity = reflectionIntensity;
        loadedCubemapLoadObject = SceneBundleLoad.Request(cubeMapName, bundle => CubeMapLoaded(bundle, cubeMapName));
    }

    /// <summary>Loads the cube map at <paramref name="path"/> as the reflection at <paramref name="uiReflectionIntensity"/> (a UI character view).</summary>
    [ScriptMember]
    public void LoadUICubeMap(string path, float uiReflectionIntensity)
    {
        var settings = EngineContext.Current.RenderSettings;
        loadedCubemapLoadObject?.Cancel();
        loadedCubemapLoadObject = null;
        if (string.IsNullOrEmpty(path))
        {
            settings.CustomReflection = null;
            return;
        }

        settings.ReflectionIntensity = uiReflectionIntensity;
        loadedCubemapLoadObject = SceneBundleLoad.Request(path, bundle => CubeMapLoaded(bundle, path));
    }

    /// <summary>Applies the fog and ambient settings of the record.</summary>
    [ScriptMember]
    public void SetFog()
    {
        var settings = EngineContext.Current.RenderSettings;
        settings.Fog = fogEnable;
        settings.FogColor = fogColor;
        if (Enum.IsDefined((FogMode)fogMode))
        {
            settings.FogMode = (FogMode)fogMode;
        }

        settings.FogStartDistance = fogStartDistance;
        settings.FogEndDistance = fogEndDistance;
        settings.FogDensity = fogDensity;
        SetAmbient(settings);
    }

    /// <summary>Makes the scene's lightmaps the engine's, directional when one of them has a direction texture.</summary>
    [ScriptMember]
    public void SetDir()
    {
        var lightmaps = EngineContext.Current.LightmapSettings;
        lightmaps.Lightmaps = lds ?? [];
        lightmaps.LightmapsMode = hasDir ? LightmapsMode.CombinedDirectional : LightmapsMode.NonDirectional;
    }

    [ScriptMember]
    public void SetGroundActive(bool active)
    {
        if (EngineObject.IsAlive(groundInst))
        {
            groundInst.SetActive(active);
        }
    }

    [ScriptMember]
    public void SetSceneEffectActive(bool active)
    {
        if (EngineObject.IsAlive(effectInst))
        {
            effectInst.SetActive(active);
        }
    }

    /// <summary>A UI character view takes over the reflection: the scene's current one is saved for <see cref="SetOldScene"/>.</summary>
    [ScriptMember]
    public void SetCharacter(object? config) => oldCubeMap = EngineContext.Current.RenderSettings.CustomReflection;

    /// <summary>Back from a UI character view: the scene's ambient settings and saved reflection again.</summary>
    [ScriptMember]
    public void SetOldScene()
    {
        var settings = EngineContext.Current.RenderSettings;
        SetAmbient(settings);
        settings.CustomReflection = EngineObject.IsAlive(oldCubeMap) ? oldCubeMap : null;
    }

    // The file name of a path without its extension: "world/1001/meshes.asset" names "meshes".
    internal static string FileStem(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }

    private static string LastPart(string path) => path[(path.LastIndexOf('/') + 1)..];

    private static void FindLights(EngineContext context)
    {
        if (!EngineObject.IsAlive(S.Sun))
        {
            S.Sun = context.Scenes.FindObject(SunLightName)?.GetComponent<Light>();
        }

        if (!EngineObject.IsAlive(S.CharacterLight))
        {
            S.CharacterLight = context.Scenes.FindObject(CharacterLightName)?.GetComponent<Light>();
        }
    }

    private void SetAmbient(RenderSettings settings)
    {
        if (Enum.IsDefined((AmbientMode)ambientMode))
        {
            settings.AmbientMode = (AmbientMode)ambientMode;
        }

        // The flat colour and the trilight sky share the engine's one setting; the flat mode takes the flat colour.
        settings.AmbientSkyColor = settings.AmbientMode == AmbientMode.Flat ? ambientLight : ambientSkyColor;
        settings.AmbientIntensity = ambientIntensity;
        settings.AmbientGroundColor = ambientGroundColor;
        settings.AmbientEquatorColor = ambientEquatorColor;
    }

    private void ApplyReflectionProbe(EngineContext context)
    {
        if (reflectionProbe is null)
        {
            return;
        }

        if (!EngineObject.IsAlive(reflectionProbe.bakedTexture))
        {
            ProbeObj?.SetActive(false);
            return;
        }

        if (ProbeObj is null)
        {
            var probe = new SceneObject(context, ReflectionProbeName);
            probe.Transform.SetParent(SceneRoot?.Transform, false);
            probe.AddComponent<ReflectionProbe>();
            ProbeObj = probe;
        }

        ProbeObj!.SetActive(true);
        reflectionProbe.Apply(ProbeObj);
    }

    private void ApplyLightProbes(EngineContext context)
    {
        if (lightProbeGroup is null)
        {
            return;
        }

        if (lightProbeGroup.probePositions is not { Length: > 0 } positions)
        {
            LightprobeGroupObj?.SetActive(false);
            return;
        }

        if (LightprobeGroupObj is null)
        {
            var group = new SceneObject(context, LightProbeGroupName);
            group.Transform.SetParent(SceneRoot?.Transform, false);
            group.AddComponent<LightProbeGroup>();
            LightprobeGroupObj = group;
        }

        LightprobeGroupObj!.SetActive(true);
        LightprobeGroupObj.GetComponent<LightProbeGroup>()!.ProbePositions = positions;
        lightProbeGroup.Apply(LightprobeGroupObj);
    }

    // Internal: tests hand it a bundle that arrives after the pieces.
    internal void LightmapsLoaded(AssetBundleObject bundle)
    {
        hasDir = false;
        var white = EngineContext.Current.Rendering.WhiteTexture;
        var loaded = new LightmapData[lightDataInfos.Length];
        for (var i = 0; i < loaded.Length; i++)
        {
            var info = lightDataInfos[i] ?? new LightDataInfo();
            var data = new LightmapData();
            if (info.Name(LightDataInfo.ColorSlot) is { Length: > 0 } color)
            {
                data.LightmapColor = bundle.LoadAssetSync<Texture2D>(color);
            }

            if (info.Name(LightDataInfo.DirectionSlot) is { Length: > 0 } direction && bundle.LoadAssetSync<Texture2D>(direction) is { } dir)
            {
                data.LightmapDir = dir;
                hasDir = true;
            }

            data.ShadowMask = info.Name(LightDataInfo.ShadowMaskSlot) is { Length: > 0 } mask ? bundle.LoadAssetSync<Texture2D>(mask) : white;
            loaded[i] = data;
        }

        lds = loaded;
        SetDir();
        foreach (var renderer in sceneObjectList)
        {
            if (EngineObject.IsAlive(renderer))
            {
                renderer.Enabled = true;
            }
        }

        sceneObjectList.Clear();
    }

    private void GroundLoaded(AssetBundleObject bundle)
    {
        if (EngineObject.IsAlive(groundInst))
        {
            EngineObject.Destroy(groundInst);
        }

        groundInst = null;
        if (bundle.LoadAssetSync<Template>(GroundAssetName) is not { } template)
        {
            return;
        }

        var ground = template.Instantiate();
        groundInst = ground;
        var renderers = ground.GetComponentsInChildren<MeshRenderer>(includeInactive: true);
        var groundLayer = ground.Context.Layers.NameToLayer(GroundLayerName);
        foreach (var info in grouds)
        {
            if (info is null || (uint)info.childIndex >= (uint)renderers.Length)
            {
                continue;
            }

            var renderer = renderers[info.childIndex];
            renderer.LightmapIndex = info.lightmapIndex;
            renderer.LightmapScaleOffset = info.lightmapScaleOffset;
            renderer.SceneObject.IsStatic = true;
            if (groundLayer >= 0)
            {
                renderer.SceneObject.Layer = groundLayer;
            }
        }

        ground.Transform.SetParent(SceneRoot?.Transform, worldPositionStays: false);
        BigWorld.Hooks.GroundLoaded?.Invoke(ground, SunLight);
    }

    private void CubeMapLoaded(AssetBundleObject bundle, string path)
    {
        // The Part's rule names the cube map after the scene's own cube map path, for a UI cube map too; a bundle
        // that holds no such asset gives the one named after its own path.
        var cube = (string.IsNullOrEmpty(cubeMapName) ? null : bundle.LoadAssetSync<Cubemap>(LastPart(cubeMapName)))
            ?? bundle.LoadAssetSync<Cubemap>(LastPart(path));
        if (cube is not null)
        {
            EngineContext.Current.RenderSettings.CustomReflection = cube;
        }
    }

    private void MeshListLoaded(SceneMeshInfo? list)
    {
        sceneMesh = list;
        if (!string.IsNullOrEmpty(effectSceneABPath))
        {
            effectLoadObject?.Cancel();
            effectLoadObject = SceneBundleLoad.Request(effectSceneABPath, EffectsLoaded);
        }
    }

    private void EffectsLoaded(AssetBundleObject bundle)
    {
        if (EngineObject.IsAlive(effectInst))
        {
            EngineObject.Destroy(effectInst);
        }

        effectInst = bundle.LoadAssetSync<Template>(FileStem(effectSceneABPath))?.Instantiate(SceneRoot?.Transform, worldPositionStays: false);
    }

    // Instances go, every bundle request is cancelled and let go, the mesh list is given back.
    private void CancelAndClose()
    {
        if (EngineObject.IsAlive(groundInst))
        {
            EngineObject.Destroy(groundInst);
        }

        if (EngineObject.IsAlive(effectInst))
        {
            EngineObject.Destroy(effectInst);
        }

        groundInst = null;
        effectInst = null;
        loadObjectLightMap?.Cancel();
        groundLoadObject?.Cancel();
        effectLoadObject?.Cancel();
        loadedCubemapLoadObject?.Cancel();
        loadObjectLightMap = groundLoadObject = effectLoadObject = loadedCubemapLoadObject = null;
        MeshLoadObject?.PutPool();
        MeshLoadObject = null;
        sceneMesh = null;
    }
}
