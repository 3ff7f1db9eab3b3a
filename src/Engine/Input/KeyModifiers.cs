namespace Waystone.Engine.Input;

/// <summary>The modifier keys held when an event happened.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}
