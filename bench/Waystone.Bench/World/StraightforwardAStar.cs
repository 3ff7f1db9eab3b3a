/*
 * Finds a route on a grid by A* and counts the nodes it expands, to be timed against the grid's
 * planner. The constructor copies walkability into an array; each Plan clears the node dictionary
 * and the queue, then expands nodes in order of G + H until a neighbour is the goal. Because those
 * collections are shared between calls, one instance can run only one plan at a time.
 */
using Waystone.Client.World;

namespace Waystone.Bench.World;

/// <summary>
/// The baseline: A* as commonly written, with a node object per visited cell kept in a dictionary and a
/// <see cref="PriorityQueue{TElement, TPriority}"/> with lazy deletion (a cheaper way in re-enqueues the node; stale
/// entries are skipped). Same costs, estimate, turn penalty, walkability and goal test as the grid's planner;
/// the dictionary and the queue are reused between plans, only the nodes are new.
/// </summary>
public sealed class StraightforwardAStar
{
    private static readonly (int Dx, int Dy)[] s_neighbours = [(0, -1), (0, 1), (-1, 0), (1, 0), (-1, 1), (1, -1), (-1, -1), (1, 1)];

    private readonly int _width;
    private readonly int _height;
    private readonly bool[] _walkable;
    private readonly Dictionary<int, Node> _nodes = [];
    private readonly PriorityQueue<Node, int> _open = new();

    /// <summary>
    /// Cell (x, y) has index x + y * width, undone here by remainder and quotient. The copy is
    /// taken once, so later changes to the grid are not seen.
    /// </summary>
    public StraightforwardAStar(MapGrid grid)
    {
        _width = grid.Width;
        _height = grid.Height;
        _walkable = new bool[_width * _height];
        for (var i = 0; i < _walkable.Length; i++)
        {
            _walkable[i] = grid.astar.IsWalkable(i % _width, i / _width);
        }
    }

    public int LastExpandedCount { get; private set; }

    /// <summary>
    /// The route stays empty if the goal is blocked, equals the start or cannot be reached. Both
    /// ends must lie inside the grid; the start's own walkability is not checked.
    /// </summary>
    public void Plan(int sx, int sy, int tx, int ty, List<(int X, int Y)> route)
    {
        route.Clear();
        _nodes.Clear();
        _open.Clear();
        LastExpandedCount = 0;
        if (!_walkable[tx + (ty * _width)] || (sx == tx && sy == ty))
        {
            return;
        }

        var start = new Node(sx, sy) { H = Estimate(sx, sy, tx, ty) };
        _nodes[sx + (sy * _width)] = start;
        _open.Enqueue(start, start.H);
        while (_open.TryDequeue(out var p, out var f))
        {
            // H is fixed per node, so a priority that differs from G + H means G was lowered after
            // this entry was queued. A node queued at 30 and again at 24 is expanded at 24, and
            // the 30 is skipped.
            if (p.Closed || f != p.G + p.H)
            {
                continue;
            }

            p.Closed = true;
            LastExpandedCount++;
            foreach (var (dx, dy) in s_neighbours)
            {
                int nx = p.X + dx, ny = p.Y + dy;
                // The casts turn -1 into a huge number, so one comparison covers both edges.
                if ((uint)nx >= (uint)_width || (uint)ny >= (uint)_height || !_walkable[nx + (ny * _width)])
                {
                    continue;
                }

                // The goal is tested when first reached as a neighbour, not when taken from the
                // queue, so the search stops there without comparing other ways into it.
                if (nx == tx && ny == ty)
                {
                    route.Add((nx, ny));
                    for (var c = p; c is not null; c = c.Parent)
                    {
                        route.Add((c.X, c.Y));
                    }

                    route.Reverse();
                    return;
                }

                var g = p.G + (dx != 0 && dy != 0 ? AStar.DiagonalCost : AStar.StraightCost);
                // Compares this step with the one that led into p. The start has no parent, so the
                // first step has no penalty.
                if (p.Parent is not null && (dx != p.X - p.Parent.X || dy != p.Y - p.Parent.Y))
                {
                    g += AStar.TurnPenalty;
                }

                var key = nx + (ny * _width);
                if (!_nodes.TryGetValue(key, out var n))
                {
                    n = new Node(nx, ny) { G = g, H = Estimate(nx, ny, tx, ty), Parent = p };
                    _nodes[key] = n;
                    _open.Enqueue(n, n.G + n.H);
                }
                else if (!n.Closed && g < n.G)
                {
                    n.G = g;
                    n.Parent = p;
                    _open.Enqueue(n, n.G + n.H);
                }
            }
        }
    }

    private static int Estimate(int x, int y, int tx, int ty)
    {
        int dx = Math.Abs(x - tx), dy = Math.Abs(y - ty);
        // For distances 5 and 2 this is two diagonal steps and three straight ones.
        return (AStar.StraightCost * Math.Abs(dx - dy)) + (AStar.DiagonalCost * Math.Min(dx, dy));
    }

    private sealed class Node(int x, int y)
    {
        public int X { get; } = x;

        public int Y { get; } = y;

        public int G { get; set; }

        public int H { get; set; }

        public bool Closed { get; set; }

        public Node? Parent { get; set; }
    }
}
