/*
 * Renders the villager in a real window and judges the combat effects by reading pixels back from
 * saved PNG files. A plain shot comes first, and its non-background pixels form the reference
 * figure against which the rim flash and the half-finished dissolve are measured. Time moves only
 * when Frames advances the manual clock, so a shot shows an exact moment of an effect. The order
 * matters: the model must not move between shots, and the rim flash has to end before the dissolve
 * starts. The last checks compare the screen capture with the screenshot pixel by pixel and look
 * for traces on the shared materials.
 */
using System.Numerics;
using Waystone.Client.Render;
using Waystone.Client.Render.Capture;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Raylib;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;
using Waystone.Engine.Timing;

namespace Waystone.Client.Tests.Render;

/// <summary>
/// The villager in a window under the model bridge's combat effects: a dissolve half way eats about half of it, a rim
/// flash brightens its silhouette, and a screen capture saved as PNG is the screenshot of the same frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ModelEffectsWindowTests : IDisposable
{
    private const int Width = 640;
    private const int Height = 480;
    /// <summary>
    /// A quarter of a second is exact in binary, so two steps add up to 0.5 without rounding.
    /// </summary>
    private const double Step = 0.25;

    // Forward lighting, the dissolve's cut by the noise and the rim over it, as the game's character shaders do.
    private const string EffectShader = """
        #shader Test/CombatEffects
        #property _Color color 1 1 1 1
        #property _MainTex texture white
        #property _NoiseTex texture gray
        #property _Threshold float 0
        #property _RimColor color 1 1 1 1
        #property _RimPower float 3
        #property _AllPower float 1
        #property _DissolveColor color 1 0.5 0 1
        #keywords _ _PowerMode
        #keywords _ _DissolveMode
        #pass Forward
        #vertex
        out vec2 v_uv;
        out vec3 v_normal;
        out vec3 v_world;
        void main()
        {
            vec4 world = ws_ObjectToWorld * vec4(ws_Vertex, 1.0);
            v_world = world.xyz;
            v_normal = ws_ObjectToWorldNormal(ws_Normal);
            v_uv = ws_TexCoord0;
            gl_Position = ws_MatrixVP * world;
        }
        #fragment
        uniform vec4 _Color;
        uniform sampler2D _MainTex;
        uniform sampler2D _NoiseTex;
        uniform float _Threshold;
        uniform vec4 _RimColor;
        uniform float _RimPower;
        uniform float _AllPower;
        uniform vec4 _DissolveColor;
        in vec2 v_uv;
        in vec3 v_normal;
        in vec3 v_world;
        out vec4 fragColor;
        void main()
        {
            vec4 albedo = texture(_MainTex, v_uv) * _Color;
            vec3 n = normalize(v_normal);
            vec3 color = albedo.rgb * (ws_MainLightColor.rgb * max(dot(n, ws_MainLightDirection.xyz), 0.0) + ws_AmbientSky.rgb);
        #ifdef _DissolveMode
            float noise = texture(_NoiseTex, v_uv * 3.0).r;
            if (noise < _Threshold) discard;
            color += _DissolveColor.rgb * (1.0 - clamp((noise - _Threshold) / 0.05, 0.0, 1.0));
        #endif
        #ifdef _PowerMode
            float rim = pow(1.0 - clamp(dot(n, normalize(ws_WorldSpaceCameraPos.xyz - v_world)), 0.0, 1.0), max(_RimPower, 0.01));
            color += _RimColor.rgb * rim * _AllPower * 0.1;
        #endif
            fragColor = vec4(color, 1.0);
        }
        """;

    /// <summary>
    /// The camera clears to this colour and IsBackground compares with it, so telling figure from
    /// background depends on both using the same value.
    /// </summary>
    private static readonly Color32 s_background = new(24, 28, 40, 255);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "waystone-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Dispose deletes the temporary root and leaves this folder, so the images stay after the run.
    /// </summary>
    private readonly string _artifacts = Path.Combine(SourceTree.Root, "artifacts");

    public void Dispose()
    {
        // The folder may not exist, for example when the test was skipped, and Directory.Delete
        // throws on a missing path.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [SkippableFact]
    public void Villager_DissolvesByHalf_FlashesItsRim_AndTheCaptureIsTheScreenshot()
    {
        // Skipping throws, so without a display nothing below runs and the test counts as skipped,
        // not failed.
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        var world = BuiltWalkWorld.Instance;
        var clock = new ManualClock();
        using var context = new EngineContext(EngineOptions.ForTests(_root, clock));
        context.RenderSettings.AmbientMode = AmbientMode.Flat;
        context.RenderSettings.AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        var sun = new SceneObject(context, "sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Intensity = 0.9f;
        sun.Transform.Rotation = QuaternionMath.Euler(35f, 150f, 0f);

        var camera = new SceneObject(context, "camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = s_background;
        camera.FieldOfView = 30f;
        camera.Transform.Position = new Vector3(0f, 1f, -6f);
        camera.Transform.LookAt(new Vector3(0f, 0.9f, 0f));

        // The villager from its bundle, its materials on the effect shader over their own textures, standing still.
        context.AssetBundles.LoadFromFile(world.Served(BuiltWalkWorld.ShaderBundle));
        var bundle = context.AssetBundles.LoadFromFile(world.Served(BuiltWalkWorld.CharacterBundle))!;
        var villager = bundle.LoadAsset<Template>("villager")!.Instantiate();
        villager.Transform.Rotation = QuaternionMath.Euler(0f, 180f, 0f);
        // A playing animation would move the silhouette between shots, and the comparisons below
        // use the same pixel coordinates in all of them.
        foreach (var animator in villager.GetComponentsInChildren<Animator>())
        {
            animator.Enabled = false;
        }

        var shader = context.Rendering.Shaders.Load(EffectShader, "combat-effects.shader");
        var noise = Texture2D.LoadPng(context, Path.Combine(SourceTree.Root, "game", "assets", "textures", "fx", "dissolve_noise.png"));
        // The shader samples the noise at three times the uv, which leaves the 0 to 1 range, so
        // the texture has to repeat.
        noise.WrapMode = TextureWrapMode.Repeat;
        var skinned = villager.GetComponentsInChildren<SkinnedMeshRenderer>();
        var meshes = villager.GetComponentsInChildren<MeshRenderer>();
        // The threshold is read from skinned[0] later, so an empty result has to fail here with a
        // clear message.
        Assert.NotEmpty(skinned);
        // Keeps the materials given to the renderers, so the end of the test can show that the
        // effects did not write to them.
        var shared = new List<Material>();
        foreach (var renderer in skinned.Cast<Renderer>().Concat(meshes))
        {
            var materials = renderer.SharedMaterials;
            for (var i = 0; i < materials.Length; i++)
            {
                // An empty material slot gives an effect material without a main texture instead
                // of a null reference.
                var effectMaterial = new Material(context, shader, "villager-effects") { MainTexture = materials[i]?.MainTexture };
                effectMaterial.SetTexture(FbxBridgingClass.NoiseTextureProperty, noise);
                shared.Add(effectMaterial);
                materials[i] = effectMaterial;
            }

            // Assigning the array back makes the new materials take effect even if the getter
            // handed out a copy.
            renderer.SharedMaterials = materials;
        }

        var model = villager.AddComponent<FbxBridgingClass>();
        model.smrs = [.. skinned];
        model.mrs = [.. meshes];
        var capture = new SceneObject(context, "capture").AddComponent<M_ScreenCapture>();

        // Declared after the context, so it is disposed before it: using variables are released in
        // reverse order.
        using var host = WindowHost.TryCreate(context, new WindowOptions { Width = Width, Height = Height, Frames = 0, Resizable = false, ShowDebugOverlay = false }, out var error);
        Assert.True(host is not null, error);
        Frames(context, clock, 3);
        var plain = Shot(context, clock, "model-effects-plain.png");
        var figure = Figure(plain);
        // An empty or nearly empty picture would make the later ratios meaningless. 2000 pixels
        // are about 0.65 % of the 307,200 in the window.
        Assert.True(figure.Count > 2000, $"the villager covers {figure.Count} pixels");

        // The rim flash at its peak, one step in: the silhouette's edge gains far more than its middle.
        model.PlayRim(new Color(1f, 0.85f, 0.5f, 1f), 2f, 1f, 10);
        // The flash was started just before, so this single frame of 0.25 s is the first one that
        // advances it.
        var rim = Shot(context, clock, "model-effects-rim.png", Step);
        var edge = figure.Where(p => IsEdge(figure, p)).ToList();
        // Pixels that are neither on the edge nor six pixels deep belong to neither list, which
        // keeps the two groups clearly apart.
        var middle = figure.Where(p => !IsEdge(figure, p) && Ring(figure, p, 6)).ToList();
        // Subtracting the plain shot over the same pixels cancels texture and lighting, leaving
        // what the rim added.
        var edgeGain = Mean(rim, edge) - Mean(plain, edge);
        var middleGain = Mean(rim, middle) - Mean(plain, middle);
        // Brightness runs from 0 to 1. With a middle gain of 0.05, an edge gain of 0.13 passes;
        // with a middle gain of 0.08 it fails, because it would have to exceed 0.16.
        Assert.True(edgeGain > 0.12f && edgeGain > middleGain * 2f, $"the edge brightened by {edgeGain:F3}, the middle by {middleGain:F3}");
        // Six more steps make 1.75 s since PlayRim, enough for the flash to end. A flash still
        // running would brighten the dissolve picture.
        Frames(context, clock, 6, Step);
        Assert.False(model.startRim);

        // The dissolve half way through its second, captured by the screen capture and the screenshot in one frame: started
        // after a frame of 0.25 s it takes that step at once, the next frame makes it 0.5.
        model.PlayDissolve(1f, 0f, new Color(1f, 0.45f, 0.1f, 1f));
        Texture2D? captured = null;
        var capturePath = Path.Combine(_artifacts, "model-effects-dissolve-capture.png");
        // Removes the result of an earlier run, so the file loaded below comes from this one.
        // File.Delete accepts a missing file but not a missing folder; the earlier shots have
        // already created the folder.
        File.Delete(capturePath);
        // The request is made before the frame runs, and the callback fires during the frame
        // inside Shot. That is what makes capture and screenshot show the same image.
        capture.TakeScreenshotFull(t =>
        {
            captured = t;
            Assert.True(capture.SaveToLocal(t, _artifacts, Path.GetFileName(capturePath), 0, 0));
        });
        var dissolved = Shot(context, clock, "model-effects-dissolve.png", Step);
        // Read from the renderer's property block, where the bridge puts the value, and not from
        // the material.
        Assert.Equal(0.5f, skinned[0].PropertyBlock!.GetFloat(FbxBridgingClass.ThresholdProperty), 1e-5f);

        // Counts the reference pixels that still show something. With 10,000 figure pixels and
        // 5,200 left the share is 0.52, inside the accepted 0.3 to 0.7.
        var left = figure.Count(p => !IsBackground(dissolved.GetPixel(p.X, p.Y)));
        var share = left / (double)figure.Count;
        Assert.InRange(share, 0.3, 0.7);
        // One pixel of slack at the outline is allowed; anything farther out means the effect drew
        // where the villager was not.
        Assert.True(Figure(dissolved).All(p => figure.Contains(p) || IsNear(figure, p)), "the dissolve drew outside the villager");

        Assert.NotNull(captured);
        var saved = Texture2D.LoadPng(context, capturePath);
        // The sizes must agree first, because the loop uses the saved picture's coordinates to
        // read both images.
        Assert.Equal((dissolved.Width, dissolved.Height), (saved.Width, saved.Height));
        var differing = 0;
        for (var y = 0; y < saved.Height; y++)
        {
            for (var x = 0; x < saved.Width; x++)
            {
                var a = saved.GetPixel(x, y);
                var b = dissolved.GetPixel(x, y);
                // Alpha is left out; a pixel counts as different as soon as one colour channel
                // differs by a single level.
                differing += a.R == b.R && a.G == b.G && a.B == b.B ? 0 : 1;
            }
        }

        Assert.Equal(0, differing);

        // The effects went through property blocks and per-renderer copies: the materials the villager shares are untouched.
        Assert.All(shared, m => Assert.Empty(m.EnabledKeywords));
        // 0 is the shader's declared default, so a threshold written to a shared material would
        // show up here.
        Assert.All(shared, m => Assert.Equal(0f, m.GetFloat(FbxBridgingClass.ThresholdProperty)));
    }

    /// <summary>
    /// Sums the three channel differences. (28, 31, 44) is off by 4 + 3 + 4 = 11 and counts as
    /// background, while (28, 32, 44) is off by 12 and does not.
    /// </summary>
    private static bool IsBackground(Color32 c) =>
        Math.Abs(c.R - s_background.R) + Math.Abs(c.G - s_background.G) + Math.Abs(c.B - s_background.B) < 12;

    /// <summary>
    /// Returns a set because the neighbour tests look up coordinates around each pixel many times.
    /// </summary>
    private static HashSet<(int X, int Y)> Figure(Texture2D image)
    {
        var set = new HashSet<(int X, int Y)>();
        for (var y = 0; y < image.Height; y++)
        {
            for (var x = 0; x < image.Width; x++)
            {
                if (!IsBackground(image.GetPixel(x, y)))
                {
                    set.Add((x, y));
                }
            }
        }

        return set;
    }

    /// <summary>
    /// A pixel on the picture's border counts as edge too, since coordinates outside the image are
    /// never in the set.
    /// </summary>
    private static bool IsEdge(HashSet<(int X, int Y)> figure, (int X, int Y) p) =>
        !figure.Contains((p.X + 1, p.Y)) || !figure.Contains((p.X - 1, p.Y)) || !figure.Contains((p.X, p.Y + 1)) || !figure.Contains((p.X, p.Y - 1));

    // Inside by at least r pixels in the four directions.
    private static bool Ring(HashSet<(int X, int Y)> figure, (int X, int Y) p, int r) =>
        figure.Contains((p.X + r, p.Y)) && figure.Contains((p.X - r, p.Y)) && figure.Contains((p.X, p.Y + r)) && figure.Contains((p.X, p.Y - r));

    /// <summary>
    /// True when a direct neighbour is in the figure; diagonal neighbours do not count.
    /// </summary>
    private static bool IsNear(HashSet<(int X, int Y)> figure, (int X, int Y) p) =>
        figure.Contains((p.X + 1, p.Y)) || figure.Contains((p.X - 1, p.Y)) || figure.Contains((p.X, p.Y + 1)) || figure.Contains((p.X, p.Y - 1));

    /// <summary>
    /// Averages the weighted brightness, scaled so that white gives 1. An empty list gives 0
    /// instead of dividing by zero, so an empty edge list has no gain and fails the rim check.
    /// </summary>
    private static float Mean(Texture2D image, List<(int X, int Y)> pixels)
    {
        var sum = 0.0;
        foreach (var (x, y) in pixels)
        {
            var c = image.GetPixel(x, y);
            sum += ((0.299 * c.R) + (0.587 * c.G) + (0.114 * c.B)) / 255.0;
        }

        return pixels.Count == 0 ? 0f : (float)(sum / pixels.Count);
    }

    /// <summary>
    /// The clock moves before the frame runs, so that frame already sees the elapsed time.
    /// </summary>
    private static void Frames(EngineContext context, ManualClock clock, int count, double seconds = 1.0 / 60.0)
    {
        for (var i = 0; i < count; i++)
        {
            clock.AdvanceSeconds(seconds);
            context.RunFrame();
        }
    }

    /// <summary>
    /// Runs exactly one frame, so each call also moves effects on by the given seconds. The result
    /// flag starts as null: a callback that did not run during the frame fails the assertion just
    /// like a failed write. Deleting the old file first keeps a stale picture from being loaded.
    /// </summary>
    private Texture2D Shot(EngineContext context, ManualClock clock, string name, double seconds = 1.0 / 60.0)
    {
        var path = Path.Combine(_artifacts, name);
        Directory.CreateDirectory(_artifacts);
        File.Delete(path);
        bool? saved = null;
        context.RequestScreenshot(path, ok => saved = ok);
        Frames(context, clock, 1, seconds);
        Assert.True(saved, $"the screenshot {name} was not written");
        return Texture2D.LoadPng(context, path);
    }
}
