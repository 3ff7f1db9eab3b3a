/*
 * Keeps live particles packed at the front of one array and steers them with playing, paused and
 * emitting flags. ParticleSimulation calls AdvanceFrame while the component is enabled, and
 * Simulate feeds the same Advance by hand. Advance spends the start delay, ages and moves the
 * existing particles, then lets EmitOver add new ones from the rate and the bursts. Particle
 * values draw on one generator state that Seed sets, so the order of draws is part of what a fixed
 * seed reproduces.
 */
using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Particles;

/// <summary>
/// Emits and moves particles: a cycle of <see cref="MainModule.Duration"/> seconds (looping or not) in
/// which particles are born at a rate and in bursts from a shape, then live out their lifetime under
/// gravity while their size and colour follow curves over their age. It runs each frame after LateUpdate
/// on scaled (or real) time; <see cref="Simulate"/> runs it ahead by hand in fixed steps. With
/// <see cref="UseAutoRandomSeed"/> off, every play from the start gives the same particles.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>The step <see cref="Simulate"/> cuts its time into, so results do not depend on how it was called.</summary>
    public const float SimulateStep = 0.02f;

    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    private const float EmissionTolerance = 1e-4f;

    // Burst times a hair before zero count as the cycle's start.
    private const float CycleStart = -1e-6f;

    private Particle[] _particles = new Particle[64];
    private int _count;
    /// <summary>
    /// Generator state, which must not be zero: xorshift maps zero to zero, and every later draw
    /// would then be 0.
    /// </summary>
    private uint _random = 1;
    private float _time;
    private float _delay;
    /// <summary>
    /// Fraction of a particle owed by the rate and carried between steps: at 10 per second, a 0.02
    /// second step adds 0.2, so one is born about every fifth step.
    /// </summary>
    private float _accumulator;
    private float _lastBurstTime = CycleStart;
    private bool _started;
    private bool _playing;
    private bool _paused;
    private bool _emitting;

    public MainModule Main { get; } = new();

    public EmissionModule Emission { get; } = new();

    public ShapeModule Shape { get; } = new();

    public SizeOverLifetimeModule SizeOverLifetime { get; } = new();

    public ColorOverLifetimeModule ColorOverLifetime { get; } = new();

    public uint RandomSeed { get; set; }

    public bool UseAutoRandomSeed { get; set; } = true;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float Time => _time;

    public bool IsPlaying => _playing && !_paused;

    public bool IsPaused => _paused;

    public bool IsEmitting => _playing && _emitting && !_paused;

    public bool IsStopped => !_playing && !_paused && _count == 0;

    /// <summary>The particles alive now (valid until the next step).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public bool IsAlive() => _playing || _count > 0;

    public void Play(bool withChildren = true) => ForSelf(withChildren, static s => s.PlaySelf());

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting) =>
        ForSelf(withChildren, s => s.StopSelf(behavior));

    /// <summary>
    /// Only a system that plays or still holds particles is paused; with the flag set on a stopped
    /// one, the next Play would just clear it and start nothing.
    /// </summary>
    public void Pause(bool withChildren = true) => ForSelf(withChildren, static s => s._paused = s._playing || s._count > 0);

    public void Clear(bool withChildren = true) => ForSelf(withChildren, static s => s._count = 0);

    /// <summary>Runs the system <paramref name="seconds"/> ahead now (from the start with <paramref name="restart"/>) and leaves it paused.</summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = true, bool fixedTimeStep = true) =>
        ForSelf(withChildren, s => s.SimulateSelf(seconds, restart, fixedTimeStep));

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system plays.</summary>
    public void Emit(int count)
    {
        if (!_started)
        {
            Seed();
            _started = true;
        }

        EmitParticles(count);
    }

    /// <summary>Copies the live particles into <paramref name="particles"/>; returns how many.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        var n = Math.Min(particles.Length, _count);
        Array.Copy(_particles, particles, n);
        return n;
    }

    public void SetParticles(Particle[] particles, int count)
    {
        ArgumentNullException.ThrowIfNull(particles);
        count = Math.Clamp(count, 0, Math.Min(particles.Length, Main.MaxParticles));
        EnsureCapacity(count);
        Array.Copy(particles, _particles, count);
        _count = count;
    }

    /// <summary>The box around the live particles and their sizes, in world space.</summary>
    internal Bounds WorldBounds()
    {
        // With no particles the loop would leave min at plus and max at minus infinity, so an
        // empty box at the transform is returned instead.
        if (_count == 0)
        {
            return new Bounds(Transform.Position, Vector3.Zero);
        }

        var world = Main.SimulationSpace == ParticleSystemSimulationSpace.World;
        var matrix = Transform.LocalToWorldMatrix;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        var size = 0f;
        for (var i = 0; i < _count; i++)
        {
            var p = world ? _particles[i].Position : Vector3.Transform(_particles[i].Position, matrix);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            size = MathF.Max(size, _particles[i].Size);
        }

        var half = new Vector3(size * 0.75f);
        return Bounds.FromMinMax(min - half, max + half);
    }

    internal void AdvanceFrame()
    {
        var time = Context.Time;
        Advance(Main.UseUnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
    }

    protected override void OnEnable()
    {
        Context.Particles.Add(this);
        // Applies at each enable, not just the first, because OnDisable stops and clears the
        // system. One that Simulate left playing but paused beforehand is skipped, since PlaySelf
        // would unpause it.
        if (Main.PlayOnAwake && !_playing)
        {
            PlaySelf();
        }
    }

    protected override void OnDisable()
    {
        Context.Particles.Remove(this);
        StopSelf(ParticleSystemStopBehavior.StopEmittingAndClear);
    }

    private void ForSelf(bool withChildren, Action<ParticleSystem> action)
    {
        action(this);
        if (!withChildren)
        {
            return;
        }

        foreach (var child in SceneObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true))
        {
            if (!ReferenceEquals(child, this))
            {
                action(child);
            }
        }
    }

    private void PlaySelf()
    {
        // Playing a paused system resumes it where it was, without a new seed or a reset clock.
        // That includes one left paused by Simulate, which carries on from the simulated time.
        if (_paused)
        {
            _paused = false;
            return;
        }

        if (_playing)
        {
            return;
        }

        Restart();
        _playing = true;
        _emitting = true;
    }

    private void StopSelf(ParticleSystemStopBehavior behavior)
    {
        _playing = false;
        _emitting = false;
        _paused = false;
        _started = false;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear)
        {
            _count = 0;
        }
    }

    private void SimulateSelf(float seconds, bool restart, bool fixedTimeStep)
    {
        if (restart || !_playing)
        {
            _count = 0;
            Restart();
        }

        _playing = true;
        _emitting = true;
        _paused = false;
        if (fixedTimeStep)
        {
            // A remainder runs only if it exceeds half a step: 0.055 seconds runs as 0.02, 0.02
            // and 0.015, while 0.045 runs two steps and drops the last 0.005.
            while (seconds > SimulateStep * 0.5f)
            {
                var step = MathF.Min(SimulateStep, seconds);
                Advance(step);
                seconds -= step;
            }
        }
        else
        {
            Advance(seconds);
        }

        _paused = _playing || _count > 0;
    }

    private void Restart()
    {
        // Seeding comes first because the start delay takes the first draw, so a random delay also
        // repeats with a fixed seed.
        Seed();
        _started = true;
        _time = 0f;
        _accumulator = 0f;
        _delay = Main.StartDelay.Evaluate(0f, NextRandom());
        _lastBurstTime = CycleStart;
    }

    private void Seed()
    {
        var seed = UseAutoRandomSeed ? (uint)Context.Random.Range(1, int.MaxValue) : RandomSeed;
        _random = seed == 0 ? 0x9E3779B9u : seed;
    }

    private void Advance(float deltaTime)
    {
        if (!_playing || _paused || deltaTime <= 0f)
        {
            return;
        }

        deltaTime *= MathF.Max(0f, Main.SimulationSpeed);
        if (_delay > 0f)
        {
            var used = MathF.Min(_delay, deltaTime);
            _delay -= used;
            deltaTime -= used;
            if (deltaTime <= 0f)
            {
                return;
            }
        }

        UpdateParticles(deltaTime);
        if (_emitting)
        {
            EmitOver(deltaTime);
        }

        if (!_emitting && _count == 0)
        {
            _playing = false;
        }
    }

    private void EmitOver(float deltaTime)
    {
        // The floor keeps the divisions defined and the loop finite: at a duration of zero each
        // step would be zero, and a looping system would never use up deltaTime.
        var duration = MathF.Max(Main.Duration, 1e-3f);
        while (deltaTime > 0f && _emitting)
        {
            // Cutting the step at the cycle's end lets one call cross several cycles. With a 5
            // second duration at 4.9, a 0.3 second step emits for 0.1, wraps to 0 and emits for
            // the other 0.2.
            var step = MathF.Min(deltaTime, duration - _time);
            var from = _time;
            var to = _time + step;
            if (Emission.Enabled)
            {
                _accumulator += Emission.RateOverTime.Evaluate(from / duration, NextRandom()) * step;

                // Steps summed in floats fall a hair short of whole counts; the tolerance keeps them whole.
                var born = (int)(_accumulator + EmissionTolerance);
                _accumulator -= born;
                EmitParticles(born);
                EmitBursts(to);
            }

            _time = to;
            deltaTime -= step;
            if (_time >= duration)
            {
                if (Main.Loop)
                {
                    _time = 0f;
                    // Without this reset the mark would stay at the old cycle's end, and the next
                    // cycle's bursts would count as past.
                    _lastBurstTime = CycleStart;
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void EmitBursts(float to)
    {
        var after = _lastBurstTime;
        foreach (var burst in Emission.Bursts)
        {
            var cycles = burst.Cycles <= 0 ? int.MaxValue : burst.Cycles;
            // An interval of zero would put each repeat at the same time, and an unlimited burst
            // could then loop up to int.MaxValue times in one step.
            var interval = MathF.Max(burst.RepeatInterval, 1e-4f);
            for (var k = 0; k < cycles; k++)
            {
                var at = burst.Time + (k * interval);
                if (at > to || at >= Main.Duration)
                {
                    break;
                }

                // Repeats are counted from the burst's own time on each call, and this skips those
                // already handled. For a burst at 1 that fires three times, 0.5 apart, a step from
                // 1.2 to 1.6 skips 1, fires 1.5 and stops at 2. A failed probability roll is not
                // tried again.
                if (at > after && NextRandom() <= burst.Probability)
                {
                    var min = Math.Min(burst.MinCount, burst.MaxCount);
                    var max = Math.Max(burst.MinCount, burst.MaxCount);
                    // Rounding makes both ends reachable, though at about half the chance of the
                    // counts between: for 2 to 5, a draw of 0.4 gives 2 + round(1.2) = 3.
                    EmitParticles(min + (int)MathF.Round((max - min) * NextRandom()));
                }
            }
        }

        _lastBurstTime = to;
    }

    private void EmitParticles(int count)
    {
        // Births beyond MaxParticles are lost, not postponed, since EmitOver has already taken
        // them off the accumulator.
        var room = Math.Max(0, Main.MaxParticles - _count);
        count = Math.Min(count, room);
        if (count <= 0)
        {
            return;
        }

        EnsureCapacity(_count + count);
        var duration = MathF.Max(Main.Duration, 1e-3f);
        var t = _time / duration;
        var world = Main.SimulationSpace == ParticleSystemSimulationSpace.World;
        var transform = Transform;
        for (var i = 0; i < count; i++)
        {
            var (position, direction) = SpawnPoint();
            var speed = Main.StartSpeed.Evaluate(t, NextRandom());
            ref var p = ref _particles[_count++];
            p.StartLifetime = MathF.Max(1e-4f, Main.StartLifetime.Evaluate(t, NextRandom()));
            p.RemainingLifetime = p.StartLifetime;
            p.StartSize = Main.StartSize.Evaluate(t, NextRandom());
            p.Size = p.StartSize;
            p.StartColor = Main.StartColor.Evaluate(t, NextRandom());
            p.Color = p.StartColor;
            p.Rotation = Main.StartRotation.Evaluate(t, NextRandom());
            p.Random = NextRandom();
            p.Position = world ? transform.TransformPoint(position) : position;
            p.Velocity = (world ? transform.TransformDirection(direction) : direction) * speed;
        }
    }

    private (Vector3 Position, Vector3 Direction) SpawnPoint()
    {
        var shape = Shape;
        if (!shape.Enabled)
        {
            return (Vector3.Zero, Vector3.UnitZ);
        }

        switch (shape.ShapeType)
        {
            case ParticleSystemShapeType.Sphere or ParticleSystemShapeType.Hemisphere:
                var direction = RandomDirection();
                if (shape.ShapeType == ParticleSystemShapeType.Hemisphere)
                {
                    direction.Z = MathF.Abs(direction.Z);
                }

                // The cube root spreads points evenly through the volume: half the radius encloses
                // an eighth of it, and a draw of 0.125 gives 0.5.
                return (direction * shape.Radius * MathF.Cbrt(NextRandom()), direction);
            case ParticleSystemShapeType.Cone:
                var angle = NextRandom() * 2f * MathF.PI;
                var radial = MathF.Sqrt(NextRandom());
                // The tilt grows from none at the centre to the full angle at the rim; at 45
                // degrees, a point halfway out leans about 26.6. The clamp stays short of 90,
                // where the tangent has no finite value.
                var spread = MathF.Tan(Math.Clamp(shape.Angle, 0f, 89f) * Mathx.Deg2Rad);
                var onBase = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radial;
                return (new Vector3(onBase * shape.Radius, 0f), Vector3.Normalize(new Vector3(onBase * spread, 1f)));
            case ParticleSystemShapeType.Box:
                var s = shape.Scale;
                return (new Vector3((NextRandom() - 0.5f) * s.X, (NextRandom() - 0.5f) * s.Y, (NextRandom() - 0.5f) * s.Z), Vector3.UnitZ);
            case ParticleSystemShapeType.Circle:
                var around = NextRandom() * 2f * MathF.PI;
                var outward = new Vector3(MathF.Cos(around), MathF.Sin(around), 0f);
                return (outward * shape.Radius * MathF.Sqrt(NextRandom()), outward);
            default:
                return (Vector3.Zero, Vector3.UnitZ);
        }
    }

    private Vector3 RandomDirection()
    {
        // Even heights cover the sphere evenly, because bands of equal height have equal area; two
        // evenly drawn angles would crowd the poles.
        var z = (NextRandom() * 2f) - 1f;
        var a = NextRandom() * 2f * MathF.PI;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - (z * z)));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private void UpdateParticles(float deltaTime)
    {
        var duration = MathF.Max(Main.Duration, 1e-3f);
        // One gravity serves all particles in the step, so a random modifier uses its midpoint:
        // between 0 and 1 it gives half gravity, 4.905 down.
        var gravity = Gravity * Main.GravityModifier.Evaluate(_time / duration, 0.5f);
        if (Main.SimulationSpace == ParticleSystemSimulationSpace.Local && gravity != Vector3.Zero)
        {
            // Local velocities are stored along the system's axes, so world down must be turned
            // into them, or a rotated system's particles would fall the wrong way.
            gravity = Transform.InverseTransformDirection(gravity);
        }

        var sizes = SizeOverLifetime.Enabled ? SizeOverLifetime.Size : null;
        var colors = ColorOverLifetime.Enabled ? ColorOverLifetime.Color : null;
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.RemainingLifetime -= deltaTime;
            if (p.RemainingLifetime <= 0f)
            {
                // Swap-remove: order among particles does not matter.
                _particles[i] = _particles[--_count];
                // i stays put, because this slot now holds the former last particle, which has not
                // been updated yet.
                continue;
            }

            p.Velocity += gravity * deltaTime;
            p.Position += p.Velocity * deltaTime;
            var age = p.NormalizedAge;
            // Size and colour are scaled from the birth values, not from the last step's, so the
            // factors do not compound.
            p.Size = p.StartSize * (sizes?.Evaluate(age, p.Random) ?? 1f);
            p.Color = colors is null ? p.StartColor : p.StartColor * colors.Evaluate(age, p.Random);
            i++;
        }
    }

    // xorshift32: small, fast and the same on every machine for a seed.
    private float NextRandom()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        // The top 24 bits fit a float exactly, so the result runs from 0 up to but not including
        // 1.
        return (x >> 8) * (1f / (1 << 24));
    }

    private void EnsureCapacity(int count)
    {
        if (_particles.Length < count)
        {
            // Doubling keeps regrowth rare: from 64 slots, a need of 65 gives 128 and a need of
            // 300 gives 300.
            Array.Resize(ref _particles, Math.Max(count, _particles.Length * 2));
        }
    }
}
