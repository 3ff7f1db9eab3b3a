using Waystone.Engine.Audio;

namespace Waystone.Client.Assets;

/// <summary>
/// One sound path's clip, shared by the items that play it: loaded from the bundle "Audio/" + path, where the clip
/// has the path as its name; asks for its deletion 30 seconds after its last item lets go.
/// </summary>
/// <remarks>Main thread.</remarks>
public sealed class AudioAsset : AssetPoolRoot
{
    /// <summary>Bundles of sounds are this followed by the sound path.</summary>
    public const string BundlePrefix = "Audio/";

    /// <summary>Seconds an unused clip stays loaded.</summary>
    public const float KeepSeconds = 30f;

    public AudioClip? assetClip;

    public AudioSystem? audioSystem;

    /// <summary>Its bundle reference was released; the next request loads it again.</summary>
    public bool deleteAsset;

    public AudioClip? Get() => assetClip;

    public override void AssetFinish(AssetBundleObject bundleObject)
    {
        // A bundle that cannot be had leaves the clip waiting: its items never play.
        if (!bundleObject.isFailed)
        {
            bundleObject.LoadAssetASync<AudioClip>(loadName, OnClip);
        }
    }

    public override void AssetLoadCallBack(object? loaded) => assetClip = loaded as AudioClip;

    public override void PutPoolAsset()
    {
        CondtionTime = KeepSeconds;
        audioSystem?.ReqDeleteAudio(this);
    }

    public override void DeleteEvent()
    {
        deleteAsset = true;
        assetClip = null;
    }

    private void OnClip(AudioClip? clip)
    {
        if (assetBundleObject is not null)
        {
            ObjectLoadFinish(clip);
        }
    }
}
