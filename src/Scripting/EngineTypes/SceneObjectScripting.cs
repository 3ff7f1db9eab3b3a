using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Scripting.EngineTypes;

/// <summary>What scripts do with scene objects beyond the members the engine type has: components by type name, lookup, creation.</summary>
public static class SceneObjectScripting
{
    /// <summary>A new root object in the active scene: <c>SceneObject.New("Panel")</c>.</summary>
    [ScriptMember]
    public static SceneObject New(string? name = null) => new(EngineContext.Current, name ?? SceneObject.DefaultName);

    /// <summary>The first active object of that name, or at that path from a root ("Canvas/Panel/Ok"), in the loaded scenes.</summary>
    [ScriptMember]
    public static SceneObject? Find(string nameOrPath) => EngineContext.Current.Scenes.FindObject(nameOrPath);

    /// <summary>Copies the component's whole object and gives the copy's counterpart: <c>SceneObject.Instantiate(rowButton, list)</c>.</summary>
    [ScriptMember]
    public static Component Instantiate(Component original, Transform? parent = null, bool worldPositionStays = false) =>
        EngineObject.Instantiate(original, parent, worldPositionStays);

    [ScriptMember]
    public static Component AddComponent(this SceneObject obj, string type) => obj.AddComponent(ComponentTypes.Concrete(obj.Context, type));

    [ScriptMember]
    public static Component? GetComponent(this SceneObject obj, string type) => obj.GetComponent(ComponentTypes.Any(obj.Context, type));

    [ScriptMember]
    public static Component[] GetComponents(this SceneObject obj, string type)
    {
        var wanted = ComponentTypes.Any(obj.Context, type);
        return obj.Components.Where(wanted.IsInstanceOfType).ToArray();
    }

    [ScriptMember]
    public static Component? GetComponentInChildren(this SceneObject obj, string type, bool includeInactive = false) =>
        GetComponentsInChildren(obj, type, includeInactive).FirstOrDefault();

    [ScriptMember]
    public static Component[] GetComponentsInChildren(this SceneObject obj, string type, bool includeInactive = false)
    {
        var wanted = ComponentTypes.Any(obj.Context, type);
        return obj.GetComponentsInChildren<Component>(includeInactive).Where(wanted.IsInstanceOfType).ToArray();
    }

    [ScriptMember]
    public static Component? GetComponentInParent(this SceneObject obj, string type, bool includeInactive = false)
    {
        var wanted = ComponentTypes.Any(obj.Context, type);
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            if ((includeInactive || t.SceneObject.ActiveInHierarchy) && t.SceneObject.GetComponent(wanted) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
