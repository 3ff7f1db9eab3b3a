using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;

namespace Waystone.Engine.Input;

/// <summary>
/// Mouse, touch and keyboard for the current frame. The backend (or a test) writes it before or during the
/// frame's input phase; the event system and behaviours read it; edges (pressed, released), the wheel, the
/// typed text and the event list clear at the end of the frame. A press and a release in the same frame both
/// count, and <see cref="Events"/> keeps every press, release and character in the order they came, so what
/// happened between two frames reads in its order (a click that went down and up before the frame began).
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class InputState
{
    private const int ButtonCount = 3;
    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Length;

    private readonly bool[] _buttons = new bool[ButtonCount];
    private readonly bool[] _buttonsDown = new bool[ButtonCount];
    private readonly bool[] _buttonsUp = new bool[ButtonCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly bool[] _keysDown = new bool[KeyCount];
    private readonly bool[] _keysUp = new bool[KeyCount];
    private readonly List<Touch> _touches = new();
    private readonly StringBuilder _typed = new();
    private readonly List<InputEvent> _events = new();
    private int _windowStart;
    private int _windowEnd = -1;

    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>False on a device without a mouse (touch only): the event system then reads touches alone.</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>Wheel notches this frame; y up is positive.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    /// <summary>The device's acceleration in g along its axes (zero where there is no sensor, as on a desktop).</summary>
    public Vector3 Acceleration { get; set; }

    public int TouchCount => _touches.Count;

    /// <summary>Characters typed this frame, in order.</summary>
    public string InputString => _typed.ToString();

    public int InputLength => _typed.Length;

    public bool AnyKeyDown { get; private set; }

    /// <summary>This frame's presses, releases and typed characters, oldest first.</summary>
    public ReadOnlySpan<InputEvent> Events => CollectionsMarshal.AsSpan(_events);

    /// <summary>
    /// The keyboard events the selected object is handed now: the whole frame's by default. The event system
    /// hands them out in turns around mouse presses, so what was typed before a click goes to what was selected
    /// before it and what was typed after it to what the click selected.
    /// </summary>
    public ReadOnlySpan<InputEvent> CurrentEvents
    {
        get
        {
            var events = Events;
            return _windowEnd < 0 ? events : events[_windowStart..Math.Min(_windowEnd, events.Length)];
        }
    }

    /// <summary>The modifier keys held now.</summary>
    public KeyModifiers Modifiers =>
        (GetKey(KeyCode.LeftShift) || GetKey(KeyCode.RightShift) ? KeyModifiers.Shift : KeyModifiers.None) |
        (GetKey(KeyCode.LeftControl) || GetKey(KeyCode.RightControl) ? KeyModifiers.Control : KeyModifiers.None) |
        (GetKey(KeyCode.LeftAlt) || GetKey(KeyCode.RightAlt) ? KeyModifiers.Alt : KeyModifiers.None);

    public char InputChar(int index) => _typed[index];

    public bool GetMouseButton(MouseButton button) => _buttons[(int)button];

    public bool GetMouseButtonDown(MouseButton button) => _buttonsDown[(int)button];

    public bool GetMouseButtonUp(MouseButton button) => _buttonsUp[(int)button];

    public Touch GetTouch(int index) => _touches[index];

    public bool GetKey(KeyCode key) => _keys[(int)key];

    public bool GetKeyDown(KeyCode key) => _keysDown[(int)key];

    public bool GetKeyUp(KeyCode key) => _keysUp[(int)key];

    public void SetMousePosition(Vector2 position) => MousePosition = position;

    /// <summary>The button went down or up; the edge is kept until the end of the frame.</summary>
    public void SetMouseButton(MouseButton button, bool down)
    {
        var i = (int)button;
        if (_buttons[i] == down)
        {
            return;
        }

        _buttons[i] = down;
        if (down)
        {
            _buttonsDown[i] = true;
        }
        else
        {
            _buttonsUp[i] = true;
        }

        _events.Add(new InputEvent(down ? InputEventKind.MouseDown : InputEventKind.MouseUp, button, KeyCode.None, 0, MousePosition, Modifiers, Repeat: false));
    }

    public void AddScroll(Vector2 notches) => MouseScrollDelta += notches;

    public void SetKey(KeyCode key, bool down)
    {
        var i = (int)key;
        if (key == KeyCode.None || _keys[i] == down)
        {
            return;
        }

        _keys[i] = down;
        if (down)
        {
            _keysDown[i] = true;
            AnyKeyDown = true;
        }
        else
        {
            _keysUp[i] = true;
        }

        _events.Add(new InputEvent(down ? InputEventKind.KeyDown : InputEventKind.KeyUp, MouseButton.Left, key, 0, MousePosition, Modifiers, Repeat: false));
    }

    /// <summary>A held key repeats (the system's auto-repeat): a fresh press for text editing, the key stays down.</summary>
    public void RepeatKey(KeyCode key)
    {
        if (key == KeyCode.None)
        {
            return;
        }

        if (!_keys[(int)key])
        {
            SetKey(key, true);
            return;
        }

        _keysDown[(int)key] = true;
        AnyKeyDown = true;
        _events.Add(new InputEvent(InputEventKind.KeyDown, MouseButton.Left, key, 0, MousePosition, Modifiers, Repeat: true));
    }

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/> for the caller (an input field that cancels its edit on
    /// Escape): later readers of <see cref="GetKeyDown"/> in the frame no longer see it.
    /// </summary>
    public void UseKeyDown(KeyCode key) => _keysDown[(int)key] = false;

    /// <summary>A key press and release within one frame (a tap).</summary>
    public void TapKey(KeyCode key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    /// <summary>Typed text, one character event per code point; a lone half of a surrogate pair is dropped.</summary>
    public void AddTypedText(ReadOnlySpan<char> text)
    {
        while (!text.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(text, out var rune, out var consumed) == System.Buffers.OperationStatus.Done)
            {
                AddTypedCodepoint(rune.Value);
            }

            text = text[consumed..];
        }
    }

    /// <summary>A typed character; control characters and invalid code points are dropped.</summary>
    public void AddTypedCodepoint(int codepoint)
    {
        if (Rune.IsValid(codepoint) && codepoint >= ' ' && codepoint != 0x7F)
        {
            Span<char> buffer = stackalloc char[2];
            var written = new Rune(codepoint).EncodeToUtf16(buffer);
            _typed.Append(buffer[..written]);
            _events.Add(new InputEvent(InputEventKind.Text, MouseButton.Left, KeyCode.None, codepoint, MousePosition, Modifiers, Repeat: false));
        }
    }

    /// <summary>Narrows <see cref="CurrentEvents"/> to events [start, end) of the frame; (0, -1) gives all of them again.</summary>
    internal void SetEventWindow(int start, int end)
    {
        _windowStart = start;
        _windowEnd = end;
    }

    /// <summary>Replaces this frame's touches.</summary>
    public void SetTouches(ReadOnlySpan<Touch> touches)
    {
        _touches.Clear();
        foreach (var touch in touches)
        {
            _touches.Add(touch);
        }
    }

    internal void EndFrame()
    {
        Array.Clear(_buttonsDown);
        Array.Clear(_buttonsUp);
        Array.Clear(_keysDown);
        Array.Clear(_keysUp);
        AnyKeyDown = false;
        MouseScrollDelta = Vector2.Zero;
        _events.Clear();
        SetEventWindow(0, -1);
        if (_typed.Length > 0)
        {
            _typed.Clear();
        }

        // Finished touches are gone next frame; the rest become stationary unless the backend says otherwise.
        for (var i = _touches.Count - 1; i >= 0; i--)
        {
            var touch = _touches[i];
            if (touch.Phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                _touches.RemoveAt(i);
            }
            else if (touch.Phase != TouchPhase.Stationary)
            {
                _touches[i] = touch with { Phase = TouchPhase.Stationary, DeltaPosition = Vector2.Zero };
            }
        }
    }
}
