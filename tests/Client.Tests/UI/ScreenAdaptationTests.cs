/*
 * Checks components that fit UI rectangles to the screen: padding for a notch, the canvas scaler's
 * match value, covering the canvas and copying another rectangle. Padding is set through static
 * calls on ScreenAdapter that reach the adapters already started, so tests step a frame before
 * they record the starting offsets. The other components are configured while their object is
 * inactive and do their work once it is activated.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Display;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;

namespace Waystone.Client.Tests.UI;

/// <summary>Notch padding by orientation and from the safe area, canvas matching, covering and copying sizes.</summary>
public sealed class ScreenAdaptationTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly UIScene _ui;

    /// <summary>
    /// Landscape left puts the padding on the left edge, which the tests below take as their
    /// starting point.
    /// </summary>
    public ScreenAdaptationTests()
    {
        _ui = new UIScene(_env);
        _env.Context.Screen.Orientation = ScreenOrientation.LandscapeLeft;
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void SetOff_PadsTheNotchSide_AndFollowsTheScreenTurning()
    {
        var left = Adapted("Left", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        var right = Adapted("Right", new Vector2(1f, 0.5f), new Vector2(1f, 0.5f));
        var stretched = Adapted("Bar", new Vector2(0f, 1f), new Vector2(1f, 1f));
        _env.Step();
        // The offsets are recorded after the adapters have started and before any padding, so
        // later checks compare against unpadded values.
        var (leftMin, rightMin, barMin, barMax) = (left.OffsetMin, right.OffsetMin, stretched.OffsetMin, stretched.OffsetMax);

        ScreenAdapter.SetOff(60);
        // Only what hangs on the notch side moves: the left item shifts by 60, the right one
        // stays, and the stretched bar gives up 60 at its left end.
        Assert.Equal(leftMin + new Vector2(60f, 0f), left.OffsetMin);
        Assert.Equal(rightMin, right.OffsetMin);
        Assert.Equal((barMin + new Vector2(60f, 0f), barMax), (stretched.OffsetMin, stretched.OffsetMax));

        _env.Context.Screen.Orientation = ScreenOrientation.LandscapeRight;
        ScreenAdapter.OnOrientationChange();
        // Turning takes the old padding back before it adds the new, so the left item returns
        // exactly to its start and the offsets do not pile up.
        Assert.Equal(leftMin, left.OffsetMin);
        Assert.Equal(rightMin - new Vector2(60f, 0f), right.OffsetMin);
        Assert.Equal((barMin, barMax - new Vector2(60f, 0f)), (stretched.OffsetMin, stretched.OffsetMax));

        // Off: what moved stays moved, and turning no longer moves anything.
        ScreenAdapter.SetOff(0);
        _env.Context.Screen.Orientation = ScreenOrientation.LandscapeLeft;
        ScreenAdapter.OnOrientationChange();
        Assert.Equal(rightMin - new Vector2(60f, 0f), right.OffsetMin);
        Assert.Equal(leftMin, left.OffsetMin);
    }

    [Theory]
    [InlineData(44f, 0f, 44)]
    [InlineData(0f, 36f, 36)]
    [InlineData(20f, 30f, 30)]
    [InlineData(0f, 0f, 0)]
    public void SetOffFromSafeArea_TakesTheWiderSideInset(float leftInset, float rightInset, int expected)
    {
        var left = Adapted("Left", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        _env.Step();
        var before = left.OffsetMin;
        // The safe area leaves out both insets, so they can be recovered from its left edge and
        // from the gap to 1280 on the right.
        _env.Context.Screen.SafeArea = new Rect(leftInset, 0f, 1280f - leftInset - rightInset, 720f);

        Assert.Equal(expected, ScreenAdapter.SetOffFromSafeArea());
        Assert.Equal(expected, ScreenAdapter.horizitalOff);
        // The wider inset is applied on the notch side even when it was measured on the other: a
        // right inset of 36 still moves the left item by 36.
        Assert.Equal(before + new Vector2(expected, 0f), left.OffsetMin);
    }

    [Fact]
    public void AnAdapterNotYetStarted_KeepsItsOffsetsUntilItStarts_ThenAdaptsFromThem()
    {
        ScreenAdapter.SetOff(50);
        var late = Adapted("Late", new Vector2(0f, 0.5f), new Vector2(0f, 0.5f));
        var original = late.OffsetMin;
        ScreenAdapter.SetPadding(50, 0, 0, 0);
        Assert.Equal(original, late.OffsetMin);

        _env.Step();
        // The padding is added once on starting. A result of 100 would mean that the earlier calls
        // had been counted as well.
        Assert.Equal(original + new Vector2(50f, 0f), late.OffsetMin);
        Assert.Contains(late.GetComponent<ScreenAdapter>(), ScreenAdapter.Adapters);
        // A destroyed adapter has to leave the static list, or later padding calls would still
        // reach it.
        EngineObject.DestroyImmediate(late.SceneObject);
        Assert.DoesNotContain(ScreenAdapter.Adapters, a => a.IsDestroyed);
    }

    /// <summary>
    /// The reference 1334 × 750 has a ratio of about 1.78. 1024 × 768 is narrower at 1.33 and
    /// matches width (0), while 2340 × 1080 is wider at 2.17 and matches height (1). An equal ratio
    /// counts as wide.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f)]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1334, 750, 1f)]
    public void CanvasMatch_MatchesWidthOnNarrowScreens_AndHeightOnWideOnes(int screenWidth, int screenHeight, float expected)
    {
        _env.Context.Screen.SetSize(screenWidth, screenHeight);
        var scaler = _ui.Canvas.SceneObject.AddComponent<CanvasScaler>();
        // Starting from 0.5, which is neither expected result, shows that the component really
        // wrote the value.
        scaler.MatchWidthOrHeight = 0.5f;
        var obj = _ui.Canvas.SceneObject;
        obj.SetActive(false);
        var match = obj.AddComponent<UICanvasMatch>();
        match.width = 1334;
        match.height = 750;
        obj.SetActive(true);
        Assert.Equal(expected, scaler.MatchWidthOrHeight);

        // A portrait reference has a ratio of about 0.56, so each of the three screens is now
        // wider than it, and the static call must update the live component at once.
        UICanvasMatch.SetWH(750, 1334);
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
    }

    [Fact]
    public void ScaleAdapte_CoversTheCanvasKeepingTheAspect_BySizeOrByScale()
    {
        _env.Context.Screen.SetSize(1920, 1080);
        _env.Step();
        var bySize = Cover<ScaleAdapte>("Backdrop");
        var byScale = Cover<SpinScaleAdapte>("Spinner");

        // Covering takes the larger of 1920 / 200 = 9.6 and 1080 / 100 = 10.8, so the width
        // overshoots to 2160. The second variant keeps its size and puts the 10.8 into its scale.
        Assert.Equal(new Vector2(2160f, 1080f), ((RectTransform)bySize.Transform).SizeDelta);
        Assert.Equal(new Vector2(200f, 100f), ((RectTransform)byScale.Transform).SizeDelta);
        Assert.Equal(new Vector3(10.8f, 10.8f, 1f), byScale.Transform.LocalScale);

        // The canvas grows taller: both cover it again.
        _env.Context.Screen.SetSize(1920, 1440);
        _env.Frames(2);
        // The factors are now 9.6 and 14.4, so the height still decides and the width becomes
        // 2880.
        Assert.Equal(new Vector2(2880f, 1440f), ((RectTransform)bySize.Transform).SizeDelta);
    }

    [Fact]
    public void SizeAdapter_TakesTheTargetsPlaceAndSize()
    {
        var target = (RectTransform)_ui.Place("Slot", 300f, 200f, 120f, 90f).Transform;
        var copy = _ui.Place("Highlight", 0f, 0f, 10f, 10f);
        copy.SetActive(false);
        copy.AddComponent<SizeAdapter>().targetRect = target;
        copy.SetActive(true);
        _env.Step();

        var rect = (RectTransform)copy.Transform;
        Assert.Equal(target.Position, rect.Position);
        Assert.Equal(target.Rect.Size, rect.Rect.Size);
    }

    /// <summary>
    /// The 200 × 100 size fixes the 2:1 aspect to be kept, and the mode is set before activation so
    /// that it is known when the component first runs.
    /// </summary>
    private T Cover<T>(string name)
        where T : ScaleAdapte
    {
        var obj = _ui.Canvas.SceneObject.CreateChild(name);
        var rect = (RectTransform)obj.Transform;
        rect.SizeDelta = new Vector2(200f, 100f);
        obj.SetActive(false);
        var adapter = obj.AddComponent<T>();
        adapter.mode = 1;
        obj.SetActive(true);
        return adapter;
    }

    /// <summary>
    /// Equal anchors give a fixed width of 100, while stretched ones give a bar 20 narrower than
    /// its parent. Items on the right edge are offset by -70 so that they lie inward. The adapter
    /// is not started here but in the next frame, so callers step before expecting any padding.
    /// </summary>
    private RectTransform Adapted(string name, Vector2 anchorMin, Vector2 anchorMax)
    {
        var obj = _ui.Canvas.SceneObject.CreateChild(name);
        var rect = (RectTransform)obj.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.SizeDelta = anchorMin.X == anchorMax.X ? new Vector2(100f, 40f) : new Vector2(-20f, 40f);
        rect.AnchoredPosition = anchorMin.X == 1f ? new Vector2(-70f, 0f) : new Vector2(70f, 0f);
        obj.AddComponent<ScreenAdapter>();
        return rect;
    }
}
