/*
 * Plays clicks, drags and holds against UI widgets and checks, in order, the calls that reach
 * scripts. Tests build widgets through the rig, drive the environment's input frame by frame and
 * compare the strings collected in _g.Calls. Some bindings get handler names and parameters as
 * plain fields; other tests load a Lua function, fetch it from the globals and hand it the widgets
 * so that it can fill their callback slots. Calls made while objects are being set up land in the
 * same list, so tests that create such noise clear it before the first input.
 */
using System.Numerics;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine;
using Waystone.Engine.Input;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;

namespace Waystone.Client.Tests.UI;

/// <summary>UI events reaching scripts: by configured names on the nearest window's table, and by script callback slots.</summary>
public sealed class EventBindingTests : IDisposable
{
    /// <summary>
    /// Lies inside the 100 by 50 area at the window's origin. Other points follow the same offset,
    /// so a widget at x 200 is hit at (250, 25).
    /// </summary>
    private static readonly Vector2 At = new(50f, 25f);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so input state, log lines and
    /// recorded calls do not carry over.
    /// </summary>
    private readonly TestEnvironment _env = new();
    private readonly GestureRig _g;

    public EventBindingTests()
    {
        _g = new GestureRig(_env);
        // Done before any test body runs, because the tests create components from this assembly
        // both directly and through scripts.
        _env.Context.ComponentTypes.RegisterAssembly(typeof(BindingEvent).Assembly);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void ButtonBinding_FindsTheWindowAboveIt_AndCallsTheHandlerThenTheSoundOnEveryClick()
    {
        // The extra level means the window is not the button's direct parent, so the binding has
        // to search further up to find it.
        var panel = _g.Window.SceneObject.CreateChild("Panel");
        var rect = (Engine.Transforms.RectTransform)panel.Transform;
        // Anchors from zero to one with no size delta stretch the panel over the window, which
        // keeps the button at 0,0 under the click point.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        _g.Widget<UIButtonBindingEvent>("Buy", 0f, 0f, b =>
        {
            b.luaFuncName = "OnBuy";
            b._params = "sword";
            b.luaPlayAudioFuncName = "Sound";
            b._audioid = "click";
        }, panel.Transform);

        // The second click shows that the binding stays attached and that the handler still comes
        // before the sound.
        _g.Click(At);
        _g.Click(At);

        Assert.Equal(["OnBuy(sword)", "Sound(click)", "OnBuy(sword)", "Sound(click)"], _g.Calls);
    }

    [Fact]
    public void WithoutAWindow_OrWithAnEmptyName_NothingIsCalled_AndNothingFails()
    {
        var lone = _g.Ui.Place("Lone", 0f, 0f, 100f, 50f);
        // Kept inactive while the name is assigned, so the binding is already configured when it
        // becomes active.
        lone.SetActive(false);
        var binding = lone.AddComponent<UIButtonBindingEvent>();
        binding.luaFuncName = "OnBuy";
        lone.SetActive(true);
        // No configuration callback is passed, so the second click below meets a binding that was
        // given no handler name.
        _g.Widget<UIButtonBindingEvent>("Unnamed", 200f, 0f);

        _g.Click(At);
        _g.Click(new Vector2(250f, 25f));

        Assert.Empty(_g.Calls);
        // An empty call list would also result from a binding that failed with a logged error, so
        // the log is checked as well.
        Assert.DoesNotContain(_env.Lines, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void ToggleDropdownInputAndEventDataBindings_PassTheirValues()
    {
        var toggle = _g.Widget<Toggle>("Sound", 0f, 0f);
        toggle.SceneObject.AddComponent<UIToggleBindingEvent>().luaFuncName = "OnToggle";
        var quorel = _g.Widget<QuorelToggle>("Tab", 0f, 100f);
        // This handler throws if it ever runs. It is assigned before the binding is added, so the
        // test passes only when the binding replaces it instead of chaining to it.
        quorel.onValueChanged = _ => throw new InvalidOperationException("replaced by the binding");
        var tab = quorel.SceneObject.AddComponent<UIToggleBindingEvent>();
        tab.luaFuncName = "OnTab";
        tab._params = "bag";
        // Options are supplied while the widget is configured, but the handler name follows after
        // it is built; OnPick must still be reported.
        var dropdown = _g.Widget<Dropdown>("Quality", 200f, 0f, d => d.SceneObject.AddComponent<UIDropDownBindingEvent>().options = ["低", "中", "高"]);
        dropdown.GetComponent<UIDropDownBindingEvent>()!.luaFuncName = "OnPick";
        var input = _g.Widget<InputField>("Name", 200f, 100f, i =>
        {
            var binding = i.SceneObject.AddComponent<UIInputBindingEvent>();
            // The window is assigned directly here. Both names are set, and a single text change
            // has to call Changed first and Change second.
            binding.window = _g.Window;
            binding.luaFuncNameChanged = "Changed";
            binding.luaFuncNameChange = "Change";
            binding.@params = "n";
        });
        var data = _g.Widget<UIButtonEventDataBindingEvent>("Data", 400f, 0f, b =>
        {
            b.luaFuncName = "OnData";
            b._params = "x";
        });
        // Drops whatever the setup recorded, so the expected list starts with the first click.
        _g.Rig.ClearRecorded();

        _g.Click(At);
        _g.Click(new Vector2(50f, 125f));
        // The dropdown and the input field are changed from code, not by the pointer; assigning
        // the property has to notify the binding too.
        dropdown.Value = 2;
        input.Text = "阿明";
        _g.Click(new Vector2(450f, 25f));

        Assert.Equal(["低", "中", "高"], dropdown.Options.Select(o => o.text));
        // A toggle binding without a parameter passes nil as its second argument, while the tab
        // passes "bag". The dropdown hands over its numeric value, not the option's text.
        Assert.Equal(["OnToggle(true,nil)", "OnTab(true,bag)", "OnPick(2)", "Changed(阿明,n)", "Change(阿明,n)", "OnData(PointerEventData,x)"], _g.Calls);
        Assert.NotNull(data.button);
    }

    [Fact]
    public void VoiceAndLinkBindings_ReportTheObjectUnderADrag_AndTheClickedLink()
    {
        _g.Widget<UIVoiceBindingEvent>("Talk", 0f, 0f, v =>
        {
            v._params = "ch";
            v.OnBeginDragLuaFuc = "Begin";
            v.OnDragLuaFuc = "Over";
            v.OnEndDragLuaFuc = "End";
        });
        // Gives the drag something to be over: both later pointer positions, at y 225 and y 230,
        // fall inside this image.
        _g.Widget<Image>("Cancel", 0f, 200f);
        var text = _g.Widget<SdfText>("Chat", 300f, 0f, t =>
        {
            t.RectTransform.SizeDelta = new Vector2(300f, 50f);
            t.FontSize = 24;
            t.Text = "去<link=\"shop\">商店</link>看看";
            t.SceneObject.AddComponent<UILinkTextBindingEvent>().luaFuncName = "OnLink";
        });
        _env.Step();

        var input = _env.Context.Input;
        // The press, moves and release are issued separately because the release must happen away
        // from the pressed widget. The two moves over Cancel account for the two Over entries
        // between Begin and End.
        input.SetMousePosition(At);
        input.SetMouseButton(MouseButton.Left, true);
        _env.Step();
        _g.MoveTo(new Vector2(50f, 225f));
        _g.MoveTo(new Vector2(50f, 230f));
        input.SetMouseButton(MouseButton.Left, false);
        _env.Step();

        // Markup takes no place among the characters: index 0 is the one before the link and index
        // 1 is the first linked one. Clicking index 0 must add nothing, which leaves a single
        // OnLink entry.
        var linkCharacter = text.TextInfo.Characters[1];
        _g.Click(UIScene.Centre(text, linkCharacter));
        _g.Click(UIScene.Centre(text, text.TextInfo.Characters[0]));

        Assert.Equal(["Begin(ch)", "Over(Cancel)", "Over(Cancel)", "End(ch)", "OnLink(shop)"], _g.Calls);
    }

    [Fact]
    public void CallbackSlots_PressDragDropAndTheScriptOnlyPressCalls()
    {
        // The script calls the button's two press methods itself, so their entries precede those
        // from real input. OnDragHandle is deliberately empty: moves leave no entry in the list.
        _g.Rig.Host.DoString("""
            function slots(down, drag, drop, button)
                down.OnPointerDownHandle = function(e) rec("down %s", getmetatable(e)) end
                drag.OnPointerDownHandle = function(e) rec("drag-down") end
                drag.OnBeginDragHandle = function(e) rec("begin isMove=%s", tostring(drag.isMove)) end
                drag.OnDragHandle = function(e) end
                drag.OnEndDragHandle = function(e) rec("end") end
                drag.OnPointerUpHandle = function(moved) rec("up moved=%s", tostring(moved)) end
                drag.tw = Tween.Scale(drag.transform, drag.endScale, drag.duration):SetKeepAlive(true)
                button.upevent = UIButtonBindingEvent.UpEvent(function() rec("upevent") end)
                button.downevent = UIButtonBindingEvent.DownEvent(function() rec("downevent") end)
                button:OnPointerDown(nil)
                button:OnPointerUp(nil)
            end
            """);
        var down = _g.Widget<PointDownEvent>("Down", 0f, 0f);
        var drag = _g.Widget<DragEventTrigger>("Drag", 200f, 0f);
        var drop = _g.Widget<DropTrigger>("Drop", 200f, 200f);
        var dropped = 0;
        drop.dropAction = () => dropped++;
        var button = _g.Widget<UIButtonBindingEvent>("Button", 400f, 0f);
        // The function handle is released once the slots are filled; the callbacks must keep
        // working after that, since the input comes later.
        using (var slots = _g.Rig.Host.Globals.GetFunction("slots"))
        {
            slots!.Call(down, drag, drop, button);
        }

        _g.Click(At);
        // A press and release without movement gives "drag-down" and then "up moved=false", with
        // no begin or end.
        _g.Click(new Vector2(250f, 25f));
        var input = _env.Context.Input;
        // The pointer still rests on the drag widget from the click before, so no position is set
        // before this press.
        input.SetMouseButton(MouseButton.Left, true);
        _env.Step();
        // The first move stops between the two widgets and the second ends inside Drop, so the
        // release there has to run dropAction once.
        _g.MoveTo(new Vector2(250f, 120f));
        _g.MoveTo(new Vector2(250f, 225f));
        input.SetMouseButton(MouseButton.Left, false);
        _env.Step();

        // On the release that ends a drag, the pointer-up slot runs before the end-drag slot.
        // Swapping them would break scripts that read the moved flag first.
        Assert.Equal(["upevent", "downevent", "down PointerEventData", "drag-down", "up moved=false", "drag-down", "begin isMove=true", "up moved=true", "end"], _g.Calls);
        Assert.Equal(1, dropped);
        Assert.True(drag.tw!.IsActive);
    }

    [Fact]
    public void EventTriggerAssist_AppendsReplacesAndReportsHorizontalDrags()
    {
        // Both SetEvent handlers for the click survive, while the second SetTriggerEvent replaces
        // the first, so "down 1" must not appear. The variable sum is a Lua global so that the
        // test can read it back after the drag.
        _g.Rig.Host.DoString("""
            function assist(obj, dragObj, longObj)
                EventTriggerAssist.SetEvent(obj, 4, function(e) rec("click a") end, false)
                EventTriggerAssist.SetEvent(obj, 4, function(e) rec("click b") end, false)
                EventTriggerAssist.SetTriggerEvent(obj, 2, function(e) rec("down 1") end)
                local trigger = EventTriggerAssist.SetTriggerEvent(obj, 2, function(e) rec("down 2 %s", getmetatable(e)) end)
                EventTriggerAssist.SetObjEvent(obj, 3, function(o) rec("up %s", o.name) end)
                sum = 0
                EventTriggerAssist.SetHorizontalDragEvent(dragObj, 0, function(v) sum = sum + v.x; rec("step %d", v.x) end)
                EventTriggerAssist.SetLongPressEvent(longObj, function() rec("long") end, 0.5)
                return getmetatable(trigger)
            end
            """);
        var clicks = _g.Widget<Image>("Clicks", 0f, 0f).SceneObject;
        var slide = _g.Widget<Image>("Slide", 0f, 100f).SceneObject;
        var hold = _g.Widget<Image>("Hold", 0f, 200f).SceneObject;
        using (var assist = _g.Rig.Host.Globals.GetFunction("assist"))
        {
            assist!.Call(clicks, slide, hold, out string trigger);
            Assert.Equal("EventTrigger", trigger);
        }

        _g.Click(At);
        var input = _env.Context.Input;
        input.SetMousePosition(new Vector2(10f, 125f));
        input.SetMouseButton(MouseButton.Left, true);
        _env.Step();
        // With moves to 25, 40 and 70 the reports are 0, 15 and 30. Their sum of 45 is the
        // distance from 25 to 70, not from the press at 10.
        foreach (var x in new[] { 25f, 40f, 70f })
        {
            _g.MoveTo(new Vector2(x, 125f));
        }

        input.SetMouseButton(MouseButton.Left, false);
        _env.Step();
        // The long press is set to 0.5 s, which is 32 ticks of 1/64 s, so a hold of 40 ticks
        // passes it.
        _g.Press(new Vector2(50f, 225f), 40);

        // The drag begins at the first move past the threshold, so its first report is zero; the steps add up to the drag.
        Assert.Equal(["down 2 PointerEventData", "up Clicks", "click a", "click b", "step 0", "step 15", "step 30", "long"], _g.Calls);
        Assert.Equal(45, _g.Rig.Host.DoString<int>("return sum"));
        // An event number outside the accepted range is refused with an exception instead of being
        // registered.
        Assert.Throws<ArgumentOutOfRangeException>(() => EventTriggerAssist.SetEvent(clicks, 17, null, false));
    }

    [Fact]
    public void HorizontalDragAtTheEnd_ReportsTheWholeDisplacementOnce()
    {
        var slide = _g.Widget<Image>("Slide", 0f, 100f).SceneObject;
        var reports = new List<Vector2>();
        // Passing DragReportAtEnd where the previous test passes 0 replaces the running steps with
        // one report on release.
        EventTriggerAssist.SetHorizontalDragEvent(slide, EventTriggerAssist.DragReportAtEnd, reports.Add);

        var input = _env.Context.Input;
        input.SetMousePosition(new Vector2(10f, 125f));
        input.SetMouseButton(MouseButton.Left, true);
        _env.Step();
        // The displacement runs from (40, 125) to (90, 135), giving (50, 10); the vertical part is
        // reported too.
        _g.MoveTo(new Vector2(40f, 125f));
        _g.MoveTo(new Vector2(90f, 135f));
        input.SetMouseButton(MouseButton.Left, false);
        _env.Step();

        // The drag began at the first move past the threshold.
        Assert.Equal([new Vector2(50f, 10f)], reports);
    }

    [Fact]
    public void DragClick_ReportsToItsOwnScript_WithTheObjectsUnderThePointer()
    {
        // OnDrag and OnEndDrag are overridden to expose the hit list. OnBeginDrag is not, so its
        // entry comes from the recorder itself.
        _g.Rig.Host.DoString("""
            recorder("Dragger")
            function Dragger:OnDrag(e, hits)
                local names = {}
                for i, o in ipairs(hits) do names[i] = o.name end
                rec("OnDrag(%s)", table.concat(names, ","))
            end
            function Dragger:OnEndDrag(e, hits, moved) rec("OnEndDrag(%d,%s)", #hits, tostring(moved)) end
            """);
        var dragger = _g.Rig.Create<DragClick>("Dragger", d => d.luaFileName = "Dragger", _g.Window.Transform);
        var rect = (Engine.Transforms.RectTransform)dragger.Transform;
        // Anchors and pivot at the corner make the rectangle span 0 to 100 by 0 to 50, which puts
        // the press point at its centre.
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = new Vector2(100f, 50f);
        dragger.SceneObject.AddComponent<Image>();
        _g.Widget<Image>("Target", 0f, 100f);
        _g.Rig.ClearRecorded();

        var input = _env.Context.Input;
        input.SetMousePosition(At);
        input.SetMouseButton(MouseButton.Left, true);
        _env.Step();
        // One move both starts the drag and reports it. The pointer has left the dragger by then,
        // so Target is the sole hit.
        _g.MoveTo(new Vector2(50f, 125f));
        input.SetMouseButton(MouseButton.Left, false);
        _env.Step();

        Assert.DoesNotContain(_env.Lines, l => l.Level >= LogLevel.Warning);
        // The recorder also notes ClearMySelf calls, which are not part of the gesture and are
        // filtered out.
        Assert.Equal(["OnBeginDrag(PointerEventData)", "OnDrag(Target)", "OnEndDrag(1,true)"], _g.Calls.Where(c => !c.StartsWith("ClearMySelf", StringComparison.Ordinal)));
    }
}
