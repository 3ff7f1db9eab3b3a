using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Scripting.EngineTypes;

/// <summary>A component's lookups by type name, on its scene object, as on <see cref="SceneObjectScripting"/>.</summary>
public static class ComponentScripting
{
    [ScriptMember]
    public static Component? GetComponent(this Component component, string type) => component.SceneObject.GetComponent(type);

    [ScriptMember]
    public static Component[] GetComponents(this Component component, string type) => component.SceneObject.GetComponents(type);

    [ScriptMember]
    public static Component? GetComponentInChildren(this Component component, string type, bool includeInactive = false) =>
        component.SceneObject.GetComponentInChildren(type, includeInactive);

    [ScriptMember]
    public static Component[] GetComponentsInChildren(this Component component, string type, bool includeInactive = false) =>
        component.SceneObject.GetComponentsInChildren(type, includeInactive);

    [ScriptMember]
    public static Component? GetComponentInParent(this Component component, string type, bool includeInactive = false) =>
        component.SceneObject.GetComponentInParent(type, includeInactive);
}
