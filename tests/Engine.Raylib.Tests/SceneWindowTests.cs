using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Raylib.Tests.Infrastructure;
using Waystone.Engine.Rendering;

namespace Waystone.Engine.Raylib.Tests;

[Collection(nameof(WindowCollection))]
public sealed class SceneWindowTests
{
    private const int Width = 320;
    private const int Height = 240;

    private static readonly Color s_sky = new(0.1f, 0.2f, 0.6f);
    private static readonly Color s_cyan = new(0f, 1f, 1f);
    private static readonly Color s_magenta = new(1f, 0f, 1f);

    [SkippableFact]
    public void UnlitCube_FillsTheCentreWithItsColour()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var camera = scene.AddCamera("camera", s_sky);
        camera.Transform.Position = new Vector3(0f, 0f, -4f);
        var material = new Material(scene.Context, scene.Context.Rendering.Shaders.Unlit, "red") { Color = Color.Red };
        var cube = AddMesh(scene.Context, "cube", PrimitiveMeshes.Cube(scene.Context), material);
        cube.Transform.Rotation = QuaternionMath.Euler(20f, 30f, 0f);

        var image = scene.Capture("scene-unlit-cube.png");

        Assert.Empty(scene.Problems);
        Pixels.Near(Color.Red, Pixels.At(image, Width / 2, Height / 2), 0.02f, "centre");
        Pixels.Near(s_sky, Pixels.At(image, 5, 5), 0.02f, "corner");

        // The cube covers a sensible part of the view, not a sliver nor the whole of it.
        var red = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                red += Pixels.Distance(Pixels.At(image, x, y), Color.Red) < 0.05f ? 1 : 0;
            }
        }

        Assert.InRange(red, Width * Height / 20, Width * Height / 2);
    }

    [SkippableFact]
    public void DirectionalLight_LightsTheFaceTowardsItBrighterThanTheFaceAway()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        context.RenderSettings.AmbientMode = AmbientMode.Flat;
        context.RenderSettings.AmbientLight = new Color(0.1f, 0.1f, 0.1f);
        var camera = scene.AddCamera("camera", s_sky);
        camera.Transform.Position = new Vector3(0f, 0f, -4f);
        var material = new Material(context, context.Rendering.Shaders.Lit, "white") { Color = Color.White };
        var cube = AddMesh(context, "cube", PrimitiveMeshes.Cube(context), material);

        // Turned 45 degrees, the camera sees a face turned left and one turned right.
        cube.Transform.Rotation = QuaternionMath.Euler(0f, 45f, 0f);
        var sun = new SceneObject(context, "sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 1f;

        // The light travels towards -X, so it falls on the face turned to +X (the right one on screen).
        sun.Transform.Rotation = QuaternionMath.LookRotation(-Vector3.UnitX);

        var image = scene.Capture("scene-lit-cube.png");

        Assert.Empty(scene.Problems);
        var right = Pixels.At(image, (Width / 2) + 25, Height / 2);
        var left = Pixels.At(image, (Width / 2) - 25, Height / 2);
        Assert.True(Pixels.Luminance(right) > Pixels.Luminance(left) + 0.4f, $"lit face {right}, face away {left}");

        // The face away gets the ambient light only.
        Pixels.Near(new Color(0.1f, 0.1f, 0.1f), left, 0.03f, "face away");
    }

    [SkippableFact]
    public void Fog_MakesAFarCubeCloserToTheFogColourThanANearOne()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        var fog = new Color(0.6f, 0.65f, 0.7f);
        context.RenderSettings.Fog = true;
        context.RenderSettings.FogMode = FogMode.Linear;
        context.RenderSettings.FogColor = fog;
        context.RenderSettings.FogStartDistance = 0f;
        context.RenderSettings.FogEndDistance = 60f;
        var camera = scene.AddCamera("camera", Color.Black);
        var material = new Material(context, context.Rendering.Shaders.Unlit, "dark red") { Color = new Color(0.5f, 0f, 0f) };
        var near = AddMesh(context, "near", PrimitiveMeshes.Cube(context), material);
        near.Transform.Position = new Vector3(-1.2f, 0f, 5f);
        var far = AddMesh(context, "far", PrimitiveMeshes.Cube(context), material);
        far.Transform.Position = new Vector3(8f, 0f, 40f);
        far.Transform.LocalScale = new Vector3(6f);

        var image = scene.Capture("scene-fog.png");

        Assert.Empty(scene.Problems);
        var nearPixel = Pixels.At(image, ScreenX(camera, near), ScreenY(camera, near));
        var farPixel = Pixels.At(image, ScreenX(camera, far), ScreenY(camera, far));
        Assert.True(Pixels.Distance(farPixel, fog) < Pixels.Distance(nearPixel, fog) - 0.2f, $"near {nearPixel}, far {farPixel}, fog {fog}");

        // Linear fog: the near cube at depth ~4.5 keeps most of its colour, the far one at ~37 mostly fog.
        Assert.True(nearPixel.R > 0.45f && nearPixel.G < 0.1f, $"near {nearPixel}");
        Assert.True(farPixel.G > 0.3f, $"far {farPixel}");
    }

    [SkippableFact]
    public void ShaderOfTheDocs_CompilesAndDrawsInBothVariants()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        var docs = File.ReadAllText(Path.Combine(SourceTree.Root, "docs", "engine.md"));
        var start = docs.IndexOf("```glsl\n", StringComparison.Ordinal) + "```glsl\n".Length;
        var source = docs[start..docs.IndexOf("```", start, StringComparison.Ordinal)];
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        var shader = context.Rendering.Shaders.Load(source, "docs/engine.md");
        var camera = scene.AddCamera("camera", Color.Black);
        camera.Transform.Position = new Vector3(0f, 0f, -2f);
        var steady = new Material(context, shader, "steady") { Color = new Color(0.5f, 0.25f, 0.1f) };
        var pulsing = new Material(context, shader, "pulsing") { Color = new Color(0.5f, 0.25f, 0.1f) };
        pulsing.EnableKeyword("PULSE");
        AddMesh(context, "left", PrimitiveMeshes.Quad(context), steady).Transform.Position = new Vector3(-0.6f, 0f, 0f);
        AddMesh(context, "right", PrimitiveMeshes.Quad(context), pulsing).Transform.Position = new Vector3(0.6f, 0f, 0f);

        var image = scene.Capture("scene-docs-shader.png");

        Assert.Empty(scene.Problems);

        // Additive glow over black: colour times strength 2.
        Pixels.Near(new Color(1f, 0.5f, 0.2f), Pixels.At(image, ScreenX(camera, new Vector3(-0.6f, 0f, 0f)), Height / 2), 0.02f, "steady glow");
        Assert.True(Pixels.At(image, ScreenX(camera, new Vector3(0.6f, 0f, 0f)), Height / 2).R > 0.45f, "the pulsing variant drew nothing");
    }

    private const string DepthOnly = """
        #shader Test/ShadowDepth
        #pass Depth
        #tags RenderType=Opaque
        #vertex
        void main() { gl_Position = ws_ObjectToClipPos(ws_Vertex); }
        #fragment
        void main() { }
        """;

    [SkippableFact]
    public void ShadowSlot_OfTheLitShader_DarkensTheGroundUnderACube()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        context.RenderSettings.AmbientMode = AmbientMode.Flat;
        context.RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        var sunDirection = Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        var sun = new SceneObject(context, "sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = QuaternionMath.LookRotation(sunDirection);

        // The shadow map: an orthographic camera along the light draws depth only, through a replacement shader.
        var shadowMap = new RenderTexture(context, 512, 512, 16, RenderTextureFormat.Shadowmap, name: "Shadowmap");
        var shadowCamera = new SceneObject(context, "Shadow Camera").AddComponent<Camera>();
        shadowCamera.Orthographic = true;
        shadowCamera.OrthographicSize = 4f;
        shadowCamera.NearClipPlane = 0.1f;
        shadowCamera.FarClipPlane = 30f;
        shadowCamera.Depth = -10f;
        shadowCamera.ClearFlags = CameraClearFlags.SolidColor;
        shadowCamera.TargetTexture = shadowMap;
        shadowCamera.Transform.SetPositionAndRotation(-sunDirection * 12f, QuaternionMath.LookRotation(sunDirection));
        shadowCamera.SetReplacementShader(context.Rendering.Shaders.Load(DepthOnly), Shader.RenderTypeTag);

        var camera = scene.AddCamera("camera", Color.Black);
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 6f, -6f), QuaternionMath.LookRotation(new Vector3(0f, -6f, 6f)));
        var lit = context.Rendering.Shaders.Lit;
        var ground = AddMesh(context, "ground", PrimitiveMeshes.Plane(context), new Material(context, lit, "ground") { Color = Color.White });
        ground.Transform.LocalScale = new Vector3(0.8f, 1f, 0.8f);
        AddMesh(context, "block", PrimitiveMeshes.Cube(context), new Material(context, lit, "block") { Color = new Color(0.9f, 0.5f, 0.2f) }).Transform.Position = new Vector3(0f, 1f, 0f);

        var globals = context.ShaderGlobals;
        globals.SetTexture(BuiltInShaders.ShadowMapProperty, shadowMap);
        globals.SetMatrix(BuiltInShaders.ShadowMatrixProperty, shadowCamera.WorldToCameraMatrix * shadowCamera.ProjectionMatrix);
        globals.SetFloat(BuiltInShaders.ShadowStrengthProperty, 0.8f);
        globals.SetFloat(BuiltInShaders.ShadowBiasProperty, 0.002f);
        globals.EnableKeyword(BuiltInShaders.ShadowKeyword);

        var image = scene.Capture("scene-shadow.png");

        Assert.Empty(scene.Problems);

        // The block floats from y 0.5 to 1.5, so its shadow is its footprint moved 0.15 to 0.45 along x and 0.1 to 0.3
        // along z (x -0.35..0.95, z -0.4..0.8); the camera sees the ground in front of the block up to z 0.
        var shadowed = camera.WorldToScreenPoint(new Vector3(-0.1f, 0f, -0.2f));
        var open = camera.WorldToScreenPoint(new Vector3(-2.5f, 0f, -1.5f));
        var dark = Pixels.Luminance(Pixels.At(image, (int)shadowed.X, (int)shadowed.Y));
        var bright = Pixels.Luminance(Pixels.At(image, (int)open.X, (int)open.Y));
        Assert.True(dark < bright * 0.6f, $"shadowed ground {dark}, lit ground {bright}");

        globals.DisableKeyword(BuiltInShaders.ShadowKeyword);
        var unshadowed = scene.Capture("scene-shadow-off.png");
        var same = Pixels.Luminance(Pixels.At(unshadowed, (int)shadowed.X, (int)shadowed.Y));
        Assert.True(same > bright * 0.9f, $"without the keyword the spot reads {same}, lit ground {bright}");
    }

    private const string Reflective = """
        #shader Test/Reflective
        #pass Reflect
        #vertex
        out vec3 v_normal;
        void main()
        {
            v_normal = ws_ObjectToWorldNormal(ws_Normal);
            gl_Position = ws_ObjectToClipPos(ws_Vertex);
        }
        #fragment
        uniform samplerCube ws_SpecCube0;
        in vec3 v_normal;
        out vec4 fragColor;
        void main() { fragColor = vec4(texture(ws_SpecCube0, normalize(v_normal)).rgb, 1.0); }
        """;

    [SkippableFact]
    public void Reflection_SamplesTheCubeFaceAndQuarterEachNormalPointsAt()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        var camera = scene.AddCamera("camera", Color.Black);
        camera.Transform.Position = new Vector3(0f, 0f, -2f);
        AddMesh(context, "sphere", PrimitiveMeshes.Sphere(context), new Material(context, context.Rendering.Shaders.Load(Reflective), "mirror"));

        // 2 x 2 faces sampled by nearest texel: each quarter of a face is one colour.
        var sky = new Cubemap(context, 2, name: "sky") { FilterMode = FilterMode.Point };
        sky.Fill(CubemapFace.NegativeX, s_cyan);
        sky.Fill(CubemapFace.PositiveY, s_magenta);
        sky.SetPixel(CubemapFace.NegativeZ, 0, 1, Color.Red);
        sky.SetPixel(CubemapFace.NegativeZ, 1, 1, Color.Green);
        sky.SetPixel(CubemapFace.NegativeZ, 0, 0, Color.Blue);
        sky.SetPixel(CubemapFace.NegativeZ, 1, 0, Color.Yellow);
        sky.Apply();
        context.RenderSettings.CustomReflection = sky;

        Color Seen(Texture2D image, Vector3 normal)
        {
            var p = camera.WorldToScreenPoint(Vector3.Normalize(normal) * 0.5f);
            return Pixels.At(image, (int)p.X, (int)p.Y);
        }

        var image = scene.Capture("scene-reflection.png");

        Assert.Empty(scene.Problems);
        Pixels.Near(s_cyan, Seen(image, new Vector3(-1f, 0f, -0.6f)), 0.02f, "left, towards -X");
        Pixels.Near(s_magenta, Seen(image, new Vector3(0f, 1f, -0.6f)), 0.02f, "top, towards +Y");

        // Seen from the cube's centre, the -Z face has +X on its left: its top-left quarter lies up and to the right.
        Pixels.Near(Color.Red, Seen(image, new Vector3(0.3f, 0.3f, -1f)), 0.02f, "up right");
        Pixels.Near(Color.Green, Seen(image, new Vector3(-0.3f, 0.3f, -1f)), 0.02f, "up left");
        Pixels.Near(Color.Blue, Seen(image, new Vector3(0.3f, -0.3f, -1f)), 0.02f, "down right");
        Pixels.Near(Color.Yellow, Seen(image, new Vector3(-0.3f, -0.3f, -1f)), 0.02f, "down left");

        // Changed pixels reach the GPU.
        sky.Fill(CubemapFace.NegativeX, Color.White);
        sky.Apply();
        Pixels.Near(Color.White, Seen(scene.Capture("scene-reflection-changed.png"), new Vector3(-1f, 0f, -0.6f)), 0.02f, "changed -X face");

        // A probe with a baked cube map outranks the custom reflection.
        var baked = new Cubemap(context, 1, name: "baked");
        for (var face = CubemapFace.PositiveX; face <= CubemapFace.NegativeZ; face++)
        {
            baked.Fill(face, new Color(1f, 0.5f, 0f));
        }

        baked.Apply();
        var probe = new SceneObject(context, "probe").AddComponent<ReflectionProbe>();
        probe.BakedTexture = baked;
        var withProbe = scene.Capture("scene-reflection-probe.png");
        Pixels.Near(new Color(1f, 0.5f, 0f), Seen(withProbe, new Vector3(0.3f, 0.3f, -1f)), 0.02f, "probe");
        Assert.Empty(scene.Problems);
    }

    private static int ScreenX(Camera camera, Vector3 point) => (int)MathF.Round(camera.WorldToScreenPoint(point).X);

    private static MeshRenderer AddMesh(EngineContext context, string name, Mesh mesh, Material material)
    {
        var obj = new SceneObject(context, name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private static int ScreenX(Camera camera, Component target) => (int)MathF.Round(camera.WorldToScreenPoint(target.Transform.Position).X);

    private static int ScreenY(Camera camera, Component target) => (int)MathF.Round(camera.WorldToScreenPoint(target.Transform.Position).Y);
}
