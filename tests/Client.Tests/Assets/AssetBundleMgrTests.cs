/*
 * Drives the client's bundle loading from published files up to the assets that callers receive. A
 * test adds bundles to the rig, publishes them, asks for a path through ScenePoolMgr or the
 * manager, and then runs frames with Step, Settle or RunUntil so that asynchronous loads can
 * progress. Handles stand in abHandleDic under the bundle's file path and do the loading; bundle
 * objects stand in aboKV under the path a caller used, and carry referrers and callbacks. Many
 * tests end by looking into these two tables and the engine's own bundle list, since anything left
 * there is a bundle that was not let go.
 */
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Engine.Assets;
using Waystone.Engine.Bundles;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Assets;

/// <summary>The bundle manager over loose bundle files: handles, bundle objects, dependencies, referrers, atlases, failures.</summary>
public sealed class AssetBundleMgrTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own rig,
    /// and Dispose takes it down even after a failed assertion.
    /// </summary>
    private readonly BundleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void PathsDifferingInCaseOrExtension_AreTwoBundleObjectsOverOneHandle()
    {
        _rig.Add("ui/bag.quorel");
        _rig.Publish();
        var a = ScenePoolMgr.GetAssetBundleObject("UI/Bag", isSync: false)!;
        var b = ScenePoolMgr.GetAssetBundleObject("ui/bag.quorel", isSync: false)!;
        // Bundle objects are told apart by the path exactly as asked for, handles by the
        // lower-case path with its extension. Two spellings therefore give two objects, but one
        // load.
        Assert.NotSame(a, b);
        Assert.Same(a, ScenePoolMgr.GetAssetBundleObject("UI/Bag", isSync: false));
        Assert.Same(a.bundleHandle, b.bundleHandle);
        // The path field holds the normalised file path, and path_p the spelling of the request.
        Assert.Equal(("ui/bag.quorel", "UI/Bag"), (a.path, a.path_p));
        _rig.Settle();
        Assert.True(a.isDone && b.isDone);
        // A bundle added without a fill holds a text asset named note whose text is the bundle's
        // path, so the text shows which bundle answered.
        Assert.Equal("ui/bag.quorel", a.LoadAssetSync<TextAsset>("note")!.Text);
        Assert.Null(ScenePoolMgr.GetAssetBundleObject(string.Empty, isSync: false));
        Assert.True(_rig.Env.Logged(LogLevel.Error, "the path is empty"));
    }

    [Fact]
    public void AChainThreeDeep_CompletesAfterEveryDependency_AndItsAssetsReachAcrossIt()
    {
        _rig.Add("tex/base.quorel", fill: w => w.AddTexture("stone", BundleRig.Texture(9, 8, 7)));
        _rig.Add("mat/walls.quorel", ["tex/base.quorel"], w => w.AddMaterial("wall", new MaterialData
        {
            ShaderName = Engine.Rendering.BuiltInShaders.LitName,
            Properties = [MaterialProperty.OfTexture("_MainTex", new AssetRef("tex/base.quorel", "stone", AssetKind.Texture))],
        }));
        _rig.Add("scenery/house.quorel", ["mat/walls.quorel"], w => w.AddSprite("plate", new SpriteData { Texture = new AssetRef("tex/base.quorel", "stone", AssetKind.Texture), Rect = new(0, 0, 1, 1) }));
        _rig.Publish();
        // The house declares just the walls, yet GetDep returns the whole chain, deepest first, so
        // that a bundle comes after what it needs.
        Assert.Equal(["tex/base.quorel", "mat/walls.quorel"], AssetBundleMgr.GetDep("scenery/house.quorel"));

        var house = ScenePoolMgr.GetAssetBundleObject("scenery/house", isSync: false)!;
        // The handles of all three bundles exist as soon as the request returns, before any frame
        // has run, so they can be watched from here on.
        var handles = _rig.Manager.abHandleDic.Values.ToList();
        Assert.Equal(3, handles.Count);
        var loadedAtCompletion = new List<string>();
        // Records which handles are done at the moment the callback runs. Looking after the wait
        // would not show whether the house completed too early.
        house.AddFinish(o => loadedAtCompletion.AddRange(handles.Where(h => h.isDone).Select(h => h.path)));
        Assert.True(_rig.RunUntil(() => loadedAtCompletion.Count > 0));
        // Sorted, because the order of the handles in the dictionary is not what is being tested.
        Assert.Equal(["mat/walls.quorel", "scenery/house.quorel", "tex/base.quorel"], loadedAtCompletion.Order(StringComparer.Ordinal));

        Sprite? plate = null;
        house.LoadAssetASync<Sprite>("plate", s => plate = s);
        Assert.True(_rig.RunUntil(() => plate is not null));
        Assert.Equal(new Color32(9, 8, 7, 255), plate!.Texture.GetPixel(0, 0));
        var walls = ScenePoolMgr.GetAssetBundleObject("mat/walls", isSync: true)!;
        // The sprite and the material reach the stone texture from different bundles and must get
        // the same instance, not two copies.
        Assert.Same(plate.Texture, walls.LoadAssetSync<Material>("wall")!.MainTexture);
    }

    [Fact]
    public void ASharedDependency_StaysWhileEitherHolderIsThere_AndGoesWithTheLast()
    {
        _rig.Add("shared/props.quorel", fill: w => w.AddTexture("props", BundleRig.Texture(1, 2, 3)));
        _rig.Add("scenery/a.quorel", ["shared/props.quorel"]);
        _rig.Add("scenery/b.quorel", ["shared/props.quorel"]);
        _rig.Publish();
        var a = ScenePoolMgr.GetAssetBundleObject("scenery/a", isSync: false)!;
        var b = ScenePoolMgr.GetAssetBundleObject("scenery/b", isSync: false)!;
        var userA = new object();
        var userB = new object();
        a.AddRef(userA);
        b.AddRef(userB);
        _rig.Settle();
        var shared = _rig.Manager.abHandleDic["shared/props.quorel"];
        var texture = shared.LoadAsset<Texture2D>("props")!;
        // The handle counts one holder for each dependent bundle. userA and userB are referrers of
        // the bundle objects and do not appear here.
        Assert.Equal(2, shared.listHoldObject.Count);

        // The second argument asks for deletion once no referrer is left. As userA was the sole
        // one, the object goes now and releases its hold on the shared handle, whose count falls
        // from two to one.
        a.DeleteRef(userA, true);
        Assert.True(a.isDeleted);
        Assert.False(_rig.Manager.abHandleDic.ContainsKey("scenery/a.quorel"));
        Assert.True(shared.isDone);
        Assert.False(texture.IsDestroyed);

        b.DeleteRef(userB, true);
        Assert.Empty(_rig.Manager.abHandleDic);
        Assert.True(texture.IsDestroyed);
        // An empty handle table is not enough: the engine must have unloaded the bundle too, or it
        // would stay in memory with nothing pointing to it.
        Assert.Null(_rig.Env.Context.AssetBundles.Find("shared/props.quorel"));
        Assert.Empty(ScenePoolMgr.aboKV);
    }

    [Fact]
    public void TheBundleGoes_OnlyWhenItsLastReferrerLeaves_AReferrerLeavingTwiceOrEarlyChangesNothing()
    {
        _rig.Add("prefab/hero.quorel");
        _rig.Publish();
        var first = new object();
        var second = new object();
        var hero = ScenePoolMgr.GetAssetBundleObject("prefab/hero", isSync: false)!;
        hero.AddRef(first);
        hero.AddRef(second);

        // The first leaves before the load is over, then once more; the load completes for the second.
        hero.DeleteRef(first, true);
        hero.DeleteRef(first, true);
        // An object that was never added must not use up the place of the second referrer, even
        // with deletion asked for.
        hero.DeleteRef(new object(), true);
        _rig.Settle();
        Assert.True(hero.isDone);
        Assert.False(hero.isDeleted);
        Assert.Equal("prefab/hero.quorel", hero.LoadAssetSync<TextAsset>("note")!.Text);

        // With delete false the last referrer leaves but the object stays loaded, until the
        // explicit Delete below takes it down.
        hero.DeleteRef(second, delete: false);
        Assert.False(hero.isDeleted);
        Assert.True(hero.Delete());
        Assert.Empty(_rig.Manager.abHandleDic);

        // A later request is a new object over a new handle.
        var again = ScenePoolMgr.GetAssetBundleObject("prefab/hero", isSync: true)!;
        Assert.NotSame(hero, again);
        Assert.True(again.isDone);
    }

    [Fact]
    public void ALeaverBeforeTheLoadEnds_DoesNotUnloadWhatAnotherObjectHolds()
    {
        _rig.Add("prefab/hero.quorel");
        _rig.Publish();
        var early = ScenePoolMgr.GetAssetBundleObject("prefab/hero", isSync: false)!;
        // The other spelling is what gives a second bundle object over the same handle; the same
        // spelling would return the first object again.
        var other = ScenePoolMgr.GetAssetBundleObject("PREFAB/HERO", isSync: false)!;
        var calls = 0;
        early.AddFinish(_ => calls++);
        Assert.True(early.Delete());
        _rig.Settle();
        Assert.True(other.isDone);
        // Deleting an object drops its waiting callbacks and leaves its isDone false, although the
        // shared handle goes on to finish for the other object.
        Assert.Equal(0, calls);
        Assert.False(early.isDone);
        Assert.NotNull(other.LoadAssetSync<TextAsset>("note"));
    }

    [Fact]
    public void Callbacks_AddedTwiceRunOnce_AndAddedAfterCompletionRunAtOnce()
    {
        _rig.Add("prefab/hero.quorel");
        _rig.Publish();
        var hero = ScenePoolMgr.GetAssetBundleObject("prefab/hero", isSync: false)!;
        var calls = new List<string>();
        Action<AssetBundleObject> once = _ => calls.Add("once");
        // The very same delegate is added twice and must run once. The lambdas that follow are
        // separate delegates, so each of them counts.
        hero.AddFinish(once);
        hero.AddFinish(once);
        // An exception from one subscriber is logged and must not keep the later ones from being
        // called.
        hero.AddFinish(_ => throw new InvalidOperationException("a subscriber that throws"));
        hero.AddFinish(_ => calls.Add("after the thrower"));
        hero.AddFinish(null);
        _rig.Settle();
        Assert.Equal(["once", "after the thrower"], calls);
        Assert.True(_rig.Env.Logged(LogLevel.Error, "a subscriber that throws"));

        hero.AddFinish(_ => calls.Add("late"));
        // Checked before any further frame runs: on a finished object AddFinish calls the function
        // itself. The Step after it shows that the call is not repeated, so the total stays at
        // three.
        Assert.Equal("late", calls[^1]);
        _rig.Env.Step();
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void TwoRequestsAtOnce_ShareOneLoad()
    {
        _rig.Add("sound/effects.quorel");
        _rig.Publish();
        var a = ScenePoolMgr.GetAssetBundleObject("sound/effects", isSync: false)!;
        var b = ScenePoolMgr.GetAssetBundleObject("Sound/Effects.quorel", isSync: false)!;
        var handle = a.bundleHandle!;
        Assert.Same(handle, _rig.Manager.LoadABHandle("sound/effects.quorel", isSync: false));
        // Two objects and a direct request to the manager have asked by now, and the queue still
        // holds a single entry.
        Assert.Single(_rig.Manager.loadQueueABHandle);
        _rig.Env.Step();
        var request = handle.createRequest;
        Assert.NotNull(request);
        // Starting a handle that is already loading must keep its request; a second one would open
        // the same bundle twice.
        handle.StartLoadAB();
        Assert.Same(request, handle.createRequest);
        _rig.Settle();
        Assert.True(a.isDone && b.isDone);
        // The searched word means "repeated", so no message with it may have been logged on the
        // way.
        Assert.DoesNotContain(_rig.Env.Messages, m => m.Contains("重复", StringComparison.Ordinal));
    }

    [Fact]
    public void MoreThanTenQueued_StartTenAFrame_InQueueOrder()
    {
        var names = Enumerable.Range(0, 23).Select(i => $"props/p{i:00}.quorel").ToList();
        foreach (var name in names)
        {
            _rig.Add(name);
        }

        _rig.Publish();
        foreach (var name in names)
        {
            // Requests go straight to the manager, in name order, so the queue order is known: p00
            // to p22.
            _rig.Manager.LoadABHandle(name, isSync: false);
        }

        var started = new List<int>();
        for (var frame = 0; frame < 3; frame++)
        {
            _rig.Env.Step();
            // Handles started in earlier frames still count as loading here, so the numbers add
            // up: 10, then 20, then the last 3 make 23.
            started.Add(names.Count(n => _rig.Manager.abHandleDic[n].isLoading));
            // Both sides hold the names in order, so this fails if a later entry was started while
            // an earlier one still waited.
            Assert.Equal(names.Take(started[^1]), names.Where(n => _rig.Manager.abHandleDic[n].isLoading));
        }

        Assert.Equal([10, 20, 23], started);
    }

    [Fact]
    public void AnAtlasBundle_GivesSpritesByName_FromOneSharedAtlasLoad_AndDestroysItsCopiesWhenDeleted()
    {
        _rig.Add("texture/atlas/common.quorel", fill: w =>
        {
            w.AddSpriteAtlas("common", new SpriteAtlasData
            {
                Pages = [new AssetRef(string.Empty, "common_0", AssetKind.Texture)],
                Sprites = [new AtlasSpriteData("button", 0, new(0, 0, 1, 2), new(0.5f, 0.5f), new(1, 0, 0, 1)), new AtlasSpriteData("slot", 0, new(1, 0, 1, 1), new(0, 0), default)],
            });
            w.AddTexture("common_0", BundleRig.Texture(5, 5, 5));
        });
        _rig.Publish();
        var ui = ScenePoolMgr.GetAssetBundleObject("texture/atlas/common", isSync: false)!;
        // Known before any frame has run, so it does not depend on the bundle's contents having
        // been loaded.
        Assert.True(ui.AtlasAb);
        _rig.Settle();

        var got = new List<Sprite?>();
        ui.LoadAssetASync<Sprite>("button", got.Add);
        ui.LoadAssetASync<Sprite>("slot", got.Add);
        ui.LoadAssetASync<Sprite>("button", got.Add);
        // Taken after three requests for sprites; the fourth must find the same atlas request
        // instead of starting another.
        var shared = ui.atlasRequest;
        ui.LoadAssetASync<Sprite>("nothing", got.Add);
        Assert.Same(shared, ui.atlasRequest);
        Assert.True(_rig.RunUntil(() => got.Count == 4));
        Assert.Equal(["button", "slot", "button"], got.Take(3).Select(s => s!.Name));
        // A name asked for twice gives the same sprite, as the object keeps those it has handed
        // out in spriteDic.
        Assert.Same(got[0], got[2]);
        // A missing name still gets its callback, with null, so a caller is not left waiting. The
        // warning names the bundle and the asset.
        Assert.Null(got[3]);
        Assert.True(_rig.Env.Logged(LogLevel.Warning, "texture/atlas/common.quorel" + AssetBundleObject.MissingAssetSeparator + "nothing"));
        Assert.Equal(new System.Numerics.Vector4(1, 0, 0, 1), got[0]!.Border);
        // Callers get the bundle object's own copies and not the atlas's sprites, which is why
        // Delete has to destroy them.
        Assert.NotSame(ui.atlas!.GetSprite("button"), got[0]);

        // Kept in a local before Delete, so that the atlas can still be examined afterwards.
        var atlas = ui.atlas;
        Assert.True(ui.Delete());
        Assert.True(got[0]!.IsDestroyed && got[1]!.IsDestroyed);
        Assert.Empty(ui.spriteDic);
        Assert.True(atlas.IsDestroyed, "the bundle was unloaded with its objects once its last holder left");
    }

    // The script route to one asset: ScenePoolMgr.LoadAssetObject, then AddFinish names the asset, its type and the
    // function that gets it; a name the bundle lacks arrives as nil; PutPool lets the bundle object go.
    [Fact]
    public void ScriptLoader_BringsASpriteOfAnAtlasToTheScriptsFunction()
    {
        _rig.Add("texture/atlas/hud.quorel", fill: w =>
        {
            w.AddSpriteAtlas("hud", new SpriteAtlasData
            {
                Pages = [new AssetRef(string.Empty, "hud_0", AssetKind.Texture)],
                Sprites = [new AtlasSpriteData("class_mage", 0, new(0, 0, 2, 2), new(0.5f, 0.5f), default)],
            });
            w.AddTexture("hud_0", BundleRig.Texture(9, 9, 9));
        });
        _rig.Publish();
        using var host = new Scripting.LuaHost(Scripting.LuaHostOptions.Default);
        // Both sets of bindings must be registered before the script runs, because it uses
        // ScenePoolMgr by name.
        Waystone.Scripting.ScriptBindings.Register(host);
        Waystone.Client.ScriptBindings.Register(host);
        // The script passes a table and a method name, and the function is called with the table
        // as self. A nil sprite is written down as the text nil, since storing nil itself would
        // not lengthen the list that the wait below counts.
        host.DoString("""
            got = {}
            icons = {}
            function icons:OnIcon(sprite) got[#got + 1] = sprite and sprite.name or "nil" end
            loader = ScenePoolMgr.LoadAssetObject("texture/atlas/hud", false)
            loader:AddFinish("class_mage", "Sprite", icons, "OnIcon")
            missing = ScenePoolMgr.LoadAssetObject("texture/atlas/hud", false)
            missing:AddFinish("class_priest", "Sprite", icons, "OnIcon")
            """);

        Assert.True(_rig.RunUntil(() => host.DoString<long>("return #got") == 2));
        // Sorted because the two answers may arrive in either order.
        Assert.Equal("class_mage nil", host.DoString<string>("table.sort(got) return table.concat(got, ' ')"));
        var bundleObject = ScenePoolMgr.aboKV["texture/atlas/hud"];
        // Both loaders used the same path, so they share one bundle object and each counts as a
        // referrer. It is deleted once both have been put back.
        Assert.Equal(2, bundleObject.refObjectList.Count);
        host.DoString("loader:PutPool() missing:PutPool()");
        Assert.True(bundleObject.isDeleted);
    }

    [Fact]
    public void ShaderBundles_SurviveTheirLastHolder_UntilAFullReset()
    {
        // The built-in source is renamed, so finding Test/Tint later can only mean the shader from
        // this bundle.
        _rig.Add("shader/world.quorel", fill: w => w.AddShader("tint", new ShaderData(Engine.Rendering.BuiltInShaders.Unlit.Replace("Waystone/Unlit", "Test/Tint", StringComparison.Ordinal), "tint.shader")));
        _rig.Add("scenery/a.quorel", ["shader/world.quorel"]);
        _rig.Publish();
        var a = ScenePoolMgr.GetAssetBundleObject("scenery/a", isSync: true)!;
        var shaders = _rig.Manager.abHandleDic["shader/world.quorel"];
        Assert.True(shaders.isshader);
        var shader = shaders.LoadAsset<Engine.Rendering.Shader>("tint")!;
        Assert.True(a.Delete());
        Assert.True(shaders.isDone);
        Assert.Same(shader, _rig.Env.Context.Rendering.Shaders.Find("Test/Tint"));
        // Even a forced delete leaves a shader bundle loaded as long as reset is false.
        shaders.ForceDelete(true, reset: false);
        Assert.True(shaders.isDone);

        // This is the full reset: it unloads shader bundles too, destroys their shaders and
        // empties the handle table.
        ScenePoolMgr.ClearCallBack();
        Assert.True(shader.IsDestroyed);
        Assert.Empty(_rig.Manager.abHandleDic);
    }

    [Fact]
    public void ADependencyThatFails_FailsTheObjectOnce_AndReleasesWhatItTook()
    {
        _rig.Add("shared/props.quorel");
        _rig.Add("shared/gone.quorel");
        _rig.Add("scenery/a.quorel", ["shared/props.quorel", "shared/gone.quorel"]);
        _rig.Publish();
        // The file goes after publishing, so the manifest still lists the dependency and the
        // failure comes when its load is tried.
        File.Delete(_rig.Env.PersistentPlatform + "/shared/gone.quorel");
        var a = ScenePoolMgr.GetAssetBundleObject("scenery/a", isSync: false)!;
        var calls = new List<bool>();
        a.AddFinish(o => calls.Add(o.isFailed));
        a.AddFinish(o => calls.Add(o.isFailed));
        _rig.Settle();
        // A failure runs the finish callbacks as well, once each. A subscriber has to read
        // isFailed to tell it from success.
        Assert.Equal([true, true], calls);
        Assert.True(_rig.Env.Logged(LogLevel.Error, "shared/gone.quorel  " + AssetBundleHandle.NotFoundText));
        Assert.True(_rig.Env.Logged(LogLevel.Error, "scenery/a: its dependency shared/gone.quorel could not be loaded"));
        // The props bundle exists and is not at fault, but it was taken for this object alone, so
        // it must be released with it. The failed object leaves aboKV too, which lets a later
        // request try again.
        Assert.Empty(_rig.Manager.abHandleDic);
        Assert.Null(_rig.Env.Context.AssetBundles.Find("shared/props.quorel"));
        Assert.Empty(ScenePoolMgr.aboKV);

        // Late subscribers hear it at once; referrers may still let go.
        a.AddFinish(o => calls.Add(o.isFailed));
        Assert.Equal(3, calls.Count);
        // Letting go of a failed object must not throw, since its holders clean up in the same way
        // as after a success.
        a.DeleteAllRef();
    }

    [Fact]
    public void ASyncAssetLoad_WhileTheBundleStillLoadsAsynchronously_YieldsNone()
    {
        _rig.Add("prefab/hero.quorel");
        _rig.Publish();
        var hero = ScenePoolMgr.GetAssetBundleObject("prefab/hero", isSync: false)!;
        // One frame starts the load without finishing it, which is the state this test needs.
        _rig.Env.Step();
        // A synchronous request does not wait for the running load; it returns null at once.
        Assert.Null(hero.LoadAssetSync<TextAsset>("note"));
        var calls = 0;
        // Asked for too early, this request is dropped and not queued: its callback has still not
        // run once the bundle is done. Callers wait for the bundle with AddFinish first.
        hero.LoadAssetASync<TextAsset>("note", _ => calls++);
        _rig.Settle();
        Assert.Equal(0, calls);
        Assert.NotNull(hero.LoadAssetSync<TextAsset>("note"));
    }

    [Fact]
    public void ACallBackReleasedBeforeItsAssetArrives_IsNeverCalled_AndReleasesWhenTheLoadEnds()
    {
        _rig.Add("prefab/hero.quorel");
        _rig.Publish();
        var calls = new List<TextAsset>();
        var early = new AssetObjectCallBackD();
        early.Init<TextAsset>("prefab/hero", "note", calls.Add);
        var kept = new AssetObjectCallBackD();
        kept.Init<TextAsset>("prefab/hero", "note", calls.Add);
        // Both loaders used one path and so share this bundle object. It is saved here because
        // early loses its reference later.
        var bundle = early.loadObject!;
        early.PutPool();
        // Putting a loader back during the load does not remove its reference yet, so the count is
        // still two. The reference goes when the load ends, and until then it keeps the bundle
        // from being deleted.
        Assert.Equal(2, bundle.refObjectList.Count);
        _rig.Settle();
        Assert.Single(calls);
        Assert.True(kept.overLoad);
        Assert.Null(early.loadObject);
        Assert.Single(bundle.refObjectList);
        kept.PutPool();
        Assert.True(bundle.isDeleted);
    }

    [Fact]
    public void ABundleArrivingDuringAGameReset_IsLoggedAndUnloaded_AndItsHoldersLetGo()
    {
        _rig.Add("prefab/hero.quorel");
        _rig.Publish();
        var waiting = new AssetObjectCallBackD();
        waiting.Init<TextAsset>("prefab/hero", "note", _ => Assert.Fail("a load of the torn-down client arrived"));
        // Returns the handle that the loader's request already created, so the test can watch it.
        var handle = _rig.Manager.LoadABHandle("prefab/hero.quorel", isSync: false)!;
        _rig.Env.Step();
        // The flag is raised after the load has started and before the bundle arrives, so the
        // arrival falls within the reset.
        BigWorld.ResetValue = true;
        waiting.PutPool();
        _rig.Settle();
        // The flag is shared by the whole client and has to be down again before the second
        // request below, which must load normally.
        BigWorld.ResetValue = false;
        Assert.False(handle.isDone);
        Assert.True(_rig.Env.Logged(LogLevel.Error, AssetBundleHandle.ArrivedDuringResetText + "prefab/hero.quorel"));
        Assert.Null(_rig.Env.Context.AssetBundles.Find("prefab/hero.quorel"));

        // Nothing of the dropped load stays registered: the next client's request loads the bundle.
        Assert.Null(waiting.loadObject);
        Assert.False(ScenePoolMgr.aboKV.ContainsKey("prefab/hero"));
        var calls = new List<TextAsset>();
        // If the dropped load had left its handle or bundle object behind, this request would join
        // it and its callback would not come.
        new AssetObjectCallBackD().Init<TextAsset>("prefab/hero", "note", calls.Add);
        _rig.Settle();
        Assert.Equal("prefab/hero.quorel", Assert.Single(calls).Text);
    }

    [Fact]
    public void DepsAB_ReadsTheManifestAndTheTemplateReferences_AndAtlasesLoadBesideTheTemplate()
    {
        _rig.Add("texture/atlas/items.quorel", fill: w => w.AddSpriteAtlas("items", new SpriteAtlasData { Pages = [new AssetRef(string.Empty, "p", AssetKind.Texture)], Sprites = [] }));
        _rig.Add("prefab/bag.quorel");
        // Atlas references are recorded apart from the dependencies given to Add, and are read
        // back through GetDepAltas, not GetDep.
        _rig.AtlasRefs("prefab/bag.quorel", "texture/atlas/items.quorel");
        _rig.Publish();
        Assert.NotNull(AssetBundleMgr.bundleManifest);
        Assert.Equal(["texture/atlas/items.quorel"], AssetBundleMgr.GetDepAltas("prefab/bag.quorel"));
        // A bundle without atlas references gets one shared instance instead of null, so a caller
        // can loop over it without a check.
        Assert.Same(AssetBundleMgr.RDNULL, AssetBundleMgr.GetDepAltas("prefab/other.quorel"));
        Assert.Null(_rig.Env.Context.AssetBundles.Find(Config.p));

        var bag = ScenePoolMgr.GetAssetBundleObject("prefab/bag", isSync: false)!;
        Assert.Equal(["texture/atlas/items.quorel"], bag.deps.Keys);
        // The atlas is named in deps but does not appear in loadABhs; it is nevertheless loaded by
        // the time the rig has settled.
        Assert.Empty(bag.loadABhs);
        _rig.Settle();
        Assert.True(bag.isDone);
        Assert.True(_rig.Manager.abHandleDic["texture/atlas/items.quorel"].isDone);

        // Start-up's call reloads them.
        AssetBundleMgr.bundleManifest = null;
        // Clearing the manifest first shows that InitAB reads it anew and does not depend on the
        // one loaded before.
        _rig.Manager.InitAB();
        Assert.NotNull(AssetBundleMgr.bundleManifest);
    }

    [Fact]
    public void ABundleNowhere_IsAnErrorWithItsFullPath_AndItsObjectFails()
    {
        _rig.Publish();
        // A request for an unknown bundle still returns an object; the failure shows on it after
        // the frames have run.
        var missing = ScenePoolMgr.GetAssetBundleObject("prefab/none", isSync: false)!;
        _rig.Settle();
        Assert.True(missing.isFailed);
        Assert.True(_rig.Env.Logged(LogLevel.Error, _rig.Env.PersistentPlatform + "/prefab/none.quorel  " + AssetBundleHandle.NotFoundText));
        var sync = ScenePoolMgr.GetAssetBundleObject("prefab/none", isSync: true)!;
        // No frame is run in between: a synchronous request has already failed when it returns.
        Assert.True(sync.isFailed);
        // The synchronous message has five spaces before the text and the asynchronous one two, so
        // this check cannot be met by the earlier error.
        Assert.True(_rig.Env.Logged(LogLevel.Error, _rig.Env.PersistentPlatform + "/prefab/none.quorel     " + AssetBundleHandle.NotFoundText));
    }
}
