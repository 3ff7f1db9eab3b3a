/*
 * Runs short Lua snippets in a script host and checks that the names game scripts use can really
 * be indexed there. The constructor builds the environment, the bridge rig and a UI scene; xUnit
 * makes a new instance per case, so each snippet starts from a fresh host. One theory reads
 * members from a component added to a probe object, the other from the type's global, and both
 * return the missing names as text, so one failure shows them together. The last test builds
 * values in Lua and reads them back as a formatted string.
 */
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;

namespace Waystone.Client.Tests.UI;

/// <summary>The members the game scripts reach on the event, text, guide, HUD, adaptation and tool classes, by their script names.</summary>
public sealed class WidgetScriptInterfaceTests : IDisposable
{
    /// <summary>
    /// Shared by the BindingEvent and UIButtonBindingEvent rows. Names are parted by spaces because
    /// the Lua loop splits on "%S+".
    /// </summary>
    private const string Binding = "window luaFuncName _params luaPlayAudioFuncName _audioid";

    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;

    public WidgetScriptInterfaceTests()
    {
        // The order matters: the rig is built on the environment, the component types are
        // registered before a snippet adds one by name, and the scene is constructed only for its
        // effect on the environment.
        _rig = new BridgeRig(_env);
        _env.Context.ComponentTypes.RegisterAssembly(typeof(BindingEvent).Assembly);
        new UIScene(_env);
        _rig.Host.DoString("LuaGuideNode = {}");
    }

    public void Dispose() => _env.Dispose();

    /// <summary>
    /// Each row holds a component name and its members. The spellings, such as lineSpaceing or
    /// hanleWidth, are the keys looked up, so tidying one here would test another name. An empty
    /// list, as for UIRendererOrder, skips the loop and checks only that the component can be added
    /// and reports its type name.
    /// </summary>
    [Theory]
    [InlineData("BindingEvent", Binding)]
    [InlineData("UIButtonBindingEvent", Binding + " OnPointerDown OnPointerUp upevent downevent")]
    [InlineData("DragEventTrigger", "OnBeginDrag OnDrag OnEndDrag OnPointerDown OnPointerUp OnBeginDragHandle OnDragHandle OnEndDragHandle OnPointerDownHandle OnPointerUpHandle endScale duration tw isMove")]
    [InlineData("DragClick", "OnPointerDown OnDrag OnPointerUp CollectGame")]
    [InlineData("PointDownEvent", "OnPointerDown OnPointerDownHandle")]
    [InlineData("PointUpEvent", "OnPointerUp ClearHandle OnPointerUpHandle")]
    [InlineData("SingleClickGrid", "OnPointerClick")]
    [InlineData("DoubleClickGrid", "Update OnSingleClick OnDoubleClick OnPointerClick EnableClickEvent DisableClickEvent triggerTime")]
    [InlineData("MyTextMesh", "Show SetColor GetTextMeshWidth GetTextMeshCurLineCount text color mat isSay maxLineNum lineSpaceing alignment outlineWidth font1")]
    [InlineData("GuideMask", "AnimCircle Clean Init PlayEffect target speed outAlphaSpeed totalCount curCount material diameter origin corners playing exiting")]
    [InlineData("GuideNode", "SetTable SetStepID step_id pos luaFileName")]
    [InlineData("ExpSlider", "AddQueue SetSlider ActiveHandle speed curValue callBack handle hanleWidth")]
    [InlineData("PlayerHpSlider", "allowFade fadeDuration slider_hp slider_fade slider_ng HP NG")]
    [InlineData("ScreenAdapter", "AdapteScreen")]
    [InlineData("TweenScale", "OnPointerDown OnPointerUp endScale duration tw")]
    [InlineData("ButtonTween", "OnPointerDown OnPointerUp downEndScale")]
    [InlineData("FontTween", "Play _meshRenderer mesh duration1 duration2 duration3")]
    [InlineData("GrayButton", "BeGray BeNormal")]
    [InlineData("UICharacterConfig", "characterSkyColor characterEquatorColor characterGroundColor characterCubemap intensityMultiplier bounces ambientMode")]
    [InlineData("UIRendererOrder", "")]
    [InlineData("HudFollower", "target offset worldCamera Follow")]
    public void ComponentMembers_AreReachableByTheirNames(string component, string members)
    {
        // Only an index that raises an error counts as missing; a member that reads as nil passes,
        // since an unset reference is still reachable. The metatable value must be a string for
        // the concatenation to work. With the double dollar sign, only doubled braces interpolate
        // and Lua's single braces stay as they are.
        var missing = _rig.Host.DoString<string>($$"""
            local obj = SceneObject.New("probe")
            obj:AddComponent("RectTransform")
            local c = obj:AddComponent("{{component}}")
            local missing = {}
            for name in string.gmatch("{{members}}", "%S+") do
                if not pcall(function() return c[name] end) then missing[#missing + 1] = name end
            end
            return getmetatable(c) .. ":" .. table.concat(missing, ",")
            """);

        // For GuideNode the result is "GuideNode:" when nothing is missing, and "GuideNode:pos" if
        // reading pos raised an error.
        Assert.Equal(component + ":", missing);
    }

    [Theory]
    [InlineData("EventTriggerAssist", "SetEvent SetEventBackData SetObjEvent SetSingleClickEvent SetTriggerEvent SetHorizontalDragEvent SetLongPressEvent SetDropEvent")]
    [InlineData("ScreenAdapter", "SetOff SetOffFromSafeArea OnOrientationChange SetPadding padding horizitalOff adapters")]
    [InlineData("UGUITool", "SetImageType RectTransform_GetSizeDelta RectTransform_SetSizeDelta RectTransform_GetRectSize RectTransform_SetAnchoredPosition RectTransform_SetAnchoredPosition3D Text_GetText Text_SetText Button_RemoveAllListener Button_AddListener Image_GetSprite Image_SetSprite Image_GetMateria Image_SetMateria Image_GetEnabled Image_SetEnabled Image_GetFillAmount Image_SetFillAmount Toggle_GetIsOn Toggle_SetIsOn Toggle_RemoveAllListener Toggle_AddListener Slider_GetValue Slider_SetValue Slider_RemoveAllListener Slider_AddListener Dropdown_GetValue Dropdown_SetValue Dropdown_RemoveAllListener Dropdown_AddListener InputField_GetText InputField_SetText ScrollRect_GetHorizontalNormalizedPosition ScrollRect_SetHorizontalNormalizedPosition ScrollRect_GetVerticalNormalizedPosition ScrollRect_SetVerticalNormalizedPosition Scrollbar_GetValue Scrollbar_SetValue Scrollbar_RemoveAllListener Scrollbar_AddListener")]
    [InlineData("MyTextMesh", "RequestCH3000")]
    [InlineData("UIButtonBindingEvent", "UpEvent DownEvent")]
    public void StaticMembers_AreReachableByTheirNames(string type, string members)
    {
        // Stricter than the instance check: here nil counts as missing too, because a plain table
        // lookup of an unknown static name may give nil without an error.
        var missing = _rig.Host.DoString<string>($$"""
            local missing = {}
            for name in string.gmatch("{{members}}", "%S+") do
                local ok, value = pcall(function() return {{type}}[name] end)
                if not ok or value == nil then missing[#missing + 1] = name end
            end
            return table.concat(missing, ",")
            """);

        Assert.Equal(string.Empty, missing);
    }

    [Fact]
    public void ScriptMadeValues_CrossBothWays()
    {
        // The expected text in order: startIndex 3, name "shop", one box, the moveSpeed of 0.1
        // that the script never sets, dir.y 1 plus one added item making 2, and the 60 passed to
        // SetOff and read back through horizitalOff.
        Assert.Equal("3 shop 1 0.1 2 60", _rig.Host.DoString<string>("""
            local href = HrefInfo.New()
            href.startIndex = 3
            href.name = "shop"
            href.boxes = { Rect.New(0, 0, 10, 10) }
            local item = HudLayoutItem.New(Vector3.New(0, 1, 0))
            item:Add(SceneObject.New("floating").transform)
            ScreenAdapter.SetOff(60)
            return string.format("%d %s %d %.1f %d %d", href.startIndex, href.name, #href.boxes, item.moveSpeed, item.dir.y + item.count, ScreenAdapter.horizitalOff)
            """));
    }
}
