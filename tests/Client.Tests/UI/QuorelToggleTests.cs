/*
 * Clicks toggles and sets them from script, then checks both their visible state and the order of
 * their callbacks. Make builds a toggle with on and off children and a label, and Watch attaches
 * script callbacks that log to the rig. In a group, turning one toggle on turns the other off. A
 * toggle that is on asks its position callback when clicked, while assignments from script bypass
 * it. The last test covers a separate component that colours a label to follow a plain toggle.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting;

namespace Waystone.Client.Tests.UI;

public sealed class QuorelToggleTests : IDisposable
{
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly Color Gold = new(1f, 0.8f, 0.2f, 1f);

    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;
    private readonly UIScene _ui;

    public QuorelToggleTests()
    {
        _rig = new BridgeRig(_env);
        _ui = new UIScene(_env);
        // The value callback logs both its argument and the toggle's current isOn, so "B true (was
        // false)" shows that it runs before the state changes. The position callback answers the
        // opposite of refuse, and with nil it is not installed.
        _rig.Host.DoString("""
            function watch(name, toggle, refuse)
                toggle.onValueChanged = function(on) rec("%s %s (was %s)", name, tostring(on), tostring(toggle.isOn)) end
                if refuse ~= nil then
                    toggle.position = QuorelToggle.QuorelTogglePosition(function(id)
                        rec("%s asked %d", name, id)
                        return not refuse
                    end)
                end
            end
            """);
    }

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Group_AClickOnTheOffToggleReportsTheOtherOffThenItselfOn_AndAClickOnTheOnOneChangesNothing(bool allowSwitchOff)
    {
        var group = _ui.Canvas.SceneObject.AddComponent<QuorelToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var a = Make("A", 0f, group, on: true, id: 7);
        var b = Make("B", 100f, group, on: false, id: 8);
        Watch("A", a, refuse: false);
        Watch("B", b, refuse: false);

        // A covers x from 0 to 80 and B from 100 to 180, so 150 hits B.
        _ui.Click(new Vector2(150f, 25f));
        // The old toggle reports first. B has a position callback as well, but nothing is logged
        // for it because turning on does not ask.
        Assert.Equal(["A false (was true)", "B true (was false)"], _rig.Recorded);
        AssertShows(a, on: false);
        AssertShows(b, on: true);

        // Clicking the one that is on asks its position callback and stays on, whatever allowSwitchOff says.
        _rig.ClearRecorded();
        _ui.Click(new Vector2(150f, 25f));
        // The callback answers yes here, yet the toggle stays on because it is in a group, and no
        // value change is reported.
        Assert.Equal(["B asked 8"], _rig.Recorded);
        Assert.True(b.IsOn);
    }

    [Fact]
    public void WithoutAGroup_APositionThatSaysNoKeepsItOnAgainstClicks_ButNotAgainstIsOn()
    {
        var lone = Make("Lone", 0f, group: null, on: true, id: 3);
        Watch("Lone", lone, refuse: true);

        _ui.Click(new Vector2(50f, 25f));
        // Without a group it is the refusal that keeps the toggle on, again with no value
        // callback.
        Assert.Equal(["Lone asked 3"], _rig.Recorded);
        Assert.True(lone.IsOn);

        _rig.Host.SetGlobal("lone", lone);
        // The second assignment repeats the current value and must log nothing, so a single "Lone
        // false" line is expected.
        _rig.Host.DoString("lone.isOn = false; lone.isOn = false");
        Assert.Equal(["Lone asked 3", "Lone false (was true)"], _rig.Recorded);
        AssertShows(lone, on: false);

        // Off, a click turns it on without asking; inactive or not interactable, clicks do nothing.
        _ui.Click(new Vector2(50f, 25f));
        Assert.True(lone.IsOn);
        lone.Interactable = false;
        _ui.Click(new Vector2(50f, 25f));
        Assert.True(lone.IsOn);
    }

    [Fact]
    public void SetInitValue_TurnsTheOthersOffWithTheirCallbacks_ButNotItsOwn()
    {
        var group = _ui.Canvas.SceneObject.AddComponent<QuorelToggleGroup>();
        var a = Make("A", 0f, group, on: true, id: 1);
        var b = Make("B", 100f, group, on: false, id: 2);
        var c = Make("C", 200f, group, on: false, id: 3);
        Watch("A", a, refuse: null);
        Watch("B", b, refuse: null);
        Watch("C", c, refuse: null);
        _rig.Host.SetGlobal("c", c);

        _rig.Host.DoString("c:SetInitValue(true)");

        // B was already off and has nothing to report. C changes silently, which is what sets
        // SetInitValue apart from a click.
        Assert.Equal(["A false (was true)"], _rig.Recorded);
        Assert.True(c.IsOn);
        Assert.Equal(3, group.m_Toggles.Count);

        // By index, with the callback; a destroyed toggle is skipped; an index outside the group fails for the script.
        EngineObject.DestroyImmediate(c.SceneObject);
        _rig.Host.SetGlobal("group", group);
        // Indices start at zero, so 1 is B. A went off when C came on, so only B adds a line.
        _rig.Host.DoString("group:SetTogIsOn(1, true)");
        Assert.Equal(["A false (was true)", "B true (was false)"], _rig.Recorded);
        // Three toggles joined the group, at indices 0 to 2, so 3 is out of range whether or not
        // the destroyed one still has a slot. The failure reaches the script as an exception, and
        // B stays on.
        var error = Assert.Throws<ScriptException>(() => _rig.Host.DoString("group:SetTogIsOn(3, true)"));
        Assert.Contains("index", error.Message, StringComparison.Ordinal);
        Assert.True(group.AnyTogglesOn());
    }

    [Fact]
    public void ToggleState_ColoursItsLabelWithTheToggle()
    {
        var obj = _ui.Place("Plain", 0f, 0f, 80f, 50f);
        obj.AddComponent<Image>();
        var label = obj.CreateChild("Label").AddComponent<Text>();
        var toggle = obj.AddComponent<Toggle>();
        var state = obj.AddComponent<ToggleState>();
        state.name = label;
        state.normalcolor = Grey;
        state.selectcolor = Gold;
        _env.Step();
        Assert.Equal(Grey, label.Color);

        _ui.Click(new Vector2(40f, 25f));
        Assert.Equal(Gold, label.Color);
        toggle.IsOn = false;
        // No frame is stepped after the assignment, so the label must change colour at once.
        Assert.Equal(Grey, label.Color);
    }

    /// <summary>
    /// The fields are filled while the object is inactive, so the toggle activates with its
    /// starting state, group and parts known. The closing check confirms that the starting state is
    /// already displayed, which lets tests assert only on later changes.
    /// </summary>
    private QuorelToggle Make(string name, float x, QuorelToggleGroup? group, bool on, int id)
    {
        var obj = _ui.Place(name, x, 0f, 80f, 50f);
        obj.AddComponent<Image>();
        var onState = obj.CreateChild("on");
        var offState = obj.CreateChild("off");
        var label = obj.CreateChild("label").AddComponent<Text>();
        obj.SetActive(false);
        var toggle = obj.AddComponent<QuorelToggle>();
        toggle.m_IsOn = on;
        toggle.m_Group = group;
        toggle.m_OnState = onState;
        toggle.m_OffState = offState;
        toggle.m_Lable = label;
        toggle.NormalColor = Grey;
        toggle.HighlightedColor = Gold;
        toggle.id = id;
        obj.SetActive(true);
        AssertShows(toggle, on);
        return toggle;
    }

    /// <summary>
    /// The global t is overwritten by each call, but the script callbacks capture the function's
    /// own parameter, so toggles watched earlier keep their own callbacks.
    /// </summary>
    private void Watch(string name, QuorelToggle toggle, bool? refuse)
    {
        _rig.Host.SetGlobal("t", toggle);
        _rig.Host.DoString($"watch('{name}', t, {(refuse is null ? "nil" : refuse.Value ? "true" : "false")})");
    }

    /// <summary>
    /// Checks the logical state along with its three visible signs: exactly one of the two state
    /// objects is active, and the label has the matching colour.
    /// </summary>
    private static void AssertShows(QuorelToggle toggle, bool on)
    {
        Assert.Equal(on, toggle.IsOn);
        Assert.Equal(on, toggle.m_OnState!.ActiveSelf);
        Assert.Equal(!on, toggle.m_OffState!.ActiveSelf);
        Assert.Equal(on ? Gold : Grey, toggle.m_Lable!.Color);
    }
}
