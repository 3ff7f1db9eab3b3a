namespace Waystone.MapGenerator;

/// <summary>
/// "Riverside meadow": a village with a safe square in the west, a river from north to south with two bridges,
/// a pond with a farm, forests in the corners and a rocky hill with ore and a cave in the north-east.
/// </summary>
public static class Meadow
{
    public const int Id = 1001;
    public const int Width = 120;
    public const int Height = 90;

    /// <summary>Where the village square and the roads' ends lie, for checks that the map is connected.</summary>
    public static readonly (int X, int Y) Square = (45, 42);
    public static readonly (int X, int Y)[] RoadEnds = [(0, 43), (119, 40), (60, 0), (24, 63), (95, 20)];

    // The safe village: its grass and the houses inside.
    private const int SafeLeft = 32, SafeTop = 31, SafeRight = 59, SafeBottom = 54;

    public static DemoMap Paint()
    {
        var c = new Canvas(Width, Height, "grass");
        var noise = new ValueNoise(11);

        // Forests thicken toward the north-west and south-east corners and along the east edge.
        c.Fill("forest", (x, y) =>
        {
            var corner = Math.Max(Falloff(x, y, 0, 0, 42), Math.Max(Falloff(x, y, Width, Height, 40), Falloff(x, y, Width, Height / 2, 22)));
            return noise.At(x / 9.0, y / 9.0) + (0.55 * corner) > 0.78;
        });

        // The rocky hill: stone with ore in its hollow and a cave mouth.
        c.Fill("stone", (x, y) => Falloff(x, y, 103, 14, 14) + ((noise.At((x / 4.0) + 40, y / 4.0) - 0.5) * 0.6) > 0.3);
        c.Fill("grass", (x, y) => Falloff(x, y, 100, 14, 4.5) > 0);

        // The river meanders south; the pond in the south-west.
        c.Fill("water", (x, y) => Math.Abs(x - RiverX(y, noise)) < (y > 60 ? 2.6 : 1.9));
        c.Fill("water", (x, y) => Ellipse(x, y, 22, 72, 9, 6) + ((noise.At(x / 4.0, (y / 4.0) + 9) - 0.5) * 0.5) < 1);
        c.Border("sand", "grass", "water");
        c.Border("sand", "forest", "water");
        c.Fill("sand", (x, y) => c.Is(x, y, "grass") && Ellipse(x, y, 22, 72, 12, 9) < 1);

        // The village: safe grass, its square, then the roads, then the houses.
        c.Rectangle(SafeLeft, SafeTop, SafeRight - SafeLeft + 1, SafeBottom - SafeTop + 1, "safe grass");
        c.Rectangle(40, 38, 11, 9, "safe paving");
        c.Road("path", 3, [(0, 43), (40, 43)]);
        c.Road("path", 3, [(50, 43), (70, 43), ((int)RiverX(43, noise), 43), (92, 43), (104, 40), (119, 40)]);
        c.Road("path", 2, [(45, 38), (45, 22), (56, 12), (60, 0)]);
        c.Road("path", 2, [(45, 22), ((int)RiverX(22, noise) - 8, 21), (95, 20)]);
        c.Road("path", 2, [(42, 46), (36, 56), (28, 61), (24, 63)]);
        c.Road("path", 2, [(50, 46), (58, 52), (70, 62), (88, 70), (110, 86)]);
        foreach (var (x, y, w, h) in new[]
        {
            (34, 33, 4, 3), (39, 33, 3, 3), (48, 33, 4, 3), (53, 33, 4, 3),
            (34, 47, 4, 3), (52, 48, 4, 3), (34, 38, 3, 3), (55, 38, 3, 3), (47, 50, 3, 3), (38, 50, 3, 3),
            (26, 57, 4, 3), (30, 66, 3, 3), (86, 46, 3, 3), (90, 36, 4, 3),
        })
        {
            c.Rectangle(x, y, w, h, "house");
        }

        // Gates where the roads cross the village's edge.
        c.Fill("gate", (x, y) => OnSafeEdge(x, y) && (c.Is(x, y, "safe paving") || c.Is(x, y, "path")));

        c.Fill("ore", (x, y) => Falloff(x, y, 100, 13, 3) > 0 && noise.At(x / 1.5, y / 1.5) > 0.35);
        c.Rectangle(103, 10, 2, 2, "pit");
        // A few boulders on open grass.
        var random = new Random(5);
        for (var placed = 0; placed < 16;)
        {
            int bx = random.Next(2, Width - 3), by = random.Next(2, Height - 3);
            if (c.Is(bx, by, "grass") && c.Is(bx + 1, by, "grass") && c.Is(bx, by + 1, "grass") && c.Is(bx + 1, by + 1, "grass"))
            {
                c.Rectangle(bx, by, random.Next(1, 3), random.Next(1, 3), "stone");
                placed++;
            }
        }

        // Gentle hills, low by the water, flat in the village, high on the rocky hill.
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var h = 0.9 * noise.At((x / 28.0) + 70, (y / 28.0) + 70, 2);
                var shore = Math.Min(1, Math.Abs(x - RiverX(y, noise)) / 10);
                h *= shore;
                if (x >= SafeLeft && x <= SafeRight && y >= SafeTop && y <= SafeBottom)
                {
                    h = 0.3;
                }

                c.Heights[x + (y * Width)] = h + (1.6 * Falloff(x, y, 102, 14, 16));
            }
        }

        return new DemoMap("meadow", Id, "Riverside meadow", c, 0, 2.5);
    }

    private static bool OnSafeEdge(int x, int y) =>
        ((x == SafeLeft || x == SafeRight) && y >= SafeTop && y <= SafeBottom) || ((y == SafeTop || y == SafeBottom) && x >= SafeLeft && x <= SafeRight);

    private static double RiverX(int y, ValueNoise noise) => 76 + (6 * Math.Sin(y / 11.0)) + (8 * (noise.At(3.5, y / 18.0) - 0.5));

    private static double Falloff(int x, int y, int cx, int cy, double radius) =>
        Math.Max(0, 1 - (Math.Sqrt(((x - cx) * (x - cx)) + ((y - cy) * (y - cy))) / radius));

    private static double Ellipse(int x, int y, double cx, double cy, double rx, double ry) =>
        (((x - cx) / rx) * ((x - cx) / rx)) + (((y - cy) / ry) * ((y - cy) / ry));
}
