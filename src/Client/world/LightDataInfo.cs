namespace Waystone.Client.World;

/// <summary>One lightmap of a scene by its texture names: colour, direction, shadow mask; each may be empty.</summary>
[Serializable]
public sealed class LightDataInfo
{
    public const int ColorSlot = 0;
    public const int DirectionSlot = 1;
    public const int ShadowMaskSlot = 2;

    public string[] t = [];

    /// <summary>The texture name in <paramref name="slot"/>, or empty.</summary>
    public string Name(int slot) => (uint)slot < (uint)t.Length ? t[slot] ?? string.Empty : string.Empty;
}
