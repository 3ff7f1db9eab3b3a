/*
 * Lets SetCellDisplay skip indices that already hold a cell object.
 */
namespace Waystone.Client.UI;

public enum ReusingStatus
{
    Show = 0,
    Hide = 1,
}
