using System.Numerics;
using Waystone.Client.Assets;
using Waystone.Engine.Audio;
using Waystone.Engine.Bundles;
using Waystone.Engine.Objects;

namespace Waystone.Client.Tests.Infrastructure;

/// <summary>An audio system over sound bundles "audio/&lt;name&gt;", a listener at the origin, and a recording audio backend.</summary>
public sealed class AudioScene : IDisposable
{
    /// <summary>Sample rate of the test clips: coarse, so the clips are small.</summary>
    public const int Rate = 1000;

    public AudioScene(params (string Name, double Seconds)[] sounds)
    {
        foreach (var (name, seconds) in sounds)
        {
            Bundles.Add(AudioAsset.BundlePrefix.ToLowerInvariant() + name + ".quorel", fill: w => w.AddAudioClip(name, Clip(seconds)));
        }

        Bundles.Publish();
        ScenePoolMgr.Init();
        Context.Audio.Backend = Recorder;
        new SceneObject(Context, "ears").AddComponent<AudioListener>();
        System = new SceneObject(Context, "Audio").AddComponent<AudioSystem>();
    }

    public BundleRig Bundles { get; } = new();

    public RecordingAudioBackend Recorder { get; } = new();

    public AudioSystem System { get; }

    public Waystone.Engine.EngineContext Context => Bundles.Env.Context;

    /// <summary>Frames of <paramref name="seconds"/> until the condition holds; false after <paramref name="limit"/> frames.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 0.05, int limit = 4000)
    {
        for (var i = 0; i < limit; i++)
        {
            if (condition())
            {
                return true;
            }

            Context.AssetBundles.WaitForBackgroundWork(TimeSpan.FromSeconds(30));
            Bundles.Env.Step(seconds);
        }

        return condition();
    }

    public void RunSeconds(double seconds, double frame = 0.05)
    {
        var until = Context.Time.UnscaledTimeAsDouble + seconds - 1e-9;
        RunUntil(() => Context.Time.UnscaledTimeAsDouble >= until, frame);
    }

    /// <summary>The voice the backend heard from <paramref name="item"/> in the last step, if any.</summary>
    public AudioVoice? VoiceOf(AudioPlayItem item)
    {
        foreach (var voice in Recorder.Voices)
        {
            if (ReferenceEquals(voice.Source, item.source))
            {
                return voice;
            }
        }

        return null;
    }

    public void Dispose() => Bundles.Dispose();

    private static AudioClipData Clip(double seconds)
    {
        var frames = (int)Math.Round(seconds * Rate);
        var data = new byte[frames * 2];
        for (var i = 0; i < frames; i++)
        {
            BitConverter.TryWriteBytes(data.AsSpan(i * 2), (short)(i % 2 == 0 ? 8000 : -8000));
        }

        return new AudioClipData { Encoding = AudioClipEncoding.Pcm16, Channels = 1, Frequency = Rate, Frames = frames, Data = data };
    }
}
