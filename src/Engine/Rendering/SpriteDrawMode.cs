namespace Waystone.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple = 0,

    /// <summary>Stretched to <see cref="SpriteRenderer.Size"/> keeping its borders (nine-slice).</summary>
    Sliced = 1,

    /// <summary>Drawn as sliced: the centre stretches rather than repeats.</summary>
    Tiled = 2,
}
