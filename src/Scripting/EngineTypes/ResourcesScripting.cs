using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Scripting.EngineTypes;

/// <summary>The application's built-in resources (templates such as "progress_g", assets) by name.</summary>
[ScriptClass("Resources")]
public static class ResourcesScripting
{
    /// <summary>The resource of that name, made on first use; nil when there is none.</summary>
    [ScriptMember]
    public static EngineObject? Load(string name) => EngineContext.Current.Resources.Load<EngineObject>(name);
}
