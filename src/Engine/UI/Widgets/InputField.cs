/*
 * Edits one line of text held as a plain string with a caret index, and mirrors both into a text
 * component and a thin caret image. Focus starts an edit, OnUpdateSelected applies a frame's input
 * to the string and caret, and DeactivateInputField ends the edit and reports it. After a change,
 * Show must run before PlaceCaret, because the caret is measured from the shown text. Lengths,
 * limits and caret positions count UTF-16 units, so a character outside the basic plane counts as
 * two.
 */
using System.Numerics;
using System.Text;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Events;

namespace Waystone.Engine.UI.Widgets;

/// <summary>
/// A single-line text box: a click focuses it and places the caret, typed characters go in at the caret
/// (filtered by the content type, up to the character limit), Backspace, Delete, arrows, Home and End edit,
/// Return submits. <see cref="OnValueChanged"/> reports every change of the text, <see cref="OnSubmit"/> the
/// Return key, <see cref="OnEndEdit"/> the loss of focus. The caret is a thin image that blinks.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler
{
    public const char PasswordMask = '*';
    /// <summary>
    /// Blinks per second: at 0.85 a full cycle takes about 1.18 seconds, half of it visible.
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
    [SerializeField] private bool readOnly;

    /// <summary>
    /// Reused by Show to build the password mask.
    /// </summary>
    private readonly StringBuilder _edit = new();
    private Image? _caret;
    /// <summary>
    /// Unscaled time of the last caret action. Resetting it restarts the blink in its visible half,
    /// so the caret does not vanish while typing or moving.
    /// </summary>
    private float _blinkStart;
    /// <summary>
    /// A gap between characters of the source text, from 0 to text.Length, not an index into the
    /// shown characters. Code that shortens text must bring it back into range.
    /// </summary>
    private int _caretPosition;

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnSubmit { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            // BindText may replace the caret object, so the caret is placed only afterwards.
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

    public string Text
    {
        get => text;
        // Text set from code is cut to the character limit but not filtered by content type, so
        // "abc" stays in an integer field.
        set => SetText(value ?? string.Empty, sendCallback: true);
    }

    /// <summary>0 for no limit.</summary>
    public int CharacterLimit
    {
        get => characterLimit;
        // A negative limit becomes 0, meaning none. Text already longer than a new limit is left
        // alone until it is next set.
        set => characterLimit = Math.Max(0, value);
    }

    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            // Changes how the text is shown and what can be typed next; the text already there is
            // not filtered again.
            contentType = value;
            Show();
        }
    }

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

    /// <summary>The caret's place in <see cref="Text"/>, 0 to its length.</summary>
    public int CaretPosition
    {
        get => _caretPosition;
        set
        {
            _caretPosition = Math.Clamp(value, 0, text.Length);
            _blinkStart = Context.Time.UnscaledTime;
            PlaceCaret();
        }
    }

    public void SetTextWithoutNotify(string value) => SetText(value ?? string.Empty, sendCallback: false);

    /// <summary>Focuses the field as a click would, caret at the end.</summary>
    public void ActivateInputField()
    {
        Select();
        // Repeats what OnSelect does for a field without focus, and also moves the caret to the
        // end of one that already has it.
        Focus(text.Length);
    }

    public void DeactivateInputField()
    {
        // Both deselection and disabling lead here; the guard keeps OnEndEdit to one call per
        // focus.
        if (!IsFocused)
        {
            return;
        }

        // Cleared before the event, so a listener that deselects or disables the field stops at
        // the guard above.
        IsFocused = false;
        PlaceCaret();
        Show();
        OnEndEdit.Invoke(text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != MouseButton.Left || !IsInteractable())
        {
            return;
        }

        // The end of the text is the fallback when no character is hit, when the text is masked,
        // or when the component shows text of another length.
        var index = text.Length;
        if (EngineObject.IsAlive(textComponent) && contentType != InputContentType.Password && textComponent.Text.Length == text.Length)
        {
            var hit = textComponent.FindIntersectingCharacter(eventData.Position, eventData.PressEventCamera, visibleOnly: false);
            if (hit >= 0)
            {
                var c = textComponent.TextInfo.Characters[hit];
                RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.RectTransform, eventData.Position, eventData.PressEventCamera, out var local);
                // The nearer side of the character wins: for one spanning 10 to 20 the middle is
                // 15, so a click at 17 puts the caret after it and one at 12 before it.
                index = local.X > (c.BottomLeft.X + c.TopRight.X) * 0.5f ? c.Index + 1 : c.Index;
            }
        }

        Focus(index);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        // A field that already has focus keeps its caret, so selecting it again does not undo the
        // place set by a click.
        if (!IsFocused)
        {
            Focus(text.Length);
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        // A read-only field can have focus but handles no key here, Return and Escape included.
        if (!IsFocused || readOnly)
        {
            return;
        }

        var input = Context.Input;
        var changed = false;
        // Allocated once outside the loop, since stack memory from stackalloc is freed only when
        // the method returns.
        Span<char> typed = stackalloc char[2];
        for (var i = 0; i < input.InputLength; i++)
        {
            var c = input.InputChar(i);
            // Line breaks never enter the text; Return is handled as a key further down.
            if (c == '\n' || c == '\r')
            {
                continue;
            }

            // A character outside the basic plane comes as two halves that go in (or stay out) together.
            typed[0] = c;
            var length = 1;
            if (char.IsHighSurrogate(c) && i + 1 < input.InputLength && char.IsLowSurrogate(input.InputChar(i + 1)))
            {
                // Advancing i consumes the second half, so the loop does not meet it again as a
                // lone one.
                typed[1] = input.InputChar(++i);
                length = 2;
            }
            else if (char.IsSurrogate(c))
            {
                // A half without its partner is not a valid character and is dropped.
                continue;
            }

            // Checked against the text as edited so far, one character at a time: "1.2.3" arriving
            // in one frame in a decimal field becomes "1.23".
            if (Accepts(typed[..length]))
            {
                text = text.Insert(_caretPosition, new string(typed[..length]));
                _caretPosition += length;
                changed = true;
            }
        }

        if (input.GetKeyDown(KeyCode.Backspace) && _caretPosition > 0)
        {
            // Removes both halves of a surrogate pair, so one key press deletes one whole
            // character.
            var remove = _caretPosition >= 2 && char.IsSurrogatePair(text[_caretPosition - 2], text[_caretPosition - 1]) ? 2 : 1;
            text = text.Remove(_caretPosition - remove, remove);
            _caretPosition -= remove;
            changed = true;
        }

        if (input.GetKeyDown(KeyCode.Delete) && _caretPosition < text.Length)
        {
            var remove = _caretPosition + 1 < text.Length && char.IsSurrogatePair(text[_caretPosition], text[_caretPosition + 1]) ? 2 : 1;
            text = text.Remove(_caretPosition, remove);
            // The caret index stays: the following text moves up to it.
            changed = true;
        }

        var moved = false;
        if (input.GetKeyDown(KeyCode.LeftArrow) && _caretPosition > 0)
        {
            _caretPosition -= _caretPosition >= 2 && char.IsSurrogatePair(text[_caretPosition - 2], text[_caretPosition - 1]) ? 2 : 1;
            moved = true;
        }

        if (input.GetKeyDown(KeyCode.RightArrow) && _caretPosition < text.Length)
        {
            _caretPosition += _caretPosition + 1 < text.Length && char.IsSurrogatePair(text[_caretPosition], text[_caretPosition + 1]) ? 2 : 1;
            moved = true;
        }

        if (input.GetKeyDown(KeyCode.Home))
        {
            _caretPosition = 0;
            moved = true;
        }

        if (input.GetKeyDown(KeyCode.End))
        {
            _caretPosition = text.Length;
            moved = true;
        }

        // Edits of one frame are reported by a single event, after the display is up to date.
        if (changed)
        {
            Show();
            OnValueChanged.Invoke(text);
        }

        if (changed || moved)
        {
            _blinkStart = Context.Time.UnscaledTime;
            PlaceCaret();
        }

        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Submit listeners run before the selection is cleared; clearing it ends the edit
            // through OnDeselect. Escape takes the same way out without OnSubmit and keeps the
            // typed text.
            OnSubmit.Invoke(text);
            eventData.EventSystem.SetSelected(null);
        }
        else if (input.GetKeyDown(KeyCode.Escape))
        {
            eventData.EventSystem.SetSelected(null);
        }

        eventData.Use();
    }

    protected override bool SelectOnPress => true;

    protected override void Awake()
    {
        base.Awake();
        // A text component from a template was never passed through the property, so it gets its
        // caret and content here.
        BindText();
    }

    protected override void Update()
    {
        base.Update();
        if (!EngineObject.IsAlive(_caret))
        {
            return;
        }

        // The phase runs from 0 to 2 and the caret shows below 1. At rate 0.85, 0.5 seconds gives
        // 0.85 (visible), 0.7 gives 1.19 (hidden) and 1.2 gives 0.04 (visible again). Rate 0 keeps
        // it on.
        var visible = IsFocused && (caretBlinkRate <= 0f || ((Context.Time.UnscaledTime - _blinkStart) * caretBlinkRate * 2f % 2f) < 1f);
        _caret.SceneObject.SetActive(visible);
    }

    protected override void OnDisable()
    {
        // Disabling a focused field still reports OnEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    private void Focus(int caret)
    {
        if (!IsInteractable())
        {
            return;
        }

        IsFocused = true;
        _caretPosition = Math.Clamp(caret, 0, text.Length);
        _blinkStart = Context.Time.UnscaledTime;
        Show();
        PlaceCaret();
    }

    // The shown text is plain, with a caret of its own.
    private void BindText()
    {
        if (EngineObject.IsAlive(textComponent))
        {
            // With markup on, typed tags could be taken as formatting, and the shown characters
            // would no longer match the text the caret indexes.
            textComponent.SupportRichText = false;
        }

        EnsureCaret();
        Show();
    }

    // The caret lives under the text it marks; a field given its text in code (after waking) gets one too.
    private void EnsureCaret()
    {
        if (EngineObject.IsAlive(_caret))
        {
            // The caret is kept only while it is a child of the current text; after a change of
            // component it is destroyed and made anew.
            if (EngineObject.IsAlive(textComponent) && ReferenceEquals(_caret.Transform.Parent, textComponent.Transform))
            {
                return;
            }

            EngineObject.Destroy(_caret.SceneObject);
            _caret = null;
        }

        if (!EngineObject.IsAlive(textComponent))
        {
            return;
        }

        var caretObject = textComponent.SceneObject.CreateChild("Caret");
        var rect = (RectTransform)caretObject.Transform;
        // Makes the position set in PlaceCaret the caret's lower left corner.
        rect.Pivot = Vector2.Zero;
        _caret = caretObject.AddComponent<Image>();
        _caret.Color = caretColor;
        _caret.RaycastTarget = false;
        // Starts hidden; Update shows it once the field has focus.
        caretObject.SetActive(false);
    }

    private bool Accepts(ReadOnlySpan<char> typed)
    {
        // Both halves of a pair count: with a limit of 5 and 4 units present, a pair is refused
        // while a single character fits.
        if (characterLimit > 0 && text.Length + typed.Length > characterLimit)
        {
            return false;
        }

        if (typed.Length == 2)
        {
            return contentType is InputContentType.Standard or InputContentType.Password;
        }

        var c = typed[0];
        // In number fields a minus fits only at the very start and only once, and a decimal field
        // takes a single '.' whatever the culture. Digits are ASCII only.
        return contentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _caretPosition == 0 && !text.StartsWith('-')),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && _caretPosition == 0 && !text.StartsWith('-')) || (c == '.' && !text.Contains('.')),
            InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
            _ => !char.IsControl(c),
        };
    }

    private void SetText(string value, bool sendCallback)
    {
        // The index at the limit exists because the text is longer than it. With limit 3, "ab"
        // plus a surrogate pair is cut to "ab", not to three units.
        if (characterLimit > 0 && value.Length > characterLimit)
        {
            // Never cut between the halves of a surrogate pair.
            var keep = char.IsLowSurrogate(value[characterLimit]) && char.IsHighSurrogate(value[characterLimit - 1]) ? characterLimit - 1 : characterLimit;
            value = value[..keep];
        }

        // Compared after the cut, so an overlong value that shortens to the present text changes
        // nothing and raises nothing.
        if (value == text)
        {
            return;
        }

        text = value;
        // The caret keeps its place unless the text got shorter: from 5 it moves to 3 when three
        // units remain.
        _caretPosition = Math.Min(_caretPosition, text.Length);
        Show();
        PlaceCaret();
        if (sendCallback)
        {
            OnValueChanged.Invoke(text);
        }
    }

    private void Show()
    {
        if (EngineObject.IsAlive(textComponent))
        {
            if (contentType == InputContentType.Password)
            {
                // One mask character per UTF-16 unit keeps the mask as long as the text, so caret
                // indexes hold for both.
                _edit.Clear().Append(PasswordMask, text.Length);
                textComponent.Text = _edit.ToString();
            }
            else
            {
                textComponent.Text = text;
            }
        }

        if (EngineObject.IsAlive(placeholder))
        {
            // Depends on the text alone: focusing an empty field leaves the placeholder visible.
            placeholder.Enabled = text.Length == 0;
        }
    }

    private void PlaceCaret()
    {
        if (!EngineObject.IsAlive(_caret) || !EngineObject.IsAlive(textComponent))
        {
            return;
        }

        var shown = textComponent.TextInfo;
        var index = FindShownIndex(shown.Characters, _caretPosition);
        var position = textComponent.GetCaretPosition(index, out var height);
        var rect = _caret.RectTransform;
        var pivot = textComponent.RectTransform.Pivot;
        // Both anchors sit at the text rect's pivot, the origin of its local space, so the caret
        // position can be used directly as the anchored position.
        rect.AnchorMin = pivot;
        rect.AnchorMax = pivot;
        rect.SizeDelta = new Vector2(CaretWidth, height);
        rect.AnchoredPosition = position;
    }

    // The caret indexes the source text; the shown characters carry their source index.
    private static int FindShownIndex(ReadOnlySpan<Typography.CharacterInfo> characters, int caret)
    {
        // Finds the first shown character at or after the caret. With source indexes 0, 1, 3,
        // caret 2 gives shown index 2, and caret 4 gives 3, the end. Relies on the indexes rising.
        for (var i = 0; i < characters.Length; i++)
        {
            if (characters[i].Index >= caret)
            {
                return i;
            }
        }

        return characters.Length;
    }
}
