/*
 * Runs the HUD components over simulated frames and compares positions and fill amounts with
 * values worked out from their speeds. Each test builds its objects on a fresh environment, sets a
 * target, steps a known number of frames and reads the result from the image or transform that the
 * component drives. ExpBar and Filled supply the horizontally filled images whose FillAmount is
 * what a bar shows.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Rendering;
using Waystone.Engine.Transforms;
using Waystone.Engine.Tweening;
using Waystone.Engine.UI;

namespace Waystone.Client.Tests.UI;

/// <summary>HUD layout, the experience, health and trailing bars, and bars following characters on screen.</summary>
public sealed class HudTests : IDisposable
{
    /// <summary>
    /// A power of two, so sums of ticks carry no rounding error and 64 of them make exactly one
    /// second.
    /// </summary>
    private const double Tick = 1.0 / 64.0;

    private readonly TestEnvironment _env = new();
    private readonly UIScene _ui;

    public HudTests()
    {
        _ui = new UIScene(_env);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void LayoutItem_MovesItsElementsSteadily_RemovingAStrangerChangesNothing_AndDisposeStopsThem()
    {
        new SceneObject(_env.Context, "Hud").AddComponent<HudLayout>();
        var item = new HudLayoutItem(new Vector3(0f, 1f, 0f));
        var a = new SceneObject(_env.Context, "a").Transform;
        var b = new SceneObject(_env.Context, "b").Transform;
        item.Add(a);
        item.Add(b);
        // This transform was never added, so count must stay at 2 and both elements must go on
        // moving.
        item.Remove(new SceneObject(_env.Context, "stranger").Transform);

        _env.Frames(64, Tick);
        // One second along (0, 1, 0) raises an element by 0.1. After Dispose another second adds
        // nothing, and the layout no longer lists the item.
        Assert.Equal(0.1f, a.LocalPosition.Y, 4);
        Assert.Equal(0.1f, b.LocalPosition.Y, 4);
        Assert.Equal(2, item.count);

        item.Dispose();
        _env.Frames(64, Tick);
        Assert.Equal(0.1f, a.LocalPosition.Y, 4);
        Assert.Empty(HudLayout.Instance!.items);
    }

    /// <summary>
    /// Each tick adds 0.046875. 0.5 needs 10.67 ticks, so it arrives on the 11th, while 0.46875
    /// takes exactly ten. A full bar takes 22 and then shows 0; 1.5 behaves like 1. A negative or
    /// NaN target leaves the bar empty and calls nothing back.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 1, 11)]
    [InlineData(0.46875f, 0.46875f, 1, 10)]
    [InlineData(1f, 0f, 1, 22)]
    [InlineData(1.5f, 0f, 1, 22)]
    [InlineData(-2f, 0f, 0, 0)]
    [InlineData(float.NaN, 0f, 0, 0)]
    public void ExpSlider_RisesToTheTarget_CallsBackOnArrival_AndWrapsWhenFull(float queued, float shown, int callbacks, int framesToArrive)
    {
        var (bar, fill) = ExpBar();
        var calls = new List<int>();
        var frame = 0;
        // The callback captures the variable itself, so the value stored is the frame number at
        // the moment of the call.
        bar.callBack = () => calls.Add(frame);
        _env.Frames(2, Tick);

        bar.AddQueue(queued, false);
        for (frame = 1; frame <= 40; frame++)
        {
            _env.Step(Tick);
        }

        Assert.Equal(shown, fill.FillAmount, 5);
        Assert.Equal(callbacks, calls.Count);

        // Speed 3 a second, so 3/64 a tick, counted from the frame that took the target (the one after it was queued).
        if (callbacks > 0)
        {
            Assert.Equal(framesToArrive + 1, calls[0]);
        }
    }

    [Fact]
    public void ExpSlider_LevelUpThenRemainder_DirectTargetsAtOnce_AndSetSliderOfOneIsEmpty()
    {
        var (bar, fill) = ExpBar();
        var calls = 0;
        bar.callBack = () => calls++;
        // The bar fills in 22 ticks, wraps to empty and climbs to 0.3 in 7 more, well inside the
        // 60 frames. Each arrival calls back once, which makes two.
        bar.AddQueue(1f, false);
        bar.AddQueue(0.3f, false);
        _env.Frames(60, Tick);
        Assert.Equal(0.3f, fill.FillAmount, 5);
        Assert.Equal(2, calls);

        bar.SetSlider(0.6f);
        // The direct flag skips the climb: the bar drops from 0.6 to 0.2 within two frames,
        // although queued targets otherwise rise at a fixed speed.
        bar.AddQueue(0.2f, true);
        _env.Frames(2, Tick);
        Assert.Equal(0.2f, fill.FillAmount, 5);

        bar.SetSlider(1f);
        Assert.Equal(0f, fill.FillAmount);
        bar.SetSlider(7f);
        Assert.Equal(0f, fill.FillAmount);
    }

    [Fact]
    public void PlayerHp_ShowsAtOnce_TheFadeBarFollows_AndValuesAreClamped()
    {
        var frame = _ui.Place("Frame", 0f, 0f, 200f, 20f);
        var hp = Filled(frame, "hp");
        var fade = Filled(frame, "fade");
        var ng = Filled(frame, "ng");
        var slider = frame.AddComponent<PlayerHpSlider>();
        slider.slider_hp = hp;
        slider.slider_fade = fade;
        slider.slider_ng = ng;

        slider.HP = 0.4f;
        slider.NG = 0.25f;
        // HP reaches its image in the setter, while the fade bar still shows 1 until frames run;
        // 16 ticks, a quarter of a second, bring it down to 0.4.
        Assert.Equal((0.4f, 1f, 0.25f), (hp.FillAmount, fade.FillAmount, ng.FillAmount));
        _env.Frames(16, Tick);
        Assert.Equal(0.4f, fade.FillAmount, 4);

        // Values above 1 are cut to 1 and NaN counts as 0; the HP getter returns the clamped
        // value.
        slider.HP = 1.7f;
        slider.NG = float.NaN;
        Assert.Equal((1f, 0f), (hp.FillAmount, ng.FillAmount));
        Assert.Equal(1f, slider.HP);
    }

    [Fact]
    public void FadeSlider_FallsBehindASinkingBar_AndRisesAtOnce()
    {
        var panel = _ui.Place("Panel", 0f, 0f, 200f, 20f);
        var bar = Filled(panel, "bar");
        var trail = Filled(panel, "trail");
        // Switched off while the component is added, so FadeSlider has its target before it first
        // becomes active.
        trail.SceneObject.SetActive(false);
        trail.SceneObject.AddComponent<FadeSlider>().target = bar;
        trail.SceneObject.SetActive(true);

        bar.FillAmount = 0.5f;
        _env.Frames(7);
        // The trail starts full, 0.5 above the bar, and each frame keeps 0.8 of the gap: after
        // seven frames 0.5 * 0.2097 = 0.105 is left, so it shows about 0.605.
        Assert.Equal(0.5f + (0.5f * MathF.Pow(0.8f, 7)), trail.FillAmount, 4);

        bar.FillAmount = 0.9f;
        _env.Step();
        Assert.Equal(0.9f, trail.FillAmount, 4);
    }

    [Fact]
    public void HudBar_FollowsAMovingCharactersScreenPosition_AndHidesBehindTheCamera()
    {
        var camera = new SceneObject(_env.Context, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 6f, -10f);
        camera.Transform.LookAt(Vector3.Zero);
        var character = new SceneObject(_env.Context, "Villager").Transform;
        character.Position = new Vector3(-4f, 0f, 0f);
        // With the pivot in the middle, the transform's position is the centre of the bar and can
        // be compared directly with a screen point.
        var bar = _ui.Place("HpBar", 0f, 0f, 60f, 8f);
        ((RectTransform)bar.Transform).Pivot = new Vector2(0.5f, 0.5f);
        var follower = bar.AddComponent<HudFollower>();
        follower.target = character;
        character.MoveTo(new Vector3(4f, 0f, 3f), 1f).SetEase(Ease.Linear);

        var largest = 0f;
        for (var i = 0; i < 64; i++)
        {
            _env.Step(Tick);
            // Computed from the character's place after the step, so a bar that followed one frame
            // late would show up as a distance.
            var expected = camera.WorldToScreenPoint(character.Position + follower.offset);
            var placed = bar.Transform.Position;
            largest = MathF.Max(largest, Vector2.Distance(new Vector2(expected.X, expected.Y), new Vector2(placed.X, placed.Y)));
        }

        Assert.True(largest < 0.01f, $"the bar was {largest} px off its character");
        Assert.True(follower.IsShown);
        Assert.True(bar.Transform.Position.X > 640f);

        // The camera stands at z = -10 and looks towards the origin, so z = -20 lies behind it.
        // The bar is hidden through its CanvasGroup's alpha and comes back on the first step after
        // the character returns.
        character.Position = new Vector3(0f, 0f, -20f);
        _env.Step(Tick);
        Assert.False(follower.IsShown);
        Assert.Equal(0f, bar.GetComponent<CanvasGroup>()!.Alpha);
        character.Position = Vector3.Zero;
        _env.Step(Tick);
        Assert.True(follower.IsShown);
    }

    /// <summary>
    /// The image and the ExpSlider share one object, so the fill returned here is the one the
    /// slider drives.
    /// </summary>
    private (ExpSlider Bar, Image Fill) ExpBar()
    {
        var obj = _ui.Place("Exp", 0f, 0f, 498f, 18f);
        var fill = obj.AddComponent<Image>();
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        var bar = obj.AddComponent<ExpSlider>();
        return (bar, fill);
    }

    private Image Filled(SceneObject parent, string name)
    {
        var obj = parent.CreateChild(name);
        var image = obj.AddComponent<Image>();
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Horizontal;
        image.Color = Color.Red;
        return image;
    }
}
