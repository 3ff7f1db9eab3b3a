/*
 * Hashes the seed, octave and integer lattice corners into fixed values, then blends the four
 * around a point, so equal inputs give equal noise with no stored state.
 */
namespace Waystone.MapGenerator;

/// <summary>Smooth lattice noise in 0..1, summed over octaves: organic edges for forests, shores and hills.</summary>
public sealed class ValueNoise(int seed)
{
    /// <summary>
    /// Needs octaves of at least 1, since zero gives 0/0, which is NaN.
    /// </summary>
    public double At(double x, double y, int octaves = 3)
    {
        double sum = 0, weight = 1, total = 0, scale = 1;
        for (var o = 0; o < octaves; o++)
        {
            sum += Smooth(x * scale, y * scale, o) * weight;
            total += weight;
            weight *= 0.5;
            scale *= 2;
        }

        // Dividing by the summed weights, 1.75 for three octaves, keeps the result in 0..1.
        return sum / total;
    }

    private double Smooth(double x, double y, int octave)
    {
        // Floor keeps fractions in 0..1 below zero: -0.25 gives cell -1 and fraction 0.75, where a
        // bare cast would give cell 0.
        var x0 = (int)Math.Floor(x);
        var y0 = (int)Math.Floor(y);
        var fx = Fade(x - x0);
        var fy = Fade(y - y0);
        var top = Lerp(Lattice(x0, y0, octave), Lattice(x0 + 1, y0, octave), fx);
        var bottom = Lerp(Lattice(x0, y0 + 1, octave), Lattice(x0 + 1, y0 + 1, octave), fx);
        return Lerp(top, bottom, fy);
    }

    private double Lattice(int x, int y, int octave)
    {
        // Overflow must wrap here, even in a build with checked arithmetic.
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (octave * 2147483647) + (seed * 1274126177));
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (double)0xFFFFFF;
        }
    }

    /// <summary>
    /// Flat slope at 0 and 1 hides creases between cells.
    /// </summary>
    private static double Fade(double t) => t * t * (3 - (2 * t));

    private static double Lerp(double a, double b, double t) => a + ((b - a) * t);
}
