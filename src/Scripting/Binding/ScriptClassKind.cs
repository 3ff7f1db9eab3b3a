namespace Waystone.Scripting.Binding;

public enum ScriptClassKind
{
    /// <summary>A class whose instances scripts hold as userdata.</summary>
    Class,

    /// <summary>A static class: only a table of functions and properties.</summary>
    Static,

    /// <summary>An enumeration: a table of numbers.</summary>
    Enum,
}
