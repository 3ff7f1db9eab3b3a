using System.Numerics;
using Raylib_cs;
using Waystone.Engine.Input;
using EngineMouse = Waystone.Engine.Input.MouseButton;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Copies the window's mouse, wheel, keys and typed text into the engine's input state in the frame's input
/// phase. Positions turn from raylib's top-left origin to the engine's bottom-left. The desktop window has no
/// touch screen, so no touches are reported.
/// </summary>
/// <remarks>Main thread.</remarks>
internal static class RaylibInput
{
    private static readonly (KeyCode Engine, KeyboardKey Raylib)[] s_keys =
    [
        (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
        (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space),
        (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
        (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right), (KeyCode.UpArrow, KeyboardKey.Up),
        (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.BackQuote, KeyboardKey.Grave),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3), (KeyCode.F4, KeyboardKey.F4),
        (KeyCode.F5, KeyboardKey.F5), (KeyCode.F6, KeyboardKey.F6), (KeyCode.F7, KeyboardKey.F7), (KeyCode.F8, KeyboardKey.F8),
        (KeyCode.F9, KeyboardKey.F9), (KeyCode.F10, KeyboardKey.F10), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C), (KeyCode.V, KeyboardKey.V), (KeyCode.X, KeyboardKey.X), (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.D, KeyboardKey.D), (KeyCode.S, KeyboardKey.S), (KeyCode.W, KeyboardKey.W),
    ];

    private static readonly (EngineMouse Engine, Raylib_cs.MouseButton Raylib)[] s_buttons =
    [
        (EngineMouse.Left, Raylib_cs.MouseButton.Left), (EngineMouse.Right, Raylib_cs.MouseButton.Right), (EngineMouse.Middle, Raylib_cs.MouseButton.Middle),
    ];

    public static void Poll(InputState input, int screenHeight)
    {
        var mouse = RL.GetMousePosition();
        input.SetMousePosition(new Vector2(mouse.X, screenHeight - mouse.Y));
        foreach (var (engine, raylib) in s_buttons)
        {
            var pressed = RL.IsMouseButtonPressed(raylib);
            var released = RL.IsMouseButtonReleased(raylib);
            if (pressed)
            {
                input.SetMouseButton(engine, true);
            }

            if (released)
            {
                input.SetMouseButton(engine, false);
            }

            if (!pressed && !released)
            {
                input.SetMouseButton(engine, RL.IsMouseButtonDown(raylib));
            }
        }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
        {
            input.AddScroll(new Vector2(wheel.X, wheel.Y));
        }

        foreach (var (engine, raylib) in s_keys)
        {
            if (RL.IsKeyPressed(raylib))
            {
                input.SetKey(engine, true);
            }
            else if (RL.IsKeyPressedRepeat(raylib))
            {
                // A held key repeats as fresh presses, as text editing expects.
                input.SetKey(engine, false);
                input.SetKey(engine, true);
            }
            else if (RL.IsKeyReleased(raylib))
            {
                input.SetKey(engine, false);
            }
        }

        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed())
        {
            input.AddTypedCodepoint(c);
        }
    }
}
