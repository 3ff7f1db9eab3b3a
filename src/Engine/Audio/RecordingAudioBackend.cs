namespace Waystone.Engine.Audio;

/// <summary>
/// A backend for tests: records when each voice starts, changes, pauses, ends or stops, at which gain and pan,
/// and how long each was heard, on a clock that is the sum of the steps it was given.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly List<AudioEvent> _events = [];
    private readonly Dictionary<long, Heard> _live = [];
    private readonly Dictionary<long, double> _heard = [];
    private readonly List<AudioVoice> _voices = [];
    private long _seen;

    public string Name => "recording";

    public IReadOnlyList<AudioEvent> Events => _events;

    /// <summary>The voices of the last step.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>Seconds of the steps given so far.</summary>
    public double Time { get; private set; }

    public long Steps { get; private set; }

    /// <summary>Real seconds the play <paramref name="voiceId"/> has been heard.</summary>
    public double HeardSeconds(long voiceId) => _heard.GetValueOrDefault(voiceId);

    /// <summary>Events of the clip named <paramref name="clip"/>, of <paramref name="kind"/> when given.</summary>
    public IEnumerable<AudioEvent> Of(string clip, AudioEventKind? kind = null) =>
        _events.Where(e => e.Clip == clip && (kind is null || e.Kind == kind));

    public void Clear()
    {
        _events.Clear();
        _heard.Clear();
    }

    public void Update(ReadOnlySpan<AudioVoice> voices, double deltaSeconds)
    {
        Steps++;
        _seen++;
        var stepStart = Time;
        _voices.Clear();
        foreach (var voice in voices)
        {
            _voices.Add(voice);
            var at = stepStart + voice.Offset;
            if (!_live.TryGetValue(voice.Id, out var last))
            {
                last = new Heard(voice, voice.Source.SceneObject.Name);
                _live.Add(voice.Id, last);
                Add(AudioEventKind.Started, last, at);
            }
            else
            {
                var before = last.Voice;
                last.Voice = voice;
                if (voice.Seeks)
                {
                    Add(AudioEventKind.Seeked, last, at);
                }

                if (voice.Paused != before.Paused)
                {
                    Add(voice.Paused ? AudioEventKind.Paused : AudioEventKind.Resumed, last, at);
                }

                if (voice.Gain != before.Gain || voice.Pan != before.Pan || voice.Pitch != before.Pitch)
                {
                    Add(AudioEventKind.Changed, last, at);
                }
            }

            last.Step = _seen;
            _heard[voice.Id] = _heard.GetValueOrDefault(voice.Id) + voice.Heard;
            if (voice.Ends)
            {
                Add(AudioEventKind.Ended, last, at + voice.Heard);
                _live.Remove(voice.Id);
            }
        }

        foreach (var (id, live) in _live)
        {
            if (live.Step != _seen)
            {
                Add(AudioEventKind.Stopped, live, stepStart);
                _live.Remove(id);
            }
        }

        Time += deltaSeconds;
    }

    private void Add(AudioEventKind kind, Heard live, double time)
    {
        var voice = live.Voice;
        _events.Add(new AudioEvent(kind, voice.Id, live.Clip, live.Source, Steps, time, voice.Position, voice.Gain, voice.Pan, voice.Pitch, voice.Loop));
    }

    // Names taken when the voice starts: its objects may be gone by the time it stops.
    private sealed class Heard(AudioVoice voice, string source)
    {
        public AudioVoice Voice { get; set; } = voice;

        public string Clip { get; } = voice.Clip.Name;

        public string Source { get; } = source;

        public long Step { get; set; }
    }
}
