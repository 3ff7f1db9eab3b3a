/*
 * Checks who owns render textures and when their memory goes: the temporary pool, explicit
 * release, destruction and the cameras that point at them. Further tests cover the constructor's
 * limits, the index layout of a mesh with submeshes and the world bounds of a renderer. Pool
 * ageing and camera fallback depend on frames, so those tests call _engine.Step() or Frames() and
 * then compare the pool, the cameras and the backend's record; the others check results straight
 * after the call.
 */
using System.Numerics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Rendering;

public sealed class RenderTextureTests : IDisposable
{
    private readonly TestEngine _engine = new();

    private RenderTexturePool Pool => _engine.Context.Rendering.RenderTextures;

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void TemporaryPool_HandsAGivenBackTextureOutAgainForAnEqualRequest()
    {
        // Requests match by the descriptor's values, so a texture given back serves a later
        // request of equal size, format and depth.
        var descriptor = new RenderTextureDescriptor(256, 128, RenderTextureFormat.ARGBHalf, 0);
        var first = Pool.GetTemporary(descriptor);
        Pool.ReleaseTemporary(first);

        Assert.Same(first, Pool.GetTemporary(descriptor));
        Assert.NotSame(first, Pool.GetTemporary(descriptor));
        Assert.NotSame(first, Pool.GetTemporary(descriptor with { Format = RenderTextureFormat.ARGB32 }));
        // The count covers textures that are handed out: the first, the second made while the
        // first was taken, and the one in another format.
        Assert.Equal(3, Pool.Count);
        Assert.True(first.IsCreated);
        Assert.True(first.IsTemporary);
    }

    /// <summary>
    /// A texture survives exactly IdleFramesBeforeFree unused frames and goes on the next one.
    /// Whether it was given back makes no difference; being a camera's target counts as use.
    /// </summary>
    [Fact]
    public void TemporaryPool_FreesTexturesUnusedForAFewFrames_GivenBackOrNot()
    {
        var returned = Pool.GetTemporary(new RenderTextureDescriptor(64, 64, RenderTextureFormat.Default, 0));
        var leaked = Pool.GetTemporary(new RenderTextureDescriptor(32, 32, RenderTextureFormat.Default, 0));
        var inUse = Pool.GetTemporary(new RenderTextureDescriptor(16, 16, RenderTextureFormat.Default, 0));
        Pool.ReleaseTemporary(returned);

        // Drawn into every frame, the third stays however long nobody gives it back.
        var camera = SceneBuilder.Camera(_engine.Context, "camera", Vector3.Zero);
        camera.TargetTexture = inUse;
        _engine.Frames(RenderTexturePool.IdleFramesBeforeFree);
        Assert.Equal(3, Pool.Count);

        _engine.Step();

        Assert.Equal(1, Pool.Count);
        Assert.False(returned.IsCreated);
        Assert.False(leaked.IsCreated);
        Assert.True(inUse.IsCreated);
        Assert.Contains(returned, _engine.Backend.Released);
        Assert.Contains(leaked, _engine.Backend.Released);

        // Giving back a texture the pool dropped is harmless.
        Pool.ReleaseTemporary(leaked);
        Assert.Empty(_engine.Log.AtLeast(LogLevel.Warning));
    }

    /// <summary>
    /// Releasing a texture detaches it from its cameras. The camera with one target falls back to
    /// the screen, while the one with split buffers loses its colour and keeps its depth texture,
    /// which then names its target.
    /// </summary>
    [Fact]
    public void Release_OfACamerasTarget_SendsTheCameraToTheScreenInsteadOfFreedMemory()
    {
        var colour = new RenderTexture(_engine.Context, 128, 128, 0, name: "colour");
        var depth = new RenderTexture(_engine.Context, 128, 128, 24, RenderTextureFormat.Depth, name: "depth");
        var main = SceneBuilder.Camera(_engine.Context, "main", Vector3.Zero);
        main.TargetTexture = colour;
        // Depth 1 sorts this camera after main, which fixes the indices 0 and 1 used on the
        // recorded cameras.
        var split = SceneBuilder.Camera(_engine.Context, "split", Vector3.Zero, depth: 1f);
        split.SetTargetBuffers(colour.ColorBuffer, depth.DepthBuffer);
        _engine.Step();

        colour.Release();
        _engine.Step();

        Assert.Null(main.TargetTexture);
        Assert.Null(split.ColorTarget);
        Assert.Same(depth, split.DepthTarget);
        var frame = _engine.Backend.Frames[^1];
        Assert.Equal("screen", frame.Cameras[0].Target);
        Assert.Equal("depth", frame.Cameras[1].Target);
        // The texture keeps a list of the cameras that target it, and detaching has to clear this
        // side of the link as well.
        Assert.Empty(colour.TargetOf);
        // One warning for each of the two cameras that lost the texture.
        Assert.Equal(2, _engine.Log.AtLeast(LogLevel.Warning).Count(w => w.Message.Contains("'colour' was released while camera", StringComparison.Ordinal)));

        // A texture made again is a target again once it is set as one.
        main.TargetTexture = colour;
        _engine.Step();
        Assert.Equal("colour", _engine.Backend.Frames[^1].Cameras[0].Target);
        Assert.True(colour.IsCreated);
    }

    [Fact]
    public void Destroy_ReleasesTheTextureAndItsCameras()
    {
        var target = new RenderTexture(_engine.Context, 16, 16, 0, name: "doomed");
        var camera = SceneBuilder.Camera(_engine.Context, "camera", Vector3.Zero);
        camera.TargetTexture = target;

        // Takes effect at once: no frame is stepped before the checks.
        Waystone.Engine.Objects.EngineObject.DestroyImmediate(target);

        Assert.Null(camera.TargetTexture);
        Assert.Contains(target, _engine.Backend.Released);
    }

    /// <summary>
    /// Each row breaks one limit: zero width, zero height, a depth of 8 bits, and a width one past
    /// the maximum.
    /// </summary>
    [Theory]
    [InlineData(0, 16, 0)]
    [InlineData(16, 0, 0)]
    [InlineData(16, 16, 8)]
    [InlineData(RenderTexture.MaxSize + 1, 16, 0)]
    public void Constructor_RefusesImpossibleSizesAndDepths(int width, int height, int depth) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(_engine.Context, width, height, depth));

    [Fact]
    public void Mesh_SubMeshTrianglesMoveTogetherAndRefuseBadIndices()
    {
        var mesh = new Mesh(_engine.Context, "quads");
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One, new Vector3(2f, 0f, 0f)]);
        // The count has to cover index 1 before triangles are set there, and the vertices come
        // first because indices are checked against them.
        mesh.SubMeshCount = 2;
        mesh.SetTriangles([0, 1, 2], 0);
        mesh.SetTriangles([1, 3, 2, 1, 4, 3], 1);
        // Submesh 0 grows from 3 to 6 indices, so the start of submesh 1 moves from 3 to 6 while
        // its own indices stay as they were.
        mesh.SetTriangles([0, 2, 1, 0, 1, 2], 0);

        Assert.Equal(new SubMeshDescriptor(0, 6), mesh.GetSubMesh(0));
        Assert.Equal(new SubMeshDescriptor(6, 6), mesh.GetSubMesh(1));
        Assert.Equal([1, 3, 2, 1, 4, 3], mesh.GetTriangles(1));
        Assert.Equal(new Vector3(0f, 0f, 0f), mesh.Bounds.Min);
        Assert.Equal(new Vector3(2f, 1f, 1f), mesh.Bounds.Max);
        // Five vertices allow indices 0 to 4, so 5 is refused; next, two indices make no whole
        // triangle, and one normal does not match five vertices.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1, 5], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles([0, 1], 0));
        Assert.Throws<ArgumentException>(() => mesh.SetNormals([Vector3.UnitZ]));

        // Fewer vertices drop the triangles that no longer fit, rather than pointing past the end.
        mesh.SetVertices([Vector3.Zero, Vector3.UnitX, Vector3.UnitY]);
        // The whole index list is emptied, including submesh 0, whose indices 0 to 2 would still
        // fit three vertices.
        Assert.Equal(0, mesh.Indices.Length);
    }

    [Fact]
    public void Renderer_WorldBoundsFollowTheTransformAndTheMesh()
    {
        var renderer = SceneBuilder.Renderer(_engine.Context, "box", PrimitiveMeshes.Cube(_engine.Context), SceneBuilder.Unlit(_engine.Context, "m"), new Vector3(10f, 0f, 0f));
        Approx.Equal(new Vector3(10f, 0f, 0f), renderer.Bounds.Center);

        renderer.Transform.Rotation = Waystone.Engine.Mathematics.QuaternionMath.Euler(0f, 45f, 0f);
        renderer.Transform.LocalScale = new Vector3(2f);
        var extents = renderer.Bounds.Extents;
        // The unit cube scaled by 2 has half-size 1. Turned 45 degrees about Y, it reaches cos 45°
        // + sin 45° = √2 along X and Z, while Y stays 1.
        Approx.Equal(new Vector3(MathF.Sqrt(2f), 1f, MathF.Sqrt(2f)), extents, 1e-4f);

        renderer.Transform.Parent = new Waystone.Engine.Objects.SceneObject(_engine.Context, "parent").Transform;
        // Moving the parent after attaching must refresh the child's bounds: (10, 0, 0) shifted by
        // (0, 5, 0).
        renderer.Transform.Parent!.Position = new Vector3(0f, 5f, 0f);
        Approx.Equal(new Vector3(10f, 5f, 0f), renderer.Bounds.Center);
    }
}
