/*
 * Composes the two pieces as note lists for MusicRenderer. Both methods walk a list of chord
 * names, one per bar, and add the accompaniment from s_chords, then append a melody from a table.
 * Notes need not be in time order, since each carries its own beat, but their place in the list
 * seeds the renderer's noise, so reordering them changes the sound slightly.
 */
namespace Waystone.ArtGen.Audio;

/// <summary>The two music loops, written out as chords and melodies.</summary>
internal static class Songs
{
    public static IEnumerable<Song> All()
    {
        yield return Lobby();
        yield return World();
    }

    /// <summary>Chord tones as MIDI notes, root first.</summary>
    private static readonly Dictionary<string, int[]> s_chords = new()
    {
        ["D"] = [50, 57, 62, 66, 69],
        ["A/C#"] = [49, 57, 61, 64, 69],
        ["A"] = [45, 57, 61, 64, 69],
        ["Bm"] = [47, 54, 59, 62, 66],
        ["F#m"] = [42, 54, 57, 61, 66],
        ["G"] = [43, 55, 59, 62, 67],
        ["D/F#"] = [42, 57, 62, 66, 69],
        ["Em"] = [40, 55, 59, 64, 67],
        ["C"] = [48, 55, 60, 64, 67],
    };

    /// <summary>The calm login and lobby theme: D major at 72 beats a minute, strings, harp and a bell melody.</summary>
    private static Song Lobby()
    {
        // One name per bar, and each must be a key of s_chords or the lookup throws. The count
        // also sets the loop length: 16 bars at 72 beats a minute make 64 beats, or 2352000
        // frames.
        string[] bars = ["D", "A/C#", "Bm", "F#m", "G", "D/F#", "Em", "A", "D", "A/C#", "Bm", "F#m", "G", "A", "D", "D"];
        var notes = new List<Note>();
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var chord = s_chords[bars[bar]];
            var beat = bar * Song.BeatsPerBar;
            // The first chord tone is the lowest; in the slash chords it is the note after the
            // slash, as 42 (F sharp) in D/F#. Stopping at 3.8 beats leaves a short gap before the
            // next bar's bass.
            notes.Add(new Note(Instrument.Bass, beat, 3.8f, chord[0], 0.5f));
            for (var k = 1; k < 4; k++)
            {
                // The three middle tones spread to pans of -0.4, 0 and 0.4.
                notes.Add(new Note(Instrument.Pad, beat, 4, chord[k], 0.16f, (k - 2) * 0.4f));
            }

            // Harp: up and back down the chord in eighths.
            int[] pattern = [0, 1, 2, 3, 4, 3, 2, 1];
            for (var e = 0; e < 8; e++)
            {
                // The lowest tone goes up an octave, clear of the bass. Over D the bar plays 62,
                // 57, 62, 66, 69, 66, 62, 57. The pattern reaches index 4, so a chord needs five
                // tones.
                var pitch = chord[pattern[e]] + (pattern[e] == 0 ? 12 : 0);
                notes.Add(new Note(Instrument.Harp, beat + (e * 0.5f), 0.5f, pitch, e == 0 ? 0.34f : 0.24f, 0.35f * MathF.Sin(e)));
            }
        }

        // The bell melody enters on the fifth bar: (bar, beat in bar, length, pitch).
        (int Bar, float At, float Len, int Pitch)[] melody =
        [
            (4, 0, 2, 71), (4, 2, 1, 69), (4, 3, 1, 67),
            (5, 0, 2, 66), (5, 2, 2, 69),
            (6, 0, 1.5f, 67), (6, 1.5f, 0.5f, 66), (6, 2, 2, 64),
            (7, 0, 2, 73), (7, 2, 2, 76),
            (8, 0, 3, 78), (8, 3, 1, 76),
            (9, 0, 2, 76), (9, 2, 2, 73),
            (10, 0, 2, 74), (10, 2, 1, 71), (10, 3, 1, 74),
            (11, 0, 3, 73), (11, 3, 1, 69),
            (12, 0, 2, 71), (12, 2, 2, 74),
            (13, 0, 2, 73), (13, 2, 1, 76), (13, 3, 1, 73),
            (14, 0, 4, 74),
            (15, 2, 1, 66), (15, 3, 1, 69),
        ];
        foreach (var (bar, at, len, pitch) in melody)
        {
            // Bars count from zero, so (4, 2, 1, 69) starts on beat 18. The table is written an
            // octave below what sounds: 69 plays as 81. An entry past the last bar would wrap
            // round to the loop's start.
            notes.Add(new Note(Instrument.Bell, (bar * Song.BeatsPerBar) + at, len, pitch + 12, 0.42f, 0.1f));
        }

        return new Song("music_lobby", 72, bars.Length, notes, 0.9f);
    }

    /// <summary>The world exploration theme: G major at 100 beats a minute, plucked strings, flute, bass and light drums.</summary>
    private static Song World()
    {
        // Sixteen bars at 100 beats a minute last 38.4 seconds, or 1693440 frames.
        string[] bars = ["G", "C", "G", "D/F#", "Em", "C", "G", "A", "G", "C", "Em", "D/F#", "C", "D/F#", "G", "G"];
        var notes = new List<Note>();
        for (var bar = 0; bar < bars.Length; bar++)
        {
            var chord = s_chords[bars[bar]];
            var beat = bar * Song.BeatsPerBar;
            notes.Add(new Note(Instrument.Bass, beat, 1.5f, chord[0], 0.6f));
            // The second bass note is seven semitones above the first: 43 then 50 over G.
            notes.Add(new Note(Instrument.Bass, beat + 2, 1.5f, chord[0] + 7, 0.45f));
            for (var k = 1; k < 4; k++)
            {
                // Less than half the lobby's pad level, so the strings stay behind the plucked
                // part.
                notes.Add(new Note(Instrument.Pad, beat, 4, chord[k], 0.07f, (k - 2) * 0.5f));
            }

            // A picked pattern: low string on the beat, the chord on the offbeats.
            float[] at = [0, 0.5f, 1, 1.5f, 2, 2.5f, 3, 3.5f];
            int[] strings = [0, 2, 3, 2, 1, 2, 3, 4];
            for (var e = 0; e < at.Length; e++)
            {
                // Over G this gives 55, 59, 62, 59, 55, 59, 62, 67. Panning follows the string,
                // from -0.3 for the lowest to 0.1 for the highest.
                var pitch = chord[strings[e]] + (strings[e] == 0 ? 12 : 0);
                notes.Add(new Note(Instrument.Harp, beat + at[e], 0.5f, pitch, e % 2 == 0 ? 0.32f : 0.22f, -0.3f + (0.1f * strings[e])));
            }

            // Kicks fall on the first and third beats, with drum strokes between and after. The
            // pitch of 0 is a filler the percussion voices do not use.
            notes.Add(new Note(Instrument.Kick, beat, 0.5f, 0, 0.5f));
            notes.Add(new Note(Instrument.Kick, beat + 2, 0.5f, 0, 0.35f));
            notes.Add(new Note(Instrument.Drum, beat + 1.5f, 0.5f, 0, 0.18f, 0.2f));
            notes.Add(new Note(Instrument.Drum, beat + 3, 0.5f, 0, 0.22f, -0.2f));
            for (var e = 0; e < 8; e++)
            {
                // Odd steps are the offbeats and are louder, which gives the shaker its lilt.
                notes.Add(new Note(Instrument.Shaker, beat + (e * 0.5f), 0.25f, 0, e % 2 == 1 ? 0.12f : 0.07f, 0.5f));
            }
        }

        (int Bar, float At, float Len, int Pitch)[] melody =
        [
            (0, 0, 1, 74), (0, 1, 0.5f, 71), (0, 1.5f, 0.5f, 74), (0, 2, 1, 79), (0, 3, 0.5f, 78), (0, 3.5f, 0.5f, 76),
            (1, 0, 1.5f, 76), (1, 1.5f, 0.5f, 74), (1, 2, 1, 72), (1, 3, 1, 76),
            (2, 0, 2, 74), (2, 2, 1, 71), (2, 3, 1, 67),
            (3, 0, 1, 69), (3, 1, 0.5f, 71), (3, 1.5f, 0.5f, 72), (3, 2, 2, 74),
            (4, 0, 1, 76), (4, 1, 1, 79), (4, 2, 1, 78), (4, 3, 1, 76),
            (5, 0, 1.5f, 76), (5, 1.5f, 0.5f, 74), (5, 2, 2, 72),
            (6, 0, 1, 71), (6, 1, 1, 74), (6, 2, 1.5f, 79), (6, 3.5f, 0.5f, 78),
            (7, 0, 2, 78), (7, 2, 1, 76), (7, 3, 1, 73),
            (8, 1, 0.5f, 71), (8, 1.5f, 0.5f, 72), (8, 2, 1, 74), (8, 3, 1, 71),
            (9, 0, 1, 72), (9, 1, 1, 76), (9, 2, 2, 79),
            (10, 0, 1, 79), (10, 1, 1, 78), (10, 2, 1, 76), (10, 3, 1, 71),
            (11, 0, 1.5f, 69), (11, 1.5f, 0.5f, 71), (11, 2, 2, 74),
            (12, 0, 2, 76), (12, 2, 1, 79), (12, 3, 1, 76),
            (13, 0, 2, 78), (13, 2, 1, 74), (13, 3, 1, 69),
            (14, 0, 1, 71), (14, 1, 0.5f, 69), (14, 1.5f, 0.5f, 71), (14, 2, 2, 67),
        ];
        foreach (var (bar, at, len, pitch) in melody)
        {
            // Played at the written pitch, unlike the lobby's bell. The table has no entry for the
            // last bar, so the accompaniment alone leads back to the start.
            notes.Add(new Note(Instrument.Flute, (bar * Song.BeatsPerBar) + at, len, pitch, 0.5f, -0.1f));
        }

        return new Song("music_world", 100, bars.Length, notes, 0.6f);
    }
}
