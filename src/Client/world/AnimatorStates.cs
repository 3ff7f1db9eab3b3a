using Waystone.Engine.Animation;
using Waystone.Engine.Objects;

namespace Waystone.Client.World;

/// <summary>
/// The engine's <see cref="Animator"/> as an <see cref="IStateAnimator"/>. An integer its controller has no
/// parameter for is kept here instead, so a character whose imported controller has only its clips' states
/// still answers what it was last set to.
/// </summary>
internal sealed class AnimatorStates(Animator animator) : IStateAnimator
{
    private readonly Dictionary<string, int> _own = [];

    /// <summary>The state machine on <paramref name="from"/> or under it: a component of its own, else the engine's animator; with the component that owns it.</summary>
    public static (IStateAnimator? Animator, Component? Owner) Find(Component from)
    {
        var own = from.GetComponentInChildren<IStateAnimator>();
        if (own is Component component)
        {
            return (own, component);
        }

        var engine = from.GetComponentInChildren<Animator>();
        return engine is null ? (null, null) : (new AnimatorStates(engine), engine);
    }

    public int GetInteger(string name) => Has(name) ? animator.GetInteger(name) : _own.GetValueOrDefault(name);

    public void SetInteger(string name, int value)
    {
        if (Has(name))
        {
            animator.SetInteger(name, value);
        }
        else
        {
            _own[name] = value;
        }
    }

    public void Play(string state) => animator.Play(state);

    public void CrossFadeInFixedTime(string state, float seconds) => animator.CrossFadeInFixedTime(state, seconds);

    private bool Has(string name)
    {
        if (animator.Controller is not { } controller)
        {
            return false;
        }

        foreach (var parameter in controller.Parameters)
        {
            if (parameter.Name == name)
            {
                return true;
            }
        }

        return false;
    }
}
