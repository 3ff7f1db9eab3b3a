namespace Waystone.Scripting.Binding;

/// <summary>
/// Makes a class (or enum) reachable from scripts as the global table <see cref="Name"/>. Only members
/// marked <see cref="ScriptMemberAttribute"/> are reachable; an enum exposes all its values as numbers.
/// The source generator emits the wrappers into the assembly's <c>ScriptBindings.Register(host)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum, Inherited = false)]
public sealed class ScriptClassAttribute(string? name = null) : Attribute
{
    /// <summary>The global (possibly dotted) name; the type's name when not given.</summary>
    public string? Name { get; } = name;
}
