using System.Numerics;

namespace Waystone.Engine.Tweening;

/// <summary>
/// The geometry of a path tween: its points (the first is where the tween starts), sampled into a polyline with
/// cumulative lengths so the tween moves at constant speed along it. Buffers are reused when a tween is pooled.
/// </summary>
internal sealed class TweenPath
{
    /// <summary>Samples per segment of a curved path when none is given.</summary>
    public const int DefaultResolution = 10;

    /// <summary>More samples per segment than this buy nothing visible and cost memory.</summary>
    public const int MaxResolution = 100;

    private Vector3[] _points = new Vector3[4];
    private Vector3[] _samples = new Vector3[4];
    private float[] _lengths = new float[4];
    private int _sampleCount;

    public int PointCount { get; private set; }

    public PathKind Kind { get; set; }

    public int Resolution { get; set; } = DefaultResolution;

    public float Length => _sampleCount > 0 ? _lengths[_sampleCount - 1] : 0f;

    public Vector3 Start => PointCount > 0 ? _points[0] : default;

    public Vector3 End => PointCount > 0 ? _points[PointCount - 1] : default;

    /// <summary>Slot 0 is left for the start, filled when the tween starts; the waypoints follow.</summary>
    public void SetWaypoints(ReadOnlySpan<Vector3> waypoints)
    {
        PointCount = waypoints.Length + 1;
        Grow(ref _points, PointCount);
        waypoints.CopyTo(_points.AsSpan(1));
        _sampleCount = 0;
    }

    /// <summary>Puts the start in place and samples the path.</summary>
    public void Build(Vector3 start)
    {
        _points[0] = start;
        if (Kind == PathKind.Linear || PointCount < 3)
        {
            _sampleCount = PointCount;
            Grow(ref _samples, _sampleCount);
            _points.AsSpan(0, PointCount).CopyTo(_samples);
        }
        else
        {
            var resolution = Math.Clamp(Resolution, 1, MaxResolution);
            _sampleCount = ((PointCount - 1) * resolution) + 1;
            Grow(ref _samples, _sampleCount);
            var n = 0;
            for (var i = 0; i < PointCount - 1; i++)
            {
                var p0 = _points[Math.Max(i - 1, 0)];
                var p1 = _points[i];
                var p2 = _points[i + 1];
                var p3 = _points[Math.Min(i + 2, PointCount - 1)];
                for (var k = 0; k < resolution; k++)
                {
                    _samples[n++] = CatmullRom(p0, p1, p2, p3, k / (float)resolution);
                }
            }

            _samples[n] = _points[PointCount - 1];
        }

        Grow(ref _lengths, _sampleCount);
        var total = 0f;
        _lengths[0] = 0f;
        for (var i = 1; i < _sampleCount; i++)
        {
            total += Vector3.Distance(_samples[i - 1], _samples[i]);
            _lengths[i] = total;
        }
    }

    /// <summary>The point <paramref name="fraction"/> (0..1) of the way along the path by length.</summary>
    public Vector3 Evaluate(float fraction)
    {
        if (_sampleCount == 0)
        {
            return default;
        }

        var total = Length;
        if (_sampleCount == 1 || total <= 0f)
        {
            return fraction >= 1f ? _samples[_sampleCount - 1] : _samples[0];
        }

        var distance = Math.Clamp(fraction, 0f, 1f) * total;

        // The first sample whose cumulative length reaches the distance ends the segment it lies on.
        int lo = 1, hi = _sampleCount - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] < distance)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        var segment = _lengths[lo] - _lengths[lo - 1];
        var t = segment > 0f ? (distance - _lengths[lo - 1]) / segment : 1f;
        return Vector3.Lerp(_samples[lo - 1], _samples[lo], t);
    }

    private static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t)
    {
        var t2 = t * t;
        var t3 = t2 * t;
        return 0.5f * ((2f * p1) + ((p2 - p0) * t) + (((2f * p0) - (5f * p1) + (4f * p2) - p3) * t2) + (((3f * p1) - p0 - (3f * p2) + p3) * t3));
    }

    private static void Grow<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count)
        {
            Array.Resize(ref buffer, Math.Max(count, buffer.Length * 2));
        }
    }
}
