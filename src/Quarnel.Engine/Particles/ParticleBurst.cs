namespace Quarnel.Engine;

/// <summary>
/// A number of particles emitted at once at <see cref="Time"/> seconds into the system's cycle,
/// repeated <see cref="Cycles"/> times every <see cref="Interval"/> seconds (0 cycles = for the
/// whole cycle), each repetition happening with <see cref="Probability"/>.
/// </summary>
public readonly record struct ParticleBurst(float Time, int MinCount, int MaxCount, int Cycles = 1, float Interval = 0.01f, float Probability = 1f)
{
    public ParticleBurst(float time, int count) : this(time, count, count) { }
}
