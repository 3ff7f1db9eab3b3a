using System.Collections;
using Waystone.Engine.Objects;
using Waystone.Engine.Scenes;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Templates;

/// <summary>Deep copies of live object trees with references into the tree remapped to the copy.</summary>
internal static class Instantiation
{
    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        if (original.IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot instantiate the destroyed object '{original.Name}'.");
        }

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var root = CopyTree(original, null, map, pairs);
        root.Name = original.Name + Template.CloneSuffix;
        foreach (var (source, copy) in pairs)
        {
            foreach (var field in SerializedFields.Of(source.GetType()))
            {
                field.SetValue(copy, CopyValue(field.GetValue(source), field.FieldType, map));
            }
        }

        // A clone without a parent, or one that keeps world values, lands where the original is in the world.
        if (parent is null || worldPositionStays)
        {
            root.Transform.LocalRotation = original.Transform.Rotation;
            root.Transform.LocalScale = original.Transform.LossyScale;
            root.Transform.LocalPosition = original.Transform.Position;
        }

        Attach(root, parent, worldPositionStays, scene: null);
        return root;
    }

    public static void Attach(SceneObject root, Transform? parent, bool worldPositionStays, Scene? scene)
    {
        if (parent is not null)
        {
            root.Transform.SetParent(parent, worldPositionStays);
        }
        else
        {
            var context = root.Context;
            context.Scenes.MoveObjectToScene(root, scene ?? context.Scenes.SceneForNewObjects);
        }
    }

    private static SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var sourceTransform = source.Transform;
        var copy = new SceneObject(source.Context, source.Name, scene: null, rectTransform: sourceTransform is RectTransform);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }

        map[source] = copy;
        map[sourceTransform] = copy.Transform;
        copy.Layer = source.Layer;
        copy.Tag = source.Tag;
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        CopyTransform(sourceTransform, copy.Transform);
        foreach (var component in source.Components)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var copied = copy.AddComponentDormant(component.GetType());
            if (component is Behaviour { Enabled: false } && copied is Behaviour behaviour)
            {
                behaviour.Enabled = false;
            }

            map[component] = copied;
            pairs.Add((component, copied));
        }

        for (var i = 0; i < sourceTransform.ChildCount; i++)
        {
            CopyTree(sourceTransform.GetChild(i).SceneObject, copy, map, pairs);
        }

        return copy;
    }

    private static void CopyTransform(Transform source, Transform target)
    {
        target.LocalRotation = source.LocalRotation;
        target.LocalScale = source.LocalScale;
        if (source is RectTransform from && target is RectTransform to)
        {
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
            to.Pivot = from.Pivot;
            to.SizeDelta = from.SizeDelta;
            to.AnchoredPosition3D = from.AnchoredPosition3D;
        }
        else
        {
            target.LocalPosition = source.LocalPosition;
        }
    }

    private static object? CopyValue(object? value, Type type, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject reference:
                // Inside the tree: the copy's counterpart; outside (assets, other objects): the same object.
                return map.TryGetValue(reference, out var mapped) ? mapped : reference;
            case string:
                return value;
            case Animation.AnimationCurve curve:
                return CurveValues.Copy(curve);
            case Animation.Gradient gradient:
                return CurveValues.Copy(gradient);
        }

        if (SerializedFields.IsLeaf(type))
        {
            return value;
        }

        if (SerializedFields.ElementOf(type) is { } elementType)
        {
            var source = (IList)value;
            if (type.IsArray)
            {
                var array = Array.CreateInstance(elementType, source.Count);
                for (var i = 0; i < source.Count; i++)
                {
                    array.SetValue(CopyValue(source[i], elementType, map), i);
                }

                return array;
            }

            var list = (IList)Activator.CreateInstance(type, source.Count)!;
            foreach (var item in source)
            {
                list.Add(CopyValue(item, elementType, map));
            }

            return list;
        }

        var copy = Activator.CreateInstance(type)!;
        foreach (var field in SerializedFields.Of(type))
        {
            field.SetValue(copy, CopyValue(field.GetValue(value), field.FieldType, map));
        }

        return copy;
    }
}
