using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;

namespace Waystone.Client.Tests.World;

public sealed class MoveAnimationTests : IDisposable
{
    private readonly TestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData(2.5f, "walk")]
    [InlineData(5f, "run")]
    public void Route_PlaysItsGaitThroughEveryStep_ThenIdle(float speed, string gait)
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 0, 1, speed);
        var animator = rig.Model.SceneObject.AddComponent<FakeStateAnimator>();
        rig.Mover.SceneObject.AddComponent<MoveAnimation>();
        _env.Step();

        rig.Mover.SetAutoPathStep(rig.Cell(4, 1), true);
        rig.RunUntilStanding();
        _env.Step();

        // Four steps and no idle between them.
        Assert.Equal(["play idle", $"fade {gait} 0.15", "fade idle 0.15"], animator.Calls);
    }

    [Fact]
    public void KnockBack_KeepsTheStateItBeganIn_AndAModelArrivingLateIsFound()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 2, 1);
        var animation = rig.Mover.SceneObject.AddComponent<MoveAnimation>();
        _env.Frames(3);
        Assert.Null(animation.playing);

        var animator = rig.Model.SceneObject.AddComponent<FakeStateAnimator>();
        _env.Step();
        Assert.True(rig.Mover.BeChongzhuangMessage(0, 1));
        rig.RunUntilStanding();
        _env.Step();

        Assert.Equal(["play idle"], animator.Calls);
    }
}
