/*
 * Turns a song's note list into one interleaved stereo buffer that can repeat without a gap.
 * Render has Voice synthesise a mono buffer for each note, pans it and adds it to the left and
 * right mixes at the note's beat, wrapping round the end. The finished mixes then run through two
 * Reverb instances, and the sum is normalised. The instrument methods share no state; their
 * randomness comes from the generator passed in.
 */
namespace Waystone.ArtGen.Audio;

/// <summary>Renders a <see cref="Song"/> to a seamless stereo loop: tails past the end wrap to the start, and the room is run over two passes.</summary>
internal static class MusicRenderer
{
    /// <summary>Interleaved stereo samples, exactly <see cref="Song.LoopSamples"/> frames.</summary>
    public static float[] Render(Song song)
    {
        var frames = song.LoopSamples;
        var left = new float[frames];
        var right = new float[frames];
        var index = 0;
        foreach (var note in song.Notes)
        {
            // The seed is the song's name plus the note's place in the list, so noise repeats
            // exactly between runs. Inserting a note shifts the seeds of those after it and so
            // changes their noise.
            var rng = Rng.For(song.Name, (ulong)index++);
            var voice = Voice(note, song.SecondsPerBeat, rng);
            // Beat 2 at 100 beats a minute starts at 2 * 0.6 * 44100 = 52920. Beats must not be
            // negative, since the remainder below would then give a negative index.
            var start = (int)MathF.Round(note.Beat * song.SecondsPerBeat * Dsp.SampleRate);
            // Maps pan -1..1 to an angle of 0..90 degrees. The squares of cosine and sine add up
            // to one, so power stays even across the field; the centre gives about 0.707 on both
            // sides.
            var angle = (note.Pan + 1) * MathF.PI / 4;
            var gl = MathF.Cos(angle) * note.Velocity;
            var gr = MathF.Sin(angle) * note.Velocity;
            for (var i = 0; i < voice.Length; i++)
            {
                // What rings past the end lands at the start, where it is heard when the loop
                // repeats.
                var at = (start + i) % frames;
                left[at] += voice[i] * gl;
                right[at] += voice[i] * gr;
            }
        }

        // Two passes through the room; the second starts with the tail of the first, as the loop will.
        var roomL = new Reverb(0);
        var roomR = new Reverb(23);
        var result = new float[frames * 2];
        for (var pass = 0; pass < 2; pass++)
        {
            for (var i = 0; i < frames; i++)
            {
                var wetL = roomL.Process(left[i] + (0.3f * right[i]));
                var wetR = roomR.Process(right[i] + (0.3f * left[i]));
                // The first pass only fills the delay lines; recreating the reverbs between passes
                // would make the loop start dry.
                if (pass == 1)
                {
                    result[i * 2] = left[i] + (song.ReverbMix * wetL);
                    result[(i * 2) + 1] = right[i] + (song.ReverbMix * wetR);
                }
            }
        }

        // Voices are summed without a limit, so the level is set here, with one gain for both
        // channels to keep the balance. The soft limiter bends above 0.8, so the peak ends near
        // 0.849.
        Dsp.Normalize(result, 0.85f);
        return result;
    }

    /// <summary>
    /// Harp and the percussion voices ignore the note's length, and the percussion ignores its
    /// pitch too, so a pitch of 0 is fine there.
    /// </summary>
    private static float[] Voice(Note note, float secondsPerBeat, Rng rng)
    {
        var length = note.Beats * secondsPerBeat;
        var f = Dsp.Midi(note.Pitch);
        return note.Instrument switch
        {
            Instrument.Pad => Pad(f, length),
            Instrument.Harp => Harp(f, rng),
            Instrument.Bell => Bell(f, length),
            Instrument.Flute => Flute(f, length, rng),
            Instrument.Bass => Bass(f, length),
            Instrument.Kick => Kick(),
            Instrument.Shaker => Shaker(rng),
            _ => Drum(rng),
        };
    }

    private static float[] Buffer(float seconds) => new float[(int)(seconds * Dsp.SampleRate)];

    private static float T(int i) => (float)i / Dsp.SampleRate;

    /// <summary>Soft strings: two slightly detuned additive voices with gently falling partials, slow swell and release.</summary>
    private static float[] Pad(float f, float length)
    {
        const float Attack = 0.7f, Release = 0.9f;
        // After four release constants the envelope is down to e^-4, about 2 percent, so cutting
        // the buffer there is barely heard.
        var s = Buffer(length + (Release * 4));
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var sum = 0f;
            for (var n = 1; n <= 6; n++)
            {
                var g = 1f / MathF.Pow(n, 1.6f);
                // The two voices sit 0.5 percent apart and beat slowly, about 1.1 times a second
                // for a 220 Hz fundamental. The phase offset n keeps their partials from starting
                // aligned.
                sum += g * (MathF.Sin(MathF.Tau * f * n * 1.0025f * t) + MathF.Sin((MathF.Tau * f * n * 0.9975f * t) + n));
            }

            s[i] = sum * 0.25f * Dsp.Swell(t, Attack, length, Release) * (1 + (0.05f * MathF.Sin(MathF.Tau * 0.5f * t)));
        }

        return s;
    }

    /// <summary>A plucked string: a delay line of low-passed noise, averaged on each pass round the loop.</summary>
    private static float[] Harp(float f, Rng rng)
    {
        var s = Buffer(2.5f);
        // The delay length sets the pitch: 440 Hz gives 100.2, rounded to 100 samples. The minimum
        // of 2 keeps the averaging between two different cells.
        var period = Math.Max(2, (int)MathF.Round(Dsp.SampleRate / f));
        var line = new float[period];
        var previous = 0f;
        for (var i = 0; i < period; i++)
        {
            // Darker noise makes a softer, rounder pluck.
            previous = (0.7f * previous) + (0.3f * rng.Range(-1f, 1f));
            line[i] = previous;
        }

        // Loss per trip round the line. There are f trips a second, so after 2.2 seconds the
        // factors multiply to 0.001, whatever the pitch; the averaging takes high partials away
        // sooner.
        var decay = MathF.Pow(0.001f, 1f / (2.2f * f));
        for (var i = 0; i < s.Length; i++)
        {
            var a = line[i % period];
            var b = line[(i + 1) % period];
            var v = 0.5f * (a + b) * decay;
            line[i % period] = v;
            // A ramp over 40 samples, just under a millisecond, avoids a click at the start.
            s[i] = a * MathF.Min(1, i / 40f);
        }

        return s;
    }

    /// <summary>
    /// Five sine partials, the upper two off the harmonic series for a metallic colour. Higher ones
    /// die sooner: the decay constant is 1.1 s for the first, 0.44 s for the second and about 0.16
    /// s for the fifth. The length only sizes the buffer; it does not damp the tone.
    /// </summary>
    private static float[] Bell(float f, float length)
    {
        var s = Buffer(length + 2.5f);
        float[] ratios = [1f, 2.0f, 3.0f, 4.07f, 5.2f];
        float[] gains = [1f, 0.42f, 0.2f, 0.1f, 0.05f];
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var sum = 0f;
            for (var k = 0; k < ratios.Length; k++)
            {
                sum += gains[k] * MathF.Sin(MathF.Tau * f * ratios[k] * t) * Dsp.Pluck(t, 0.004f, 1.1f / (1 + (1.5f * k)));
            }

            s[i] = sum * 0.5f;
        }

        return s;
    }

    /// <summary>A wooden flute: a nearly pure tone with a little breath, vibrato arriving after the attack.</summary>
    private static float[] Flute(float f, float length, Rng rng)
    {
        const float Release = 0.12f;
        var s = Buffer(length + (Release * 5));
        var breath = Biquad.BandPass(f * 2, 2f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // Vibrato depth is zero for 0.2 s, then grows to 0.4 percent by 0.5 s.
            var vibrato = 1 + (0.004f * MathF.Min(1, MathF.Max(0, (t - 0.2f) / 0.3f)) * MathF.Sin(MathF.Tau * 5.2f * t));
            // Phase is accumulated because the frequency varies; multiplying a varying frequency
            // by t would make the pitch swing wider as the note goes on.
            phase += MathF.Tau * f * vibrato / Dsp.SampleRate;
            var tone = MathF.Sin(phase) + (0.22f * MathF.Sin(2 * phase)) + (0.08f * MathF.Sin(3 * phase));
            var env = Dsp.Swell(t, 0.06f, MathF.Max(0.05f, length - 0.04f), Release);
            s[i] = ((tone * 0.5f) + (0.6f * breath.Process(rng.Range(-1f, 1f)))) * env;
        }

        return s;
    }

    /// <summary>
    /// Decays like a plucked string while held; past its length a 0.06 s fade silences it well
    /// before the extra half second runs out.
    /// </summary>
    private static float[] Bass(float f, float length)
    {
        var s = Buffer(length + 0.5f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var tone = MathF.Sin(MathF.Tau * f * t) + (0.3f * MathF.Sin(MathF.Tau * 2 * f * t)) + (0.08f * MathF.Sin(MathF.Tau * 3 * f * t));
            var cut = t < length ? 1 : MathF.Exp(-(t - length) / 0.06f);
            s[i] = tone * Dsp.Pluck(t, 0.012f, 0.9f) * cut * 0.6f;
        }

        return s;
    }

    private static float[] Kick()
    {
        var s = Buffer(0.4f);
        var phase = 0f;
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // The pitch drops from 118 Hz towards 48 Hz with a time constant of 0.03 s, which
            // gives the thump.
            phase += MathF.Tau * (48 + (70 * MathF.Exp(-t / 0.03f))) / Dsp.SampleRate;
            s[i] = MathF.Sin(phase) * Dsp.Pluck(t, 0.002f, 0.16f);
        }

        return s;
    }

    /// <summary>
    /// White noise with the lows removed, peaking after 8 ms and then gone within a fraction of a
    /// beat.
    /// </summary>
    private static float[] Shaker(Rng rng)
    {
        var s = Buffer(0.12f);
        var hp = Biquad.HighPass(6000);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            s[i] = hp.Process(rng.Range(-1f, 1f)) * Dsp.Pluck(t, 0.008f, 0.025f);
        }

        return s;
    }

    /// <summary>
    /// A falling skin tone plus a burst of noise around 220 Hz; the noise decays three times as
    /// fast, so it colours only the stroke.
    /// </summary>
    private static float[] Drum(Rng rng)
    {
        var s = Buffer(0.5f);
        var band = Biquad.BandPass(220, 1.5f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var skin = MathF.Sin(MathF.Tau * (130 + (30 * MathF.Exp(-t / 0.02f))) * t) * Dsp.Pluck(t, 0.002f, 0.15f);
            s[i] = skin + (0.8f * band.Process(rng.Range(-1f, 1f)) * Dsp.Pluck(t, 0.001f, 0.05f));
        }

        return s;
    }
}
