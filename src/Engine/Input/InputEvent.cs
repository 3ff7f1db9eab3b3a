using System.Numerics;

namespace Waystone.Engine.Input;

/// <summary>
/// One press, release or typed character, in the order it happened. <see cref="Position"/> is where the mouse
/// was at that moment and <see cref="Modifiers"/> what was held, so events that all arrived between two frames
/// still read as they happened (Ctrl+V pressed and let go before the frame began is still a paste).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, MouseButton Button, KeyCode Key, int Codepoint, Vector2 Position, KeyModifiers Modifiers, bool Repeat)
{
    public bool IsMouse => Kind is InputEventKind.MouseDown or InputEventKind.MouseUp;

    public bool IsKeyboard => Kind is InputEventKind.KeyDown or InputEventKind.KeyUp or InputEventKind.Text;

    public bool Control => (Modifiers & KeyModifiers.Control) != 0;

    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
}
