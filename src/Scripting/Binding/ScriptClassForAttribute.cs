namespace Waystone.Scripting.Binding;

/// <summary>
/// Binds a type of another assembly that cannot carry <see cref="ScriptClassAttribute"/> (the engine's
/// types: the engine does not reference this assembly). Put it on the binding assembly:
/// <code>[assembly: ScriptClassFor(typeof(SceneObject), "SceneObject", Members = new[] { "name", "SetActive", "readonly layer", "Find=FindByName", "New" })]</code>
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class ScriptClassForAttribute(Type type, string? name = null) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>The global (possibly dotted) name; the type's name when not given.</summary>
    public string? Name { get; } = name;

    /// <summary>
    /// The members scripts may reach, by C# name (all overloads of a method name; "New" for the
    /// constructors). "Name=scriptName" gives another script name; a leading "readonly " keeps a field
    /// or property from being assigned.
    /// </summary>
    public string[] Members { get; init; } = [];

    /// <summary>
    /// A static class of this assembly whose <see cref="ScriptMemberAttribute"/> methods join the class:
    /// extension methods on the type as instance members (<c>obj:AddComponent("Text")</c>), other static
    /// methods as static ones. For what scripts need that the type itself has no script-friendly form of.
    /// </summary>
    public Type? Extensions { get; init; }
}
