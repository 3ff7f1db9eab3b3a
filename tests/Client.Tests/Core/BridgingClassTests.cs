using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Objects;
using Waystone.Engine.Templates;

namespace Waystone.Client.Tests.Core;

[Collection(StaticStateCollection.Name)]
public sealed class BridgingClassTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;

    public BridgingClassTests()
    {
        _rig = new BridgeRig(_env).AddScript("UI/Bag", "probe('Bag')");
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void FromATemplate_ScriptsSeeBindingThenEnable_ThenDisableAndDestruction()
    {
        _env.Context.ComponentTypes.RegisterAssembly(typeof(BridgingClass).Assembly);
        var template = Template.Parse(_env.Context, """
            { "format": "waystone.template", "version": 1,
              "root": { "name": "bag", "components": [ { "type": "BridgingClass", "fields": { "luaFileName": "UI/Bag.lua" } } ] } }
            """);

        var bag = template.Instantiate();
        bag.SetActive(false);
        EngineObject.DestroyImmediate(bag);

        Assert.Equal(
            [
                "Bag SetUpdateEventActive(true)",
                "Bag OnAwake(true)",
                "Bag OnEnable()",
                "Bag SetUpdateEventActive(true)",
                "Bag SetUpdateEventActive(false)",
                "Bag OnDisable()",
                "Bag ClearMySelf()",
            ],
            _rig.Recorded);
        Assert.Equal(1, _rig.Files.Requests.Count(r => r == "luabyte/UI/Bag.lua.bytes"));
    }

    [Fact]
    public void Binding_WritesOutletsTransformAndSceneObject_BeforeOnAwake()
    {
        _rig.AddScript("UI/Slot", """
            Slot = {}
            Slot.__index = Slot
            function Slot.new(c) return setmetatable({}, c) end
            function Slot:OnAwake(active)
                rec("OnAwake %s icon=%s transform=%s sceneObject=%s", tostring(active),
                    tostring(self.icon == self.me), tostring(self.transform ~= nil), tostring(self.sceneObject ~= nil))
                rec("hash %s", tostring(self.me:GetObjectHashCode() == self.hash))
            end
            """);

        var slot = _rig.Create<BridgingClass>("slot", b => b.luaFileName = "UI/Slot");
        slot.OutletInfos.Add(new OutletInfo { Name = "icon", componentType = slot });
        slot.OutletInfos.Add(new OutletInfo { Name = "me", componentType = slot });
        slot.ClearTable();
        using (var made = slot.NewTable(false))
        {
            made!.Set("hash", slot.SceneObject.GetHashCode());
            slot.SetLuaTable(made);
        }

        Assert.Equal(["OnAwake true icon=true transform=true sceneObject=true", "hash true"], _rig.Recorded.TakeLast(2));
    }

    [Fact]
    public void SecondInstance_UsesTheLoadedClassTable_WithoutRunningTheFileAgain()
    {
        _rig.Create<BridgingClass>("a", b => b.luaFileName = "UI/Bag");
        _rig.Create<BridgingClass>("b", b => b.luaFileName = "UI/Bag");

        Assert.Equal(2, _rig.Recorded.Count(r => r == "Bag OnAwake(true)"));
        Assert.Equal(1, _rig.Files.Requests.Count(r => r == "luabyte/UI/Bag.lua.bytes"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("UI/Nothing")]
    [InlineData("UI/NoNew")]
    public void WithoutAClassTableOrNew_NoScriptObject_AndEveryLaterCallIsSkippedSilently(string path)
    {
        _rig.AddScript("UI/Nothing", "-- defines no class").AddScript("UI/NoNew", "NoNew = { OnEnable = function() rec('OnEnable') end }");

        var bridge = _rig.Create<BridgingClass>("x", b => b.luaFileName = path);
        bridge.SceneObject.SetActive(false);
        bridge.SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(bridge.SceneObject);

        Assert.Null(bridge.luaTable);
        Assert.Empty(_rig.Recorded);
        Assert.DoesNotContain(_env.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Warning);
    }

    [Fact]
    public void Destruction_ClearsItselfThenReleasesBundleAndPool_AndForgetsEverything()
    {
        var refs = new FakePoolAndBundle();
        var bridge = _rig.Create<RecordingBridge>("x", b =>
        {
            b.luaFileName = "UI/Bag";
            b.ownerPool = refs;
            b.bundleObject = refs;
            b.Refs = refs;
        });
        bridge.OutletInfos.Add(new OutletInfo { Name = "o" });

        EngineObject.DestroyImmediate(bridge.SceneObject);

        Assert.Equal("Bag ClearMySelf()", _rig.Recorded[^1]);
        Assert.Equal(["OnDelete", "DeleteRef:True", "DeletePool"], refs.Calls);
        Assert.Empty(bridge.OutletInfos);
        Assert.Null(bridge.luaTable);
        Assert.Null(bridge.luaFileName);
        Assert.Null(bridge._luaFilePath);
    }

    [Fact]
    public void Destruction_WhoseScriptFails_IsLoggedAsAnError_AndSkipsTheRest()
    {
        _rig.AddScript("UI/Broken", "probe('Broken'); function Broken:ClearMySelf() error('cannot clear') end");
        var refs = new FakePoolAndBundle();
        var bridge = _rig.Create<RecordingBridge>("x", b =>
        {
            b.luaFileName = "UI/Broken";
            b.bundleObject = refs;
            b.Refs = refs;
        });

        EngineObject.DestroyImmediate(bridge.SceneObject);

        Assert.True(_env.Logged(LogLevel.Error, "cannot clear"));
        Assert.Empty(refs.Calls);
        Assert.Equal("UI/Broken", bridge.luaFileName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void PutToPool_ParksUnderThePoolRootAtTheTopPosition(bool pooled)
    {
        GameRoot.Setup(new SceneObject(_env.Context, "root").Transform);
        var refs = new FakePoolAndBundle();
        var parent = new SceneObject(_env.Context, "parent");
        parent.Transform.Position = new Vector3(5f, 5f, 5f);
        var bridge = _rig.Create<RecordingBridge>("pooled", b =>
        {
            b.ownerPool = pooled ? refs : null;
            b.bundleObject = refs;
            b.Refs = refs;
        }, parent.Transform);

        bridge.PutToPool(true);

        Assert.Same(GameRoot.poolObject!.Transform, bridge.Transform.Parent);
        Assert.Equal(BridgingClass.TopPos, bridge.Transform.Position);
        Assert.Equal(pooled ? ["PutPool", "DeleteRef:True", "OnPoolEvent"] : ["DeleteRef:True", "OnPoolEvent"], refs.Calls);
        Assert.Equal(!pooled, _env.Lines.Any(l => l.Level == LogLevel.Info && l.Message == "pooled" && ReferenceEquals(l.Context, bridge.SceneObject)));
    }

    [Theory]
    [InlineData(false, 20f)]
    [InlineData(true, 60f)]
    public void StartDelete_DeletesAfterItsDelay_AndStopDeleteCancels(bool hud, float seconds)
    {
        BridgingClass Make(string name) => hud ? _rig.Create<HudBridge>(name) : _rig.Create<BridgingClass>(name);
        var deleted = Make("deleted");
        var kept = Make("kept");

        deleted.StartDelete();
        kept.StartDelete();
        kept.StopDelete();
        _env.Frames((int)(seconds * 10) - 2, seconds: 0.1);
        Assert.False(deleted.IsDestroyed);
        _env.Frames(3, seconds: 0.1);

        Assert.True(deleted.SceneObject.IsDestroyed);
        Assert.False(kept.IsDestroyed);
    }

    [Fact]
    public void ClearTable_ForgetsTheScriptObject_AndGetLuaTableMakesANewOne()
    {
        var bridge = _rig.Create<BridgingClass>("x", b => b.luaFileName = "UI/Bag");
        var first = bridge.luaTable!;

        bridge.ClearTable();
        bridge.SceneObject.SetActive(false);
        Assert.DoesNotContain("Bag OnDisable()", _rig.Recorded);

        var second = bridge.GetLuaTable();
        Assert.False(first.IsAlive);
        Assert.NotNull(second);

        // Bound while its object is inactive: the scripts hear its own active flag, false.
        Assert.Equal(["Bag SetUpdateEventActive(false)", "Bag OnAwake(false)"], _rig.Recorded.TakeLast(2));
    }

    /// <summary>A bridging component whose overridable steps report into the same record as its pool and bundle.</summary>
    private sealed class RecordingBridge : BridgingClass
    {
        public FakePoolAndBundle? Refs { get; set; }

        public override void OnDelete() => Refs?.Calls.Add("OnDelete");

        public override void OnPoolEvent() => Refs?.Calls.Add("OnPoolEvent");
    }
}
