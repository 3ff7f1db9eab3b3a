/*
 * Picks the axis along which a scroller lays out its cells.
 */
namespace Waystone.Engine.UI.Lists;

public enum ScrollerDirection
{
    Vertical = 0,
    Horizontal = 1,
}
