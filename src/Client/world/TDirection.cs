using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>Joystick directions, counted clockwise from straight down as seen on the screen.</summary>
/// <remarks>Not the grid's <see cref="Direction"/>: screen up is <see cref="UP"/> here and north (0) there; <see cref="JoyStickTest.ToGridDirection"/> converts.</remarks>
[ScriptClass("TDirection")]
public enum TDirection : sbyte
{
    INVALID = -1,
    DOWN = 0,
    RIGHT_DOWN = 1,
    RIGHT = 2,
    RIGHT_UP = 3,
    UP = 4,
    LEFT_UP = 5,
    LEFT = 6,
    LEFT_DOWN = 7,
    TOTAL = 8,
}
