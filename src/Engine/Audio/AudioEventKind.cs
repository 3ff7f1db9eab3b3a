namespace Waystone.Engine.Audio;

/// <summary>What happened to a voice, as the recording backend saw it.</summary>
public enum AudioEventKind
{
    Started = 0,

    /// <summary>Its gain, pan or pitch changed.</summary>
    Changed = 1,

    /// <summary>Its position jumped.</summary>
    Seeked = 2,

    Paused = 3,

    Resumed = 4,

    /// <summary>It reached its clip's end.</summary>
    Ended = 5,

    /// <summary>It went before its end (stopped, its source disabled or destroyed).</summary>
    Stopped = 6,
}
