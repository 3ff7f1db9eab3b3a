namespace Waystone.Engine.Assets;

public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
}
