namespace Waystone.Engine.UI;

public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width (0) and the height (1), logarithmically.</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The canvas is at least the reference size on both axes.</summary>
    Expand = 1,

    /// <summary>The canvas is at most the reference size on both axes.</summary>
    Shrink = 2,
}
