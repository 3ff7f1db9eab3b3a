namespace Waystone.Client.Render;

/// <summary>The tone-mapping curve of the final composite.</summary>
public enum ToneMappingType
{
    ACES = 0,
    Reinhard = 1,
    Photographic = 2,
}
