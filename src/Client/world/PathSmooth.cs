using System.Numerics;
using Waystone.Client.Util;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// Bends the straight move between two points into a three-point curve for rounded turns: the bend point sits
/// 30% of the way along, pushed sideways (to the right when turning right) by 5% of the move's length.
/// </summary>
[ScriptClass("PathSmooth")]
public sealed class PathSmooth
{
    /// <summary>How far a right turn's bend point is pushed sideways, as a fraction of the move's length.</summary>
    public const float TurnRightBend = 0.05f;

    /// <summary>Script-owned; the native side does not read it.</summary>
    [ScriptMember]
    public bool Use;

    /// <summary>Script-owned; the native side does not read it.</summary>
    [ScriptMember]
    public float RotateFrom;

    /// <summary>Script-owned; the native side does not read it.</summary>
    [ScriptMember]
    public float RotateTo;

    /// <summary>Start, bend point and end.</summary>
    public readonly Vector3[] points = new Vector3[3];

    [ScriptMember]
    public PathSmooth(bool turnRight, Vector3 from, Vector3 to)
    {
        Reset(turnRight, from, to);
    }

    [ScriptMember]
    public void Reset(bool turnRight, Vector3 from, Vector3 to)
    {
        points[0] = from;
        points[2] = to;
        var side = turnRight ? Vector3.UnitY : -Vector3.UnitY;
        var bend = turnRight ? TurnRightBend : 0f;
        points[1] = Tool.GetMiddlePosition(from, to, side, bend);
    }

    /// <summary>The point at <paramref name="t"/> on the curve: 0 the start, 1 the end.</summary>
    [ScriptMember]
    public Vector3 Update(float t) => ExtendVector3.GetBezierPercentPoint(points, t);
}
