namespace Waystone.Scripting.Binding;

/// <summary>A bound field or property: a getter pushing one value, a setter reading the value at the top.</summary>
public sealed record ScriptPropertyInfo(string Name, ScriptCallback? Getter, ScriptCallback? Setter);
