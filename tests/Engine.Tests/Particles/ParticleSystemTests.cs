using System.Numerics;
using Waystone.Engine.Animation;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;
using Waystone.Engine.Particles;
using Waystone.Engine.Rendering;
using Waystone.Engine.Tests.Infrastructure;

namespace Waystone.Engine.Tests.Particles;

public sealed class ParticleSystemTests : IDisposable
{
    private const double Frame = 0.1;

    private readonly TestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Counts_FollowRateBurstsAndLifetime_OnTheManualClock()
    {
        var system = Make(seed: 7);
        system.Main.Duration = 2f;
        system.Main.Loop = false;
        system.Main.StartLifetime = 0.95f;
        system.Emission.RateOverTime = 10f;
        system.Emission.SetBursts(new Burst(0f, 5), new Burst(0.5f, 20));

        var counts = new List<int>();
        for (var i = 0; i < 40; i++)
        {
            _engine.Step(Frame);
            counts.Add(system.ParticleCount);
        }

        // 10 a second plus 5 at once at the start and 20 at 0.5 s; each lives 0.95 s, so after a second
        // they die as fast as new ones come; the cycle ends at 2 s and the last die a second later.
        Assert.Equal(6, counts[0]);
        Assert.Equal(5 + 4, counts[3]);
        Assert.Equal(5 + 5 + 20, counts[4]);
        Assert.Equal(5 + 10 + 20, counts[9]);
        Assert.Equal(10, counts[14]);
        Assert.Equal(10, counts[19]);
        Assert.Equal(0, counts[30]);
        Assert.True(system.IsStopped);
        Assert.False(system.IsEmitting);
    }

    [Fact]
    public void FixedSeed_ReplaysTheSameParticles_AndSimulateRunsAhead()
    {
        var first = Make(seed: 42);
        var second = Make(seed: 42);
        var other = Make(seed: 43);
        foreach (var s in new[] { first, second, other })
        {
            s.Main.StartSpeed = new MinMaxCurve(1f, 4f);
            s.Main.StartLifetime = new MinMaxCurve(0.5f, 2f);
            s.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        }

        _engine.Frames(15, Frame);
        Assert.Equal(Positions(first), Positions(second));
        Assert.NotEqual(Positions(first), Positions(other));

        // Running ahead by hand in fixed steps gives the same particles however the time is cut.
        var ahead = Make(seed: 42);
        ahead.Shape.ShapeType = ParticleSystemShapeType.Sphere;
        ahead.Main.StartSpeed = new MinMaxCurve(1f, 4f);
        ahead.Main.StartLifetime = new MinMaxCurve(0.5f, 2f);
        ahead.Simulate(1.5f);
        var once = Positions(ahead);
        var count = ahead.ParticleCount;
        ahead.Simulate(0.7f);
        ahead.Simulate(0.8f, restart: false);
        Assert.Equal(count, ahead.ParticleCount);
        Assert.Equal(once, Positions(ahead));
        Assert.True(ahead.IsPaused);

        // Paused, it stays put through frames; played, it goes on.
        _engine.Step(Frame);
        Assert.Equal(once, Positions(ahead));
        ahead.Play();
        _engine.Step(Frame);
        Assert.NotEqual(once, Positions(ahead));
    }

    [Fact]
    public void StopClearAndMaxParticles_DoWhatTheySay()
    {
        var system = Make(seed: 1);
        system.Main.MaxParticles = 12;
        system.Emission.RateOverTime = 100f;
        _engine.Frames(5, Frame);
        Assert.Equal(12, system.ParticleCount);

        system.Stop();
        Assert.False(system.IsEmitting);
        Assert.Equal(12, system.ParticleCount);
        system.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, system.ParticleCount);
        Assert.True(system.IsStopped);

        system.Play();
        _engine.Step(Frame);
        Assert.Equal(10, system.ParticleCount);
        system.Clear();
        Assert.Equal(0, system.ParticleCount);
    }

    [Fact]
    public void Gravity_SizeAndColourOverLifetime_ShapeTheParticles()
    {
        var system = Make(seed: 3);
        system.Emission.RateOverTime = 0f;
        system.Shape.Enabled = false;
        system.Main.StartSpeed = 0f;
        system.Main.StartLifetime = 2f;
        system.Main.GravityModifier = 1f;
        system.SizeOverLifetime.Enabled = true;
        system.SizeOverLifetime.Size = new MinMaxCurve(1f, AnimationCurve.Linear(0f, 1f, 1f, 0f));
        system.ColorOverLifetime.Enabled = true;
        var fade = new Gradient();
        fade.SetKeys([new GradientColorKey(Color.White, 0f), new GradientColorKey(Color.White, 1f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
        system.ColorOverLifetime.Color = new MinMaxGradient(fade);
        system.Emit(1);

        _engine.Frames(10, Frame);

        var p = system.Particles[0];
        Assert.Equal(0.5f, p.NormalizedAge, 3);
        Assert.Equal(0.5f, p.Size, 3);
        Assert.Equal(0.5f, p.Color.A, 3);

        // Ten steps of 0.1 s under gravity (semi-implicit): v = -9.81, y = -9.81 * 0.1 * 0.1 * (1 + ... + 10).
        Assert.Equal(-9.81f, p.Velocity.Y, 3);
        Assert.Equal(-9.81f * 0.01f * 55f, p.Position.Y, 3);
    }

    [Fact]
    public void Renderer_DrawsOneCameraFacingQuadPerParticle()
    {
        var camera = SceneBuilder.Camera(_engine.Context, "camera", new Vector3(0f, 0f, -10f));
        var system = Make(seed: 9);
        system.Emission.RateOverTime = 30f;
        system.Main.StartSpeed = 0.5f;
        var renderer = system.SceneObject.AddComponent<ParticleSystemRenderer>();

        _engine.Frames(3, Frame);

        var draw = Assert.Single(_engine.Backend.Frames[^1].Cameras[0].Draws);
        Assert.Equal("Particles-Default", draw.Material);
        Assert.True(draw.State.BlendEnabled);
        Assert.Equal(RenderQueue.Transparent, draw.Queue);
        Assert.True(renderer.IsVisible);

        // The quads face the camera: their vertices share the particle's depth along the view.
        var mesh = typeof(Renderer).GetProperty("RenderMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.GetValue(renderer) as Waystone.Engine.Meshes.Mesh;
        Assert.Equal(system.ParticleCount * 4, mesh!.VertexCount);
        var quad = mesh.Positions[..4].ToArray();
        Assert.All(quad, v => Assert.Equal(quad[0].Z, v.Z, 4));
        Assert.NotNull(camera);
    }

    private ParticleSystem Make(uint seed)
    {
        var obj = new SceneObject(_engine.Context, $"sparks {seed}");
        var system = obj.AddComponent<ParticleSystem>();
        system.Stop(behavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        system.UseAutoRandomSeed = false;
        system.RandomSeed = seed;
        system.Play();
        return system;
    }

    private static Vector3[] Positions(ParticleSystem system) => system.Particles.ToArray().Select(p => p.Position).ToArray();
}
