using Waystone.Engine.Hosting;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Hosting;

public sealed class HeadlessHostTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Run_StopsAtTheFrameLimitWithExactGameTime()
    {
        var timer = _engine.Create().AddComponent<TimerProbe>();
        timer.InvokeRepeating(nameof(TimerProbe.Tick), 0.5f, 0.5f);
        var host = new HeadlessHost(_engine.Context, new HostOptions { Frames = 240, TargetFps = 0, SimulatedFrameTime = TimeSpan.FromSeconds(0.25) });

        Assert.Equal(HostExitReason.FrameLimit, host.Run());

        Assert.Equal(240, host.FramesRun);
        Assert.Equal(60.0, _engine.Context.Time.GameTimeAsDouble, 9);
        Assert.Equal(120, timer.Fired.Count);
    }

    [Fact]
    public void Run_EndsWhenTheApplicationQuits()
    {
        var quitter = _engine.Create().AddComponent<TimerProbe>();
        quitter.Invoke(nameof(TimerProbe.Ring), 1f);
        var frames = 0;
        using var hook = _engine.Context.AddFrameHook(FramePhase.FrameEnd, () =>
        {
            if (quitter.Fired.Count > 0)
            {
                _engine.Context.Application.Quit();
            }

            frames++;
        });
        var host = new HeadlessHost(_engine.Context, new HostOptions { TargetFps = 0, SimulatedFrameTime = TimeSpan.FromSeconds(0.125) });

        Assert.Equal(HostExitReason.QuitRequested, host.Run());
        Assert.Equal(8, frames);
    }

    [Fact]
    public void Options_RefuseNonsense()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new HostOptions { Frames = -1 });
        Assert.Throws<ArgumentOutOfRangeException>(() => new HostOptions { TargetFps = -5 });
        Assert.Throws<ArgumentOutOfRangeException>(() => new HostOptions { SimulatedFrameTime = TimeSpan.Zero });
    }
}
