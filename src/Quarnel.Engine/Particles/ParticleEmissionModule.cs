namespace Quarnel.Engine;

/// <summary>How many particles a system makes: a rate per second (a curve runs over the cycle) and bursts.</summary>
public sealed class ParticleEmissionModule
{
    readonly List<ParticleBurst> _bursts = new();

    public bool Enabled { get; set; } = true;

    /// <summary>Particles a second.</summary>
    public MinMaxCurve RateOverTime { get; set; } = 10f;

    public IReadOnlyList<ParticleBurst> Bursts => _bursts;

    public int BurstCount => _bursts.Count;

    public void SetBursts(params ParticleBurst[] bursts)
    {
        _bursts.Clear();
        _bursts.AddRange(bursts);
        Version++;
    }

    public void AddBurst(ParticleBurst burst)
    {
        _bursts.Add(burst);
        Version++;
    }

    internal int Version { get; private set; }
}
