namespace Waystone.Engine.Scenes;

public enum SceneState
{
    /// <summary>Being built by a load; its objects exist but do not run yet.</summary>
    Loading = 0,

    /// <summary>Activated: its objects run.</summary>
    Loaded = 1,

    /// <summary>Unloaded: its objects were destroyed.</summary>
    Unloaded = 2,
}
