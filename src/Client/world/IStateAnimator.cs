namespace Waystone.Client.World;

/// <summary>
/// What the world's characters ask of an animation state machine: an integer parameter, and a state played at
/// once or cross-faded into. A component implementing it sits on the model or among its children.
/// </summary>
/// <remarks>Main thread.</remarks>
public interface IStateAnimator
{
    int GetInteger(string name);

    void SetInteger(string name, int value);

    /// <summary>Switches to <paramref name="state"/> at once, from its start.</summary>
    void Play(string state);

    /// <summary>Blends from the current state into <paramref name="state"/> over <paramref name="seconds"/>.</summary>
    void CrossFadeInFixedTime(string state, float seconds);
}
