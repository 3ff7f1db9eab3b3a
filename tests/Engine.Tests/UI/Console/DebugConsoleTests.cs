/*
 * Drives the debug console through a UI fixture, with real log calls, key taps and clicks, and
 * then inspects its lines and panels. Log entries become lines only when a frame runs, so the
 * tests log first, call Frame, and then read LineCount and GetLine. Open builds the console and
 * runs its first frame, Find looks up its parts by path, and ClickOn presses them at their centre.
 * Each test owns its fixture and disposes it at the end, so lines and settings don't leak between
 * tests.
 */
using System.Numerics;
using Waystone.Engine.Input;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.Tests.Infrastructure;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI.Console;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Engine.Tests.UI.Console;

public sealed class DebugConsoleTests
{
    [Fact]
    public void LoggedLines_ShowOnTheNextFrame_InTheirLevelColour_WithColourTagsRendered()
    {
        using var ui = new UIFixture();
        var console = Open(ui);
        var log = ui.Context.Log;
        log.Info("<color=#00ff00>就绪</color> ready");
        log.Warning("slow frame");
        log.Error("lost connection");
        var worker = new Thread(() => log.Exception(new InvalidOperationException("from the loader thread")));
        worker.Start();
        // Waiting for the thread puts its entry last in the log, which is why the exception is
        // expected at index 3.
        worker.Join();
        // Nothing shows yet, even for entries logged on the test's own thread; lines are made in
        // the frame.
        Assert.Equal(0, console.LineCount);

        ui.Frame();
        Assert.Equal(4, console.LineCount);
        var info = console.GetLine(0);
        Assert.Equal("就绪 ready", info.TextInfo.ParsedText);
        // Tags are stripped before characters are counted, so index 0 is the first green character
        // and index 3 is the "r" after the space, back in the line's own colour.
        Assert.Equal(new Color32(0, 255, 0), info.TextInfo.Characters[0].Color);
        Assert.Equal((Color32)info.Color, info.TextInfo.Characters[3].Color);

        Color[] colours = [info.Color, console.GetLine(1).Color, console.GetLine(2).Color];
        Assert.Equal(3, colours.Distinct().Count());
        var exception = console.GetLine(3);
        Assert.Equal(console.GetLine(2).Color, exception.Color);
        Assert.StartsWith("System.InvalidOperationException: from the loader thread", exception.Text, StringComparison.Ordinal);
        Assert.True(exception.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void LevelFilters_HideAndShowTheirLines_IncludingLinesLoggedWhileHidden()
    {
        using var ui = new UIFixture();
        var console = Open(ui);
        ui.Context.Log.Info("a");
        ui.Context.Log.Warning("b");
        ui.Context.Log.Error("c");
        ui.Frame();

        ClickOn(ui, Find(console, "Panel/Header/Warning"));
        // Hidden lines still count and keep their index; a filter only switches their objects off.
        Assert.Equal([true, false, true], Shown(console));

        ui.Context.Log.Warning("d");
        ui.Context.Log.Info("e");
        ui.Frame();
        // The warning "d" arrived while warnings were off, so it is hidden from the start, and "e"
        // is shown.
        Assert.Equal([true, false, true, false, true], Shown(console));

        ClickOn(ui, Find(console, "Panel/Header/Error"));
        ClickOn(ui, Find(console, "Panel/Header/Warning"));
        // The second click on Warning brings back "b" and also "d", which had never been visible.
        // The error "c" is now the only line hidden.
        Assert.Equal([true, true, false, true, true], Shown(console));

        // Exceptions go with errors.
        ui.Context.Log.Exception(new InvalidOperationException("x"));
        ui.Frame();
        Assert.False(console.GetLine(5).SceneObject.ActiveSelf);
    }

    [Fact]
    public void ToggleKeyAndButtons_CollapseAndExpandThePanel()
    {
        using var ui = new UIFixture();
        var console = Open(ui);
        var panel = Find(console, "Panel");
        var expand = Find(console, "Console Button");
        // The panel and the expand button take turns: exactly one of them is active in each state,
        // however the state was changed.
        Assert.False(console.IsCollapsed);
        Assert.True(panel.ActiveSelf);
        Assert.False(expand.ActiveSelf);

        ui.Context.Input.TapKey(KeyCode.BackQuote);
        ui.Frame();
        Assert.True(console.IsCollapsed);
        Assert.False(panel.ActiveSelf);
        Assert.True(expand.ActiveSelf);

        ui.Context.Input.TapKey(KeyCode.BackQuote);
        ui.Frame();
        Assert.False(console.IsCollapsed);

        ClickOn(ui, Find(console, "Panel/Header/Hide"));
        Assert.True(console.IsCollapsed);
        Assert.False(panel.ActiveSelf);

        // Collapsed, the console still collects lines.
        ui.Context.Log.Info("while hidden");
        ui.Frame();
        Assert.Equal(1, console.LineCount);

        ClickOn(ui, expand);
        // The console state is read right after the click, with no further Frame call from the
        // test.
        Assert.False(console.IsCollapsed);
        Assert.True(panel.ActiveSelf);
        Assert.False(expand.ActiveSelf);
    }

    [Fact]
    public void NewLines_KeepTheListAtTheNewestUnlessScrolledBack()
    {
        using var ui = new UIFixture();
        var console = Open(ui);
        var scroll = console.GetComponentInChildren<ScrollRect>()!;
        for (var i = 0; i < 40; i++)
        {
            ui.Context.Log.Info($"line {i}");
        }

        // The first frame turns the 40 entries into lines; the scroll position is read only after
        // a second one.
        ui.Frame();
        ui.Frame();
        // A normalized position of 0 is the bottom of the list, where the newest line is, and 1 is
        // the top. The comparison rounds to two decimals.
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
        Assert.True(IsInside(scroll.ViewRect, console.GetLine(39).RectTransform), "the newest line is out of view");

        ui.Context.Log.Info("line 40");
        ui.Frame();
        ui.Frame();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 2);
        Assert.True(IsInside(scroll.ViewRect, console.GetLine(40).RectTransform), "the list stopped following new lines");

        // Scrolled back to the top, the reader keeps their place.
        scroll.VerticalNormalizedPosition = 1f;
        // Runs a frame with the list already scrolled back, before a new line arrives. Following
        // is expected to stop because the view is away from the bottom.
        ui.Frame();
        ui.Context.Log.Info("line 41");
        ui.Frame();
        ui.Frame();
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 2);
        Assert.True(IsInside(scroll.ViewRect, console.GetLine(0).RectTransform), "the oldest line left the view");
    }

    [Fact]
    public void BeyondTheLineLimit_TheOldestLineMakesWayAndClearEmptiesTheList()
    {
        using var ui = new UIFixture();
        var console = Open(ui);
        for (var i = 0; i < DebugConsole.DefaultMaxLines + 5; i++)
        {
            ui.Context.Log.Info($"line {i}");
        }

        ui.Frame();
        Assert.Equal(DebugConsole.DefaultMaxLines, console.LineCount);
        Assert.Equal("line 5", console.GetLine(0).Text);
        Assert.Equal($"line {DebugConsole.DefaultMaxLines + 4}", console.GetLine(DebugConsole.DefaultMaxLines - 1).Text);

        // Drawn top to bottom in the order they came.
        var content = console.GetLine(0).Transform.Parent!;
        // Dropped lines must leave the content object as well as the console's own list, or the
        // hierarchy would outgrow the limit.
        Assert.Equal(DebugConsole.DefaultMaxLines, content.ChildCount);
        Assert.Same(console.GetLine(0).Transform, content.GetChild(0));
        Assert.Same(console.GetLine(DebugConsole.DefaultMaxLines - 1).Transform, content.GetChild(content.ChildCount - 1));

        ClickOn(ui, Find(console, "Panel/Header/Clear"));
        // The count falls to zero with the click, but the line objects are checked only after
        // another frame.
        Assert.Equal(0, console.LineCount);
        ui.Frame();
        Assert.Equal(0, content.ChildCount);
    }

    [Fact]
    public void CreateFromSettings_InstantiatesTheNamedTemplate_OrNothingWithoutTheKey()
    {
        using var ui = new UIFixture();
        // Must run before the key is set: without the setting there is no console and no error.
        Assert.Null(DebugConsole.CreateFromSettings(ui.Context));

        ui.Context.Resources.Register("Panel_test", c => Template.Parse(c, """
            {
              "format": "waystone.template",
              "version": 1,
              "root": {
                "name": "Panel_test",
                "transform": { "kind": "rect" },
                "components": [ { "type": "DebugConsole", "fields": { "startCollapsed": true } } ]
              }
            }
            """, "Panel_test"));
        ui.Context.Settings.SetString(DebugConsole.SettingsKey, "Panel_test");
        var instance = DebugConsole.CreateFromSettings(ui.Context)!;
        var console = instance.GetComponent<DebugConsole>()!;
        // The template's startCollapsed field has taken effect by the time the call returns, with
        // no frame in between.
        Assert.True(console.IsCollapsed);
        Assert.False(Find(console, "Panel").ActiveSelf);

        ui.Context.Settings.SetString(DebugConsole.SettingsKey, "NoSuchPanel");
        // A key that names an unknown template throws, unlike a missing key, and the message
        // carries the name so that a mistyped setting can be found.
        var error = Assert.Throws<InvalidOperationException>(() => DebugConsole.CreateFromSettings(ui.Context));
        Assert.Contains("NoSuchPanel", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs one frame before returning, so tests start with the header and buttons in place and can
    /// click them at once.
    /// </summary>
    private static DebugConsole Open(UIFixture ui)
    {
        var obj = ui.Engine.Create("Console");
        obj.AddComponent<RectTransform>();
        var console = obj.AddComponent<DebugConsole>();
        ui.Frame();
        return console;
    }

    /// <summary>
    /// Throws with the path when a part is missing, so a renamed object fails with a clear message
    /// instead of a null reference.
    /// </summary>
    private static SceneObject Find(DebugConsole console, string path) =>
        console.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException($"no '{path}' in the console");

    private static bool[] Shown(DebugConsole console) =>
        Enumerable.Range(0, console.LineCount).Select(i => console.GetLine(i).SceneObject.ActiveSelf).ToArray();

    /// <summary>
    /// The midpoint of two opposite corners is the centre, whatever the pivot. The world
    /// coordinates are passed on as screen pixels, so this suits only canvases where the two match.
    /// </summary>
    private static void ClickOn(UIFixture ui, SceneObject target)
    {
        var corners = ((RectTransform)target.Transform).GetWorldCorners();
        ui.Click((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <summary>
    /// Compares top and bottom edges only; a line sticking out sideways still passes. The half unit
    /// of slack absorbs rounding in the layout.
    /// </summary>
    private static bool IsInside(RectTransform view, RectTransform item)
    {
        var v = view.GetWorldCorners();
        var c = item.GetWorldCorners();
        const float Slack = 0.5f;
        return c[0].Y >= v[0].Y - Slack && c[1].Y <= v[1].Y + Slack;
    }
}
