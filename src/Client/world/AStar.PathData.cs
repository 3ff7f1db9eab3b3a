using System.Numerics;
using Waystone.Engine.Mathematics;

namespace Waystone.Client.World;

public sealed partial class AStar
{
    /// <summary>The state of one search: the open heap (on the cells' F cost, slot 0 the root), the count of closed cells, the area and the destination.</summary>
    public sealed class PathData
    {
        internal OpenEntry[] Heap = new OpenEntry[64];
        internal int OpenCount;
        internal int ClosedCount;

        /// <summary>The planner's area, (0, 0, Width, Height): start and destination must lie in it.</summary>
        public Rect CellMap { get; private set; }

        /// <summary>The destination of the current or last search, in cell coordinates.</summary>
        public Vector2 Destination { get; private set; }

        /// <summary>Cells in the open heap.</summary>
        public int OpenedCount => OpenCount;

        /// <summary>Cells closed so far, in the order they were closed.</summary>
        public int ClosedListCount => ClosedCount;

        /// <summary>The grid slot (x + 1 + (y + 1) × (Width + 2)) of the cell at heap position <paramref name="position"/>.</summary>
        internal int OpenedSlotAt(int position) => Heap[position].Slot;

        internal void Begin(int width, int height, Vector2 destination)
        {
            CellMap = new Rect(0f, 0f, width, height);
            Destination = destination;
            OpenCount = 0;
            ClosedCount = 0;
        }
    }
}
