using System.Text.Json;
using System.Text.Json.Nodes;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Templates;

/// <summary>Writes a live object tree as a template document.</summary>
public static class TemplateWriter
{
    private static readonly JsonSerializerOptions s_indented = new() { WriteIndented = true };

    public static string Write(SceneObject root, string? name = null) => ToDocument(root, name).ToJsonString(s_indented);

    /// <summary>
    /// The document for <paramref name="root"/> and its subtree. References to objects in the tree become ids,
    /// references to assets become asset keys, other references are written as null with a warning.
    /// </summary>
    public static JsonObject ToDocument(SceneObject root, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        var context = root.Context;
        var ids = new Dictionary<EngineObject, int>(ReferenceEqualityComparer.Instance);
        AssignIds(root, ids);
        int? IdOf(EngineObject target) => ids.TryGetValue(target, out var id) ? id : null;
        void Warn(string message) => context.Log.Warning($"template '{name ?? root.Name}': {message}");

        return new JsonObject
        {
            [TemplateFormat.Format] = TemplateFormat.FormatName,
            [TemplateFormat.VersionKey] = TemplateFormat.Version,
            [TemplateFormat.Name] = name ?? root.Name,
            [TemplateFormat.Root] = WriteNode(root, ids, IdOf, Warn),
        };
    }

    private static void AssignIds(SceneObject obj, Dictionary<EngineObject, int> ids)
    {
        ids[obj] = ids.Count + 1;
        foreach (var component in obj.Components)
        {
            ids[component] = ids.Count + 1;
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            AssignIds(obj.Transform.GetChild(i).SceneObject, ids);
        }
    }

    private static JsonObject WriteNode(SceneObject obj, Dictionary<EngineObject, int> ids, Func<EngineObject, int?> idOf, Action<string> warn)
    {
        var context = obj.Context;
        var node = new JsonObject
        {
            [TemplateFormat.Id] = ids[obj],
            [TemplateFormat.Name] = obj.Name,
        };
        if (!obj.ActiveSelf)
        {
            node[TemplateFormat.Active] = false;
        }

        if (obj.Layer != LayerTable.Default)
        {
            node[TemplateFormat.Layer] = obj.Layer;
        }

        if (!obj.CompareTag(SceneObject.UntaggedTag))
        {
            node[TemplateFormat.Tag] = obj.Tag;
        }

        node[TemplateFormat.Transform] = WriteTransform(obj.Transform, ids[obj.Transform]);
        var components = new JsonArray();
        foreach (var component in obj.Components)
        {
            if (component is Transform)
            {
                continue;
            }

            var entry = new JsonObject
            {
                [TemplateFormat.Id] = ids[component],
                [TemplateFormat.Type] = context.ComponentTypes.NameOf(component.GetType()),
            };
            if (component is Behaviour { Enabled: false })
            {
                entry[TemplateFormat.Enabled] = false;
            }

            var fields = new JsonObject();
            foreach (var field in SerializedFields.Of(component.GetType()))
            {
                fields[field.Name] = TemplateValues.Write(field.GetValue(component), field.FieldType, idOf, context.Assets, warn);
            }

            if (fields.Count > 0)
            {
                entry[TemplateFormat.Fields] = fields;
            }

            components.Add(entry);
        }

        if (components.Count > 0)
        {
            node[TemplateFormat.Components] = components;
        }

        if (obj.Transform.ChildCount > 0)
        {
            var children = new JsonArray();
            for (var i = 0; i < obj.Transform.ChildCount; i++)
            {
                children.Add(WriteNode(obj.Transform.GetChild(i).SceneObject, ids, idOf, warn));
            }

            node[TemplateFormat.Children] = children;
        }

        return node;
    }

    private static JsonObject WriteTransform(Transform transform, int id)
    {
        var r = transform.LocalRotation;
        var s = transform.LocalScale;
        var node = new JsonObject { [TemplateFormat.Id] = id };
        if (transform is RectTransform rect)
        {
            node[TemplateFormat.Kind] = TemplateFormat.KindRect;
            node[TemplateFormat.AnchorMin] = TemplateValues.Numbers(rect.AnchorMin.X, rect.AnchorMin.Y);
            node[TemplateFormat.AnchorMax] = TemplateValues.Numbers(rect.AnchorMax.X, rect.AnchorMax.Y);
            node[TemplateFormat.Pivot] = TemplateValues.Numbers(rect.Pivot.X, rect.Pivot.Y);
            node[TemplateFormat.SizeDelta] = TemplateValues.Numbers(rect.SizeDelta.X, rect.SizeDelta.Y);
            var anchored = rect.AnchoredPosition3D;
            node[TemplateFormat.AnchoredPosition] = TemplateValues.Numbers(anchored.X, anchored.Y, anchored.Z);
        }
        else
        {
            var p = transform.LocalPosition;
            node[TemplateFormat.Position] = TemplateValues.Numbers(p.X, p.Y, p.Z);
        }

        node[TemplateFormat.Rotation] = TemplateValues.Numbers(r.X, r.Y, r.Z, r.W);
        node[TemplateFormat.Scale] = TemplateValues.Numbers(s.X, s.Y, s.Z);
        return node;
    }
}
