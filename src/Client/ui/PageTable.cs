namespace Waystone.Client.UI;

/// <summary>The normalized positions of evenly spaced pages, and the easing the pagers draw towards them with.</summary>
internal static class PageTable
{
    /// <summary>Page i of n at i ÷ (n − 1); a single page at 0.</summary>
    public static float[] Build(int count)
    {
        var pages = new float[Math.Max(count, 0)];
        for (var i = 0; i < pages.Length; i++)
        {
            pages[i] = count > 1 ? i / (float)(count - 1) : 0f;
        }

        return pages;
    }

    /// <summary>a + (b − a) × (3t² − 2t³), t clamped to [0, 1].</summary>
    public static float SmoothStep(float a, float b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return a + ((b - a) * ((3f * t * t) - (2f * t * t * t)));
    }
}
