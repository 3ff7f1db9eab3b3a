/*
 * Plays typing, key taps and clicks into an input field and checks its text, caret, events and
 * displayed text. The Field helper builds a field with a text child, and Play turns a short script
 * into input, running one frame per piece. A field takes keys only while it is focused, so a test
 * that types first clicks at (200, 120), inside the field, or calls ActivateInputField. Caret
 * positions count UTF-16 units, so an emoji counts as two.
 */
using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

public sealed class InputFieldTests
{
    // Typed runs and {Key} taps, one per frame, after a click that focuses the empty field; each frame that
    // changes the text reports it once.
    [Theory]
    [InlineData("abc", "abc", 3, 1)]
    [InlineData("abc{LeftArrow}{LeftArrow}X", "aXbc", 2, 2)]
    [InlineData("abc{Home}{Delete}", "bc", 0, 2)]
    [InlineData("abc{Backspace}{Backspace}", "a", 1, 3)]
    [InlineData("abc{Home}{RightArrow}{Backspace}", "bc", 0, 2)]
    [InlineData("abc{Home}{End}d", "abcd", 4, 2)]
    [InlineData("{Backspace}{Delete}{LeftArrow}{Home}", "", 0, 0)]
    [InlineData("ab{LeftArrow}{LeftArrow}{LeftArrow}{RightArrow}{RightArrow}{RightArrow}c", "abc", 3, 2)]
    [InlineData("a😀{Backspace}", "a", 1, 2)]
    [InlineData("😀b{Home}{RightArrow}X", "😀Xb", 3, 2)]
    [InlineData("😀{Home}{Delete}", "", 0, 2)]
    public void Editing_TypesAtTheCaretAndReportsEveryChange(string script, string expected, int caret, int changes)
    {
        using var ui = new UIFixture();
        var (field, _) = Field(ui);
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        ui.Click(200f, 120f);
        Assert.True(field.IsFocused);

        // In "abc{LeftArrow}{LeftArrow}X" the first frame types abc (caret 3, one change), the
        // arrows move the caret to 1 without a change, and X goes in there, giving aXbc with the
        // caret at 2 and two changes.
        Play(ui, script);

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.Equal(changes, values.Count);
        // The last report has to carry the final text; a script that changes nothing reports
        // nothing and leaves the field empty.
        Assert.Equal(expected, values.Count > 0 ? values[^1] : string.Empty);
    }

    /// <summary>
    /// A limit of 0 means no limit. With a limit of 3, "ab😀" keeps only ab, because the emoji needs
    /// two units and is dropped whole rather than split. A minus counts only at the start of an
    /// integer, and a decimal number takes one point.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, 3, "abcd", "abc")]
    [InlineData(InputContentType.Standard, 3, "ab😀", "ab")]
    [InlineData(InputContentType.Standard, 0, "a\tb\u0007c", "abc")]
    [InlineData(InputContentType.IntegerNumber, 0, "-1a2-3", "-123")]
    [InlineData(InputContentType.DecimalNumber, 0, "1.2.3x", "1.23")]
    [InlineData(InputContentType.Alphanumeric, 0, "a b_c9😀", "abc9")]
    public void Typing_KeepsOnlyWhatTheContentTypeAndLimitAllow(InputContentType type, int limit, string typed, string expected)
    {
        using var ui = new UIFixture();
        var (field, _) = Field(ui);
        field.ContentType = type;
        field.CharacterLimit = limit;
        field.ActivateInputField();
        // The whole string arrives in a single frame, so unwanted characters have to be dropped
        // one by one without losing the rest.
        ui.Context.Input.AddTypedText(typed);
        ui.Frame();

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Return_SubmitsAndEndsTheEdit_EscapeEndsWithoutSubmitting()
    {
        using var ui = new UIFixture();
        var (field, _) = Field(ui);
        var submitted = new List<string>();
        var ended = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        field.OnEndEdit.AddListener(ended.Add);

        ui.Click(200f, 120f);
        Play(ui, "hi{Return}");
        Assert.Equal(["hi"], submitted);
        Assert.Equal(["hi"], ended);
        Assert.False(field.IsFocused);
        // Ending the edit with Return also clears the event system's selection.
        Assert.Null(ui.EventSystem.CurrentSelected);

        // Keys after the edit ended reach nothing.
        Play(ui, "x{Backspace}");
        Assert.Equal("hi", field.Text);

        // The click lands to the right of the short text, so the caret goes to the end and the
        // next character is appended.
        ui.Click(200f, 120f);
        Play(ui, "!{Escape}");
        Assert.Equal(["hi"], submitted);
        // Escape keeps what was typed: the end is reported with "hi!", and only the submit is left
        // out.
        Assert.Equal(["hi", "hi!"], ended);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void ClickOutside_EndsTheEdit_AndAFieldThatIsNotInteractableIgnoresClicks()
    {
        using var ui = new UIFixture();
        var (field, _) = Field(ui);
        var ended = 0;
        field.OnEndEdit.AddListener(_ => ended++);
        ui.Click(200f, 120f);
        // Nothing is placed at this point, so a click on empty space is enough to end the edit.
        ui.Click(600f, 500f);
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);

        field.Interactable = false;
        ui.Click(200f, 120f);
        // The characters are still sent, but without focus they do not reach the field.
        Play(ui, "abc");
        Assert.False(field.IsFocused);
        Assert.Equal(string.Empty, field.Text);
    }

    // Where a click lands in "abcd": the caret goes before the character whose left half was hit, after the one
    // whose right half was hit, and to the end past the text.
    [Theory]
    [InlineData(1, 0.25f, 1)]
    [InlineData(1, 0.75f, 2)]
    [InlineData(0, 0.1f, 0)]
    [InlineData(3, 0.9f, 4)]
    [InlineData(-1, 0f, 4)]
    public void Click_PlacesTheCaretAtTheNearestCharacterEdge(int character, float across, int expected)
    {
        using var ui = new UIFixture();
        var (field, text) = Field(ui);
        field.Text = "abcd";
        // Lets the text be laid out before the character boxes are read from TextInfo.
        ui.Frame();
        var info = text.TextInfo;
        // -1 stands for a point past the text but still inside the field, which ends at x = 400.
        // Otherwise x is the character's left edge on screen plus the given share of its width, so
        // (1, 0.25) falls in the left half of b and expects caret 1.
        var x = character < 0 ? 380f : Screen(text, info.Characters[character].BottomLeft).X +
            ((info.Characters[character].TopRight.X - info.Characters[character].BottomLeft.X) * across);
        var y = Screen(text, (info.Characters[0].BottomLeft + info.Characters[0].TopRight) / 2f).Y;

        ui.Click(x, y);

        Assert.True(field.IsFocused);
        Assert.Equal(expected, field.CaretPosition);
    }

    [Fact]
    public void Caret_FollowsTheEditAndShowsOnlyWhileFocused()
    {
        using var ui = new UIFixture();
        var (field, text) = Field(ui);
        // The helper adds no such child, so the caret object comes from the input field itself.
        var caret = text.Transform.Find("Caret")!;
        ui.Frame();
        Assert.False(caret.SceneObject.ActiveSelf);

        ui.Click(200f, 120f);
        // The caret's place in the empty field is the reference for both later checks: typing
        // moves it right, Home brings it back.
        var empty = caret.Position.X;
        Assert.True(caret.SceneObject.ActiveSelf);
        Play(ui, "abc");
        var afterTyping = caret.Position.X;
        Play(ui, "{Home}");
        Assert.True(afterTyping > empty + 10f, $"caret at {afterTyping}, empty at {empty}");
        Assert.Equal(empty, caret.Position.X, 2);

        // It blinks on the unscaled clock, and is gone once the edit ends.
        var shown = new HashSet<bool>();
        for (var i = 0; i < 60; i++)
        {
            ui.Frame();
            shown.Add(caret.SceneObject.ActiveSelf);
        }

        // Both states must turn up within the 60 frames, so a caret that stays on or stays off
        // fails.
        Assert.Equal(2, shown.Count);
        field.DeactivateInputField();
        ui.Frames(60);
        Assert.False(caret.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TextFromCode_ReportsChangeOnlyWhenAsked_TruncatesAndShowsMaskedPasswords()
    {
        using var ui = new UIFixture();
        var (field, text) = Field(ui);
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);
        field.CharacterLimit = 5;

        field.Text = "abcdefg";
        // Cut to five characters this is "abcde" again, so nothing has changed and no second
        // report follows.
        field.Text = "abcdefgh";
        field.SetTextWithoutNotify("xy");
        Assert.Equal(["abcde"], values);
        Assert.Equal("xy", field.Text);
        Assert.Equal("xy", text.Text);

        field.ContentType = InputContentType.Password;
        // Only the displayed text is masked; the field keeps the real characters, one asterisk
        // standing for each.
        Assert.Equal("xy", field.Text);
        Assert.Equal("**", text.Text);

        // The caret never points past the text it edits.
        field.ContentType = InputContentType.Standard;
        field.ActivateInputField();
        // The text is emptied while the field is focused, so Backspace must find nothing to delete
        // and q must go in at index 0.
        field.SetTextWithoutNotify(string.Empty);
        Play(ui, "{Backspace}q");
        Assert.Equal("q", field.Text);
    }

    private static (InputField Field, Text Text) Field(UIFixture ui)
    {
        var obj = ui.Place("Input", 100f, 100f, 300f, 40f);
        obj.AddComponent<Image>();
        var text = ui.Place("Text", 10f, 5f, 280f, 30f, obj).AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        var field = obj.AddComponent<InputField>();
        // Links the field to the text it edits and shows; without the link the displayed text
        // could not follow the field.
        field.TextComponent = text;
        ui.Frame();
        return (field, text);
    }

    // Literal text is typed; {Name} taps the key of that name; each piece takes one frame.
    private static void Play(UIFixture ui, string script)
    {
        // "abc{Home}d" runs as three pieces: abc (i goes from 0 to 3), the Home key (i goes to 9)
        // and d. A brace always opens a key name, so a script cannot type one.
        var input = ui.Context.Input;
        var i = 0;
        while (i < script.Length)
        {
            if (script[i] == '{')
            {
                var end = script.IndexOf('}', i);
                // The name must match a KeyCode member exactly, including case, or Enum.Parse
                // throws and the test fails.
                input.TapKey(Enum.Parse<KeyCode>(script[(i + 1)..end]));
                i = end + 1;
            }
            else
            {
                var end = script.IndexOf('{', i);
                // With no further key in the script, the rest of it is one typed run.
                end = end < 0 ? script.Length : end;
                input.AddTypedText(script.AsSpan(i, end - i));
                i = end;
            }

            // Ends the piece; tests that count changes depend on each piece having a frame of its
            // own.
            ui.Frame();
        }
    }

    /// <summary>
    /// Takes a point in the text's local space to world space and drops z. Callers pass the result
    /// to Click as it is, so this relies on the test canvas having world units equal to screen
    /// pixels.
    /// </summary>
    private static Vector2 Screen(TextGraphic text, Vector2 local)
    {
        var world = text.RectTransform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(world.X, world.Y);
    }
}
