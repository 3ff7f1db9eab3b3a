using Waystone.Engine.Objects;

namespace Waystone.Engine.Assets;

/// <summary>
/// The resources built into the application: templates and assets by name, made on first load by the
/// factory the application registered and kept for later loads. Downloaded content never lands here.
/// </summary>
public sealed class ResourceRegistry
{
    private readonly EngineContext _context;
    private readonly Dictionary<string, Func<EngineContext, EngineObject>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EngineObject> _loaded = new(StringComparer.Ordinal);

    internal ResourceRegistry(EngineContext context)
    {
        _context = context;
    }

    public IEnumerable<string> Names => _factories.Keys;

    /// <summary>Registers (or replaces) the factory of <paramref name="name"/>.</summary>
    public ResourceRegistry Register(string name, Func<EngineContext, EngineObject> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        _factories[name] = factory;
        _loaded.Remove(name);
        return this;
    }

    public bool Contains(string name) => _factories.ContainsKey(name);

    /// <summary>The resource of that name and type, made on first use; null when there is none of that type.</summary>
    public T? Load<T>(string name)
        where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_loaded.TryGetValue(name, out var cached) && EngineObject.IsAlive(cached))
        {
            return cached as T;
        }

        if (!_factories.TryGetValue(name, out var factory))
        {
            return null;
        }

        var made = factory(_context);
        _loaded[name] = made;
        return made as T;
    }
}
