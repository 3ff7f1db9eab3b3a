using System.Numerics;
using Waystone.Engine.Audio;
using Waystone.Engine.Objects;
using Waystone.Engine.Transforms;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Assets;

/// <summary>
/// One player of sounds, pooled by the <see cref="AudioSystem"/>: binds a shared clip by sound path, plays it once
/// it has loaded, and by its mode goes back to the pool after one play (1), plays again after a pause (2), or plays
/// once and stays (any other value). A play is timed from when it is heard, so a delayed start is not counted in it.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("AudioPlayItem")]
public sealed class AudioPlayItem : Behaviour
{
    public const string ObjectName = "AudioPlayItem";

    /// <summary>Play once, then back to the free items.</summary>
    public const int ModeOnce = 1;

    /// <summary>Play again <see cref="frequency"/> milliseconds after each end.</summary>
    public const int ModeRepeat = 2;

    public const int CountOnce = 1;
    public const int CountRepeat = -1;

    /// <summary><see cref="clipAssetLength"/> while the clip's length is not known.</summary>
    public const float UnknownLength = -1f;

    private const float MillisecondsPerSecond = 1000f;

    public AudioSystem? audioSystem;

    public AudioSource? source;

    public AudioClip? clip;

    public AudioAsset? audioAsset;

    /// <summary>Plays completed.</summary>
    public int curPlayCount;

    /// <summary>The music item, never put on the free list.</summary>
    public bool bg;

    public int count;

    /// <summary>Seconds the current play has been heard.</summary>
    public float clipLength;

    public float clipAssetLength = UnknownLength;

    public int mode;

    /// <summary>Pause before each repeat, in milliseconds.</summary>
    public int frequency;

    private Action<AssetPoolRoot>? _callBack;
    private float _volume = 1f;
    private long _playId;
    private bool _finished;

    /// <summary>The volume asked for, before the channel's cap.</summary>
    public float RequestedVolume => _volume;

    /// <summary>A new item on its own object under <paramref name="parent"/>, with an audio source that does not play on creation.</summary>
    public static AudioPlayItem Create(Transform? parent)
    {
        var holder = parent is null ? new SceneObject(Engine.EngineContext.Current, ObjectName) : parent.SceneObject.CreateChild(ObjectName);
        holder.SetActive(false);
        var player = holder.AddComponent<AudioSource>();
        player.PlayOnAwake = false;
        player.Enabled = false;
        var item = holder.AddComponent<AudioPlayItem>();
        item.source = player;
        holder.SetActive(true);
        return item;
    }

    public void SetBG() => bg = true;

    /// <summary>Plays <paramref name="path"/> in 2D at <paramref name="volume"/>.</summary>
    [ScriptMember]
    public void Set2DProperty(string? path, float volume, int mode, int frequency, float radius)
    {
        SetProperty(path, volume, mode, frequency, radius);
        if (source is not null)
        {
            source.SpatialBlend = 0f;
        }
    }

    /// <summary>Plays <paramref name="path"/> in 3D at <paramref name="pos"/>: full within <paramref name="radius"/> of the listener, fading with distance up to the maximum.</summary>
    [ScriptMember]
    public void Set3DProperty(string? path, Vector3 pos, float volume, int mode, int frequency, float radius)
    {
        SetProperty(path, volume, mode, frequency, radius);
        Transform.Position = pos;
        if (source is not null)
        {
            source.SpatialBlend = 1f;
        }
    }

    [ScriptMember]
    public void SetDistance(float distance)
    {
        if (source is not null)
        {
            source.MaxDistance = distance;
        }
    }

    public void SetMode(int value)
    {
        mode = value;
        count = value switch
        {
            ModeOnce => CountOnce,
            ModeRepeat => CountRepeat,
            _ => count,
        };
    }

    /// <summary>The source's volume: <paramref name="value"/> clamped to 0..1, capped at the item's channel volume.</summary>
    [ScriptMember]
    public void SetVolume(float value)
    {
        _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        ApplyVolume();
    }

    /// <summary>Binds the shared clip of <paramref name="path"/>; the path it already holds keeps playing as it is.</summary>
    public void SetClip(string? path)
    {
        if (audioSystem is null || string.IsNullOrEmpty(path))
        {
            return;
        }

        var asset = audioSystem.GetClip(path);
        if (ReferenceEquals(asset, audioAsset))
        {
            return;
        }

        clipAssetLength = UnknownLength;
        PutClip();
        audioAsset = asset;
        asset.AddRef(this);
        _callBack ??= CallBack;
        asset.AddFinish(_callBack);
    }

    /// <summary>Forgets the clip, stops the source and lets go of the shared clip.</summary>
    public void PutClip()
    {
        clip = null;
        StopSource();
        if (audioAsset is { } asset)
        {
            audioAsset = null;
            if (_callBack is not null)
            {
                asset.RemoveFinish(_callBack);
            }

            asset.RemoveRef(this);
        }
    }

    public void StopSource()
    {
        if (source is { IsDestroyed: false } player)
        {
            player.Clip = null;
            player.Stop();
            player.Enabled = false;
        }
    }

    /// <summary>The shared clip has loaded: play it.</summary>
    public void CallBack(AssetPoolRoot asset)
    {
        if (asset is not AudioAsset { assetClip: { } loaded } || !ReferenceEquals(asset, audioAsset))
        {
            return;
        }

        clip = loaded;
        clipAssetLength = loaded.Length;
        if (bg)
        {
            Context.Log.Info($"music: {loaded.Name} ({loaded.Length:0.0} s, {loaded.LoadType})");
        }

        if (source is not null)
        {
            source.Clip = loaded;
        }

        Play(0f);
    }

    /// <summary>Starts the clip after <paramref name="delay"/> seconds; the delay is not part of the play's length.</summary>
    public void Play(float delay)
    {
        clipLength = 0f;
        _finished = false;
        if (!bg)
        {
            audioSystem?.AddPlayingAudio(this);
        }

        if (source is not { IsDestroyed: false } player)
        {
            return;
        }

        player.Enabled = true;
        player.PlayDelayed(delay);
        _playId = player.PlayId;
    }

    /// <summary>Once a frame: times the play by what has been heard and finishes it at the clip's end.</summary>
    public void OnTick()
    {
        if (clipAssetLength < 0f || _finished || source is not { } player)
        {
            return;
        }

        clipLength = (float)player.HeardTime;

        // Ended on its own: the heard time can fall a rounding short of the clip's length.
        var ended = player.PlayId == _playId && player.PlayState == AudioSourceState.Stopped && player.HeardTime > 0;
        if (clipAssetLength <= clipLength || ended)
        {
            PlayFinish();
        }
    }

    public void PlayFinish()
    {
        _finished = true;
        curPlayCount++;
        if (mode == ModeRepeat)
        {
            Play(frequency / MillisecondsPerSecond);
        }
        else if (mode == ModeOnce)
        {
            PutPool();
        }
    }

    /// <summary>Back to the free items (music stays the music item), its clip let go.</summary>
    [ScriptMember]
    public void PutPool()
    {
        if (!bg && audioSystem is { } owner)
        {
            owner.PutPool(this);
            owner.AddPlayFinishAudio(this);
            source?.Stop();
        }

        PutClip();
    }

    /// <summary>Reapplies the volume asked for under the channel's current cap.</summary>
    internal void ApplyVolume()
    {
        if (source is null)
        {
            return;
        }

        var cap = audioSystem is null ? 1f : bg ? audioSystem.bgvolume : audioSystem.effectVolume;
        source.Volume = Math.Min(_volume, cap);
    }

    private void SetProperty(string? path, float volume, int value, int pause, float radius)
    {
        SetMode(value);
        frequency = pause;
        SetClip(path);
        if (source is not null && float.IsFinite(radius) && radius >= 0f)
        {
            source.MinDistance = radius;
        }

        SetVolume(volume);
    }
}
