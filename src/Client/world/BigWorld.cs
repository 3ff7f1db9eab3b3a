using System.Globalization;
using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// The big world: the scene description records and map grids by id, the scenes started and cached, the per-frame
/// streaming and eviction step, the quality switches, the restart and the scripts' text store.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("BigWorld")]
public sealed partial class BigWorld
{
    /// <summary><see cref="EnterType"/> of a restart of the game (with logout).</summary>
    public const int EnterRestartGame = 1;

    /// <summary><see cref="EnterType"/> of a return to role selection.</summary>
    public const int EnterSelectRole = 2;

    public const string MainSceneName = "Main";

    /// <summary>Scene description files: this folder, the scene id in decimal, the data suffix.</summary>
    public const string SceneInfoFolder = "Byte/mapInfo/";

    /// <summary>The grids loaded by <see cref="GetMapGrid"/>, by map id; they stay for the rest of the process.</summary>
    public readonly Dictionary<int, MapGrid> mapgrid_dic = [];

    /// <summary>Scenes that were started and may still hold loaded content, oldest first.</summary>
    public readonly List<SceneInfo> cacheScenes = [];

    /// <summary>Every scene record loaded, by its <see cref="SceneInfo.sceneName"/>.</summary>
    public readonly Dictionary<string, SceneInfo> sceneDic = new(StringComparer.Ordinal);

    /// <summary>Scratch for the per-frame eviction.</summary>
    public readonly List<SceneInfo> tempList = [];

    [ScriptMember]
    public BigWorld()
    {
    }

    /// <summary>The shared service, created on first use.</summary>
    [ScriptMember]
    public static BigWorld Instance
    {
        get => ClientServices.Current.World ??= new BigWorld();
        set => ClientServices.Current.World = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Why the game was last restarted: 1 restart (with logout), 2 back to role selection.</summary>
    [ScriptMember]
    public static int EnterType
    {
        get => ClientServices.Current.EnterType;
        set => ClientServices.Current.EnterType = value;
    }

    /// <summary>True from a restart until the start-up component starts again; bundles finishing meanwhile are dropped.</summary>
    public static bool ResetValue
    {
        get => ClientServices.Current.ResetValue;
        set => ClientServices.Current.ResetValue = value;
    }

    /// <summary>A reference scripts may set; nothing here reads it.</summary>
    [ScriptMember]
    public static PointData? mainPlayer
    {
        get => ClientServices.Current.MainPlayer;
        set => ClientServices.Current.MainPlayer = value;
    }

    /// <summary>Where later services plug in (render framework, audio, pools).</summary>
    public static BigWorldHooks Hooks => ClientServices.Current.WorldHooks;

    /// <summary>The current scene: the last one started.</summary>
    [ScriptMember]
    public SceneInfo? sceneInfo { get; set; }

    /// <summary>The file name of the description of scene <paramref name="sceneId"/> (without the data suffix).</summary>
    public static string SceneInfoFileName(int sceneId) => SceneInfoFolder + sceneId.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The record of scene <paramref name="CurSceneID"/>: read from its description file on the first request and
    /// stored under its own name; null when there is no readable file or the file's name is not the id.
    /// </summary>
    [ScriptMember]
    public SceneInfo? GetSceneInfo(int CurSceneID)
    {
        var key = CurSceneID.ToString(CultureInfo.InvariantCulture);
        if (!sceneDic.ContainsKey(key) && SceneInfoLoader.Load(CurSceneID) is { } loaded)
        {
            if (loaded.sceneName != key)
            {
                EngineContext.Current.Log.Warning($"{SceneInfoFileName(CurSceneID)}: its scene is named \"{loaded.sceneName}\", not {key}; stored under its own name");
            }

            // A record already stored under the file's name stays: another scene may have it open.
            sceneDic.TryAdd(loaded.sceneName, loaded);
        }

        return sceneDic.GetValueOrDefault(key);
    }

    /// <summary>
    /// The grid of map <paramref name="CurMapID"/>: loaded from its data files on the first request, then the same
    /// grid. Null, and nothing kept, when its grid file is missing or the size is refused.
    /// </summary>
    [ScriptMember]
    public MapGrid? GetMapGrid(int CurMapID, int width, int height)
    {
        if (mapgrid_dic.TryGetValue(CurMapID, out var grid))
        {
            return grid;
        }

        grid = MapGridLoader.Load(CurMapID, width, height);
        if (grid is not null)
        {
            mapgrid_dic[CurMapID] = grid;
        }

        return grid;
    }

    /// <summary>Makes <paramref name="info"/> the current scene, caches it and starts it.</summary>
    [ScriptMember]
    public void StartLoadScene(SceneInfo? info)
    {
        if (info is null)
        {
            return;
        }

        sceneInfo = info;
        if (!cacheScenes.Contains(info))
        {
            cacheScenes.Add(info);
        }

        info.StartLoadScene();
    }

    [ScriptMember]
    public void StopLoadScene(SceneInfo? info) => info?.StopLoadScene();

    /// <summary>
    /// The per-frame step (the start-up component calls it): the current scene streams; closed scenes past their
    /// cache time leave the cache; with more than one cached, one closed scene other than the current is evicted.
    /// </summary>
    public void ClearSceneInfo()
    {
        sceneInfo?.OnTick();
        if (cacheScenes.Count == 0)
        {
            return;
        }

        cacheScenes.RemoveAll(static scene => scene.OverTime(false));
        if (cacheScenes.Count <= 1)
        {
            return;
        }

        tempList.Clear();
        tempList.AddRange(cacheScenes);
        foreach (var scene in tempList)
        {
            if (!ReferenceEquals(scene, sceneInfo) && scene.OverTime(true))
            {
                cacheScenes.Remove(scene);
                break;
            }
        }

        tempList.Clear();
    }

    /// <summary>A UI character view shows its own cube map at <paramref name="path"/>.</summary>
    [ScriptMember]
    public void LoadUICubeMap(string path, float uiReflectionIntensity)
    {
        SceneInfo.UIShow = true;
        sceneInfo?.LoadUICubeMap(path, uiReflectionIntensity);
    }

    /// <summary>The current scene's own cube map again.</summary>
    [ScriptMember]
    public void LoadCubeMap()
    {
        SceneInfo.UIShow = false;
        sceneInfo?.LoadCubeMap();
    }

    /// <summary>
    /// Clears every stored scene (an open one is stopped first, so none of its loads can arrive afterwards; the
    /// records stay), the idle mesh objects and the shared probe objects, and switches the sun off.
    /// </summary>
    [ScriptMember]
    public void Reset()
    {
        foreach (var scene in sceneDic.Values.Concat(cacheScenes).Distinct().ToList())
        {
            if (scene.isOpen)
            {
                scene.StopLoadScene();
            }

            scene.ClearScene();
        }

        cacheScenes.Clear();
        sceneInfo = null;
        SceneInfo.ClearMeshObject();
        if (SceneInfo.SunLight is { } sun)
        {
            sun.CullingMask = 0;
        }
    }

    [ScriptMember]
    public void EnterActor(object? fbxBridgingClass)
    {
    }

    [ScriptMember]
    public void RemoveActor(object? fbxBridgingClass)
    {
    }

    /// <summary>The start-up component was destroyed; no effect.</summary>
    [ScriptMember]
    public void OnDestroyEvent()
    {
    }

    [ScriptMember]
    public void Init()
    {
    }

    public override string ToString() => $"big world ({sceneDic.Count} scenes, {cacheScenes.Count} cached, current {sceneInfo?.sceneName ?? "none"})";
}
