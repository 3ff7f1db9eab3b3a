namespace Waystone.ArtGen.Audio;

/// <summary>Small synthesis helpers: envelopes, pitches, shaping.</summary>
internal static class Dsp
{
    public const int SampleRate = 44100;

    /// <summary>Frequency of a MIDI note number (69 = A 440 Hz).</summary>
    public static float Midi(float note) => 440f * MathF.Pow(2, (note - 69) / 12f);

    /// <summary>Linear attack, then exponential decay with the given time constant (seconds).</summary>
    public static float Pluck(float t, float attack, float decay) => t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) / decay);

    /// <summary>Attack, hold at one until the note ends, then release; smooth at both ends.</summary>
    public static float Swell(float t, float attack, float length, float release)
    {
        if (t < 0)
        {
            return 0;
        }

        var rise = t < attack ? 0.5f - (0.5f * MathF.Cos(MathF.PI * t / attack)) : 1;
        var fall = t < length ? 1 : MathF.Exp(-(t - length) / release);
        return rise * fall;
    }

    /// <summary>A gentle limiter: linear up to the knee, then bends towards one.</summary>
    public static float Soft(float v) => MathF.Abs(v) < 0.8f ? v : MathF.Sign(v) * (0.8f + (0.2f * MathF.Tanh((MathF.Abs(v) - 0.8f) / 0.2f)));

    /// <summary>Scales the buffer so its peak sits at the given level, then limits softly.</summary>
    public static void Normalize(float[] samples, float peak)
    {
        var max = 0f;
        foreach (var s in samples)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        if (max <= 0)
        {
            return;
        }

        var gain = peak / max;
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = Soft(samples[i] * gain);
        }
    }

    /// <summary>Fades the first and last few milliseconds so a one-shot starts and ends on silence.</summary>
    public static void Edges(float[] samples, float seconds = 0.003f)
    {
        var n = Math.Min(samples.Length / 2, (int)(seconds * SampleRate));
        for (var i = 0; i < n; i++)
        {
            var g = (float)i / n;
            samples[i] *= g;
            samples[samples.Length - 1 - i] *= g;
        }
    }
}
