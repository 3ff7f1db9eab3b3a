using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>Small helpers that put cameras and mesh renderers into a test context.</summary>
public static class SceneBuilder
{
    public static Camera Camera(EngineContext context, string name, Vector3 position, float depth = 0f)
    {
        var camera = new SceneObject(context, name).AddComponent<Camera>();
        camera.Transform.Position = position;
        camera.Depth = depth;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        return camera;
    }

    public static MeshRenderer Renderer(EngineContext context, string name, Mesh mesh, Material material, Vector3 position)
    {
        var obj = new SceneObject(context, name);
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public static Material Unlit(EngineContext context, string name) => new(context, context.Rendering.Shaders.Unlit, name);

    public static Material Lit(EngineContext context, string name) => new(context, context.Rendering.Shaders.Lit, name);

    /// <summary>A material of the unlit shader set up for alpha blending in the transparent queue.</summary>
    public static Material Transparent(EngineContext context, string name)
    {
        var material = Unlit(context, name);
        material.SetFloat("_SrcBlend", (float)BlendFactor.SrcAlpha);
        material.SetFloat("_DstBlend", (float)BlendFactor.OneMinusSrcAlpha);
        material.SetFloat("_ZWrite", 0f);
        material.RenderQueue = RenderQueue.Transparent;
        return material;
    }
}
