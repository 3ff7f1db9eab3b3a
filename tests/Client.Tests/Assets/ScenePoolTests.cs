/*
 * Exercises the pools that hand out instances of bundle templates, on a clock the test moves by
 * hand. Requests go through ScenePoolMgr, are served in order under a time budget per frame, and
 * report to a callback that notes request, instance and frame. Instances given back are parked,
 * reused or destroyed after a delay, and a bundle is let go when nothing uses it any longer. The
 * manager is static, so each test starts from the Init call in the constructor.
 */
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Engine;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Assets;

/// <summary>Pools of bundle templates on the manual clock: the serving budget, parking and expiry, cancellation, failures, the bundle's life.</summary>
public sealed class ScenePoolTests : IDisposable
{
    /// <summary>
    /// A quarter second lets the 20 second waits pass in few frames; it is also how late an expiry
    /// may be noticed.
    /// </summary>
    private const double ParkedFrameSeconds = 0.25;

    private readonly BundleRig _rig = new();
    /// <summary>
    /// Request numbers show the serving order, and frame numbers show how a burst was spread.
    /// </summary>
    private readonly List<(int Request, BridgingClass Instance, int Frame)> _delivered = [];

    public ScenePoolTests()
    {
        PoolBundles.Add(_rig);
        ScenePoolMgr.Init();
    }

    private EngineContext Context => _rig.Env.Context;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Burst_IsSplitOverFramesByTheBudget_NeverOverByMoreThanOneInstantiation_ThenAWarmPoolServesItInOneFrame()
    {
        var requests = Request(200);
        Assert.True(_rig.RunUntil(() => _delivered.Count == 200, maxFrames: 400));

        // First come first served, and each frame stops at the first instantiation that spends the budget.
        Assert.Equal(Enumerable.Range(0, 200), _delivered.Select(d => d.Request));
        var perFrame = _delivered.GroupBy(d => d.Frame).Select(g => g.Count()).ToList();
        // A frame goes on while time spent is below the budget, so the count rounds up. With a
        // budget of 5 units and a cost of 2, instantiations start at 0, 2 and 4 and the frame ends
        // at 6: three of them, one unit over.
        var mostWithinBudget = (int)Math.Ceiling(ScenePoolMgr.ServeBudgetSeconds / PoolBundles.LampCost);
        Assert.All(perFrame, count => Assert.InRange(count * PoolBundles.LampCost, 0, ScenePoolMgr.ServeBudgetSeconds + PoolBundles.LampCost));
        // The last frame is left out because it serves only what remains of the 200.
        Assert.All(perFrame.SkipLast(1), count => Assert.Equal(mostWithinBudget, count));
        Assert.Equal(200, _delivered.Select(d => d.Instance).Distinct().Count());

        foreach (var request in requests)
        {
            request.PutObject();
        }

        // Falls back to the pool held by the bundle's entry in case the request no longer refers
        // to it after being given back.
        var pool = requests[0].pool ?? (PoolObject)ScenePoolMgr.aboKV[PoolBundles.Lamp].GetPoolObject("lamp")!;
        Assert.Equal(200, pool.ParkedCount);
        var firstRound = _delivered.Select(d => d.Instance).ToHashSet();
        _delivered.Clear();
        Request(200);
        // One step is enough for all 200, since handing out a parked instance costs no
        // instantiation and so does not use up the budget.
        _rig.Env.Step();
        Assert.Equal(200, _delivered.Count);
        Assert.Single(_delivered.Select(d => d.Frame).Distinct());
        Assert.True(firstRound.SetEquals(_delivered.Select(d => d.Instance)));
    }

    [Fact]
    public void ParkedInstance_IsReusedOldestFirstBefore20Seconds_DestroyedAt20_AndTheLastOneTakesTheBundleWithIt()
    {
        var first = Request(2);
        Assert.True(_rig.RunUntil(() => _delivered.Count == 2));
        var (a, b) = (_delivered[0].Instance, _delivered[1].Instance);
        first[0].PutObject();
        first[1].PutObject();

        // Two requests on two parked: the older comes back first; a third is made new.
        RunGameSeconds(19);
        _delivered.Clear();
        var again = Request(3);
        Assert.True(_rig.RunUntil(() => _delivered.Count == 3));
        Assert.Equal([a, b], _delivered.Take(2).Select(d => d.Instance));
        Assert.DoesNotContain(_delivered[2].Instance, new[] { a, b });

        foreach (var request in again)
        {
            request.PutObject();
        }

        // The delay runs from this second return. Had the first parking still counted, a and b
        // would be gone about a second from now.
        var parkedAt = Context.Time.GameTimeAsDouble;
        Assert.True(RunGameUntil(() => a.IsDestroyed, parkedAt + 21));
        var lived = Context.Time.GameTimeAsDouble - parkedAt;
        // Expiry is noticed at a frame, so an instance may outlive the delay by up to one frame of
        // 0.25 s, but must not go sooner.
        Assert.InRange(lived, BridgingClass.DeleteDelaySeconds, BridgingClass.DeleteDelaySeconds + ParkedFrameSeconds);
        Assert.True(b.IsDestroyed);
        // The third instance was parked at the same moment, so with all three gone nothing holds
        // the bundle and its entries vanish too.
        Assert.Empty(_rig.Manager.abHandleDic);
        Assert.Empty(ScenePoolMgr.aboKV);
    }

    [Fact]
    public void RequestGivenBackBeforeDelivery_ParksItsInstanceUnheard_AndOneDestroyedBeforeDeliveryMakesNone()
    {
        var heard = Request(1)[0];
        // Both callbacks fail the test if they run, so a wrong delivery is caught at the moment it
        // happens.
        var givenBack = Pool(onDelivered: _ => Assert.Fail("a request given back must not be delivered"));
        var destroyed = Pool(onDelivered: _ => Assert.Fail("a destroyed request must not be delivered"));
        givenBack.PutObject();
        destroyed.DeleteObject();

        Assert.True(_rig.RunUntil(() => _delivered.Count == 1 && ScenePoolMgr.allPoolList.Count == 0));
        var pool = heard.pool!;
        // Two instances exist for three requests: one in use by heard and one parked for
        // givenBack. The destroyed request made none.
        Assert.Equal((2, 1, 1), (pool.instlist.Count, pool.ParkedCount, pool.useList.Count));

        // Given back twice through the instance: the second is refused and the instance parked once.
        var instance = _delivered[0].Instance;
        instance.PutToPool(true);
        instance.PutToPool(true);
        // The first return takes the parked count from 1 to 2; the second must not make it 3, or
        // one instance could be handed to two requests.
        Assert.Equal(2, pool.ParkedCount);
        Assert.True(_rig.Env.Logged(Engine.LogLevel.Warning, "was given back while not handed out"));
        Assert.Same(GameRoot.poolObject?.Transform, instance.Transform.Parent);
    }

    /// <summary>
    /// Three ways to fail: a bundle without its template, a template without its bridging
    /// component, and a good bundle asked for a name it does not hold.
    /// </summary>
    public static TheoryData<string, string, string> FailingTemplates => new()
    {
        { PoolBundles.Hollow, "hollow", "the template is not in its bundle" },
        { PoolBundles.Plain, "plain", PoolObject.MissingBridgingText },
        { PoolBundles.Lamp, "no_such_lamp", "the template is not in its bundle" },
    };

    [Theory]
    [MemberData(nameof(FailingTemplates))]
    public void TemplateThatCannotBeHad_DropsItsRequestsWithALogLine_AndLetsItsBundleGo(string path, string name, string logged)
    {
        // Three requests on one template show that a failure drops every waiting request, not just
        // the first.
        var requests = Enumerable.Range(0, 3).Select(_ => ScenePoolMgr.LoadPool(path, name)!).ToList();
        foreach (var request in requests)
        {
            request.AddFinish(_ => Assert.Fail("nothing can be delivered"));
        }

        Assert.True(_rig.RunUntil(() => requests.All(r => r.IsAbandoned)));
        // Gives the bundle time to close after its requests were dropped, before the tables are
        // checked.
        _rig.Settle();
        Assert.True(_rig.Env.Logged(Engine.LogLevel.Error, logged));
        Assert.True(requests[0].pool!.IsReleased);
        Assert.Empty(_rig.Manager.abHandleDic);
        Assert.Empty(ScenePoolMgr.aboKV);
        Assert.Empty(ScenePoolMgr.allPoolList);
    }

    [Fact]
    public void FullClear_TakesPoolsAndBundlesAway_AndAReturnAfterItDestroysTheObjectWithAWarning()
    {
        var requests = Request(2);
        Assert.True(_rig.RunUntil(() => _delivered.Count == 2));
        requests[0].PutObject();
        var (parked, held) = (_delivered[0].Instance, _delivered[1].Instance);
        // Kept before the clear, because the scene object is checked on its own after its bridging
        // instance already counts as destroyed.
        var heldObject = held.SceneObject;

        ScenePoolMgr.ClearCallBack();
        Assert.Empty(ScenePoolMgr.aboKV);
        Assert.Empty(_rig.Manager.abHandleDic);
        // At this point the clear has marked the instance that is handed out as destroyed, while
        // the parked one is not yet.
        Assert.True(held.IsDestroyed);
        Assert.False(parked.IsDestroyed);

        // The pool is gone, so the instance cannot be parked; giving it back destroys its scene
        // object, which is seen after the next step.
        requests[1].PutObject();
        _rig.Env.Step();
        Assert.True(heldObject.IsDestroyed);
        Assert.True(_rig.Env.Logged(Engine.LogLevel.Warning, "pool was cleared with its bundle"));

        // The same template again loads afresh.
        _delivered.Clear();
        Request(1);
        Assert.True(_rig.RunUntil(() => _delivered.Count == 1));
    }

    [Fact]
    public void InstanceOutsidePools_HoldsItsBundleUntilDestroyed_AndTheTemplateItselfIsNoInstance()
    {
        var made = ScenePoolMgr.LoadPoolSync(PoolBundles.Lamp, "lamp")!;
        // Without an owner pool the instance itself keeps the bundle open, through bundleObject,
        // so destroying it closes the bundle at once.
        Assert.Null(made.ownerPool);
        Assert.Same(ScenePoolMgr.aboKV[PoolBundles.Lamp], made.bundleObject);
        Assert.Single(_rig.Manager.abHandleDic);

        EngineObject.DestroyImmediate(made.SceneObject);
        Assert.Empty(_rig.Manager.abHandleDic);

        // Plain lacks the bridging component, so no instance is given, and the bundle opened for
        // the attempt is closed again.
        Assert.Null(ScenePoolMgr.LoadPoolSync(PoolBundles.Plain, "plain"));
        Assert.Empty(_rig.Manager.abHandleDic);
        // The name has no (Clone) ending, which shows that this is the template and not a copy of
        // it.
        Assert.Equal("lamp", ScenePoolMgr.LoadTemplateSync(PoolBundles.Lamp, "lamp")!.Name);
    }

    [Theory]
    [InlineData("", "lamp")]
    [InlineData(PoolBundles.Lamp, "")]
    [InlineData(null, null)]
    public void EmptyPathOrName_IsLoggedWithTheSystemsText_AndGivesNothing(string? path, string? name)
    {
        Assert.Null(ScenePoolMgr.LoadPool(path, name));
        Assert.Null(ScenePoolMgr.LoadPoolSync(path, name));
        // A null path or name joins as empty text, so the row with two nulls expects the bare
        // message.
        Assert.True(_rig.Env.Logged(Engine.LogLevel.Error, path + ScenePoolMgr.LoadPoolEmptyText + name));
        Assert.True(_rig.Env.Logged(Engine.LogLevel.Error, path + ScenePoolMgr.LoadPoolSyncEmptyText + name));
        Assert.Empty(ScenePoolMgr.aboKV);
    }

    private List<ObjectPoolLua> Request(int count)
    {
        // Numbers go on from what is already delivered, so clear the list first if they should
        // start at 0. The list is built at once, which places the requests in number order before
        // a frame runs.
        var start = _delivered.Count;
        return [.. Enumerable.Range(0, count).Select(i => Pool(instance => _delivered.Add((start + i, instance, Context.Time.FrameCount))))];
    }

    private static ObjectPoolLua Pool(Action<BridgingClass> onDelivered)
    {
        var request = ScenePoolMgr.LoadPool(PoolBundles.Lamp, "lamp")!;
        // The callback is added after the request is made; delivery comes in a later frame, so it
        // is in time.
        request.AddFinish(onDelivered);
        return request;
    }

    private void RunGameSeconds(double seconds)
    {
        var until = Context.Time.GameTimeAsDouble + seconds;
        // The condition is never true, so only the time limit ends the run.
        RunGameUntil(() => false, until);
    }

    // Frames of a quarter second (under the engine's longest frame) until the condition holds or game time reaches the limit.
    private bool RunGameUntil(Func<bool> condition, double untilGameTime)
    {
        while (!condition())
        {
            // Checked after the condition, so a condition met in the very last frame still counts
            // as success. The clock may pass the limit by less than one frame.
            if (Context.Time.GameTimeAsDouble >= untilGameTime)
            {
                return false;
            }

            _rig.Env.Step(ParkedFrameSeconds);
        }

        return true;
    }
}
