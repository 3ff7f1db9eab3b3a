namespace Waystone.Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>Unload every other scene (the keep-across-loads scene stays) and make the new one active.</summary>
    Single = 0,

    /// <summary>Add the scene beside the loaded ones.</summary>
    Additive = 1,
}
