using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// Plays the character's idle, walk or run state as its <see cref="MoveControllerClass"/> stands or walks:
/// run when the straight walking speed is at least <see cref="runSpeed"/>, walk below it. A knock-back or a
/// charge keeps the state it began in. The animator is an <see cref="IStateAnimator"/> on the character or under
/// it, else the engine's animator there (an imported model has one state per clip: "idle", "walk", "run").
/// </summary>
/// <remarks>Main thread; decides in the late update, after the steps of the frame.</remarks>
[ScriptClass("MoveAnimation")]
public sealed class MoveAnimation : Behaviour
{
    [ScriptMember]
    public string idleState = "idle";

    [ScriptMember]
    public string walkState = "walk";

    [ScriptMember]
    public string runState = "run";

    /// <summary>Units per second from which a straight step is run rather than walked.</summary>
    [ScriptMember]
    public float runSpeed = 3.5f;

    /// <summary>Seconds of the blend between two states.</summary>
    [ScriptMember]
    public float fadeSeconds = 0.15f;

    private MoveControllerClass? _mover;
    private IStateAnimator? _animator;
    private Component? _animatorComponent;

    /// <summary>The state last played; null before the first.</summary>
    [ScriptMember(Access = ScriptAccess.Read)]
    public string? playing { get; private set; }

    protected override void LateUpdate()
    {
        if (!EngineObject.IsAlive(_mover))
        {
            _mover = GetComponent<MoveControllerClass>();
            if (_mover is null)
            {
                return;
            }
        }

        if (!EngineObject.IsAlive(_animatorComponent))
        {
            // The model may arrive after the character (a template loaded later): look again until it does.
            (_animator, _animatorComponent) = AnimatorStates.Find(this);
            if (_animator is null)
            {
                return;
            }
        }

        var wanted = !_mover.IsWalking ? idleState
            : (_mover.IsKnocked || _mover.IsKnocking) && playing is not null ? playing
            : _mover.NormalSpeed >= runSpeed ? runState : walkState;
        if (wanted == playing)
        {
            return;
        }

        if (playing is null)
        {
            _animator!.Play(wanted);
        }
        else
        {
            _animator!.CrossFadeInFixedTime(wanted, fadeSeconds);
        }

        playing = wanted;
    }
}
