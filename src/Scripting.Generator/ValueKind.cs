namespace Waystone.Scripting.Generator;

/// <summary>How a C# type travels to and from scripts.</summary>
internal enum ValueKind
{
    Boolean,
    SByte,
    Byte,
    Int16,
    UInt16,
    Int32,
    UInt32,
    Int64,
    UInt64,
    Single,
    Double,
    String,
    Bytes,
    Enum,
    Table,
    Function,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Object,
    Delegate,
    Array,
    NativeClass,
    OtherValue,
    Nullable,
}
