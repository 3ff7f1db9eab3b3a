using Waystone.Engine.Assets;

namespace Waystone.Engine.Animation;

/// <summary>
/// Transform tracks of an object tree over <see cref="Length"/> seconds, with events at points of its time.
/// The content builder makes clips of the skeletal animations it imports.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly List<TransformTrack> _tracks = new();
    private readonly List<AnimationEvent> _events = new();
    private float _length;

    public AnimationClip(EngineContext context, string name = "")
        : base(context, name)
    {
    }

    /// <summary>The clip's duration: the latest key time, unless set longer.</summary>
    public float Length
    {
        get => _length;
        set => _length = MathF.Max(0f, value);
    }

    public float FrameRate { get; set; } = 30f;

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>Plays round and round in a state (the clip's loop setting).</summary>
    public bool IsLooping { get; set; }

    public IReadOnlyList<TransformTrack> Tracks => _tracks;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>Changes when tracks are added or removed, so animators bind them again.</summary>
    public int Version { get; private set; }

    public void AddTrack(TransformTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        _tracks.RemoveAll(t => t.Path == track.Path && t.Property == track.Property);
        _tracks.Add(track);
        _length = MathF.Max(_length, track.EndTime);
        Version++;
    }

    public void ClearTracks()
    {
        _tracks.Clear();
        Version++;
    }

    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        var index = _events.FindIndex(e => e.Time > animationEvent.Time);
        _events.Insert(index < 0 ? _events.Count : index, animationEvent);
    }

    public AnimationEvent[] GetEvents() => _events.ToArray();
}
