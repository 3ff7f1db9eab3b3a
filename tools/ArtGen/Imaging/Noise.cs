/*
 * Produces repeatable noise by hashing integer lattice points together with a seed and a salt, so
 * equal inputs give equal results and no call affects another. Value blends the hashes at the four
 * corners around a point, Fbm adds up several layers of Value, and Cells uses hashes to scatter
 * one feature point per cell. Tiling comes from passing lattice coordinates through Wrap before
 * they are hashed.
 */
namespace Waystone.ArtGen.Imaging;

/// <summary>Seeded lattice noise that can wrap with an integer period, so textures tile without seams.</summary>
internal sealed class Noise
{
    private readonly uint _seed;

    public Noise(uint seed) => _seed = seed;

    public static Noise For(string name) => new((uint)Rng.For(name).NextULong());

    /// <summary>Hash of a lattice point to [0, 1).</summary>
    public float Hash(int x, int y, int salt = 0)
    {
        unchecked
        {
            var h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)salt * 0xCB1AB31Fu ^ _seed;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            // Keeping 24 bits lets a float hold the result exactly; rounding all 32 could reach 1.
            return (h >> 8) * (1f / (1 << 24));
        }
    }

    /// <summary>Smooth value noise in [0, 1); lattice coordinates wrap at <paramref name="period"/> (0: no wrap).</summary>
    public float Value(float x, float y, int period = 0, int salt = 0)
    {
        var x0 = (int)MathF.Floor(x);
        var y0 = (int)MathF.Floor(y);
        var fx = x - x0;
        var fy = y - y0;
        // This curve is flat at 0 and 1, which hides creases along the lattice lines.
        var sx = fx * fx * (3 - (2 * fx));
        var sy = fy * fy * (3 - (2 * fy));
        var a = Hash(Wrap(x0, period), Wrap(y0, period), salt);
        var b = Hash(Wrap(x0 + 1, period), Wrap(y0, period), salt);
        var c = Hash(Wrap(x0, period), Wrap(y0 + 1, period), salt);
        var d = Hash(Wrap(x0 + 1, period), Wrap(y0 + 1, period), salt);
        return Lerp(Lerp(a, b, sx), Lerp(c, d, sx), sy);
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, each twice the frequency; in [0, 1).</summary>
    public float Fbm(float x, float y, int octaves, int period = 0, float gain = 0.5f, int salt = 0)
    {
        float sum = 0, amplitude = 1, total = 0;
        var frequency = 1;
        for (var i = 0; i < octaves; i++)
        {
            // The period grows with the frequency so every layer repeats over the same distance.
            // Layers use salts from salt to salt + octaves - 1, so calls with overlapping salts
            // share layers.
            sum += Value(x * frequency, y * frequency, period * frequency, salt + i) * amplitude;
            total += amplitude;
            amplitude *= gain;
            frequency *= 2;
        }

        return sum / total;
    }

    /// <summary>Distance to the nearest and second-nearest feature point of a jittered grid (cells of size 1), wrapping at the period.</summary>
    public (float Nearest, float Second, int CellX, int CellY) Cells(float x, float y, int period = 0, float jitter = 0.8f, int salt = 0)
    {
        var cx = (int)MathF.Floor(x);
        var cy = (int)MathF.Floor(y);
        float best = float.MaxValue, second = float.MaxValue;
        int bestX = 0, bestY = 0;
        for (var j = -1; j <= 1; j++)
        {
            for (var i = -1; i <= 1; i++)
            {
                var gx = cx + i;
                var gy = cy + j;
                var wx = Wrap(gx, period);
                var wy = Wrap(gy, period);
                // The hash takes the wrapped cell but the position the unwrapped one, so points
                // repeat across the seam at true distances. A jitter of 0.8 moves a point at most
                // 0.4 from its cell's centre.
                var px = gx + 0.5f + ((Hash(wx, wy, salt + 101) - 0.5f) * jitter);
                var py = gy + 0.5f + ((Hash(wx, wy, salt + 202) - 0.5f) * jitter);
                var d = MathF.Sqrt(((px - x) * (px - x)) + ((py - y) * (py - y)));
                if (d < best)
                {
                    second = best;
                    best = d;
                    bestX = wx;
                    bestY = wy;
                }
                else if (d < second)
                {
                    second = d;
                }
            }
        }

        return (best, second, bestX, bestY);
    }

    /// <summary>
    /// The remainder of a negative number is negative in C#, hence the second step: -1 with period
    /// 4 gives -1, then 3.
    /// </summary>
    private static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
