/*
 * Creates two guide nodes against a small Lua table and compares the whole list of calls that
 * reached it, so order counts as well as arguments. The constructor registers the script, which
 * counts its own loads and records each call through rec, showing userdata by name.
 */
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.UI;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.UI;

/// <summary>Guide anchors reporting to the one guide script table, loaded by the first node.</summary>
public sealed class GuideNodeTests : IDisposable
{
    private readonly TestEnvironment _env = new();
    private readonly BridgeRig _rig;

    public GuideNodeTests()
    {
        _rig = new BridgeRig(_env);
        _rig.AddScript(GuideNode.DefaultScript, """
            loads = (loads or 0) + 1
            LuaGuideNode = {}
            local function show(...)
                local t = {}
                for i = 1, select('#', ...) do
                    local v = select(i, ...)
                    t[i] = type(v) == "userdata" and v.name or tostring(v)
                end
                return table.concat(t, ",")
            end
            function LuaGuideNode:CallGuideMgr(...) rec("CallGuideMgr(%s)", show(...)) end
            function LuaGuideNode:CancelTran(...) rec("CancelTran(%s)", show(...)) end
            """);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void Nodes_ReportCreationStepsAndDestruction_ToOneTableLoadedOnce()
    {
        // The lambda sets pos before the node makes its first report: Bag's opening call ends in
        // 2, while Shop, left alone, reports -1 for both step and pos. Destroying Bag hands over
        // its last step and its pos, 5 and 2.
        var bag = _rig.Create<GuideNode>("Bag", n => n.pos = 2);
        var shop = _rig.Create<GuideNode>("Shop");
        bag.SetStepID(5);
        EngineObject.DestroyImmediate(bag.SceneObject);

        Assert.Equal(["CallGuideMgr(Bag,-1,2)", "CallGuideMgr(Shop,-1,-1)", "CallGuideMgr(Bag,5)", "CancelTran(Bag,5,2)"], _rig.Recorded);
        Assert.Equal(1, _rig.Host.DoString<int>("return loads"));
        Assert.NotNull(shop.self);
    }
}
