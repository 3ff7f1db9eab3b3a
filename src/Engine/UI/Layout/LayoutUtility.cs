using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.UI.Layout;

/// <summary>Reads the minimum, preferred and flexible sizes of a rect from its layout elements.</summary>
public static class LayoutUtility
{
    [ThreadStatic]
    private static List<ILayoutElement>? t_elements;

    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    /// <summary>At least the minimum size.</summary>
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinWidth, 0f);

    public static float GetPreferredWidth(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinWidth, 0f), GetLayoutProperty(rect, static e => e.PreferredWidth, 0f));

    public static float GetFlexibleWidth(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleWidth, 0f);

    public static float GetMinHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.MinHeight, 0f);

    public static float GetPreferredHeight(RectTransform rect) =>
        MathF.Max(GetLayoutProperty(rect, static e => e.MinHeight, 0f), GetLayoutProperty(rect, static e => e.PreferredHeight, 0f));

    public static float GetFlexibleHeight(RectTransform rect) => GetLayoutProperty(rect, static e => e.FlexibleHeight, 0f);

    /// <summary>The value of the highest-priority element that gives one (non-negative); the largest among equals.</summary>
    public static float GetLayoutProperty(RectTransform rect, Func<ILayoutElement, float> property, float defaultValue)
    {
        var elements = t_elements ??= new List<ILayoutElement>();
        elements.Clear();
        rect.SceneObject.GetComponents(elements);
        var result = defaultValue;
        var priority = int.MinValue;
        foreach (var element in elements)
        {
            if (element is Behaviour { IsActiveAndEnabled: false })
            {
                continue;
            }

            var value = property(element);
            if (value < 0f)
            {
                continue;
            }

            var p = element.LayoutPriority;
            if (p > priority)
            {
                result = value;
                priority = p;
            }
            else if (p == priority && value > result)
            {
                result = value;
            }
        }

        elements.Clear();
        return result;
    }
}
