using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Client.World;

/// <summary>
/// The development viewer's test player: an animated character whose state machine has "Run1" (1) and
/// "Stand" (2), chosen through its integer parameter "State".
/// </summary>
[ScriptClass("PlayerTest")]
public sealed class PlayerTest : Behaviour
{
    public const string StateParameter = "State";
    public const string Run = "Run1";
    public const string Stand = "Stand";
    public const int RunState = 1;
    public const int StandState = 2;

    /// <summary>Seconds of a forced cross-fade.</summary>
    public const float CrossFadeSeconds = 0.3f;

    private IStateAnimator? _animator;
    private Component? _animatorComponent;

    /// <summary>
    /// Plays "Run1" or "Stand": with <paramref name="must"/> it sets the state and cross-fades over 0.3 s; without,
    /// only when the state differs, and then at once. Other names are ignored.
    /// </summary>
    [ScriptMember]
    public void PlayAnim(string name, bool must)
    {
        var state = name switch
        {
            Run => RunState,
            Stand => StandState,
            _ => 0,
        };
        if (state == 0 || Animator() is not { } animator)
        {
            return;
        }

        if (must)
        {
            animator.SetInteger(StateParameter, state);
            animator.CrossFadeInFixedTime(name, CrossFadeSeconds);
        }
        else if (animator.GetInteger(StateParameter) != state)
        {
            animator.SetInteger(StateParameter, state);
            animator.Play(name);
        }
    }

    private IStateAnimator? Animator()
    {
        if (!EngineObject.IsAlive(_animatorComponent))
        {
            (_animator, _animatorComponent) = AnimatorStates.Find(this);
        }

        return _animator;
    }
}
