namespace Waystone.Engine.Animation;

public enum CurveInterpolation : byte
{
    /// <summary>Straight between keys (rotations along the shorter arc).</summary>
    Linear = 0,

    /// <summary>Each key holds until the next.</summary>
    Step = 1,
}
