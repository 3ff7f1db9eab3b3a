using System.Numerics;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;

namespace Waystone.Engine.Tweening;

/// <summary>
/// Moves its object's transform along a path of straight segments at constant speed over a duration of
/// scaled game time, then removes itself. Start one with <see cref="Start"/>.
/// </summary>
/// <remarks>Main thread. The tween runs in the behaviour update step and stops with its object.</remarks>
public sealed class PathTween : Behaviour
{
    private Vector3[] _points = [];
    private float[] _lengths = [];
    private float _total;
    private float _duration;
    private float _elapsed;

    /// <summary>Raised once when the transform reaches the path's end (not when the tween is killed).</summary>
    public event Action<PathTween>? Completed;

    public float Duration => _duration;

    public float Elapsed => _elapsed;

    public bool IsComplete { get; private set; }

    /// <summary>
    /// Starts moving <paramref name="target"/> through <paramref name="points"/> (the first is where it starts) over
    /// <paramref name="duration"/> seconds; a duration of 0 or less puts it at the end at once.
    /// </summary>
    public static PathTween Start(Transform target, Vector3[] points, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length == 0)
        {
            throw new ArgumentException("A path needs at least one point.", nameof(points));
        }

        var tween = target.SceneObject.AddComponent<PathTween>();
        tween.Begin(points, duration);
        return tween;
    }

    /// <summary>The point <paramref name="fraction"/> (0..1) of the way along the path by length.</summary>
    public Vector3 Evaluate(float fraction)
    {
        var distance = Math.Clamp(fraction, 0f, 1f) * _total;
        for (var i = 0; i < _lengths.Length; i++)
        {
            if (distance <= _lengths[i] || i == _lengths.Length - 1)
            {
                var t = _lengths[i] > 0f ? Math.Clamp(distance / _lengths[i], 0f, 1f) : 1f;
                return Vector3.Lerp(_points[i], _points[i + 1], t);
            }

            distance -= _lengths[i];
        }

        return _points[^1];
    }

    /// <summary>Stops where the transform is, without <see cref="Completed"/>.</summary>
    public void Kill()
    {
        if (!IsDestroyed)
        {
            Enabled = false;
            Destroy(this);
        }
    }

    protected override void Update() => Advance(Context.Time.DeltaTime);

    private void Begin(Vector3[] points, float duration)
    {
        _points = (Vector3[])points.Clone();
        _lengths = new float[Math.Max(0, _points.Length - 1)];
        for (var i = 0; i < _lengths.Length; i++)
        {
            _lengths[i] = Vector3.Distance(_points[i], _points[i + 1]);
            _total += _lengths[i];
        }

        _duration = duration;
        Transform.Position = _points[0];
        if (duration <= 0f || _lengths.Length == 0)
        {
            Advance(0f);
        }
    }

    private void Advance(float delta)
    {
        if (IsComplete)
        {
            return;
        }

        _elapsed += delta;
        var fraction = _duration > 0f ? _elapsed / _duration : 1f;
        Transform.Position = _lengths.Length == 0 ? _points[0] : Evaluate(fraction);
        if (fraction >= 1f)
        {
            IsComplete = true;
            Enabled = false;
            Destroy(this);
            Completed?.Invoke(this);
        }
    }
}
