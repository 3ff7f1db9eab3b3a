using System.Numerics;
using Raylib_cs;
using Waystone.Engine.Input;
using EngineMouse = Waystone.Engine.Input.MouseButton;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib;

/// <summary>
/// Copies the window's mouse, wheel, keys and typed text into the engine's input state in the frame's input
/// phase, in the order they happened when the window library's events are heard (<see cref="GlfwInputHooks"/>).
/// Positions turn from raylib's top-left origin to the engine's bottom-left. The desktop window has no touch
/// screen, so no touches are reported.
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

    private static readonly Dictionary<int, KeyCode> s_keyCodes = s_keys.ToDictionary(k => (int)k.Raylib, k => k.Engine);

    /// <summary>
    /// Copies this frame's input. With <paramref name="hooked"/> the window library's events since the last frame
    /// are replayed in their order (a press and release between two frames is both); without, raylib's state at
    /// the end of its poll is all there is, and only key taps survive through its key queue.
    /// </summary>
    public static void Poll(InputState input, int screenHeight, bool hooked)
    {
        if (hooked)
        {
            while (GlfwInputHooks.TryTake(out var e))
            {
                Apply(input, e, screenHeight);
            }
        }
        else
        {
            PollFrameState(input);
        }

        var mouse = RL.GetMousePosition();
        input.SetMousePosition(new Vector2(mouse.X, screenHeight - mouse.Y));

        // What raylib holds now is the truth at the end of the poll: an event the hooks missed (a release outside
        // the window) is made up here.
        foreach (var (engine, raylib) in s_buttons)
        {
            input.SetMouseButton(engine, RL.IsMouseButtonDown(raylib));
        }

        foreach (var (engine, raylib) in s_keys)
        {
            if (input.GetKey(engine) && !RL.IsKeyDown(raylib))
            {
                input.SetKey(engine, false);
            }
        }

        var wheel = RL.GetMouseWheelMoveV();
        if (wheel.X != 0f || wheel.Y != 0f)
        {
            input.AddScroll(new Vector2(wheel.X, wheel.Y));
        }
    }

    private static void Apply(InputState input, in WindowEvent e, int screenHeight)
    {
        input.SetMousePosition(new Vector2(e.X, screenHeight - e.Y));
        switch (e.Kind)
        {
            case WindowEventKind.MouseButton:
                if (e.Code is >= 0 and < 3)
                {
                    input.SetMouseButton((EngineMouse)e.Code, e.Action != GlfwInputHooks.ActionRelease);
                }

                break;
            case WindowEventKind.Key when s_keyCodes.TryGetValue(e.Code, out var key):
                if (e.Action == GlfwInputHooks.ActionRepeat)
                {
                    input.RepeatKey(key);
                }
                else
                {
                    input.SetKey(key, e.Action == GlfwInputHooks.ActionPress);
                }

                break;
            case WindowEventKind.Char:
                input.AddTypedCodepoint(e.Code);
                break;
        }
    }

    private static void PollFrameState(InputState input)
    {
        foreach (var (engine, raylib) in s_buttons)
        {
            if (RL.IsMouseButtonPressed(raylib))
            {
                input.SetMouseButton(engine, true);
            }

            if (RL.IsMouseButtonReleased(raylib))
            {
                input.SetMouseButton(engine, false);
            }
        }

        // raylib queues the keys pressed in the poll, also those already let go again: a tap still counts.
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            if (s_keyCodes.TryGetValue(code, out var key))
            {
                input.SetKey(key, true);
                if (!RL.IsKeyDown((KeyboardKey)code))
                {
                    input.SetKey(key, false);
                }
            }
        }

        foreach (var (engine, raylib) in s_keys)
        {
            if (RL.IsKeyPressedRepeat(raylib))
            {
                // A held key repeats as fresh presses, as text editing expects.
                input.RepeatKey(engine);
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
