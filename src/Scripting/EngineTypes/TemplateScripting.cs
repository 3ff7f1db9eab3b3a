using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Scripting.Binding;

namespace Waystone.Scripting.EngineTypes;

/// <summary>Templates made by scripts: from template JSON, or from a live object to clone later.</summary>
public static class TemplateScripting
{
    /// <summary>Component types in the JSON resolve only to registered component types.</summary>
    [ScriptMember]
    public static Template Parse(string json, string? name = null) => Template.Parse(EngineContext.Current, json, name);

    [ScriptMember]
    public static Template FromObject(SceneObject root, string? name = null) => Template.FromObject(root, name);
}
