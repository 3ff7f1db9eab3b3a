namespace Waystone.Client.Render.PlayEffects;

/// <summary>The step a <see cref="WaitAgaindUpdate"/> timeline takes each frame.</summary>
public enum WaitAgaindPhase
{
    /// <summary>Never started: the first update starts it.</summary>
    None = 0,

    /// <summary>Waiting out the delay before the first run.</summary>
    Wait = 1,

    /// <summary>Running through one lifetime.</summary>
    Run = 2,

    /// <summary>Pausing for the interval between two runs of a looping timeline.</summary>
    Again = 3,
}
