using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Objects;
using Waystone.Engine.UI;

namespace Waystone.Client.Tests.Core;

public sealed class BridgingLuaFileTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;

    public BridgingLuaFileTests()
    {
        _rig = new BridgeRig(_env).AddScript("UI/Label", """
            probe('Label')
            function Label:SetText(text) self.text:SetText(text) end
            """);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void ScriptObject_IsMadeOnFirstUse_WithoutTransformOrOnAwake_ThenHearsEnableDisableAndClear()
    {
        var file = _rig.Create<RecordingLuaFile>("label", f => f.luaFileName = "UI/Label");
        Assert.Null(file.luaTable);

        var table = file.GetLuaTable()!;
        Assert.Same(table, file.GetLuaTable());
        Assert.Null(table.RawGet<object>("transform"));
        file.SceneObject.SetActive(false);
        file.SceneObject.SetActive(true);
        EngineObject.DestroyImmediate(file.SceneObject);

        Assert.Equal(["Label OnDisable()", "Label OnEnable()", "Label OnDisable()", "Label ClearMySelf()"], _rig.Recorded);
        Assert.Equal(["LuaTableFinish", "OnDelete"], file.Steps);
    }

    [Fact]
    public void SetTableObject_AssignsRaw_PastTheTablesMetamethods()
    {
        var file = _rig.Create<BridgingLuaFile>("label", f => f.luaFileName = "UI/Label");
        var table = file.GetLuaTable()!;
        _rig.Host.SetGlobal("t", table);
        _rig.Host.DoString("setmetatable(t, { __index = Label, __newindex = function() error('no writes') end })");

        file.SetTableObject("count", 3);

        Assert.Equal(3, _rig.Host.DoString<int>("return rawget(t, 'count')"));
    }

    [Fact]
    public void TextBridge_KeepsATextUntilItHasATextComponent_AndGivesItselfToTheScript()
    {
        var bridge = _rig.Create<BridgingTMPText>("label", b => b.luaFileName = "UI/Label", active: false);
        bridge.SetText("early");
        Assert.Equal("early", bridge.showValue);

        var text = bridge.SceneObject.AddComponent<SdfText>();
        bridge.SceneObject.SetActive(true);
        Assert.Equal("early", text.Text);

        _rig.Host.SetGlobal("label", bridge.GetLuaTable());
        _rig.Host.DoString("label:SetText('from script')");
        Assert.Equal("from script", text.Text);

        bridge.SetTextFormat("{0} of {1}", [3L, "five"]);
        Assert.Equal("3 of five", text.Text);
        Assert.Same(text, bridge.text);
    }

    private sealed class RecordingLuaFile : BridgingLuaFile
    {
        public List<string> Steps { get; } = [];

        public override void LuaTableFinish() => Steps.Add("LuaTableFinish");

        public override void OnDelete() => Steps.Add("OnDelete");
    }
}
