using Waystone.Engine.Objects;

namespace Waystone.Engine.Templates;

/// <summary>
/// The templates built into the application, by name (the debug consoles, the loading view). The application
/// registers a factory per name; the template is made on its first load and kept. Downloaded content never lands here.
/// </summary>
public sealed class TemplateRegistry
{
    private readonly EngineContext _context;
    private readonly Dictionary<string, Func<EngineContext, Template>> _factories = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _loaded = new(StringComparer.Ordinal);

    internal TemplateRegistry(EngineContext context)
    {
        _context = context;
    }

    public IEnumerable<string> Names => _factories.Keys;

    /// <summary>Registers (or replaces) the factory of <paramref name="name"/>.</summary>
    public TemplateRegistry Register(string name, Func<EngineContext, Template> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(factory);
        _factories[name] = factory;
        _loaded.Remove(name);
        return this;
    }

    public bool Contains(string name) => _factories.ContainsKey(name);

    /// <summary>The template of that name, made on first use; null when none is registered under it.</summary>
    public Template? Load(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_loaded.TryGetValue(name, out var cached) && EngineObject.IsAlive(cached))
        {
            return cached;
        }

        if (!_factories.TryGetValue(name, out var factory))
        {
            return null;
        }

        var made = factory(_context);
        _loaded[name] = made;
        return made;
    }
}
