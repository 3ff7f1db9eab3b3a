using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Templates;

/// <summary>Builds the detached object tree of a template document; nothing wakes until it is attached.</summary>
internal sealed class TemplateBuilder
{
    private readonly EngineContext _context;
    private readonly string _templateName;
    private readonly Dictionary<int, object> _ids = new();
    private readonly List<(Component Component, JsonObject Fields)> _pendingFields = new();

    private TemplateBuilder(EngineContext context, string templateName)
    {
        _context = context;
        _templateName = templateName;
    }

    public static SceneObject Build(EngineContext context, JsonObject document, string templateName)
    {
        var builder = new TemplateBuilder(context, templateName);
        var root = builder.BuildNode((JsonObject)document[TemplateFormat.Root]!, parent: null);
        builder.ApplyFields();
        return root;
    }

    /// <summary>Checks the structure once at load, so a broken document fails early and clearly.</summary>
    public static void Validate(JsonObject document)
    {
        var format = document[TemplateFormat.Format];
        if (format is not JsonValue f || !f.TryGetValue<string>(out var name) || name != TemplateFormat.FormatName)
        {
            throw new TemplateException($"not a template: \"{TemplateFormat.Format}\" must be \"{TemplateFormat.FormatName}\"");
        }

        if (document[TemplateFormat.VersionKey] is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || v.GetValue<double>() != TemplateFormat.Version)
        {
            throw new TemplateException($"unsupported template version; this build reads version {TemplateFormat.Version}");
        }

        if (document[TemplateFormat.Root] is not JsonObject root)
        {
            throw new TemplateException("a template needs a \"root\" object");
        }

        var ids = new HashSet<int>();
        ValidateNode(root, ids, depth: 0);
    }

    private static void ValidateNode(JsonObject node, HashSet<int> ids, int depth)
    {
        if (depth >= TemplateFormat.MaxObjectDepth)
        {
            throw new TemplateException($"objects nested deeper than {TemplateFormat.MaxObjectDepth} at {node.GetPath()}");
        }

        CheckId(node, ids);
        if (node[TemplateFormat.Name] is { } nameNode && (nameNode is not JsonValue nv || !nv.TryGetValue<string>(out _)))
        {
            throw TemplateValues.Invalid(nameNode, "a string");
        }

        if (node[TemplateFormat.Transform] is { } transform)
        {
            CheckId(transform as JsonObject ?? throw TemplateValues.Invalid(transform, "an object"), ids);
        }

        if (node[TemplateFormat.Components] is { } components)
        {
            foreach (var component in components as JsonArray ?? throw TemplateValues.Invalid(components, "an array"))
            {
                var c = component as JsonObject ?? throw TemplateValues.Invalid(component, "a component object");
                if (c[TemplateFormat.Type] is not JsonValue t || !t.TryGetValue<string>(out _))
                {
                    throw TemplateValues.Invalid(c[TemplateFormat.Type], "a component type name");
                }

                if (c[TemplateFormat.Fields] is { } fields && fields is not JsonObject)
                {
                    throw TemplateValues.Invalid(fields, "an object of fields");
                }

                CheckId(c, ids);
            }
        }

        if (node[TemplateFormat.Children] is { } children)
        {
            foreach (var child in children as JsonArray ?? throw TemplateValues.Invalid(children, "an array"))
            {
                ValidateNode(child as JsonObject ?? throw TemplateValues.Invalid(child, "an object node"), ids, depth + 1);
            }
        }
    }

    private static void CheckId(JsonObject node, HashSet<int> ids)
    {
        if (node[TemplateFormat.Id] is not { } idNode)
        {
            return;
        }

        if (idNode is not JsonValue v || v.GetValueKind() != JsonValueKind.Number || !v.TryGetValue<int>(out var id))
        {
            throw TemplateValues.Invalid(idNode, "an integer id");
        }

        if (!ids.Add(id))
        {
            throw new TemplateException($"id {id} is used twice (at {idNode.GetPath()})");
        }
    }

    private SceneObject BuildNode(JsonObject node, SceneObject? parent)
    {
        var name = node[TemplateFormat.Name]?.GetValue<string>() ?? SceneObject.DefaultName;
        var transformNode = node[TemplateFormat.Transform] as JsonObject;
        var isRect = transformNode?[TemplateFormat.Kind] is JsonValue kind && kind.TryGetValue<string>(out var k) && k == TemplateFormat.KindRect;
        var obj = new SceneObject(_context, name, scene: null, rectTransform: isRect);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        Remember(node, obj);
        ApplyObjectFlags(node, obj);
        if (transformNode is not null)
        {
            Remember(transformNode, obj.Transform);
            ApplyTransform(transformNode, obj.Transform);
        }

        if (node[TemplateFormat.Components] is JsonArray components)
        {
            foreach (var componentNode in components)
            {
                AddComponent((JsonObject)componentNode!, obj);
            }
        }

        if (node[TemplateFormat.Children] is JsonArray children)
        {
            foreach (var child in children)
            {
                BuildNode((JsonObject)child!, obj);
            }
        }

        return obj;
    }

    private void ApplyObjectFlags(JsonObject node, SceneObject obj)
    {
        if (node[TemplateFormat.Active] is JsonValue active && active.GetValueKind() == JsonValueKind.False)
        {
            obj.SetActive(false);
        }

        switch (node[TemplateFormat.Layer])
        {
            case JsonValue layer when layer.TryGetValue<string>(out var layerName):
                var number = _context.Layers.NameToLayer(layerName);
                if (number >= 0)
                {
                    obj.Layer = number;
                }
                else
                {
                    Warn($"unknown layer '{layerName}' on '{obj.Name}'");
                }

                break;
            case JsonValue layer when layer.TryGetValue<int>(out var layerNumber) && (uint)layerNumber < SceneObject.LayerCount:
                obj.Layer = layerNumber;
                break;
            case null:
                break;
            default:
                Warn($"invalid layer on '{obj.Name}'");
                break;
        }

        if (node[TemplateFormat.Tag] is JsonValue tag && tag.TryGetValue<string>(out var tagText))
        {
            obj.Tag = tagText;
        }
    }

    private void ApplyTransform(JsonObject node, Transform transform)
    {
        try
        {
            if (node[TemplateFormat.Rotation] is { } rotation)
            {
                var q = TemplateValues.ReadNumbers(rotation, 4, 4);
                transform.LocalRotation = new Quaternion(q[0], q[1], q[2], q[3]);
            }
            else if (node[TemplateFormat.Euler] is { } euler)
            {
                transform.LocalRotation = QuaternionMath.Euler(TemplateValues.ReadVector3(euler));
            }

            if (node[TemplateFormat.Scale] is { } scale)
            {
                transform.LocalScale = TemplateValues.ReadVector3(scale);
            }

            if (transform is RectTransform rect)
            {
                rect.AnchorMin = Read2(node, TemplateFormat.AnchorMin, rect.AnchorMin);
                rect.AnchorMax = Read2(node, TemplateFormat.AnchorMax, rect.AnchorMax);
                rect.Pivot = Read2(node, TemplateFormat.Pivot, rect.Pivot);
                rect.SizeDelta = Read2(node, TemplateFormat.SizeDelta, rect.SizeDelta);
                if (node[TemplateFormat.AnchoredPosition] is { } anchored)
                {
                    var n = TemplateValues.ReadNumbers(anchored, 2, 3);
                    rect.AnchoredPosition3D = new Vector3(n[0], n[1], n.Length == 3 ? n[2] : 0f);
                }
            }
            else if (node[TemplateFormat.Position] is { } position)
            {
                transform.LocalPosition = TemplateValues.ReadVector3(position);
            }
        }
        catch (TemplateException ex)
        {
            Warn($"transform of '{transform.SceneObject.Name}': {ex.Message}");
        }
    }

    private static Vector2 Read2(JsonObject node, string key, Vector2 fallback) =>
        node[key] is { } value ? TemplateValues.ReadVector2(value) : fallback;

    private void AddComponent(JsonObject node, SceneObject obj)
    {
        var typeName = node[TemplateFormat.Type]!.GetValue<string>();
        var type = _context.ComponentTypes.Resolve(typeName);
        if (type is null)
        {
            Warn($"unknown component type '{typeName}' on '{obj.Name}'; skipped");
            return;
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            Warn($"'{obj.Name}' lists a transform among its components; the \"transform\" member describes it");
            return;
        }

        var component = obj.AddComponentDormant(type);
        Remember(node, component);
        if (component is Behaviour behaviour && node[TemplateFormat.Enabled] is JsonValue enabled && enabled.GetValueKind() == JsonValueKind.False)
        {
            behaviour.Enabled = false;
        }

        if (node[TemplateFormat.Fields] is JsonObject fields)
        {
            _pendingFields.Add((component, fields));
        }
    }

    // Fields go in after every object exists, so references may point forwards in the document.
    private void ApplyFields()
    {
        foreach (var (component, fields) in _pendingFields)
        {
            var known = SerializedFields.Of(component.GetType());
            foreach (var (name, value) in fields)
            {
                var field = Array.Find(known, f => f.Name == name);
                if (field is null)
                {
                    continue;
                }

                try
                {
                    field.SetValue(component, TemplateValues.Read(value, field.FieldType, id => _ids.GetValueOrDefault(id), _context.Assets));
                }
                catch (TemplateException ex)
                {
                    Warn($"{component.GetType().Name}.{name} on '{component.SceneObject.Name}': {ex.Message}");
                }
                catch (OverflowException ex)
                {
                    Warn($"{component.GetType().Name}.{name} on '{component.SceneObject.Name}': {ex.Message}");
                }
            }
        }
    }

    private void Remember(JsonObject node, object target)
    {
        if (node[TemplateFormat.Id] is JsonValue id)
        {
            _ids[id.GetValue<int>()] = target;
        }
    }

    private void Warn(string message) => _context.Log.Warning($"template '{_templateName}': {message}");
}
