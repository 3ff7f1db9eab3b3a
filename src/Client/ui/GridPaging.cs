namespace Waystone.Client.UI;

/// <summary>Defaults of the grid lists' paging.</summary>
public static class GridPaging
{
    /// <summary>Snapping rate of the horizontal grids, per second.</summary>
    public const float DefaultSpeed = 20f;

    /// <summary>Least drag, in normalized position, that turns a page.</summary>
    public const float DefaultSensitive = 0.03f;

    /// <summary>Share of the remaining way to the page covered each frame.</summary>
    public const float DefaultSmoothing = 0.1f;
}
