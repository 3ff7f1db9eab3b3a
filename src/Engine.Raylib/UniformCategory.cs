namespace Waystone.Engine.Raylib;

/// <summary>How often a uniform's value changes, which decides when it is uploaded.</summary>
internal enum UniformCategory
{
    Property,
    Camera,
    Light,
    Lightmap,
    Draw,
}
