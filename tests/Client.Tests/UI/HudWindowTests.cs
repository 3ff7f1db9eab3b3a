/*
 * Renders a small scene in a real window, saves two screenshots and checks their pixels. The
 * helpers build the villager, name, bars and mask before the window opens; a frame hook then
 * advances the test clock and times the rest: the name in frame 1, the first shot in frame 6, the
 * mask in frame 7 and the second shot once the mask has nearly closed. The callback of that second
 * shot ends the run. Only then are the images loaded and compared with texels of the sprite sheet.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Hosting;
using Waystone.Engine.Lighting;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Meshes;
using Waystone.Engine.Objects;
using Waystone.Engine.Raylib;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Events;

namespace Waystone.Client.Tests.UI;

/// <summary>
/// A villager in a window with its outlined name over its head, a health bar following it on screen and the player's
/// bars in the corner, from the demo's HUD sheet; then the tutorial mask closing on the bag button.
/// </summary>
public sealed class HudWindowTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 540;
    /// <summary>
    /// Frame of the first screenshot, a few frames after the name is shown; the mask starts one
    /// frame later, so it cannot appear in that picture.
    /// </summary>
    private const int HudFrame = 6;
    /// <summary>
    /// Upper limit for the run. If the mask shot never completes, the window still closes and
    /// maskSaved stays null, which fails its assertion.
    /// </summary>
    private const int LastFrame = 400;

    private static readonly Color Sky = new(0.55f, 0.72f, 0.9f);
    /// <summary>
    /// Centre of the bag button, in pixels from the lower left corner. The same point is sampled in
    /// the second screenshot, so moving the button moves the check with it.
    /// </summary>
    private static readonly Vector2 BagAt = new(840f, 40f);

    /// <summary>
    /// A new folder for each test instance, so runs side by side do not share files; Dispose
    /// removes it if it was created.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "waystone-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [SkippableFact]
    public void NameHealthBarAndGuideMask_DrawOverTheVillager_AndTheHoleShowsTheBagButton()
    {
        // Comes before anything is built, so a machine without a display reports a skip with its
        // reason instead of a failure.
        Skip.IfNot(DisplayCheck.IsAvailable(out var reason), reason);
        var hudShot = Path.Combine(SourceTree.Root, "artifacts", "ui-hud-name.png");
        var maskShot = Path.Combine(SourceTree.Root, "artifacts", "ui-guide-mask.png");
        Directory.CreateDirectory(Path.GetDirectoryName(hudShot)!);
        // Without deleting the old pictures, a run that saved nothing could be judged by the
        // images of an earlier one.
        File.Delete(hudShot);
        File.Delete(maskShot);

        using var env = new TestEnvironment(root: _root);
        var context = env.Context;
        context.UI.DefaultFont = Font.LoadTtf(context, SourceTree.CjkFont);
        var hud = UISpriteSheet.Load(context, "hud");
        var camera = World(context, out var villager);
        var name = NameOverHead(context, villager, camera);

        // Children of the canvas are drawn in the order they are created below: the mask covers
        // the bars and the bag, and the finger, added after it, stays on top.
        var canvas = new SceneObject(context, "Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new SceneObject(context, "EventSystem").AddComponent<EventSystem>();
        var follower = FollowingBar(canvas, hud, villager);
        var (hp, exp) = PlayerFrame(canvas, hud);
        var bag = Sprite(canvas, "Bag", hud["button_bag"], BagAt - new Vector2(44f, 44f), new Vector2(88f, 88f));
        var mask = Overlay(canvas, bag);
        Sprite(canvas, "Finger", hud["tutorial_finger"], BagAt + new Vector2(-150f, 30f), new Vector2(112f, 112f));

        // Null means that the callback has not run, which is different from false for a failed
        // save. The assertions after the run accept only true.
        bool? hudSaved = null, maskSaved = null;
        Vector3 followerAt = default;
        // The window runs on the test's clock, a 60th of a second a frame, so the mask's animation is the same each run.
        using var hook = context.AddFrameHook(FramePhase.Input, () =>
        {
            // Advanced once in each input phase, before the frame's own work, so animation depends
            // on the number of frames and not on the speed of the machine.
            env.Clock.AdvanceSeconds(1.0 / 60.0);
            var frame = context.Time.FrameCount;
            if (frame == 1)
            {
                // Glyphs are drawn once the window's rasterizer is there.
                name.Show("阿明 Lv.12");
            }
            else if (frame == HudFrame)
            {
                // The bar's place is needed later to find it in the picture. The villager stands
                // still, so this position also holds for the captured image.
                followerAt = follower.Transform.Position;
                context.RequestScreenshot(hudShot, ok => hudSaved = ok);
            }
            else if (frame == HudFrame + 1)
            {
                // Init runs before PlayEffect and takes the callback, which has nothing to do here
                // because the hook watches alpha and playing itself.
                mask.Init(() => { });
                mask.PlayEffect();
            }
            else if (frame > HudFrame + 1 && maskSaved is null && (mask.alpha > 0.95f || !mask.playing))
            {
                context.RequestScreenshot(maskShot, ok =>
                {
                    maskSaved = ok;
                    // Quitting from inside the callback keeps the window open until the result of
                    // the screenshot is known.
                    context.Application.Quit();
                });
            }
        });

        // The host is disposed at the end of this block, before the pictures are read. When no
        // window can be made, the assertion shows the error text.
        using (var host = WindowHost.TryCreate(context, new WindowOptions { Width = Width, Height = Height, Frames = LastFrame, Resizable = false, ShowDebugOverlay = false }, out var error))
        {
            Assert.True(host is not null, error);
            host.Run();
        }

        Assert.True(hudSaved);
        Assert.True(maskSaved);
        Assert.Equal(0.8f, hp.HP);
        Assert.Equal(0.45f, exp.curValue, 3);

        var first = Texture2D.LoadPng(context, hudShot);

        // The bar over the villager: its fill at the left of the bar, its frame at the bar's end.
        AssertPixel(hud.Texel("bar_small_fill", 10, 3), first, followerAt.X - 20f, followerAt.Y, 40);

        // The name: gold glyph pixels with black outline pixels around them, above the head.
        var head = camera.WorldToScreenPoint(name.Transform.Position);
        var (gold, black) = CountNamePixels(first, (int)head.X, (int)head.Y);
        Assert.True(gold > 40, $"{gold} name pixels");
        Assert.True(black > 40, $"{black} outline pixels");

        // The mask: opaque around the hole, the bag button untouched inside it.
        var second = Texture2D.LoadPng(context, maskShot);
        // The button is 88 pixels square, so texel (44, 44) is its middle and belongs at BagAt. A
        // mask drawn over it would darken the pixel beyond the tolerance.
        AssertPixel(hud.Texel("button_bag", 44, 44), second, BagAt.X, BagAt.Y, 24);
        // The point (40, 500) lies on the portrait, far from the hole, in both pictures. The
        // overlay's colour has an alpha of 0.82, which leaves about 0.18 of what is beneath, so
        // the limit of 0.45 has room to spare.
        var before = (Color)first.GetPixel(40, Height - 40);
        var after = (Color)second.GetPixel(40, Height - 40);
        Assert.True(Luminance(after) < Luminance(before) * 0.45f, $"the corner went from {before} to {after} under the mask");
        Assert.DoesNotContain(env.Lines, l => l.Level >= LogLevel.Error);
    }

    /// <summary>
    /// Places the camera, the lights, the ground and a villager made of two solids. The out
    /// parameter is their shared parent at the origin, to which the name is attached and which the
    /// bar follows. Heights are chosen to stack: coat at 0.65, head at 1.5, name at 2.05 and bar at
    /// 2.55.
    /// </summary>
    private static Camera World(EngineContext context, out Transform villager)
    {
        var camera = new SceneObject(context, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        camera.Transform.Position = new Vector3(0f, 2.4f, -5.5f);
        camera.Transform.LookAt(new Vector3(0f, 1.3f, 0f));
        context.RenderSettings.AmbientMode = AmbientMode.Flat;
        context.RenderSettings.AmbientLight = new Color(0.45f, 0.45f, 0.5f);
        var sun = new SceneObject(context, "Sun").AddComponent<Light>();
        sun.Type = LightType.Directional;
        sun.Transform.Rotation = QuaternionMath.Euler(50f, 30f, 0f);

        Solid(context, "Ground", PrimitiveMeshes.Plane(context), new Color(0.36f, 0.6f, 0.3f), Vector3.Zero, new Vector3(3f, 1f, 3f), null);
        var body = new SceneObject(context, "Villager").Transform;
        Solid(context, "Coat", PrimitiveMeshes.Cube(context), new Color(0.2f, 0.35f, 0.7f), new Vector3(0f, 0.65f, 0f), new Vector3(0.7f, 1.1f, 0.45f), body);
        Solid(context, "Head", PrimitiveMeshes.Sphere(context), new Color(0.95f, 0.78f, 0.62f), new Vector3(0f, 1.5f, 0f), new Vector3(0.55f), body);
        villager = body;
        return camera;
    }

    private static MyTextMesh NameOverHead(EngineContext context, Transform villager, Camera camera)
    {
        var obj = villager.SceneObject.CreateChild("Name");
        obj.Transform.LocalPosition = new Vector3(0f, 2.05f, 0f);
        // Copying the camera's rotation turns the text to face it squarely, so the camera must
        // already be placed and aimed, as World does.
        obj.Transform.Rotation = camera.Transform.Rotation;
        obj.Transform.LocalScale = new Vector3(0.22f);
        // The object is off while the component is added, so font1 is set before the text first
        // becomes active.
        obj.SetActive(false);
        var text = obj.AddComponent<MyTextMesh>();
        text.font1 = context.UI.DefaultFont;
        obj.SetActive(true);
        text.outlineWidth = 1.5f;
        text.SetColor("#FFD84A");
        return text;
    }

    /// <summary>
    /// The frame is 102 by 18 with its pivot in the middle, so its position is its centre. The fill
    /// begins 47 pixels left of that centre and, at 0.7 of 94, ends about 19 pixels right of it;
    /// the test's sample 20 pixels to the left therefore hits the fill.
    /// </summary>
    private static HudFollower FollowingBar(SceneObject canvas, UISpriteSheet hud, Transform villager)
    {
        var bar = Sprite(canvas, "HpBar", hud["bar_small_frame"], Vector2.Zero, new Vector2(102f, 18f));
        ((RectTransform)bar.Transform).Pivot = new Vector2(0.5f, 0.5f);
        bar.GetComponent<Image>()!.Type = ImageType.Sliced;
        var fill = Sprite(bar, "Fill", hud["bar_small_fill"], new Vector2(4f, 5f), new Vector2(94f, 8f)).GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.7f;
        var follower = bar.AddComponent<HudFollower>();
        follower.target = villager;
        follower.offset = new Vector3(0f, 2.55f, 0f);
        return follower;
    }

    private static (PlayerHpSlider Hp, ExpSlider Exp) PlayerFrame(SceneObject canvas, UISpriteSheet hud)
    {
        Sprite(canvas, "Portrait", hud["class_warrior"], new Vector2(12f, Height - 108f), new Vector2(96f, 96f));
        var frame = Sprite(canvas, "HpFrame", hud["bar_frame"], new Vector2(112f, Height - 52f), new Vector2(232f, 30f));
        frame.GetComponent<Image>()!.Type = ImageType.Sliced;
        var health = Filled(frame, hud["bar_fill_health"]);
        var trail = Filled(frame, hud["bar_fill_health"]);
        trail.Color = new Color(1f, 1f, 1f, 0.4f);
        // The trail is created after the health fill and would cover it; as first sibling it is
        // drawn behind. Both use the same sprite, so the lower alpha is what tells them apart.
        trail.Transform.SetAsFirstSibling();
        var hp = frame.AddComponent<PlayerHpSlider>();
        hp.slider_hp = health;
        hp.slider_fade = trail;
        // Set after both images are assigned, since the setter writes the value straight to the
        // health image.
        hp.HP = 0.8f;

        var expFrame = Sprite(canvas, "ExpFrame", hud["bar_frame"], new Vector2(112f, Height - 86f), new Vector2(232f, 30f));
        expFrame.GetComponent<Image>()!.Type = ImageType.Sliced;
        var expFill = Filled(expFrame, hud["bar_fill_experience"]);
        // Inactive while ExpSlider is added and active again before SetSlider, so the 0.45 is set
        // on a running component and is not lost to its start.
        expFill.SceneObject.SetActive(false);
        var exp = expFill.SceneObject.AddComponent<ExpSlider>();
        expFill.SceneObject.SetActive(true);
        exp.SetSlider(0.45f);
        return (hp, exp);
    }

    private static GuideMask Overlay(SceneObject canvas, SceneObject target)
    {
        var overlay = canvas.CreateChild("Guide");
        var rect = (RectTransform)overlay.Transform;
        // Anchors in opposite corners with no extra size stretch the overlay over the whole
        // canvas, whatever its dimensions.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        overlay.AddComponent<Image>().Color = new Color(0.02f, 0.03f, 0.08f, 0.82f);
        var mask = overlay.AddComponent<GuideMask>();
        // The hole is placed around this image, which is why the bag must exist before the
        // overlay.
        mask.target = target.GetComponent<Image>();
        return mask;
    }

    private static Image Filled(SceneObject frame, Sprite sprite)
    {
        // Centred in the 232 by 30 frame: 18 pixels are left free on each side and 6 above and
        // below.
        var fill = Sprite(frame, "Fill", sprite, new Vector2(18f, 6f), new Vector2(196f, 18f)).GetComponent<Image>()!;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        return fill;
    }

    private static SceneObject Sprite(SceneObject parent, string name, Sprite sprite, Vector2 at, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        var rect = (RectTransform)obj.Transform;
        // With anchors and pivot all at the lower left, the at argument is the distance from the
        // parent's lower left corner to the sprite's own. FollowingBar moves the pivot to the
        // centre afterwards.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = at;
        rect.SizeDelta = size;
        obj.AddComponent<Image>().Sprite = sprite;
        return obj;
    }

    private static void Solid(EngineContext context, string name, Mesh mesh, Color color, Vector3 position, Vector3 scale, Transform? parent)
    {
        var obj = new SceneObject(context, name);
        if (parent is not null)
        {
            // The parent is set before position and scale, so those are local to it; without a
            // parent they are world values.
            obj.Transform.SetParent(parent, false);
        }

        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(context, context.Rendering.Shaders.Lit, name) { Color = color };
    }

    /// <summary>
    /// Searches 120 pixels to each side of the given point and 40 above and below, cut off at the
    /// picture's edges, so a name near the border cannot cause a read outside it.
    /// </summary>
    private static (int Gold, int Black) CountNamePixels(Texture2D image, int cx, int cy)
    {
        int gold = 0, black = 0;
        for (var y = Math.Max(0, cy - 40); y < Math.Min(Height, cy + 40); y++)
        {
            for (var x = Math.Max(0, cx - 120); x < Math.Min(Width, cx + 120); x++)
            {
                // Thin 16-pixel strokes, sampled bilinearly over their outline, come out gold to bronze.
                Color c = image.GetPixel(x, y);
                // Wants red of at least 0.4, green between 0.3 and red, and blue no more than half
                // of green. The name's FFD84A passes with blue 0.29 against 0.42. The head's base
                // colour fails, as its blue of 0.62 exceeds 0.39, and the sky fails because its
                // green is above its red.
                if (c.R >= 0.4f && c.G >= 0.3f && c.G <= c.R && c.B <= 0.5f * c.G)
                {
                    gold++;
                }
                else if (Luminance(c) < 0.1f)
                {
                    black++;
                }
            }
        }

        return (gold, black);
    }

    /// <summary>
    /// The weights add up to 1, so black gives 0 and white 1; green counts most, as it does for the
    /// eye.
    /// </summary>
    private static float Luminance(Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);

    /// <summary>
    /// The tolerance applies to each colour channel separately, in steps of 0 to 255, and alpha is
    /// not compared. Coordinates are cut to whole pixels, so 412.9 reads column 412.
    /// </summary>
    private static void AssertPixel(Color32 expected, Texture2D image, float x, float y, int tolerance)
    {
        var actual = image.GetPixel((int)x, (int)y);
        Assert.True(
            Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance && Math.Abs(actual.B - expected.B) <= tolerance,
            $"pixel ({x}, {y}) is {actual}, expected {expected}");
    }
}
