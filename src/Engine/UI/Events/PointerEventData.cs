using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.UI.Events;

/// <summary>
/// One pointer (a mouse button or a finger) as the event system tracks it: where it is and was pressed,
/// what it is over, what it pressed and what it drags. Positions are screen pixels from the bottom-left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    private readonly List<SceneObject> _hovered = new();

    public PointerEventData(EventSystem eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>-1, -2, -3 for the left, right and middle mouse buttons; the finger id for touches.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement in UI units this frame; y up is positive.</summary>
    public Vector2 ScrollDelta { get; set; }

    public MouseButton Button { get; set; }

    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (the pointer-down handler), or the click handler without one.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object under the pointer when it was pressed, whether or not it handles the press.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The previous press target, for counting clicks.</summary>
    public SceneObject? LastPress { get; set; }

    public SceneObject? PointerDrag { get; set; }

    public SceneObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is over, from the hit object up to the canvas.</summary>
    public IReadOnlyList<SceneObject> Hovered => _hovered;

    public bool EligibleForClick { get; set; }

    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press.</summary>
    public float ClickTime { get; set; }

    /// <summary>False lets a drag start with the first movement (sliders, scrollbars).</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool Dragging { get; set; }

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <summary>The camera the current hit was seen through; null for overlay canvases.</summary>
    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;

    /// <summary>The camera the press was seen through; null for overlay canvases.</summary>
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    internal List<SceneObject> HoveredList => _hovered;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"} over {PointerEnter?.Name ?? "-"}";
}
