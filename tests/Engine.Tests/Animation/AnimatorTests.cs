using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Objects;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Animation;

public sealed class AnimatorTests : IDisposable
{
    private readonly TestEngine _engine = new();

    public AnimatorTests()
    {
        // Steps longer than the usual cap, so one frame can pass several loops.
        _engine.Context.Time.MaximumDeltaTime = 10f;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void StateChanges_FollowTheParameter_AndCrossFadesBlendThePoses()
    {
        var (animator, body, _) = Character();

        _engine.Step(0.1);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Stand"));
        Assert.Equal(0f, body.LocalPosition.X, 4);

        animator.SetInteger("State", 1);
        _engine.Step(0.1);

        // The condition holds: a half-second fade into Run1 begins; its first step runs next frame.
        Assert.True(animator.IsInTransition(0));
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Run1"));

        _engine.Step(0.25);
        var fade = animator.GetAnimatorTransitionInfo(0);
        Assert.Equal(0.5f, fade.NormalizedTime, 3);

        // Run1 has run 0.25 s (x = 2.5 on its 10-per-second track), Stand holds x = 0: half of each.
        Assert.Equal(1.25f, body.LocalPosition.X, 3);
        Assert.Equal(0.25f, animator.GetNextAnimatorStateInfo(0).NormalizedTime, 3);

        _engine.Step(0.25);
        Assert.False(animator.IsInTransition(0));
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run1"));
        Assert.Equal(5f, body.LocalPosition.X, 3);

        // Looping: 1.2 s later it has gone round once and 0.7 into the next loop.
        _engine.Step(1.2);
        Assert.Equal(1.7f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.Equal(7f, body.LocalPosition.X, 2);

        // A trigger goes back, and is used up by the transition that took it.
        animator.SetTrigger("Halt");
        _engine.Step(0.1);
        Assert.True(animator.GetNextAnimatorStateInfo(0).IsName("Stand"));
        Assert.False(animator.GetBool("Halt"));
    }

    [Fact]
    public void PlayAndCrossFade_SwitchAtOnceOrOverTheTimeAsked()
    {
        var (animator, body, _) = Character();
        _engine.Step(0.1);

        animator.Play("Run1", 0, 0.5f);
        Assert.Equal(0.5f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        _engine.Step(0.1);
        Assert.Equal(0.6f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(6f, body.LocalPosition.X, 3);

        // Without a time, playing the state that plays already goes on; another state starts from 0.
        animator.Play("Run1");
        _engine.Step(0.1);
        Assert.Equal(0.7f, animator.GetCurrentAnimatorStateInfo(0).NormalizedTime, 3);

        animator.CrossFadeInFixedTime("Stand", 0.4f);
        _engine.Step(0.1);
        Assert.Equal(0.25f, animator.GetAnimatorTransitionInfo(0).NormalizedTime, 3);
        Assert.Equal(0.75f * 8f, body.LocalPosition.X, 2);

        animator.Speed = 0f;
        _engine.Step(0.1);
        Assert.Equal(0.25f, animator.GetAnimatorTransitionInfo(0).NormalizedTime, 3);

        animator.LogWarnings = true;
        animator.Play("Missing");
        Assert.Contains(_engine.Log.Entries, e => e.Message.Contains("'Missing' could not be found", StringComparison.Ordinal));
    }

    [Fact]
    public void ClipEvents_FireOncePerPass_ThroughLoopsAndBigSteps()
    {
        var (animator, _, listener) = Character();
        animator.Play("Run1", 0, 0f);

        _engine.Step(0.4);
        Assert.Empty(listener.Steps);
        _engine.Step(0.2);
        Assert.Equal([7], listener.Steps);
        Assert.Equal(["start"], listener.Named);

        // 2.5 s in one step from 0.6 to 3.1: the half-way marks at 1.5 and 2.5, the starts at 1, 2 and 3.
        _engine.Step(2.5);
        Assert.Equal([7, 7, 7], listener.Steps);
        Assert.Equal(4, listener.Named.Count);
        Assert.All(listener.Events, e => Assert.Equal("Began", e.FunctionName));

        // Scaled time stops a normal animator; an unscaled one goes on.
        _engine.Context.Time.TimeScale = 0f;
        _engine.Step(0.5);
        Assert.Equal(3, listener.Steps.Count);
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        _engine.Step(0.5);
        Assert.Equal(4, listener.Steps.Count);
    }

    // A body moved by two clips: Stand holds x = 0; Run1 goes from x = 0 to 10 in a looping second, with a
    // "Step" event at 0.5 s and a "Began" event at 0.
    private (Animator Animator, Waystone.Engine.Transforms.Transform Body, StepListener Listener) Character()
    {
        var context = _engine.Context;
        var stand = new AnimationClip(context, "stand", 1f, 30f, AnimationWrapMode.Loop, [Positions(Vector3.Zero, Vector3.Zero)]);
        var run = new AnimationClip(context, "run", 1f, 30f, AnimationWrapMode.Loop, [Positions(Vector3.Zero, new Vector3(10f, 0f, 0f))],
            [new AnimationEvent(0.5f, "Step", IntParameter: 7), new AnimationEvent(0f, "Began", "start")]);

        var controller = new AnimatorController(context, "character");
        controller.AddParameter("State", AnimatorControllerParameterType.Int);
        controller.AddParameter("Halt", AnimatorControllerParameterType.Trigger);
        var standing = controller.AddState("Stand", stand);
        var running = controller.AddState("Run1", run);
        standing.AddTransition(new AnimatorStateTransition("Run1", new AnimatorCondition(AnimatorConditionMode.Equals, "State", 1)) { Duration = 0.5f });
        running.AddTransition(new AnimatorStateTransition("Stand", new AnimatorCondition(AnimatorConditionMode.If, "Halt")) { Duration = 0.2f });

        var obj = new SceneObject(context, "character");
        var body = obj.CreateChild("body").Transform;
        var listener = obj.AddComponent<StepListener>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, body, listener);
    }

    private static TransformCurve Positions(Vector3 from, Vector3 to) =>
        new("body", TransformProperty.LocalPosition, [0f, 1f], [new Vector4(from, 0f), new Vector4(to, 0f)]);

    private sealed class StepListener : Behaviour
    {
        public List<int> Steps { get; } = new();

        public List<string> Named { get; } = new();

        public List<AnimationEvent> Events { get; } = new();

        public void Step(int foot) => Steps.Add(foot);

        public void Began(AnimationEvent e)
        {
            Named.Add(e.StringParameter);
            Events.Add(e);
        }
    }
}
