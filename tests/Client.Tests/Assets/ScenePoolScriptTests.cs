/*
 * Runs pool requests and scene loading from Lua and checks what comes back to the script. Bundles
 * and script host share one test environment, and the bundles are added before ScenePoolMgr.Init
 * and before a script asks for anything. Scripts record what their callbacks receive, and the test
 * steps frames until the records are there.
 */
using Waystone.Client.Assets;
using Waystone.Client.Tests.Infrastructure;

namespace Waystone.Client.Tests.Assets;

/// <summary>The pools and additive scenes as scripts use them, through a live Lua host.</summary>
public sealed class ScenePoolScriptTests : IDisposable
{
    private const string SceneJson = """
        { "format": "waystone.scene", "version": 1, "name": "village",
          "roots": [ { "name": "Well" } ] }
        """;

    private readonly TestEnvironment _env = new();
    private readonly BundleRig _bundles;
    private readonly BridgeRig _scripts;

    public ScenePoolScriptTests()
    {
        _bundles = new BundleRig(_env);
        _bundles.Add("scene/village.quorel", fill: w => w.AddScene("village", SceneJson));
        PoolBundles.Add(_bundles);
        _scripts = new BridgeRig(_env);
        ScenePoolMgr.Init();
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void ScriptRequests_AreAnsweredWithTableAndInstance_UnlessGivenBack_AndALoadedSceneIsNamedToItsCallback()
    {
        // The callback is named by table and method, so self.name proves that the table is passed
        // as self. The second request is given back before delivery and must add no line.
        _scripts.Host.DoString("""
            Got = { name = "got" }
            function Got:OnLamp(instance) rec("%s %s", self.name, instance.sceneObject.name) end
            local heard = ScenePoolMgr.LoadPool("prefab/props/lamp", "lamp")
            heard:AddFinish(Got, "OnLamp")
            local unheard = ScenePoolMgr.LoadPool("prefab/props/lamp", "lamp")
            unheard:AddFinish(Got, "OnLamp")
            unheard:PutObject()
            ScenePoolMgr.LoadScene("village", function(name) rec("loaded %s", name) end)
            """);

        // Also waits for the request list to empty, so the request given back has been dealt with
        // and could no longer add a third line.
        Assert.True(_bundles.RunUntil(() => _scripts.Recorded.Count == 2 && ScenePoolMgr.allPoolList.Count == 0));
        // The lamp and the scene may arrive in either order, so the records are sorted before they
        // are compared.
        Assert.Equal(["got lamp(Clone)", "loaded village"], _scripts.Recorded.Order(StringComparer.Ordinal));
        Assert.Equal("village", _env.Context.Scenes.ActiveScene.Name);
        Assert.Null(ScenePoolMgr.sceneLoadAsyncOperation);

        _scripts.Host.DoString("ScenePoolMgr.UnLoadScene('village')");
        // The bundle's entry goes some frames after the unload call, so the test waits for it
        // before it looks for the scene.
        Assert.True(_bundles.RunUntil(() => !ScenePoolMgr.aboKV.ContainsKey("scene/village")));
        Assert.Null(_env.Context.Scenes.GetSceneByName("village"));
    }
}
