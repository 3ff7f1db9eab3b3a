using System.Numerics;
using Waystone.Client.Render;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>
/// A small world for the scene render framework, headless through the recording backend: the game's shaders, a
/// sun, a ground plane, a character on the "Player" layer, a scene look and a main camera with the framework.
/// </summary>
public sealed class RenderRig : IDisposable
{
    public const int PlayerLayer = 10;

    public RenderRig(int width = 1280, int height = 720, bool withLook = true, bool loadShaders = true, GraphicsCapabilities? capabilities = null)
    {
        Env = new TestEnvironment();
        Context.Screen.SetSize(width, height);
        Context.RenderBackend = Backend;
        if (capabilities is not null)
        {
            Backend.Capabilities = capabilities;
        }

        Context.Layers.SetName(8, "NPC");
        Context.Layers.SetName(9, "Monster");
        Context.Layers.SetName(PlayerLayer, "Player");
        if (loadShaders)
        {
            LoadGameShaders(Context);
        }

        Sun = new SceneObject(Context, "sun").AddComponent<Light>();
        Sun.Type = LightType.Directional;
        Sun.Transform.Rotation = QuaternionMath.LookRotation(Vector3.Normalize(new Vector3(0.3f, -1f, 0.4f)));

        var scenery = Context.Rendering.Shaders.Find("Waystone/Scenery") ?? Context.Rendering.Shaders.Lit;
        Ground = Mesh("ground", PrimitiveMeshes.Plane(Context), new Material(Context, scenery, "ground"));
        Ground.Transform.LocalScale = new Vector3(3f, 1f, 3f);
        var body = Context.Rendering.Shaders.Find("Waystone/Character") ?? Context.Rendering.Shaders.Lit;
        Character = Mesh("character", PrimitiveMeshes.Cube(Context), new Material(Context, body, "villager"));
        Character.Layer = PlayerLayer;
        Character.Transform.Position = new Vector3(0f, 1f, 0f);

        if (withLook)
        {
            Look = new SceneObject(Context, "ground model").AddComponent<GlobalSceneData>();
            Look.shadowLight = Sun;
        }

        Camera = new SceneObject(Context, "Main Camera").AddComponent<Camera>();
        Camera.SceneObject.Tag = Camera.MainCameraTag;
        Camera.ClearFlags = CameraClearFlags.SolidColor;
        Camera.BackgroundColor = new Color(0.5f, 0.7f, 0.9f);
        Camera.Transform.SetPositionAndRotation(new Vector3(0f, 6f, -8f), QuaternionMath.LookRotation(new Vector3(0f, -6f, 8f)));
        SceneRenderHooks.Install(Context);
        Renderer = CB_Renderer.AddTo(Camera);
    }

    public TestEnvironment Env { get; }

    public EngineContext Context => Env.Context;

    public RecordingRenderBackend Backend { get; } = new();

    public Light Sun { get; }

    public SceneObject Ground { get; }

    public SceneObject Character { get; }

    public GlobalSceneData? Look { get; }

    public Camera Camera { get; }

    public CB_Renderer Renderer { get; }

    /// <summary>Every shader file of the game, parsed into <paramref name="context"/>'s library as a loaded shader bundle would register it.</summary>
    public static void LoadGameShaders(EngineContext context)
    {
        foreach (var file in Directory.EnumerateFiles(Path.Combine(SourceTree.Root, "game", "assets", "shaders"), "*.shader", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            context.Rendering.Shaders.Load(File.ReadAllText(file), Path.GetFileName(file));
        }
    }

    public void Frames(int count) => Env.Frames(count);

    /// <summary>Runs one frame and returns what the recording backend saw of it.</summary>
    public RecordedFrame Frame()
    {
        Env.Step();
        return Backend.Frames[^1];
    }

    public void Dispose() => Env.Dispose();

    private SceneObject Mesh(string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(Context, name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }
}
