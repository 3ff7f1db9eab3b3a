namespace Waystone.Engine.Lighting;

public enum LightType
{
    Spot = 0,
    Directional = 1,
    Point = 2,

    /// <summary>Baked-only kinds: kept as data, not drawn as realtime lights.</summary>
    Area = 3,
    Disc = 4,
}
