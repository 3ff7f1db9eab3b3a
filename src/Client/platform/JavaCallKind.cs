namespace Waystone.Client.Platform;

/// <summary>What a call on a <see cref="JavaObject"/> asks for.</summary>
public enum JavaCallKind
{
    /// <summary>An instance method of the object.</summary>
    Call = 0,

    /// <summary>A static method of the object's class.</summary>
    CallStatic = 1,

    /// <summary>A field of the object (a static field when the object is a class).</summary>
    Get = 2,
}
