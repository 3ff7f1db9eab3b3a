/*
 * Builds serialized descriptor sets from nested calls: fields go into Message, messages into File,
 * and files into Set, whose bytes a script passes to pb.load. Nothing is checked on the way, which
 * lets a test make schemas that a loader must refuse.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Type = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;

namespace Waystone.Scripting.Tests.Modules;

/// <summary>Small descriptor sets made in code, for schemas that protoc would not write (bad defaults, files loaded twice).</summary>
internal static class PbSchemaSets
{
    public static byte[] Set(params FileDescriptorProto[] files)
    {
        var set = new FileDescriptorSet();
        set.File.AddRange(files);
        return set.ToByteArray();
    }

    public static FileDescriptorProto File(string name, string syntax, params DescriptorProto[] messages)
    {
        // The package is fixed, so scripts name the types "t.Bad" or "t.A".
        var file = new FileDescriptorProto { Name = name, Package = "t", Syntax = syntax };
        file.MessageType.AddRange(messages);
        return file;
    }

    public static DescriptorProto Message(string name, params FieldDescriptorProto[] fields)
    {
        var message = new DescriptorProto { Name = name };
        message.Field.AddRange(fields);
        return message;
    }

    public static FieldDescriptorProto Scalar(string name, int number, Type type, string? defaultValue = null)
    {
        var field = new FieldDescriptorProto { Name = name, Number = number, Type = type, Label = FieldDescriptorProto.Types.Label.Optional };
        // A default is text whatever the field's type. Null leaves it undeclared, since the
        // generated property does not accept null.
        if (defaultValue is not null)
        {
            field.DefaultValue = defaultValue;
        }

        return field;
    }

    /// <summary>
    /// messageType is a full name with a leading dot, such as ".t.A".
    /// </summary>
    public static FieldDescriptorProto Of(string name, int number, string messageType) =>
        new() { Name = name, Number = number, Type = Type.Message, TypeName = messageType, Label = FieldDescriptorProto.Types.Label.Optional };
}
