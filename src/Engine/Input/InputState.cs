using System.Numerics;
using System.Text;

namespace Waystone.Engine.Input;

/// <summary>
/// Mouse, touch and keyboard for the current frame. The backend (or a test) writes it before or during the
/// frame's input phase; the event system and behaviours read it; edges (pressed, released), the wheel and the
/// typed text clear at the end of the frame. A press and a release in the same frame both count.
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

    /// <summary>Pixels from the bottom-left corner of the screen.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>False on a device without a mouse (touch only): the event system then reads touches alone.</summary>
    public bool MousePresent { get; set; } = true;

    /// <summary>Wheel notches this frame; y up is positive.</summary>
    public Vector2 MouseScrollDelta { get; private set; }

    public int TouchCount => _touches.Count;

    /// <summary>Characters typed this frame, in order.</summary>
    public string InputString => _typed.ToString();

    public int InputLength => _typed.Length;

    public bool AnyKeyDown { get; private set; }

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
    }

    /// <summary>A key press and release within one frame (a tap).</summary>
    public void TapKey(KeyCode key)
    {
        SetKey(key, true);
        SetKey(key, false);
    }

    public void AddTypedText(ReadOnlySpan<char> text) => _typed.Append(text);

    public void AddTypedCodepoint(int codepoint)
    {
        if (Rune.IsValid(codepoint) && codepoint >= ' ')
        {
            Span<char> buffer = stackalloc char[2];
            var written = new Rune(codepoint).EncodeToUtf16(buffer);
            _typed.Append(buffer[..written]);
        }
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
