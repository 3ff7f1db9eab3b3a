using RL = Raylib_cs.Raylib;

namespace Waystone.EndToEnd.Tests.Infrastructure;

public static class Pixels
{
    /// <summary>Pixels of the loading screen's light text colours in the rectangle, for "some text is drawn here".</summary>
    public static int CountBright(Raylib_cs.Image image, int x0, int y0, int x1, int y1)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = RL.GetImageColor(image, x, y);
                if (c.R > 200 && c.G > 190 && c.B > 160)
                {
                    count++;
                }
            }
        }

        return count;
    }

    /// <summary>Pixels brighter than <paramref name="minimumLuma"/> (0-255) in the rectangle: text of any light colour on the dark ground.</summary>
    public static int CountLight(Raylib_cs.Image image, int x0, int y0, int x1, int y1, int minimumLuma = 140)
    {
        var count = 0;
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var c = RL.GetImageColor(image, x, y);
                if ((c.R * 299 + c.G * 587 + c.B * 114) / 1000 > minimumLuma)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
