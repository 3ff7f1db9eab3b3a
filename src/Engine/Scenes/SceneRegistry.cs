namespace Waystone.Engine.Scenes;

/// <summary>The scenes a context can load, by name and by build index.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<string, SceneDefinition> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SceneDefinition> _byIndex = new();

    public int Count => _byName.Count;

    public IEnumerable<SceneDefinition> Definitions => _byName.Values;

    public SceneRegistry Register(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (_byName.ContainsKey(definition.Name))
        {
            throw new InvalidOperationException($"A scene named '{definition.Name}' is registered already.");
        }

        if (definition.BuildIndex >= 0 && _byIndex.ContainsKey(definition.BuildIndex))
        {
            throw new InvalidOperationException($"Build index {definition.BuildIndex} is taken already.");
        }

        _byName.Add(definition.Name, definition);
        if (definition.BuildIndex >= 0)
        {
            _byIndex.Add(definition.BuildIndex, definition);
        }

        return this;
    }

    public SceneRegistry Register(int buildIndex, string name, Action<Scene> build) => Register(new SceneDefinition(name, buildIndex, build));

    /// <summary>Forgets the scene of that name; false when there is none.</summary>
    public bool Remove(string name)
    {
        if (!_byName.Remove(name, out var definition))
        {
            return false;
        }

        if (definition.BuildIndex >= 0)
        {
            _byIndex.Remove(definition.BuildIndex);
        }

        return true;
    }

    public SceneDefinition? Find(string name) => _byName.GetValueOrDefault(name);

    public SceneDefinition? Find(int buildIndex) => _byIndex.GetValueOrDefault(buildIndex);
}
