using System.Numerics;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Engine.UI;

namespace Waystone.Client.Tests.Core;

public sealed class UIBridgingWindowTests : IDisposable
{
    private const string Children = """
        for _, name in ipairs({ "PanelA", "PanelB", "PanelC" }) do
            local cls = probe(name)
            local record = cls.OnAwake
            function cls:OnAwake(active)
                local w = self.__ParentNode
                rec("%s sees A=%s B=%s uiChild.A=%s uiChild.B=%s", name, tostring(w.A ~= nil), tostring(w.B ~= nil),
                    tostring(w.uiChild.A ~= nil), tostring(w.uiChild.B ~= nil))
                record(self, active)
            end
        end
        """;

    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;

    public UIBridgingWindowTests()
    {
        _rig = new BridgeRig(_env)
            .AddScript("UI/Bag", "probe('Bag'); local new = Bag.new; function Bag.new(c) local o = new(c); o.uiChild = {}; return o end")
            .AddScript("UI/PanelA", Children)
            .AddScript("UI/PanelB", Children)
            .AddScript("UI/PanelC", Children);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void CreateChild_RegistersEveryChildBeforeAnyChildHearsOnAwake()
    {
        var window = Window(("A", "UI/PanelA", true), ("B", "UI/PanelB", true));

        Assert.NotNull(window.GetLuaTable());

        Assert.DoesNotContain(_rig.Recorded, r => r.StartsWith("Panel", StringComparison.Ordinal));
        window.CreateChild();

        Assert.Equal(
            [
                "PanelA SetUpdateEventActive(true)",
                "PanelA sees A=true B=true uiChild.A=true uiChild.B=true",
                "PanelA OnAwake(true)",
                "PanelB SetUpdateEventActive(true)",
                "PanelB sees A=true B=true uiChild.A=true uiChild.B=true",
                "PanelB OnAwake(true)",
            ],
            _rig.Recorded.Where(r => r.StartsWith("Panel", StringComparison.Ordinal)));
        _rig.Host.SetGlobal("win", window.luaTable);
        _rig.Host.SetGlobal("childA", window.child[0]!.luaTable);
        Assert.True(_rig.Host.DoString<bool>("return win.A == childA and win.uiChild.A == childA and childA.__ParentNode == win"));
    }

    [Fact]
    public void DestroyingTheWindow_ClearsEachChildExactlyOnce_WhateverItsState()
    {
        var window = Window(("A", "UI/PanelA", true), ("B", "UI/PanelB", false), ("C", "UI/PanelC", true));
        Assert.NotNull(window.GetLuaTable());

        window.CreateChild();

        // C woke and was hidden later; B never woke.
        window.child[2]!.SceneObject.SetActive(false);
        EngineObject.DestroyImmediate(window.SceneObject);

        foreach (var panel in new[] { "PanelA", "PanelB", "PanelC" })
        {
            Assert.Equal(1, _rig.Recorded.Count(r => r == panel + " ClearMySelf()"));
        }

        Assert.Equal(1, _rig.Recorded.Count(r => r == "Bag ClearMySelf()"));
        Assert.Empty(window.child);
    }

    [Fact]
    public void Binding_StretchesTheWindowOverItsParent_AndHandsItsPartsToTheScript()
    {
        _rig.AddScript("UI/Parts", "probe('Parts')");
        var window = _rig.Create<UIBridgingWindow>("window", rect: true);
        var rect = (RectTransform)window.Transform;
        rect.AnchorMin = new Vector2(0.2f, 0.2f);
        rect.OffsetMax = new Vector2(-7f, 3f);
        rect.LocalScale = Vector3.Zero;
        window.SceneObject.AddComponent<Canvas>();
        window.luaFileName = "UI/Parts";

        Assert.NotNull(window.GetLuaTable());

        Assert.Equal(Vector2.Zero, rect.AnchorMin);
        Assert.Equal(Vector2.One, rect.AnchorMax);
        Assert.Equal(Vector2.Zero, rect.OffsetMin);
        Assert.Equal(Vector2.Zero, rect.OffsetMax);
        Assert.Equal(Vector3.One, rect.LocalScale);
        Assert.IsType<Canvas>(window.canvas);
        Assert.Null(window.canvasGroup);
        _rig.Host.SetGlobal("win", window.luaTable);
        Assert.Equal("true true false", _rig.Host.DoString<string>("return tostring(win._rect ~= nil) .. ' ' .. tostring(win._canvas ~= nil) .. ' ' .. tostring(win._canvasGroup ~= nil)"));

        // The parts are the engine's script classes, the same userdata as the binding's transform.
        window.canvas!.SortingOrder = 7;
        Assert.Equal(
            "true window 1.0 7 RectTransform",
            _rig.Host.DoString<string>("""
                return table.concat({ tostring(rawequal(win._rect, win.transform)), win.sceneObject.name,
                  win._rect.anchorMax.x, win._canvas.sortingOrder, getmetatable(win.sceneObject:GetComponent("RectTransform")) }, " ")
                """));
    }

    [Fact]
    public void SetUIParent_WithoutAParent_HangsTheWindowUnderTheUIRoot()
    {
        var root = new SceneObject(_env.Context, "Canvas").AddComponent<UIRoot>();
        var other = new SceneObject(_env.Context, "other");
        other.Transform.Position = new Vector3(3f, 0f, 0f);
        var window = _rig.Create<UIBridgingWindow>("window");
        window.Transform.LocalPosition = new Vector3(1f, 0f, 0f);

        window.SetUIParent(other.Transform);
        Assert.Same(other.Transform, window.Transform.Parent);
        Assert.Equal(new Vector3(4f, 0f, 0f), window.Transform.Position);

        window.SetUIParent(null);
        Assert.Same(root.Transform, window.Transform.Parent);
    }

    private UIBridgingWindow Window(params (string Name, string Script, bool Active)[] children)
    {
        var window = _rig.Create<UIBridgingWindow>("window", w => w.luaFileName = "UI/Bag");
        window.child = children
            .Select(c => _rig.Create<UIBridgingChild>(c.Name, p => p.luaFileName = c.Script, window.Transform, c.Active))
            .ToArray();
        window.childNameList = children.Select(c => c.Name).ToArray();
        return window;
    }
}
