/*
 * Turns presses and drags on a track into a value and shows it through the handle's anchors.
 * Pointer input goes through UpdateDrag, which converts a screen position to a fraction of the
 * free track, then Set, which clamps, stores, redraws and notifies. A press comes before a drag:
 * OnPointerDown may move the handle first, and OnBeginDrag then measures the grab offset that
 * later OnDrag calls subtract.
 */
using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.UI.Widgets;

/// <summary>
/// A handle of relative <see cref="Size"/> that slides along a track; <see cref="Value"/> is 0 to 1. Dragging
/// the handle moves it with the pointer; pressing the track jumps the handle to the pointer.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? handleRect;
    [SerializeField] private ScrollbarDirection direction = ScrollbarDirection.LeftToRight;
    /// <summary>
    /// Set stores this clamped but not snapped; Value applies the steps on each read, so a later
    /// change of step count starts from the unrounded position.
    /// </summary>
    [SerializeField] private float value;
    [SerializeField] private float size = 0.2f;
    [SerializeField] private int numberOfSteps;

    /// <summary>
    /// Press point relative to the handle's centre, in the handle's local units. Zero puts the
    /// centre under the pointer.
    /// </summary>
    private Vector2 _grabOffset;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public ScrollbarDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        // Five steps make four intervals, so 0.3 reads as Round(1.2) / 4 = 0.25. Counts of 0 and 1
        // skip the division, which at 1 would be by zero.
        get => numberOfSteps > 1 ? MathF.Round(value * (numberOfSteps - 1)) / (numberOfSteps - 1) : value;
        set => Set(value, sendCallback: true);
    }

    /// <summary>The handle's share of the track, 0 to 1.</summary>
    public float Size
    {
        get => size;
        set
        {
            // Inside this setter value is the incoming size, not the field. The clamp keeps 1 -
            // size from going negative in the layout and drag maths.
            value = Mathx.Clamp01(value);
            if (size != value)
            {
                size = value;
                UpdateVisuals();
            }
        }
    }

    /// <summary>0 or 1 for continuous values; otherwise the values snap to this many steps.</summary>
    public int NumberOfSteps
    {
        get => numberOfSteps;
        set
        {
            numberOfSteps = Math.Clamp(value, 0, 11);
            Set(this.value, sendCallback: true);
        }
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, sendCallback: false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable() || !EngineObject.IsAlive(handleRect))
        {
            return;
        }

        _grabOffset = Vector2.Zero;
        // Tests where the press happened, as the pointer may have moved since. A press that is not
        // on the handle keeps the zero offset.
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.PressPosition, eventData.PressEventCamera) &&
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.PressPosition, eventData.PressEventCamera, out var local))
        {
            _grabOffset = local - handleRect.Rect.Center;
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData);
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // A press on the handle itself must not move it, so that a drag can pick it up without a
        // jump.
        if (eventData.Button == MouseButton.Left && IsInteractable() && EngineObject.IsAlive(handleRect) &&
            !RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.Position, eventData.PressEventCamera))
        {
            _grabOffset = Vector2.Zero;
            UpdateDrag(eventData);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private bool Reversed => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private int AxisIndex => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;

    private void Set(float input, bool sendCallback)
    {
        var clamped = Mathx.Clamp01(input);
        // Old and new are both compared through Value, so movement within one step updates the
        // stored value without raising the event.
        var before = Value;
        value = clamped;
        UpdateVisuals();
        if (sendCallback && before != Value)
        {
            OnValueChanged.Invoke(Value);
        }
    }

    private void UpdateVisuals()
    {
        if (!EngineObject.IsAlive(handleRect))
        {
            return;
        }

        var v = Value;
        // The start travels only over the 1 - size the handle leaves free. Size 0.2 at value 0.5
        // spans 0.4 to 0.6; at value 0 a reversed bar spans 0.8 to 1.
        var start = v * (1f - size);
        if (Reversed)
        {
            start = 1f - start - size;
        }

        var anchorMin = Vector2.Zero;
        var anchorMax = Vector2.One;
        if (AxisIndex == 0)
        {
            anchorMin.X = start;
            anchorMax.X = start + size;
        }
        else
        {
            anchorMin.Y = start;
            anchorMax.Y = start + size;
        }

        handleRect.AnchorMin = anchorMin;
        handleRect.AnchorMax = anchorMax;
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        if (!EngineObject.IsAlive(handleRect) || handleRect.Parent is not RectTransform track)
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var rect = track.Rect;
        var handleCenter = local - _grabOffset;
        var axis = AxisIndex;
        var trackLength = axis == 0 ? rect.Width : rect.Height;
        var free = trackLength * (1f - size);
        if (free <= 0f)
        {
            return;
        }

        var position = axis == 0 ? handleCenter.X - rect.XMin : handleCenter.Y - rect.YMin;
        // Position refers to the handle's centre, hence the half length taken off. On a track of
        // 200 with size 0.2, free is 160 and a centre at 100 gives (100 - 20) / 160 = 0.5. Set
        // clamps results outside 0 to 1.
        var t = (position - (trackLength * size * 0.5f)) / free;
        Set(Reversed ? 1f - t : t, sendCallback: true);
    }
}
