namespace Waystone.Engine.Bundles;

/// <summary>The kind of an entry of a bundle; the number is stored in the file.</summary>
public enum AssetKind : byte
{
    Texture = 1,
    Sprite = 2,
    SpriteAtlas = 3,
    Mesh = 4,
    Material = 5,
    Shader = 6,
    Font = 7,
    AudioClip = 8,
    Text = 9,
    Template = 10,
    Scene = 11,
    AnimationClip = 12,
    Manifest = 13,
    AnimatorController = 14,

    /// <summary>A <see cref="Assets.DataAsset"/>: its type's name and its fields as JSON.</summary>
    Data = 15,
}
