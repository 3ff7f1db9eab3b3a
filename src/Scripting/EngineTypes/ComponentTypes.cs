using Waystone.Engine;
using Waystone.Engine.Objects;

namespace Waystone.Scripting.EngineTypes;

/// <summary>Component types named by scripts: registered component types, and the engine's abstract bases for lookups.</summary>
internal static class ComponentTypes
{
    // GetComponent("Graphic") must work although only concrete types are registered for templates.
    private static readonly Lazy<Dictionary<string, Type>> s_engineBases = new(() =>
        typeof(Component).Assembly.GetTypes()
            .Where(t => typeof(Component).IsAssignableFrom(t) && t.IsAbstract && t.IsPublic && !t.IsGenericTypeDefinition)
            .ToDictionary(t => t.Name, StringComparer.Ordinal));

    /// <summary>The concrete type <paramref name="name"/> stands for; throws for a name that is no component type.</summary>
    public static Type Concrete(EngineContext context, string? name) =>
        (name is null ? null : context.ComponentTypes.Resolve(name)) ?? throw Unknown(name);

    /// <summary>A concrete or abstract component type to look for.</summary>
    public static Type Any(EngineContext context, string? name)
    {
        if (name is not null)
        {
            if (context.ComponentTypes.Resolve(name) is { } type)
            {
                return type;
            }

            if (s_engineBases.Value.TryGetValue(name, out var abstractType))
            {
                return abstractType;
            }
        }

        throw Unknown(name);
    }

    private static ArgumentException Unknown(string? name) =>
        new(name is null ? "a component type name is required" : $"no component type named '{name}'", nameof(name));
}
