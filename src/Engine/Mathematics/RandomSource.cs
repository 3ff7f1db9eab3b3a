namespace Waystone.Engine.Mathematics;

/// <summary>The default random source over <see cref="System.Random"/>; seed it for repeatable runs.</summary>
/// <remarks>Main thread only, like the engine objects that use it.</remarks>
public sealed class RandomSource : IRandomSource
{
    private readonly Random _random;

    public RandomSource(int? seed = null)
    {
        _random = seed is { } s ? new Random(s) : new Random();
    }

    public float Value => (float)_random.NextDouble();

    public float Range(float min, float max) => min + ((max - min) * (float)_random.NextDouble());

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
}
