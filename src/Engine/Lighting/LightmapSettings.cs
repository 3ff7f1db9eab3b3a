namespace Waystone.Engine.Lighting;

/// <summary>The lightmaps of the loaded scenery; renderers pick one by <c>LightmapIndex</c>.</summary>
public sealed class LightmapSettings
{
    private LightmapData[] _lightmaps = [];

    public LightmapData[] Lightmaps
    {
        get => _lightmaps;
        set => _lightmaps = value ?? [];
    }

    public LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    /// <summary>The lightmap of <paramref name="index"/> when it exists and has a colour texture.</summary>
    public LightmapData? Get(int index) =>
        (uint)index < (uint)_lightmaps.Length && _lightmaps[index] is { LightmapColor: { IsDestroyed: false } } data ? data : null;
}
