using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Waystone.Engine.Audio;

/// <summary>
/// The context's audio: the enabled sources and listeners, the master volume and pause, and the backend that makes
/// the sound. Once a frame, after LateUpdate, it advances every playing source by the frame's real time and hands the
/// voices heard to the backend. Without a device the backend is a <see cref="SoftwareAudioMixer"/>, so the engine keeps
/// mixing (and keeping time) with nobody listening.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class AudioRuntime : IDisposable
{
    private readonly EngineContext _context;
    private readonly List<AudioSource> _sources = [];
    private readonly List<AudioListener> _listeners = [];
    private AudioVoice[] _voices = new AudioVoice[16];
    private int _voiceCount;
    private IAudioBackend _backend;
    private float _volume = 1f;
    private long _playIds;
    private bool _disposed;

    internal AudioRuntime(EngineContext context)
    {
        _context = context;
        _backend = new SoftwareAudioMixer();
    }

    /// <summary>Where the voices go; setting one stops every voice on the old one. Null puts a new software mixer back.</summary>
    [AllowNull]
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            var next = value ?? new SoftwareAudioMixer();
            if (ReferenceEquals(next, _backend))
            {
                return;
            }

            StopAll(_backend);
            _backend = next;
        }
    }

    /// <summary>Master volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Holds every source where it is: time stops for all of them.</summary>
    public bool Paused { get; set; }

    /// <summary>The listener heard: the first enabled one, or none.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    /// <summary>Sources enabled now.</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Voices handed to the backend in the last step.</summary>
    public int VoiceCount => _voiceCount;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        StopAll(_backend);
    }

    internal long NextPlayId() => ++_playIds;

    internal void Add(AudioSource source)
    {
        if (source.RuntimeIndex < 0)
        {
            source.RuntimeIndex = _sources.Count;
            _sources.Add(source);
        }
    }

    internal void Remove(AudioSource source)
    {
        var index = source.RuntimeIndex;
        if (index < 0)
        {
            return;
        }

        // Swap with the last, so removing one of thousands costs nothing.
        var last = _sources.Count - 1;
        var moved = _sources[last];
        _sources[index] = moved;
        moved.RuntimeIndex = index;
        _sources.RemoveAt(last);
        source.RuntimeIndex = -1;
    }

    internal void AddListener(AudioListener listener)
    {
        if (!_listeners.Contains(listener))
        {
            _listeners.Add(listener);
        }
    }

    internal void RemoveListener(AudioListener listener) => _listeners.Remove(listener);

    /// <summary>The frame's audio step: advance the sources by the frame's real time, then feed the backend.</summary>
    internal void RunFrame()
    {
        if (_disposed)
        {
            return;
        }

        var delta = (double)_context.Time.UnscaledDeltaTime;
        var listener = Listener;
        var ears = listener is null ? Vector3.Zero : listener.Transform.Position;
        var turn = listener is null ? Quaternion.Identity : listener.Transform.Rotation;
        _voiceCount = 0;
        for (var i = 0; i < _sources.Count; i++)
        {
            var source = _sources[i];
            if (source.PlayState == AudioSourceState.Stopped)
            {
                continue;
            }

            Spatialize(source, ears, turn, out var gain, out var pan);
            if (source.Advance(delta, Paused, out var voice, gain, pan))
            {
                if (_voiceCount == _voices.Length)
                {
                    Array.Resize(ref _voices, _voices.Length * 2);
                }

                _voices[_voiceCount++] = voice;
            }
        }

        try
        {
            _backend.Update(_voices.AsSpan(0, _voiceCount), delta);
        }
        catch (Exception ex)
        {
            // A device that fails must not take the frame with it, nor fill the log every frame: its voices go to a
            // software mixer from now on and the engine goes on keeping time.
            _context.Log.Exception(ex);
            _context.Log.Warning($"audio: {_backend.Name} failed; sounds are mixed in software from now on and not heard");
            _backend = new SoftwareAudioMixer();
        }

        // The clips and sources of this step are not kept alive past it.
        Array.Clear(_voices, 0, _voiceCount);
    }

    private void Spatialize(AudioSource source, Vector3 ears, Quaternion turn, out float gain, out float pan)
    {
        var blend = source.SpatialBlend;
        var volume = source.Volume * _volume;
        if (blend <= 0f)
        {
            gain = volume;
            pan = source.PanStereo;
            return;
        }

        var offset = source.Transform.Position - ears;
        var fade = AudioSpatial.Attenuation(source.RolloffMode, offset.Length(), source.MinDistance, source.MaxDistance, source.CustomRolloffCurve);
        gain = volume * (1f - blend + (blend * fade));
        pan = ((1f - blend) * source.PanStereo) + (blend * AudioSpatial.Pan(offset, turn));
    }

    private void StopAll(IAudioBackend backend)
    {
        try
        {
            backend.Update([], 0);
        }
        catch (Exception ex)
        {
            _context.Log.Exception(ex);
        }
    }
}
