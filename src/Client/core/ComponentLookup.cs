using Waystone.Engine.Objects;

namespace Waystone.Client.Core;

/// <summary>Finds components by their type's short name, for UI component types the client does not reference.</summary>
internal static class ComponentLookup
{
    public static Component? ByTypeName(SceneObject owner, string typeName)
    {
        foreach (var component in owner.Components)
        {
            if (!component.IsDestroyed && component.GetType().Name == typeName)
            {
                return component;
            }
        }

        return null;
    }
}
