/*
 * Chooses the axes for Transform.Translate and Transform.Rotate, which take any value but Self as
 * world.
 */
namespace Waystone.Engine.Transforms;

public enum Space
{
    World = 0,
    Self = 1,
}
