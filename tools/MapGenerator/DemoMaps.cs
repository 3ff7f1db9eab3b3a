namespace Waystone.MapGenerator;

/// <summary>The demo game's maps.</summary>
public static class DemoMaps
{
    public static IEnumerable<DemoMap> All() => [Meadow.Paint(), Isle.Paint()];
}
