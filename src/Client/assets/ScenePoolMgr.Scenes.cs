using Waystone.Engine;
using Waystone.Engine.Scenes;
using Waystone.Scripting;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Assets;

// Additive scenes from bundles.
public sealed partial class ScenePoolMgr
{
    /// <summary>Bundles of scenes are "scene/" followed by the scene's name.</summary>
    public const string SceneBundlePrefix = "scene/";

    public const string MainSceneName = "Main";

    // The manager holds the bundle of each scene it loaded until the scene is unloaded.
    private static readonly object s_sceneReferrer = new();

    [ScriptMember]
    public static SceneOperation? sceneLoadAsyncOperation
    {
        get => Pools.SceneLoad;
        set => Pools.SceneLoad = value;
    }

    [ScriptMember]
    public static SceneOperation? sceneUnLoadAsyncOperation
    {
        get => Pools.SceneUnload;
        set => Pools.SceneUnload = value;
    }

    /// <summary>Called with the scene's name whenever a scene has loaded.</summary>
    [ScriptMember]
    public static ScriptFunction? sceneLoadedLuaCall
    {
        get => Pools.SceneLoadedCall;
        set => Pools.SceneLoadedCall = value;
    }

    /// <summary>Loads the scene <paramref name="name"/> additively from its bundle; <paramref name="callback"/> hears every scene that loads.</summary>
    [ScriptMember]
    public static void LoadScene(string? name, ScriptFunction? callback)
    {
        sceneLoadedLuaCall = callback;
        if (string.IsNullOrEmpty(name) || GetAssetBundleObject(SceneBundlePrefix + name, isSync: false) is not { } bundleObject)
        {
            EngineContext.Current.Log.Error("LoadScene: the scene name is empty");
            return;
        }

        bundleObject.AddRef(s_sceneReferrer);
        bundleObject.AddFinish(done =>
        {
            if (done.isFailed || done.isDeleted)
            {
                return;
            }

            var operation = EngineContext.Current.Scenes.LoadSceneAsync(name, LoadSceneMode.Additive);
            if (operation is not null)
            {
                operation.AllowSceneActivation = true;
            }

            sceneLoadAsyncOperation = operation;
        });
    }

    /// <summary>Makes "Main" active, unloads <paramref name="name"/>, and once it is gone lets go of its bundle.</summary>
    [ScriptMember]
    public static void UnLoadScene(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        var scenes = EngineContext.Current.Scenes;
        if (scenes.GetSceneByName(MainSceneName) is { IsLoaded: true } main)
        {
            scenes.SetActiveScene(main);
        }

        var operation = scenes.UnloadSceneAsync(name);
        sceneUnLoadAsyncOperation = operation;
        if (operation is null)
        {
            return;
        }

        operation.Completed += _ =>
        {
            if (aboKV.TryGetValue(SceneBundlePrefix + name, out var bundleObject))
            {
                bundleObject.DeleteAllRef();
            }
        };
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        Context.Scenes.SetActiveScene(scene);
        sceneLoadAsyncOperation = null;
        if (sceneLoadedLuaCall is not { IsAlive: true } call)
        {
            return;
        }

        try
        {
            call.Call(scene.Name);
        }
        catch (ScriptException ex)
        {
            Context.Log.Error($"sceneLoadedLuaCall {scene.Name}: {ex.Message}");
        }
    }
}
