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
        var ok = (RectTransform)label.Transform.Parent!;
        Assert.Equal(new Vector2(200f, 60f), ok.SizeDelta);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), ok.SceneObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void RemoveAllListeners_StopsTheCallback()
    {
        using var engine = new EngineScripts();
        engine.Run(BuildScreen);
        engine.Run("button.onClick:RemoveAllListeners()");

        engine.Click(150f, 120f);

        Assert.Equal(0, engine.Run<int>("return clicks"));
        Assert.Equal(0, engine.Run<int>("return button.onClick.listenerCount"));
    }

    [Fact]
    public void SceneObjectsAndTransforms_FindByPathChildrenAndComponentsByTypeName()
    {
        using var engine = new EngineScripts();
        engine.Run(BuildScreen);

        var result = engine.Run<string>("""
            local root = SceneObject.Find("Canvas")
            local t = root.transform
            local ok = t:Find("Ok")
            local parts = {
              t.childCount, t:GetChild(0).sceneObject.name, ok:Find("Label").sceneObject.name,
              tostring(ok:Find("Nope")), SceneObject.Find("Canvas/Ok/Label").name,
              getmetatable(ok:GetComponent("Graphic")), getmetatable(ok:GetComponent("Selectable")),
              getmetatable(root:GetComponentInChildren("Text")), #root:GetComponentsInChildren("Graphic"),
              getmetatable(text:GetComponentInParent("Canvas")), tostring(root:GetComponent("Button")),
              getmetatable(ok.sceneObject), rawequal(ok, ok.sceneObject.transform),
            }
            for i = 1, #parts do parts[i] = tostring(parts[i]) end
            return table.concat(parts, ",")
            """);

        Assert.Equal("1,Ok,Label,nil,Label,Image,Button,Text,2,Canvas,nil,SceneObject,true", result);
    }

    [Fact]
    public void SetActive_Destroy_AndInstantiate_ActOnTheEngineObjects()
    {
        using var engine = new EngineScripts();
        engine.Run(BuildScreen);
        engine.Run("""
            ok = SceneObject.Find("Ok")
            ok:SetActive(false)
            inactive = ok.activeSelf
            copy = SceneObject.Instantiate(ok, ok.transform.parent)
            copy.name = "Copy"
            copy:SetActive(true)
            SceneObject.Destroy(ok)
            """);
        engine.Frame();

        Assert.False(engine.Run<bool>("return inactive"));
        Assert.True(engine.Run<bool>("return IsNull(ok) and ok ~= nil"));
        Assert.Null(engine.Context.Scenes.FindObject("Canvas/Ok"));
        var copy = engine.Context.Scenes.FindObject("Canvas/Copy");
        Assert.NotNull(copy);
        Assert.Equal("确定", copy.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.Text);
        Assert.Equal("Copy", engine.Run<string>("return SceneObject.Find('Canvas/Copy').name"));
    }

    [Fact]
    public void Widgets_PropertiesAndValueEventsReachLua()
    {
        using var engine = new EngineScripts();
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
        Assert.Equal(0.25, engine.Run<double>("return slider.normalizedValue"), 5);
    }
}
