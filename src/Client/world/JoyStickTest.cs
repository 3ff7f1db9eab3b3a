using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// An on-screen joystick on the UI: the object it sits on is the drag area; under it "content" (with a canvas
/// group) holds the ring "content/bg" and the knob "content/finger". Dragging moves the knob within
/// <see cref="Radius"/> of the ring and, past the dead zone <see cref="sencetive"/>, sets one of eight
/// directions; with no drag the keys W, A, S, D and the arrow keys steer instead. The direction walks a
/// <see cref="MoveControllerClass"/> cell by cell when one is given, and turns and moves a free test player otherwise.
/// </summary>
/// <remarks>Main thread. The mouse works as a finger on desktop.</remarks>
[ScriptClass("JoyStickTest")]
public sealed class JoyStickTest : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    /// <summary>How far the knob may leave the ring's centre, UI units.</summary>
    public const float Radius = 79f;

    public const string ContentPath = "content";
    public const string BackgroundPath = "content/bg";
    public const string FingerPath = "content/finger";

    /// <summary>The joystick's opacity while held and while idle.</summary>
    public const float HeldAlpha = 1f;

    public const float IdleAlpha = 0.5f;

    /// <summary>The free test player turns toward the knob by this factor per second.</summary>
    public const float TurnRate = 20f;

    // Angle sectors of 22.5 degrees, counted so that straight down falls on 0 after the offset.
    private const float SectorDegrees = 22.5f;
    private const float SectorOffsetDegrees = 112.5f;
    private const int SectorCount = 16;
    private const int SectorsPerDirection = 2;
    private const int DirectionFlip = 6;
    private const int LeftDownFirstSector = 14;

    // W / up arrow, D / right, S / down, A / left, as knob offsets.
    private static readonly (KeyCode Key, Vector2 Offset)[] s_keys =
    [
        (KeyCode.W, Vector2.UnitY), (KeyCode.UpArrow, Vector2.UnitY),
        (KeyCode.D, Vector2.UnitX), (KeyCode.RightArrow, Vector2.UnitX),
        (KeyCode.S, -Vector2.UnitY), (KeyCode.DownArrow, -Vector2.UnitY),
        (KeyCode.A, -Vector2.UnitX), (KeyCode.LeftArrow, -Vector2.UnitX),
    ];

    /// <summary>Dead zone: a drag shorter than this, UI units, leaves the direction as it was.</summary>
    [ScriptMember]
    public float sencetive = 10f;

    /// <summary>Units per second of the free test player.</summary>
    [ScriptMember]
    public float moveSpeed = 3f;

    /// <summary>The free test player; used when no <see cref="controller"/> is given.</summary>
    [ScriptMember]
    public PlayerTest? player;

    /// <summary>The grid character the joystick walks; each frame the direction is held, it asks for the next step.</summary>
    [ScriptMember]
    public MoveControllerClass? controller;

    /// <summary>The ring follows the knob beyond the radius instead of holding it in.</summary>
    [ScriptMember]
    public bool IsBgFellow;

    [ScriptMember(Access = ScriptAccess.Read)]
    public TDirection moveDirection = TDirection.INVALID;

    [ScriptMember(Access = ScriptAccess.Read)]
    public TDirection preMoveDirection = TDirection.INVALID;

    private RectTransform? _content;
    private RectTransform? _background;
    private RectTransform? _finger;
    private CanvasGroup? _group;
    private bool _dragging;
    private int _pointerId;
    private Vector2 _offset;
    private Vector2 _keyboard;

    /// <summary>The knob's offset from the ring's centre, UI units.</summary>
    public Vector2 Offset => _offset;

    /// <summary>A finger or the mouse holds the joystick.</summary>
    public bool IsDragging => _dragging;

    /// <summary>
    /// The direction of an offset (screen up is <see cref="TDirection.UP"/>); <see cref="TDirection.INVALID"/>
    /// for an offset of no length, which has no direction.
    /// </summary>
    public static TDirection DirectionOf(Vector2 offset)
    {
        if (offset == Vector2.Zero || !float.IsFinite(offset.X + offset.Y))
        {
            return TDirection.INVALID;
        }

        // Degrees from straight up, clockwise.
        var angle = MathF.Atan2(offset.X, offset.Y) * Mathx.Rad2Deg;
        if (angle < 0f)
        {
            angle += 360f;
        }

        var a = (int)((((angle + SectorOffsetDegrees) / SectorDegrees) % SectorCount));
        return a >= LeftDownFirstSector ? TDirection.LEFT_DOWN : (TDirection)Math.Abs((a / SectorsPerDirection) - DirectionFlip);
    }

    /// <summary>The grid direction of a joystick direction: screen up walks north; -1 for none.</summary>
    public static int ToGridDirection(TDirection direction) =>
        direction is >= TDirection.DOWN and < TDirection.TOTAL ? (12 - (int)direction) % 8 : (int)Direction.INVALID;

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (_dragging || !Find())
        {
            return;
        }

        _keyboard = Vector2.Zero;
        _dragging = true;
        _pointerId = eventData.PointerId;
        _group!.Alpha = HeldAlpha;
        MoveFinger(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (_dragging && eventData.PointerId == _pointerId)
        {
            MoveFinger(eventData);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!_dragging || eventData.PointerId != _pointerId)
        {
            return;
        }

        Release();
        player?.PlayAnim(PlayerTest.Stand, false);
    }

    protected override void Start()
    {
        if (Find())
        {
            _group!.Alpha = IdleAlpha;
        }
    }

    protected override void OnDisable()
    {
        if (_dragging)
        {
            Release();
        }

        _keyboard = Vector2.Zero;
    }

    protected override void Update()
    {
        if (!Find())
        {
            return;
        }

        if (_dragging)
        {
            player?.PlayAnim(PlayerTest.Run, false);
        }
        else
        {
            SteerByKeys();
        }

        Steer();
    }

    private bool Find()
    {
        if (EngineObject.IsAlive(_finger) && EngineObject.IsAlive(_background) && EngineObject.IsAlive(_group))
        {
            return true;
        }

        _content = Transform.Find(ContentPath) as RectTransform;
        _background = Transform.Find(BackgroundPath) as RectTransform;
        _finger = Transform.Find(FingerPath) as RectTransform;
        _group = _content?.SceneObject.GetComponent<CanvasGroup>() ?? _content?.SceneObject.AddComponent<CanvasGroup>();
        return _content is not null && _background is not null && _finger is not null && _group is not null;
    }

    private void MoveFinger(PointerEventData eventData)
    {
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_content!, eventData.Position, eventData.PressEventCamera, out var local))
        {
            return;
        }

        var centre = _background!.AnchoredPosition;
        var offset = local - centre;
        if (offset.Length() > Radius)
        {
            if (IsBgFellow)
            {
                _background.AnchoredPosition = centre = local - (Vector2.Normalize(offset) * Radius);
            }
            else
            {
                local = centre + (Vector2.Normalize(offset) * Radius);
            }
        }

        _finger!.AnchoredPosition = local;
        _offset = local - centre;
        if (_offset.Length() > sencetive)
        {
            SetDirection(DirectionOf(_offset));
        }
    }

    private void Release()
    {
        _dragging = false;
        _offset = Vector2.Zero;
        moveDirection = preMoveDirection = TDirection.INVALID;
        if (EngineObject.IsAlive(_group))
        {
            _group.Alpha = IdleAlpha;
        }

        if (EngineObject.IsAlive(_background) && EngineObject.IsAlive(_finger))
        {
            _background.AnchoredPosition = _finger.AnchoredPosition = Vector2.Zero;
        }
    }

    private void SteerByKeys()
    {
        var held = Vector2.Zero;
        if (!TypingIntoAField())
        {
            // A direction held by its letter and its arrow counts once; opposite directions cancel.
            var input = Context.Input;
            bool up = false, right = false, down = false, left = false;
            foreach (var (key, offset) in s_keys)
            {
                if (input.GetKey(key))
                {
                    up |= offset.Y > 0f;
                    down |= offset.Y < 0f;
                    right |= offset.X > 0f;
                    left |= offset.X < 0f;
                }
            }

            held = new Vector2((right ? 1f : 0f) - (left ? 1f : 0f), (up ? 1f : 0f) - (down ? 1f : 0f));
        }

        var wasHeld = _keyboard != Vector2.Zero;
        _keyboard = held;
        if (held != Vector2.Zero && !wasHeld)
        {
            player?.PlayAnim(PlayerTest.Run, false);
        }
        else if (held == Vector2.Zero && wasHeld)
        {
            player?.PlayAnim(PlayerTest.Stand, false);
        }

        _finger!.AnchoredPosition = _background!.AnchoredPosition + (held * Radius);
        _offset = held * Radius;
        SetDirection(DirectionOf(_offset));
    }

    private bool TypingIntoAField() =>
        Context.UI.EventSystem?.CurrentSelected?.GetComponent<InputField>() is { IsFocused: true };

    private void SetDirection(TDirection direction)
    {
        if (direction != moveDirection)
        {
            preMoveDirection = moveDirection;
            moveDirection = direction;
        }
    }

    private void Steer()
    {
        if (moveDirection == TDirection.INVALID || _offset == Vector2.Zero)
        {
            return;
        }

        if (EngineObject.IsAlive(controller))
        {
            // Back inside the dead zone the knob steers no more: the step in progress finishes and the walk stops.
            if (_offset.Length() > sencetive)
            {
                controller.JoyMoveEvent(ToGridDirection(moveDirection));
            }

            return;
        }

        if (!EngineObject.IsAlive(player))
        {
            return;
        }

        var dt = Context.Time.DeltaTime;
        var body = player.Transform;
        var facing = QuaternionMath.LookRotation(new Vector3(_offset.X, 0f, _offset.Y), Vector3.UnitY);
        body.Rotation = QuaternionMath.Slerp(body.Rotation, facing, dt * TurnRate);
        body.Position += body.Forward * (dt * moveSpeed);
    }
}
