using System.Numerics;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.UI.Lists;

/// <summary>
/// How a list lays items along one axis inside its content: top to bottom (the content hangs from the viewport's
/// top and moves up as the list scrolls on) or left to right (it starts at the viewport's left and moves left).
/// A "scroll offset" is the distance from the content's start to the viewport's start, growing as later items come in.
/// </summary>
internal readonly struct ListAxis(bool vertical)
{
    public bool Vertical { get; } = vertical;

    /// <summary>Anchors the content at the start of the viewport, stretched across the other axis.</summary>
    public void PrepareContent(RectTransform content)
    {
        if (Vertical)
        {
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = Vector2.One;
            content.Pivot = new Vector2(0.5f, 1f);
            content.SizeDelta = content.SizeDelta with { X = 0f };
        }
        else
        {
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 0.5f);
            content.SizeDelta = content.SizeDelta with { Y = 0f };
        }
    }

    /// <summary>Anchors an item by its leading edge on the list's axis; the other axis keeps the item's own layout.</summary>
    public void PrepareItem(RectTransform item)
    {
        if (Vertical)
        {
            item.AnchorMin = item.AnchorMin with { Y = 1f };
            item.AnchorMax = item.AnchorMax with { Y = 1f };
            item.Pivot = item.Pivot with { Y = 1f };
        }
        else
        {
            item.AnchorMin = item.AnchorMin with { X = 0f };
            item.AnchorMax = item.AnchorMax with { X = 0f };
            item.Pivot = item.Pivot with { X = 0f };
        }
    }

    public float Length(RectTransform rect) => Vertical ? rect.Rect.Height : rect.Rect.Width;

    public float ScrollOffset(RectTransform content) => Vertical ? content.AnchoredPosition.Y : -content.AnchoredPosition.X;

    public Vector2 OffsetToPosition(Vector2 current, float offset) => Vertical ? current with { Y = offset } : current with { X = -offset };

    /// <summary>A content move that scrolls the list on by <paramref name="distance"/>.</summary>
    public Vector2 Along(float distance) => Vertical ? new Vector2(0f, distance) : new Vector2(-distance, 0f);

    public void SetContentLength(RectTransform content, float length) =>
        content.SizeDelta = Vertical ? content.SizeDelta with { Y = length } : content.SizeDelta with { X = length };

    /// <summary>Gives an item prepared by <see cref="PrepareItem"/> its length along the list.</summary>
    public void SetItemLength(RectTransform item, float length)
    {
        var size = item.SizeDelta;
        var resized = Vertical ? size with { Y = length } : size with { X = length };
        if (resized != size)
        {
            item.SizeDelta = resized;
        }
    }

    /// <summary>Places an item prepared by <see cref="PrepareItem"/> at <paramref name="start"/> from the content's start.</summary>
    public void Place(RectTransform item, float start)
    {
        var position = item.AnchoredPosition;
        var placed = Vertical ? position with { Y = -start } : position with { X = start };
        if (placed != position)
        {
            item.AnchoredPosition = placed;
        }
    }
}
