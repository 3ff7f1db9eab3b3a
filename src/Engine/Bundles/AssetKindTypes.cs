using Waystone.Engine.Animation;
using Waystone.Engine.Assets;
using Waystone.Engine.Audio;
using Waystone.Engine.Meshes;
using Waystone.Engine.Rendering;
using Waystone.Engine.Scenes;
using Waystone.Engine.Templates;

namespace Waystone.Engine.Bundles;

/// <summary>The engine type each kind of entry loads as.</summary>
public static class AssetKindTypes
{
    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.SpriteAtlas => typeof(SpriteAtlas),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Material => typeof(Material),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Font => typeof(Font),
        AssetKind.AudioClip => typeof(AudioClip),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Template => typeof(Template),
        AssetKind.Scene => typeof(SceneAsset),
        AssetKind.AnimationClip => typeof(AnimationClip),
        AssetKind.Manifest => typeof(AssetBundleManifest),
        AssetKind.AnimatorController => typeof(AnimatorController),
        AssetKind.Data => typeof(DataAsset),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind."),
    };

    /// <summary>True when an entry of <paramref name="kind"/> can be handed out as a <paramref name="requested"/>.</summary>
    /// <remarks>A data entry fits any data asset type; which one it is shows only once it is made.</remarks>
    public static bool Fits(AssetKind kind, Type requested) =>
        requested.IsAssignableFrom(TypeOf(kind)) || (kind == AssetKind.Data && typeof(DataAsset).IsAssignableFrom(requested));
}
