using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Templates;

/// <summary>
/// Which fields are template data: instance fields that are public or marked <see cref="SerializeFieldAttribute"/>,
/// not read-only and not <see cref="NonSerializedAttribute"/>, of a supported type: primitives, strings, enums,
/// vectors, quaternions, colours, rects, engine-object references, [Serializable] plain types, and arrays or
/// lists of those.
/// </summary>
internal static class SerializedFields
{
    private const BindingFlags DeclaredInstance = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_fields = new();
    private static readonly ConcurrentDictionary<Type, bool> s_supported = new();

    private static readonly HashSet<Type> s_leafTypes = new()
    {
        typeof(bool), typeof(byte), typeof(sbyte), typeof(short), typeof(ushort), typeof(int), typeof(uint),
        typeof(long), typeof(ulong), typeof(float), typeof(double), typeof(char), typeof(string),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Color), typeof(Color32), typeof(Rect),
        typeof(Animation.AnimationCurve), typeof(Animation.Gradient),
    };

    /// <summary>The serialized fields of a component or [Serializable] type, base classes first.</summary>
    public static FieldInfo[] Of(Type type) => s_fields.GetOrAdd(type, static t =>
    {
        var chain = new Stack<Type>();
        for (var current = t; current is not null && current != typeof(object) && current != typeof(Component) &&
             current != typeof(Behaviour) && current != typeof(EngineObject); current = current.BaseType)
        {
            chain.Push(current);
        }

        var fields = new List<FieldInfo>();
        foreach (var declaring in chain)
        {
            foreach (var field in declaring.GetFields(DeclaredInstance))
            {
                if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NonSerializedAttribute)) ||
                    field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }

                if ((field.IsPublic || field.IsDefined(typeof(SerializeFieldAttribute))) && IsSupported(field.FieldType))
                {
                    fields.Add(field);
                }
            }
        }

        return fields.ToArray();
    });

    public static bool IsSupported(Type type) => s_supported.GetOrAdd(type, static t => Check(t, depth: 0));

    public static bool IsLeaf(Type type) => s_leafTypes.Contains(type) || type.IsEnum;

    public static bool IsReference(Type type) => typeof(EngineObject).IsAssignableFrom(type);

    /// <summary>The element type of an array or List&lt;T&gt;, or null.</summary>
    public static Type? ElementOf(Type type)
    {
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return type.GetElementType();
        }

        return type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
    }

    public static bool IsSerializablePlain(Type type) =>
        !IsLeaf(type) && !IsReference(type) && ElementOf(type) is null && type.IsDefined(typeof(SerializableAttribute), inherit: false) &&
        !type.IsAbstract && !type.IsGenericTypeDefinition && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null);

    private static bool Check(Type type, int depth)
    {
        // Deeper nesting than this is a self-referencing type that would serialize forever.
        const int MaxPlainNesting = 8;
        if (IsLeaf(type) || IsReference(type))
        {
            return true;
        }

        if (ElementOf(type) is { } element)
        {
            return ElementOf(element) is null && Check(element, depth);
        }

        return depth < MaxPlainNesting && IsSerializablePlain(type);
    }
}
