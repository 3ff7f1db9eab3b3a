using System.Linq;
using Microsoft.CodeAnalysis;

namespace Waystone.Scripting.Generator;

/// <summary>The expressions that read, push and test one C# type on the Lua stack.</summary>
internal static class TypeMapper
{
    public const string ScriptClassAttribute = "Waystone.Scripting.Binding.ScriptClassAttribute";
    public const string ScriptMemberAttribute = "Waystone.Scripting.Binding.ScriptMemberAttribute";

    public static readonly SymbolDisplayFormat Format = SymbolDisplayFormat.FullyQualifiedFormat
        .WithMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.UseSpecialTypes | SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public static string Name(ITypeSymbol type) => type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(Format);

    public static ValueKind KindOf(ITypeSymbol type)
    {
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean: return ValueKind.Boolean;
            case SpecialType.System_SByte: return ValueKind.SByte;
            case SpecialType.System_Byte: return ValueKind.Byte;
            case SpecialType.System_Int16: return ValueKind.Int16;
            case SpecialType.System_UInt16: return ValueKind.UInt16;
            case SpecialType.System_Int32: return ValueKind.Int32;
            case SpecialType.System_UInt32: return ValueKind.UInt32;
            case SpecialType.System_Int64: return ValueKind.Int64;
            case SpecialType.System_UInt64: return ValueKind.UInt64;
            case SpecialType.System_Single: return ValueKind.Single;
            case SpecialType.System_Double: return ValueKind.Double;
            case SpecialType.System_String: return ValueKind.String;
            case SpecialType.System_Object: return ValueKind.Object;
        }

        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T })
        {
            return ValueKind.Nullable;
        }

        if (type is IArrayTypeSymbol array)
        {
            return array.ElementType.SpecialType == SpecialType.System_Byte && array.Rank == 1 ? ValueKind.Bytes : ValueKind.Array;
        }

        if (type.TypeKind == TypeKind.Enum)
        {
            return ValueKind.Enum;
        }

        if (type.TypeKind == TypeKind.Delegate)
        {
            return ValueKind.Delegate;
        }

        // "ScriptTable?" names the same type; its display string carries the annotation.
        switch (type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString())
        {
            case "Waystone.Scripting.ScriptTable": return ValueKind.Table;
            case "Waystone.Scripting.ScriptFunction": return ValueKind.Function;
            case "System.Numerics.Vector2": return ValueKind.Vector2;
            case "System.Numerics.Vector3": return ValueKind.Vector3;
            case "System.Numerics.Vector4": return ValueKind.Vector4;
            case "System.Numerics.Quaternion": return ValueKind.Quaternion;
        }

        return type.IsValueType ? ValueKind.OtherValue : ValueKind.NativeClass;
    }

    /// <summary>Why a type cannot cross, or null when it can.</summary>
    public static string? Unsupported(ITypeSymbol type)
    {
        if (type is IPointerTypeSymbol or IFunctionPointerTypeSymbol)
        {
            return "pointers cannot cross to scripts";
        }

        if (type.IsRefLikeType)
        {
            return "ref structs (spans) cannot cross to scripts";
        }

        if (type is ITypeParameterSymbol)
        {
            return "open generic types cannot cross to scripts";
        }

        if (type is IArrayTypeSymbol array && (array.Rank != 1 || Unsupported(array.ElementType) is not null))
        {
            return "only one-dimensional arrays of supported types cross to scripts";
        }

        if (type.TypeKind == TypeKind.Delegate && type is INamedTypeSymbol d)
        {
            var invoke = d.DelegateInvokeMethod;
            if (invoke is null || invoke.Parameters.Length > 6 || invoke.Parameters.Any(p => p.RefKind != RefKind.None))
            {
                return "callback slots take delegates of up to 6 plain parameters";
            }
        }

        return null;
    }

    /// <summary>Script-facing name of a native class parameter, for error messages.</summary>
    public static string ScriptNameOf(ITypeSymbol type)
    {
        for (var t = type as INamedTypeSymbol; t is not null; t = t.BaseType)
        {
            var attribute = t.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ScriptClassAttribute);
            if (attribute is not null)
            {
                return attribute.ConstructorArguments.Length > 0 && attribute.ConstructorArguments[0].Value is string s && s.Length > 0 ? s : t.Name;
            }
        }

        return type.Name;
    }

    public static string Read(ITypeSymbol type, string index, string uniqueSuffix)
    {
        var name = Name(type);
        switch (KindOf(type))
        {
            case ValueKind.Boolean: return $"s.ToBoolean({index})";
            case ValueKind.SByte: return $"s.ToSByte({index})";
            case ValueKind.Byte: return $"s.ToByte({index})";
            case ValueKind.Int16: return $"s.ToInt16({index})";
            case ValueKind.UInt16: return $"s.ToUInt16({index})";
            case ValueKind.Int32: return $"s.ToInt32({index})";
            case ValueKind.UInt32: return $"s.ToUInt32({index})";
            case ValueKind.Int64: return $"s.ToInt64({index})";
            case ValueKind.UInt64: return $"s.ToUInt64({index})";
            case ValueKind.Single: return $"s.ToSingle({index})";
            case ValueKind.Double: return $"s.ToDouble({index})";
            case ValueKind.String: return $"s.ToString({index})!";
            case ValueKind.Bytes: return $"s.ToBytes({index})!";
            case ValueKind.Enum: return $"({name})s.ToInt64({index})";
            case ValueKind.Table: return $"s.ToTable({index})!";
            case ValueKind.Function: return $"s.ToFunction({index})!";
            case ValueKind.Vector2: return $"s.ToVector2({index})";
            case ValueKind.Vector3: return $"s.ToVector3({index})";
            case ValueKind.Vector4: return $"s.ToVector4({index})";
            case ValueKind.Quaternion: return $"s.ToQuaternion({index})";
            case ValueKind.Object: return $"s.ToValue<object>({index})!";
            case ValueKind.Array: return $"s.ToArray<{Name(((IArrayTypeSymbol)type).ElementType)}>({index})!";
            case ValueKind.NativeClass: return $"s.ToObject<{name}>({index}, \"{Escape(ScriptNameOf(type))}\")!";
            case ValueKind.Delegate: return DelegateRead((INamedTypeSymbol)type, index, uniqueSuffix);
            case ValueKind.Nullable: return $"(s.IsNil({index}) ? ({name})null : {Read(Underlying(type), index, uniqueSuffix)})";
            default: return $"s.ToValue<{name}>({index})";
        }
    }

    private static string DelegateRead(INamedTypeSymbol type, string index, string suffix)
    {
        var invoke = type.DelegateInvokeMethod!;
        var fn = "f" + suffix;
        var parameters = string.Join(", ", invoke.Parameters.Select((p, i) => "a" + i));
        var arguments = invoke.Parameters.Length == 0 ? string.Empty : parameters;
        string body;
        if (invoke.ReturnsVoid)
        {
            body = $"{fn}.Call({arguments})";
        }
        else
        {
            var sep = invoke.Parameters.Length == 0 ? string.Empty : ", ";
            body = $"{{ {fn}.Call({arguments}{sep}out {Name(invoke.ReturnType)} r); return r; }}";
        }

        return $"s.ToDelegate<{Name(type)}>({index}, static {fn} => new {Name(type)}(({parameters}) => {body}))!";
    }

    public static string Push(ITypeSymbol type, string value)
    {
        switch (KindOf(type))
        {
            case ValueKind.Boolean: return $"s.PushBoolean({value});";
            case ValueKind.SByte:
            case ValueKind.Byte:
            case ValueKind.Int16:
            case ValueKind.UInt16:
            case ValueKind.Int32:
            case ValueKind.UInt32:
            case ValueKind.Int64:
                return $"s.PushInteger({value});";
            case ValueKind.UInt64: return $"s.PushInteger(unchecked((long){value}));";
            case ValueKind.Single:
            case ValueKind.Double:
                return $"s.PushNumber({value});";
            case ValueKind.String: return $"s.PushString({value});";
            case ValueKind.Bytes: return $"s.PushBytes((byte[]?){value});";
            case ValueKind.Enum: return $"s.PushInteger((long){value});";
            case ValueKind.Table:
            case ValueKind.Function:
                return $"s.PushReference({value});";
            case ValueKind.Vector2: return $"s.PushVector2({value});";
            case ValueKind.Vector3: return $"s.PushVector3({value});";
            case ValueKind.Vector4: return $"s.PushVector4({value});";
            case ValueKind.Quaternion: return $"s.PushQuaternion({value});";
            case ValueKind.Array: return $"s.PushArray({value});";
            case ValueKind.NativeClass:
            case ValueKind.Delegate:
                return $"s.PushObject({value});";
            case ValueKind.Nullable:
                return $"{{ if (({value}) is {{ }} nv) {{ {Push(Underlying(type), "nv")} }} else {{ s.PushNil(); }} }}";
            default: return $"s.PushValue({value});";
        }
    }

    /// <summary>A test that the value at <paramref name="index"/> fits the type, for overload choice.</summary>
    public static string Test(ITypeSymbol type, string index)
    {
        switch (KindOf(type))
        {
            case ValueKind.Boolean: return $"s.IsBoolean({index})";
            case ValueKind.SByte:
            case ValueKind.Byte:
            case ValueKind.Int16:
            case ValueKind.UInt16:
            case ValueKind.Int32:
            case ValueKind.UInt32:
            case ValueKind.Int64:
            case ValueKind.UInt64:
            case ValueKind.Enum:
                return $"s.IsInteger({index})";
            case ValueKind.Single:
            case ValueKind.Double:
                return $"s.IsNumber({index})";
            case ValueKind.String:
            case ValueKind.Bytes:
                return $"(s.IsString({index}) || s.IsNil({index}))";
            case ValueKind.Table:
            case ValueKind.Array:
                return $"(s.IsTable({index}) || s.IsNil({index}))";
            case ValueKind.Function:
            case ValueKind.Delegate:
                return $"(s.IsFunction({index}) || s.IsNil({index}))";
            case ValueKind.Vector2: return $"s.IsVector({index}, 2)";
            case ValueKind.Vector3: return $"s.IsVector({index}, 3)";
            case ValueKind.Vector4:
            case ValueKind.Quaternion:
                return $"s.IsVector({index}, 4)";
            case ValueKind.NativeClass: return $"s.IsObject<{Name(type)}>({index})";
            case ValueKind.Nullable:
                var inner = Test(Underlying(type), index);
                return inner == "true" ? "true" : $"(s.IsNil({index}) || {inner})";
            default: return "true";
        }
    }

    /// <summary>Lower is more specific: tried first among overloads with the same count.</summary>
    public static int Specificity(ITypeSymbol type)
    {
        switch (KindOf(type))
        {
            case ValueKind.Single:
            case ValueKind.Double:
                return 2;
            case ValueKind.Table:
            case ValueKind.Array:
                return 2;
            case ValueKind.NativeClass:
                return 1 + System.Math.Max(0, 8 - Depth(type));
            case ValueKind.Object:
            case ValueKind.OtherValue:
                return 20;
            default:
                return 1;
        }
    }

    private static int Depth(ITypeSymbol type)
    {
        var depth = 0;
        for (var t = type.BaseType; t is not null; t = t.BaseType)
        {
            depth++;
        }

        return depth;
    }

    private static ITypeSymbol Underlying(ITypeSymbol nullable) => ((INamedTypeSymbol)nullable).TypeArguments[0];

    public static string Escape(string text) => text.Replace("\\", "\\\\").Replace("\"", "\\\"");
}
