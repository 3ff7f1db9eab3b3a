namespace Waystone.Engine.Particles;

/// <summary>How many particles are born: a rate per second over the cycle, and bursts at set times.</summary>
public sealed class EmissionModule
{
    private readonly List<Burst> _bursts = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Particles per second, over the cycle's normalized time.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    public IReadOnlyList<Burst> Bursts => _bursts;

    public int BurstCount => _bursts.Count;

    public void SetBursts(params Burst[] bursts)
    {
        _bursts.Clear();
        _bursts.AddRange(bursts ?? []);
    }

    public void AddBurst(Burst burst) => _bursts.Add(burst);
}
