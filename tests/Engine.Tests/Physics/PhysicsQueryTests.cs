using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Physics;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Physics;

public sealed class PhysicsQueryTests : IDisposable
{
    private static readonly Ray s_alongZ = new(new Vector3(0f, 0f, -10f), Vector3.UnitZ);

    private readonly TestEngine _engine = new();

    private PhysicsWorld World => _engine.Context.Physics;

    public void Dispose() => _engine.Dispose();

    // Rays run along +Z at x = 0.2 (off the front edge of the turned boxes). Face at 45 degrees: the
    // ray meets it 0.2 behind the edge at z = -sqrt 2, and a sphere of 0.25 touches it 0.25 / cos 45 sooner.
    private const float Offset = 0.2f;
    private const float Radius = 0.25f;
    private static readonly float s_turned = 10f + Offset - MathF.Sqrt(2f);
    private static readonly Vector3 s_turnedNormal = Vector3.Normalize(new Vector3(1f, 0f, -1f));

    public static TheoryData<string, float, float, Vector3> Shapes => new()
    {
        { "box", 9f, 9f - Radius, -Vector3.UnitZ },
        { "box turned 45", s_turned, s_turned - (Radius * MathF.Sqrt(2f)), s_turnedNormal },
        { "box scaled", 8f, 8f - Radius, -Vector3.UnitZ },
        { "sphere", 9f + 1f - MathF.Sqrt(1f - (Offset * Offset)), 9f + 1f - MathF.Sqrt((1f + Radius) * (1f + Radius) - (Offset * Offset)), Vector3.Normalize(new Vector3(Offset, 0f, -MathF.Sqrt(1f - (Offset * Offset)))) },
        { "capsule", 9.5f + 0.5f - MathF.Sqrt(0.25f - (Offset * Offset)), 9.5f + 0.5f - MathF.Sqrt(0.5625f - (Offset * Offset)), Vector3.Normalize(new Vector3(Offset, 0f, -MathF.Sqrt(0.25f - (Offset * Offset)))) },
        { "capsule along z", 8.5f + 0.5f - MathF.Sqrt(0.25f - (Offset * Offset)), 8.5f + 0.5f - MathF.Sqrt(0.5625f - (Offset * Offset)), Vector3.Normalize(new Vector3(Offset, 0f, -MathF.Sqrt(0.25f - (Offset * Offset)))) },
        { "mesh", 9f, 9f - Radius, -Vector3.UnitZ },
        { "mesh turned 45", s_turned, s_turned - (Radius * MathF.Sqrt(2f)), s_turnedNormal },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Raycast_HitsEachColliderKindAtItsSurface(string shape, float distance, float sphereDistance, Vector3 normal)
    {
        var collider = Make(shape, Vector3.Zero);
        var ray = new Ray(new Vector3(Offset, 0f, -10f), Vector3.UnitZ);

        Assert.True(World.Raycast(ray, out var hit));

        Assert.Same(collider, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        Approx.Equal(ray.GetPoint(distance), hit.Point, 1e-3f);
        if (!shape.StartsWith("sphere", StringComparison.Ordinal) && !shape.StartsWith("capsule", StringComparison.Ordinal))
        {
            Approx.Equal(normal, hit.Normal, 1e-3f);
        }

        Assert.False(World.Raycast(ray, out _, distance - 0.01f));
        Assert.False(World.Raycast(new Ray(new Vector3(0f, 5f, -10f), Vector3.UnitZ), out _));
        Assert.True(sphereDistance < distance);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void SphereCast_TouchesEachColliderKindBeforeTheRayDoes(string shape, float distance, float sphereDistance, Vector3 normal)
    {
        var collider = Make(shape, Vector3.Zero);
        var ray = new Ray(new Vector3(Offset, 0f, -10f), Vector3.UnitZ);

        Assert.True(World.SphereCast(ray, Radius, out var hit));

        Assert.Same(collider, hit.Collider);
        Assert.Equal(sphereDistance, hit.Distance, 3);
        if (!shape.StartsWith("sphere", StringComparison.Ordinal) && !shape.StartsWith("capsule", StringComparison.Ordinal))
        {
            Approx.Equal(normal, hit.Normal, 2e-3f);
        }

        // The contact lies on the surface where the sphere's centre is one radius out along the normal.
        Approx.Equal(ray.GetPoint(sphereDistance) - (hit.Normal * Radius), hit.Point, 2e-3f);
        Assert.True(distance > sphereDistance);
    }

    [Fact]
    public void SphereCast_PastAnEdge_TouchesTheEdgeTheRayMisses()
    {
        var box = Make("box", Vector3.Zero);
        var grazing = new Ray(new Vector3(1.3f, 0f, -10f), Vector3.UnitZ);

        Assert.False(World.Raycast(grazing, out _));
        Assert.True(World.SphereCast(grazing, 0.5f, out var hit));

        // The sphere's centre passes 0.3 beside the edge at x = 1: it touches when 0.4 short of the face plane.
        Assert.Same(box, hit.Collider);
        Assert.Equal(9f - 0.4f, hit.Distance, 3);
        Approx.Equal(new Vector3(1f, 0f, -1f), hit.Point, 1e-3f);
    }

    [Fact]
    public void Casts_FromInsideAConvexShape_DoNotHitIt()
    {
        Make("sphere", Vector3.Zero);
        Make("box", new Vector3(0f, 0f, 20f));
        var inside = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(World.Raycast(inside, out var hit));
        Assert.Equal("box", hit.Collider!.Name);
        Assert.True(World.SphereCast(inside, 0.2f, out hit));
        Assert.Equal("box", hit.Collider!.Name);
    }

    [Fact]
    public void MeshCollider_HitsFrontFacesOnly_UnlessBackfacesAreAsked()
    {
        var mesh = Make("mesh", Vector3.Zero);
        var fromInside = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.False(World.Raycast(fromInside, out _));
        World.QueriesHitBackfaces = true;
        Assert.True(World.Raycast(fromInside, out var hit));
        Assert.Same(mesh, hit.Collider);
        Assert.Equal(1f, hit.Distance, 4);
        Assert.InRange(hit.TriangleIndex, 0, 11);
    }

    [Fact]
    public void LayerMasksAndTriggers_DecideWhatAQuerySees()
    {
        var near = Make("box", new Vector3(0f, 0f, -5f));
        near.SceneObject.Layer = 8;
        var ignored = Make("sphere", new Vector3(0f, 0f, -2f));
        ignored.SceneObject.Layer = PhysicsWorld.IgnoreRaycastLayer;
        var trigger = Make("sphere", new Vector3(0f, 0f, 1f));
        trigger.IsTrigger = true;
        var far = Make("box", new Vector3(0f, 0f, 5f));

        const int notEight = PhysicsWorld.DefaultRaycastLayers & ~(1 << 8);
        Assert.Same(near, Nearest(PhysicsWorld.DefaultRaycastLayers));
        Assert.Same(trigger, Nearest(notEight));
        Assert.Same(far, Nearest(notEight, QueryTriggerInteraction.Ignore));
        Assert.Same(ignored, Nearest(~(1 << 8)));
        Assert.Same(ignored, Nearest(1 << PhysicsWorld.IgnoreRaycastLayer));
        World.QueriesHitTriggers = false;
        Assert.Same(far, Nearest(notEight));
        Assert.Same(trigger, Nearest(notEight, QueryTriggerInteraction.Collide));
        Assert.Null(Nearest(1 << 20));

        Collider? Nearest(int mask, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
            World.Raycast(s_alongZ, out var hit, float.PositiveInfinity, mask, triggers) ? hit.Collider : null;
    }

    [Fact]
    public void RaycastAll_ListsEveryHitNearestFirst()
    {
        // Made out of order, so the order comes from the distances and not from creation.
        Make("sphere", new Vector3(0f, 0f, 6f)).Name = "d";
        Make("box", new Vector3(0f, 0f, -6f)).Name = "a";
        Make("capsule", new Vector3(0f, 0f, 3f)).Name = "c";
        Make("mesh", new Vector3(0f, 0f, -2f)).Name = "b";
        Make("box", new Vector3(0f, 3f, 0f)).Name = "off the ray";

        var all = World.RaycastAll(s_alongZ);
        Assert.Equal(["a", "b", "c", "d"], all.Select(h => h.Collider!.Name));
        Assert.True(all.Zip(all.Skip(1)).All(p => p.First.Distance <= p.Second.Distance));

        var results = new RaycastHit[2];
        Assert.Equal(2, World.RaycastNonAlloc(s_alongZ, results));
        Assert.Equal(["a", "b"], results.Select(h => h.Collider!.Name));
        Assert.Equal(["a", "b"], World.RaycastAll(s_alongZ, 9f).Select(h => h.Collider!.Name));
        Assert.Equal(["a", "b", "c", "d"], World.SphereCastAll(s_alongZ, 0.1f).Select(h => h.Collider!.Name));
    }

    [Fact]
    public void SyncSwitches_DecideWhenMovedCollidersAreSeen()
    {
        World.AutoSimulation = false;
        World.AutoSyncTransforms = false;
        var box = Make("box", Vector3.Zero);
        box.Transform.Position = new Vector3(0f, 10f, 0f);
        _engine.Step();

        // Not synced: the world still has the box where it was added.
        Assert.True(World.Raycast(s_alongZ, out _));
        World.SyncTransforms();
        Assert.False(World.Raycast(s_alongZ, out _));

        World.AutoSyncTransforms = true;
        box.Transform.Position = Vector3.Zero;
        Assert.True(World.Raycast(s_alongZ, out _));

        World.AutoSyncTransforms = false;
        World.AutoSimulation = true;
        box.Transform.Position = new Vector3(0f, 10f, 0f);
        _engine.Step();
        Assert.False(World.Raycast(s_alongZ, out _));

        box.Enabled = false;
        box.Transform.Position = Vector3.Zero;
        Assert.False(World.Raycast(s_alongZ, out _));
        Assert.Equal(0, World.ColliderCount);
    }

    [Fact]
    public void Tree_AgreesWithTestingEveryColliderAndStaysBalanced()
    {
        var random = new Random(1234);
        var colliders = new List<Collider>();
        for (var i = 0; i < 600; i++)
        {
            var position = new Vector3(random.NextSingle() * 100f - 50f, random.NextSingle() * 20f, random.NextSingle() * 100f - 50f);
            colliders.Add(Make(i % 2 == 0 ? "box" : "sphere", position));
        }

        // Move a third of them, so leaves are removed and inserted again.
        World.AutoSyncTransforms = true;
        for (var i = 0; i < colliders.Count; i += 3)
        {
            colliders[i].Transform.Position += new Vector3(random.NextSingle() * 30f, 0f, 0f);
        }

        Assert.InRange(World.TreeHeight, 10, 24);
        for (var q = 0; q < 200; q++)
        {
            var origin = new Vector3(random.NextSingle() * 120f - 60f, random.NextSingle() * 25f, -80f);
            var target = new Vector3(random.NextSingle() * 120f - 60f, random.NextSingle() * 25f, 60f);
            var ray = new Ray(origin, target - origin);
            var expected = colliders
                .Select(c => c.Raycast(ray, out var h, float.PositiveInfinity) ? h : (RaycastHit?)null)
                .Where(h => h is not null)
                .MinBy(h => h!.Value.Distance);
            var found = World.Raycast(ray, out var hit);
            Assert.Equal(expected is not null, found);
            if (found)
            {
                Assert.Equal(expected!.Value.Distance, hit.Distance, 4);
            }
        }
    }

    [Fact]
    public void OverlapSphere_FindsTheCollidersItTouches()
    {
        Make("box", Vector3.Zero).Name = "box";
        Make("sphere", new Vector3(3f, 0f, 0f)).Name = "sphere";
        Make("capsule", new Vector3(0f, 0f, 3f)).Name = "capsule";
        Make("mesh", new Vector3(-3f, 0f, 0f)).Name = "mesh";

        Assert.Equal(["box", "sphere"], World.OverlapSphere(new Vector3(1.9f, 0f, 0f), 1.05f).Select(c => c.Name).Order());
        Assert.Equal(["mesh"], World.OverlapSphere(new Vector3(-1.7f, 0f, 0f), 0.4f).Select(c => c.Name));
        Assert.True(World.CheckSphere(new Vector3(0f, 0f, 2.2f), 0.5f));
        Assert.False(World.CheckSphere(new Vector3(0f, 5f, 0f), 1f));
    }

    // Synced once built: the shape tests do not depend on when moves reach the world.
    private Collider Make(string shape, Vector3 position)
    {
        var collider = Build(shape, position);
        World.SyncTransforms();
        return collider;
    }

    private Collider Build(string shape, Vector3 position)
    {
        var obj = new SceneObject(_engine.Context, shape);
        obj.Transform.Position = position;
        switch (shape)
        {
            case "box":
                obj.AddComponent<BoxCollider>().Size = new Vector3(2f);
                return obj.GetComponent<BoxCollider>()!;
            case "box turned 45":
                obj.Transform.Rotation = QuaternionMath.Euler(0f, 45f, 0f);
                obj.AddComponent<BoxCollider>().Size = new Vector3(2f);
                return obj.GetComponent<BoxCollider>()!;
            case "box scaled":
                obj.Transform.LocalScale = new Vector3(1f, 1f, 4f);
                obj.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 1f);
                return obj.GetComponent<BoxCollider>()!;
            case "sphere":
                obj.AddComponent<SphereCollider>().Radius = 1f;
                return obj.GetComponent<SphereCollider>()!;
            case "sphere scaled":
                obj.Transform.LocalScale = new Vector3(1f, 3f, 1f);
                obj.AddComponent<SphereCollider>().Radius = 1f;
                return obj.GetComponent<SphereCollider>()!;
            case "capsule":
                var capsule = obj.AddComponent<CapsuleCollider>();
                capsule.Radius = 0.5f;
                capsule.Height = 3f;
                return capsule;
            case "capsule along z":
                var lying = obj.AddComponent<CapsuleCollider>();
                lying.Radius = 0.5f;
                lying.Height = 3f;
                lying.Direction = CapsuleDirection.ZAxis;
                return lying;
            case "mesh":
                obj.Transform.LocalScale = new Vector3(2f);
                obj.AddComponent<Waystone.Engine.Rendering.MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(_engine.Context);
                return obj.AddComponent<MeshCollider>();
            case "mesh turned 45":
                obj.Transform.Rotation = QuaternionMath.Euler(0f, 45f, 0f);
                var collider = obj.AddComponent<MeshCollider>();
                collider.SharedMesh = PrimitiveMeshes.Cube(_engine.Context);
                obj.Transform.LocalScale = new Vector3(2f);
                return collider;
            default:
                throw new ArgumentOutOfRangeException(nameof(shape), shape, null);
        }
    }
}
