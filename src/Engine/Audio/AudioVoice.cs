namespace Waystone.Engine.Audio;

/// <summary>
/// One source heard in one audio step, as a backend receives it: what to play, from where, how loud and how long.
/// Ids are unique per play, so a backend tells a play that goes on from a new one; a voice missing from a step has
/// stopped.
/// </summary>
public readonly record struct AudioVoice
{
    /// <summary>The play: a new id for every start of a source.</summary>
    public required long Id { get; init; }

    public required AudioSource Source { get; init; }

    public required AudioClip Clip { get; init; }

    /// <summary>Seconds into the clip where the part heard in this step begins.</summary>
    public required double Position { get; init; }

    /// <summary>Real seconds of the step that the voice is heard for (less than the step when it begins or ends within it).</summary>
    public required double Heard { get; init; }

    /// <summary>Seconds from the step's start to where the voice begins to be heard.</summary>
    public double Offset { get; init; }

    /// <summary>Volume after the source's volume, its distance to the listener and the master volume: 0..1.</summary>
    public required float Gain { get; init; }

    /// <summary>Left -1 to right 1.</summary>
    public required float Pan { get; init; }

    public required float Pitch { get; init; }

    public required bool Loop { get; init; }

    /// <summary>The play begins in this step.</summary>
    public bool Starts { get; init; }

    /// <summary>The play moved to <see cref="Position"/> by a seek in this step.</summary>
    public bool Seeks { get; init; }

    /// <summary>The play reaches the clip's end in this step and stops.</summary>
    public bool Ends { get; init; }

    /// <summary>Held where it is (the source or all audio is paused): nothing is heard and the position stays.</summary>
    public bool Paused { get; init; }
}
