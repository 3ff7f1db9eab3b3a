using Waystone.Scripting.Tests.Infrastructure;

namespace Waystone.Scripting.Tests;

public sealed class SchedulerTests
{
    private const double Frame = 1.0 / 60;

    private static void RunFrames(LuaHost host, int frames, double scale = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            host.Step(Frame * scale, Frame);
        }
    }

    [Fact]
    public void Timers_FireOnScaledOrRealTime()
    {
        using var host = TestHost.Create();
        host.DoString("""
            fired = {}
            Scheduler.After(0.5, function() fired[#fired + 1] = 'once' end)
            Scheduler.Every(0.25, function() fired[#fired + 1] = 'every' end, 3)
            Scheduler.After(0.5, function() fired[#fired + 1] = 'real' end, true)
            stopped = Scheduler.Every(0.1, function() fired[#fired + 1] = 'never' end)
            stopped:Stop()
            """);

        RunFrames(host, 29, scale: 0.5); // ~0.24 s scaled, ~0.48 s real
        Assert.Equal(0, host.DoString<int>("return #fired"));
        RunFrames(host, 2, scale: 0.5);
        Assert.Equal("every,real", host.DoString<string>("return table.concat(fired, ',')"));
        RunFrames(host, 60 * 60); // a minute of game time
        Assert.Equal("every,real,once,every,every", host.DoString<string>("return table.concat(fired, ',')"));
    }

    [Fact]
    public void Coroutines_ResumeOnTheirConditions()
    {
        using var host = TestHost.Create();
        host.DoString("""
            steps = {}
            flag = false
            Scheduler.Start(function(tag)
              steps[#steps + 1] = tag
              Scheduler.WaitFrames(2)
              steps[#steps + 1] = 'frames@' .. Scheduler.FrameCount()
              Scheduler.Wait(1)
              steps[#steps + 1] = 'second'
              Scheduler.WaitUntil(function() return flag end)
              steps[#steps + 1] = 'flag'
              coroutine.yield()
              steps[#steps + 1] = 'plain yield@' .. Scheduler.FrameCount()
            end, 'start')
            """);

        Assert.Equal("start", host.DoString<string>("return table.concat(steps, ',')"));
        RunFrames(host, 2);
        Assert.Equal("start,frames@2", host.DoString<string>("return table.concat(steps, ',')"));
        RunFrames(host, 61);
        Assert.Equal("start,frames@2,second", host.DoString<string>("return table.concat(steps, ',')"));
        host.DoString("flag = true");
        var frame = host.DoString<int>("return Scheduler.FrameCount()");
        RunFrames(host, 2);
        Assert.Equal($"start,frames@2,second,flag,plain yield@{frame + 2}", host.DoString<string>("return table.concat(steps, ',')"));
    }

    [Fact]
    public void Errors_GoToTheSinkAndTheStepGoesOn()
    {
        var errors = new List<ScriptException>();
        using var host = TestHost.Create(stepErrors: errors.Add);
        host.DoString("""
            count = 0
            Scheduler.AddUpdate(function() error('update broke') end)
            Scheduler.AddUpdate(function(dt) count = count + 1 end)
            Scheduler.After(0, function() error('timer broke') end)
            Scheduler.Start(function() Scheduler.WaitFrames(1) error('coroutine broke') end)
            """);

        host.Step(Frame, Frame);
        host.Step(Frame, Frame);

        Assert.Equal(2, host.GetGlobal<int>("count"));
        Assert.Contains(errors, e => e.LuaMessage.Contains("update broke") && e.Traceback.Contains("stack traceback"));
        Assert.Contains(errors, e => e.LuaMessage.Contains("timer broke"));
        Assert.Contains(errors, e => e.LuaMessage.Contains("coroutine broke") && e.Traceback.Contains("stack traceback"));
        Assert.Equal(4, errors.Count); // the update listener fails on both frames
    }

    [Fact]
    public void Waits_OutsideSchedulerCoroutines_AreErrors()
    {
        using var host = TestHost.Create();
        Assert.Contains("inside a coroutine started by Scheduler.Start", host.Fails("Scheduler.Wait(1)").LuaMessage);
        Assert.Contains("inside a coroutine started by Scheduler.Start",
            host.Fails("local co = coroutine.create(function() Scheduler.Wait(1) end) local ok, e = coroutine.resume(co) error(e, 0)").LuaMessage);
    }

    [Fact]
    public void NativeCalls_FromCoroutines_UseTheCoroutineStack()
    {
        using var host = TestHost.Create();
        var sample = new Sample();
        host.SetGlobal("s", sample);
        host.DoString("""
            Scheduler.Start(function()
              for i = 1, 3 do
                s.counter = s:AddIntegers(s.counter, i)
                Scheduler.WaitFrames(1)
              end
            end)
            """);
        RunFrames(host, 5);
        Assert.Equal(6, sample.counter);
        Assert.Equal(0, host.StackTop());
    }
}
