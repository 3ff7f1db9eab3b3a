namespace Waystone.ArtGen.Audio;

/// <summary>A looping piece: its tempo, length in bars of four beats, its notes and how much room they sit in.</summary>
internal sealed record Song(string Name, float Tempo, int Bars, IReadOnlyList<Note> Notes, float ReverbMix)
{
    public const int BeatsPerBar = 4;

    public float SecondsPerBeat => 60f / Tempo;

    /// <summary>Exact loop length in samples at <see cref="Dsp.SampleRate"/>.</summary>
    public int LoopSamples => (int)MathF.Round(Bars * BeatsPerBar * SecondsPerBeat * Dsp.SampleRate);
}
