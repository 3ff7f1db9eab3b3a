namespace Waystone.Engine.Audio;

/// <summary>Where a source is in its play.</summary>
public enum AudioSourceState
{
    Stopped = 0,

    /// <summary>Asked to play after a delay that has not run out: playing, not heard yet.</summary>
    Delayed = 1,

    Playing = 2,

    Paused = 3,
}
