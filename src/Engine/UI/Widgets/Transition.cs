namespace Waystone.Engine.UI.Widgets;

public enum Transition
{
    None = 0,
    ColorTint = 1,
    SpriteSwap = 2,
}
