using System.Globalization;
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>One field of a loaded message, with everything encode and decode need precomputed.</summary>
internal sealed class PbField
{
    public PbField(FieldDescriptor descriptor, int ordinal)
    {
        Descriptor = descriptor;
        Name = descriptor.Name;
        Number = descriptor.FieldNumber;
        Ordinal = ordinal;
        Type = descriptor.FieldType;
        IsRepeated = descriptor.IsRepeated;
        IsMap = descriptor.IsMap;
        IsPackable = IsRepeated && !IsMap && Type is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);
        IsPacked = IsPackable && descriptor.IsPacked;
        HasPresence = descriptor.HasPresence;
        ImplicitPresence = !IsRepeated && !HasPresence;
        Oneof = descriptor.RealContainingOneof;
        WireType = WireTypeOf(Type);
        Tag = WireFormat.MakeTag(Number, WireType);
        PackedTag = WireFormat.MakeTag(Number, WireFormat.WireType.LengthDelimited);
        EndGroupTag = WireFormat.MakeTag(Number, WireFormat.WireType.EndGroup);
        var proto = descriptor.ToProto();
        DefaultText = proto.HasDefaultValue ? proto.DefaultValue : null;
        Default = PbDefaultValue.Parse(this);
    }

    /// <summary>The default decode fills in: a long, double, bool or byte[] (enums: the number).</summary>
    public object Default { get; }

    public FieldDescriptor Descriptor { get; }

    public string Name { get; }

    public int Number { get; }

    /// <summary>1-based position in the type's field list and in its Lua table of field names.</summary>
    public int Ordinal { get; }

    public FieldType Type { get; }

    public bool IsRepeated { get; }

    public bool IsMap { get; }

    /// <summary>Repeated scalars: decode takes them packed or not.</summary>
    public bool IsPackable { get; }

    /// <summary>Encode writes them packed (proto3 default, or [packed = true]).</summary>
    public bool IsPacked { get; }

    public bool HasPresence { get; }

    /// <summary>Proto3 scalars: a zero value is not written, and decode fills it in.</summary>
    public bool ImplicitPresence { get; }

    /// <summary>The real oneof the field belongs to (not the synthetic one of a proto3 optional).</summary>
    public OneofDescriptor? Oneof { get; }

    /// <summary>Declared in a proto3 file.</summary>
    public bool InProto3 { get; set; }

    /// <summary>Slot of its oneof's name in the type's keys table (synthetic oneofs too), or 0.</summary>
    public int OneofSlot { get; set; }

    public WireFormat.WireType WireType { get; }

    public uint Tag { get; }

    public uint PackedTag { get; }

    public uint EndGroupTag { get; }

    /// <summary>The declared default (proto2 [default = ...]) as the descriptor holds it.</summary>
    public string? DefaultText { get; }

    public PbMessageType? MessageType { get; set; }

    public PbEnumType? EnumType { get; set; }

    /// <summary>The type name pb.field reports: "int32", "string", or ".pkg.Message" / ".pkg.Enum".</summary>
    public string TypeName => Type switch
    {
        FieldType.Message or FieldType.Group => MessageType?.FullName ?? "message",
        FieldType.Enum => EnumType?.FullName ?? "enum",
        _ => ScalarName(Type),
    };

    public string Label => IsPacked ? "packed" : IsRepeated ? "repeated" : Descriptor.IsRequired ? "required" : "optional";

    public bool IsLengthDelimited => WireType == WireFormat.WireType.LengthDelimited;

    public static string ScalarName(FieldType type) => type switch
    {
        FieldType.Double => "double",
        FieldType.Float => "float",
        FieldType.Int64 => "int64",
        FieldType.UInt64 => "uint64",
        FieldType.Int32 => "int32",
        FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32",
        FieldType.Bool => "bool",
        FieldType.String => "string",
        FieldType.Group => "group",
        FieldType.Message => "message",
        FieldType.Bytes => "bytes",
        FieldType.UInt32 => "uint32",
        FieldType.SFixed32 => "sfixed32",
        FieldType.SFixed64 => "sfixed64",
        FieldType.SInt32 => "sint32",
        FieldType.SInt64 => "sint64",
        FieldType.Enum => "enum",
        _ => type.ToString().ToLowerInvariant(),
    };

    public static WireFormat.WireType WireTypeOf(FieldType type) => type switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Name} = {Number}");
}
