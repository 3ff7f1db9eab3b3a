namespace Waystone.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple = 0,

    /// <summary>Nine slices: fixed corners, stretched edges and centre.</summary>
    Sliced = 1,

    /// <summary>The sprite (its centre when it has a border) repeated at its own size.</summary>
    Tiled = 2,

    /// <summary>Only a part shows, as much as the fill amount says.</summary>
    Filled = 3,
}
