namespace Quarnel.Engine;

/// <summary>Seedable random numbers for one engine; tests seed it for repeatable runs.</summary>
public sealed class RandomSource
{
    System.Random _rng;

    public RandomSource(int seed) => _rng = new System.Random(seed);

    public void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>Uniform in [0, 1].</summary>
    public float Value => (float)_rng.NextDouble();

    /// <summary>Uniform in [min, max] for floats.</summary>
    public float Range(float min, float max) => min + (float)_rng.NextDouble() * (max - min);

    /// <summary>Uniform in [min, max) for ints; returns min when the range is empty.</summary>
    public int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);
}

/// <summary>Static access to the current engine's random source.</summary>
public static class Rand
{
    static RandomSource R => EngineContext.Current.Random;
    public static float Value => R.Value;
    public static float Range(float min, float max) => R.Range(min, max);
    public static int Range(int min, int max) => R.Range(min, max);
    public static void InitState(int seed) => R.InitState(seed);
}
