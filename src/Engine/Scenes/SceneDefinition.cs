namespace Waystone.Engine.Scenes;

/// <summary>A scene the engine can load: its name, build index (-1 for none) and the code that fills it.</summary>
public sealed record SceneDefinition
{
    public SceneDefinition(string name, int buildIndex, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentOutOfRangeException.ThrowIfLessThan(buildIndex, -1);
        Name = name;
        BuildIndex = buildIndex;
        Build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>Creates the scene's objects; runs before they wake, so references between them can be set freely.</summary>
    public Action<Scene> Build { get; }
}
