/*
 * Tags a ShaderPropertyInfo with the kind of value its property takes.
 */
namespace Waystone.Engine.Rendering;

public enum ShaderPropertyType
{
    Float = 0,
    Int = 1,
    Color = 2,
    Vector = 3,
    Texture = 4,
    Matrix = 5,
}
