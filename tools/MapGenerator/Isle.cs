namespace Waystone.MapGenerator;

/// <summary>
/// "Harbour isle": an island in open water with beaches, a harbour town with a safe square and a pier in the
/// south, a forest and an ore cave in the north, and a crater lake in the east.
/// </summary>
public static class Isle
{
    public const int Id = 1002;
    public const int Width = 80;
    public const int Height = 80;

    /// <summary>The town square and the ends of the island's paths, for checks that the map is connected.</summary>
    public static readonly (int X, int Y) Square = (40, 59);
    public static readonly (int X, int Y)[] RoadEnds = [(40, 74), (38, 24), (20, 40), (60, 30)];

    private const int SafeLeft = 29, SafeTop = 52, SafeRight = 51, SafeBottom = 66;

    public static DemoMap Paint()
    {
        var c = new Canvas(Width, Height, "water");
        var noise = new ValueNoise(23);
        c.Fill("grass", (x, y) => Land(x, y, noise) > 0.5);
        c.Border("sand", "grass", "water");
        c.Border("sand", "grass", "sand");
        c.Fill("forest", (x, y) => c.Is(x, y, "grass") && y < 40 && noise.At((x / 7.0) + 30, y / 7.0) > 0.55);
        c.Fill("stone", (x, y) => c.Is(x, y, "grass") && Ellipse(x, y, 52, 46, 7, 6) < 1);
        c.Fill("water", (x, y) => Ellipse(x, y, 52, 46, 4.5, 3.5) + ((noise.At(x / 3.0, (y / 3.0) + 50) - 0.5) * 0.4) < 1);
        c.Border("sand", "stone", "water");

        // The town is safe ground wherever the island reaches into its square.
        c.Fill("safe grass", (x, y) => x >= SafeLeft && x <= SafeRight && y >= SafeTop && y <= SafeBottom && !c.Is(x, y, "water") && !c.Is(x, y, "sand"));
        c.Rectangle(36, 56, 9, 7, "safe paving");
        c.Road("path", 2, [(40, 56), (40, 40), (38, 30), (38, 24)]);
        c.Road("path", 2, [(40, 40), (26, 40), (20, 40)]);
        c.Road("path", 2, [(40, 40), (52, 34), (60, 30)]);
        c.Road("path", 2, [(40, 62), (40, 67)]);

        // The pier runs from the square out over the harbour water.
        c.Fill("bridge", (x, y) => x >= 39 && x <= 41 && y >= 63 && y <= 74 && !c.Is(x, y, "safe paving"));
        foreach (var (x, y, w, h) in new[]
        {
            (31, 54, 3, 3), (31, 59, 3, 3), (46, 54, 4, 3), (47, 59, 3, 3), (31, 63, 4, 2), (44, 63, 5, 2), (35, 53, 3, 2),
        })
        {
            c.Rectangle(x, y, w, h, "house");
        }

        c.Fill("gate", (x, y) => y == SafeTop && x >= SafeLeft && x <= SafeRight && c.Is(x, y, "safe paving"));

        // The ore cave at the end of the north path.
        c.Fill("stone", (x, y) => Ellipse(x, y, 38, 19, 7, 4) < 1 && !(Math.Abs(x - 38) <= 1 && y >= 21));
        c.Fill("ore", (x, y) => Ellipse(x, y, 38, 20, 2.5, 1.5) < 1);
        c.Rectangle(37, 17, 3, 1, "pit");

        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var land = Land(x, y, noise);
                var h = Math.Max(0, land - 0.5) * 4.0;
                if (x >= SafeLeft && x <= SafeRight && y >= SafeTop && y <= SafeBottom)
                {
                    h = 0.25;
                }

                c.Heights[x + (y * Width)] = Math.Min(h, 2.8);
            }
        }

        return new DemoMap("isle", Id, "Harbour isle", c, 0, 3);
    }

    // Above 0.5 is land: a rounded island with a ragged coast.
    private static double Land(int x, int y, ValueNoise noise)
    {
        var dx = (x - 40) / 34.0;
        var dy = (y - 41) / 33.0;
        var radial = 1 - Math.Sqrt((dx * dx) + (dy * dy));
        return radial + ((noise.At(x / 8.0, y / 8.0) - 0.5) * 0.5) + 0.25;
    }

    private static double Ellipse(int x, int y, double cx, double cy, double rx, double ry) =>
        (((x - cx) / rx) * ((x - cx) / rx)) + (((y - cy) / ry) * ((y - cy) / ry));
}
