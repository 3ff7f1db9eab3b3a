namespace Waystone.Engine.Scenes;

/// <summary>An asynchronous load or unload of one scene.</summary>
public sealed class SceneOperation : AsyncOperation
{
    /// <summary>The progress a load reports once its objects exist and it waits to be activated.</summary>
    public const float LoadedAwaitingActivation = 0.9f;

    internal SceneOperation(SceneOperationKind kind, SceneDefinition? definition, Scene? scene, LoadSceneMode mode)
    {
        Kind = kind;
        Definition = definition;
        Scene = scene;
        Mode = mode;
    }

    public SceneOperationKind Kind { get; }

    public LoadSceneMode Mode { get; }

    /// <summary>The scene loaded or unloaded; for a load, set once its objects exist.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>When false, a load stops at <see cref="LoadedAwaitingActivation"/> until it is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    internal SceneDefinition? Definition { get; }

    internal bool Built { get; set; }

    internal void ReportBuilt()
    {
        Built = true;
        Progress = LoadedAwaitingActivation;
    }
}
