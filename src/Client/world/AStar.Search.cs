using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Waystone.Client.World;

// The search proper: expansion in the fixed neighbour order over the open heap, and the cells' bookkeeping.
//
// The search runs on one compact array by grid slot (the cell, whether it is passable, which search last
// pushed it, its costs, predecessor slot and heap position) and on a heap of (F, slot) pairs, so a step of the
// search reads a few neighbouring array entries instead of a cell object each; on a large map that is the
// difference between the search's working set fitting the processor's caches or not. When the search ends,
// every cell it pushed gets its bookkeeping (costs, estimate, predecessor, open and closed flags, heap slot) in
// one pass, and the cells the previous search pushed and this one did not are cleared: what scripts can see
// between searches is what the step-by-step bookkeeping would have left.
public sealed partial class AStar
{
    private int Search(int startSlot, int destinationSlot, int tx, int ty, List<MapGridItem> route)
    {
        var data = _pathData;
        if (_searchStamp == int.MaxValue)
        {
            foreach (ref var state in _slots.AsSpan())
            {
                state.PushedBy = 0;
            }

            _searchStamp = 0;
        }

        var stamp = ++_searchStamp;
        ref var slots = ref MemoryMarshal.GetArrayDataReference(_slots);
        ref var startState = ref Unsafe.Add(ref slots, startSlot);
        startState.PushedBy = stamp;
        startState.G = 0;
        startState.H = 0;
        startState.Parent = -1;
        startState.HeapPosition = 0;
        data.Heap[0] = new OpenEntry(0, startSlot);
        data.OpenCount = 1;

        var stride = _stride;
        var expanded = 0;

        // Neighbour order: N, S, W, E, SW, NE, NW, SE (row 0 is north).
        ReadOnlySpan<int> dxs = [0, 0, -1, 1, -1, 1, -1, 1];
        ReadOnlySpan<int> dys = [-1, 1, 0, 0, 1, -1, -1, 1];
        while (data.OpenCount > 0)
        {
            var pSlot = Pop(data, _slots);
            ref var p = ref Unsafe.Add(ref slots, pSlot);
            p.Passable = false;
            CloseSlot(pSlot);
            expanded++;

            var py = (pSlot / stride) - 1;
            var px = pSlot - ((py + 1) * stride) - 1;

            // The step into p as a slot offset, or 0 for the start: it matches no step, and the start pays no turn.
            var inStep = p.Parent < 0 ? 0 : pSlot - p.Parent;
            var turn = p.Parent < 0 ? 0 : TurnPenalty;
            var pG = p.G;
            for (var k = 0; k < NeighbourCount; k++)
            {
                var dx = dxs[k];
                var dy = dys[k];
                var step = dx + (dy * stride);
                var nSlot = pSlot + step;
                ref var n = ref Unsafe.Add(ref slots, nSlot);
                if (!n.Passable)
                {
                    continue;
                }

                if (nSlot == destinationSlot)
                {
                    BuildRoute(pSlot, nSlot, route);
                    return expanded;
                }

                var g = pG + (k < 4 ? StraightCost : DiagonalCost);
                if (step != inStep)
                {
                    g += turn;
                }

                if (n.PushedBy != stamp)
                {
                    var ex = Math.Abs(px + dx - tx);
                    var ey = Math.Abs(py + dy - ty);
                    var h = ex > ey ? (StraightCost * ex) + ((DiagonalCost - StraightCost) * ey) : (StraightCost * ey) + ((DiagonalCost - StraightCost) * ex);
                    n.PushedBy = stamp;
                    n.G = g;
                    n.H = h;
                    n.Parent = pSlot;
                    Push(data, nSlot, g + h);
                }
                else if (g < n.G)
                {
                    // The estimate of a cell depends only on the cell and the destination: it is already set.
                    n.G = g;
                    n.Parent = pSlot;
                    SiftUp(data.Heap, _slots, nSlot, g + n.H, n.HeapPosition);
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

    // Writes the search's bookkeeping into the cells it pushed, makes the closed cells passable again (the start
    // goes back to what it was), and clears the cells the previous search pushed and this one did not.
    private void FinishSearch(int expanded)
    {
        var slots = _slots;
        for (var i = _usedCount; i < _usedCount + _pushingCount; i++)
        {
            ref var state = ref slots[_used[i]];
            var cell = state.Cell!;
            var closed = !state.Passable;
            cell.G = state.G;
            cell.H = state.H;
            cell.F = state.G + state.H;
            // A reference store costs a write barrier; a replanned route often leaves the predecessor as it was.
            var previous = slots[state.Parent].Cell;
            if (cell.PreviousNode != previous)
            {
                cell.PreviousNode = previous;
            }

            cell.isInOpen = !closed;
            cell.isInClose = closed;
            cell.nodeIndex = closed ? 0 : state.HeapPosition;
        }

        var closedSlots = _closed;
        for (var i = 0; i < _closedCount; i++)
        {
            slots[closedSlots[i]].Passable = true;
        }

        slots[_startSlot].Passable = _startPassable;
        _closedCount = 0;

        var stamp = _searchStamp;
        for (var i = 0; i < _usedCount; i++)
        {
            ref var state = ref slots[_used[i]];
            if (state.PushedBy != stamp)
            {
                var cell = state.Cell!;
                cell.isInClose = false;
                cell.isInOpen = false;
                cell.G = cell.H = cell.F = 0;
                cell.PreviousNode = null;
                cell.nodeIndex = 0;
            }
        }

        Array.Copy(_used, _usedCount, _used, 0, _pushingCount);
        _usedCount = _pushingCount;
        _pushingCount = 0;

        // Room for the next search to push as many again after these, so a repeated search allocates nothing.
        if (_used.Length < 2 * _usedCount)
        {
            Array.Resize(ref _used, 2 * _usedCount);
        }

        LastExpandedCount = expanded;
        _pathData.ClosedCount = expanded;
    }

    private void BuildRoute(int lastSlot, int destinationSlot, List<MapGridItem> route)
    {
        var slots = _slots;
        route.Add(slots[destinationSlot].Cell!);

        // The predecessors form a tree of this search, so the walk ends at the start.
        for (var slot = lastSlot; slot >= 0; slot = slots[slot].Parent)
        {
            route.Add(slots[slot].Cell!);
        }

        route.Reverse();
    }

    private void Push(PathData data, int slot, int f)
    {
        if (_usedCount + _pushingCount == _used.Length)
        {
            Array.Resize(ref _used, _used.Length * 2);
        }

        _used[_usedCount + _pushingCount++] = slot;
        var k = data.OpenCount;
        if (k == data.Heap.Length)
        {
            Array.Resize(ref data.Heap, data.Heap.Length * 2);
        }

        data.OpenCount = k + 1;
        SiftUp(data.Heap, _slots, slot, f, k);
    }

    // Moves the entry up from position k while its parent's cost is not lower: among equal costs the newer rises.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SiftUp(OpenEntry[] heap, SlotState[] slots, int slot, int f, int k)
    {
        ref var root = ref MemoryMarshal.GetArrayDataReference(heap);
        ref var states = ref MemoryMarshal.GetArrayDataReference(slots);
        while (k > 0)
        {
            var parentAt = (k - 1) >> 1;
            var parent = Unsafe.Add(ref root, parentAt);
            if (parent.F < f)
            {
                break;
            }

            Unsafe.Add(ref root, k) = parent;
            Unsafe.Add(ref states, parent.Slot).HeapPosition = k;
            k = parentAt;
        }

        Unsafe.Add(ref root, k) = new OpenEntry(f, slot);
        Unsafe.Add(ref states, slot).HeapPosition = k;
    }

    // Takes the root; the last entry moves to the root and sinks. Ties keep the parent; between equal children the left one.
    private static int Pop(PathData data, SlotState[] slots)
    {
        ref var first = ref MemoryMarshal.GetArrayDataReference(data.Heap);
        ref var states = ref MemoryMarshal.GetArrayDataReference(slots);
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
            Unsafe.Add(ref states, child.Slot).HeapPosition = i;
            i = m;
        }

        Unsafe.Add(ref first, i) = moving;
        Unsafe.Add(ref states, moving.Slot).HeapPosition = i;
        return result;
    }

    /// <summary>One position of the open heap: a cell's F when it took the position, and its slot.</summary>
    internal readonly record struct OpenEntry(int F, int Slot);

    /// <summary>A grid slot as the planner sees it.</summary>
    private struct SlotState
    {
        public MapGridItem? Cell;
        public int PushedBy;
        public int G;
        public int H;
        public int Parent;
        public int HeapPosition;
        public bool Passable;
    }
}
