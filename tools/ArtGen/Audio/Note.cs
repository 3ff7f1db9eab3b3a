namespace Waystone.ArtGen.Audio;

/// <summary>One note of a song: when (beats from the loop start), how long, which pitch (MIDI), how loud, and where (-1 left .. 1 right).</summary>
internal readonly record struct Note(Instrument Instrument, float Beat, float Beats, float Pitch, float Velocity, float Pan = 0);
