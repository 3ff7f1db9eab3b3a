/*
 * Selects the width or the height in RectTransform.SetSizeWithCurrentAnchors, which takes any
 * value but Horizontal as vertical.
 */
namespace Waystone.Engine.Transforms;

public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}
