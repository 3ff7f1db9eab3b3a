using Waystone.Client.Render.PlayEffects;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>A bare timeline that writes each hook it reaches, so a test sees which ones one step called.</summary>
public sealed class RecordingTimeline : WaitAgaindUpdate
{
    public List<string> Hooks { get; } = [];

    public override void Wait() => Hooks.Add("wait");

    public override void EndWait() => Hooks.Add("endwait");

    public override void Run() => Hooks.Add("run");

    public override void End()
    {
        base.End();
        Hooks.Add("end");
    }
}
