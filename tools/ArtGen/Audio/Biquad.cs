/*
 * Filters a signal one sample at a time with a second-order recursive formula. The three factories
 * go through Make to Set, which turns frequency, q and kind into five coefficients; Process then
 * applies them to the current sample and the two previous inputs and outputs. That history belongs
 * to one signal, so use a separate instance per voice and feed it samples in order.
 */
namespace Waystone.ArtGen.Audio;

/// <summary>A second-order filter (the usual cookbook low-pass, high-pass and band-pass forms).</summary>
internal sealed class Biquad
{
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1, _x2, _y1, _y2;

    private Biquad()
    {
    }

    public static Biquad LowPass(float frequency, float q = 0.707f) => Make(frequency, q, 0);

    public static Biquad HighPass(float frequency, float q = 0.707f) => Make(frequency, q, 1);

    public static Biquad BandPass(float frequency, float q = 1f) => Make(frequency, q, 2);

    /// <summary>Moves the corner frequency, keeping the filter's state (for sweeps).</summary>
    public void Tune(float frequency, float q, int kind) => Set(frequency, q, kind);

    public float Process(float x)
    {
        // The history is shifted only after y is computed, and older values move first, or _x1 and
        // _y1 would be overwritten before being copied.
        var y = (_b0 * x) + (_b1 * _x1) + (_b2 * _x2) - (_a1 * _y1) - (_a2 * _y2);
        _x2 = _x1;
        _x1 = x;
        _y2 = _y1;
        _y1 = y;
        return y;
    }

    private static Biquad Make(float frequency, float q, int kind)
    {
        var f = new Biquad();
        f.Set(frequency, q, kind);
        return f;
    }

    private void Set(float frequency, float q, int kind)
    {
        // The clamp keeps the corner between 10 and 21950 Hz at 44100 samples a second. Above half
        // the sample rate the sine below turns negative and the filter would grow without limit. q
        // must be above zero because it divides.
        var w = 2 * MathF.PI * Math.Clamp(frequency, 10, (Dsp.SampleRate / 2f) - 100) / Dsp.SampleRate;
        var cos = MathF.Cos(w);
        var alpha = MathF.Sin(w) / (2 * q);
        float b0, b1, b2;
        switch (kind)
        {
            case 0:
                b0 = (1 - cos) / 2;
                b1 = 1 - cos;
                b2 = (1 - cos) / 2;
                break;
            case 1:
                b0 = (1 + cos) / 2;
                b1 = -(1 + cos);
                b2 = (1 + cos) / 2;
                break;
            default:
                b0 = alpha;
                b1 = 0;
                b2 = -alpha;
                break;
        }

        // Dividing by a0 here spares Process a division per sample.
        var a0 = 1 + alpha;
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = -2 * cos / a0;
        _a2 = (1 - alpha) / a0;
    }
}
