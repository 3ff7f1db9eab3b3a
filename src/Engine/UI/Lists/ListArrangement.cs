/*
 * Picks the scroll axis of a ListView, fixed once InitListView first succeeds.
 */
namespace Waystone.Engine.UI.Lists;

public enum ListArrangement
{
    TopToBottom = 0,
    LeftToRight = 1,
}
