namespace Waystone.Engine.Input;

public enum InputEventKind
{
    MouseDown,
    MouseUp,
    KeyDown,
    KeyUp,

    /// <summary>One typed character (a whole code point).</summary>
    Text,
}
