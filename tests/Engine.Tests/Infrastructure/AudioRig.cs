using System.Numerics;
using Waystone.Engine.Audio;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Tests.Infrastructure;

/// <summary>A test engine whose audio goes to a recording backend, with clips made in code and sources on new objects.</summary>
public sealed class AudioRig : IDisposable
{
    public AudioRig()
    {
        Engine.Context.Audio.Backend = Recorder;
    }

    public TestEngine Engine { get; } = new();

    public RecordingAudioBackend Recorder { get; } = new();

    /// <summary>A mono clip of <paramref name="seconds"/> at <paramref name="rate"/> Hz holding <paramref name="level"/> throughout.</summary>
    public AudioClip Clip(string name, double seconds, int rate = 1000, float level = 0.5f, int channels = 1)
    {
        var samples = new float[(int)Math.Round(seconds * rate) * channels];
        Array.Fill(samples, level);
        return AudioClip.Create(Engine.Context, name, samples, channels, rate);
    }

    public AudioSource Source(string name, AudioClip? clip, Vector3 position = default, float spatialBlend = 0f)
    {
        var obj = new SceneObject(Engine.Context, name);
        obj.Transform.Position = position;
        var source = obj.AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        source.SpatialBlend = spatialBlend;
        return source;
    }

    public AudioListener Listener(Vector3 position, Quaternion rotation = default)
    {
        var obj = new SceneObject(Engine.Context, "ears");
        obj.Transform.SetPositionAndRotation(position, rotation == default ? Quaternion.Identity : rotation);
        return obj.AddComponent<AudioListener>();
    }

    /// <summary>Steps frames of <paramref name="seconds"/> until <paramref name="done"/> holds; false when <paramref name="limit"/> frames pass first.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 0.1, int limit = 10_000)
    {
        for (var i = 0; i < limit; i++)
        {
            if (done())
            {
                return true;
            }

            Engine.Step(seconds);
        }

        return done();
    }

    public void Dispose() => Engine.Dispose();
}
