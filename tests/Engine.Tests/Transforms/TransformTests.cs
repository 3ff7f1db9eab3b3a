/*
 * Checks the transform hierarchy: how local values combine into world values, how setting world
 * values works back to local ones, and how reparenting affects order, roots and active state. Each
 * case gets its own engine, which Dispose ends, so scene roots and log entries don't carry over.
 * Two tests cover the Euler conversions on their own, and the other rotation tests build on the
 * same convention. Several tests alternate writes and reads on one chain, so their steps can't be
 * reordered.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Tests.Transforms;

public sealed class TransformTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_KeepsWorldOrLocalValues(bool worldPositionStays)
    {
        var parent = _engine.Create("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = QuaternionMath.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = _engine.Create("child").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalRotation = QuaternionMath.Euler(0, 45, 0);

        child.SetParent(parent, worldPositionStays);

        // Keeping world values means the parent's effect is divided out of the local ones: a world
        // scale of 1 under a parent scaled by 2 needs a local scale of 0.5. Otherwise the local
        // values stay and the world ones change.
        if (worldPositionStays)
        {
            Approx.Equal(new Vector3(1, 2, 3), child.Position);
            Approx.Equal(QuaternionMath.Euler(0, 45, 0), child.Rotation);
            Approx.Equal(Vector3.One, child.LossyScale);
            Approx.Equal(new Vector3(0.5f, 0.5f, 0.5f), child.LocalScale);
        }
        else
        {
            Approx.Equal(new Vector3(1, 2, 3), child.LocalPosition);
            // Scaled by 2, turned 90 degrees about Y (x <- z, z <- -x), moved by 10 on X.
            Approx.Equal(new Vector3(10 + 6, 4, -2), child.Position);
            // Both turns are about Y, so they simply add: 90 + 45 = 135.
            Approx.Equal(QuaternionMath.Euler(0, 135, 0), child.Rotation);
        }

        Assert.Same(parent, child.Parent);
        // A parented object must leave the scene's root list, or it would be reachable both as a
        // root and as a child.
        Assert.DoesNotContain(_engine.Context.Scenes.ActiveScene.GetRootObjects(), o => o.Name == "child");
    }

    /// <summary>
    /// In the row (90, 90, 0), the X turn takes +Y to +Z and the Y turn then takes +Z to +X. With Y
    /// first, the vector would stay on +Y and end at +Z instead.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    // Each of these gives a different result in any other order.
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]
    public void Euler_AppliesZThenXThenY(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var rotated = Vector3.Transform(new Vector3(vx, vy, vz), QuaternionMath.Euler(x, y, z));
        Approx.Equal(new Vector3(ex, ey, ez), rotated);
        // In a quaternion product the right-hand factor acts first, so Y * X * Z applies Z, then
        // X, then Y.
        Approx.Equal(
            QuaternionMath.AngleAxis(y, Vector3.UnitY) * QuaternionMath.AngleAxis(x, Vector3.UnitX) * QuaternionMath.AngleAxis(z, Vector3.UnitZ),
            QuaternionMath.Euler(x, y, z));
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(300, 10, 170)]
    [InlineData(90, 30, 0)]
    [InlineData(270, 45, 0)]
    [InlineData(0, 0, 0)]
    public void ToEuler_RoundTripsTheRotation(float x, float y, float z)
    {
        var q = QuaternionMath.Euler(x, y, z);
        var euler = QuaternionMath.ToEuler(q);
        // Compares rotations, not angles, because several angle triples describe one rotation.
        // With X at 90 or 270 degrees, Y and Z turn about the same line and only their combination
        // can be recovered.
        Approx.Equal(q, QuaternionMath.Euler(euler));
        Assert.All(new[] { euler.X, euler.Y, euler.Z }, a => Assert.InRange(a, 0f, 360f));
    }

    [Fact]
    public void TransformPoint_ComposesTheWholeChainAndInvertsBack()
    {
        var a = _engine.Create("a").Transform;
        a.LocalPosition = new Vector3(0, 5, 0);
        a.LocalRotation = QuaternionMath.Euler(0, 0, 90);
        var b = a.SceneObject.CreateChild("b").Transform;
        b.LocalPosition = new Vector3(2, 0, 0);
        b.LocalScale = new Vector3(3, 1, 1);

        // b's local x axis is a's y axis after a's roll, i.e. world +Y; scaled by 3.
        Approx.Equal(new Vector3(0, 5 + 2 + 3, 0), b.TransformPoint(new Vector3(1, 0, 0)));
        Approx.Equal(new Vector3(1, 0, 0), b.InverseTransformPoint(b.TransformPoint(new Vector3(1, 0, 0))));
        // A direction takes only the rotation and keeps its length; a vector also takes the scale
        // of 3. Neither is moved by the position.
        Approx.Equal(new Vector3(0, 1, 0), b.TransformDirection(Vector3.UnitX));
        Approx.Equal(new Vector3(0, 3, 0), b.TransformVector(Vector3.UnitX));
        Approx.Equal(b.Position, b.LocalToWorldMatrix.Translation);
    }

    [Fact]
    public void WorldValues_FollowWhenAnAncestorMoves()
    {
        var a = _engine.Create("a").Transform;
        var b = a.SceneObject.CreateChild("b").Transform;
        var c = b.SceneObject.CreateChild("c").Transform;
        c.LocalPosition = new Vector3(0, 0, 1);
        // Reads the world position before any ancestor moves, so that the later checks would catch
        // a stale cached value.
        Approx.Equal(new Vector3(0, 0, 1), c.Position);
        a.Position = new Vector3(5, 0, 0);
        Approx.Equal(new Vector3(5, 0, 1), c.Position);
        b.LocalRotation = QuaternionMath.Euler(0, 90, 0);
        // The turn carries c's local (0, 0, 1) to (1, 0, 0), and a's position adds 5 on X.
        Approx.Equal(new Vector3(6, 0, 0), c.Position);
        c.Position = Vector3.Zero;
        Approx.Equal(Vector3.Zero, c.Position);
        // The world origin lies at (-5, 0, 0) from b. Undoing b's 90 degree turn makes that (0, 0,
        // -5) in b's space.
        Approx.Equal(new Vector3(0, 0, -5), c.LocalPosition);
    }

    [Fact]
    public void LookAt_PointsForwardAtTheTargetWithUpKept()
    {
        var t = _engine.Create().Transform;
        t.Position = new Vector3(1, 1, 1);
        // The target lies straight behind the default forward axis, a half turn that could be made
        // about several axes; the up check pins it to the one that keeps +Y.
        t.LookAt(new Vector3(1, 1, -9));
        Approx.Equal(new Vector3(0, 0, -1), t.Forward);
        Approx.Equal(Vector3.UnitY, t.Up);
        t.LookAt(new Vector3(4, 5, 1));
        Approx.Equal(Vector3.Normalize(new Vector3(3, 4, 0)), t.Forward);
    }

    [Fact]
    public void Hierarchy_FindSiblingIndexAndReparentGuards()
    {
        var root = _engine.Create("root");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var deep = a.CreateChild("x").CreateChild("y");
        Assert.Same(deep.Transform, root.Transform.Find("a/x/y"));
        // Each path step matches direct children only, and y sits below x, not directly below a.
        Assert.Null(root.Transform.Find("a/y"));
        b.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "b", "a" }, Enumerable.Range(0, 2).Select(i => root.Transform.GetChild(i).SceneObject.Name));
        Assert.Equal(1, a.Transform.GetSiblingIndex());

        // Parenting root under its own descendant would close a loop, so the call is refused: the
        // parent stays null and an error is logged.
        root.Transform.SetParent(deep.Transform);
        Assert.Null(root.Transform.Parent);
        Assert.True(_engine.Log.Contains(LogLevel.Error, "descendant"));

        a.Transform.SetParent(null);
        Assert.Contains(a, _engine.Context.Scenes.ActiveScene.GetRootObjects());
        // Only b is left, since a has just become a scene root.
        Assert.Equal(1, root.Transform.ChildCount);
    }

    [Fact]
    public void Reparenting_UnderAnInactiveParent_DisablesTheSubtree()
    {
        var recorder = new Recorder();
        var hidden = _engine.Create("hidden");
        hidden.SetActive(false);
        var obj = _engine.Create("obj");
        obj.AddProbe(recorder, "p");
        obj.Transform.SetParent(hidden.Transform);
        Assert.False(obj.ActiveInHierarchy);
        Assert.True(obj.ActiveSelf);
        obj.Transform.SetParent(null);
        // Awake runs once. Moving under the inactive parent disables the probe although the
        // object's own flag stays true, and leaving it enables the probe again.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, recorder.Calls);
    }
}
