namespace Waystone.Engine.Video;

/// <summary>How a video fills the screen when their aspect ratios differ.</summary>
public enum VideoFit
{
    NoScaling = 0,
    FitVertically = 1,
    FitHorizontally = 2,
    FitInside = 3,
    FitOutside = 4,
    Stretch = 5,
}
