using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>The eight compass steps on the grid, clockwise from north as seen from above.</summary>
/// <remarks>Any value outside <see cref="UP"/>..<see cref="LEFT_UP"/> means no step.</remarks>
[ScriptClass("Direction")]
public enum Direction : sbyte
{
    INVALID = -1,
    UP = 0,
    RIGHT_UP = 1,
    RIGHT = 2,
    RIGHT_DOWN = 3,
    DOWN = 4,
    LEFT_DOWN = 5,
    LEFT = 6,
    LEFT_UP = 7,
    TOTAL = 8,
}
