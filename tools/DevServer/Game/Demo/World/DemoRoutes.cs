namespace Waystone.DevServer.Game.Demo.World;

/// <summary>Routes over a <see cref="DemoMap"/> for the server's own walkers (bots): eight-way steps, 10 straight, 14 diagonal.</summary>
/// <remarks>Not thread-safe: one instance per walker.</remarks>
public sealed class DemoRoutes(DemoMap map)
{
    private const int StraightCost = 10;
    private const int DiagonalCost = 14;

    private static readonly (int Dx, int Dy)[] s_steps = [(0, -1), (0, 1), (-1, 0), (1, 0), (-1, 1), (1, -1), (-1, -1), (1, 1)];

    private readonly Dictionary<int, (int Cost, int From)> _seen = [];
    private readonly PriorityQueue<int, int> _open = new();

    public DemoMap Map { get; } = map;

    /// <summary>
    /// The cells from the one after <paramref name="from"/> to <paramref name="to"/>, each a neighbour of the one
    /// before; empty when the goal is not walkable or not reached within <paramref name="maxVisited"/> cells.
    /// </summary>
    public List<GridCell> Plan(GridCell from, GridCell to, int maxVisited)
    {
        var route = new List<GridCell>();
        if (!Map.IsWalkable(from) || !Map.IsWalkable(to) || from == to)
        {
            return route;
        }

        _seen.Clear();
        _open.Clear();
        var start = Index(from);
        var goal = Index(to);
        _seen[start] = (0, -1);
        _open.Enqueue(start, Estimate(from, to));
        while (_open.TryDequeue(out var slot, out _) && _seen.Count <= maxVisited)
        {
            if (slot == goal)
            {
                for (var at = goal; at != start; at = _seen[at].From)
                {
                    route.Add(Cell(at));
                }

                route.Reverse();
                return route;
            }

            var cost = _seen[slot].Cost;
            var x = slot % Map.Width;
            var y = slot / Map.Width;
            foreach (var (dx, dy) in s_steps)
            {
                if (!Map.IsWalkable(x + dx, y + dy))
                {
                    continue;
                }

                var next = x + dx + ((y + dy) * Map.Width);
                var nextCost = cost + (dx != 0 && dy != 0 ? DiagonalCost : StraightCost);
                if (_seen.TryGetValue(next, out var known) && known.Cost <= nextCost)
                {
                    continue;
                }

                _seen[next] = (nextCost, slot);
                _open.Enqueue(next, nextCost + Estimate(Cell(next), to));
            }
        }

        return route;
    }

    private static int Estimate(GridCell a, GridCell b)
    {
        var dx = Math.Abs((int)a.X - (int)b.X);
        var dy = Math.Abs((int)a.Y - (int)b.Y);
        return (StraightCost * Math.Abs(dx - dy)) + (DiagonalCost * Math.Min(dx, dy));
    }

    private int Index(GridCell cell) => (int)cell.X + ((int)cell.Y * Map.Width);

    private GridCell Cell(int slot) => new((uint)(slot % Map.Width), (uint)(slot / Map.Width));
}
