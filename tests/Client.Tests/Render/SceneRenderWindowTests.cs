/*
 * Draws small scenes in a real window and asserts on the pixels read back. A test opens its own
 * RenderWindow, calls World for the shaders, camera and look, adds meshes through Mesh or
 * FillView, sets switches on the look, runs frames and then captures. Where an effect has an off
 * state, the same scene is drawn again with just that switch changed, so the two captures differ
 * by the effect alone. World has to come before any lookup of a bundled shader, and a changed
 * switch shows in a capture only after another frame. Sample points are projected from world
 * positions with the test's own camera, or taken from fixed places in the picture.
 */
using System.Numerics;
using Waystone.Client.Render;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Raylib;
using Waystone.Engine.Rendering;
using Waystone.Engine.Templates;

namespace Waystone.Client.Tests.Render;

/// <summary>The scene render framework drawing in a window with the demo's shaders and character from their bundles; pixels asserted, images under artifacts/.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneRenderWindowTests : IClassFixture<DemoContent>
{
    private const int Width = 480;
    private const int Height = 320;

    /// <summary>
    /// One instance serves the whole class through the xUnit class fixture; a test passes its own
    /// window's context when it loads from it.
    /// </summary>
    private readonly DemoContent _content;

    public SceneRenderWindowTests(DemoContent content)
    {
        _content = content;
    }

    /// <summary>
    /// Samples the background just right of a bright quad, with bloom and without. The emission of
    /// (6, 5, 3) lies well above the threshold of 1 while the 0.05 background lies far below it, so
    /// extra light beside the quad can only have spread from the quad.
    /// </summary>
    [SkippableFact]
    public void Bloom_SpreadsAnEmissiveQuadsLightIntoItsNeighbours_OnlyWhenOn()
    {
        // Skipping must come before the window is opened, so that a machine without a display
        // reports a skipped test and not a failed one.
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        using var window = new RenderWindow(Width, Height);
        var (camera, look) = World(window, new Color(0.05f, 0.05f, 0.05f));
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 0f, -5f), Quaternion.Identity);
        var glow = new Material(window.Context, window.Context.Rendering.Shaders.Find("Waystone/Scenery")!, "lamp glass");
        glow.EnableKeyword("EMISSION");
        glow.SetColor("_EmissionColor", new Color(6f, 5f, 3f));
        var quad = Mesh(window.Context, "glass", PrimitiveMeshes.Quad(window.Context), glow);
        // A quad one unit wide scaled to 0.8 has its right edge at x = 0.4, the world point
        // projected below to find where the background begins.
        quad.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);
        look.useBloom = true;
        look.bloomThreshold = 1f;
        look.bloomIntensity = 1f;
        window.Frames(2);

        var on = window.Capture("render-bloom-on.png");
        // Nothing else in the scene changes, and the single frame that follows redraws it before
        // the second capture.
        look.useBloom = false;
        window.Frames(1);
        var off = window.Capture("render-bloom-off.png");

        // Checked ahead of the pixels, so a problem the window collected is reported as itself and
        // not as a puzzling brightness difference.
        Assert.Empty(window.Problems);
        var edge = camera.WorldToScreenPoint(new Vector3(0.4f, 0f, 0f));
        var centre = camera.WorldToScreenPoint(Vector3.Zero);
        var y = (int)centre.Y;
        // Reinhard leaves so dark a grey almost as it is once decoded to linear light.
        var background = 0.05f;
        // Distances in pixels from the quad's edge. At each the glow must add more than 0.04, and
        // without bloom the pixel must stay within 0.02 of the background, which also proves that
        // the sample misses the quad.
        foreach (var gap in new[] { 4, 10, 18 })
        {
            var x = (int)edge.X + gap;
            var lit = Luminance(on, x, y);
            var plain = Luminance(off, x, y);
            Assert.True(lit > plain + 0.04f, $"{gap} px beside the quad: {lit} with bloom, {plain} without");
            Assert.True(MathF.Abs(plain - background) < 0.02f, $"{gap} px beside the quad without bloom: {plain}, the background is {background}");
        }

        // Nearer the quad the glow is stronger; the quad itself stays bright either way.
        Assert.True(Luminance(on, (int)edge.X + 4, y) > Luminance(on, (int)edge.X + 18, y));
        Assert.True(Luminance(off, (int)centre.X, y) > 0.75f);
    }

    /// <summary>
    /// Compares a spot in the villager's shadow with a lit spot in the same picture, then reads the
    /// shadowed spot again with shadows off. Comparing ratios keeps the test independent of the
    /// exact ground brightness.
    /// </summary>
    [SkippableFact]
    public void Shadow_OfTheVillager_DarkensTheGroundBesideIt_AndGoesWithTheSwitch()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        using var window = new RenderWindow(Width, Height);
        var context = window.Context;
        context.Layers.SetName(RenderRig.PlayerLayer, "Player");
        var (camera, look) = World(window, new Color(0.6f, 0.75f, 0.9f));
        camera.FieldOfView = 45f;
        // The view direction runs from (0.5, 3.2, -4.5) to (0.5, 0.6, 0), so the camera looks down
        // on the body and on the ground to both sides of it.
        camera.Transform.SetPositionAndRotation(new Vector3(0.5f, 3.2f, -4.5f), QuaternionMath.LookRotation(new Vector3(0f, -2.6f, 4.5f)));
        var sunDirection = Vector3.Normalize(new Vector3(0.5f, -1f, 0.35f));
        var sun = new SceneObject(context, "sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = QuaternionMath.LookRotation(sunDirection);
        context.RenderSettings.AmbientMode = AmbientMode.Flat;
        context.RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.32f);
        var ground = Mesh(context, "ground", PrimitiveMeshes.Plane(context), new Material(context, context.Rendering.Shaders.Find("Waystone/Scenery")!, "ground") { Color = new Color(0.8f, 0.78f, 0.7f) });
        ground.Transform.LocalScale = new Vector3(2f, 1f, 2f);

        var character = _content.Open(context, "character/villager.quorel");
        var villager = character.LoadAsset<Template>("villager")!.Instantiate();
        foreach (var renderer in villager.GetComponentsInChildren<Renderer>())
        {
            // The whole hierarchy is moved, because a layer belongs to one scene object and the
            // renderers may sit on different children.
            renderer.SceneObject.Layer = RenderRig.PlayerLayer;
        }

        villager.GetComponentInChildren<SkinnedMeshRenderer>()!.SharedMaterials = [character.LoadAsset<Material>("villager_blue")];
        villager.GetComponent<Animator>()!.Play("idle");
        look.useShadow = true;
        look.shadowLight = sun;
        BigWorld.Instance.GlobalShadow(true);
        window.Frames(3);

        var shadowed = window.Capture("render-shadow-on.png");
        // Only the global switch is turned off; look.useShadow stays true. The second capture
        // therefore shows that this switch alone removes the shadow.
        BigWorld.Instance.GlobalShadow(false);
        window.Frames(1);
        var open = window.Capture("render-shadow-off.png");

        Assert.Empty(window.Problems);

        // The body's middle falls on the ground this far along the light; the same spot mirrored to the character's other side is lit.
        var middle = villager.GetComponentInChildren<SkinnedMeshRenderer>()!.Bounds.Center;
        // Follows the light from the body's centre until Y reaches 0. With a centre at height 1
        // the factor is 1 / 0.854 = 1.17, which moves the point 0.5 along X and 0.35 along Z.
        var inShadow = middle + (sunDirection * (middle.Y / -sunDirection.Y));
        // Only X is mirrored about the body. In the same example the lit point lies 0.5 to the
        // other side but at the same Z, so both samples are equally far along the ground.
        var lit = new Vector3((2f * middle.X) - inShadow.X, 0f, inShadow.Z);
        var dark = Luminance(shadowed, camera.WorldToScreenPoint(inShadow));
        var bright = Luminance(shadowed, camera.WorldToScreenPoint(lit));
        Assert.True(dark < bright * 0.7f, $"shadowed ground {dark}, lit ground {bright}");
        var without = Luminance(open, camera.WorldToScreenPoint(inShadow));
        // With shadows off the spot must come back to at least 90% of the lit ground. This rules
        // out that it was dark for another reason, such as the body covering it.
        Assert.True(without > bright * 0.9f, $"with shadows off the spot reads {without}, lit ground {bright}");
    }

    /// <summary>
    /// Uses an evenly coloured wall so that height is the only thing that differs between the two
    /// samples. Fog is measured as red minus green: near zero on the grey wall, and clearly
    /// positive where the reddish fog colour is mixed in.
    /// </summary>
    [SkippableFact]
    public void HeightFog_TintsLowPixelsMoreThanHighOnes()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        using var window = new RenderWindow(Width, Height);
        var context = window.Context;
        var (camera, look) = World(window, new Color(0.3f, 0.4f, 0.5f));
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 2f, -6f), Quaternion.Identity);
        context.RenderSettings.AmbientMode = AmbientMode.Flat;
        context.RenderSettings.AmbientLight = new Color(0.7f, 0.7f, 0.7f);
        var wall = Mesh(context, "wall", PrimitiveMeshes.Cube(context), new Material(context, context.Rendering.Shaders.Find("Waystone/Scenery")!, "wall") { Color = new Color(0.6f, 0.6f, 0.6f) });
        wall.Transform.Position = new Vector3(0f, 2f, 2f);
        // The wall is 0.2 thick around z = 2, so the face towards the camera is at z = 1.9, the
        // depth both sample points use. It spans y from -2 to 6 and covers both heights.
        wall.Transform.LocalScale = new Vector3(10f, 8f, 0.2f);
        look.useHeightFog = true;
        look.fogColor = new Color(0.95f, 0.25f, 0.2f);
        look.fogRootHeight = 0.5f;
        look.fogHeightStart = 3f;
        look.fogHeightEnd = -0.5f;
        window.Frames(2);

        var fogged = window.Capture("render-height-fog.png");
        look.useHeightFog = false;
        window.Frames(1);
        var clear = window.Capture("render-height-fog-off.png");

        Assert.Empty(window.Problems);
        // Height 0.6 lies between fogHeightEnd and fogHeightStart, while 3.2 is above the start at
        // 3, where the wall is expected to keep its own colour.
        var low = camera.WorldToScreenPoint(new Vector3(0f, 0.6f, 1.9f));
        var high = camera.WorldToScreenPoint(new Vector3(0f, 3.2f, 1.9f));
        float Redness(Texture2D image, Vector3 at)
        {
            var c = Pixels(image, at);
            return c.R - c.G;
        }

        // Tone mapping compresses the fog colour: red 0.95, green 0.25 come out near 0.71 and 0.24.
        Assert.True(Redness(fogged, low) > Redness(fogged, high) + 0.15f, $"low {Pixels(fogged, low)}, high {Pixels(fogged, high)}");
        // The control: without fog the two heights must match, so lighting on the wall cannot be
        // what produced the difference above.
        Assert.True(MathF.Abs(Redness(clear, low) - Redness(clear, high)) < 0.03f, $"without fog low {Pixels(clear, low)}, high {Pixels(clear, high)}");
        Assert.True(Redness(fogged, high) < 0.1f, $"above the fog the wall keeps its grey: {Pixels(fogged, high)}");
    }

    /// <summary>
    /// The exposure multiplies the decoded value before the curve: 0.5 with exposure 2 goes 0.218
    /// -&gt; 0.435 -&gt; 0.303 -&gt; 0.581 -&gt; 148. The Photographic rows fit 1 - e^-x: 1 gives
    /// 0.632, which encodes to 207. The row with value 2 also needs a scene target that holds more
    /// than 1, since clamping to 1 would give 186 and not 233.
    /// </summary>
    [SkippableTheory]
    // The value is decoded with gamma 2.2, put through the curve, encoded again: Reinhard 2 -> 4.59 -> 0.821 -> 233.
    [InlineData(ToneMappingType.Reinhard, 2f, 1f, 233)]
    [InlineData(ToneMappingType.Reinhard, 0.5f, 2f, 148)]
    [InlineData(ToneMappingType.ACES, 0.75f, 1f, 208)]
    [InlineData(ToneMappingType.ACES, 0.25f, 1f, 59)]
    [InlineData(ToneMappingType.Photographic, 1f, 1f, 207)]
    [InlineData(ToneMappingType.Photographic, 0.5f, 3f, 183)]
    public void ToneMapping_MapsAKnownHighRangeValueToItsEightBitValue(ToneMappingType curve, float value, float exposure, int expected)
    {
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        using var window = new RenderWindow(Width, Height);
        var (camera, look) = World(window, Color.Black);
        FillView(window.Context, camera, new Color(value, value, value));
        look.toneMappingType = curve;
        look.adaptedLum = exposure;
        window.Frames(1);

        // Curve, value and exposure are all in the name, so no row overwrites the image of
        // another.
        var image = window.Capture($"render-tonemap-{curve}-{value}-{exposure}.png".ToLowerInvariant());

        Assert.Empty(window.Problems);
        var pixel = image.GetPixel(Width / 2, Height / 2);
        // Two steps either way leave room for rounding, while the channels must agree exactly
        // because a grey input has to stay grey.
        Assert.InRange(pixel.R, expected - 2, expected + 2);
        Assert.Equal(pixel.R, pixel.G);
        Assert.Equal(pixel.R, pixel.B);
    }

    /// <summary>
    /// Runs the colour lookup and then the vignette over one backdrop, switching the first off
    /// before the second goes on, so each capture shows a single effect.
    /// </summary>
    [SkippableFact]
    public void ColourLookupAndVignette_ChangeTheCompositeByKeyword()
    {
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        using var window = new RenderWindow(Width, Height);
        var context = window.Context;
        var (camera, look) = World(window, Color.Black);

        // Reinhard takes (1, 0.25, 0) to (186, 62, 0) of 255; the lookup swaps red and blue.
        FillView(context, camera, new Color(1f, 0.25f, 0f));
        // The lookup cube is laid out as a strip of 256 by 16 texels: 16 tiles side by side, one
        // for each blue level, with red running across a tile and green up it.
        const int Levels = 16;
        var lut = new Texture2D(context, Levels * Levels, Levels, TextureFormat.Rgba32, "swap red and blue") { FilterMode = FilterMode.Bilinear };
        for (var b = 0; b < Levels; b++)
        {
            for (var g = 0; g < Levels; g++)
            {
                for (var r = 0; r < Levels; r++)
                {
                    // Dividing by Levels - 1 makes the last level exactly 1. Full red without
                    // green or blue is texel (15, 0) and holds (0, 0, 1), pure blue; full blue is
                    // texel (240, 0) and holds pure red.
                    lut.SetPixel((b * Levels) + r, g, new Color(b / (Levels - 1f), g / (Levels - 1f), r / (Levels - 1f)));
                }
            }
        }

        lut.Apply();
        look.useColorCorrection = true;
        look.lutTexture = lut;
        window.Frames(1);
        var swapped = window.Capture("render-colour-lookup.png");

        // The lookup texture stays assigned. A centre red near 186 in the next capture therefore
        // shows that the switch alone disables it, as the swap would have left red near 0.
        look.useColorCorrection = false;
        look.useVignette = true;
        window.Frames(1);
        var vignette = window.Capture("render-vignette.png");

        Assert.Empty(window.Problems);
        var centre = swapped.GetPixel(Width / 2, Height / 2);
        // These are (186, 62, 0) with red and blue exchanged, given a few steps of room for
        // filtering between the 16 levels.
        Assert.InRange(centre.R, 0, 3);
        Assert.InRange(centre.G, 58, 66);
        Assert.InRange(centre.B, 181, 190);
        var middle = vignette.GetPixel(Width / 2, Height / 2);
        var corner = vignette.GetPixel(2, 2);
        Assert.InRange(middle.R, 183, 189);
        Assert.True(corner.R < middle.R * 0.7f, $"corner {corner.R}, centre {middle.R}");
    }

    private static float Luminance(Texture2D image, int x, int y)
    {
        var c = image.GetPixelFloat(x, y);
        // The weights add up to 1, so a grey pixel returns its own channel value and can be
        // compared directly with a background such as 0.05.
        return (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
    }

    /// <summary>
    /// Drops the depth and cuts the coordinates to whole pixels. The point has to lie inside the
    /// view, and it is used unflipped, so screen points and image pixels must count from the same
    /// corner.
    /// </summary>
    private static float Luminance(Texture2D image, Vector3 screen) => Luminance(image, (int)screen.X, (int)screen.Y);

    private static Color Pixels(Texture2D image, Vector3 screen) => image.GetPixelFloat((int)screen.X, (int)screen.Y);

    private static SceneObject Mesh(EngineContext context, string name, Mesh mesh, Material material)
    {
        // The object is returned at its default pose; callers scale or move it afterwards.
        var obj = new SceneObject(context, name);
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = material;
        return obj;
    }

    /// <summary>A unit cube of plain colour that fills the camera's whole view.</summary>
    private static void FillView(EngineContext context, Camera camera, Color color)
    {
        // Replaces whatever pose the camera had. The cube's near face ends up 2.5 units ahead and
        // reaches 10 units to each side, which is wide enough for the view.
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 0f, -3f), Quaternion.Identity);
        // Unlit, so the given colour reaches the composite without any light or ambient term
        // changing the expected numbers.
        var plain = new Material(context, context.Rendering.Shaders.Unlit, "plain") { Color = color };
        Mesh(context, "backdrop", PrimitiveMeshes.Cube(context), plain).Transform.LocalScale = new Vector3(20f, 20f, 1f);
    }

    /// <summary>The demo's shaders from their bundles, a main camera with the framework and a scene look.</summary>
    private (Camera Camera, GlobalSceneData Look) World(RenderWindow window, Color background)
    {
        // Loaded into this window's context first, because the tests look up Waystone/Scenery by
        // name right after this method returns and treat the result as present.
        _content.LoadShaders(window.Context);
        var look = new SceneObject(window.Context, "ground model").AddComponent<GlobalSceneData>();
        var camera = new SceneObject(window.Context, "Main Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = background;
        CB_Renderer.AddTo(camera);
        return (camera, look);
    }
}
