/*
 * Checks timed gestures just below, at and just above their limits, and then in longer sequences.
 * The theory picks a helper by gesture name; the helper builds a fresh widget, holds or waits a
 * number of ticks and joins the recorded calls, or the click count, into one string to compare.
 * Presses and releases use up ticks themselves, so helpers that measure a gap subtract them from
 * the idle time. The seconds configured in a helper and the tick counts in the theory must be
 * changed together.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.UI;

/// <summary>
/// The gestures at their thresholds, on the manual clock in ticks of 1/64 s: one tick below, exactly at, one tick
/// above. Long press 1 s, voice press 0.25 s, double click 0.25 s, click limit 0.5 s.
/// </summary>
public sealed class GestureTimingTests : IDisposable
{
    private static readonly Vector2 At = new(50f, 25f);
    /// <summary>
    /// Inside the cell placed at x 200, as At is inside the one at x 0.
    /// </summary>
    private static readonly Vector2 Second = new(250f, 25f);

    private readonly TestEnvironment _env = new();
    private readonly GestureRig _g;

    public GestureTimingTests()
    {
        _g = new GestureRig(_env);
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// The exact tick falls on different sides. A hold of exactly the threshold already counts as
    /// long, a second click exactly at the limit still makes a double, and a button is usable again
    /// exactly when its limit has passed.
    /// </summary>
    [Theory]
    [InlineData("long press", -1, "OnClick(short)")]
    [InlineData("long press", 0, "OnLong(held)")]
    [InlineData("long press", 1, "OnLong(held)")]
    [InlineData("voice press", -1, "Click(v)")]
    [InlineData("voice press", 0, "Start(v) End(v)")]
    [InlineData("voice press", 1, "Start(v) End(v)")]
    [InlineData("double click", -1, "OnDoubleClick()")]
    [InlineData("double click", 0, "OnDoubleClick()")]
    [InlineData("double click", 1, "OnSingleClick() OnSingleClick()")]
    [InlineData("click limit", -1, "clicks 1")]
    [InlineData("click limit", 0, "clicks 2")]
    [InlineData("click limit", 1, "clicks 2")]
    public void Gesture_AtItsThreshold_GivesOneOutcome(string gesture, int ticksFromThreshold, string expected)
    {
        // At 64 ticks a second, 1 s is 64 ticks, 0.25 s is 16 and 0.5 s is 32. The last arm takes
        // any other name, so a misspelt gesture would run ClickLimit.
        var outcome = gesture switch
        {
            "long press" => LongPress(64 + ticksFromThreshold),
            "voice press" => VoicePress(16 + ticksFromThreshold),
            "double click" => DoubleClick(16 + ticksFromThreshold),
            _ => ClickLimit(32 + ticksFromThreshold),
        };

        Assert.Equal(expected, outcome);
    }

    [Fact]
    public void LongPress_HeldPastTheThreshold_FiresDuringTheHold_AndLeavingCancelsIt()
    {
        var trigger = _g.Widget<LongPressEventTrigger>("Hold", 0f, 0f, t =>
        {
            t.durationThreshold = 1f;
            t.luaFuncName = "OnClick";
            t._params = "p";
            t.longPressLuaFuncName = "OnLong";
            t._paramsLong = "l";
        });

        // Holds the tick at which the first call was seen. It stays empty if nothing fires during
        // the hold, so that case fails the comparison clearly.
        var heldAt = new List<int>();
        var ticks = 0;
        _g.Press(At, 80, () =>
        {
            ticks++;
            if (_g.Calls.Count > 0 && heldAt.Count == 0)
            {
                heldAt.Add(ticks);
            }
        });
        // The release at tick 80 adds no OnClick: once the long press has fired, the click is
        // suppressed.
        Assert.Equal(["OnLong(l)"], _g.Calls);
        Assert.Equal([64], heldAt);

        // Pressed, slid off before the threshold and back: no long press; the release over it is a click.
        _g.Rig.ClearRecorded();
        var input = _env.Context.Input;
        input.SetMousePosition(At);
        input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        _env.Step(GestureRig.Tick);
        _g.MoveTo(new Vector2(500f, 500f));
        // Longer than the 64-tick threshold, so a timer that kept running after the pointer left
        // would have fired here.
        _g.Idle(80);
        _g.MoveTo(At);
        input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        _env.Step(GestureRig.Tick);
        Assert.Equal(["OnClick(p)"], _g.Calls);
        Assert.False(trigger.isLong);
    }

    [Fact]
    public void VoicePress_SlidingOffAndBackWhilePressed_ReportsExitAndEnter()
    {
        _g.Widget<VoicePressEventTrigger>("Talk", 0f, 0f, t =>
        {
            t._params = "v";
            t.OnPointerEnterLuaFunc = "Enter";
            t.OnPointerExitLuaFunc = "Exit";
            t.OnPressStartLuaFunc = "Start";
            t.OnPressEndLuaFunc = "End";
        });

        var input = _env.Context.Input;
        input.SetMousePosition(At);
        input.SetMouseButton(Engine.Input.MouseButton.Left, true);
        _env.Step(GestureRig.Tick);
        _g.MoveTo(new Vector2(500f, 500f));
        _g.MoveTo(At);
        // Exit and Enter come first because the pointer slides off and back before the press has
        // lasted long enough. These 20 ticks on the widget then let Start fire before the release.
        _g.Idle(20);
        input.SetMouseButton(Engine.Input.MouseButton.Left, false);
        _env.Step(GestureRig.Tick);

        Assert.Equal(["Exit(v)", "Enter(v)", "Start(v)", "End(v)"], _g.Calls);
    }

    [Fact]
    public void DoubleClick_ThreeClicksAreDouble_TwoCellsAreTwoSingles_AndDisabledReportsNothing()
    {
        var a = _g.Rig.Create<DoubleClickGrid>("A", c => c.luaFileName = "Cell", _g.Window.Transform);
        Place(a.Transform, 0f);
        var b = _g.Rig.Create<DoubleClickGrid>("B", c => c.luaFileName = "Cell", _g.Window.Transform);
        Place(b.Transform, 200f);
        _g.Rig.ClearRecorded();

        // The third click neither makes a second double nor turns into a late single, even after
        // an idle time longer than the double-click window.
        _g.Click(At);
        _g.Click(At);
        _g.Click(At);
        _g.Idle(20);
        Assert.Equal(["OnDoubleClick()"], _g.Calls);

        // One click on each cell inside the window: each cell counts its own.
        _g.Rig.ClearRecorded();
        // Both clicks fall within one double-click window, so a counter shared between cells would
        // report a double here.
        _g.Click(At);
        _g.Click(Second);
        _g.Idle(20);
        Assert.Equal(["OnSingleClick()", "OnSingleClick()"], _g.Calls);

        _g.Rig.ClearRecorded();
        a.DisableClickEvent();
        _g.Click(At);
        _g.Click(At);
        _g.Idle(20);
        Assert.Empty(_g.Calls);
    }

    [Fact]
    public void ClickLimit_AddedBeforeItsButton_LetsTheFirstClickThrough_AndGivesTheButtonBackWhenRemoved()
    {
        var clicks = 0;
        // The limiter exists before its button, so it cannot find the button at the moment it is
        // added; the idle frame below comes before the first click.
        var obj = _g.Widget<ClickLimit>("Buy", 0f, 0f).SceneObject;
        var button = obj.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);
        _g.Idle(1);

        // The first click gets through and switches the button off, so the second one is lost.
        _g.Click(At);
        _g.Click(At);
        Assert.Equal(1, clicks);
        Assert.False(button.Enabled);

        // Removed while the button is still switched off, and immediately, so the next line can
        // see it restored. The two clicks after that both count, taking the total from 1 to 3.
        Engine.Objects.EngineObject.DestroyImmediate(obj.GetComponent<ClickLimit>());
        Assert.True(button.Enabled);
        _g.Click(At);
        _g.Click(At);
        Assert.Equal(3, clicks);
    }

    /// <summary>
    /// Lays a cell out as a 100 by 50 rectangle at the given x. The image gives the pointer a
    /// surface to hit.
    /// </summary>
    private static void Place(Engine.Transforms.Transform transform, float x)
    {
        var rect = (Engine.Transforms.RectTransform)transform;
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, 0f);
        rect.SizeDelta = new Vector2(100f, 50f);
        rect.SceneObject.AddComponent<Engine.UI.Image>();
    }

    /// <summary>
    /// The two parameters differ, so the result tells which handler ran: 63 ticks give
    /// "OnClick(short)" and 64 give "OnLong(held)".
    /// </summary>
    private string LongPress(int holdTicks)
    {
        _g.Widget<LongPressEventTrigger>("Hold", 0f, 0f, t =>
        {
            t.durationThreshold = 1f;
            t.luaFuncName = "OnClick";
            t._params = "short";
            t.longPressLuaFuncName = "OnLong";
            t._paramsLong = "held";
        });
        _g.Press(At, holdTicks);
        // A few ticks after the release, so that a late extra call would show up in the result.
        _g.Idle(4);
        return string.Join(' ', _g.Calls);
    }

    private string VoicePress(int holdTicks)
    {
        _g.Widget<VoicePressEventTrigger>("Talk", 0f, 0f, t =>
        {
            t.durationThreshold = 0.25f;
            t._params = "v";
            t.OnPointerClickLuaFunc = "Click";
            t.OnPressStartLuaFunc = "Start";
            t.OnPressEndLuaFunc = "End";
        });
        _g.Press(At, holdTicks);
        _g.Idle(4);
        return string.Join(' ', _g.Calls);
    }

    // The second click's release comes gapTicks after the first one's (the window counts clicks by their release).
    private string DoubleClick(int gapTicks)
    {
        var cell = _g.Rig.Create<DoubleClickGrid>("Cell", c =>
        {
            c.luaFileName = "Cell";
            c.triggerTime = 0.25f;
        }, _g.Window.Transform);
        Place(cell.Transform, 0f);
        _g.Rig.ClearRecorded();

        _g.Click(At);
        // The second click spends one tick on its press and one on its release. For a gap of 16,
        // idling 14 ticks puts that release exactly 16 after the first.
        _g.Idle(gapTicks - 2);
        _g.Click(At);
        // Outlasts the 16-tick window, so a click still waiting for a partner is reported as a
        // single. With a gap of 17 this is what produces the second OnSingleClick.
        _g.Idle(40);
        return string.Join(' ', _g.Calls);
    }

    // The second press comes gapTicks after the first click: a press on a switched-off button is no press at all.
    private string ClickLimit(int gapTicks)
    {
        var clicks = 0;
        var button = _g.Widget<Button>("Buy", 0f, 0f);
        button.OnClick.AddListener(() => clicks++);
        button.SceneObject.AddComponent<ClickLimit>().spacingTime = 0.5f;
        _g.Idle(1);

        _g.Click(At);
        // The press itself takes the last tick of the gap. For 31 it lands while the button is
        // still off, and the click is lost even though its release comes at tick 32.
        _g.Idle(gapTicks - 1);
        _g.Click(At);
        return $"clicks {clicks}";
    }
}
