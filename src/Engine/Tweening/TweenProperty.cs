/*
 * Tells a rented tween core which value to drive.
 */
namespace Waystone.Engine.Tweening;

/// <summary>What a tween writes.</summary>
internal enum TweenProperty : byte
{
    Float,
    Position,
    LocalPosition,
    LocalScale,
    Rotation,
    LocalRotation,
    /// <summary>
    /// Holds degrees to turn by, not an end rotation, so 360 spins once.
    /// </summary>
    LocalEulerBy,
    Path,
    LocalPath,
    GraphicAlpha,
    GraphicColor,
    ImageFill,
    GroupAlpha,
    Sequence,
}
