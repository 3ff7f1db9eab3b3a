/*
 * Synthesises the game's short sounds as mono sample arrays, one private method per kind of sound.
 * All is a lazy iterator, so a sound is computed when the caller reaches it, and again on every
 * new enumeration. A builder takes its array from Buffer, walks it from the first sample to the
 * last with T giving the time, and hands it to Finish. That walk must stay in order, because
 * filters, the reverb and the random generator carry state from one sample to the next.
 */
namespace Waystone.ArtGen.Audio;

/// <summary>The one-shot sounds, synthesised: interface clicks and chimes, footsteps, pickups, the quake.</summary>
internal static class SoundEffects
{
    /// <summary>Every effect by file name (without extension), mono at <see cref="Dsp.SampleRate"/>.</summary>
    public static IEnumerable<(string Name, float[] Samples)> All()
    {
        yield return ("ui_click", Click());
        yield return ("ui_confirm", Confirm());
        yield return ("ui_error", Error());
        yield return ("ui_open", Whoosh(true));
        yield return ("ui_close", Whoosh(false));
        // The number goes into Rng.For as well as the name, so the three variants differ only in
        // their random draws.
        for (var i = 1; i <= 3; i++)
        {
            yield return ($"footstep_grass_{i}", GrassStep(Rng.For("grass-step", (ulong)i)));
        }

        for (var i = 1; i <= 3; i++)
        {
            yield return ($"footstep_stone_{i}", StoneStep(Rng.For("stone-step", (ulong)i)));
        }

        yield return ("item_pickup", Pickup());
        yield return ("coin", Coin());
        yield return ("quake", Quake());
    }

    /// <summary>
    /// The length is truncated to whole samples, and the new array starts as silence.
    /// </summary>
    private static float[] Buffer(float seconds) => new float[(int)(seconds * Dsp.SampleRate)];

    /// <summary>
    /// The cast comes before the division to keep the fraction; whole-number division would give 0
    /// throughout the first second.
    /// </summary>
    private static float T(int i) => (float)i / Dsp.SampleRate;

    private static float[] Click()
    {
        var s = Buffer(0.06f);
        var rng = Rng.For("click");
        var hp = Biquad.HighPass(2500);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // The three layers decay over 0.003, 0.012 and 0.018 s, so the noise marks the contact
            // and the 620 Hz body lasts longest.
            var tick = hp.Process(rng.Range(-1f, 1f)) * Dsp.Pluck(t, 0.0005f, 0.003f);
            var tone = MathF.Sin(MathF.Tau * 1750 * t) * Dsp.Pluck(t, 0.001f, 0.012f);
            var body = MathF.Sin(MathF.Tau * 620 * t) * Dsp.Pluck(t, 0.001f, 0.018f);
            s[i] = (0.5f * tick) + (0.35f * tone) + (0.45f * body);
        }

        return Finish(s, 0.7f);
    }

    /// <summary>A bell: a few inharmonic partials, the higher ones dying sooner.</summary>
    private static float Bell(float t, float frequency, float decay)
    {
        // Lets callers delay a bell by subtracting its start from t; before that moment it adds
        // silence.
        if (t < 0)
        {
            return 0;
        }

        float[] ratios = [1f, 2.0f, 3.01f, 4.2f, 5.43f];
        float[] gains = [1f, 0.5f, 0.28f, 0.16f, 0.08f];
        var sum = 0f;
        for (var k = 0; k < ratios.Length; k++)
        {
            // With decay 0.25 the five partials get 0.25, 0.125, 0.083, 0.0625 and 0.05 s.
            sum += gains[k] * MathF.Sin(MathF.Tau * frequency * ratios[k] * t) * Dsp.Pluck(t, 0.002f, decay / (1 + k));
        }

        return sum;
    }

    private static float[] Confirm()
    {
        var s = Buffer(0.6f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // The second bell enters 0.085 s later, five semitones higher and slightly louder,
            // while the first still rings.
            s[i] = (0.6f * Bell(t, Dsp.Midi(88), 0.25f)) + (0.7f * Bell(t - 0.085f, Dsp.Midi(93), 0.35f));
        }

        return Finish(s, 0.7f);
    }

    private static float[] Error()
    {
        var s = Buffer(0.36f);
        var lp = Biquad.LowPass(1400);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var second = t >= 0.15f;
            // Time restarts at 0 for the second note, so its waves and envelope begin afresh: t =
            // 0.2 gives local = 0.05.
            var local = second ? t - 0.15f : t;
            var f = second ? 174.6f : 220f;
            var wave = 0f;
            for (var n = 1; n <= 9; n += 2)
            {
                // Odd harmonics at 1/n strength approximate a square wave, which the low-pass then
                // dulls.
                wave += MathF.Sin(MathF.Tau * f * n * local) / n;
            }

            s[i] = lp.Process(wave * Dsp.Swell(local, 0.008f, 0.1f, 0.025f));
        }

        return Finish(s, 0.6f);
    }

    private static float[] Whoosh(bool opening)
    {
        var s = Buffer(0.28f);
        var rng = Rng.For(opening ? "open" : "close");
        var band = Biquad.BandPass(600, 1.2f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var k = t / 0.28f;
            var sweep = opening ? 400 + (1800 * k) : 2200 - (1800 * k);
            band.Tune(sweep, 1.2f, 2);
            // The half sine reaches zero at k = 1 / 1.1, about 0.255 s, and Min holds it there so
            // the tail stays silent instead of going negative.
            var env = MathF.Sin(MathF.PI * MathF.Min(1, k * 1.1f));
            s[i] = band.Process(rng.Range(-1f, 1f)) * env * env;
        }

        return Finish(s, 0.45f);
    }

    private static float[] GrassStep(Rng rng)
    {
        // A soft thump, then a crush of small dry bursts: leaves and blades under a boot.
        var s = Buffer(0.24f);
        var band = Biquad.BandPass(rng.Range(2000f, 3200f), 0.8f);
        var low = Biquad.LowPass(5000);
        // ToArray fixes the seven bursts once. Left lazy, the query would draw new random values
        // for every sample. The draws also come before the noise, so moving them changes the
        // sound.
        var bursts = Enumerable.Range(0, 7).Select(_ => (Start: rng.Range(0f, 0.09f), Gain: rng.Range(0.3f, 1f))).ToArray();
        var thumpPitch = rng.Range(80f, 100f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var crush = 0f;
            foreach (var (start, gain) in bursts)
            {
                crush += gain * Dsp.Pluck(t - start, 0.002f, 0.012f);
            }

            var noise = band.Process(rng.Range(-1f, 1f)) * ((0.6f * Dsp.Pluck(t, 0.006f, 0.05f)) + (0.5f * crush));
            var thump = MathF.Sin(MathF.Tau * thumpPitch * t) * Dsp.Pluck(t, 0.003f, 0.03f);
            s[i] = low.Process((1.4f * noise) + (0.35f * thump));
        }

        return Finish(s, 0.55f);
    }

    private static float[] StoneStep(Rng rng)
    {
        // A hard heel click with short ringing, over a low knock.
        var s = Buffer(0.2f);
        var hp = Biquad.HighPass(2200);
        float[] modes = [rng.Range(320f, 400f), rng.Range(850f, 1000f), rng.Range(1500f, 1800f)];
        var heel = rng.Range(0.03f, 0.05f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // The second, weaker click falls 30 to 50 ms after the first, as drawn into heel.
            var click = hp.Process(rng.Range(-1f, 1f)) * (Dsp.Pluck(t, 0.0008f, 0.008f) + (0.6f * Dsp.Pluck(t - heel, 0.0008f, 0.006f)));
            var ring = 0f;
            for (var m = 0; m < modes.Length; m++)
            {
                // Higher modes are both weaker and shorter: gains 1, 1/2, 1/3 with decays 0.03,
                // 0.015, 0.01 s.
                ring += MathF.Sin(MathF.Tau * modes[m] * t) * Dsp.Pluck(t, 0.001f, 0.03f / (1 + m)) / (1 + m);
            }

            var knock = MathF.Sin(MathF.Tau * 120 * t) * Dsp.Pluck(t, 0.002f, 0.025f);
            s[i] = (0.9f * click) + (0.35f * ring) + (0.45f * knock);
        }

        return Finish(s, 0.55f);
    }

    private static float[] Pickup()
    {
        var s = Buffer(0.8f);
        float[] notes = [84, 88, 91, 96];
        var room = new Reverb(0, 0.7f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            var dry = 0f;
            for (var n = 0; n < notes.Length; n++)
            {
                // Notes start at 0, 0.055, 0.11 and 0.165 s, with gains rising from 0.6 to 1.05 so
                // the run climbs in loudness too.
                dry += Bell(t - (n * 0.055f), Dsp.Midi(notes[n]), 0.22f) * (0.6f + (0.15f * n));
            }

            s[i] = dry + (0.6f * room.Process(dry));
        }

        return Finish(s, 0.65f);
    }

    private static float[] Coin()
    {
        var s = Buffer(0.45f);
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            float Ping(float at, float f)
            {
                var u = t - at;
                // The top partial of the higher ping lies at 3520 * 5.4 = 19008 Hz, so a sample
                // rate below about 38 kHz would alias it.
                return u < 0 ? 0 : (MathF.Sin(MathF.Tau * f * u) + (0.5f * MathF.Sin(MathF.Tau * f * 2.76f * u)) + (0.25f * MathF.Sin(MathF.Tau * f * 5.4f * u))) * Dsp.Pluck(u, 0.001f, 0.09f);
            }

            s[i] = Ping(0, 2637) + (0.8f * Ping(0.07f, 3520));
        }

        return Finish(s, 0.55f);
    }

    private static float[] Quake()
    {
        // Brown noise below 120 Hz that swells and wobbles, a wavering sub tone, and falling grit.
        const float Length = 3.0f;
        var s = Buffer(Length);
        var rng = Rng.For("quake");
        var low = Biquad.LowPass(120, 0.9f);
        var low2 = Biquad.LowPass(160);
        var grit = Biquad.BandPass(1200, 1.5f);
        var brown = 0f;
        var phase = 0f;
        var cracks = Enumerable.Range(0, 40).Select(_ => (Start: rng.Range(0.2f, 2.4f), Gain: rng.Range(0.2f, 1f))).ToArray();
        for (var i = 0; i < s.Length; i++)
        {
            var t = T(i);
            // A leaky sum of noise: the 0.995 factor keeps the value within 0.1 / 0.005 = 20
            // instead of letting it drift away.
            brown = (brown * 0.995f) + (rng.Range(-1f, 1f) * 0.1f);
            // Fades in over 0.35 s and out over the last 1.2 s, from t = 1.8 on.
            var envelope = MathF.Min(1, t / 0.35f) * MathF.Min(1, (Length - t) / 1.2f);
            var wobble = 0.7f + (0.3f * MathF.Sin(MathF.Tau * 4.3f * t)) + (0.15f * MathF.Sin(MathF.Tau * 6.7f * t));
            // The pitch wavers between 32 and 44 Hz, so phase is summed step by step; multiplying
            // the current frequency by t would bend the pitch further as t grows.
            phase += MathF.Tau * (38 + (6 * MathF.Sin(MathF.Tau * 0.9f * t))) / Dsp.SampleRate;
            var rumble = low2.Process(low.Process(brown * 3)) * wobble;
            var sub = MathF.Sin(phase) * 0.35f;
            var debris = 0f;
            foreach (var (start, gain) in cracks)
            {
                debris += gain * Dsp.Pluck(t - start, 0.001f, 0.01f);
            }

            s[i] = ((rumble + sub) * envelope) + (0.25f * grit.Process(rng.Range(-1f, 1f)) * debris * envelope);
        }

        return Finish(s, 0.85f);
    }

    private static float[] Finish(float[] s, float peak)
    {
        // Both calls work in place on the caller's array. The peak sets each sound's level against
        // the others, from 0.45 for the whooshes to 0.85 for the quake.
        Dsp.Normalize(s, peak);
        Dsp.Edges(s);
        return s;
    }
}
