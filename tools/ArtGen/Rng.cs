namespace Waystone.ArtGen;

/// <summary>A small seeded generator (SplitMix64) whose sequence never changes with the runtime, so the art stays byte-identical.</summary>
internal sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    /// <summary>A generator for a named part, so adding a part never shifts the numbers of another.</summary>
    public static Rng For(string name, ulong seed = 0)
    {
        // FNV-1a over the name: stable across runs and platforms, unlike string.GetHashCode.
        var hash = 14695981039346656037UL;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 1099511628211UL;
        }

        return new Rng(hash ^ (seed * 0x9E3779B97F4A7C15UL));
    }

    public ulong NextULong()
    {
        var z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    public int Range(int min, int maxExclusive) => min + (int)(NextULong() % (ulong)(maxExclusive - min));

    /// <summary>Roughly normal, mean 0, spread 1 (sum of uniforms).</summary>
    public float Gaussian() => NextFloat() + NextFloat() + NextFloat() + NextFloat() - 2f;
}
