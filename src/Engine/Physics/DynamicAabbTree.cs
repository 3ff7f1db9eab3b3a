/*
 * Keeps moving boxes in a binary tree so that ray and box queries can skip whole regions. Nodes
 * live in one growing array and refer to each other by index; freed slots form a list for reuse.
 * Create returns a leaf index, the proxy, which callers pass to Move and Destroy and which stays
 * valid through moves and rebalancing. Every inner node has two children and encloses both; after
 * an insert or removal, Refit walks up the ancestors to restore boxes, heights and balance. Walks
 * hold node indices, so visitors must not change the tree.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;

namespace Waystone.Engine.Physics;

/// <summary>
/// A bounding-volume tree of boxes that move: leaves hold boxes grown by <see cref="Margin"/>, so small
/// moves need no change; inserts pick the sibling that grows the tree's surface least, and rotations keep
/// it balanced. Queries walk it with a stack and call a struct visitor, allocating nothing.
/// </summary>
internal sealed class DynamicAabbTree
{
    /// <summary>How far leaf boxes reach past what they hold, in world units.</summary>
    public const float Margin = 0.1f;

    private const int Null = -1;
    private const int MaxStack = 256;

    private Node[] _nodes = new Node[16];
    private int _root = Null;
    private int _free = Null;
    private int _used;

    public int Count { get; private set; }

    /// <summary>Longest path from the root; stays near log2 of the leaf count.</summary>
    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    public int Create(in Bounds box, int item)
    {
        var leaf = Allocate();
        ref var node = ref _nodes[leaf];
        node.Min = box.Min - new Vector3(Margin);
        node.Max = box.Max + new Vector3(Margin);
        node.Item = item;
        node.Height = 0;
        Insert(leaf);
        Count++;
        return leaf;
    }

    public void Destroy(int proxy)
    {
        Remove(proxy);
        Release(proxy);
        Count--;
    }

    /// <summary>Moves a leaf; false when the new box still fits its grown one and nothing changed.</summary>
    public bool Move(int proxy, in Bounds box)
    {
        ref var node = ref _nodes[proxy];
        var min = box.Min;
        var max = box.Max;
        // A box from 0 to 1 is stored as -0.1 to 1.1. Moved by 0.05 it still fits and the tree
        // stays as it is; moved by 0.2 it reaches 1.2, so the leaf is taken out and put back with
        // a fresh margin.
        if (node.Min.X <= min.X && node.Min.Y <= min.Y && node.Min.Z <= min.Z && node.Max.X >= max.X && node.Max.Y >= max.Y && node.Max.Z >= max.Z)
        {
            return false;
        }

        // Remove unlinks the leaf but keeps its slot, so the proxy the caller holds stays valid.
        Remove(proxy);
        node = ref _nodes[proxy];
        node.Min = min - new Vector3(Margin);
        node.Max = max + new Vector3(Margin);
        Insert(proxy);
        return true;
    }

    /// <summary>Walks the leaves whose boxes, grown by <paramref name="inflate"/>, the ray meets within the visitor's reach.</summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, float inflate, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_root == Null)
        {
            return;
        }

        // A zero component gives an infinite inverse: a ray running strictly between that axis's
        // two planes gets minus to plus infinity and is not limited by them, while one outside
        // gets two infinities of the same sign and misses.
        var inverse = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        var grow = new Vector3(inflate);
        Span<int> stack = stackalloc int[MaxStack];
        var top = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            // Each step pops one node and pushes at most two, so the stack never holds more than
            // the tree's height plus one entries.
            var index = stack[--top];
            ref readonly var node = ref _nodes[index];
            if (!Slab(origin, inverse, node.Min - grow, node.Max + grow, maxDistance))
            {
                continue;
            }

            if (node.Child1 == Null)
            {
                // The visitor returns the reach to go on with. A shorter one, such as the distance
                // of a hit just found, prunes farther nodes still on the stack; a negative one
                // ends the walk.
                maxDistance = visitor.Visit(node.Item, maxDistance);
                if (maxDistance < 0f)
                {
                    return;
                }

                continue;
            }

            if (top + 2 > MaxStack)
            {
                // A tree this deep is not balanced; fall back to visiting in depth order with what fits.
                continue;
            }

            stack[top++] = node.Child1;
            stack[top++] = node.Child2;
        }
    }

    public void Overlap<TVisitor>(in Bounds box, ref TVisitor visitor)
        where TVisitor : struct, IOverlapVisitor
    {
        if (_root == Null)
        {
            return;
        }

        var min = box.Min;
        var max = box.Max;
        Span<int> stack = stackalloc int[MaxStack];
        var top = 0;
        stack[top++] = _root;
        while (top > 0)
        {
            var index = stack[--top];
            ref readonly var node = ref _nodes[index];
            // Boxes that only touch count as overlapping. Leaves are tested by their grown boxes,
            // so a visitor can be handed items whose own boxes do not overlap.
            if (node.Max.X < min.X || node.Min.X > max.X || node.Max.Y < min.Y || node.Min.Y > max.Y || node.Max.Z < min.Z || node.Min.Z > max.Z)
            {
                continue;
            }

            if (node.Child1 == Null)
            {
                visitor.Visit(node.Item);
            }
            else if (top + 2 <= MaxStack)
            {
                stack[top++] = node.Child1;
                stack[top++] = node.Child2;
            }
        }
    }

    private static bool Slab(Vector3 origin, Vector3 inverse, Vector3 min, Vector3 max, float maxDistance)
    {
        var t0 = (min - origin) * inverse;
        var t1 = (max - origin) * inverse;
        var small = Vector3.Min(t0, t1);
        var large = Vector3.Max(t0, t1);
        // Entry is the latest of the three axis entries, raised to 0 so that an origin inside the
        // box counts; exit is the earliest axis exit, capped by the reach. The box is met when
        // entry does not come after exit.
        var near = MathF.Max(MathF.Max(MathF.Max(small.X, small.Y), small.Z), 0f);
        var far = MathF.Min(MathF.Min(MathF.Min(large.X, large.Y), large.Z), maxDistance);
        return near <= far;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return 2f * ((d.X * d.Y) + (d.Y * d.Z) + (d.Z * d.X));
    }

    /// <summary>
    /// Growing replaces the array, so a ref into _nodes taken before this call must not be used
    /// after it.
    /// </summary>
    private int Allocate()
    {
        if (_free != Null)
        {
            var reused = _free;
            _free = _nodes[reused].Parent;
            _nodes[reused] = new Node { Parent = Null, Child1 = Null, Child2 = Null };
            return reused;
        }

        if (_used == _nodes.Length)
        {
            Array.Resize(ref _nodes, _nodes.Length * 2);
        }

        _nodes[_used] = new Node { Parent = Null, Child1 = Null, Child2 = Null };
        return _used++;
    }

    private void Release(int index)
    {
        _nodes[index] = new Node { Parent = _free, Child1 = Null, Child2 = Null, Height = -1 };
        _free = index;
    }

    private void Insert(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        // Copied by value because Allocate below may replace the node array.
        var leafMin = _nodes[leaf].Min;
        var leafMax = _nodes[leaf].Max;
        var index = _root;
        while (_nodes[index].Child1 != Null)
        {
            ref readonly var node = ref _nodes[index];
            var area = Area(node.Min, node.Max);
            var combined = Area(Vector3.Min(node.Min, leafMin), Vector3.Max(node.Max, leafMax));

            // Making a new parent here costs the combined area; going down passes the growth on to every ancestor.
            var cost = 2f * combined;
            var inherited = 2f * (combined - area);
            // Take leaves at x 0 to 1 and 10 to 11, both one unit high and deep, and a new leaf
            // equal to the first. The root has area 46 and does not grow, so stopping costs 92,
            // the first child 6 and the second 46: the walk goes to the first.
            var cost1 = ChildCost(node.Child1, leafMin, leafMax) + inherited;
            var cost2 = ChildCost(node.Child2, leafMin, leafMax) + inherited;
            if (cost < cost1 && cost < cost2)
            {
                break;
            }

            index = cost1 < cost2 ? node.Child1 : node.Child2;
        }

        var sibling = index;
        var oldParent = _nodes[sibling].Parent;
        var newParent = Allocate();
        ref var parent = ref _nodes[newParent];
        parent.Parent = oldParent;
        parent.Min = Vector3.Min(leafMin, _nodes[sibling].Min);
        parent.Max = Vector3.Max(leafMax, _nodes[sibling].Max);
        parent.Height = _nodes[sibling].Height + 1;
        parent.Child1 = sibling;
        parent.Child2 = leaf;
        if (oldParent != Null)
        {
            ref var old = ref _nodes[oldParent];
            if (old.Child1 == sibling)
            {
                old.Child1 = newParent;
            }
            else
            {
                old.Child2 = newParent;
            }
        }
        else
        {
            _root = newParent;
        }

        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        Refit(_nodes[leaf].Parent);
    }

    /// <summary>
    /// Pairing with a leaf adds a parent of the union's full area; an inner child already has its
    /// own area in the tree, so only its growth counts.
    /// </summary>
    private float ChildCost(int child, Vector3 leafMin, Vector3 leafMax)
    {
        ref readonly var node = ref _nodes[child];
        var union = Area(Vector3.Min(node.Min, leafMin), Vector3.Max(node.Max, leafMax));
        return node.Child1 == Null ? union : union - Area(node.Min, node.Max);
    }

    private void Remove(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }

        // An inner node must keep two children, so the parent goes too and the sibling takes its
        // place. The leaf's own slot is left for the caller to release or reuse.
        var parent = _nodes[leaf].Parent;
        var grandParent = _nodes[parent].Parent;
        var sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        if (grandParent != Null)
        {
            ref var grand = ref _nodes[grandParent];
            if (grand.Child1 == parent)
            {
                grand.Child1 = sibling;
            }
            else
            {
                grand.Child2 = sibling;
            }

            _nodes[sibling].Parent = grandParent;
            Release(parent);
            Refit(grandParent);
        }
        else
        {
            _root = sibling;
            _nodes[sibling].Parent = Null;
            Release(parent);
        }
    }

    private void Refit(int index)
    {
        while (index != Null)
        {
            // Balance may lift another node into this place, so the walk goes on from the index it
            // returns.
            index = Balance(index);
            ref var node = ref _nodes[index];
            ref readonly var a = ref _nodes[node.Child1];
            ref readonly var b = ref _nodes[node.Child2];
            node.Height = 1 + Math.Max(a.Height, b.Height);
            node.Min = Vector3.Min(a.Min, b.Min);
            node.Max = Vector3.Max(a.Max, b.Max);
            index = node.Parent;
        }
    }

    // Lifts the taller grandchild over a node whose subtrees differ in height by more than one.
    private int Balance(int a)
    {
        if (_nodes[a].Child1 == Null || _nodes[a].Height < 2)
        {
            return a;
        }

        var b = _nodes[a].Child1;
        var c = _nodes[a].Child2;
        var balance = _nodes[c].Height - _nodes[b].Height;
        if (balance > 1)
        {
            return Rotate(a, c, b, secondChildOfA: true);
        }

        if (balance < -1)
        {
            return Rotate(a, b, c, secondChildOfA: false);
        }

        return a;
    }

    /// <summary>Makes <paramref name="up"/> (a child of <paramref name="a"/>) the parent of <paramref name="a"/>.</summary>
    private int Rotate(int a, int up, int other, bool secondChildOfA)
    {
        // Both children are read first, since a takes over Child1 below.
        var f = _nodes[up].Child1;
        var g = _nodes[up].Child2;
        _nodes[up].Child1 = a;
        _nodes[up].Parent = _nodes[a].Parent;
        _nodes[a].Parent = up;
        var upParent = _nodes[up].Parent;
        if (upParent != Null)
        {
            if (_nodes[upParent].Child1 == a)
            {
                _nodes[upParent].Child1 = up;
            }
            else
            {
                _nodes[upParent].Child2 = up;
            }
        }
        else
        {
            _root = up;
        }

        // The taller of up's children stays with it; the shorter goes down to a in up's old place.
        var keep = _nodes[f].Height > _nodes[g].Height ? f : g;
        // If other has height 0 and up's children 1 and 0, a drops from height 3 to 1 and up stays
        // at 2.
        var give = keep == f ? g : f;
        _nodes[up].Child2 = keep;
        if (secondChildOfA)
        {
            _nodes[a].Child2 = give;
        }
        else
        {
            _nodes[a].Child1 = give;
        }

        _nodes[give].Parent = a;
        // Now that a is below up, its box and height come first; up's are built from them.
        ref var an = ref _nodes[a];
        an.Min = Vector3.Min(_nodes[other].Min, _nodes[give].Min);
        an.Max = Vector3.Max(_nodes[other].Max, _nodes[give].Max);
        an.Height = 1 + Math.Max(_nodes[other].Height, _nodes[give].Height);
        ref var un = ref _nodes[up];
        un.Min = Vector3.Min(an.Min, _nodes[keep].Min);
        un.Max = Vector3.Max(an.Max, _nodes[keep].Max);
        un.Height = 1 + Math.Max(an.Height, _nodes[keep].Height);
        return up;
    }

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>
        /// Null at the root; in a freed slot, the next free index.
        /// </summary>
        public int Parent;
        /// <summary>
        /// Null marks a leaf; inner nodes have both children set.
        /// </summary>
        public int Child1;
        public int Child2;
        /// <summary>
        /// 0 for a leaf, -1 for a freed slot.
        /// </summary>
        public int Height;
        /// <summary>
        /// The number given to Create, handed to visitors; only leaves use it.
        /// </summary>
        public int Item;
    }
}
