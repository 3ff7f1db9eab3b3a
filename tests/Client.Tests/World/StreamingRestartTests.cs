using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine;
using Waystone.Testing;

namespace Waystone.Client.Tests.World;

/// <summary>The restart with the visibility thread running, and with the scene's bundles on their way.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class StreamingRestartTests : IDisposable
{
    private const int SceneId = 61;

    private readonly TestEnvironment _env = new();
    private readonly StartupRig _startup;
    private readonly WorldRig _rig;

    public StreamingRestartTests()
    {
        _startup = new StartupRig(_env);
        _rig = new WorldRig(SceneBoundsOptions.Default, startup: _startup);
        _startup.Boot();
        Wait.StepUntil(() => _rig.Cheaker.IsThreadRunning, () => _env.Step(), "the visibility thread started");
        _rig.AddScene(SceneId, [WorldRig.Piece(Vector3.Zero), WorldRig.Piece(new Vector3(4f, 0f, 0f)), WorldRig.Piece(new Vector3(300f, 0f, 0f))]);
    }

    public void Dispose() => _env.Dispose();

    [Fact]
    public void RestartTwice_WhileTheThreadStreams_LeavesOneVisibilityThread_AndNoErrors()
    {
        var threadsBefore = VisibilityThreadsOfTheProcess();
        Assert.Equal(1, threadsBefore);

        for (var round = 0; round < 2; round++)
        {
            var cheaker = _rig.Cheaker;
            var scene = StreamIn(round);
            Restart(cheaker);
            Assert.Empty(scene._meshObjectsDic);
            Assert.False(scene.isOpen);
        }

        Assert.Equal(1, SceneBoundsCheaker.LiveThreadCount);
        Wait.Until(() => VisibilityThreadsOfTheProcess() == threadsBefore, "the process's visibility threads back to one");
        Assert.Equal(2, _startup.Recorded.Count(r => r == "RestartGame 0"));
        Assert.Null(BigWorld.Instance.sceneInfo);

        // The client that started last streams the scene as the first did.
        StreamIn(2);
        Assert.DoesNotContain(_env.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Warning);
    }

    [Fact]
    public void Restart_WhileTheScenesBundlesLoad_EndsCleanly_AndTheNextClientLoadsThemAgain()
    {
        for (var round = 0; round < 2; round++)
        {
            var cheaker = _rig.Cheaker;
            var scene = StreamIn(round);

            // Closed and opened again: its ground and mesh list bundles are on their way when the restart comes.
            BigWorld.Instance.StopLoadScene(scene);
            _rig.Settle();
            BigWorld.Instance.StartLoadScene(scene);
            Assert.Contains(AssetBundleMgr.Instance.abHandleDic.Values, h => !h.isDone);
            Restart(cheaker);

            Assert.Empty(scene._meshObjectsDic);
            Assert.Null(scene.groundInst);
            Assert.DoesNotContain(SceneInfo.SceneRoot!.GetComponentsInChildren<MeshObject>(), m => m.meshFilter?.SharedMesh is not null);
        }

        // What arrived during the restart (if a load was that far) was dropped with its own lines; nothing else went wrong.
        Assert.DoesNotContain(_env.Lines, l => l.Level is LogLevel.Exception);
        Assert.All(
            _env.Lines.Where(l => l.Level is LogLevel.Error),
            l => Assert.True(l.Message.StartsWith(AssetBundleHandle.ArrivedDuringResetText, StringComparison.Ordinal) || l.Message.EndsWith("could not be loaded", StringComparison.Ordinal), l.Message));
        StreamIn(2);
        Assert.Equal(1, SceneBoundsCheaker.LiveThreadCount);
    }

    // Opens the scene and waits until the thread has streamed in the two pieces by the player.
    private SceneInfo StreamIn(int round)
    {
        var world = BigWorld.Instance;
        world.StartLoadScene(world.GetSceneInfo(SceneId));
        var scene = world.sceneInfo!;
        Assert.True(
            Wait.TryStepUntil(() => WorldRig.Shown(scene).SetEquals([0, 1]), () => _env.Step()),
            $"round {round}: shown {string.Join(",", WorldRig.Shown(scene))}, queued {SceneBoundsCheaker.result.Count}, mesh list {scene.sceneMesh is not null}, bundles {string.Join("; ", AssetBundleMgr.Instance.abHandleDic.Values)}");
        _rig.Settle();
        Assert.All(scene._meshObjectsDic.Values, piece => Assert.NotNull(piece.meshFilter!.SharedMesh));
        Assert.Equal(1, SceneBoundsCheaker.LiveThreadCount);
        return scene;
    }

    // Restarts and waits for the next client to run with its own visibility thread; the last one's has ended.
    private void Restart(SceneBoundsCheaker last)
    {
        var first = APPStartup.Instance;
        BigWorld.Instance.RestartGame();
        Wait.StepUntil(() => APPStartup.Instance is { Phase: StartupPhase.Running } s && s != first && _rig.Cheaker.IsThreadRunning, () => _env.Step(), "the client started again");
        Assert.True(last.IsDestroyed);
        Assert.False(last.IsThreadRunning);
        _rig.Settle();
    }

    // The threads of the process (as the system lists them) named as visibility threads; elsewhere the component's own count.
    private static int VisibilityThreadsOfTheProcess()
    {
        if (!OperatingSystem.IsLinux())
        {
            return SceneBoundsCheaker.LiveThreadCount;
        }

        var count = 0;
        foreach (var task in Directory.EnumerateDirectories("/proc/self/task"))
        {
            try
            {
                if (File.ReadAllText(Path.Combine(task, "comm")).StartsWith(SceneBoundsCheaker.ThreadNamePrefix, StringComparison.Ordinal))
                {
                    count++;
                }
            }
            catch (IOException)
            {
                // The thread ended while being listed.
            }
        }

        return count;
    }
}
