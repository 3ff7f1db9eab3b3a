/*
 * Says whether a WindowEvent's Code is a button, key or character.
 */
namespace Waystone.Engine.Raylib;

internal enum WindowEventKind
{
    MouseButton,
    Key,
    Char,
}
