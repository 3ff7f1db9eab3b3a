namespace Waystone.Engine.Audio;

/// <summary>
/// What turns the engine's voices into sound. The engine keeps every source's time itself and hands the backend,
/// once per audio step, the voices heard in it; the backend plays, changes and stops its own voices to match.
/// </summary>
/// <remarks>Main thread.</remarks>
public interface IAudioBackend
{
    /// <summary>What it is, for the log.</summary>
    string Name { get; }

    /// <summary>The voices heard in a step of <paramref name="deltaSeconds"/> real seconds; none stops everything.</summary>
    void Update(ReadOnlySpan<AudioVoice> voices, double deltaSeconds);
}
