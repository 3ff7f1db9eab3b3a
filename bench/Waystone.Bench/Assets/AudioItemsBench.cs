using BenchmarkDotNet.Attributes;
using Waystone.Client.Assets;
using Waystone.Engine;
using Waystone.Engine.Audio;
using Waystone.Engine.Objects;
using Waystone.Engine.Timing;

namespace Waystone.Bench.Assets;

/// <summary>
/// One frame with 200 audio items of the audio system playing (2D and 3D alternately, a 10-minute clip each, so
/// none ends), against the same 200 engine audio sources playing bare with nobody ticking them: the difference is
/// what the audio system adds per frame. Both with a backend that takes the voices and does nothing, so the figure
/// is the framework's, and both again with the software mixer that is the fallback without a sound device (mixing
/// 200 voices is the floor there). An empty frame is the engine's own floor.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 5, iterationCount: 15)]
public class AudioItemsBench
{
    public const int Items = 200;
    private const int Rate = 22050;
    private const double ClipSeconds = 600;
    private const double FrameSeconds = 1.0 / 60.0;

    private readonly List<Rig> _rigs = [];
    private Rig _items = null!;
    private Rig _bare = null!;
    private Rig _empty = null!;
    private Rig _itemsMixed = null!;
    private Rig _bareMixed = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = Make(withSystem: false, sources: 0, mixer: false);
        _bare = Make(withSystem: false, sources: Items, mixer: false);
        _items = Make(withSystem: true, sources: Items, mixer: false);
        _bareMixed = Make(withSystem: false, sources: Items, mixer: true);
        _itemsMixed = Make(withSystem: true, sources: Items, mixer: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var rig in _rigs)
        {
            rig.Dispose();
        }
    }

    [Benchmark]
    public int EmptyFrame() => _empty.Frame();

    [Benchmark(Baseline = true)]
    public int BareSources() => _bare.Frame();

    [Benchmark]
    public int AudioSystemItems() => _items.Frame();

    [Benchmark]
    public int BareSourcesMixedInSoftware() => _bareMixed.Frame();

    [Benchmark]
    public int AudioSystemItemsMixedInSoftware() => _itemsMixed.Frame();

    private Rig Make(bool withSystem, int sources, bool mixer)
    {
        var rig = new Rig(mixer);
        _rigs.Add(rig);
        var context = rig.Context;
        new SceneObject(context, "ears").AddComponent<AudioListener>();
        var clip = AudioClip.Create(context, "hum", new float[(int)(ClipSeconds * Rate)], 1, Rate);
        if (withSystem)
        {
            var system = new SceneObject(context, "Audio").AddComponent<AudioSystem>();
            for (var i = 0; i < sources; i++)
            {
                var item = system.GetEffectAudio();
                item.SetMode(3);
                item.clip = clip;
                item.clipAssetLength = clip.Length;
                item.source!.Clip = clip;
                item.source.SpatialBlend = i % 2;
                item.Transform.Position = new System.Numerics.Vector3(i % 20, 0f, i / 20);
                item.SetVolume(0.5f);
                item.Play(0f);
            }
        }
        else
        {
            for (var i = 0; i < sources; i++)
            {
                var holder = new SceneObject(context, "source");
                holder.Transform.Position = new System.Numerics.Vector3(i % 20, 0f, i / 20);
                var source = holder.AddComponent<AudioSource>();
                source.PlayOnAwake = false;
                source.Clip = clip;
                source.SpatialBlend = i % 2;
                source.Volume = 0.5f;
                source.Play();
            }
        }

        for (var i = 0; i < 10; i++)
        {
            rig.Frame();
        }

        return rig;
    }

    private sealed class Rig : IDisposable
    {
        private readonly ManualClock _clock = new();
        private readonly string _root = Directory.CreateTempSubdirectory("waystone-audio-bench-").FullName;

        public Rig(bool mixer)
        {
            Context = new EngineContext(new EngineOptions(ApplicationPaths.UnderRoot(_root), writeLogToStandardOutput: false, logFileName: null) { Clock = _clock });
            Context.Audio.Backend = mixer ? new SoftwareAudioMixer() : new DiscardingBackend();
        }

        public EngineContext Context { get; }

        public int Frame()
        {
            _clock.AdvanceSeconds(FrameSeconds);
            Context.RunFrame();
            return Context.Audio.VoiceCount;
        }

        public void Dispose()
        {
            Context.Dispose();
            Directory.Delete(_root, recursive: true);
        }
    }

    private sealed class DiscardingBackend : IAudioBackend
    {
        public string Name => "discarding";

        public void Update(ReadOnlySpan<AudioVoice> voices, double deltaSeconds)
        {
        }
    }
}
