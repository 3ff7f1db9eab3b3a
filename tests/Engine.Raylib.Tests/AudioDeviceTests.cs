using Waystone.Engine.Audio;
using Waystone.Engine.Objects;
using Waystone.Engine.Timing;

namespace Waystone.Engine.Raylib.Tests;

/// <summary>raylib's sound device is one per process, like its window: these run one at a time beside the window tests.</summary>
[Collection(nameof(WindowCollection))]
public sealed class AudioDeviceTests
{
    [SkippableFact]
    public void Device_PlaysEffectsAsSoundsAndMusicAsStreams_UntilTheEngineEndsThem()
    {
        var clock = new ManualClock();
        var root = Directory.CreateTempSubdirectory("waystone-audio-").FullName;
        using var context = new EngineContext(EngineOptions.ForTests(root, clock));
        var problems = new List<LogEntry>();
        context.Log.MessageLogged += e =>
        {
            if (e.Level >= LogLevel.Warning)
            {
                problems.Add(e);
            }
        };
        using var device = RaylibAudioBackend.TryOpen(context, out var error);
        Skip.If(device is null, $"no sound device here ({error}); the window run uses the software mixer instead");
        Assert.Same(device, context.Audio.Backend);

        var click = Tone(context, "click", seconds: 0.3, channels: 1);
        var music = Music(context);
        var effect = Source(context, "effect", click);
        var song = Source(context, "song", music);
        song.Loop = true;
        effect.Play();
        song.Play();

        void Step()
        {
            clock.AdvanceSeconds(1.0 / 60.0);
            context.RunFrame();
        }

        Step();
        Assert.Equal(2, device.VoiceCount);
        Assert.Equal(1, device.SoundCount);
        for (var i = 0; i < 60 && effect.IsPlaying; i++)
        {
            Step();
        }

        Assert.False(effect.IsPlaying);
        Step();
        Assert.Equal(1, device.VoiceCount);
        Assert.True(song.IsPlaying);

        song.Stop();
        Step();
        Assert.Equal(0, device.VoiceCount);
        Assert.True(problems.Count == 0, string.Join("; ", problems.Select(p => p.Message)));
        device.Dispose();
        Assert.IsType<SoftwareAudioMixer>(context.Audio.Backend);
    }

    private static AudioSource Source(EngineContext context, string name, AudioClip clip)
    {
        var source = new SceneObject(context, name).AddComponent<AudioSource>();
        source.PlayOnAwake = false;
        source.Clip = clip;
        return source;
    }

    private static AudioClip Tone(EngineContext context, string name, double seconds, int channels)
    {
        const int Rate = 44100;
        var samples = new float[(int)(seconds * Rate) * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = 0.2f * MathF.Sin(2f * MathF.PI * 440f * (i / channels) / Rate);
        }

        return AudioClip.Create(context, name, samples, channels, Rate);
    }

    private static AudioClip Music(EngineContext context)
    {
        var bytes = File.ReadAllBytes(Path.Combine(SourceTree.Root, "game", "assets", "music", "music_world.ogg"));
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        return new AudioClip(context, "music_world", AudioClipEncoding.Vorbis, reader.Channels, reader.SampleRate, reader.TotalSamples, bytes);
    }
}
