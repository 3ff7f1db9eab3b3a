using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Waystone.Client.World;

// The search proper: lazy reset, expansion in the fixed neighbour order, and the open heap.
//
// The heap holds (F, slot) pairs and each open cell's heap position sits in a per-slot array while the search
// runs, so moving an entry touches neither a cell nor the garbage collector's card table; the cells get their
// nodeIndex when the search ends (0 for closed cells, their heap slot for open ones), which is when scripts can
// read it. Costs, estimate, predecessor and the open and closed flags are the cells' own throughout.
public sealed partial class AStar
{
    private int Search(MapGridItem start, int startSlot, MapGridItem destination, int tx, int ty, List<MapGridItem> route)
    {
        var data = _pathData;
        ResetUsedCells();

        // Cells pushed by this search carry its stamp; scripts cannot forge it, unlike the open flag.
        if (_searchStamp == int.MaxValue)
        {
            foreach (var cell in _cells)
            {
                if (cell is not null)
                {
                    cell.SearchStamp = 0;
                }
            }

            _searchStamp = 0;
        }

        var stamp = ++_searchStamp;
        start.SearchStamp = stamp;
        data.Heap[0] = new OpenEntry(start.F, startSlot);
        _heapPos[startSlot] = 0;
        data.OpenCount = 1;

        ref var walkable = ref MemoryMarshal.GetArrayDataReference(_walkable);
        var stride = _stride;
        var expanded = 0;
        while (data.OpenCount > 0)
        {
            var pSlot = Pop(data, _heapPos);
            var p = _cells[pSlot]!;
            p.isInOpen = false;
            p.isInClose = true;
            p.nodeIndex = 0;
            expanded++;

            // Closed cells leave the walkable slots for the rest of the search, so the neighbour scan skips them
            // without touching the cell; FinishSearch puts them back.
            Unsafe.Add(ref walkable, pSlot) = null;
            CloseSlot(pSlot);

            int px = p.x, py = p.y;
            var previous = p.PreviousNode;

            // The step into p, or (2, 2) for the start: it matches no step, and the start pays no turn.
            int inDx = 2, inDy = 2;
            var turn = 0;
            if (previous is not null)
            {
                inDx = px - previous.x;
                inDy = py - previous.y;
                turn = TurnPenalty;
            }

            var pG = p.G;
            // Neighbour order: N, S, W, E, SW, NE, NW, SE (row 0 is north).
            ReadOnlySpan<int> dxs = [0, 0, -1, 1, -1, 1, -1, 1];
            ReadOnlySpan<int> dys = [-1, 1, 0, 0, 1, -1, -1, 1];
            for (var k = 0; k < NeighbourCount; k++)
            {
                var dx = dxs[k];
                var dy = dys[k];
                var nSlot = pSlot + dx + (dy * stride);
                var n = Unsafe.Add(ref walkable, nSlot);
                if (n is null)
                {
                    continue;
                }

                if (n == destination)
                {
                    BuildRoute(p, n, route);
                    return expanded;
                }

                var g = pG + (k < 4 ? StraightCost : DiagonalCost);
                if (dx != inDx || dy != inDy)
                {
                    g += turn;
                }

                if (n.SearchStamp != stamp)
                {
                    var ex = Math.Abs(n.x - tx);
                    var ey = Math.Abs(n.y - ty);
                    var h = ex > ey ? (StraightCost * ex) + ((DiagonalCost - StraightCost) * ey) : (StraightCost * ey) + ((DiagonalCost - StraightCost) * ex);
                    n.SearchStamp = stamp;
                    n.G = g;
                    n.H = h;
                    n.F = g + h;
                    n.PreviousNode = p;
                    n.isInOpen = true;
                    n.isInClose = false;
                    Push(data, nSlot, g + h);
                }
                else if (g < n.G)
                {
                    // The estimate of a cell depends only on the cell and the destination: it is already set.
                    n.G = g;
                    n.F = g + n.H;
                    n.PreviousNode = p;
                    SiftUp(data.Heap, _heapPos, nSlot, n.F, _heapPos[nSlot]);
                }
            }
        }

        return expanded;
    }

    private void CloseSlot(int slot)
    {
        if (_closedCount == _closed.Length)
        {
            Array.Resize(ref _closed, _closed.Length * 2);
        }

        _closed[_closedCount++] = slot;
    }

    // Puts the closed cells back into the walkable slots (only the start may have been unwalkable: it goes back
    // to what it was), and gives the cells still open their heap slots.
    private void FinishSearch(int expanded)
    {
        var closed = _closed;
        var cells = _cells;
        var walkable = _walkable;
        for (var i = 0; i < _closedCount; i++)
        {
            var slot = closed[i];
            walkable[slot] = cells[slot];
        }

        if (_startWasUnwalkable)
        {
            walkable[_startSlot] = null;
        }

        _closedCount = 0;
        var data = _pathData;
        for (var i = 0; i < data.OpenCount; i++)
        {
            cells[data.Heap[i].Slot]!.nodeIndex = i;
        }

        LastExpandedCount = expanded;
        data.ClosedCount = expanded;
    }

    // Clears what the previous search left on the cells it pushed.
    private void ResetUsedCells()
    {
        var used = _used;
        var cells = _cells;
        for (var i = 0; i < _usedCount; i++)
        {
            var cell = cells[used[i]]!;
            cell.isInClose = false;
            cell.isInOpen = false;
            cell.G = cell.H = cell.F = 0;
            cell.PreviousNode = null;
            cell.nodeIndex = 0;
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

    private void Push(PathData data, int slot, int f)
    {
        if (_usedCount == _used.Length)
        {
            Array.Resize(ref _used, _used.Length * 2);
        }

        _used[_usedCount++] = slot;
        var k = data.OpenCount;
        if (k == data.Heap.Length)
        {
            Array.Resize(ref data.Heap, data.Heap.Length * 2);
        }

        data.OpenCount = k + 1;
        SiftUp(data.Heap, _heapPos, slot, f, k);
    }

    // Moves the entry up from position k while its parent's cost is not lower: among equal costs the newer rises.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SiftUp(OpenEntry[] heap, int[] positions, int slot, int f, int k)
    {
        ref var root = ref MemoryMarshal.GetArrayDataReference(heap);
        ref var position = ref MemoryMarshal.GetArrayDataReference(positions);
        while (k > 0)
        {
            var parentAt = (k - 1) >> 1;
            var parent = Unsafe.Add(ref root, parentAt);
            if (parent.F < f)
            {
                break;
            }

            Unsafe.Add(ref root, k) = parent;
            Unsafe.Add(ref position, parent.Slot) = k;
            k = parentAt;
        }

        Unsafe.Add(ref root, k) = new OpenEntry(f, slot);
        Unsafe.Add(ref position, slot) = k;
    }

    // Takes the root; the last entry moves to the root and sinks. Ties keep the parent; between equal children the left one.
    private static int Pop(PathData data, int[] positions)
    {
        ref var first = ref MemoryMarshal.GetArrayDataReference(data.Heap);
        ref var position = ref MemoryMarshal.GetArrayDataReference(positions);
        var result = first.Slot;
        var count = data.OpenCount - 1;
        data.OpenCount = count;
        if (count == 0)
        {
            return result;
        }

        var moving = Unsafe.Add(ref first, count);
        var f = moving.F;
        var i = 0;
        while (true)
        {
            var l = (2 * i) + 1;
            if (l >= count)
            {
                break;
            }

            var leftF = Unsafe.Add(ref first, l).F;
            var m = leftF < f ? l : i;
            var mF = leftF < f ? leftF : f;
            var r = l + 1;
            if (r < count && Unsafe.Add(ref first, r).F < mF)
            {
                m = r;
            }

            if (m == i)
            {
                break;
            }

            var child = Unsafe.Add(ref first, m);
            Unsafe.Add(ref first, i) = child;
            Unsafe.Add(ref position, child.Slot) = i;
            i = m;
        }

        Unsafe.Add(ref first, i) = moving;
        Unsafe.Add(ref position, moving.Slot) = i;
        return result;
    }

    /// <summary>One position of the open heap: a cell's F when it took the position, and its slot.</summary>
    internal readonly record struct OpenEntry(int F, int Slot);
}
