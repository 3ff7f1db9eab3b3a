namespace Waystone.Engine.Animation;

public enum TrackInterpolation
{
    /// <summary>Straight lines between keys; rotations take the shorter arc.</summary>
    Linear = 0,

    /// <summary>Each key holds until the next.</summary>
    Step = 1,
}
