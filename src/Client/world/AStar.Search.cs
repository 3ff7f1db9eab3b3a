using System.Runtime.CompilerServices;

namespace Waystone.Client.World;

// The search proper: lazy reset, expansion in the fixed neighbour order, and the open heap kept in the cells.
public sealed partial class AStar
{
    private void Search(MapGridItem start, MapGridItem destination, int tx, int ty, List<MapGridItem> route)
    {
        var data = _pathData;
        data.Heap[0] = start;
        data.OpenCount = 1;

        ResetUsedCells();

        var walkable = _walkable;
        var offsets = _neighbourOffsets;
        var dxs = s_dx;
        var dys = s_dy;
        var stride = _stride;
        var expanded = 0;
        while (data.OpenCount > 0)
        {
            var p = Pop(data);
            p.isInOpen = false;
            p.isInClose = true;
            expanded++;

            int px = p.x, py = p.y;
            var pSlot = px + 1 + ((py + 1) * stride);
            var previous = p.PreviousNode;
            var hasPrevious = previous is not null;
            int inDx = 0, inDy = 0;
            if (hasPrevious)
            {
                inDx = px - previous!.x;
                inDy = py - previous.y;
            }

            var pG = p.G;
            for (var k = 0; k < NeighbourCount; k++)
            {
                var n = walkable[pSlot + offsets[k]];
                if (n is null || n.isInClose)
                {
                    continue;
                }

                var dx = dxs[k];
                var dy = dys[k];
                if (n == destination)
                {
                    BuildRoute(p, n, route);
                    LastExpandedCount = expanded;
                    data.ClosedCount = expanded;
                    return;
                }

                var g = pG + (k < 4 ? StraightCost : DiagonalCost);
                if (hasPrevious && (dx != inDx || dy != inDy))
                {
                    g += TurnPenalty;
                }

                // The flags are script-writable: a cell counts as open only when its slot holds it.
                var slotOfN = n.nodeIndex;
                if (!n.isInOpen || (uint)slotOfN >= (uint)data.OpenCount || data.Heap[slotOfN] != n)
                {
                    var ex = Math.Abs(n.x - tx);
                    var ey = Math.Abs(n.y - ty);
                    var h = ex > ey ? (StraightCost * ex) + ((DiagonalCost - StraightCost) * ey) : (StraightCost * ey) + ((DiagonalCost - StraightCost) * ex);
                    n.G = g;
                    n.H = h;
                    n.F = g + h;
                    n.PreviousNode = p;
                    Push(data, n);
                }
                else if (g < n.G)
                {
                    // The estimate of a cell depends only on the cell and the destination: it is already set.
                    n.G = g;
                    n.F = g + n.H;
                    n.PreviousNode = p;
                    SiftUp(data.Heap, n, slotOfN);
                }
            }
        }

        LastExpandedCount = expanded;
        data.ClosedCount = expanded;
    }

    // Clears what the previous search left on the cells it pushed.
    private void ResetUsedCells()
    {
        var used = _used;
        for (var i = 0; i < _usedCount; i++)
        {
            var cell = used[i];
            cell.isInClose = false;
            cell.isInOpen = false;
            cell.G = cell.H = cell.F = 0;
            cell.PreviousNode = null;
            cell.nodeIndex = 0;
            used[i] = null!;
        }

        _usedCount = 0;
    }

    private void BuildRoute(MapGridItem last, MapGridItem destination, List<MapGridItem> route)
    {
        route.Add(destination);

        // The predecessors form a tree of this search, so the walk ends at the start; the bound only guards
        // against a chain a script relinked by hand.
        var limit = _cells.Length;
        for (var cell = last; cell is not null && route.Count <= limit; cell = cell.PreviousNode)
        {
            route.Add(cell);
        }

        route.Reverse();
    }

    private void Push(PathData data, MapGridItem n)
    {
        if (_usedCount == _used.Length)
        {
            Array.Resize(ref _used, _used.Length * 2);
        }

        _used[_usedCount++] = n;
        var k = data.OpenCount;
        if (k == data.Heap.Length)
        {
            Array.Resize(ref data.Heap, data.Heap.Length * 2);
        }

        data.OpenCount = k + 1;
        n.isInOpen = true;
        n.isInClose = false;
        SiftUp(data.Heap, n, k);
    }

    // Moves n up from slot k while its parent's cost is not lower: among equal costs the newer cell rises.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SiftUp(MapGridItem[] heap, MapGridItem n, int k)
    {
        var f = n.F;
        while (k > 0)
        {
            var parentSlot = (k - 1) >> 1;
            var parent = heap[parentSlot];
            if (parent.F < f)
            {
                break;
            }

            heap[k] = parent;
            parent.nodeIndex = k;
            k = parentSlot;
        }

        heap[k] = n;
        n.nodeIndex = k;
    }

    // Takes the root; the last cell moves to the root and sinks. Ties keep the parent; between equal children the left one.
    private static MapGridItem Pop(PathData data)
    {
        var heap = data.Heap;
        var root = heap[0];
        var count = data.OpenCount - 1;
        data.OpenCount = count;
        if (count == 0)
        {
            heap[0] = null!;
            return root;
        }

        var moving = heap[count];
        heap[count] = null!;
        var f = moving.F;
        var i = 0;
        while (true)
        {
            var l = (2 * i) + 1;
            if (l >= count)
            {
                break;
            }

            var m = i;
            var mF = f;
            var left = heap[l];
            if (left.F < mF)
            {
                m = l;
                mF = left.F;
            }

            var r = l + 1;
            if (r < count && heap[r].F < mF)
            {
                m = r;
            }

            if (m == i)
            {
                break;
            }

            var child = heap[m];
            heap[i] = child;
            child.nodeIndex = i;
            i = m;
        }

        heap[i] = moving;
        moving.nodeIndex = i;
        return root;
    }
}
