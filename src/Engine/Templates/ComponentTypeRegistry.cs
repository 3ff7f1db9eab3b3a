using System.Reflection;
using Waystone.Engine.Assets;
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
    private readonly Dictionary<string, Type> _dataByFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type?> _dataByShortName = new(StringComparer.Ordinal);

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

    /// <summary>Registers a data asset type, which bundles may then name (see <see cref="DataAsset"/>).</summary>
    public ComponentTypeRegistry RegisterData(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(DataAsset).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition ||
            type.GetConstructor([typeof(EngineContext), typeof(string)]) is null)
        {
            throw new ArgumentException($"'{type.FullName}' is not a concrete data asset type with a (context, name) constructor.", nameof(type));
        }

        var fullName = type.FullName ?? type.Name;
        if (_dataByFullName.TryAdd(fullName, type))
        {
            _dataByShortName[type.Name] = _dataByShortName.TryGetValue(type.Name, out var existing) && existing != type ? null : type;
        }

        return this;
    }

    /// <summary>Registers every public or internal concrete component type and data asset type of <paramref name="assembly"/>.</summary>
    public ComponentTypeRegistry RegisterAssembly(Assembly assembly)
    {
        foreach (var type in assembly.GetTypes())
        {
            if (type.IsAbstract || type.IsGenericTypeDefinition || type.IsNested)
            {
                continue;
            }

            if (typeof(Component).IsAssignableFrom(type))
            {
                Register(type);
            }
            else if (typeof(DataAsset).IsAssignableFrom(type) && type.GetConstructor([typeof(EngineContext), typeof(string)]) is not null)
            {
                RegisterData(type);
            }
        }

        return this;
    }

    /// <summary>The data asset type by full name, or by short name when that is unique; null otherwise.</summary>
    public Type? ResolveData(string name) =>
        _dataByFullName.TryGetValue(name, out var type) ? type : _dataByShortName.GetValueOrDefault(name);

    /// <summary>The type by full name, or by short name when that is unique; null otherwise.</summary>
    public Type? Resolve(string name)
    {
        if (_byFullName.TryGetValue(name, out var type))
        {
            return type;
        }

        return _byShortName.GetValueOrDefault(name);
    }

    /// <summary>The name a data asset document writes for <paramref name="type"/>: short when unambiguous.</summary>
    public string NameOfData(Type type) =>
        _dataByShortName.TryGetValue(type.Name, out var shortType) && shortType == type ? type.Name : type.FullName ?? type.Name;

    /// <summary>The name a template writes for <paramref name="type"/>: short when unambiguous.</summary>
    public string NameOf(Type type) =>
        _byShortName.TryGetValue(type.Name, out var shortType) && shortType == type ? type.Name : type.FullName ?? type.Name;
}
