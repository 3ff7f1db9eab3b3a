namespace Waystone.Engine.Raylib;

/// <summary>
/// One call of the window library as it came: a mouse button or key (its code, press, release or repeat, and the
/// modifier bits) or a typed character (its code point), with the mouse where raylib had it at that moment
/// (pixels from the top-left corner).
/// </summary>
internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, int Action, int Modifiers, float X, float Y);
