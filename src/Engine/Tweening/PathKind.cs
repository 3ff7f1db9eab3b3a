namespace Waystone.Engine.Tweening;

/// <summary>How a path tween joins its points.</summary>
public enum PathKind
{
    /// <summary>Straight segments from point to point.</summary>
    Linear = 0,

    /// <summary>A smooth curve through every point (a uniform Catmull-Rom spline).</summary>
    CatmullRom = 1,
}
