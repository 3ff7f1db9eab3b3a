namespace Waystone.Engine.Rendering;

public enum LineTextureMode
{
    /// <summary>The texture stretches once over the whole line.</summary>
    Stretch = 0,

    /// <summary>The texture repeats once per world unit of length.</summary>
    Tile = 1,
}
