/*
 * Runs start-up with the real update against a local content server, restarts the game and checks
 * that the update runs through a second time. `InitializeAsync` starts the server and installs the
 * content before a test boots the rig; frames are then stepped until the scripts report their
 * start. The server's request record shows what was fetched again, and the manager's identity
 * shows that the restart built a new one.
 */
using Waystone.Client.Core;
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.Update;
using Waystone.Client.World;
using Waystone.Engine;

namespace Waystone.Client.Tests.Update;

/// <summary>Start-up with the client's own update against the content server on loopback, and the game's restart.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class UpdateRestartTests : IAsyncLifetime
{
    private const string StartedUp = "StartUp true true 0";

    private readonly TestEnvironment _env = new();
    private CdnSite _cdn = null!;

    public async Task InitializeAsync()
    {
        _cdn = await CdnSite.StartAsync(Path.Combine(_env.Root, "cdn"));
        UpdateContent.Install(_env, _cdn);
    }

    public async Task DisposeAsync()
    {
        // The client first: its download thread must not outlive the server.
        _env.Dispose();
        await _cdn.DisposeAsync();
    }

    [Fact]
    public void Restart_RunsTheWholeUpdateAgain_AndTheScriptsStartOnANewManager()
    {
        var rig = new StartupRig(_env, realUpdate: true).Boot();
        StepUntil(() => rig.Recorded.Contains(StartedUp));
        // Kept from before the restart, since `Current` points to another manager afterwards and
        // the old one must be seen destroyed.
        var first = PacketDownLoadMgr.Current!;
        Assert.Equal((1, 1), (ConfigRequests(), TableRequests()));
        Assert.All(UpdateContent.Scripts, s => Assert.Single(_cdn.RequestsFor(s.Name, 2)));

        BigWorld.Instance.RestartGame();
        // `Recorded` still holds the entry of the first start, so the second start is recognised
        // by a count of 2; a plain `Contains` would be true at once.
        StepUntil(() => rig.Recorded.Count(r => r == StartedUp) == 2);

        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, PacketDownLoadMgr.Current);
        Assert.Equal(DownloadStep.Background, PacketDownLoadMgr.Current!.Progress.Step);
        Assert.Equal((2, 2), (ConfigRequests(), TableRequests()));

        // The second update found every file current and whole: nothing was fetched again.
        Assert.All(UpdateContent.Scripts, s => Assert.Single(_cdn.RequestsFor(s.Name, 2)));
        Assert.DoesNotContain(_env.Lines, l => l.Level is LogLevel.Error or LogLevel.Exception);
    }

    private int ConfigRequests() => _cdn.Server.Recorded().Count(r => r.Path == "/AndroidClientConfig_dev.ini");

    private int TableRequests() => _cdn.Server.Recorded().Count(r => r.Path == "/Android/v.vip1");

    private void StepUntil(Func<bool> done)
    {
        // On a timeout the last 30 log messages go into the failure text, which shows where
        // start-up stopped.
        if (!Wait.TryStepUntil(done, () => _env.Step()))
        {
            Assert.Fail("timed out:\n" + string.Join('\n', _env.Messages.TakeLast(30)));
        }
    }
}
