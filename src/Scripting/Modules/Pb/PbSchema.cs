using Google.Protobuf.Reflection;

namespace Waystone.Scripting.Modules.Pb;

/// <summary>
/// The message and enum types of a set of built files, linked to each other, made without touching
/// the Lua state: a load that fails anywhere here leaves the pb state as it was.
/// </summary>
internal sealed class PbSchema
{
    private PbSchema()
    {
    }

    /// <summary>Types scripts can name (cleared names left out).</summary>
    public Dictionary<string, PbMessageType> Messages { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, PbEnumType> Enums { get; } = new(StringComparer.Ordinal);

    /// <summary>Every type, cleared names too: fields of other types still link to them.</summary>
    public List<PbMessageType> AllMessages { get; } = [];

    public List<PbEnumType> AllEnums { get; } = [];

    /// <param name="cleared">Full names pb.clear(type) took away.</param>
    /// <param name="clearedFields">"fullName\0field" pairs pb.clear(type, field) took away.</param>
    public static PbSchema Build(IReadOnlyList<FileDescriptor> files, ISet<string> cleared, ISet<string> clearedFields)
    {
        var schema = new PbSchema();
        foreach (var file in files)
        {
            var isProto3 = file.ToProto().Syntax == "proto3";
            foreach (var message in file.MessageTypes)
            {
                schema.AddMessage(message, cleared, clearedFields, isProto3);
            }

            foreach (var enumType in file.EnumTypes)
            {
                schema.AddEnum(enumType, cleared);
            }
        }

        var messages = schema.AllMessages.ToDictionary(t => t.Descriptor);
        var enums = schema.AllEnums.ToDictionary(t => t.Descriptor);
        foreach (var type in schema.AllMessages)
        {
            foreach (var field in type.Fields)
            {
                if (field.Type is FieldType.Message or FieldType.Group)
                {
                    field.MessageType = messages[field.Descriptor.MessageType];
                }
                else if (field.Type == FieldType.Enum)
                {
                    field.EnumType = enums[field.Descriptor.EnumType];
                }
            }
        }

        return schema;
    }

    private void AddMessage(MessageDescriptor descriptor, ISet<string> cleared, ISet<string> clearedFields, bool isProto3)
    {
        var fullName = "." + descriptor.FullName;
        var type = new PbMessageType(descriptor, field => !clearedFields.Contains(fullName + "\0" + field.Name), isProto3);
        AllMessages.Add(type);
        if (!cleared.Contains(type.FullName))
        {
            Messages[type.FullName] = type;
        }

        foreach (var nested in descriptor.NestedTypes)
        {
            AddMessage(nested, cleared, clearedFields, isProto3);
        }

        foreach (var enumType in descriptor.EnumTypes)
        {
            AddEnum(enumType, cleared);
        }
    }

    private void AddEnum(EnumDescriptor descriptor, ISet<string> cleared)
    {
        var type = new PbEnumType(descriptor);
        AllEnums.Add(type);
        if (!cleared.Contains(type.FullName))
        {
            Enums[type.FullName] = type;
        }
    }
}
