/*
 * Tells which value a MaterialProperty carries; payloads store these numbers, so they must not
 * change.
 */
namespace Waystone.Engine.Bundles;

public enum MaterialPropertyKind : byte
{
    Float = 0,
    Vector = 1,
    Texture = 2,
    Matrix = 3,
}
