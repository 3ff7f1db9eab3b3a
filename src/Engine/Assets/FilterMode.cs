namespace Waystone.Engine.Assets;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,

    /// <summary>Drawn as bilinear: textures carry no mip chain.</summary>
    Trilinear = 2,
}
