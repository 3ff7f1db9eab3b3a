/*
 * Checks which animation states a walker's movement plays on its model. MoveAnimation sits on the
 * mover's object and drives an animator found on the model's object, so the tests add the two
 * separately. A fake animator logs the calls in order for the first two tests; the last one runs
 * the engine's Animator with a real controller and samples its state frame by frame.
 */
using Waystone.Client.Tests.Infrastructure;
using Waystone.Client.World;
using Waystone.Engine.Animation;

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

        // The route crosses four cells, yet only one fade to the gait may be logged: a second one
        // would mean the animation restarted between steps.
        rig.Mover.SetAutoPathStep(rig.Cell(4, 1), true);
        rig.RunUntilStanding();
        // One more frame lets the animation see that the walker now stands and fade back to idle.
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
        // The knock-back covers two cells, from (2, 1) to (0, 1), and must not start a gait, so
        // the idle played on finding the animator stays the only call.
        Assert.True(rig.Mover.BeChongzhuangMessage(0, 1));
        rig.RunUntilStanding();
        _env.Step();

        Assert.Equal(["play idle"], animator.Calls);
    }

    [Fact]
    public void EngineAnimator_OfAnImportedModel_IsDrivenThroughItsClipStates()
    {
        var rig = new WalkerRig(_env, GridMaps.Open(6, 3), 0, 1);
        var controller = new AnimatorController(_env.Context, "villager");
        foreach (var name in new[] { "idle", "walk", "run" })
        {
            controller.AddState(name, new AnimationClip(_env.Context, name, 1f, 30f, AnimationWrapMode.Loop, []));
        }

        controller.DefaultState = "idle";
        var animator = rig.Model.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        var player = rig.Model.SceneObject.AddComponent<PlayerTest>();
        rig.Mover.SceneObject.AddComponent<MoveAnimation>();
        rig.Mover.SetAutoPathStep(rig.Cell(3, 1), true);
        var states = new List<string>();

        rig.RunUntilStanding(each: () =>
        {
            // During a cross-fade the state being faded to is counted, so a change shows up when
            // the fade begins and not when it ends.
            var state = animator.IsInTransition(0) ? animator.GetNextAnimatorStateInfo(0).Name : animator.GetCurrentAnimatorStateInfo(0).Name;
            if (states.Count == 0 || states[^1] != state)
            {
                states.Add(state);
            }
        });
        // Half a second of frames lets the fade to idle finish, so that idle is the current state
        // and no longer just the next one.
        _env.Frames(30);

        Assert.Equal(["walk", "idle"], states);
        Assert.Equal("idle", animator.GetCurrentAnimatorStateInfo(0).Name);

        // A parameter the imported controller lacks is kept beside it, without a warning.
        player.PlayAnim(PlayerTest.Stand, false);
        player.PlayAnim(PlayerTest.Stand, false);
        Assert.DoesNotContain(_env.Lines, l => l.Message.Contains("Parameter 'State'", StringComparison.Ordinal));
    }
}
