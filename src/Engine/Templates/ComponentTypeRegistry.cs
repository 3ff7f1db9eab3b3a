using System.Reflection;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Templates;

/// <summary>
/// The component types a template may name. Templates arrive with downloaded content, so a type name only
/// ever resolves to a registered component type, never to an arbitrary type of the process.
/// </summary>
public sealed class ComponentTypeRegistry
{
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type?> _byShortName = new(StringComparer.Ordinal);

    public ComponentTypeRegistry()
    {
        RegisterAssembly(typeof(Component).Assembly);
    }

    public ComponentTypeRegistry Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete component type.", nameof(type));
        }

        var fullName = type.FullName ?? type.Name;
        if (_byFullName.TryAdd(fullName, type))
        {
            // A short name shared by two types is ambiguous and must be written in full.
            _byShortName[type.Name] = _byShortName.TryGetValue(type.Name, out var existing) && existing != type ? null : type;
        }

        return this;
    }

    public ComponentTypeRegistry Register<T>()
        where T : Component => Register(typeof(T));

    /// <summary>Registers every public or internal concrete component type of <paramref name="assembly"/>.</summary>
    public ComponentTypeRegistry RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition && !type.IsNested)
            {
                Register(type);
            }
        }

        return this;
    }

    /// <summary>The type by full name, or by short name when that is unique; null otherwise.</summary>
    public Type? Resolve(string name)
    {
        if (_byFullName.TryGetValue(name, out var type))
        {
            return type;
        }

        return _byShortName.GetValueOrDefault(name);
    }

    /// <summary>The name a template writes for <paramref name="type"/>: short when unambiguous.</summary>
    public string NameOf(Type type) =>
        _byShortName.TryGetValue(type.Name, out var shortType) && shortType == type ? type.Name : type.FullName ?? type.Name;
}
