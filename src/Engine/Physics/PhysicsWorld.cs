using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;

namespace Waystone.Engine.Physics;

/// <summary>
/// The colliders of one context in a bounding-volume tree, and the queries against them: ray casts
/// (nearest hit, all hits nearest first), sphere casts and sphere overlaps, each filtered by a layer mask
/// and the trigger setting. There are no dynamics: simulation only brings the colliders' boxes up to date
/// with their transforms. Boxes are brought up to date before each query when
/// <see cref="AutoSyncTransforms"/> is on, in every frame when <see cref="AutoSimulation"/> is on, and on
/// <see cref="SyncTransforms"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class PhysicsWorld
{
    /// <summary>The layer that default queries skip.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    public const int AllLayers = -1;

    private readonly DynamicAabbTree _tree = new();
    private readonly List<Collider?> _slots = new();
    private readonly Stack<int> _freeSlots = new();
    private readonly Dictionary<Mesh, MeshBvh> _meshTrees = new(ReferenceEqualityComparer.Instance);
    private readonly List<RaycastHit> _hits = new();
    private readonly List<Mesh> _deadMeshes = new();
    private readonly Comparison<RaycastHit> _nearestFirst = (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>Whether the world steps on its own every frame (which here means syncing the colliders).</summary>
    public bool AutoSimulation { get; set; } = true;

    /// <summary>Whether transform changes reach the colliders before each query.</summary>
    public bool AutoSyncTransforms { get; set; }

    /// <summary>Whether 2D physics steps on its own (kept for code that sets it; there is no 2D world).</summary>
    public bool AutoSimulation2D { get; set; } = true;

    public bool AutoSyncTransforms2D { get; set; }

    /// <summary>Whether queries that say <see cref="QueryTriggerInteraction.UseGlobal"/> see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Whether rays hit the back faces of mesh colliders.</summary>
    public bool QueriesHitBackfaces { get; set; }

    public int ColliderCount => _tree.Count;

    /// <summary>Height of the collider tree, for tests of its balance.</summary>
    public int TreeHeight => _tree.Height;

    /// <summary>Brings every collider's box up to date with its transform and shape.</summary>
    public void SyncTransforms()
    {
        for (var i = 0; i < _slots.Count; i++)
        {
            if (_slots[i] is { } collider)
            {
                Sync(collider);
            }
        }
    }

    /// <summary>Steps the world by hand; without dynamics that is a sync.</summary>
    public void Simulate(float step) => SyncTransforms();

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, triggers);

    /// <summary>The nearest collider the ray meets within <paramref name="maxDistance"/> on the layers of <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Usable(ray, maxDistance))
        {
            return false;
        }

        PrepareQuery();
        var visitor = new NearestVisitor(this, ray.Origin, ray.Direction, 0f, layerMask, HitsTriggers(triggers));
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, 0f, ref visitor);
        hit = visitor.Best;
        return visitor.Found;
    }

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectAll(ray, 0f, maxDistance, layerMask, triggers);
        return _hits.ToArray();
    }

    /// <summary>Like <see cref="RaycastAll"/> into <paramref name="results"/> (the nearest that fit); returns how many.</summary>
    public int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        CollectAll(ray, 0f, maxDistance, layerMask, triggers);
        var count = Math.Min(results.Length, _hits.Count);
        _hits.CopyTo(0, results, 0, count);
        return count;
    }

    /// <summary>The first collider a sphere of <paramref name="radius"/> touches when swept along the ray.</summary>
    public bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Usable(ray, maxDistance) || !(radius >= 0f))
        {
            return false;
        }

        PrepareQuery();
        var visitor = new NearestVisitor(this, ray.Origin, ray.Direction, radius, layerMask, HitsTriggers(triggers));
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, radius, ref visitor);
        hit = visitor.Best;
        return visitor.Found;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(new Ray(origin, direction), radius, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider the swept sphere touches, nearest first.</summary>
    public RaycastHit[] SphereCastAll(Ray ray, float radius, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        CollectAll(ray, MathF.Max(0f, radius), maxDistance, layerMask, triggers);
        return _hits.ToArray();
    }

    /// <summary>The colliders that overlap the sphere.</summary>
    public Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        PrepareQuery();
        var found = new List<Collider>();
        var visitor = new OverlapVisitor(this, position, MathF.Max(0f, radius), layerMask, HitsTriggers(triggers), found);
        _tree.Overlap(new Bounds(position, new Vector3(MathF.Max(0f, radius) * 2f)), ref visitor);
        return found.ToArray();
    }

    public bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
    {
        PrepareQuery();
        var visitor = new OverlapVisitor(this, position, MathF.Max(0f, radius), layerMask, HitsTriggers(triggers), null);
        _tree.Overlap(new Bounds(position, new Vector3(MathF.Max(0f, radius) * 2f)), ref visitor);
        return visitor.Any;
    }

    internal void Add(Collider collider)
    {
        if (collider.Slot >= 0)
        {
            return;
        }

        // Shape and box first: a mesh collider may only now find its mesh, which must not reach the tree yet.
        collider.CapturePose();
        collider.SyncedTransformVersion = collider.Transform.WorldVersion;
        collider.CheckShape();
        var box = collider.WorldBounds();
        var slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _slots.Count;
        if (slot == _slots.Count)
        {
            _slots.Add(collider);
        }
        else
        {
            _slots[slot] = collider;
        }

        collider.Proxy = _tree.Create(box, slot);
        collider.Slot = slot;
        collider.SyncedShapeVersion = collider.ShapeVersion;
    }

    internal void Remove(Collider collider)
    {
        if (collider.Slot < 0)
        {
            return;
        }

        _tree.Destroy(collider.Proxy);
        _slots[collider.Slot] = null;
        _freeSlots.Push(collider.Slot);
        collider.Slot = -1;
        collider.Proxy = -1;
    }

    /// <summary>Takes a collider's new shape (and its transform with it) into the world at once.</summary>
    internal void Refresh(Collider collider)
    {
        collider.SyncedTransformVersion = -1;
        Sync(collider);
    }

    /// <summary>The triangle tree of <paramref name="mesh"/>, built now if the mesh is new or changed.</summary>
    internal MeshBvh TreeOf(Mesh mesh)
    {
        if (_meshTrees.TryGetValue(mesh, out var tree) && tree.Version == mesh.Version)
        {
            return tree;
        }

        ForgetDestroyedMeshes();
        tree = MeshBvh.Build(mesh);
        _meshTrees[mesh] = tree;
        return tree;
    }

    /// <summary>Once per frame: with automatic simulation on, the step that keeps colliders up to date.</summary>
    internal void FrameStep()
    {
        if (AutoSimulation)
        {
            SyncTransforms();
        }
    }

    private static bool Usable(Ray ray, float maxDistance) => ray.Direction != Vector3.Zero && maxDistance > 0f;

    private bool HitsTriggers(QueryTriggerInteraction triggers) => triggers switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => QueriesHitTriggers,
    };

    internal void PrepareQuery()
    {
        if (AutoSyncTransforms)
        {
            SyncTransforms();
        }
    }

    private void Sync(Collider collider)
    {
        collider.CheckShape();
        var transform = collider.Transform;
        if (collider.SyncedTransformVersion == transform.WorldVersion && collider.SyncedShapeVersion == collider.ShapeVersion)
        {
            return;
        }

        collider.CapturePose();
        collider.SyncedTransformVersion = transform.WorldVersion;
        var box = collider.WorldBounds();
        collider.SyncedShapeVersion = collider.ShapeVersion;
        _tree.Move(collider.Proxy, box);
    }

    private void CollectAll(Ray ray, float radius, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        _hits.Clear();
        if (!Usable(ray, maxDistance))
        {
            return;
        }

        PrepareQuery();
        var visitor = new AllVisitor(this, ray.Origin, ray.Direction, radius, layerMask, HitsTriggers(triggers), _hits);
        _tree.Raycast(ray.Origin, ray.Direction, maxDistance, radius, ref visitor);
        _hits.Sort(_nearestFirst);
    }

    private void ForgetDestroyedMeshes()
    {
        foreach (var mesh in _meshTrees.Keys)
        {
            if (mesh.IsDestroyed)
            {
                _deadMeshes.Add(mesh);
            }
        }

        foreach (var mesh in _deadMeshes)
        {
            _meshTrees.Remove(mesh);
        }

        _deadMeshes.Clear();
    }

    private Collider? Accept(int slot, int layerMask, bool triggers)
    {
        var collider = _slots[slot];
        if (collider is null || (layerMask & (1 << collider.SceneObject.Layer)) == 0 || (collider.IsTrigger && !triggers))
        {
            return null;
        }

        return collider;
    }

    private struct NearestVisitor(PhysicsWorld world, Vector3 origin, Vector3 direction, float radius, int mask, bool triggers) : IRayVisitor
    {
        public RaycastHit Best;
        public bool Found;

        public float Visit(int item, float maxDistance)
        {
            if (world.Accept(item, mask, triggers) is not { } collider)
            {
                return maxDistance;
            }

            var hit = radius > 0f
                ? collider.CastSphere(origin, direction, radius, maxDistance, out var h)
                : collider.CastRay(origin, direction, maxDistance, world.QueriesHitBackfaces, out h);
            if (hit && h.Distance <= maxDistance)
            {
                Best = h;
                Found = true;
                return h.Distance;
            }

            return maxDistance;
        }
    }

    private struct AllVisitor(PhysicsWorld world, Vector3 origin, Vector3 direction, float radius, int mask, bool triggers, List<RaycastHit> hits) : IRayVisitor
    {
        public readonly float Visit(int item, float maxDistance)
        {
            if (world.Accept(item, mask, triggers) is not { } collider)
            {
                return maxDistance;
            }

            var hit = radius > 0f
                ? collider.CastSphere(origin, direction, radius, maxDistance, out var h)
                : collider.CastRay(origin, direction, maxDistance, world.QueriesHitBackfaces, out h);
            if (hit)
            {
                hits.Add(h);
            }

            return maxDistance;
        }
    }

    private struct OverlapVisitor(PhysicsWorld world, Vector3 center, float radius, int mask, bool triggers, List<Collider>? found) : IOverlapVisitor
    {
        public bool Any;

        public void Visit(int item)
        {
            if (world.Accept(item, mask, triggers) is { } collider && collider.OverlapsSphere(center, radius))
            {
                Any = true;
                found?.Add(collider);
            }
        }
    }
}
