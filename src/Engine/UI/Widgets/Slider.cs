/*
 * Maps a pointer position along an area to a value in a range, and shows that value on a fill and
 * a handle. Input goes through UpdateDrag to NormalizedValue, then Value, and ends in Set, which
 * clamps, rounds, redraws and notifies. The range and rounding setters also pass the stored value
 * through Set, so it is fitted to the new rules at once. UpdateVisuals works from NormalizedValue,
 * and direction is applied only when anchors are written or a pointer is read.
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
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> shown by a fill (its image's fill amount
/// when the fill is a filled image, else its anchors) and a handle, and set by pressing or dragging along it.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] private RectTransform? fillRect;
    [SerializeField] private RectTransform? handleRect;
    [SerializeField] private SliderDirection direction = SliderDirection.LeftToRight;
    [SerializeField] private float minValue;
    [SerializeField] private float maxValue = 1f;
    [SerializeField] private bool wholeNumbers;
    [SerializeField] private float value;

    public UIEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect
    {
        get => fillRect;
        set
        {
            fillRect = value;
            UpdateVisuals();
        }
    }

    public RectTransform? HandleRect
    {
        get => handleRect;
        set
        {
            handleRect = value;
            UpdateVisuals();
        }
    }

    public SliderDirection Direction
    {
        get => direction;
        set
        {
            direction = value;
            UpdateVisuals();
        }
    }

    public float MinValue
    {
        get => minValue;
        set
        {
            minValue = value;
            // Runs the stored value through the new range: a value of 2 with the minimum raised to
            // 3 becomes 3 and raises the event. Here this.value is the field, while value is the
            // new limit.
            Set(this.value, sendCallback: true);
        }
    }

    public float MaxValue
    {
        get => maxValue;
        set
        {
            maxValue = value;
            Set(this.value, sendCallback: true);
        }
    }

    public bool WholeNumbers
    {
        get => wholeNumbers;
        set
        {
            wholeNumbers = value;
            // Turning this on rounds the stored value itself, so 2.6 becomes 3 and turning it off
            // again does not bring 2.6 back.
            Set(this.value, sendCallback: true);
        }
    }

    public float Value
    {
        get => wholeNumbers ? MathF.Round(value) : value;
        set => Set(value, sendCallback: true);
    }

    public float NormalizedValue
    {
        // An empty range has no meaningful fraction, so it reads as 0 instead of dividing by a
        // zero width.
        get => Mathx.Approximately(minValue, maxValue) ? 0f : Mathx.InverseLerp(minValue, maxValue, Value);
        set => Value = Mathx.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float newValue) => Set(newValue, sendCallback: false);

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked before the base call, so a refused press does not set the pressed flag either.
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        base.OnPointerDown(eventData);
        // The value follows the press at once, even when it lands on the handle; no grab offset is
        // kept.
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData, eventData.PressEventCamera);
        }
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings the serialized value into range without telling listeners, as enabling is not a
        // change by the user.
        Set(value, sendCallback: false);
        UpdateVisuals();
    }

    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private int AxisIndex => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    private void Set(float input, bool sendCallback)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, so the limits are sorted
        // first. This also lets the minimum be larger than the maximum, for example while the two
        // are being set one after the other.
        var clamped = Math.Clamp(input, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers)
        {
            clamped = MathF.Round(clamped);
        }

        if (value == clamped)
        {
            // An unchanged value can still need a redraw: at value 1, raising the maximum from 1
            // to 2 moves the handle from the end to the middle.
            UpdateVisuals();
            return;
        }

        value = clamped;
        UpdateVisuals();
        if (sendCallback)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void UpdateVisuals()
    {
        var normalized = NormalizedValue;
        if (EngineObject.IsAlive(fillRect))
        {
            var image = fillRect.SceneObject.GetComponent<Image>();
            if (image is not null && image.Type == ImageType.Filled)
            {
                // A filled image keeps its anchors and takes only the fraction; the slider's
                // direction plays no part here.
                image.FillAmount = normalized;
            }
            else
            {
                var anchorMin = Vector2.Zero;
                var anchorMax = Vector2.One;
                SetAxis(ref anchorMin, ref anchorMax, normalized, fill: true);
                fillRect.AnchorMin = anchorMin;
                fillRect.AnchorMax = anchorMax;
            }
        }

        if (EngineObject.IsAlive(handleRect))
        {
            var anchorMin = Vector2.Zero;
            var anchorMax = Vector2.One;
            SetAxis(ref anchorMin, ref anchorMax, normalized, fill: false);
            handleRect.AnchorMin = anchorMin;
            handleRect.AnchorMax = anchorMax;
        }
    }

    private void SetAxis(ref Vector2 anchorMin, ref Vector2 anchorMax, float normalized, bool fill)
    {
        var axis = AxisIndex;
        float min, max;
        if (fill)
        {
            (min, max) = Reversed ? (1f - normalized, 1f) : (0f, normalized);
        }
        else
        {
            // Both anchors meet at one point, so on this axis the handle's length does not come
            // from the anchors. The other axis keeps 0 to 1 and stretches across the area.
            min = max = Reversed ? 1f - normalized : normalized;
        }

        if (axis == 0)
        {
            anchorMin.X = min;
            anchorMax.X = max;
        }
        else
        {
            anchorMin.Y = min;
            anchorMax.Y = max;
        }
    }

    private void UpdateDrag(PointerEventData eventData, Waystone.Engine.Rendering.Camera? camera)
    {
        // The handle's parent is the preferred area, then the fill's parent if no handle is alive.
        // If that yields no RectTransform, the slider's own is used, and the cast requires it to
        // be one.
        var area = (EngineObject.IsAlive(handleRect) ? handleRect.Parent : EngineObject.IsAlive(fillRect) ? fillRect.Parent : null) as RectTransform ?? (RectTransform)Transform;
        var size = area.Rect.Size;
        var axisSize = AxisIndex == 0 ? size.X : size.Y;
        // An area with no length is rejected here, before the division by its width or height.
        if (axisSize <= 0f || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.Position, camera, out var local))
        {
            return;
        }

        var rect = area.Rect;
        var t = AxisIndex == 0 ? (local.X - rect.XMin) / rect.Width : (local.Y - rect.YMin) / rect.Height;
        // A drag can leave the area, so the fraction is held to 0 to 1. With XMin -100 and width
        // 200, a local X of 50 gives 0.75, which is 7.5 on a range of 0 to 10, or 2.5 when
        // reversed.
        t = Mathx.Clamp01(t);
        NormalizedValue = Reversed ? 1f - t : t;
    }
}
