/*
 * Covers the engine surface a game script works with: building a UI, finding objects and
 * components, listeners, widgets, layout and text input. Most tests run the BuildScreen chunk,
 * then a chunk of their own, and send clicks at fixed screen points through the event system. The
 * chunks share state through Lua globals such as button, text and clicks. Results are checked from
 * both sides, in Lua and on the C# objects, so a value that is lost on its way across is noticed.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;
using Waystone.Engine.UI.Widgets;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class EngineSurfaceTests
{
    /// <summary>
    /// With anchors and pivot at the lower left, the button covers x 100 to 300 and y 100 to 160,
    /// so the click at (150, 120) used by the tests lands on it. The raycaster and the EventSystem
    /// are what let a click reach the button. The listener added at the end is already on
    /// button.onClick when a test starts, and the listener counts below include it.
    /// </summary>
    private const string BuildScreen = """
        local canvasObject = SceneObject.New("Canvas")
        canvasObject:AddComponent("RectTransform")
        canvas = canvasObject:AddComponent("Canvas")
        canvasObject:AddComponent("GraphicRaycaster")
        SceneObject.New("EventSystem"):AddComponent("EventSystem")

        local ok = SceneObject.New("Ok")
        local rect = ok:AddComponent("RectTransform")
        rect:SetParent(canvasObject.transform, false)
        rect.anchorMin = Vector2.New(0, 0)
        rect.anchorMax = Vector2.New(0, 0)
        rect.pivot = Vector2.New(0, 0)
        rect.anchoredPosition = Vector2.New(100, 100)
        rect.sizeDelta = Vector2.New(200, 60)
        ok:AddComponent("Image").color = Color.New(0.2, 0.4, 0.6)
        button = ok:AddComponent("Button")

        local label = SceneObject.New("Label")
        label:AddComponent("RectTransform"):SetParent(rect, false)
        text = label:AddComponent("Text")
        text.text = "确定"
        text.fontSize = 24
        text.alignment = TextAnchor.MiddleCenter

        clicks = 0
        button.onClick:AddListener(function()
          clicks = clicks + 1
          text.text = "已点击 " .. clicks
        end)
        """;

    [Fact]
    public void ScreenBuiltFromLua_ClickThroughTheEventSystem_RunsTheLuaCallback()
    {
        using var engine = new EngineScripts();
        engine.Run(BuildScreen);
        engine.Frame();

        engine.Click(150f, 120f);
        engine.Click(20f, 20f); // outside the button

        Assert.Equal(1, engine.Run<int>("return clicks"));
        var label = engine.Context.Scenes.FindObject("Canvas/Ok/Label");
        Assert.NotNull(label);
        Assert.Equal("已点击 1", label.GetComponent<Text>()!.Text);
        Assert.Equal(24, label.GetComponent<Text>()!.FontSize);
        Assert.Equal(TextAnchor.MiddleCenter, label.GetComponent<Text>()!.Alignment);
        // The label's parent is the button object, and the cast also confirms that Lua's
        // AddComponent gave it a RectTransform. The size and colour below were set from Lua as
        // Vector2 and Color values.
        var ok = (RectTransform)label.Transform.Parent!;
        Assert.Equal(new Vector2(200f, 60f), ok.SizeDelta);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), ok.SceneObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void RemoveListener_WithTheSameFunction_RemovesOnlyThatListener()
    {
        using var engine = new EngineScripts();
        engine.Run(BuildScreen);
        // A listener is matched by the Lua function itself, so removing a different function, even
        // an empty new one, changes nothing.
        engine.Run("""
            log = {}
            function first() log[#log + 1] = "first" end
            local function second() log[#log + 1] = "second" end
            button.onClick:AddListener(first)
            button.onClick:AddListener(second)
            button.onClick:RemoveListener(first)
            button.onClick:RemoveListener(function() end) -- never added: nothing happens
            """);
        // Forces a .NET collection between the two rounds of adding and removing. Whatever links a
        // Lua function to its listener has to survive this, or be rebuilt, for the second removal
        // of first to match and for second to be called by the click.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        engine.Run("button.onClick:AddListener(first) button.onClick:RemoveListener(first)");
        engine.Frame();

        engine.Click(150f, 120f);

        Assert.Equal("second", engine.Run<string>("return table.concat(log, ',')"));
        Assert.Equal(1, engine.Run<int>("return clicks"));
        // What remains is the click counter from BuildScreen and second; first was added twice and
        // removed twice.
        Assert.Equal(2, engine.Run<int>("return button.onClick.listenerCount"));
    }

    [Fact]
    public void RemoveAllListeners_StopsTheCallback()
    {
        using var engine = new EngineScripts();
        engine.Run(BuildScreen);
        engine.Run("button.onClick:RemoveAllListeners()");

        engine.Click(150f, 120f);

        Assert.Equal(0, engine.Run<int>("return clicks"));
        // The counter from BuildScreen was the one listener, so the list must now be empty.
        Assert.Equal(0, engine.Run<int>("return button.onClick.listenerCount"));
    }

    /// <summary>
    /// Beyond lookups by path, this checks that a component can be found by a base type: "Graphic"
    /// yields the Image and "Selectable" the Button. getmetatable gives a class name here, which
    /// makes the concrete type easy to compare. rawequal shows that the same transform reached by
    /// two routes is the same Lua value. Extra keeps its world position (5, 6, 0) when it is moved
    /// under the button.
    /// </summary>
    [Fact]
    public void SceneObjectsAndTransforms_FindByPathChildrenAndComponentsByTypeName()
    {
        using var engine = new EngineScripts();
        engine.Run(BuildScreen);

        // The count of 2 graphics is the button's Image plus the label's Text. Lookups that find
        // nothing go through tostring at once, because a nil would leave a hole in the table; the
        // closing loop converts the rest, as table.concat does not accept booleans.
        var result = engine.Run<string>("""
            local root = SceneObject.Find("Canvas")
            local t = root.transform
            local ok = t:Find("Ok")
            local parts = {
              t.childCount, t:GetChild(0).sceneObject.name, ok:Find("Label").sceneObject.name,
              tostring(ok:Find("Nope")), SceneObject.Find("Canvas/Ok/Label").name,
              getmetatable(ok:GetComponent("Graphic")), getmetatable(ok:GetComponent("Selectable")),
              getmetatable(root:GetComponentInChildren("Text")), #root:GetComponentsInChildren("Graphic"),
              getmetatable(SceneObject.New("Sdf"):AddComponent("SdfText")),
              getmetatable(text:GetComponentInParent("Canvas")), tostring(root:GetComponent("Button")),
              getmetatable(ok.sceneObject), rawequal(ok, ok.sceneObject.transform),
            }
            local extra = SceneObject.New("Extra").transform
            extra.position = Vector3.New(5, 6, 0)
            extra.parent = ok
            parts[#parts + 1] = t:Find("Ok/Extra") == extra and extra.position == Vector3.New(5, 6, 0)
            for i = 1, #parts do parts[i] = tostring(parts[i]) end
            return table.concat(parts, ",")
            """);

        Assert.Equal("1,Ok,Label,nil,Label,Image,Button,Text,2,SdfText,Canvas,nil,SceneObject,true,true", result);
    }

    [Fact]
    public void SetActive_Destroy_AndInstantiate_ActOnTheEngineObjects()
    {
        using var engine = new EngineScripts();
        engine.Run(BuildScreen);
        // The clones are taken from an inactive object, so each is switched on explicitly. ok is
        // still usable after Destroy because it lives until the frame ends, which lets its button
        // be cloned in the same chunk. Cloning a component copies its whole object and returns the
        // matching component of the copy.
        engine.Run("""
            ok = SceneObject.Find("Ok")
            ok:SetActive(false)
            inactive = ok.activeSelf
            copy = SceneObject.Instantiate(ok, ok.transform.parent)
            copy.name = "Copy"
            copy:SetActive(true)
            SceneObject.Destroy(ok)
            local b = SceneObject.Instantiate(button, ok.transform.parent)
            b.sceneObject.name = "FromButton"
            b.sceneObject:SetActive(true)
            fromButton = getmetatable(b) .. " " .. tostring(b.onClick.listenerCount)
            """);
        engine.Frame();

        Assert.False(engine.Run<bool>("return inactive"));
        // The Lua variable still holds a value after the object is gone, so a plain comparison
        // with nil does not detect it; IsNull does.
        Assert.True(engine.Run<bool>("return IsNull(ok) and ok ~= nil"));
        Assert.Null(engine.Context.Scenes.FindObject("Canvas/Ok"));
        var copy = engine.Context.Scenes.FindObject("Canvas/Copy");
        Assert.NotNull(copy);
        Assert.Equal("确定", copy.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Text);
        Assert.Equal("Copy", engine.Run<string>("return SceneObject.Find('Canvas/Copy').name"));
        // A clone's listeners are not copied; its text is.
        Assert.Equal("Button 0", engine.Run<string>("return fromButton"));
        // Shows that cloning through the button also brought the label along, although the label
        // is a child and not part of the component.
        Assert.Equal("确定", engine.Context.Scenes.FindObject("Canvas/FromButton/Label")!.GetComponent<Text>()!.Text);
    }

    [Fact]
    public void Widgets_PropertiesAndValueEventsReachLua()
    {
        using var engine = new EngineScripts();
        // Events fire during the assignment, with no frame needed, so seen records them in script
        // order. The slider's range is set before its value so that 2.5 falls inside it. Setting
        // input.text does not raise onEndEdit; the entry in the list comes from the explicit
        // Invoke.
        engine.Run("""
            local go = SceneObject.New("Widgets")
            go:AddComponent("RectTransform")
            toggle = go:AddComponent("Toggle")
            slider = SceneObject.New("S"):AddComponent("Slider")
            input = SceneObject.New("I"):AddComponent("InputField")
            seen = {}
            toggle.onValueChanged:AddListener(function(on) seen[#seen + 1] = "toggle " .. tostring(on) end)
            slider.onValueChanged:AddListener(function(v) seen[#seen + 1] = string.format("slider %.2f", v) end)
            input.onEndEdit:AddListener(function(t) seen[#seen + 1] = "edit " .. t end)
            toggle.isOn = true
            toggle.isOn = true -- the current value: no second event
            slider.minValue, slider.maxValue = 0, 10
            slider.value = 2.5
            input.text = "hello"
            input.onEndEdit:Invoke(input.text)
            """);

        Assert.Equal("toggle true|slider 2.50|edit hello", engine.Run<string>("return table.concat(seen, '|')"));
        // 2.5 in a range of 0 to 10 is 0.25 of the way.
        Assert.Equal(0.25, engine.Run<double>("return slider.normalizedValue"), 5);
    }

    [Fact]
    public void ListBuiltFromLua_LayoutGroupFitterAndScrollRectArrangeIt()
    {
        using var engine = new EngineScripts();
        // The content is anchored to the top edge of a view 100 high and starts with no height.
        // The layout group stacks the rows at their preferred heights, and the fitter then sizes
        // the content to the total.
        engine.Run("""
            local canvas = SceneObject.New("Canvas")
            canvas:AddComponent("RectTransform")
            canvas:AddComponent("Canvas")
            local function ui(name, parent)
              local go = SceneObject.New(name)
              local rect = go:AddComponent("RectTransform")
              rect:SetParent(parent, false)
              return go, rect
            end
            local view, viewRect = ui("View", canvas.transform)
            viewRect.anchorMin, viewRect.anchorMax, viewRect.pivot = Vector2.zero(), Vector2.zero(), Vector2.zero()
            viewRect.sizeDelta = Vector2.New(200, 100)
            local content, contentRect = ui("Content", viewRect)
            contentRect.anchorMin, contentRect.anchorMax, contentRect.pivot = Vector2.New(0, 1), Vector2.New(1, 1), Vector2.New(0.5, 1)
            contentRect.sizeDelta = Vector2.New(0, 0)
            local group = content:AddComponent("VerticalLayoutGroup")
            group.padding = RectOffset.New(10, 10, 20, 0)
            group.spacing = 5
            group.childForceExpandHeight = false
            content:AddComponent("ContentSizeFitter").verticalFit = FitMode.PreferredSize
            for i, h in ipairs({ 30, 50, 40 }) do
              local row = ui("Row" .. i, contentRect)
              row:AddComponent("LayoutElement").preferredHeight = h
            end
            scroll = view:AddComponent("ScrollRect")
            scroll.content, scroll.viewport = contentRect, viewRect
            scroll.horizontal, scroll.inertia = false, false
            """);
        // The first frame computes the content's height. The scroll position is set after it
        // because, while the content is shorter than the view, there is no distance to scroll.
        engine.Frame();
        engine.Run("scroll.verticalNormalizedPosition = 0");
        engine.Frame();

        var content = (RectTransform)engine.Context.Scenes.FindObject("Canvas/View/Content")!.Transform;
        // Top padding 20, rows 30 + 50 + 40 and two gaps of 5 add up to 150.
        Assert.Equal(150f, content.SizeDelta.Y, 3);
        // Position 0 is the bottom end, so the content moves up by the part that does not fit: 150
        // - 100 = 50.
        Assert.Equal(50f, content.AnchoredPosition.Y, 3);
        var rows = Enumerable.Range(0, 3).Select(i => content.GetChild(i).GetComponent<RectTransform>()!.GetWorldCorners()).ToArray();
        // Corner 0 is the lower left and corner 1 the upper left, so their difference in Y is the
        // row's height. The left edge checked next is the left padding of 10.
        Assert.Equal([30f, 50f, 40f], rows.Select(c => MathF.Round(c[1].Y - c[0].Y, 3)));
        Assert.Equal(10f, rows[0][0].X, 3);
        Assert.Equal(0.0, engine.Run<double>("return scroll.verticalNormalizedPosition"), 3);
    }

    /// <summary>
    /// Option indices start at 0, so value 2 picks "高" and raises the event once.
    /// SetValueWithoutNotify moves the value back to 0 without adding to picked, and asking for
    /// index 3, one past the end, gives nil instead of an error.
    /// </summary>
    [Fact]
    public void Dropdown_OptionsFromLuaAndValueChanges()
    {
        using var engine = new EngineScripts();
        var result = engine.Run<string>("""
            local go = SceneObject.New("Choice")
            go:AddComponent("RectTransform")
            local dropdown = go:AddComponent("Dropdown")
            local picked = {}
            dropdown.onValueChanged:AddListener(function(i) picked[#picked + 1] = dropdown:GetOptionText(i) end)
            dropdown:AddOptions({ "低", "中", "高" })
            dropdown.value = 2
            dropdown:SetValueWithoutNotify(0)
            return table.concat({ dropdown:GetOptionCount(), dropdown.value, table.concat(picked, "/"),
              tostring(dropdown:GetOptionText(3)) }, ",")
            """);

        Assert.Equal("3,0,高,nil", result);
    }

    [Fact]
    public void ListenerRaisingAnError_IsLoggedWithItsLuaMessage_AndLaterClicksStillWork()
    {
        using var engine = new EngineScripts();
        var logged = new List<string>();
        engine.Context.Log.MessageLogged += entry => logged.Add(entry.Message);
        engine.Run(BuildScreen);
        // The listener from BuildScreen also adds to clicks, so it is removed first; otherwise one
        // click would count twice. clicks goes up before the error is raised, so both clicks are
        // counted.
        engine.Run("""
            button.onClick:RemoveAllListeners()
            button.onClick:AddListener(function()
              clicks = clicks + 1
              if clicks == 1 then error("first click fails") end
            end)
            """);
        engine.Frame();

        engine.Click(150f, 120f);
        engine.Click(150f, 120f);

        Assert.Equal(2, engine.Run<int>("return clicks"));
        Assert.Single(logged, m => m.Contains("luabyte/test.lua:4: first click fails", StringComparison.Ordinal));
    }

    /// <summary>
    /// The field covers x 100 to 400 and y 100 to 140, so the first click focuses it and the one at
    /// (600, 500) leaves it. Typed text and keys are queued on the input object and take effect in
    /// the frame that follows.
    /// </summary>
    [Fact]
    public void InputFieldBuiltFromLua_TypingReturnAndLeavingReachItsLuaListeners()
    {
        using var engine = new EngineScripts();
        engine.Run("""
            local canvas = SceneObject.New("Canvas")
            canvas:AddComponent("RectTransform")
            canvas:AddComponent("Canvas")
            canvas:AddComponent("GraphicRaycaster")
            SceneObject.New("EventSystem"):AddComponent("EventSystem")
            local go = SceneObject.New("Name")
            local rect = go:AddComponent("RectTransform")
            rect:SetParent(canvas.transform, false)
            rect.anchorMin, rect.anchorMax, rect.pivot = Vector2.zero(), Vector2.zero(), Vector2.zero()
            rect.anchoredPosition, rect.sizeDelta = Vector2.New(100, 100), Vector2.New(300, 40)
            go:AddComponent("Image")
            field = go:AddComponent("InputField")
            field.characterLimit = 8
            seen = {}
            field.onSubmit:AddListener(function(t) seen[#seen + 1] = "submit " .. t end)
            field.onEndEdit:AddListener(function(t) seen[#seen + 1] = "end " .. t end)
            """);
        engine.Frame();

        engine.Click(150f, 120f);
        engine.Context.Input.AddTypedText("你好 world!");
        engine.Frame();
        // The key is held down for one frame so that the press is seen, and then released before
        // the next click.
        engine.Context.Input.SetKey(Waystone.Engine.Input.KeyCode.Return, true);
        engine.Frame();
        engine.Context.Input.SetKey(Waystone.Engine.Input.KeyCode.Return, false);
        engine.Click(600f, 500f);

        // Nine characters are typed, counting the space, and the limit is 8, so the final "!" is
        // dropped.
        Assert.Equal("你好 world", engine.Run<string>("return field.text"));
        // Exactly one entry of each kind is expected, with the submit ahead of the end of editing,
        // and both carry the shortened text.
        Assert.Equal("submit 你好 world|end 你好 world", engine.Run<string>("return table.concat(seen, '|')"));
        Assert.False(engine.Run<bool>("return field.isFocused"));
    }
}
