/*
 * Adds room echo to one channel, a sample at a time. Process feeds the input to eight combs side
 * by side, sums their outputs and sends the sum through four all-passes in a row, which thicken
 * the echoes. It returns only the echo, so the caller mixes in the dry signal. The delay lines
 * carry over between calls, so each channel needs its own instance.
 */
namespace Waystone.ArtGen.Audio;

/// <summary>A small room: parallel damped combs into series all-passes, tuned apart per channel for width.</summary>
internal sealed class Reverb
{
    private static readonly int[] s_combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] s_allPasses = [556, 441, 341, 225];

    private readonly float[][] _comb;
    private readonly int[] _combPos;
    private readonly float[] _combLow;
    private readonly float[][] _all;
    private readonly int[] _allPos;
    private readonly float _feedback;
    private readonly float _damp;

    public Reverb(int spread, float roomSize = 0.84f, float damp = 0.3f)
    {
        _comb = s_combs.Select(n => new float[n + spread]).ToArray();
        _combPos = new int[_comb.Length];
        _combLow = new float[_comb.Length];
        _all = s_allPasses.Select(n => new float[n + spread]).ToArray();
        _allPos = new int[_all.Length];
        _feedback = roomSize;
        _damp = damp;
    }

    public float Process(float input)
    {
        // Eight combs with feedback 0.84 raise a steady input about 50 times (8 / 0.16); this
        // factor brings it back to about 0.75. Feedback must stay below one or the echo would not
        // die away.
        var x = input * 0.015f;
        var sum = 0f;
        for (var i = 0; i < _comb.Length; i++)
        {
            var buffer = _comb[i];
            var y = buffer[_combPos[i]];
            // The low-pass sits inside the feedback path, so treble fades faster with each trip.
            _combLow[i] = (y * (1 - _damp)) + (_combLow[i] * _damp);
            buffer[_combPos[i]] = x + (_combLow[i] * _feedback);
            _combPos[i] = (_combPos[i] + 1) % buffer.Length;
            sum += y;
        }

        for (var i = 0; i < _all.Length; i++)
        {
            var buffer = _all[i];
            var held = buffer[_allPos[i]];
            buffer[_allPos[i]] = sum + (held * 0.5f);
            sum = held - sum;
            _allPos[i] = (_allPos[i] + 1) % buffer.Length;
        }

        return sum;
    }
}
