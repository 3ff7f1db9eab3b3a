using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.UI.Layout;

/// <summary>
/// Base of the layout groups: padding, child alignment, the active children that take part, and the sizes
/// the group reports to its own parent.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    [SerializeField] private RectOffset padding = new();
    [SerializeField] private TextAnchor childAlignment = TextAnchor.UpperLeft;

    private readonly List<RectTransform> _rectChildren = new();
    private readonly float[] _min = new float[2];
    private readonly float[] _preferred = new float[2];
    private readonly float[] _flexible = new float[2];

    public RectOffset Padding
    {
        get => padding;
        set
        {
            padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    public TextAnchor ChildAlignment
    {
        get => childAlignment;
        set => SetProperty(ref childAlignment, value);
    }

    public RectTransform RectTransform => Transform as RectTransform ?? SceneObject.AddComponent<RectTransform>();

    public float MinWidth => _min[0];

    public float PreferredWidth => _preferred[0];

    public float FlexibleWidth => _flexible[0];

    public float MinHeight => _min[1];

    public float PreferredHeight => _preferred[1];

    public float FlexibleHeight => _flexible[1];

    public virtual int LayoutPriority => 0;

    /// <summary>The children laid out by the last calculation: active rects not ignoring layout.</summary>
    protected List<RectTransform> RectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var rect = RectTransform;
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveInHierarchy || IgnoresLayout(child))
            {
                continue;
            }

            _rectChildren.Add(child);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    /// <summary>Queues this group's layout for the next pass.</summary>
    public void SetDirty()
    {
        if (!IsDestroyed)
        {
            Context.UI.Layout.MarkLayoutForRebuild(RectTransform);
        }
    }

    protected void SetLayoutInputForAxis(float min, float preferred, float flexible, int axis)
    {
        _min[axis] = min;
        _preferred[axis] = preferred;
        _flexible[axis] = flexible;
    }

    /// <summary>Where content of <paramref name="requiredSpaceWithoutPadding"/> starts along <paramref name="axis"/>, for the alignment.</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        var required = requiredSpaceWithoutPadding + (axis == 0 ? padding.Horizontal : padding.Vertical);
        var available = RectTransformLayout.Axis(RectTransform.Rect.Size, axis);
        var surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + (surplus * GetAlignmentOnAxis(axis));
    }

    /// <summary>0 for left or top, 0.5 for centre, 1 for right or bottom.</summary>
    protected float GetAlignmentOnAxis(int axis) =>
        axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position, float size) =>
        RectTransformLayout.SetInsetAndSize(rect, axis, position, size);

    protected static void SetChildAlongAxis(RectTransform rect, int axis, float position) =>
        RectTransformLayout.SetInsetAndSize(rect, axis, position, RectTransformLayout.Axis(rect.SizeDelta, axis));

    protected void SetProperty<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetDirty();
        }
    }

    protected override void OnEnable() => Context.UI.Layout.Register(this);

    protected override void OnDisable() => Context.UI.Layout.Unregister(this);

    private static bool IgnoresLayout(RectTransform child)
    {
        var components = child.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && components[i] is not Behaviour { IsActiveAndEnabled: false })
            {
                return true;
            }
        }

        return false;
    }
}
