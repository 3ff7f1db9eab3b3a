/*
 * Queues several mouse, key and text events without running a frame in between, then runs one
 * frame and checks that each event acted in order, at its own pointer position and on the field
 * selected at that moment. AddButton and Field build the targets, and ui.Press and ui.Click bring
 * about a starting state. The queued input takes effect in ui.Frame, so the checks on its results
 * come after that call.
 */
using System.Globalization;
using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

// Everything that happens between two frames reaches the frame as one list of events; these are what a window
// backend reports when a click or a key tap is shorter than a frame.
public sealed class SubFrameInputTests
{
    // Buttons "A" at (0, 0) and "B" at (200, 0), 100 x 100. Steps within ONE frame: "down X Y", "up X Y";
    // "held" starts the frame with the left button already down over A (pressed in an earlier frame).
    [Theory]
    [InlineData("down 50 50; up 50 50", "A", false)]
    [InlineData("down 50 50; up 60 40; down 60 40; up 50 50", "A A", false)]
    [InlineData("down 50 50; up 250 50", "", false)]
    [InlineData("down 250 50; up 250 50; down 50 50; up 50 50", "B A", false)]
    [InlineData("held; up 50 50; down 250 50", "A", true)]
    [InlineData("held; up 250 50; down 250 50; up 250 50", "B", false)]
    public void PressesAndReleasesInOneFrame_ClickInTheirOrderWhereTheyHappened(string steps, string clicks, bool downAtEnd)
    {
        using var ui = new UIFixture();
        var log = new List<string>();
        AddButton(ui, "A", 0f, log);
        AddButton(ui, "B", 200f, log);
        var input = ui.Context.Input;
        ui.MoveTo(500f, 500f);

        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries))
        {
            var parts = step.Split(' ');
            if (parts[0] == "held")
            {
                ui.Press(50f, 50f);
                continue;
            }

            // The position is set before the button because the press or release has to happen at
            // the step's own point.
            input.SetMousePosition(new Vector2(float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture)));
            input.SetMouseButton(MouseButton.Left, parts[0] == "down");
        }

        // The pointer ends away from both buttons, so a click can be found only from the position
        // its events carry, not from where the pointer is when the frame runs.
        input.SetMousePosition(new Vector2(500f, 500f));
        ui.Frame();

        // A click needs press and release on the same button: pressing A and releasing over B logs
        // nothing. In the last case the held press on A ends over B without a click, and the pair
        // after it gives the single B.
        Assert.Equal(clicks, string.Join(" ", log));
        Assert.Equal(downAtEnd, input.GetMouseButton(MouseButton.Left));
    }

    [Fact]
    public void DoubleClickWithinOneFrame_CountsTwoClicks()
    {
        using var ui = new UIFixture();
        var counts = new List<int>();
        var obj = ui.Place("Counter", 0f, 0f, 100f, 100f);
        obj.AddComponent<Image>();
        obj.AddComponent<ClickCountRecorder>().Counts = counts;
        var input = ui.Context.Input;
        input.SetMousePosition(new Vector2(50f, 50f));
        // Neither pair gets a frame of its own, so the second click must be counted as 2 from the
        // queued events alone.
        for (var i = 0; i < 2; i++)
        {
            input.SetMouseButton(MouseButton.Left, true);
            input.SetMouseButton(MouseButton.Left, false);
        }

        ui.Frame();

        Assert.Equal([1, 2], counts);
    }

    [Fact]
    public void TypingBeforeAndAfterAClickInOneFrame_GoesToTheFieldSelectedAtThatMoment()
    {
        using var ui = new UIFixture();
        var first = Field(ui, "First", 100f);
        var second = Field(ui, "Second", 300f);
        ui.Click(200f, 120f);
        Assert.True(first.IsFocused);

        var input = ui.Context.Input;
        // First has the focus at this point, so "ab" has to reach it before the queued click on
        // Second moves the focus.
        input.AddTypedText("ab");
        input.SetMousePosition(new Vector2(200f, 320f));
        input.SetMouseButton(MouseButton.Left, true);
        input.SetMouseButton(MouseButton.Left, false);
        input.AddTypedText("cd");
        input.TapKey(KeyCode.Return);
        var submitted = new List<string>();
        // Adding the listener after Return was queued is still in time, because the key acts only
        // when the frame runs.
        second.OnSubmit.AddListener(submitted.Add);
        ui.Frame();

        Assert.Equal("ab", first.Text);
        Assert.Equal("cd", second.Text);
        Assert.Equal(["cd"], submitted);
        Assert.False(first.IsFocused);
        Assert.False(second.IsFocused);
    }

    // Ctrl, then V, both let go again before the frame began: the events carry the modifiers of their moment.
    [Fact]
    public void ShortcutPressedAndReleasedBetweenFrames_StillActs()
    {
        using var ui = new UIFixture();
        var field = Field(ui, "Field", 100f);
        // The two-character line break has to arrive in the field as one space.
        ui.Context.Clipboard.SetText("粘贴\r\n第二行");
        ui.Click(200f, 120f);

        var input = ui.Context.Input;
        input.SetKey(KeyCode.LeftControl, true);
        input.TapKey(KeyCode.V);
        input.SetKey(KeyCode.LeftControl, false);
        // This is typed after Ctrl was released, so it must be entered as text and land behind the
        // pasted words.
        input.AddTypedText("!");
        ui.Frame();

        Assert.Equal("粘贴 第二行!", field.Text);
        Assert.False(input.GetKey(KeyCode.LeftControl));
    }

    private static void AddButton(UIFixture ui, string name, float x, List<string> log)
    {
        var obj = ui.Place(name, x, 0f, 100f, 100f);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.AddListener(() => log.Add(name));
    }

    private static InputField Field(UIFixture ui, string name, float y)
    {
        var obj = ui.Place(name, 100f, y, 300f, 40f);
        obj.AddComponent<Image>();
        var text = ui.Place("Text", 10f, 5f, 280f, 30f, obj).AddComponent<Text>();
        text.FontSize = 20;
        var field = obj.AddComponent<InputField>();
        field.TextComponent = text;
        ui.Frame();
        return field;
    }

    private sealed class ClickCountRecorder : Behaviour, IPointerClickHandler
    {
        public List<int> Counts { get; set; } = new();

        public void OnPointerClick(PointerEventData eventData) => Counts.Add(eventData.ClickCount);
    }
}
