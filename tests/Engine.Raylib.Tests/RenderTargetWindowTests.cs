using System.Numerics;
using Waystone.Engine.Assets;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Raylib.Tests.Infrastructure;
using Waystone.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Waystone.Engine.Raylib.Tests;

[Collection(nameof(WindowCollection))]
public sealed class RenderTargetWindowTests
{
    private const int Width = 320;
    private const int Height = 240;
    private const float Bright = 4f;

    private const string ToneMap = """
        #shader Test/ToneMap
        #pass Reinhard
        #ztest always
        #zwrite off
        #cull off
        #vertex
        out vec2 v_uv;
        void main() { v_uv = ws_TexCoord0; gl_Position = ws_ObjectToClipPos(ws_Vertex); }
        #fragment
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        out vec4 fragColor;
        void main()
        {
            vec3 c = texture(_MainTex, v_uv).rgb;
            fragColor = vec4(c / (1.0 + c), 1.0);
        }
        """;

    [SkippableFact]
    public void FloatTarget_HoldsValuesAboveOne_ThatABlitToneMaps()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        var hdr = new RenderTexture(context, 64, 64, 24, RenderTextureFormat.ARGBHalf, name: "hdr");
        var camera = scene.AddCamera("hdr camera", Color.Black);
        camera.Transform.Position = new Vector3(0f, 0f, -2.5f);
        camera.TargetTexture = hdr;
        var glow = new Material(context, context.Rendering.Shaders.Unlit, "glow") { Color = new Color(Bright, Bright * 0.5f, Bright * 0.25f) };
        AddMesh(context, PrimitiveMeshes.Cube(context), glow);

        var presenter = new SceneObject(context, "presenter").AddComponent<Camera>();
        presenter.Depth = 1f;
        presenter.ClearFlags = CameraClearFlags.Nothing;
        presenter.CullingMask = 0;
        var post = presenter.SceneObject.AddComponent<ToneMapPass>();
        post.Source = hdr;
        post.Material = new Material(context, context.Rendering.Shaders.Load(ToneMap), "tone map");

        var image = scene.Capture("target-tonemapped.png");

        Assert.Empty(scene.Problems);
        var raw = post.Read!.GetPixelFloat(32, 32);
        Assert.Equal(Bright, raw.R, 2);
        Assert.Equal(Bright * 0.5f, raw.G, 2);
        Assert.Equal(Bright * 0.25f, raw.B, 2);

        Assert.Equal(0f, post.Read.GetPixelFloat(1, 1).R);

        // Reinhard: 4 / 5, 2 / 3, 1 / 2 where the cube is, black around it.
        Pixels.Near(new Color(0.8f, 2f / 3f, 0.5f), Pixels.At(image, Width / 2, Height / 2), 0.02f, "tone-mapped centre");
        Pixels.Near(Color.Black, Pixels.At(image, 3, 3), 0.01f, "tone-mapped corner");
    }

    [SkippableFact]
    public void CameraRender_IntoATexture_ReadsBackAsTheFrameWouldShowIt()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        var camera = scene.AddCamera("main", new Color(0f, 0f, 1f));
        camera.Transform.Position = new Vector3(0f, 0f, -3f);
        var red = new Material(context, context.Rendering.Shaders.Unlit, "red") { Color = Color.Red };
        AddMesh(context, PrimitiveMeshes.Cube(context), red).Transform.Position = new Vector3(0.5f, 0f, 0f);
        scene.Frames(1);

        // As a capture component does: the camera into a texture of its own, read back, the target handed back.
        var target = new RenderTexture(context, 160, 120, 24, name: "capture");
        camera.TargetTexture = target;
        camera.Render();
        context.Rendering.ActiveTexture = target;
        var captured = new Texture2D(context, 160, 120, TextureFormat.Rgb24, "captured");
        Assert.True(captured.ReadPixels(new RectInt(0, 0, 160, 120), 0, 0));
        context.Rendering.ActiveTexture = null;
        camera.TargetTexture = null;
        target.Release();

        Assert.Empty(scene.Problems);
        Pixels.Near(Color.Blue, Pixels.At(captured, 5, 5), 0.01f, "corner");
        Pixels.Near(Color.Red, Pixels.At(captured, 100, 60), 0.01f, "cube right of centre");
        Pixels.Near(Color.Blue, Pixels.At(captured, 20, 60), 0.01f, "left of the cube");

        // A JPEG of the capture decodes (by raylib's own reader) to the same picture.
        var path = SourceTree.Artifact("capture.jpg");
        File.WriteAllBytes(path, captured.EncodeToJPG(90));
        var decoded = RL.LoadImage(path);
        try
        {
            Assert.Equal((160, 120), (decoded.Width, decoded.Height));
            var corner = RL.GetImageColor(decoded, 5, 120 - 1 - 5);
            var cube = RL.GetImageColor(decoded, 100, 120 - 1 - 60);
            Assert.True(corner.B > 230 && corner.R < 25, $"corner {corner.R},{corner.G},{corner.B}");
            Assert.True(cube.R > 230 && cube.B < 25, $"cube {cube.R},{cube.G},{cube.B}");
        }
        finally
        {
            RL.UnloadImage(decoded);
        }

        // The camera is back on the screen and the next frame draws there.
        var frame = scene.Capture("capture-after.png");
        Pixels.Near(Color.Red, Pixels.At(frame, (Width / 2) + 60, Height / 2), 0.01f, "screen after the capture");
    }

    private const string Halve = """
        #shader Test/Halve
        #pass Halve
        #ztest always
        #zwrite off
        #cull off
        #vertex
        out vec2 v_uv;
        void main() { v_uv = ws_TexCoord0; gl_Position = ws_ObjectToClipPos(ws_Vertex); }
        #fragment
        uniform sampler2D _MainTex;
        in vec2 v_uv;
        out vec4 fragColor;
        void main() { fragColor = vec4(texture(_MainTex, v_uv).rgb * 0.5, 1.0); }
        """;

    [SkippableFact]
    public void Blits_OneAfterAnotherThroughTheSamePass_EachReachTheirTarget()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(), DisplayCheck.NoDisplayMessage);
        using var scene = new WindowScene(Width, Height);
        var context = scene.Context;
        scene.Frames(1);
        var source = new Texture2D(context, 4, 4, TextureFormat.Rgba32, "white");
        for (var y = 0; y < 4; y++)
        {
            for (var x = 0; x < 4; x++)
            {
                source.SetPixel(x, y, new Color32(255, 255, 255, 255));
            }
        }

        source.Apply();
        var halve = new Material(context, context.Rendering.Shaders.Load(Halve), "halve");
        var chain = Enumerable.Range(0, 4).Select(i => new RenderTexture(context, 32 >> i, 16 >> i, 0, RenderTextureFormat.ARGBHalf, name: $"level {i}")).ToArray();

        // A change of target flushes rlgl's batch, which leaves no program bound: the second blit must bind it again.
        context.Rendering.Blit(source, chain[0], halve, 0);
        for (var i = 1; i < chain.Length; i++)
        {
            context.Rendering.Blit(chain[i - 1], chain[i], halve, 0);
        }

        Assert.Empty(scene.Problems);
        for (var i = 0; i < chain.Length; i++)
        {
            context.Rendering.ActiveTexture = chain[i];
            var read = new Texture2D(context, chain[i].Width, chain[i].Height, TextureFormat.RgbaFloat, "read");
            Assert.True(read.ReadPixels(new RectInt(0, 0, chain[i].Width, chain[i].Height), 0, 0));
            Assert.Equal(MathF.Pow(0.5f, i + 1), read.GetPixelFloat(chain[i].Width / 2, chain[i].Height / 2).R, 3);
        }

        context.Rendering.ActiveTexture = null;
    }

    private static MeshRenderer AddMesh(EngineContext context, Mesh mesh, Material material)
    {
        var obj = new SceneObject(context, mesh.Name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    private sealed class ToneMapPass : Behaviour, ICameraRenderCallback
    {
        public RenderTexture? Source { get; set; }

        public Material? Material { get; set; }

        public Texture2D? Read { get; private set; }

        void ICameraRenderCallback.OnPostRender()
        {
            // The values as drawn, floats kept, then the picture to the screen through the tone map.
            var rendering = Context.Rendering;
            rendering.ActiveTexture = Source;
            var source = Source!;
            Read ??= new Texture2D(Context, source.Width, source.Height, TextureFormat.RgbaFloat, "read back");
            Read.ReadPixels(new RectInt(0, 0, source.Width, source.Height), 0, 0);
            rendering.Blit(Source, null, Material, 0);
        }
    }
}
