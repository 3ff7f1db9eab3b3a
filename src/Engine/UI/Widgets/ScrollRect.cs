using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Layout;

namespace Waystone.Engine.UI.Widgets;

/// <summary>
/// Moves a content rect inside a viewport by dragging and the wheel: horizontally and/or vertically,
/// unrestricted, elastic (pulled past the edges it springs back over <see cref="Elasticity"/> seconds) or
/// clamped, with inertia that decays by <see cref="DecelerationRate"/> per second after a drag.
/// <see cref="NormalizedPosition"/> is 0 at the left and bottom, 1 at the right and top; it is 0 or 1 when the
/// content is smaller than the viewport. <see cref="OnValueChanged"/> reports the position on every content
/// move. A drag along an axis this rect does not scroll goes to the enclosing scroll rect. Its clock is the
/// unscaled frame time, so a paused game still scrolls. <see cref="Rebuild"/> runs in the layout pass after the
/// rect is enabled, after its viewport or a scrollbar is set, and after its view changed size.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IPostLayoutElement
{
    // Below these speeds (UI units per second) inertia and springs stop.
    private const float StopSpeed = 1f;

    // Content closer than this to its target is not moved (normalized positions).
    private const float PositionEpsilon = 0.01f;

    // The wheel's spring back is slower than a drag's.
    private const float ScrollElasticityFactor = 3f;

    // How quickly the drag velocity follows the content's movement, per second.
    private const float VelocitySmoothing = 10f;

    // The rubber band's stiffness: how far content goes when pulled by a viewport's length.
    private const float RubberStiffness = 0.55f;

    [SerializeField] private RectTransform? content;
    [SerializeField] private bool horizontal = true;
    [SerializeField] private bool vertical = true;
    [SerializeField] private MovementType movementType = MovementType.Elastic;
    [SerializeField] private float elasticity = 0.1f;
    [SerializeField] private bool inertia = true;
    [SerializeField] private float decelerationRate = 0.135f;
    [SerializeField] private float scrollSensitivity = 1f;
    [SerializeField] private RectTransform? viewport;
    [SerializeField] private Scrollbar? horizontalScrollbar;
    [SerializeField] private Scrollbar? verticalScrollbar;

    /// <summary>
    /// Pointer and content positions at the start of the drag. OnDrag works from these instead of
    /// adding up steps, so content pulled past an edge lines up with the pointer again on the way
    /// back.
    /// </summary>
    private Vector2 _pointerStartLocal;
    private Vector2 _contentStartPosition;
    /// <summary>
    /// Current view and content boxes in the viewport's space, valid only until something moves;
    /// UpdateBounds refreshes them.
    /// </summary>
    private Bounds2 _viewBounds;
    private Bounds2 _contentBounds;
    /// <summary>
    /// The state as last shown to the scrollbars. LateUpdate compares against it to find changes.
    /// </summary>
    private Bounds2 _prevViewBounds;
    private Bounds2 _prevContentBounds;
    private Vector2 _prevPosition;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// Set by a wheel event and cleared at the end of LateUpdate, so the softer spring applies only
    /// in frames with wheel input.
    /// </summary>
    private bool _scrolling;
    /// <summary>
    /// While false, the next LateUpdate refreshes the scrollbars but does not raise OnValueChanged.
    /// </summary>
    private bool _hasPrev;
    /// <summary>
    /// The enclosing handler that took over the current drag. While it is set, drag events are
    /// passed on and this rect does not move.
    /// </summary>
    private SceneObject? _routedTo;

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public RectTransform? Content
    {
        get => content;
        // No rebuild is requested; LateUpdate picks up the new content when its bounds or position
        // differ from the remembered ones.
        set => content = value;
    }

    public bool Horizontal
    {
        get => horizontal;
        set => horizontal = value;
    }

    public bool Vertical
    {
        get => vertical;
        set => vertical = value;
    }

    public MovementType MovementType
    {
        get => movementType;
        set => movementType = value;
    }

    public float Elasticity
    {
        get => elasticity;
        set => elasticity = MathF.Max(0f, value);
    }

    public bool Inertia
    {
        get => inertia;
        set => inertia = value;
    }

    /// <summary>Fraction of the speed left after one second of coasting.</summary>
    public float DecelerationRate
    {
        get => decelerationRate;
        set => decelerationRate = Mathx.Clamp01(value);
    }

    public float ScrollSensitivity
    {
        get => scrollSensitivity;
        set => scrollSensitivity = value;
    }

    /// <summary>The visible area; the scroll rect's own rect when not set.</summary>
    public RectTransform? Viewport
    {
        get => viewport;
        set
        {
            if (!ReferenceEquals(viewport, value))
            {
                viewport = value;
                MarkForRebuild();
            }
        }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => horizontalScrollbar;
        set => SetScrollbar(ref horizontalScrollbar, value, 0);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => verticalScrollbar;
        set => SetScrollbar(ref verticalScrollbar, value, 1);
    }

    public Vector2 Velocity
    {
        get => _velocity;
        // A speed set here moves the content from the next LateUpdate on, provided Inertia is on;
        // otherwise it is zeroed there, unless a spring is pulling.
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    public RectTransform ViewRect => EngineObject.IsAlive(viewport) ? viewport : (RectTransform)Transform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.X, 0);
            SetNormalizedPosition(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left)
        {
            // Pressing on coasting content stops it, even if no drag follows.
            _velocity = Vector2.Zero;
        }
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !EngineObject.IsAlive(content))
        {
            return;
        }

        // A drag mostly along an axis this rect does not scroll belongs to the scroll rect around it.
        var delta = eventData.Position - eventData.PressPosition;
        // A tie counts as vertical. In a rect that scrolls only vertically, a move of (30, 5) is
        // along X and goes outwards.
        var alongX = MathF.Abs(delta.X) > MathF.Abs(delta.Y);
        if ((alongX && !horizontal) || (!alongX && !vertical))
        {
            // The search starts at the parent, since starting here would find this rect itself. If
            // nothing above handles drags, this rect begins the drag anyway, and the locked axis
            // is held in SetContentAnchoredPosition.
            var parent = Transform.Parent is { } p ? ExecuteEvents.GetEventHandler<IBeginDragHandler>(p.SceneObject) : null;
            if (parent is not null)
            {
                _routedTo = parent;
                // The initialize step is sent first, as in a normal drag, so an enclosing
                // ScrollRect stops its own coasting before it begins.
                ExecuteEvents.Execute(parent, eventData, ExecuteEvents.InitializePotentialDragHandler);
                ExecuteEvents.Execute(parent, eventData, ExecuteEvents.BeginDragHandler);
                return;
            }
        }

        UpdateBounds();
        _pointerStartLocal = Vector2.Zero;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStartLocal);
        _contentStartPosition = content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_routedTo is not null)
        {
            ExecuteEvents.Execute(_routedTo, eventData, ExecuteEvents.DragHandler);
            return;
        }

        if (!_dragging || eventData.Button != MouseButton.Left || !IsActiveAndEnabled || !EngineObject.IsAlive(content))
        {
            return;
        }

        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        UpdateBounds();
        var position = _contentStartPosition + (local - _pointerStartLocal);
        // The bounds describe the content where it is now, so the offset is asked for the step
        // from there to the wanted position. Adding it puts the content exactly at the edge.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.X != 0f)
            {
                // Gives back part of the overshoot. Pulled 50 units past the edge of a 200 unit
                // view, the offset is -50 and the rubber delta about -24, so the content rests
                // about 24 units past the edge.
                position.X -= RubberDelta(offset.X, _viewBounds.Size.X);
            }

            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, _viewBounds.Size.Y);
            }
        }

        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (_routedTo is not null)
        {
            var target = _routedTo;
            // Cleared before the call, so this rect is already free for a new drag when the
            // handler runs.
            _routedTo = null;
            ExecuteEvents.Execute(target, eventData, ExecuteEvents.EndDragHandler);
            return;
        }

        if (eventData.Button == MouseButton.Left)
        {
            // The velocity is left as it is: the speed measured during the drag becomes the
            // coasting speed.
            _dragging = false;
        }
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || !EngineObject.IsAlive(content))
        {
            return;
        }

        UpdateBounds();
        var delta = eventData.ScrollDelta;

        // Wheel up shows what is above: the content moves down.
        delta.Y *= -1f;
        // A rect with one axis takes the stronger wheel direction: scrolling (3, 1) over a
        // vertical-only rect gives 3 along Y and nothing along X.
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0f;
        }

        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0f;
        }

        if (eventData.IsScrolling)
        {
            _scrolling = true;
        }

        var position = content.AnchoredPosition + (delta * scrollSensitivity);
        // Only clamped content is held at the edge right away. Elastic content may overshoot here,
        // and LateUpdate springs it back.
        if (movementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - content.AnchoredPosition);
        }

        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>Stops inertia and springs at once.</summary>
    public virtual void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Moves the content by <paramref name="delta"/> without the move counting as scrolling: a running drag keeps
    /// the same content under the pointer and inertia keeps its speed. Recycling lists use it when items above the
    /// view change length, so that what shows stays in place.
    /// </summary>
    public void ShiftContent(Vector2 delta)
    {
        if (!EngineObject.IsAlive(content) || delta == Vector2.Zero)
        {
            return;
        }

        content.AnchoredPosition += delta;
        _contentStartPosition += delta;
        _prevPosition += delta;
        UpdateBounds();
    }

    /// <summary>The layout hook, after the layouts of the pass it was marked for: bounds and scrollbars follow the content.</summary>
    public virtual void Rebuild()
    {
        UpdateBounds();
        UpdateScrollbars(CalculateOffset(Vector2.Zero));
        // Recording the state here means that a layout change handled by this pass is not reported
        // as a scroll by the next LateUpdate.
        RememberPrevious();
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!EngineObject.IsAlive(content))
        {
            return;
        }

        var current = content.AnchoredPosition;
        // Drag, wheel and inertia pass through here, so this is where a locked axis is held.
        // SetNormalizedPosition writes the local position itself and does move a locked axis.
        if (!horizontal)
        {
            position.X = current.X;
        }

        if (!vertical)
        {
            position.Y = current.Y;
        }

        if (position != current)
        {
            content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>Moves the content so that its normalized position on <paramref name="axis"/> is <paramref name="value"/>.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (!EngineObject.IsAlive(content))
        {
            return;
        }

        // Layout still waiting would leave the content at its old size, and the position would be
        // worked out from that.
        Context.UI.Layout.RebuildPending();
        UpdateBounds();
        // With content 500 and view 200, 300 units are hidden. Value 0 aligns the lower edges;
        // value 1 puts the content's lower edge 300 below the view's, which aligns the upper ones.
        // Content smaller than the view is counted at the view's size, so hidden is 0.
        var hidden = Axis(_contentBounds.Size, axis) - Axis(_viewBounds.Size, axis);
        var contentMin = Axis(_viewBounds.Min, axis) - (value * hidden);
        var local = content.LocalPosition;
        var newLocal = Axis(local, axis) + contentMin - Axis(_contentBounds.Min, axis);
        // Inertia on this axis is stopped only when the content really moves; a step of 0.01 or
        // less leaves both alone.
        if (MathF.Abs(Axis(local, axis) - newLocal) > PositionEpsilon)
        {
            local = axis == 0 ? local with { X = newLocal } : local with { Y = newLocal };
            content.LocalPosition = local;
            _velocity = axis == 0 ? _velocity with { X = 0f } : _velocity with { Y = 0f };
            UpdateBounds();
        }
    }

    // Scrollbars from a template are wired here; one set in code before waking is wired already, and must not
    // be wired twice (replacing it later would leave it still driving the content).
    protected override void Awake()
    {
        Listen(horizontalScrollbar, OnHorizontalScrollbar);
        Listen(verticalScrollbar, OnVerticalScrollbar);
    }

    protected override void OnEnable()
    {
        // Forgets the earlier state, so changes made while disabled are not reported as scrolling.
        _hasPrev = false;
        MarkForRebuild();
    }

    protected override void OnDisable()
    {
        // A drag cut short by disabling does not resume on enabling: OnDrag ignores events until a
        // new drag begins.
        _velocity = Vector2.Zero;
        _dragging = false;
        _routedTo = null;
    }

    protected override void LateUpdate()
    {
        if (!EngineObject.IsAlive(content))
        {
            return;
        }

        var dt = Context.Time.UnscaledDeltaTime;
        UpdateBounds();
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag the pointer decides the position, so springs and inertia wait for its end.
        // With no time passed there is nothing to advance.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0f)
        {
            var position = content.AnchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = Axis(offset, axis);
                var speed = Axis(_velocity, axis);
                var p = Axis(position, axis);
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    var smooth = _scrolling ? elasticity * ScrollElasticityFactor : elasticity;
                    // The target is the edge, the present position plus the offset. The speed is
                    // passed by reference, so coasting past an edge runs smoothly into the spring.
                    p = Mathx.SmoothDamp(p, p + off, ref speed, smooth, dt);
                    if (MathF.Abs(speed) < StopSpeed)
                    {
                        speed = 0f;
                    }
                }
                else if (inertia)
                {
                    // The power makes the decay independent of the frame rate: at 0.135, a speed
                    // of 1000 falls to about 367 after half a second and 135 after one, however
                    // many frames that took.
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < StopSpeed)
                    {
                        speed = 0f;
                    }

                    p += speed * dt;
                }
                else
                {
                    speed = 0f;
                }

                position = axis == 0 ? position with { X = p } : position with { Y = p };
                _velocity = axis == 0 ? _velocity with { X = speed } : _velocity with { Y = speed };
            }

            if (movementType == MovementType.Clamped)
            {
                // The step above may have passed the edge, so the overshoot is taken back before
                // the content is moved.
                offset = CalculateOffset(position - content.AnchoredPosition);
                position += offset;
            }

            SetContentAnchoredPosition(position);
        }

        if (_dragging && inertia && dt > 0f)
        {
            // Measured from where the content really went, rubber band and clamping included. At
            // 60 frames per second the new value weighs about a sixth. Holding the pointer still
            // draws the speed towards zero, so a release after a pause does not fling the content.
            var newVelocity = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, Mathx.Clamp01(dt * VelocitySmoothing));
        }

        // Only a change of size needs another layout pass; a moved view or content is handled just
        // below.
        if (_hasPrev && _viewBounds.Size != _prevViewBounds.Size)
        {
            MarkForRebuild();
        }

        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            if (_hasPrev)
            {
                // Raised before the state is recorded, so a listener that sets NormalizedPosition
                // has its move recorded too and is not called again for it next frame.
                OnValueChanged.Invoke(NormalizedPosition);
            }

            RememberPrevious();
        }

        _scrolling = false;
    }

    /// <summary>How far the content must move to be back inside the viewport after moving by <paramref name="delta"/>.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        // Unrestricted content never counts as out of place, so it gets neither clamping nor a
        // spring.
        if (movementType == MovementType.Unrestricted)
        {
            return offset;
        }

        var min = _contentBounds.Min;
        var max = _contentBounds.Max;
        if (horizontal)
        {
            min.X += delta.X;
            max.X += delta.X;
            // With the view from 0 to 200, content from 20 to 520 leaves a gap at the left and
            // gets -20. UpdateBounds never makes the content box smaller than the view, so only
            // one side can have a gap and the order of the tests does not matter.
            if (min.X > _viewBounds.Min.X)
            {
                offset.X = _viewBounds.Min.X - min.X;
            }
            else if (max.X < _viewBounds.Max.X)
            {
                offset.X = _viewBounds.Max.X - max.X;
            }
        }

        if (vertical)
        {
            min.Y += delta.Y;
            max.Y += delta.Y;
            if (max.Y < _viewBounds.Max.Y)
            {
                offset.Y = _viewBounds.Max.Y - max.Y;
            }
            else if (min.Y > _viewBounds.Min.Y)
            {
                offset.Y = _viewBounds.Min.Y - min.Y;
            }
        }

        return offset;
    }

    /// <summary>The view and content rects in the viewport's space; content smaller than the view counts as the view's size, placed by its pivot.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        var viewRect = view.Rect;
        _viewBounds = new Bounds2(viewRect.Min, viewRect.Max);
        if (!EngineObject.IsAlive(content))
        {
            // Without content the box is empty; UpdateScrollbars then shows a full-size handle.
            _contentBounds = default;
            return;
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // Takes the box around all four corners, so scaled or rotated content is measured by what
        // it covers in the viewport's space.
        foreach (var corner in corners)
        {
            var local = Vector3.Transform(corner, toView);
            min = Vector2.Min(min, new Vector2(local.X, local.Y));
            max = Vector2.Max(max, new Vector2(local.X, local.Y));
        }

        var size = max - min;
        var center = (min + max) * 0.5f;
        var pivot = content.Pivot;
        var viewSize = _viewBounds.Size;
        // Grows the box away from the pivot's side. Content from 0 to 100 with pivot 0 in a view
        // of 200 has its centre moved from 50 to 100 and counts as 0 to 200, so it rests at the
        // left with no offset. Pivot 1 keeps it at the right.
        if (size.X < viewSize.X)
        {
            center.X -= (viewSize.X - size.X) * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }

        if (size.Y < viewSize.Y)
        {
            center.Y -= (viewSize.Y - size.Y) * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }

        _contentBounds = new Bounds2(center - (size * 0.5f), center + (size * 0.5f));
    }

    /// <summary>
    /// Grows ever more slowly and stays below the view's size, with the sign of the stretch. For a
    /// view of 200, 50 gives about 24 and 200 gives about 71.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1f - (1f / ((MathF.Abs(overStretching) * RubberStiffness / viewSize) + 1f))) * viewSize * MathF.Sign(overStretching);

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : v.Y;

    private float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        var contentSize = Axis(_contentBounds.Size, axis);
        var viewSize = Axis(_viewBounds.Size, axis);
        var viewMin = Axis(_viewBounds.Min, axis);
        var contentMin = Axis(_contentBounds.Min, axis);
        // Also keeps the division below from a zero divisor. Content that fits reads as 1 when it
        // lies below or left of the view's minimum, otherwise as 0.
        if (contentSize <= viewSize)
        {
            return viewMin > contentMin ? 1f : 0f;
        }

        // With the view from 0 to 200 and content from -150 to 350, 150 of the 300 hidden units
        // are below: 0.5.
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    private void RememberPrevious()
    {
        _prevPosition = EngineObject.IsAlive(content) ? content.AnchoredPosition : Vector2.Zero;
        _prevViewBounds = _viewBounds;
        _prevContentBounds = _contentBounds;
        _hasPrev = true;
    }

    private void UpdateScrollbars(Vector2 offset)
    {
        if (EngineObject.IsAlive(horizontalScrollbar))
        {
            // The handle covers the visible share: 200 of 500 gives 0.4. Pulling the content 50
            // units past an edge shrinks it to 0.3. Content without width gives a full handle
            // instead of a division by zero.
            var size = _contentBounds.Size.X > 0f ? Mathx.Clamp01((_viewBounds.Size.X - MathF.Abs(offset.X)) / _contentBounds.Size.X) : 1f;
            horizontalScrollbar.Size = size;
            // A notification would come back through OnHorizontalScrollbar and could move the
            // content and stop its inertia.
            horizontalScrollbar.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (EngineObject.IsAlive(verticalScrollbar))
        {
            var size = _contentBounds.Size.Y > 0f ? Mathx.Clamp01((_viewBounds.Size.Y - MathF.Abs(offset.Y)) / _contentBounds.Size.Y) : 1f;
            verticalScrollbar.Size = size;
            verticalScrollbar.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void SetScrollbar(ref Scrollbar? field, Scrollbar? value, int axis)
    {
        if (ReferenceEquals(field, value))
        {
            return;
        }

        // The old scrollbar must let go first, or it would go on moving this content. Delegates
        // made from the same method on the same object are equal, so the listener can be found
        // again.
        field?.OnValueChanged.RemoveListener(axis == 0 ? OnHorizontalScrollbar : OnVerticalScrollbar);
        field = value;
        field?.OnValueChanged.AddListener(axis == 0 ? OnHorizontalScrollbar : OnVerticalScrollbar);

        // The new scrollbar shows the position at the next late update even if the content stays put.
        _hasPrev = false;
        MarkForRebuild();
    }

    private void MarkForRebuild()
    {
        // An inactive rect does not queue itself; OnEnable asks for the rebuild when it comes
        // back.
        if (IsActiveAndEnabled)
        {
            Context.UI.Layout.MarkForPostLayout(this);
        }
    }

    private static void Listen(Scrollbar? scrollbar, Action<float> listener)
    {
        if (EngineObject.IsAlive(scrollbar))
        {
            scrollbar.OnValueChanged.RemoveListener(listener);
            scrollbar.OnValueChanged.AddListener(listener);
        }
    }

    private void OnHorizontalScrollbar(float value) => SetNormalizedPosition(value, 0);

    private void OnVerticalScrollbar(float value) => SetNormalizedPosition(value, 1);

    /// <summary>
    /// A record struct compares by value, which LateUpdate relies on to detect changed bounds; the
    /// comparison is exact, so the slightest difference counts.
    /// </summary>
    private readonly record struct Bounds2(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }
}
