namespace Waystone.Scripting.Binding;

/// <summary>
/// Exposes a method, constructor, property or field of a <see cref="ScriptClassAttribute"/> class to
/// scripts under <see cref="Name"/> (the member's own name when not given). Methods sharing a script
/// name are overloads, told apart by argument count and then by argument types. Constructors are
/// reached as <c>ClassName.New(...)</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false, Inherited = false)]
public sealed class ScriptMemberAttribute(string? name = null) : Attribute
{
    public string? Name { get; } = name;

    /// <summary>For fields and properties: whether scripts may assign it.</summary>
    public ScriptAccess Access { get; init; } = ScriptAccess.Auto;
}
