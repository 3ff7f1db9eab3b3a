using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.UI;

/// <summary>
/// Clips the graphics below it to its rect: they are scissored when drawn, culled when wholly outside, and
/// the pointer only hits them inside the rect. Nested masks clip to their intersection.
/// </summary>
public sealed class RectMask : Behaviour
{
    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    protected override void OnEnable() => Context.NoteHierarchyChanged();

    protected override void OnDisable() => Context.NoteHierarchyChanged();
}
