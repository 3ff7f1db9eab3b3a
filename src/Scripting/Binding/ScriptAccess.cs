namespace Waystone.Scripting.Binding;

public enum ScriptAccess
{
    /// <summary>Readable; writable when the field or property has an accessible setter and is not read-only.</summary>
    Auto,

    /// <summary>Readable only, whatever the C# side allows.</summary>
    Read,

    /// <summary>Readable and writable; the generator reports an error when the member cannot be written.</summary>
    ReadWrite,
}
