using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Engine.UI.Events;

/// <summary>
/// Turns the frame's mouse, touch and keyboard input into UI events, once per frame in the input phase:
/// enter and exit as the pointer moves, down, up and click, a drag once the press moved past
/// <see cref="PixelDragThreshold"/> (begin drag, drag, end drag, drop), the wheel, and the selected object's
/// update, move, submit and cancel. Each event goes to every handler component on the object found by
/// bubbling up from the hit object. The event system enabled last is the current one.
/// </summary>
public sealed class EventSystem : Behaviour
{
    public const int MouseLeftId = -1;
    public const int MouseRightId = -2;
    public const int MouseMiddleId = -3;

    public const int DefaultDragThreshold = 10;

    /// <summary>Two presses on the same object within this many seconds count as a double click.</summary>
    public const float DoubleClickTime = 0.3f;

    /// <summary>UI units one wheel notch scrolls.</summary>
    public const float ScrollUnitsPerNotch = 20f;

    [SerializeField] private int pixelDragThreshold = DefaultDragThreshold;
    [SerializeField] private bool sendNavigationEvents = true;
    [SerializeField] private SceneObject? firstSelected;

    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<RaycastResult> _raycast = new();
    private readonly List<int> _endedTouches = new();
    private AxisEventData? _axisData;
    private BaseEventData? _baseData;
    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>The current event system of the current context (static style).</summary>
    public static EventSystem? Current => EngineContext.Current.UI.EventSystem;

    public int PixelDragThreshold
    {
        get => pixelDragThreshold;
        set => pixelDragThreshold = Math.Max(0, value);
    }

    public bool SendNavigationEvents
    {
        get => sendNavigationEvents;
        set => sendNavigationEvents = value;
    }

    public SceneObject? FirstSelected
    {
        get => firstSelected;
        set => firstSelected = value;
    }

    public SceneObject? CurrentSelected => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>True while a selection change is sending its deselect and select events.</summary>
    public bool AlreadySelecting => _selecting;

    /// <summary>Every UI graphic under the pointer, nearest first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results) => Context.UI.RaycastAll(eventData.Position, results);

    /// <summary>True when the pointer (a mouse button id or a finger id) is over a UI object.</summary>
    public bool IsPointerOverSceneObject(int pointerId = MouseLeftId) =>
        _pointers.TryGetValue(pointerId, out var data) && EngineObject.IsAlive(data.PointerEnter);

    /// <summary>True when a raycast at <paramref name="screenPosition"/> hits any UI object.</summary>
    public bool IsPointerOverUIObject(Vector2 screenPosition)
    {
        _raycast.Clear();
        Context.UI.RaycastAll(screenPosition, _raycast);
        var hit = _raycast.Count > 0;
        _raycast.Clear();
        return hit;
    }

    /// <summary>Makes <paramref name="selected"/> the selected object: deselect to the old one, select to the new.</summary>
    public void SetSelected(SceneObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Context.Log.Error($"selection of '{selected?.Name}' ignored: a selection change is already running", this);
            return;
        }

        if (ReferenceEquals(selected, CurrentSelected))
        {
            return;
        }

        eventData ??= BaseData();
        _selecting = true;
        try
        {
            ExecuteEvents.Execute(CurrentSelected, eventData, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, eventData, ExecuteEvents.SelectHandler);
        }
        finally
        {
            _selecting = false;
        }
    }

    /// <summary>The tracked data of a pointer, or null.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    internal void Process()
    {
        var input = Context.Input;
        if (input.MousePresent && input.TouchCount == 0)
        {
            ProcessMouse(input);
        }
        else
        {
            SendUpdateSelected();
            ProcessTouches(input);
        }

        SendKeys(input);
    }

    protected override void OnEnable()
    {
        Context.UI.AddEventSystem(this);
        if (EngineObject.IsAlive(firstSelected) && CurrentSelected is null)
        {
            SetSelected(firstSelected);
        }
    }

    protected override void OnDisable()
    {
        // Pointers that were down get their ups, so no button stays pressed.
        foreach (var data in _pointers.Values)
        {
            if (data.PointerPress is not null)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            }

            if (data.Dragging && data.PointerDrag is not null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
            }

            HandleEnterExit(data, null);
        }

        _pointers.Clear();
        Context.UI.RemoveEventSystem(this);
    }

    // Presses and releases go in the order they came, each where the mouse was at that moment, so a click that
    // went down and up between two frames is still a click; the keyboard events between them go to what was
    // selected at that point.
    private void ProcessMouse(InputState input)
    {
        var events = input.Events;
        var keyboardFrom = 0;
        for (var i = 0; i < events.Length; i++)
        {
            var e = events[i];
            if (!e.IsMouse)
            {
                continue;
            }

            if (HasKeyboardEvents(events, keyboardFrom, i))
            {
                input.SetEventWindow(keyboardFrom, i);
                SendUpdateSelected();
            }

            keyboardFrom = i + 1;
            var pointer = MovePointers(e.Position, Vector2.Zero);
            var data = e.Button switch
            {
                MouseButton.Right => _pointers[MouseRightId],
                MouseButton.Middle => _pointers[MouseMiddleId],
                _ => pointer,
            };
            var over = data.PointerCurrentRaycast.SceneObject;
            if (e.Kind == InputEventKind.MouseDown)
            {
                Press(data, over);
            }
            else
            {
                Drag(data);
                Release(data, over);
            }
        }

        input.SetEventWindow(keyboardFrom, events.Length);
        SendUpdateSelected();
        input.SetEventWindow(0, -1);

        var left = MovePointers(input.MousePosition, input.MouseScrollDelta * ScrollUnitsPerNotch);
        DragIfHeld(left, input, MouseButton.Left);
        DragIfHeld(_pointers[MouseRightId], input, MouseButton.Right);
        DragIfHeld(_pointers[MouseMiddleId], input, MouseButton.Middle);
        if (left.IsScrolling)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(left.PointerCurrentRaycast.SceneObject);
            ExecuteEvents.ExecuteHierarchy(handler, left, ExecuteEvents.ScrollHandler);
        }
    }

    private static bool HasKeyboardEvents(ReadOnlySpan<InputEvent> events, int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            if (events[i].IsKeyboard)
            {
                return true;
            }
        }

        return false;
    }

    // The three mouse pointers share the position; the left one carries the wheel and the hover.
    private PointerEventData MovePointers(Vector2 position, Vector2 scroll)
    {
        var left = Pointer(MouseLeftId, out var created);
        left.Delta = created ? Vector2.Zero : position - left.Position;
        left.Position = position;
        left.ScrollDelta = scroll;
        left.Button = MouseButton.Left;
        left.PointerCurrentRaycast = RaycastFirst(position);
        CopyFrom(left, MouseRightId, MouseButton.Right);
        CopyFrom(left, MouseMiddleId, MouseButton.Middle);
        HandleEnterExit(left, left.PointerCurrentRaycast.SceneObject);
        return left;
    }

    private void DragIfHeld(PointerEventData data, InputState input, MouseButton button)
    {
        if (input.GetMouseButton(button))
        {
            Drag(data);
        }
    }

    private bool ProcessTouches(InputState input)
    {
        if (input.TouchCount == 0)
        {
            return false;
        }

        for (var i = 0; i < input.TouchCount; i++)
        {
            var touch = input.GetTouch(i);
            var data = Pointer(touch.FingerId, out var created);
            data.Delta = created || touch.Phase == TouchPhase.Began ? Vector2.Zero : touch.Position - data.Position;
            data.Position = touch.Position;
            data.ScrollDelta = Vector2.Zero;
            data.Button = MouseButton.Left;
            data.PointerCurrentRaycast = RaycastFirst(touch.Position);
            var pressed = touch.Phase == TouchPhase.Began;
            var released = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            // A finger on the screen enters and leaves objects as it moves, like the mouse.
            if (!released)
            {
                HandleEnterExit(data, data.PointerCurrentRaycast.SceneObject);
            }

            ProcessButton(data, pressed, released, !released);
            if (released)
            {
                HandleEnterExit(data, null);
                _endedTouches.Add(touch.FingerId);
            }
        }

        foreach (var id in _endedTouches)
        {
            _pointers.Remove(id);
        }

        _endedTouches.Clear();
        return true;
    }

    private void ProcessButton(PointerEventData data, bool pressed, bool released, bool held)
    {
        var over = data.PointerCurrentRaycast.SceneObject;
        if (pressed)
        {
            Press(data, over);
        }

        if (held || pressed)
        {
            Drag(data);
        }

        if (released)
        {
            Release(data, over);
        }
    }

    private void Press(PointerEventData data, SceneObject? over)
    {
        data.Reset();
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        data.PressPosition = data.Position;
        data.PointerPressRaycast = data.PointerCurrentRaycast;

        // Pressing somewhere that is not the selected object's handler clears the selection.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (!ReferenceEquals(selectHandler, CurrentSelected))
        {
            SetSelected(null, data);
        }

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Context.Time.UnscaledTime;
        if (pressed is not null && ReferenceEquals(pressed, data.LastPress) && now - data.ClickTime < DoubleClickTime)
        {
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = now;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        data.PointerClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
    }

    private void Drag(PointerEventData data)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving && !data.Dragging)
        {
            return;
        }

        if (!data.Dragging && ShouldStartDrag(data))
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
            data.Dragging = true;
        }

        if (!data.Dragging || !data.IsPointerMoving)
        {
            return;
        }

        // A drag takes the press away from what was pressed: it gets its up now and no click later.
        if (data.PointerPress is not null && !ReferenceEquals(data.PointerPress, data.PointerDrag))
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        if (data.PointerDrag is not null)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }

    private void Release(PointerEventData data, SceneObject? over)
    {
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.EligibleForClick && clickHandler is not null &&
            (ReferenceEquals(data.PointerPress, clickHandler) || ReferenceEquals(data.PointerClick, clickHandler)))
        {
            ExecuteEvents.Execute(clickHandler, data, ExecuteEvents.PointerClickHandler);
            Context.UI.NoteClick(data, clickHandler);
        }
        else if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        }

        data.LastPress = data.PointerPress ?? data.LastPress;
        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        data.PointerClick = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        data.Dragging = false;
        data.PointerDrag = null;
        if (!ReferenceEquals(over, data.PointerEnter) && data.PointerId < 0)
        {
            HandleEnterExit(data, null);
            HandleEnterExit(data, over);
        }
    }

    private bool ShouldStartDrag(PointerEventData data)
    {
        if (!data.UseDragThreshold)
        {
            return true;
        }

        var threshold = (float)pixelDragThreshold;
        return (data.PressPosition - data.Position).LengthSquared() >= threshold * threshold;
    }

    // Exit goes to what the pointer left, up to the first ancestor both share; enter to what it came over.
    private void HandleEnterExit(PointerEventData data, SceneObject? entered)
    {
        if (!EngineObject.IsAlive(entered) || !EngineObject.IsAlive(data.PointerEnter))
        {
            var hovered = data.HoveredList;
            for (var i = 0; i < hovered.Count; i++)
            {
                ExecuteEvents.Execute(hovered[i], data, ExecuteEvents.PointerExitHandler);
            }

            hovered.Clear();
            if (!EngineObject.IsAlive(entered))
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (ReferenceEquals(data.PointerEnter, entered))
        {
            return;
        }

        var common = CommonRoot(data.PointerEnter, entered);
        if (EngineObject.IsAlive(data.PointerEnter))
        {
            for (var t = data.PointerEnter.Transform; t is not null; t = t.Parent)
            {
                if (common is not null && ReferenceEquals(t.SceneObject, common))
                {
                    break;
                }

                ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerExitHandler);
                data.HoveredList.Remove(t.SceneObject);
            }
        }

        data.PointerEnter = entered;
        for (var t = entered.Transform; t is not null; t = t.Parent)
        {
            if (common is not null && ReferenceEquals(t.SceneObject, common))
            {
                break;
            }

            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnterHandler);
            data.HoveredList.Add(t.SceneObject);
        }
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (!EngineObject.IsAlive(a) || !EngineObject.IsAlive(b))
        {
            return null;
        }

        for (var t = a.Transform; t is not null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    private void SendUpdateSelected()
    {
        var selected = CurrentSelected;
        if (selected is not null)
        {
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.UpdateSelectedHandler);
        }
    }

    private void SendKeys(InputState input)
    {
        var selected = CurrentSelected;
        if (!sendNavigationEvents || selected is null)
        {
            return;
        }

        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.SubmitHandler);
        }

        if (input.GetKeyDown(KeyCode.Escape))
        {
            ExecuteEvents.Execute(CurrentSelected, BaseData(), ExecuteEvents.CancelHandler);
        }

        var direction = input.GetKeyDown(KeyCode.LeftArrow) ? MoveDirection.Left
            : input.GetKeyDown(KeyCode.RightArrow) ? MoveDirection.Right
            : input.GetKeyDown(KeyCode.UpArrow) ? MoveDirection.Up
            : input.GetKeyDown(KeyCode.DownArrow) ? MoveDirection.Down
            : MoveDirection.None;
        if (direction != MoveDirection.None && CurrentSelected is { } target)
        {
            var axis = _axisData ??= new AxisEventData(this);
            axis.Reset();
            axis.MoveDir = direction;
            axis.MoveVector = direction switch
            {
                MoveDirection.Left => -Vector2.UnitX,
                MoveDirection.Right => Vector2.UnitX,
                MoveDirection.Up => Vector2.UnitY,
                _ => -Vector2.UnitY,
            };
            ExecuteEvents.Execute(target, axis, ExecuteEvents.MoveHandler);
        }
    }

    private RaycastResult RaycastFirst(Vector2 position)
    {
        _raycast.Clear();
        Context.UI.RaycastAll(position, _raycast);
        var first = _raycast.Count > 0 ? _raycast[0] : default;
        _raycast.Clear();
        return first;
    }

    private PointerEventData Pointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(this) { PointerId = id };
            _pointers[id] = data;
        }

        return data!;
    }

    private PointerEventData CopyFrom(PointerEventData from, int id, MouseButton button)
    {
        var data = Pointer(id, out _);
        data.Position = from.Position;
        data.Delta = from.Delta;
        data.ScrollDelta = Vector2.Zero;
        data.PointerCurrentRaycast = from.PointerCurrentRaycast;
        data.PointerEnter = from.PointerEnter;
        data.Button = button;
        return data;
    }

    private BaseEventData BaseData()
    {
        var data = _baseData ??= new BaseEventData(this);
        data.Reset();
        return data;
    }
}
