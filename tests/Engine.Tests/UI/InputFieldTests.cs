/*
 * Exercises a text input field through simulated clicks, drags, keys and typed text. Field builds
 * a field of known size, Play turns a short script into input with one frame per piece, and Screen
 * converts positions in the text's layout into pointer coordinates. Most tests focus the field
 * with a click or ActivateInputField before playing a script, because keys reach it only while it
 * is focused. They then compare the text, caret, selection, clipboard and events. The frame run
 * between inputs matters: it is what makes the field handle them.
 */
using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI;

/// <summary>
/// Caret positions count UTF-16 units, so an emoji takes two: in "😀Xb" the caret after X is at 3.
/// One arrow, Backspace or Delete must still pass or remove the whole pair.
/// </summary>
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
        // The point lies inside the field that the Field helper places, x from 100 to 400 and y
        // from 100 to 140.
        ui.Click(200f, 120f);
        Assert.True(field.IsFocused);

        Play(ui, script);

        Assert.Equal(expected, field.Text);
        Assert.Equal(caret, field.CaretPosition);
        Assert.Equal(changes, values.Count);
        // When nothing changed, no value was reported and the script's expected text is empty, so
        // the fallback keeps the comparison valid.
        Assert.Equal(expected, values.Count > 0 ? values[^1] : string.Empty);
    }

    // Selection with Shift, the clipboard with Ctrl; "expected|clipboard|selected" after the script.
    [Theory]
    [InlineData("hello{Shift+LeftArrow}{Shift+LeftArrow}{Ctrl+X}", "hel|lo|")]
    [InlineData("hello{Ctrl+A}{Ctrl+C}{End}{Ctrl+V}", "hellohello|hello|")]
    [InlineData("abc{Home}{Shift+End}X", "X|seed|")]
    [InlineData("abc{Shift+Home}{Backspace}", "|seed|")]
    [InlineData("abcd{Shift+LeftArrow}{Shift+LeftArrow}{LeftArrow}Z", "abZcd|seed|")]
    [InlineData("abcd{Shift+LeftArrow}{Shift+LeftArrow}{RightArrow}Z", "abcdZ|seed|")]
    [InlineData("abcd{Home}{Shift+RightArrow}{Shift+RightArrow}", "abcd|seed|ab")]
    [InlineData("a😀b{Shift+LeftArrow}{Shift+LeftArrow}{Ctrl+C}{Delete}", "a|😀b|")]
    [InlineData("abc{Ctrl+A}{Delete}x", "x|seed|")]
    [InlineData("ab{Ctrl+C}{Ctrl+V}", "abseed|seed|")]
    public void SelectionAndClipboard_EditAsADesktopTextBoxDoes(string script, string expected)
    {
        using var ui = new UIFixture();
        var (field, _) = Field(ui);
        // The seed marks a clipboard that was not written. Copying with nothing selected must
        // leave it, which is why "ab{Ctrl+C}{Ctrl+V}" pastes it and gives "abseed".
        ui.Context.Clipboard.SetText("seed");
        var parts = expected.Split('|');
        ui.Click(200f, 120f);

        Play(ui, script);

        // An arrow without Shift drops the selection at its own edge: with "cd" selected in
        // "abcd", Left puts the caret at 2 and Z gives "abZcd", while Right puts it at 4 and gives
        // "abcdZ".
        Assert.Equal(parts[0], field.Text);
        Assert.Equal(parts[1], ui.Context.Clipboard.GetText());
        Assert.Equal(parts[2], field.SelectedText);
    }

    [Fact]
    public void Password_IsNeverCopied_AndReadOnlyIsCopiedButNotChanged()
    {
        using var ui = new UIFixture();
        var (field, _) = Field(ui);
        ui.Context.Clipboard.SetText("before");
        field.ContentType = InputContentType.Password;
        ui.Click(200f, 120f);
        // With a password, cutting must neither write the clipboard nor remove the text, so both
        // stay as they were.
        Play(ui, "secret{Ctrl+A}{Ctrl+C}{Ctrl+X}");
        Assert.Equal("before", ui.Context.Clipboard.GetText());
        Assert.Equal("secret", field.Text);

        field.ContentType = InputContentType.Standard;
        // The field keeps its focus from the click above. Cutting from a read-only field acts as a
        // copy: the clipboard gets the text, and the cut, Backspace, typing and paste all leave it
        // unchanged.
        field.ReadOnly = true;
        Play(ui, "{Ctrl+A}{Ctrl+X}{Backspace}z{Ctrl+V}");
        Assert.Equal("secret", ui.Context.Clipboard.GetText());
        Assert.Equal("secret", field.Text);
    }

    [Fact]
    public void Drag_SelectsFromWhereItWasPressed_AndADoubleClickSelectsAWord()
    {
        using var ui = new UIFixture();
        var (field, text) = Field(ui);
        field.Text = "one two three";
        ui.Frame();
        var info = text.TextInfo;
        // Gives the screen point a share of the way across a character, at mid height. It needs
        // the layout that the frame above has built, and takes the character's local width as its
        // screen width.
        Vector2 At(int character, float across)
        {
            var c = info.Characters[character];
            return new Vector2(Screen(text, c.BottomLeft).X + ((c.TopRight.X - c.BottomLeft.X) * across), Screen(text, (c.BottomLeft + c.TopRight) / 2f).Y);
        }

        // Characters 4 to 6 are "two". Pressing in the left part of the first and letting go in
        // the right part of the last puts the ends at 4 and 7, taking in the whole word.
        ui.Drag(At(4, 0.2f), At(6, 0.8f), steps: 3);
        Assert.Equal("two", field.SelectedText);

        // The wait keeps the drag's press apart from the next click, which must count as a single
        // one and clear the selection. Character 9 is the "h" of "three".
        ui.Frames(30);
        var word = At(9, 0.5f);
        ui.Click(word.X, word.Y);
        Assert.Equal(string.Empty, field.SelectedText);
        ui.Click(word.X, word.Y);
        Assert.Equal("three", field.SelectedText);
    }

    // A line wider than the box scrolls sideways: the text component shows the part with the caret, on one line.
    [Fact]
    public void LongLine_ScrollsSidewaysToKeepTheCaretInView()
    {
        using var ui = new UIFixture();
        var (field, text) = Field(ui);
        // Forty words from "w0 " to "w39 " make 150 characters, far more than the 280 units of the
        // text box can show.
        var line = string.Concat(Enumerable.Range(0, 40).Select(i => $"w{i} "));
        ui.Click(200f, 120f);
        Play(ui, line + "END");

        var width = text.RectTransform.Rect.Width;
        // DrawStart is the index of the first character shown. Above 0 the start of the line is
        // hidden, while the end, with the caret, is in view.
        Assert.True(field.DrawStart > 0);
        Assert.EndsWith("END", text.Text, StringComparison.Ordinal);
        Assert.Equal(1, text.TextInfo.LineCount);
        Assert.True(text.TextInfo.Width <= width + 0.5f, $"shown {text.TextInfo.Width} in {width}");
        var caret = text.Transform.Find("Caret")!;
        Assert.InRange(((Waystone.Engine.Transforms.RectTransform)caret).AnchoredPosition.X, text.RectTransform.Rect.XMin, text.RectTransform.Rect.XMax + 0.5f);

        Play(ui, "{Home}");
        Assert.Equal(0, field.DrawStart);
        Assert.StartsWith("w0 w1", text.Text, StringComparison.Ordinal);

        // Deleting at the end pulls the text back in from the left, so the box never shows empty space needlessly.
        Play(ui, "{End}{Ctrl+A}{RightArrow}{Backspace}{Backspace}{Backspace}");
        // Right after selecting everything puts the caret at the end, so the three Backspaces
        // remove just "END". The field must hold the whole line again although the text component
        // shows only its tail.
        Assert.EndsWith("w39 ", text.Text, StringComparison.Ordinal);
        Assert.True(text.TextInfo.Width > width - 40f, $"shown {text.TextInfo.Width} in {width}");
        Assert.Equal(line, field.Text);
    }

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
        // A limit of 0 means no limit. The limit counts UTF-16 units: after "ab" an emoji would
        // make 4 against a limit of 3, so it is dropped whole and not split.
        field.CharacterLimit = limit;
        // Type and limit are set before any text arrives, and the text is queued in the same frame
        // as the activation. Characters are filtered singly: "-1a2-3" loses the letter and the
        // second minus, "1.2.3x" the second point and the letter.
        field.ActivateInputField();
        ui.Context.Input.AddTypedText(typed);
        ui.Frame();

        Assert.Equal(expected, field.Text);
    }

    [Fact]
    public void Return_SubmitsAndEndsTheEdit_EscapeCancelsTheEdit()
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
        Assert.Null(ui.EventSystem.CurrentSelected);

        // Keys after the edit ended reach nothing.
        Play(ui, "x{Backspace}");
        Assert.Equal("hi", field.Text);

        // Escape brings back the text the edit started with, and the game does not see the key.
        ui.Click(200f, 120f);
        Play(ui, "!");
        ui.Context.Input.TapKey(KeyCode.Escape);
        // Starts as true so that the test also fails if the hook never runs. The hook reads the
        // key just before rendering in the same frame, after the field has had its chance to
        // consume it.
        var escapeSeen = true;
        using (ui.Context.AddFrameHook(FramePhase.BeforeRender, () => escapeSeen = ui.Context.Input.GetKeyDown(KeyCode.Escape)))
        {
            ui.Frame();
        }

        Assert.False(escapeSeen);
        Assert.Equal(["hi"], submitted);
        // Cancelling still ends the edit, with the restored "hi" and not "hi!", but it does not
        // submit.
        Assert.Equal(["hi", "hi"], ended);
        Assert.Equal("hi", field.Text);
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
        // This point lies outside the field's rectangle, so the click takes the focus away and
        // ends the edit once.
        ui.Click(600f, 500f);
        Assert.False(field.IsFocused);
        Assert.Equal(1, ended);

        field.Interactable = false;
        ui.Click(200f, 120f);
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
        ui.Frame();
        var info = text.TextInfo;
        // A negative index stands for a click past the text: 380 is still inside the text box,
        // which ends at 390, but well to the right of "abcd".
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
        var caret = text.Transform.Find("Caret")!;
        ui.Frame();
        Assert.False(caret.SceneObject.ActiveSelf);

        ui.Click(200f, 120f);
        // The caret's place in the empty field is the reference: typing must move it right by more
        // than 10, and Home must bring it back to the same x.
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

        // The set can hold just true and false, so a count of 2 means the caret was seen both
        // shown and hidden during the 60 frames.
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
        // Cut to five characters this is "abcde" again, the text already held, so no second change
        // is reported; the call after it changes the text without reporting.
        field.Text = "abcdefgh";
        field.SetTextWithoutNotify("xy");
        Assert.Equal(["abcde"], values);
        Assert.Equal("xy", field.Text);
        Assert.Equal("xy", text.Text);

        field.ContentType = InputContentType.Password;
        Assert.Equal("xy", field.Text);
        // Only the shown text is masked, one star for each of the two characters, and it changes
        // with the content type without a frame being run.
        Assert.Equal("**", text.Text);

        // The caret never points past the text it edits.
        field.ContentType = InputContentType.Standard;
        field.ActivateInputField();
        // The text is emptied from code while the field is being edited. A caret left at its old
        // place would lie outside the string when Backspace and "q" arrive.
        field.SetTextWithoutNotify(string.Empty);
        Play(ui, "{Backspace}q");
        Assert.Equal("q", field.Text);
    }

    /// <summary>
    /// The text sits inside the field with margins of 10 and 5, so it spans x from 110 to 390.
    /// Tests use these numbers for their clicks, so a change here must be carried over to them. The
    /// frame at the end lets the field take up its text component before a test begins.
    /// </summary>
    private static (InputField Field, Text Text) Field(UIFixture ui)
    {
        var obj = ui.Place("Input", 100f, 100f, 300f, 40f);
        obj.AddComponent<Image>();
        var text = ui.Place("Text", 10f, 5f, 280f, 30f, obj).AddComponent<Text>();
        text.FontSize = 20;
        text.Alignment = TextAnchor.MiddleLeft;
        var field = obj.AddComponent<InputField>();
        field.TextComponent = text;
        ui.Frame();
        return (field, text);
    }

    // Literal text is typed; {Name} taps the key of that name; each piece takes one frame.
    private static void Play(UIFixture ui, string script)
    {
        var input = ui.Context.Input;
        var i = 0;
        while (i < script.Length)
        {
            if (script[i] == '{')
            {
                // A brace must be closed, since a missing one gives -1 and the slice below throws.
                // For the same reason a script cannot type a literal "{".
                var end = script.IndexOf('}', i);
                var name = script[(i + 1)..end];
                var modifier = name.StartsWith("Shift+", StringComparison.Ordinal) ? KeyCode.LeftShift
                    : name.StartsWith("Ctrl+", StringComparison.Ordinal) ? KeyCode.LeftControl
                    : KeyCode.None;
                if (modifier != KeyCode.None)
                {
                    input.SetKey(modifier, true);
                    // Cuts the prefix, so "Shift+LeftArrow" becomes "LeftArrow". Only one modifier
                    // is understood; the name left over must match a KeyCode member exactly or
                    // Enum.Parse throws.
                    name = name[(name.IndexOf('+') + 1)..];
                }

                input.TapKey(Enum.Parse<KeyCode>(name));
                // The modifier is let go before the frame runs, so the Shift and Ctrl scripts rely
                // on the input still applying it to the key tapped in between.
                input.SetKey(modifier, false);
                i = end + 1;
            }
            else
            {
                // A run of text reaches to the next brace or the end of the script and is sent
                // whole, so "abc" counts as one change and not three.
                var end = script.IndexOf('{', i);
                end = end < 0 ? script.Length : end;
                input.AddTypedText(script.AsSpan(i, end - i));
                i = end;
            }

            ui.Frame();
        }
    }

    /// <summary>
    /// The world position's x and y serve directly as pointer coordinates, so this holds only while
    /// the canvas maps one world unit to one pixel.
    /// </summary>
    private static Vector2 Screen(TextGraphic text, Vector2 local)
    {
        var world = text.RectTransform.TransformPoint(new Vector3(local, 0f));
        return new Vector2(world.X, world.Y);
    }
}
