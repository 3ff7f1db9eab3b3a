using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Tests.Animation;

public sealed class SkinningTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void SkinMatrices_FollowTheBoneHierarchy_AndMoveTheVertices()
    {
        var (renderer, root, upper, lower) = Arm();

        // Bend the elbow a quarter turn (about Z) and move the whole arm.
        upper.LocalRotation = QuaternionMath.Euler(0f, 0f, 90f);
        root.Position = new Vector3(5f, 1f, 0f);

        Span<Matrix4x4> skin = stackalloc Matrix4x4[3];
        renderer.GetSkinMatrices(skin);
        var bones = new[] { root, upper, lower };
        for (var i = 0; i < 3; i++)
        {
            var expected = renderer.SharedMesh!.BindposesSpan[i] * bones[i].LocalToWorldMatrix;
            Assert.True(Near(expected, skin[i]), $"bone {i}: {skin[i]} is not {expected}");
        }

        // The tip, bound to the lower bone half a unit above it, is where the lower bone carries that point now.
        var baked = new Mesh(_engine.Context, "baked");
        renderer.BakeMesh(baked);
        var tip = lower.TransformPoint(new Vector3(0f, 0.5f, 0f));
        Approx.Equal(renderer.Transform.InverseTransformPoint(tip), baked.Positions[0], 1e-4f);

        // The middle vertex, shared half and half between the root and the upper bone, lies between their carries.
        var bind = new Vector3(0f, 1.5f, 0f);
        var byRoot = root.TransformPoint(bind);
        var byUpper = upper.TransformPoint(bind - new Vector3(0f, 1f, 0f));
        Approx.Equal(renderer.Transform.InverseTransformPoint((byRoot + byUpper) * 0.5f), baked.Positions[1], 1e-4f);

        // The render mesh is the world-space pose, and the renderer's bounds hold it.
        _engine.Step();
        var bounds = renderer.Bounds;
        Vector3[] world = [tip, (byRoot + byUpper) * 0.5f, root.TransformPoint(new Vector3(0.1f, 0f, 0f))];
        Approx.Equal(Vector3.Min(world[0], Vector3.Min(world[1], world[2])), bounds.Min, 1e-3f);
        Approx.Equal(Vector3.Max(world[0], Vector3.Max(world[1], world[2])), bounds.Max, 1e-3f);
    }

    [Fact]
    public void Skinning_RunsAgainOnlyWhenABoneMoved()
    {
        var (renderer, root, _, _) = Arm();
        SceneBuilder.Camera(_engine.Context, "camera", new Vector3(0f, 2f, -10f));
        _engine.Step();
        var skinned = RenderedVersion(renderer);

        _engine.Step();
        Assert.Equal(skinned, RenderedVersion(renderer));

        root.Position += Vector3.UnitX;
        _engine.Step();
        Assert.NotEqual(skinned, RenderedVersion(renderer));
    }

    private static int RenderedVersion(SkinnedMeshRenderer renderer)
    {
        var mesh = typeof(Renderer).GetProperty("RenderMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(renderer) as Mesh;
        return mesh!.Version;
    }

    private static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-4f)
                {
                    return false;
                }
            }
        }

        return true;
    }

    // Three bones up the Y axis from (0, 1, 0), one unit apart; a tip vertex on the lower bone and a
    // middle vertex split between the root and the upper bone.
    private (SkinnedMeshRenderer Renderer, Transform Root, Transform Upper, Transform Lower) Arm()
    {
        var context = _engine.Context;
        var obj = new SceneObject(context, "arm");
        var root = obj.CreateChild("root").Transform;
        root.LocalPosition = new Vector3(0f, 1f, 0f);
        var upper = root.SceneObject.CreateChild("upper").Transform;
        upper.LocalPosition = new Vector3(0f, 1f, 0f);
        var lower = upper.SceneObject.CreateChild("lower").Transform;
        lower.LocalPosition = new Vector3(0f, 1f, 0f);

        var mesh = new Mesh(context, "arm mesh");
        mesh.SetVertices([new Vector3(0f, 3.5f, 0f), new Vector3(0f, 2.5f, 0f), new Vector3(0.1f, 1f, 0f)]);
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetBoneWeights([BoneWeight.Single(2), new BoneWeight { BoneIndex0 = 0, Weight0 = 0.5f, BoneIndex1 = 1, Weight1 = 0.5f }, BoneWeight.Single(0)]);

        // Bind poses: mesh space into each bone's space as the bones stood when bound.
        mesh.SetBindposes([root.WorldToLocalMatrix, upper.WorldToLocalMatrix, lower.WorldToLocalMatrix]);
        var renderer = obj.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [root, upper, lower];
        renderer.SharedMaterial = SceneBuilder.Unlit(context, "skin");
        return (renderer, root, upper, lower);
    }
}
