/*
 * Drives simulated mouse, wheel and touch input through a UI fixture and checks which pointer
 * events reach which objects, in what order, and how a scroll list moves in response. Add places
 * an object and attaches a recorder to it; the recorders of one test append to the same list, so
 * the list also shows the order between different objects. Mouse input goes through the fixture's
 * press, move and release calls, while touches go through Finger, which shows them to the input
 * for a single frame. A test that runs several sequences clears the list between them.
 */
using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

public sealed class PointerSequenceTests
{
    // A pressable "A" at (0, 0) and "B" at (200, 0), a drag handle "D" at (0, 200) and a drop target "T" at (200, 200), each 100 x 100.
    [Theory]
    // press at, moves (x y; ...), release -> events as "object:event", frame by frame ("-": none)
    [InlineData("50 50", "250 50", "A:enter A:down | A:exit B:enter | A:up")]
    [InlineData("50 50", "80 50", "A:enter A:down | - | A:up A:click")]
    [InlineData("50 250", "80 250; 150 250; 250 250", "D:enter | D:begin D:drag | D:exit D:drag | T:enter D:drag | T:drop D:end")]
    [InlineData("50 250", "250 250", "D:enter | D:exit T:enter D:begin D:drag | T:drop D:end")]
    [InlineData("50 250", "55 255", "D:enter | - | -")]
    [InlineData("50 250", "56 258", "D:enter | D:begin D:drag | D:end")]
    [InlineData("50 250", "150 250", "D:enter | D:exit D:begin D:drag | D:end")]
    public void PressMoveRelease_SendsEnterExitDownUpClickDragAndDropInOrder(string press, string moves, string expected)
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        Add<PressRecorder>(ui, "A", 0f, 0f, log);
        Add<PressRecorder>(ui, "B", 200f, 0f, log);
        Add<DragRecorder>(ui, "D", 0f, 200f, log);
        Add<DropRecorder>(ui, "T", 200f, 200f, log);
        // Parks the pointer clear of all four objects, so that the enter event falls into the
        // press's own frame.
        ui.MoveTo(700f, 500f);

        var frames = new List<string>();
        void Take()
        {
            // A frame without events still takes its place between the bars: moving from 50 to 80
            // stays inside A and gives "-".
            frames.Add(log.Count > 0 ? string.Join(" ", log) : "-");
            log.Clear();
        }

        // The D rows bound the drag threshold: a move by (5, 5), about 7.1 pixels, starts no drag,
        // while (6, 8), exactly 10 pixels, does.
        var start = Point(press);
        // Take follows without another frame, so the events have to be out by the time Press
        // returns; the same holds for MoveTo and Release.
        ui.Press(start.X, start.Y);
        Take();
        // Taking the log after each move ties events to positions: "80 250; 150 250; 250 250"
        // gives one entry inside D, one in the gap and one over T.
        foreach (var move in moves.Split(';'))
        {
            var to = Point(move);
            ui.MoveTo(to.X, to.Y);
            Take();
        }

        // Releases where the last move ended: over T that is a drop followed by the drag's end,
        // over the gap the drag's end alone.
        ui.Release();
        Take();

        Assert.Equal(expected, string.Join(" | ", frames));
    }

    [Fact]
    public void Wheel_OverAButtonInsideAScrollList_ScrollsTheList()
    {
        using var ui = new UIFixture();
        var view = ui.Place("Scroll", 100f, 100f, 200f, 200f);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = (RectTransform)ui.Place("Content", 0f, -400f, 200f, 600f, view).Transform;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var button = ui.Place("Button", 0f, 400f, 200f, 200f, content.SceneObject);
        button.AddComponent<Image>();
        button.AddComponent<Button>();
        ui.Frame();
        // Halfway leaves room on both sides, so that the clamp does not cut the small wheel steps
        // checked below.
        scroll.VerticalNormalizedPosition = 0.5f;
        ui.MoveTo(200f, 200f);
        var middle = content.AnchoredPosition.Y;

        // A notch up shows what is above: the content goes down by one notch's units.
        ui.Context.Input.AddScroll(new Vector2(0f, 1f));
        ui.Frame();
        Assert.Equal(middle - EventSystem.ScrollUnitsPerNotch, content.AnchoredPosition.Y, 2);

        // Two notches down, starting one notch above the middle, end one notch below it (-1 + 2 =
        // +1); a larger Y shows lower content.
        ui.Context.Input.AddScroll(new Vector2(0f, -2f));
        ui.Frame();
        Assert.Equal(middle + EventSystem.ScrollUnitsPerNotch, content.AnchoredPosition.Y, 2);

        // Clamped: many notches down stop at the bottom end.
        ui.Context.Input.AddScroll(new Vector2(0f, -100f));
        // The content hides 600 - 200 = 400 units, and the value reads 0 once all of them have
        // moved up.
        ui.Frame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Touches_TapClicks_AndAFingerDragScrollsWithoutClicking()
    {
        using var ui = new UIFixture();
        var view = ui.Place("Scroll", 100f, 100f, 200f, 200f);
        view.AddComponent<Image>();
        view.AddComponent<RectMask>();
        var content = (RectTransform)ui.Place("Content", 0f, -400f, 200f, 600f, view).Transform;
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Horizontal = false;
        // Without inertia the content stays where the finger leaves it, so the distance can be
        // compared after the release.
        scroll.Inertia = false;
        // The button fills the content's top 200 units, which is just what the viewport shows at
        // first, so both the tap and the drag begin on it.
        var buttonObject = ui.Place("Button", 0f, 400f, 200f, 200f, content.SceneObject);
        buttonObject.AddComponent<Image>();
        var clicks = 0;
        buttonObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        ui.Frame();

        Finger(ui, 3, new Vector2(200f, 200f), TouchPhase.Began);
        Finger(ui, 3, new Vector2(200f, 200f), TouchPhase.Ended);
        Assert.Equal(1, clicks);

        var start = content.AnchoredPosition.Y;
        Finger(ui, 4, new Vector2(200f, 150f), TouchPhase.Began);
        // Five moves of 20 pixels, from 170 to 250 inclusive; the steps are exact in float, so the
        // last one is not lost to rounding.
        for (var y = 170f; y <= 250f; y += 20f)
        {
            Finger(ui, 4, new Vector2(200f, y), TouchPhase.Moved);
        }

        Finger(ui, 4, new Vector2(200f, 250f), TouchPhase.Ended);
        ui.Frame();
        Assert.Equal(1, clicks);
        // The content follows the finger from where the drag began, the first step past the threshold (y = 170).
        Assert.Equal(start + (250f - 170f), content.AnchoredPosition.Y, 1);

        // An ended finger is forgotten.
        Assert.Null(ui.EventSystem.GetPointerData(4));
    }

    [Fact]
    public void ObjectsDestroyedOrHiddenMidSequence_LeaveThePointerWorking()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        Add<PressRecorder>(ui, "A", 0f, 0f, log);
        Add<DragRecorder>(ui, "D", 0f, 200f, log);
        var a = ui.Root.Transform.Find("A")!.SceneObject;
        var d = ui.Root.Transform.Find("D")!.SceneObject;

        // Pressed, then destroyed before the release: no up, no click, no error.
        ui.Press(50f, 50f);
        // The recorder goes away while it is the pressed object, and the expected log holds no
        // exit for it either.
        EngineObject.Destroy(a);
        ui.Frame();
        ui.Release();
        Assert.Equal(["A:enter", "A:down"], log);

        // Dragged, then hidden mid-drag: a hidden object's handlers hear nothing more, not even the drag's end.
        log.Clear();
        ui.Press(50f, 250f);
        // 20 pixels are enough to begin the drag, so D is being dragged when it is hidden.
        ui.MoveTo(70f, 250f);
        d.SetActive(false);
        ui.MoveTo(90f, 250f);
        ui.Release();
        Assert.Equal("D:enter D:begin D:drag", string.Join(" ", log));
        // The log covers both sequences above, so an error that was logged and not thrown still
        // fails the test.
        Assert.Empty(ui.Engine.Log.AtLeast(LogLevel.Error));

        // The pointer still works on what is left.
        log.Clear();
        Add<PressRecorder>(ui, "B", 200f, 0f, log);
        ui.Frame();
        ui.Click(250f, 50f);
        Assert.Equal(["B:enter", "B:down", "B:up", "B:click"], log);
    }

    [Fact]
    public void Finger_MovingWhilePressed_EntersAndLeavesObjects_AndLifting_LeavesTheLast()
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        Add<PressRecorder>(ui, "A", 0f, 0f, log);
        Add<PressRecorder>(ui, "B", 200f, 0f, log);

        Finger(ui, 0, new Vector2(50f, 50f), TouchPhase.Began);
        Finger(ui, 0, new Vector2(150f, 50f), TouchPhase.Moved);
        Finger(ui, 0, new Vector2(250f, 50f), TouchPhase.Moved);
        // The up goes to A, where the press began, with no click because the finger is over B. B
        // then gets an exit, since a lifted finger points at nothing; a released mouse stays over
        // B and sends none.
        Finger(ui, 0, new Vector2(250f, 50f), TouchPhase.Ended);
        Assert.Equal(["A:enter", "A:down", "A:exit", "B:enter", "A:up", "B:exit"], log);
    }

    /// <summary>
    /// Shows one touch for one frame, then empties the list so that a later frame does not see the
    /// same phase again. Between two calls in a row no frame runs, so the finger does not seem to
    /// lift. The third Touch argument stays zero even for moves, so the scrolling seen here comes
    /// from the positions alone.
    /// </summary>
    private static void Finger(UIFixture ui, int id, Vector2 position, TouchPhase phase)
    {
        ui.Context.Input.SetTouches([new Touch(id, position, Vector2.Zero, phase)]);
        ui.Frame();
        ui.Context.Input.SetTouches([]);
    }

    private static Vector2 Point(string text)
    {
        // Trim is needed because splitting the moves at ';' leaves a leading space, which would
        // make the first part empty and the parse throw.
        var parts = text.Trim().Split(' ');
        return new Vector2(float.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    private static void Add<T>(UIFixture ui, string name, float x, float y, List<string> log)
        where T : SequenceRecorder
    {
        var obj = ui.Place(name, x, y, 100f, 100f);
        obj.AddComponent<Image>();
        // Replaces the recorder's own list with the test's; events written before this would be
        // missing from the checks.
        obj.AddComponent<T>().Log = log;
    }
}

/// <summary>Writes "name:event" for the pointer events that reach its object.</summary>
public abstract class SequenceRecorder : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Starts as a private empty list, so that Write works before a shared one is set.
    /// </summary>
    public List<string> Log { get; set; } = new();

    public void OnPointerEnter(PointerEventData eventData) => Write("enter");

    public void OnPointerExit(PointerEventData eventData) => Write("exit");

    protected void Write(string name) => Log.Add($"{SceneObject.Name}:{name}");
}

/// <summary>
/// Takes no drag events, and a 30-pixel move that stays inside it is still expected to end in a
/// click.
/// </summary>
public sealed class PressRecorder : SequenceRecorder, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public void OnPointerDown(PointerEventData eventData) => Write("down");

    public void OnPointerUp(PointerEventData eventData) => Write("up");

    public void OnPointerClick(PointerEventData eventData) => Write("click");
}

/// <summary>
/// Has no down or up handler, so a press on it shows nothing but the enter.
/// </summary>
public sealed class DragRecorder : SequenceRecorder, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public void OnBeginDrag(PointerEventData eventData) => Write("begin");

    public void OnDrag(PointerEventData eventData) => Write("drag");

    public void OnEndDrag(PointerEventData eventData) => Write("end");
}

public sealed class DropRecorder : SequenceRecorder, IDropHandler
{
    public void OnDrop(PointerEventData eventData) => Write("drop");
}
