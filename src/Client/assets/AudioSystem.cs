using Waystone.Client.Core;
using Waystone.Engine;
using Waystone.Engine.Bundles;
using Waystone.Engine.Objects;
using Waystone.Scripting.Binding;

namespace Waystone.Client.Assets;

/// <summary>
/// The sound service scripts drive: pooled player items (one for music, any number for effects), clips shared by
/// sound path and kept loaded 30 seconds after their last use, and two channel volumes that cap every item of their
/// channel. Placed on a scene object by the game's scene; the newest one is <see cref="Instance"/>.
/// </summary>
/// <remarks>Main thread.</remarks>
[ScriptClass("AudioSystem")]
public sealed class AudioSystem : Behaviour
{
    private const int DeleteScratchCapacity = 1000;

    /// <summary>Every item made.</summary>
    public readonly List<AudioPlayItem> allList = [];

    /// <summary>Effect items that are playing, ticked every frame.</summary>
    public readonly List<AudioPlayItem> playingList = [];

    /// <summary>Items to drop from <see cref="playingList"/> at the end of the frame.</summary>
    public readonly List<AudioPlayItem> playFinishList = [];

    /// <summary>Shared clips by sound path.</summary>
    public readonly Dictionary<string, AudioAsset> allAudio = new(StringComparer.Ordinal);

    /// <summary>Clips counting down to their deletion.</summary>
    public readonly List<AudioAsset> audioAssetDeleteList = [];

    public readonly List<AudioAsset> audioAssetDeleteTempList = new(DeleteScratchCapacity);

    public float bgvolume = 1f;

    public bool bgvolumeChange;

    public float effectVolume = 1f;

    public bool effectVolumeChange;

    /// <summary>Free items, first in first out.</summary>
    internal readonly InstanceQueue<AudioPlayItem> audioItemS = new();

    private AudioPlayItem? _bgOne;

    /// <summary>The current audio system, or null.</summary>
    [ScriptMember(Access = ScriptAccess.Read)]
    public static AudioSystem? Instance
    {
        get => ClientServices.Current.Audio is { IsDestroyed: false } live ? live : null;
        private set => ClientServices.Current.Audio = value;
    }

    /// <summary>The single music item.</summary>
    [ScriptMember]
    public AudioPlayItem? bgOne
    {
        get => _bgOne is { IsDestroyed: false } live ? live : null;
        set => _bgOne = value;
    }

    /// <summary>The music channel volume, 0..1; a change reaches the music item in the next frame.</summary>
    [ScriptMember]
    public float SetBgVolume
    {
        get => bgvolume;
        set => SetChannel(ref bgvolume, ref bgvolumeChange, value);
    }

    /// <summary>The effect channel volume, 0..1; a change reaches the playing effects in the next frame.</summary>
    [ScriptMember]
    public float SetEffectVolume
    {
        get => effectVolume;
        set => SetChannel(ref effectVolume, ref effectVolumeChange, value);
    }

    /// <summary>Free effect items.</summary>
    public int FreeCount => audioItemS.Count;

    /// <summary>Destroys the current audio system at once (the restart does); its items' objects stay.</summary>
    [ScriptMember]
    public static void Reset()
    {
        if (Instance is { } current)
        {
            DestroyImmediate(current);
        }
    }

    [ScriptMember]
    public AudioPlayItem GetEffectAudio() => Get();

    /// <summary>The music item, made on first use.</summary>
    [ScriptMember]
    public AudioPlayItem GetBGAudio()
    {
        if (bgOne is { } music)
        {
            return music;
        }

        music = Get();
        music.SetBG();
        bgOne = music;
        return music;
    }

    /// <summary>The first free item, or a new one under this object.</summary>
    public AudioPlayItem Get()
    {
        while (audioItemS.TryDequeue(out var free))
        {
            if (!free!.IsDestroyed)
            {
                return free;
            }
        }

        var made = AudioPlayItem.Create(Transform);
        made.audioSystem = this;
        allList.Add(made);
        return made;
    }

    /// <summary>Puts a live item back on the free list, once.</summary>
    [ScriptMember]
    public void PutPool(AudioPlayItem? item)
    {
        if (item is { IsDestroyed: false } && !item.bg && !audioItemS.Contains(item))
        {
            audioItemS.Enqueue(item);
        }
    }

    /// <summary>The shared clip of a sound path: the known one (loaded again when it was let go), or a new one loading.</summary>
    public AudioAsset GetClip(string path)
    {
        if (allAudio.TryGetValue(path, out var known))
        {
            if (known.deleteAsset)
            {
                // Cleared here so only this request reloads it, not every later one.
                known.deleteAsset = false;
                known.Init(AudioAsset.BundlePrefix + path, path);
            }
        }
        else
        {
            known = new AudioAsset { audioSystem = this };
            allAudio[path] = known;
            var bundle = AudioAsset.BundlePrefix + path;
            if (AssetBundleMgr.IsListed(BundleNames.Canonical(bundle)))
            {
                known.Init(bundle, path);
            }
            else
            {
                // A sound the content does not have stays silent, as one whose load fails would; no warning, as the content may leave sounds out.
                Context.Log.Info($"sound '{path}': the content has no bundle {bundle}; it is not played");
            }
        }

        audioAssetDeleteList.Remove(known);
        return known;
    }

    public void ReqDeleteAudio(AudioAsset asset)
    {
        if (!audioAssetDeleteList.Contains(asset))
        {
            audioAssetDeleteList.Add(asset);
        }
    }

    public void AddPlayingAudio(AudioPlayItem item)
    {
        // A returned item that plays again in the same frame must stay in the playing list.
        playFinishList.Remove(item);
        if (!playingList.Contains(item))
        {
            playingList.Add(item);
        }
    }

    public void AddPlayFinishAudio(AudioPlayItem item) => playFinishList.Add(item);

    protected override void Awake() => Instance = this;

    protected override void Update()
    {
        if (bgOne is { } music)
        {
            if (bgvolumeChange)
            {
                music.ApplyVolume();
                bgvolumeChange = false;
            }

            music.OnTick();
        }

        for (var i = 0; i < playingList.Count; i++)
        {
            var item = playingList[i];
            if (effectVolumeChange)
            {
                item.ApplyVolume();
            }

            item.OnTick();
        }

        foreach (var item in playFinishList)
        {
            playingList.Remove(item);
        }

        playFinishList.Clear();
        effectVolumeChange = false;
        CountDownDeletions();
    }

    protected override void OnDestroy()
    {
        // Nothing will play these clips again: their bundles go now rather than at the next full clear.
        foreach (var asset in allAudio.Values)
        {
            if (!asset.deleteAsset && asset.assetBundleObject is not null)
            {
                asset.DeleteLoadAsset();
            }
        }

        allList.Clear();
        audioItemS.Clear();
        playingList.Clear();
        playFinishList.Clear();
        allAudio.Clear();
        audioAssetDeleteList.Clear();
        _bgOne = null;
        var services = ClientServices.Of(Context);
        if (ReferenceEquals(services.Audio, this))
        {
            services.Audio = null;
        }
    }

    private static void SetChannel(ref float channel, ref bool changed, float value)
    {
        var clamped = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        if (clamped != channel)
        {
            channel = clamped;
            changed = true;
        }
    }

    private void CountDownDeletions()
    {
        if (audioAssetDeleteList.Count == 0)
        {
            return;
        }

        audioAssetDeleteTempList.AddRange(audioAssetDeleteList);
        foreach (var asset in audioAssetDeleteTempList)
        {
            if (asset.CheckPoolDeleteCondtion())
            {
                asset.DeleteLoadAsset();
                audioAssetDeleteList.Remove(asset);
            }
        }

        audioAssetDeleteTempList.Clear();
    }
}
