/*
 * Keeps an editable string with a caret, a selection anchor and a window of visible characters,
 * and mirrors that window into a text component. Pointer and keyboard handlers change the string
 * or the caret through Insert, Remove and MoveCaret, which end in Refresh; Refresh calls Show to
 * choose the window and then PlaceCaret to position the marks, in that order because the marks
 * depend on the shown text. Edits from the keyboard only set a flag, which ReportChange turns into
 * one OnValueChanged per update, whereas setting Text raises it at once. Positions are UTF-16
 * indices into the full text, kept off the middle of surrogate pairs by the boundary helpers.
 */
using System.Numerics;
using System.Text;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;
using Waystone.Engine.UI.Typography;

namespace Waystone.Engine.UI.Widgets;

/// <summary>
/// A single-line text box. A press focuses it and places the caret, a drag (or Shift with a press or the arrows,
/// Home and End) selects, a double press selects a word; typed characters replace the selection or go in at the
/// caret (filtered by the content type, up to the character limit); Backspace and Delete remove; Ctrl+A selects
/// all, Ctrl+C and Ctrl+X copy and cut, Ctrl+V (or Shift+Insert) pastes through the context's clipboard. Return
/// submits; Escape cancels the edit, bringing back the text it started with. A text wider than the box scrolls
/// sideways so the caret stays in view: the text component shows only the part that fits.
/// <see cref="OnValueChanged"/> reports every change of the text, <see cref="OnSubmit"/> the Return key,
/// <see cref="OnEndEdit"/> the end of the edit. The caret is a thin image that blinks.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler
{
    public const char PasswordMask = '*';
    /// <summary>
    /// Blink cycles per unit of unscaled time: at 0.85 a cycle takes about 1.18, with the caret
    /// shown for the first half.
    /// </summary>
    public const float DefaultCaretBlinkRate = 0.85f;
    public const float CaretWidth = 2f;

    [SerializeField] private Text? textComponent;
    [SerializeField] private Graphic? placeholder;
    [SerializeField] private string text = string.Empty;
    [SerializeField] private int characterLimit;
    [SerializeField] private InputContentType contentType = InputContentType.Standard;
    [SerializeField] private float caretBlinkRate = DefaultCaretBlinkRate;
    [SerializeField] private Color caretColor = new(0.2f, 0.2f, 0.2f);
    [SerializeField] private Color selectionColor = new(0.66f, 0.81f, 1f, 0.45f);
    [SerializeField] private bool readOnly;

    /// <summary>
    /// Reused to build the string handed to the text component.
    /// </summary>
    private readonly StringBuilder _edit = new();
    /// <summary>
    /// Both marks are children of the text component, made and replaced together by EnsureMarks.
    /// </summary>
    private Image? _caret;
    private Image? _selection;
    /// <summary>
    /// Reset by each Refresh, so the caret is in its shown phase right after an edit or a move.
    /// </summary>
    private float _blinkStart;
    private int _caretPosition;
    /// <summary>
    /// The end of the selection that stays put while the caret moves; equal to the caret when
    /// nothing is selected.
    /// </summary>
    private int _anchorPosition;
    /// <summary>
    /// Start and exclusive end of the part of the text on show, set by UpdateWindow.
    /// </summary>
    private int _drawStart;
    private int _drawEnd;
    /// <summary>
    /// What Escape restores. Taken when focus begins, and kept in step with text set from code
    /// while unfocused.
    /// </summary>
    private string _textAtFocus = string.Empty;
    /// <summary>
    /// The text listeners last heard of, or the text at focus; Escape compares against it to decide
    /// whether there is a change to report.
    /// </summary>
    private string _reportedText = string.Empty;
    private bool _changedThisUpdate;
    /// <summary>
    /// Width the window was last computed for. NaN differs from every number, so the first
    /// comparison cannot pass for unchanged.
    /// </summary>
    private float _shownWidth = float.NaN;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnSubmit { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            BindText();
            PlaceCaret();
        }
    }

    public Graphic? Placeholder
    {
        get => placeholder;
        set
        {
            placeholder = value;
            Show();
        }
    }

    /// <summary>
    /// Null becomes empty. The value is cut to the character limit but not filtered by content
    /// type, and read-only does not block it.
    /// </summary>
    public string Text
    {
        get => text;
        set => SetText(value ?? string.Empty, sendCallback: true);
    }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        // Negative values mean no limit. Text already present stays as it is; the limit applies to
        // the next edit or assignment, counted in UTF-16 units.
        set => characterLimit = Math.Max(0, value);
    }

    /// <summary>
    /// Shows the text again, masked or plain, without filtering what it already holds.
    /// </summary>
    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            contentType = value;
            Show();
        }
    }

    /// <summary>
    /// Blocks typing, pasting and deleting, while selecting, copying and setting Text still work.
    /// </summary>
    public bool ReadOnly
    {
        get => readOnly;
        set => readOnly = value;
    }

    public float CaretBlinkRate
    {
        get => caretBlinkRate;
        set => caretBlinkRate = MathF.Max(0f, value);
    }

    public bool IsFocused { get; private set; }

    /// <summary>The caret's place in <see cref="Text"/>, 0 to its length; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => _caretPosition;
        set => MoveCaret(value, extend: false);
    }

    /// <summary>Where the selection starts and ends in <see cref="Text"/>; equal when nothing is selected.</summary>
    public int SelectionStart => Math.Min(_anchorPosition, _caretPosition);

    public int SelectionEnd => Math.Max(_anchorPosition, _caretPosition);

    /// <summary>
    /// Slicing relies on both ends lying within the text, which is why SetText clamps them after a
    /// shorter value arrives.
    /// </summary>
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>The first character of <see cref="Text"/> the text component shows (the sideways scroll).</summary>
    public int DrawStart => _drawStart;

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, sendCallback: false);

    /// <summary>Focuses the field as a click would, caret at the end.</summary>
    public void ActivateInputField()
    {
        Select();
        // Also covers a field that was selected but not being edited. If selecting has already
        // focused it, this only puts the caret at the end again.
        Focus(text.Length);
    }

    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }

        // Cleared before anything else, so a nested call returns early and OnEndEdit is raised
        // once per edit. Show also needs it cleared to scroll back to the start.
        IsFocused = false;
        _anchorPosition = _caretPosition;
        _drawStart = 0;
        Show();
        PlaceCaret();
        OnEndEdit.Invoke(text);
    }

    public void SelectAll()
    {
        _anchorPosition = 0;
        _caretPosition = text.Length;
        Refresh(changed: false);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != MouseButton.Left || !IsInteractable())
        {
            return;
        }

        var index = HitIndex(eventData.Position, eventData.PressEventCamera);
        if (!IsFocused)
        {
            Focus(index);
        }

        // Without Shift the anchor follows the caret and the selection clears. Directly after
        // Focus(index) the two coincide, so Shift has nothing to extend over.
        MoveCaret(index, extend: (Context.Input.Modifiers & KeyModifiers.Shift) != 0);
    }

    /// <summary>A second click in quick succession selects the word under it.</summary>
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && eventData.ClickCount == 2 && IsFocused)
        {
            // Uses the place where the button went down, so a small movement before release does
            // not change the word.
            SelectWord(HitIndex(eventData.PressPosition, eventData.PressEventCamera));
        }
    }

    /// <summary>
    /// Selecting should follow the pointer from the first movement, not after a minimum distance.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <summary>
    /// Nothing to prepare: the press has already set the anchor, and OnDrag moves only the caret.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == MouseButton.Left && IsFocused)
        {
            MoveCaret(HitIndex(eventData.Position, eventData.PressEventCamera), extend: true);
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (!IsFocused)
        {
            Focus(text.Length);
        }
    }

    /// <summary>
    /// Losing the selection ends the edit, which is how Return and Escape finish too once they
    /// clear the event system's selection.
    /// </summary>
    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    /// <summary>Handles the keyboard events the event system hands over, in their order.</summary>
    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused)
        {
            return;
        }

        var input = Context.Input;
        _changedThisUpdate = false;
        Span<char> typed = stackalloc char[2];
        foreach (var e in input.CurrentEvents)
        {
            // Return, Escape or a listener can end the edit in mid-loop; the remaining events are
            // then not applied to the field.
            if (!IsFocused)
            {
                break;
            }

            if (e.Kind == InputEventKind.Text)
            {
                // Two chars hold any rune. The Rune constructor throws on a surrogate or
                // out-of-range codepoint, so text events must carry valid scalar values.
                var length = new Rune(e.Codepoint).EncodeToUtf16(typed);
                Insert(typed[..length]);
            }
            else if (e.Kind == InputEventKind.KeyDown)
            {
                HandleKey(e, eventData, input);
            }
        }

        // Several characters typed in one update give a single OnValueChanged with the final text.
        ReportChange();
        eventData.Use();
    }

    protected override bool SelectOnPress => true;

    protected override void Awake()
    {
        base.Awake();
        BindText();
    }

    protected override void Update()
    {
        base.Update();
        if (!EngineObject.IsAlive(_caret))
        {
            return;
        }

        // The shown window depends on the text's width, which a layout may change after the edit.
        if (IsFocused && EngineObject.IsAlive(textComponent) && textComponent.RectTransform.Rect.Width != _shownWidth)
        {
            Refresh(changed: false);
        }

        // Elapsed time is scaled so that one cycle spans 2 and the first half is on: at rate 0.5,
        // an elapsed 0.5 gives 0.5 (shown) and 1.5 gives 1.5 (hidden). Rate 0 keeps the caret
        // steady.
        var blinkOn = caretBlinkRate <= 0f || ((Context.Time.UnscaledTime - _blinkStart) * caretBlinkRate * 2f % 2f) < 1f;
        // The caret is switched on here alone; PlaceCaret only positions it. It stays hidden while
        // a range is selected.
        _caret.SceneObject.SetActive(IsFocused && SelectionStart == SelectionEnd && blinkOn);
    }

    protected override void OnDisable()
    {
        // Ends the edit first, so a field disabled while focused still raises OnEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>
    /// The order of the guarded cases matters: Insert with both Control and Shift copies, because
    /// that case comes before the paste.
    /// </summary>
    private void HandleKey(in InputEvent e, BaseEventData eventData, InputState input)
    {
        var shift = e.Shift;
        switch (e.Key)
        {
            case KeyCode.Backspace:
                // DeleteSelection returns false both when nothing is selected and when the field
                // is read-only, hence the separate read-only test before removing a character.
                if (!DeleteSelection() && _caretPosition > 0 && !readOnly)
                {
                    var start = PreviousBoundary(_caretPosition);
                    Remove(start, _caretPosition - start);
                }

                break;
            case KeyCode.Delete:
                if (!DeleteSelection() && _caretPosition < text.Length && !readOnly)
                {
                    Remove(_caretPosition, NextBoundary(_caretPosition) - _caretPosition);
                }

                break;
            case KeyCode.LeftArrow:
                // With a selection, a plain arrow collapses it instead of stepping: for 2 to 5,
                // Left goes to 2 and Right to 5. With Shift the caret steps and the anchor stays.
                MoveCaret(!shift && SelectionStart != SelectionEnd ? SelectionStart : PreviousBoundary(_caretPosition), shift);
                break;
            case KeyCode.RightArrow:
                MoveCaret(!shift && SelectionStart != SelectionEnd ? SelectionEnd : NextBoundary(_caretPosition), shift);
                break;
            case KeyCode.Home:
                MoveCaret(0, shift);
                break;
            case KeyCode.End:
                MoveCaret(text.Length, shift);
                break;
            case KeyCode.A when e.Control:
                SelectAll();
                break;
            case KeyCode.C when e.Control:
            case KeyCode.Insert when e.Control:
                Copy();
                break;
            case KeyCode.X when e.Control:
                // A password is not copied, so it is not deleted either. In a read-only field a
                // cut amounts to a copy.
                if (Copy())
                {
                    DeleteSelection();
                }

                break;
            case KeyCode.V when e.Control:
            case KeyCode.Insert when shift:
                Paste();
                break;
            case KeyCode.Return or KeyCode.KeypadEnter:
                // Reported before submitting, so listeners to OnValueChanged have the final text
                // by the time OnSubmit runs.
                ReportChange();
                input.UseKeyDown(e.Key);
                OnSubmit.Invoke(text);
                eventData.EventSystem.SetSelected(null);
                break;
            case KeyCode.Escape:
                // Cancelling brings back what the edit started with; the key is the field's, not the game's.
                input.UseKeyDown(KeyCode.Escape);
                SetText(_textAtFocus, sendCallback: false);
                // Compares with what listeners know, not with the edit. Starting from "ab", typing
                // "c" and pressing Escape in the same update reports nothing; if "abc" was
                // reported in an earlier update, "ab" is reported now.
                _changedThisUpdate = text != _reportedText;
                ReportChange();
                eventData.EventSystem.SetSelected(null);
                break;
        }
    }

    private void ReportChange()
    {
        if (_changedThisUpdate)
        {
            // Flag and reported text are settled before the call, so a listener that re-enters
            // does not cause the same change to be reported twice.
            _changedThisUpdate = false;
            _reportedText = text;
            OnValueChanged.Invoke(text);
        }
    }

    private bool Copy()
    {
        if (SelectionStart == SelectionEnd || contentType == InputContentType.Password)
        {
            return false;
        }

        Context.Clipboard.SetText(SelectedText);
        return true;
    }

    // A pasted line break becomes a space: the field holds one line.
    private void Paste()
    {
        if (readOnly)
        {
            return;
        }

        var pasted = Context.Clipboard.GetText();
        if (pasted.Length == 0)
        {
            return;
        }

        // A run of breaks yields one space, and breaks at the start yield none: "\r\na\r\n\r\nb\n"
        // becomes "a b" once the end is trimmed.
        var line = new StringBuilder(pasted.Length);
        var lastWasBreak = false;
        foreach (var c in pasted)
        {
            if (c is '\r' or '\n')
            {
                if (!lastWasBreak && line.Length > 0)
                {
                    line.Append(' ');
                }

                lastWasBreak = true;
                continue;
            }

            lastWasBreak = false;
            line.Append(c);
        }

        Insert(line.ToString().TrimEnd());
    }

    // Inserts what the content type accepts, rune by rune, replacing the selection; stops at the character limit.
    private void Insert(ReadOnlySpan<char> typed)
    {
        if (readOnly || typed.IsEmpty)
        {
            return;
        }

        var accepted = new StringBuilder();
        // The selected characters are about to go, so they do not count towards the limit: with
        // limit 5, "abcd" and "bc" selected, three more characters fit.
        var removed = SelectionEnd - SelectionStart;
        var before = text[..SelectionStart];
        Span<char> buffer = stackalloc char[2];
        // Runes that are refused are skipped and the rest still tried, so pasting "1a2" into an
        // integer field gives "12". An unpaired surrogate comes out of the enumeration as the
        // replacement character.
        foreach (var rune in typed.EnumerateRunes())
        {
            if (rune.Value < ' ')
            {
                continue;
            }

            var length = rune.EncodeToUtf16(buffer);
            if (Accepts(buffer[..length], text.Length - removed + accepted.Length, before.Length + accepted.Length, before + accepted))
            {
                accepted.Append(buffer[..length]);
            }
        }

        // When nothing is accepted the selection stays, so a refused key does not delete it.
        if (accepted.Length == 0)
        {
            return;
        }

        var start = SelectionStart;
        text = text.Remove(start, removed).Insert(start, accepted.ToString());
        _caretPosition = _anchorPosition = start + accepted.Length;
        Refresh(changed: true);
    }

    private bool DeleteSelection()
    {
        if (SelectionStart == SelectionEnd || readOnly)
        {
            return false;
        }

        var start = SelectionStart;
        Remove(start, SelectionEnd - start);
        return true;
    }

    /// <summary>
    /// Callers pass a range that starts and ends between whole characters. The caret collapses to
    /// the start, which suits Backspace, Delete and a removed selection alike.
    /// </summary>
    private void Remove(int start, int count)
    {
        text = text.Remove(start, count);
        _caretPosition = _anchorPosition = start;
        Refresh(changed: true);
    }

    private void MoveCaret(int position, bool extend)
    {
        _caretPosition = Math.Clamp(position, 0, text.Length);
        // An index inside a surrogate pair moves back to the start of the pair, so a later edit
        // cannot split it.
        if (_caretPosition < text.Length && char.IsLowSurrogate(text[_caretPosition]) && _caretPosition > 0)
        {
            _caretPosition--;
        }

        if (!extend)
        {
            _anchorPosition = _caretPosition;
        }

        Refresh(changed: false);
    }

    // Letters and digits (or any run of non-blanks) around index.
    private void SelectWord(int index)
    {
        // Masked text shows no word bounds, so all of it is selected.
        if (contentType == InputContentType.Password)
        {
            SelectAll();
            return;
        }

        // In "foo bar-baz", index 5 grows to 4 and 11, hyphen included. Index 3, the space, takes
        // the word before it; between two blanks the selection is empty.
        var start = Math.Clamp(index, 0, text.Length);
        var end = start;
        while (start > 0 && !char.IsWhiteSpace(text[start - 1]))
        {
            start--;
        }

        while (end < text.Length && !char.IsWhiteSpace(text[end]))
        {
            end++;
        }

        _anchorPosition = start;
        _caretPosition = end;
        Refresh(changed: false);
    }

    /// <summary>
    /// Steps over a surrogate pair as one: with a pair at 0 and 1, position 2 goes back to 0.
    /// Position 0 stays 0.
    /// </summary>
    private int PreviousBoundary(int position) =>
        position >= 2 && char.IsSurrogatePair(text[position - 2], text[position - 1]) ? position - 2 : Math.Max(0, position - 1);

    /// <summary>
    /// The mirror of PreviousBoundary: from the start of a pair it moves on by two, and it stops at
    /// the text's length.
    /// </summary>
    private int NextBoundary(int position) =>
        position + 1 < text.Length && char.IsSurrogatePair(text[position], text[position + 1]) ? position + 2 : Math.Min(text.Length, position + 1);

    private void Focus(int caret)
    {
        if (!IsInteractable())
        {
            return;
        }

        // Recorded only when the edit begins; a repeated Focus must not replace the text Escape
        // returns to.
        if (!IsFocused)
        {
            _textAtFocus = text;
            _reportedText = text;
        }

        // Set before Refresh, because UpdateWindow scrolls to the caret only while focused.
        IsFocused = true;
        _caretPosition = _anchorPosition = Math.Clamp(caret, 0, text.Length);
        Refresh(changed: false);
    }

    /// <summary>
    /// The shared last step of edits and caret moves. The flag is combined with |= so that moving
    /// the caret does not forget an edit made earlier in the same update.
    /// </summary>
    private void Refresh(bool changed)
    {
        _changedThisUpdate |= changed;
        _blinkStart = Context.Time.UnscaledTime;
        Show();
        PlaceCaret();
    }

    // The shown text is plain, on one line, with a caret and a selection of its own.
    private void BindText()
    {
        if (EngineObject.IsAlive(textComponent))
        {
            // With tags off, a typed "<" shows as itself and shown characters keep matching the
            // source. Overflow keeps the component from wrapping, since UpdateWindow decides what
            // fits.
            textComponent.SupportRichText = false;
            textComponent.HorizontalOverflow = HorizontalWrapMode.Overflow;
        }

        EnsureMarks();
        Show();
    }

    // The caret and the selection live under the text they mark; a field given its text in code (after waking) gets them too.
    private void EnsureMarks()
    {
        if (EngineObject.IsAlive(_caret))
        {
            // Marks already under the current text are kept, so binding the same component again
            // creates no duplicates.
            if (EngineObject.IsAlive(textComponent) && ReferenceEquals(_caret.Transform.Parent, textComponent.Transform))
            {
                return;
            }

            EngineObject.Destroy(_caret.SceneObject);
            _caret = null;
            if (EngineObject.IsAlive(_selection))
            {
                EngineObject.Destroy(_selection.SceneObject);
            }

            _selection = null;
        }

        if (!EngineObject.IsAlive(textComponent))
        {
            return;
        }

        _selection = CreateMark("Selection", selectionColor);
        _caret = CreateMark("Caret", caretColor);
    }

    private Image CreateMark(string name, Color color)
    {
        var mark = textComponent!.SceneObject.CreateChild(name);
        var rect = (RectTransform)mark.Transform;
        // With the pivot at the lower left corner, the position set by Place is that corner and
        // the size extends right and up.
        rect.Pivot = Vector2.Zero;
        var image = mark.AddComponent<Image>();
        image.Color = color;
        // Otherwise the mark would be a pointer target in front of the text being clicked.
        image.RaycastTarget = false;
        mark.SetActive(false);
        return image;
    }

    /// <summary>
    /// Here length is the text's length without the selection but with what was accepted so far,
    /// position is where the character would land, and before is everything ahead of it.
    /// </summary>
    private bool Accepts(ReadOnlySpan<char> typed, int length, int position, string before)
    {
        if (characterLimit > 0 && length + typed.Length > characterLimit)
        {
            return false;
        }

        // A surrogate pair can be neither an ASCII digit nor an ASCII letter, so the restricted
        // types refuse it.
        if (typed.Length == 2)
        {
            return contentType is InputContentType.Standard or InputContentType.Password;
        }

        var c = typed[0];
        // The text as it would stand without the new character. A second "." in "3.5" is refused
        // unless the selection covers the first, and "-" is taken only at the front of a number
        // that has none.
        var full = before + text[SelectionEnd..];
        return contentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !full.StartsWith('-')),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && position == 0 && !full.StartsWith('-')) || (c == '.' && !full.Contains('.')),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => !char.IsControl(c),
        };
    }

    private void SetText(string value, bool sendCallback)
    {
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            // Never cut between the halves of a surrogate pair.
            var keep = char.IsLowSurrogate(value[characterLimit]) && char.IsHighSurrogate(value[characterLimit - 1]) ? characterLimit - 1 : characterLimit;
            // With limit 3 and "ab" followed by a surrogate pair, a cut at 3 would split the pair,
            // so 2 characters are kept.
            value = value[..keep];
        }

        // Compared after the cut, so a value that differs only beyond the limit raises no event.
        if (value == text)
        {
            return;
        }

        text = value;
        _caretPosition = Math.Min(_caretPosition, text.Length);
        _anchorPosition = Math.Min(_anchorPosition, text.Length);
        // During an edit the starting text is left alone, so Escape still returns to it after code
        // has set Text.
        if (!IsFocused)
        {
            _textAtFocus = text;
        }

        Show();
        PlaceCaret();
        if (sendCallback)
        {
            _reportedText = text;
            OnValueChanged.Invoke(text);
        }
    }

    private void Show()
    {
        if (EngineObject.IsAlive(textComponent))
        {
            // Must come first, as the copied range depends on the window it computes.
            UpdateWindow();
            _edit.Clear();
            if (contentType == InputContentType.Password)
            {
                // One mask per rune, the same unit in which HitIndex and PlaceCaret count.
                _edit.Append(PasswordMask, CountRunes(_drawStart, _drawEnd));
            }
            else
            {
                _edit.Append(text, _drawStart, _drawEnd - _drawStart);
            }

            textComponent.Text = _edit.ToString();
        }

        if (EngineObject.IsAlive(placeholder))
        {
            placeholder.Enabled = text.Length == 0;
        }
    }

    // Which part of the text fits the text component's width with the caret in it: the window moves only as far
    // as the caret needs, and fills back from the end when text at the end goes away.
    private void UpdateWindow()
    {
        var shown = textComponent!;
        var font = shown.ActiveFont;
        var width = shown.RectTransform.Rect.Width;
        _shownWidth = width;
        // With no font or width nothing can be measured yet, so the whole text is shown. Update
        // computes the window again when the width changes during an edit.
        if (font is null || width <= 0f)
        {
            _drawStart = 0;
            _drawEnd = text.Length;
            return;
        }

        _drawStart = Math.Clamp(_drawStart, 0, text.Length);
        if (_drawStart > 0 && _drawStart < text.Length && char.IsLowSurrogate(text[_drawStart]))
        {
            _drawStart--;
        }

        if (!IsFocused)
        {
            _drawStart = 0;
        }

        // The caret has moved left of the window, so the window now starts at it.
        if (_caretPosition < _drawStart)
        {
            _drawStart = _caretPosition;
        }

        var end = FitForward(_drawStart, width, font, shown.FontSize);
        // The caret lies beyond what fits, so the window ends at it. With advances of 10 and a
        // width of 50, a caret at the end of 8 characters gives the window 3 to 8.
        if (IsFocused && _caretPosition > end)
        {
            end = _caretPosition;
            _drawStart = FitBackward(end, width, font, shown.FontSize);
        }
        else if (end == text.Length && _drawStart > 0)
        {
            // Removing text at the end leaves room, which is filled from the left: cutting those 8
            // characters to 6 moves the window from 3 to 1, so five show again.
            _drawStart = Math.Min(_drawStart, FitBackward(end, width, font, shown.FontSize));
        }

        _drawEnd = end;
    }

    /// <summary>
    /// Returns the exclusive end of the run that fits from start. It takes at least one character
    /// even if that is wider than the box, so the window is not empty while text remains.
    /// </summary>
    private int FitForward(int start, float width, Assets.Font font, int size)
    {
        var used = 0f;
        var i = start;
        while (i < text.Length)
        {
            var next = NextBoundary(i);
            used += Advance(i, font, size);
            if (used > width && i > start)
            {
                return i;
            }

            i = next;
        }

        return text.Length;
    }

    /// <summary>
    /// The same measure taken leftwards: the smallest start from which the text up to end fits,
    /// again with at least one character.
    /// </summary>
    private int FitBackward(int end, float width, Assets.Font font, int size)
    {
        var used = 0f;
        var i = end;
        while (i > 0)
        {
            var previous = PreviousBoundary(i);
            used += Advance(previous, font, size);
            if (used > width && i < end)
            {
                return i;
            }

            i = previous;
        }

        return 0;
    }

    private float Advance(int index, Assets.Font font, int size)
    {
        if (contentType == InputContentType.Password)
        {
            return font.GetAdvance(PasswordMask, size);
        }

        // Measures as TextLayout does, including a tab as four spaces, so the window agrees with
        // the drawn text.
        var codepoint = char.IsSurrogatePair(text, index) ? char.ConvertToUtf32(text, index) : text[index];
        return TextLayout.CharacterAdvance(codepoint, size, font);
    }

    private int CountRunes(int start, int end)
    {
        var count = 0;
        for (var i = start; i < end; i = NextBoundary(i))
        {
            count++;
        }

        return count;
    }

    // The index in Text under a screen point: before the character whose left half was hit, after one whose right
    // half was hit; past either end of the shown part, one character beyond it, so a drag there scrolls.
    private int HitIndex(Vector2 screenPoint, Camera? camera)
    {
        if (!EngineObject.IsAlive(textComponent))
        {
            return text.Length;
        }

        var shown = textComponent.TextInfo;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.RectTransform, screenPoint, camera, out var local);
        var characters = shown.Characters;
        if (characters.Length == 0)
        {
            return _drawStart;
        }

        // Left of the first shown character the index is one before the window; as a caret
        // position it then pulls the window left by one.
        if (local.X < characters[0].BottomLeft.X)
        {
            return _drawStart > 0 ? PreviousBoundary(_drawStart) : 0;
        }

        for (var i = 0; i < characters.Length; i++)
        {
            var c = characters[i];
            if (local.X < c.TopRight.X)
            {
                // For a character from 20 to 30 the middle is 25: a hit at 24 gives the index
                // before it, a hit at 26 the one after.
                var index = local.X > (c.BottomLeft.X + c.TopRight.X) * 0.5f ? ShownToSource(i + 1) : ShownToSource(i);
                return Math.Min(index, text.Length);
            }
        }

        // With window 1 to 6 of 9 equal characters, a drag past the right edge returns 7 and the
        // window becomes 2 to 7. Empty space inside the box gives the window's end.
        return _drawEnd < text.Length && local.X > textComponent.RectTransform.Rect.XMax ? NextBoundary(_drawEnd) : _drawEnd;
    }

    // Shown characters map to the source by rune (a password shows one mask per rune).
    private int ShownToSource(int shownIndex)
    {
        var source = _drawStart;
        for (var k = 0; k < shownIndex && source < text.Length; k++)
        {
            source = NextBoundary(source);
        }

        return source;
    }

    /// <summary>
    /// The inverse of ShownToSource within the window: the number of runes between the window's
    /// start and source.
    /// </summary>
    private int SourceToShown(int source)
    {
        var shown = 0;
        for (var i = _drawStart; i < source && i < _drawEnd; i = NextBoundary(i))
        {
            shown++;
        }

        return shown;
    }

    private void PlaceCaret()
    {
        if (!EngineObject.IsAlive(_caret) || !EngineObject.IsAlive(textComponent))
        {
            return;
        }

        var info = textComponent.TextInfo;
        // Clamped because an unfocused field shows its start, which need not contain the caret.
        var caretShown = FindShownIndex(info.Characters, SourceToShown(Math.Clamp(_caretPosition, _drawStart, _drawEnd)));
        var position = textComponent.GetCaretPosition(caretShown, out var height);
        var pivot = textComponent.RectTransform.Pivot;
        Place(_caret.RectTransform, pivot, position, new Vector2(CaretWidth, height));

        if (!EngineObject.IsAlive(_selection))
        {
            return;
        }

        // Only the part of the selection inside the window is marked; if none of it is, the mark
        // is hidden.
        var from = Math.Clamp(SelectionStart, _drawStart, _drawEnd);
        var to = Math.Clamp(SelectionEnd, _drawStart, _drawEnd);
        if (!IsFocused || from >= to)
        {
            _selection.SceneObject.SetActive(false);
            return;
        }

        var left = textComponent.GetCaretPosition(FindShownIndex(info.Characters, SourceToShown(from)), out var selectionHeight);
        var right = textComponent.GetCaretPosition(FindShownIndex(info.Characters, SourceToShown(to)), out _);
        // At least 1 wide, so a selection over characters with no advance can still be seen.
        Place(_selection.RectTransform, pivot, left, new Vector2(MathF.Max(right.X - left.X, 1f), selectionHeight));
        _selection.SceneObject.SetActive(true);
    }

    private static void Place(RectTransform rect, Vector2 pivot, Vector2 position, Vector2 size)
    {
        // Putting both anchors on the text's pivot makes the anchored position an offset from that
        // pivot, and the size delta the mark's actual size.
        rect.AnchorMin = pivot;
        rect.AnchorMax = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    // The caret indexes the shown text by rune; the shown characters carry their index in the shown string.
    private int FindShownIndex(ReadOnlySpan<CharacterInfo> characters, int shownRune)
    {
        // Turns the rune count into an offset in the shown string, then finds the character there.
        // For "a", a surrogate pair and "b", rune 2 is at offset 3, which is the third character.
        // Masks take one unit each.
        var target = 0;
        for (var k = 0; k < shownRune; k++)
        {
            var shownText = textComponent!.Text;
            target += contentType != InputContentType.Password && target < shownText.Length && char.IsHighSurrogate(shownText[target]) ? 2 : 1;
        }

        for (var i = 0; i < characters.Length; i++)
        {
            if (characters[i].Index >= target)
            {
                return i;
            }
        }

        // No character at or after the offset: the position after the last one, where a caret at
        // the end belongs.
        return characters.Length;
    }
}
