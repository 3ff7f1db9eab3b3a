using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.UI.Layout;

/// <summary>Sizes its own rect to the minimum or preferred size of its layout elements (a text, a layout group).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    [SerializeField] private FitMode horizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode verticalFit = FitMode.Unconstrained;

    public FitMode HorizontalFit
    {
        get => horizontalFit;
        set
        {
            if (horizontalFit != value)
            {
                horizontalFit = value;
                SetDirty();
            }
        }
    }

    public FitMode VerticalFit
    {
        get => verticalFit;
        set
        {
            if (verticalFit != value)
            {
                verticalFit = value;
                SetDirty();
            }
        }
    }

    public void SetLayoutHorizontal() => Fit(0, horizontalFit);

    public void SetLayoutVertical() => Fit(1, verticalFit);

    public void SetDirty()
    {
        if (!IsDestroyed && Transform is RectTransform rect)
        {
            Context.UI.Layout.MarkLayoutForRebuild(rect);
        }
    }

    protected override void OnEnable() => Context.UI.Layout.Register(this);

    protected override void OnDisable() => Context.UI.Layout.Unregister(this);

    private void Fit(int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained || Transform is not RectTransform rect)
        {
            return;
        }

        var size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rect, axis) : LayoutUtility.GetPreferredSize(rect, axis);
        rect.SetSizeWithCurrentAnchors(axis == 0 ? RectAxis.Horizontal : RectAxis.Vertical, size);
    }
}
