using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

public sealed partial class Map
{
    /// <summary>
    /// Collects, ring by ring (1 to 9) around <paramref name="target"/>, the cells at each Chebyshev distance: per
    /// ring north first, then clockwise, each corner followed by its two edges toward the neighbouring compass
    /// points, interleaved. Returns true as soon as the list holds more than <paramref name="len"/> cells (checked
    /// after each direction), else false with everything found.
    /// </summary>
    [ScriptMember]
    public bool GetTargetRoundGrid(int len, MapGridItem? target, out List<MapGridItem> list)
    {
        list = [];
        var grid = curmap;
        if (grid is null || target is null)
        {
            return false;
        }

        int tx = target.x, ty = target.y;
        for (var i = 1; i <= RoundRingCount; i++)
        {
            for (var j = 0; j < GridSteps.DirectionCount; j++)
            {
                var (dx, dy) = GridSteps.Offset(j);
                var cornerX = tx + (dx * i);
                var cornerY = ty + (dy * i);
                AddExisting(grid, list, cornerX, cornerY);

                // A corner (odd direction) brings the edge cells between it and the compass points beside it.
                if ((j & 1) == 1 && i > 1)
                {
                    for (var k = 1; k < i; k++)
                    {
                        AddExisting(grid, list, tx + (dx * k), cornerY);
                        AddExisting(grid, list, cornerX, ty + (dy * k));
                    }
                }

                if (list.Count > len)
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static void AddExisting(MapGrid grid, List<MapGridItem> list, int x, int y)
    {
        if (grid.GetItem(x, y) is { } cell)
        {
            list.Add(cell);
        }
    }
}
