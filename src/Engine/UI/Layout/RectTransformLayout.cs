using System.Numerics;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.UI.Layout;

/// <summary>Placing a child rect at a distance from one edge of its parent, as layout groups do.</summary>
internal static class RectTransformLayout
{
    /// <summary>
    /// Anchors <paramref name="rect"/> to the left (axis 0) or top (axis 1) edge of its parent, <paramref name="inset"/>
    /// units in, <paramref name="size"/> units long.
    /// </summary>
    public static void SetInsetAndSize(RectTransform rect, int axis, float inset, float size)
    {
        var anchorMin = rect.AnchorMin;
        var anchorMax = rect.AnchorMax;
        var sizeDelta = rect.SizeDelta;
        var position = rect.AnchoredPosition;
        var pivot = rect.Pivot;
        if (axis == 0)
        {
            anchorMin.X = anchorMax.X = 0f;
            sizeDelta.X = size;
            position.X = inset + (size * pivot.X);
        }
        else
        {
            anchorMin.Y = anchorMax.Y = 1f;
            sizeDelta.Y = size;
            position.Y = -inset - (size * (1f - pivot.Y));
        }

        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
    }

    public static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
}
