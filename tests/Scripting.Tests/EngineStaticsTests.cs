/*
 * Exercises the engine's static entry points from Lua: scene loading, time, screen and application
 * values, templates and resources. Each test creates its own engine, registers scenes or resources
 * from C#, and then runs a script. Several results are joined into one string, so a single
 * comparison checks both the values and their order.
 */
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;
using Waystone.Engine.UI;
using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class EngineStaticsTests
{
    /// <summary>
    /// The expected string follows the notes in order. Menu loads alone, and Overlay is added by
    /// index, giving 2 scenes with both roots present. The unknown name returns false without
    /// raising an error. Loading index 1 in the default mode then replaces both scenes, so the
    /// count falls to 1 and OverlayRoot is nil. No frame runs in between, so these loads take
    /// effect within the call.
    /// </summary>
    [Fact]
    public void SceneManager_LoadsByNameAndIndex_SingleAndAdditive()
    {
        using var engine = new EngineScripts();
        engine.Context.Scenes.Registry.Register(1, "Menu", scene => scene.CreateObject("MenuRoot"));
        engine.Context.Scenes.Registry.Register(2, "Overlay", scene => scene.CreateObject("OverlayRoot"));

        var result = engine.Run<string>("""
            local parts = {}
            local function note(v) parts[#parts + 1] = tostring(v) end
            note(SceneManager.LoadScene("Menu"))
            note(SceneManager.GetActiveScene().name)
            note(SceneManager.LoadScene(2, LoadSceneMode.Additive))
            note(SceneManager.sceneCount)
            note(SceneObject.Find("MenuRoot") ~= nil and SceneObject.Find("OverlayRoot") ~= nil)
            note(#SceneManager.GetSceneByName("Overlay"):GetRootObjects())
            note(SceneManager.LoadScene("Nowhere"))
            note(SceneManager.LoadScene(1))
            note(SceneManager.sceneCount)
            note(SceneObject.Find("OverlayRoot"))
            return table.concat(parts, ",")
            """);

        Assert.Equal("true,Menu,true,2,true,1,false,true,1,nil", result);
    }

    [Fact]
    public void LoadSceneAsync_ReportsProgressAndCompletesOverFrames()
    {
        using var engine = new EngineScripts();
        engine.Context.Scenes.Registry.Register(1, "Menu", scene => scene.CreateObject("MenuRoot"));
        engine.Run("op = SceneManager.LoadSceneAsync('Menu', LoadSceneMode.Additive)");
        Assert.False(engine.Run<bool>("return op.isDone"));

        // The limit of 10 frames turns a load that never finishes into a failed assertion instead
        // of an endless loop.
        for (var i = 0; i < 10 && !engine.Run<bool>("return op.isDone"); i++)
        {
            engine.Frame();
        }

        Assert.True(engine.Run<bool>("return op.isDone and op.progress == 1 and SceneObject.Find('MenuRoot') ~= nil"));
    }

    [Fact]
    public void Time_FollowsTheEngineClock_AndTimeScaleSetFromLuaSlowsGameTime()
    {
        using var engine = new EngineScripts();
        for (var i = 0; i < 30; i++)
        {
            engine.Frame();
        }

        engine.Run("Time.timeScale = 0.5");
        for (var i = 0; i < 30; i++)
        {
            engine.Frame();
        }

        Assert.Equal(60, engine.Run<int>("return Time.frameCount"));
        // 60 frames make 1 second of unscaled time, so a frame is 1/60 s. The first 30 count fully
        // (0.5 s) and the next 30 at half speed (0.25 s), giving 0.75.
        Assert.Equal(0.75, engine.Run<double>("return Time.time"), 3);
        Assert.Equal(1.0, engine.Run<double>("return Time.unscaledTime"), 3);
        Assert.Equal(0.5f, engine.Context.Time.TimeScale);
        Assert.Equal("800x600", engine.Run<string>("return Screen.width .. 'x' .. Screen.height"));
        Assert.Equal(engine.Context.Application.Paths.PersistentData, engine.Run<string>("return Application.persistentDataPath"));
    }

    [Fact]
    public void Templates_ParsedOrLoadedFromResources_InstantiateUnderAParent()
    {
        using var engine = new EngineScripts();
        var source = new SceneObject(engine.Context, "Row");
        source.AddComponent<Waystone.Engine.Transforms.RectTransform>();
        source.CreateChild("Label").AddComponent<Text>().Text = "行";
        engine.Host.SetGlobal("json", Template.FromObject(source).ToJson());
        // With the source destroyed, the rows made below can come only from the JSON text.
        EngineObject.DestroyImmediate(source);
        // Resources are registered as a function of the context that produces the template, here
        // by turning a new object into JSON and parsing it back.
        engine.Context.Resources.Register("row", context => Template.Parse(context, Template.FromObject(new SceneObject(context, "Built")).ToJson()));

        var result = engine.Run<string>("""
            local list = SceneObject.New("List")
            local row = Template.Parse(json, "Row")
            local a = row:Instantiate(list.transform)
            local b = SceneObject.Instantiate(row, list.transform)
            local built = Resources.Load("row"):Instantiate()
            return table.concat({ list.transform.childCount, a.name, b.transform:Find("Label"):GetComponent("Text").text,
              built.name, tostring(Resources.Load("missing")) }, ",")
            """);

        // The list has 2 children because the third instance is created without a parent. Clones
        // get "(Clone)" added to the template's name, and a resource name that was not registered
        // gives nil, which tostring keeps visible in the joined text.
        Assert.Equal("2,Row(Clone),行,Built(Clone),nil", result);
    }
}
