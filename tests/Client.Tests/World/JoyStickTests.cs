/*
 * Checks the on-screen stick from input to movement: sector choice, knob and ring placement,
 * keyboard steering, and the walking of a grid character or a free test player. The constructor
 * lays out a 300-pixel drag area with a ring and a finger in its middle, adds the stick and runs a
 * frame. Press, Drag and Release then change the simulated mouse and step one frame, so the stick
 * has handled the input by the time they return.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.World;

public sealed class JoyStickTests : IDisposable
{
    // The drag area's lower-left corner and the ring's centre on screen (the overlay canvas works in pixels).
    private static readonly Vector2 s_area = new(40f, 40f);
    /// <summary>
    /// The area's corner at 40 plus half of its size of 300.
    /// </summary>
    private static readonly Vector2 s_centre = new(190f, 190f);

    private readonly TestEnvironment _env = new();
    private readonly UIScene _ui;
    private readonly JoyStickTest _stick;
    private readonly RectTransform _finger;
    private readonly RectTransform _ring;

    /// <summary>
    /// The stick is given no reference to its parts, so the content, bg and finger objects are
    /// built under it before it is added, and a frame runs before a test touches it.
    /// </summary>
    public JoyStickTests()
    {
        _ui = new UIScene(_env);
        var root = _ui.Place("joystick", s_area.X, s_area.Y, 300f, 300f);
        root.AddComponent<Image>().Color = new Engine.Mathematics.Color(1f, 1f, 1f, 0f);
        var content = Centred(root, "content", 300f);
        _ring = Centred(content.SceneObject, "bg", 158f);
        _ring.SceneObject.AddComponent<Image>();
        _finger = Centred(content.SceneObject, "finger", 60f);
        _finger.SceneObject.AddComponent<Image>();
        _stick = root.AddComponent<JoyStickTest>();
        _env.Step();
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Sectors are 45° wide and centred on the eight directions, so a border lies 22.5° off an
    /// axis. (0.38, 0.92) is about 22.4° from up and stays UP; (0.39, 0.92) is about 23.0° and
    /// becomes RIGHT_UP. A zero vector has no direction.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, TDirection.UP)]
    [InlineData(1f, 0f, TDirection.RIGHT)]
    [InlineData(0f, -1f, TDirection.DOWN)]
    [InlineData(-1f, 0f, TDirection.LEFT)]
    [InlineData(1f, 1f, TDirection.RIGHT_UP)]
    [InlineData(1f, -1f, TDirection.RIGHT_DOWN)]
    [InlineData(-1f, -1f, TDirection.LEFT_DOWN)]
    [InlineData(-1f, 1f, TDirection.LEFT_UP)]
    [InlineData(0.38f, 0.92f, TDirection.UP)]
    [InlineData(0.39f, 0.92f, TDirection.RIGHT_UP)]
    [InlineData(-0.39f, -0.92f, TDirection.LEFT_DOWN)]
    [InlineData(-0.92f, -0.39f, TDirection.LEFT_DOWN)]
    [InlineData(-0.92f, -0.38f, TDirection.LEFT)]
    [InlineData(0f, 0f, TDirection.INVALID)]
    public void DirectionOf_CutsTheCircleIntoEightSectors(float x, float y, TDirection expected)
    {
        Assert.Equal(expected, JoyStickTest.DirectionOf(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(TDirection.UP, Direction.UP)]
    [InlineData(TDirection.RIGHT_UP, Direction.RIGHT_UP)]
    [InlineData(TDirection.RIGHT, Direction.RIGHT)]
    [InlineData(TDirection.RIGHT_DOWN, Direction.RIGHT_DOWN)]
    [InlineData(TDirection.DOWN, Direction.DOWN)]
    [InlineData(TDirection.LEFT_DOWN, Direction.LEFT_DOWN)]
    [InlineData(TDirection.LEFT, Direction.LEFT)]
    [InlineData(TDirection.LEFT_UP, Direction.LEFT_UP)]
    [InlineData(TDirection.INVALID, Direction.INVALID)]
    public void ToGridDirection_WalksScreenUpToTheNorth(TDirection stick, Direction grid)
    {
        // The method returns the grid direction as a number, hence the cast.
        Assert.Equal((int)grid, JoyStickTest.ToGridDirection(stick));
    }

    [Fact]
    public void MouseDrag_MovesTheKnobWithinTheRing_AndSetsTheDirectionPastTheDeadZone()
    {
        // The constructor adds no CanvasGroup, so the one found here was put there by the stick.
        var group = _stick.Transform.Find(JoyStickTest.ContentPath)!.SceneObject.GetComponent<CanvasGroup>()!;
        Assert.Equal(JoyStickTest.IdleAlpha, group.Alpha);

        // An offset of (4, 3) is 5 pixels long and within the dead zone: the stick lights up as
        // held but gives no direction.
        Press(s_centre + new Vector2(4f, 3f));
        Assert.Equal(JoyStickTest.HeldAlpha, group.Alpha);
        Assert.Equal(TDirection.INVALID, _stick.moveDirection);

        Drag(s_centre + new Vector2(200f, 0f));
        Assert.Equal(TDirection.RIGHT, _stick.moveDirection);
        // The pointer is 200 pixels out, but the knob stops at the radius.
        Assert.Equal(new Vector2(JoyStickTest.Radius, 0f), _finger.AnchoredPosition);

        // Back within the dead zone the direction stays; then a move down and to the left.
        Drag(s_centre + new Vector2(-5f, 5f));
        Assert.Equal(TDirection.RIGHT, _stick.moveDirection);
        Drag(s_centre + new Vector2(-30f, -30f));
        Assert.Equal(TDirection.LEFT_DOWN, _stick.moveDirection);
        // Holds the direction before the latest change. The stay in the dead zone was no change,
        // so it is still RIGHT.
        Assert.Equal(TDirection.RIGHT, _stick.preMoveDirection);

        Release();
        Assert.Equal(TDirection.INVALID, _stick.moveDirection);
        Assert.Equal(Vector2.Zero, _finger.AnchoredPosition);
        Assert.Equal(JoyStickTest.IdleAlpha, group.Alpha);
    }

    [Fact]
    public void FollowingRing_IsPulledAlongBeyondTheRadius()
    {
        _stick.IsBgFellow = true;
        Press(s_centre);
        Drag(s_centre + new Vector2(0f, 120f));

        // The ring makes up just what exceeds the radius, so the knob's offset from it stays at
        // the full radius.
        Assert.Equal(new Vector2(0f, 120f - JoyStickTest.Radius), _ring.AnchoredPosition, new Near());
        Assert.Equal(new Vector2(0f, JoyStickTest.Radius), _stick.Offset, new Near());
        Assert.Equal(TDirection.UP, _stick.moveDirection);
    }

    /// <summary>
    /// Keys count by direction and not by number: with A, D and the left arrow held, the two left
    /// keys weigh as one and D cancels them.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, TDirection.UP)]
    [InlineData(new[] { KeyCode.UpArrow, KeyCode.RightArrow }, TDirection.RIGHT_UP)]
    [InlineData(new[] { KeyCode.S, KeyCode.A }, TDirection.LEFT_DOWN)]
    [InlineData(new[] { KeyCode.W, KeyCode.S }, TDirection.INVALID)]
    [InlineData(new[] { KeyCode.A, KeyCode.D, KeyCode.LeftArrow }, TDirection.INVALID)]
    public void Keys_SteerWhenNothingIsDragged_AndOpposedKeysCancel(KeyCode[] keys, TDirection expected)
    {
        foreach (var key in keys)
        {
            _env.Context.Input.SetKey(key, true);
        }

        _env.Step();

        Assert.Equal(expected, _stick.moveDirection);
        Assert.Equal(expected == TDirection.INVALID ? Vector2.Zero : _stick.Offset, _finger.AnchoredPosition);
    }

    [Fact]
    public void Keys_DoNotSteerWhileTypingIntoAField()
    {
        var field = _ui.Place("chat", 600f, 40f, 200f, 30f);
        field.AddComponent<Image>();
        var text = field.CreateChild("text").AddComponent<Text>();
        var input = field.AddComponent<InputField>();
        input.TextComponent = text;
        // The click lands inside the field and gives it the focus; from then on W is text and not
        // steering.
        _ui.Click(new Vector2(650f, 55f));
        Assert.True(input.IsFocused);

        _env.Context.Input.SetKey(KeyCode.W, true);
        _env.Step();

        Assert.Equal(TDirection.INVALID, _stick.moveDirection);
    }

    [Fact]
    public void HeldDirection_WalksTheCharacterCellByCell_UpToABlockedCell()
    {
        var walker = new WalkerRig(_env, GridMaps.Parse(
            "......",
            "....B.",
            "......"), 0, 1);
        _stick.controller = walker.Mover;
        walker.Mover.SetDirector(Direction.RIGHT);

        _env.Context.Input.SetKey(KeyCode.D, true);
        // Waits for the moment when the walker is on the last free cell with no path left and no
        // step under way, that is, just before a further step is chosen.
        walker.RunUntil(() => walker.Mover.CurGrid == walker.Cell(3, 1) && walker.Mover.PathCount == 0 && !walker.Mover.IsMoveing);
        // The key is still held, so these frames let the stick order its next step against the
        // block.
        _env.Frames(3);

        // Against the block the step slides round it (east is blocked: south-east first for heading east).
        Assert.NotEqual(walker.Cell(4, 1), walker.Mover.NextGrid);
        _env.Context.Input.SetKey(KeyCode.D, false);
        walker.RunUntilStanding();
        Assert.NotEqual(walker.Cell(4, 1), walker.Mover.CurGrid);
        var standing = walker.Mover.CurGrid;
        // With the key up, another second must not move the walker on.
        _env.Frames(60);
        Assert.Same(standing, walker.Mover.CurGrid);
    }

    [Fact]
    public void ReleasedStick_StopsTheWalkAfterTheStepInProgress()
    {
        var walker = new WalkerRig(_env, GridMaps.Open(8, 3), 0, 1);
        _stick.controller = walker.Mover;
        walker.Mover.SetDirector(Direction.RIGHT);
        Press(s_centre);
        Drag(s_centre + new Vector2(60f, 0f));
        _env.Frames(30);

        Release();
        walker.RunUntilStanding();

        // The walker finishes on a whole cell instead of halting between two, and the further 30
        // frames show that no step was left queued.
        Assert.Same(walker.Cell(2, 1), walker.Mover.CurGrid);
        _env.Frames(30);
        Assert.Same(walker.Cell(2, 1), walker.Mover.CurGrid);
    }

    [Fact]
    public void FreeTestPlayer_RunsTowardTheKnob_AndStandsWhenReleased()
    {
        var body = new SceneObject(_env.Context, "player");
        var player = body.AddComponent<PlayerTest>();
        var animator = body.CreateChild("model").AddComponent<FakeStateAnimator>();
        _stick.player = player;
        _stick.moveSpeed = 3f;

        Press(s_centre);
        Drag(s_centre + new Vector2(0f, 60f));
        // One second at a speed of 3 gives about 3 units; the range leaves room for the frame of
        // the drag and for a slower start. Up on the screen becomes +Z in the world.
        _env.Frames(60);
        Release();

        Assert.InRange(body.Transform.Position.Z, 2.5f, 3.1f);
        Assert.Equal(0f, body.Transform.Position.X, 3);
        // The run is started once, not again on each of the 60 frames, and the state is set before
        // its clip is played.
        Assert.Equal(["set State 1", "play Run1", "set State 2", "play Stand"], animator.Calls);
    }

    [Fact]
    public void PlayAnim_ForcedCrossFades_UnforcedPlaysOnlyAChange()
    {
        var body = new SceneObject(_env.Context, "player");
        var player = body.AddComponent<PlayerTest>();
        // The animator is on the player's own object here and on a child in the test before; the
        // player finds it in both places, though it is added after the player.
        var animator = body.AddComponent<FakeStateAnimator>();

        player.PlayAnim(PlayerTest.Stand, false);
        // Repeating the current animation unforced adds no call.
        player.PlayAnim(PlayerTest.Stand, false);
        player.PlayAnim(PlayerTest.Run, true);
        // A name the player does not know changes nothing, even when forced.
        player.PlayAnim("Jump", true);

        Assert.Equal(["set State 2", "play Stand", "set State 1", "fade Run1 0.3"], animator.Calls);
    }

    /// <summary>
    /// Anchors and pivot sit in the middle, so AnchoredPosition reads directly as the distance from
    /// the parent's centre, which the knob and ring asserts rely on.
    /// </summary>
    private static RectTransform Centred(SceneObject parent, string name, float size)
    {
        var rect = (RectTransform)parent.CreateChild(name).Transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition = Vector2.Zero;
        rect.SizeDelta = new Vector2(size, size);
        return rect;
    }

    private void Press(Vector2 at)
    {
        // The pointer is moved before the button goes down, so the press lands at the given point
        // within the same frame.
        _env.Context.Input.SetMousePosition(at);
        _env.Context.Input.SetMouseButton(MouseButton.Left, true);
        _env.Step();
    }

    /// <summary>
    /// Relies on an earlier Press: the button is still held, which is what makes the move a drag.
    /// </summary>
    private void Drag(Vector2 to)
    {
        _env.Context.Input.SetMousePosition(to);
        _env.Step();
    }

    /// <summary>
    /// Lets go where the pointer last was.
    /// </summary>
    private void Release()
    {
        _env.Context.Input.SetMouseButton(MouseButton.Left, false);
        _env.Step();
    }

    private sealed class Near : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 x, Vector2 y) => Vector2.Distance(x, y) < 0.01f;

        public int GetHashCode(Vector2 obj) => 0;
    }
}
