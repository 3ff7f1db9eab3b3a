using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.UI;

/// <summary>
/// Stacks its 3-D children upwards (a pile of world-space labels): each active child with a mesh is
/// <see cref="size"/> times its y scale high and stands <see cref="spacing"/> above the one below, from
/// <see cref="heigh"/>. Only a change in the number of children lays them out again.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class VerticalLayoutInScene : Behaviour
{
    public const float DefaultSpacing = 0.04f;
    public const float DefaultSize = 1.125f;

    public float heigh;
    public float spacing = DefaultSpacing;
    public int childCount;
    public float top;
    public float size = DefaultSize;

    protected override void Update()
    {
        if (Transform.ChildCount == childCount)
        {
            return;
        }

        childCount = Transform.ChildCount;
        top = heigh;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!child.SceneObject.ActiveSelf)
            {
                continue;
            }

            var h = child.SceneObject.GetComponent<MeshFilter>() is not null ? size * child.LocalScale.Y : 0f;
            if (h == 0f)
            {
                continue;
            }

            var position = child.LocalPosition;
            position.Y = (h * 0.5f) + top + spacing;
            child.LocalPosition = position;
            top += h + spacing;
        }
    }
}
