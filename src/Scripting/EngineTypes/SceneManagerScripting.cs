using Waystone.Engine;
using Waystone.Engine.Scenes;
using Waystone.Scripting.Binding;

namespace Waystone.Scripting.EngineTypes;

/// <summary>Scene loading for scripts, over the current engine context's scene manager.</summary>
[ScriptClass("SceneManager")]
public static class SceneManagerScripting
{
    private static SceneManager Scenes => EngineContext.Current.Scenes;

    [ScriptMember("sceneCount")]
    public static int SceneCount => Scenes.SceneCount;

    /// <summary>Loads by name or build index, replacing the loaded scenes or beside them (additive); false for an unknown scene.</summary>
    [ScriptMember]
    public static bool LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadScene(name, mode);

    [ScriptMember]
    public static bool LoadScene(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadScene(buildIndex, mode);

    [ScriptMember]
    public static SceneOperation? LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadSceneAsync(name, mode);

    [ScriptMember]
    public static SceneOperation? LoadSceneAsync(int buildIndex, LoadSceneMode mode = LoadSceneMode.Single) => Scenes.LoadSceneAsync(buildIndex, mode);

    [ScriptMember]
    public static SceneOperation? UnloadSceneAsync(string name) => Scenes.UnloadSceneAsync(name);

    [ScriptMember]
    public static SceneOperation? UnloadSceneAsync(Scene scene) => Scenes.UnloadSceneAsync(scene);

    [ScriptMember]
    public static Scene GetActiveScene() => Scenes.ActiveScene;

    [ScriptMember]
    public static bool SetActiveScene(Scene scene) => Scenes.SetActiveScene(scene);

    [ScriptMember]
    public static Scene GetSceneAt(int index) => Scenes.GetSceneAt(index);

    [ScriptMember]
    public static Scene? GetSceneByName(string name) => Scenes.GetSceneByName(name);

    [ScriptMember]
    public static Scene? GetSceneByBuildIndex(int buildIndex) => Scenes.GetSceneByBuildIndex(buildIndex);
}
