using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Templates;

/// <summary>Converts serialized field values between JSON and their field types.</summary>
internal static class TemplateValues
{
    public static object? Read(JsonNode? node, Type type, Func<int, object?> lookupId, IAssetResolver assets)
    {
        if (node is null)
        {
            return type.IsValueType ? Activator.CreateInstance(type) : null;
        }

        if (SerializedFields.IsReference(type))
        {
            return ReadReference(node, type, lookupId, assets);
        }

        if (type.IsEnum)
        {
            return ReadEnum(node, type);
        }

        if (SerializedFields.IsLeaf(type))
        {
            return ReadLeaf(node, type);
        }

        if (SerializedFields.ElementOf(type) is { } elementType)
        {
            var array = node as JsonArray ?? throw Invalid(node, "an array");
            var items = Array.CreateInstance(elementType, array.Count);
            for (var i = 0; i < array.Count; i++)
            {
                items.SetValue(Read(array[i], elementType, lookupId, assets), i);
            }

            if (type.IsArray)
            {
                return items;
            }

            var list = (IList)Activator.CreateInstance(type, array.Count)!;
            foreach (var item in items)
            {
                list.Add(item);
            }

            return list;
        }

        var obj = node as JsonObject ?? throw Invalid(node, "an object");
        var instance = Activator.CreateInstance(type)!;
        foreach (var field in SerializedFields.Of(type))
        {
            if (obj.TryGetPropertyValue(field.Name, out var fieldNode))
            {
                field.SetValue(instance, Read(fieldNode, field.FieldType, lookupId, assets));
            }
        }

        return instance;
    }

    public static JsonNode? Write(object? value, Type type, Func<EngineObject, int?> idOf, IAssetResolver assets, Action<string> warn)
    {
        if (value is null)
        {
            return null;
        }

        if (SerializedFields.IsReference(type))
        {
            var target = (EngineObject)value;
            if (idOf(target) is { } id)
            {
                return new JsonObject { [TemplateFormat.Ref] = id };
            }

            if (assets.KeyOf(target) is { } key)
            {
                return new JsonObject { [TemplateFormat.Asset] = key };
            }

            warn($"reference to '{target.Name}' is outside the template and not an asset; written as null");
            return null;
        }

        switch (value)
        {
            case Enum e:
                return Enum.IsDefined(type, value) ? JsonValue.Create(e.ToString()) : JsonValue.Create(Convert.ToInt64(e, CultureInfo.InvariantCulture));
            case bool b:
                return JsonValue.Create(b);
            case string s:
                return JsonValue.Create(s);
            case char c:
                return JsonValue.Create(c.ToString());
            case float f:
                return JsonValue.Create(f);
            case double d:
                return JsonValue.Create(d);
            case byte or sbyte or short or ushort or int or uint or long:
                return JsonValue.Create(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            case ulong u:
                return JsonValue.Create(u);
            case Vector2 v:
                return Numbers(v.X, v.Y);
            case Vector3 v:
                return Numbers(v.X, v.Y, v.Z);
            case Vector4 v:
                return Numbers(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                return Numbers(q.X, q.Y, q.Z, q.W);
            case Color c:
                return Numbers(c.R, c.G, c.B, c.A);
            case Color32 c:
                return Numbers(c.R, c.G, c.B, c.A);
            case Rect r:
                return Numbers(r.X, r.Y, r.Width, r.Height);
            case Animation.AnimationCurve curve:
                return CurveValues.Write(curve);
            case Animation.Gradient gradient:
                return CurveValues.Write(gradient);
        }

        if (SerializedFields.ElementOf(type) is { } elementType)
        {
            var array = new JsonArray();
            foreach (var item in (IEnumerable)value)
            {
                array.Add(Write(item, elementType, idOf, assets, warn));
            }

            return array;
        }

        var obj = new JsonObject();
        foreach (var field in SerializedFields.Of(type))
        {
            obj[field.Name] = Write(field.GetValue(value), field.FieldType, idOf, assets, warn);
        }

        return obj;
    }

    public static float[] ReadNumbers(JsonNode node, int minCount, int maxCount)
    {
        var array = node as JsonArray ?? throw Invalid(node, "an array of numbers");
        if (array.Count < minCount || array.Count > maxCount)
        {
            throw Invalid(node, minCount == maxCount ? $"{minCount} numbers" : $"{minCount} to {maxCount} numbers");
        }

        var numbers = new float[array.Count];
        for (var i = 0; i < array.Count; i++)
        {
            numbers[i] = (float)Number(array[i]);
        }

        return numbers;
    }

    public static Vector2 ReadVector2(JsonNode node)
    {
        var n = ReadNumbers(node, 2, 2);
        return new Vector2(n[0], n[1]);
    }

    public static Vector3 ReadVector3(JsonNode node)
    {
        var n = ReadNumbers(node, 3, 3);
        return new Vector3(n[0], n[1], n[2]);
    }

    public static JsonArray Numbers(params float[] values)
    {
        var array = new JsonArray();
        foreach (var v in values)
        {
            array.Add(JsonValue.Create(v));
        }

        return array;
    }

    public static TemplateException Invalid(JsonNode? node, string expected) =>
        new($"expected {expected} at {node?.GetPath() ?? "(null)"}, found {Describe(node)}");

    private static object? ReadReference(JsonNode node, Type type, Func<int, object?> lookupId, IAssetResolver assets)
    {
        var obj = node as JsonObject ?? throw Invalid(node, "a {\"ref\": id} or {\"asset\": key} object");
        if (obj.TryGetPropertyValue(TemplateFormat.Ref, out var refNode))
        {
            var id = (int)Number(refNode);
            var target = lookupId(id) ?? throw new TemplateException($"reference to unknown id {id} at {node.GetPath()}");
            return Coerce(target, type) ?? throw new TemplateException($"id {id} at {node.GetPath()} is not a {type.Name}");
        }

        if (obj.TryGetPropertyValue(TemplateFormat.Asset, out var keyNode) && keyNode is JsonValue keyValue && keyValue.TryGetValue<string>(out var key))
        {
            return assets.Resolve(key, type) ?? throw new TemplateException($"asset '{key}' at {node.GetPath()} is not available as a {type.Name}");
        }

        throw Invalid(node, "a {\"ref\": id} or {\"asset\": key} object");
    }

    // An id may name an object, its transform or a component; the field's type picks what it wants from it.
    private static object? Coerce(object target, Type type)
    {
        if (type.IsInstanceOfType(target))
        {
            return target;
        }

        var owner = target switch
        {
            SceneObject o => o,
            Component c => c.SceneObject,
            _ => null,
        };
        if (owner is null)
        {
            return null;
        }

        if (type == typeof(SceneObject))
        {
            return owner;
        }

        return typeof(Component).IsAssignableFrom(type) ? owner.GetComponent(type) : null;
    }

    private static object ReadEnum(JsonNode node, Type type)
    {
        if (node is JsonValue value && value.TryGetValue<string>(out var name))
        {
            return Enum.TryParse(type, name, ignoreCase: false, out var parsed) ? parsed! : throw Invalid(node, $"a {type.Name} name");
        }

        return Enum.ToObject(type, checked((long)Number(node)));
    }

    private static object ReadLeaf(JsonNode node, Type type)
    {
        if (type == typeof(string))
        {
            return node is JsonValue v && v.TryGetValue<string>(out var s) ? s : throw Invalid(node, "a string");
        }

        if (type == typeof(bool))
        {
            return node is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False ? v.GetValue<bool>() : throw Invalid(node, "true or false");
        }

        if (type == typeof(char))
        {
            return node is JsonValue v && v.TryGetValue<string>(out var s) && s.Length == 1 ? s[0] : throw Invalid(node, "a one-character string");
        }

        if (type == typeof(Animation.AnimationCurve))
        {
            return CurveValues.ReadCurve(node);
        }

        if (type == typeof(Animation.Gradient))
        {
            return CurveValues.ReadGradient(node);
        }

        if (type == typeof(Vector2))
        {
            return ReadVector2(node);
        }

        if (type == typeof(Vector3))
        {
            return ReadVector3(node);
        }

        if (type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Rect) || type == typeof(Color32))
        {
            var n = ReadNumbers(node, 4, 4);
            if (type == typeof(Vector4))
            {
                return new Vector4(n[0], n[1], n[2], n[3]);
            }

            if (type == typeof(Quaternion))
            {
                return new Quaternion(n[0], n[1], n[2], n[3]);
            }

            return type == typeof(Rect)
                ? new Rect(n[0], n[1], n[2], n[3])
                : new Color32(checked((byte)n[0]), checked((byte)n[1]), checked((byte)n[2]), checked((byte)n[3]));
        }

        if (type == typeof(Color))
        {
            if (node is JsonValue v && v.TryGetValue<string>(out var html))
            {
                return Color.TryParseHtml(html, out var parsed) ? parsed : throw Invalid(node, "a colour \"#RRGGBB[AA]\"");
            }

            var n = ReadNumbers(node, 3, 4);
            return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
        }

        var number = Number(node);
        try
        {
            return type == typeof(float) ? (float)number
                : type == typeof(double) ? number
                : Convert.ChangeType(IntegerOf(node, number), type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw Invalid(node, $"a number that fits a {type.Name}");
        }
    }

    private static decimal IntegerOf(JsonNode node, double number) =>
        number == Math.Floor(number) && !double.IsInfinity(number) ? (decimal)number : throw Invalid(node, "a whole number");

    private static double Number(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number ? v.GetValue<double>() : throw Invalid(node, "a number");

    private static string Describe(JsonNode? node) => node is null ? "null" : node.GetValueKind().ToString().ToLowerInvariant();
}
