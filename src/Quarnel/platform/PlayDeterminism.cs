using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Makes a play repeatable: the game's random source and the stage's coin flips (which otherwise
/// read the wall clock) follow a seed. Recorded plays and the headless runner call it before a play
/// starts; the same seed and the same inputs then play the same play.
/// <para>
/// Every play is seeded: one that no tool seeded draws its seed from the game's random source when
/// it starts (<see cref="BeginPlay"/>), so a play in the window can be recorded and played again
/// (its ghost, a time-attack run sent to the leaderboard) with the seed it had.
/// </para>
/// </summary>
public static class PlayDeterminism
{
    static bool ms_pending;
    static int ms_seed = 1;

    /// <summary>The seed of the play under way (or of the last one).</summary>
    public static int CurrentSeed => ms_seed;

    public static void Seed(int seed)
    {
        Rand.InitState(seed);
        var flips = new Random(unchecked(seed * 31 + 17));
        StageSystem.ms_millisecond = () => flips.Next(0, 1000);
        ms_seed = seed;
        ms_pending = true;
    }

    /// <summary>
    /// Called as a play is built: keeps the seed a tool gave for this play, or seeds the play
    /// afresh. Returns the play's seed.
    /// </summary>
    public static int BeginPlay()
    {
        if (ms_pending)
        {
            ms_pending = false;
            return ms_seed;
        }
        Seed(Rand.Range(1, int.MaxValue));
        ms_pending = false;
        return ms_seed;
    }

    internal static void ResetStatics()
    {
        ms_pending = false;
        ms_seed = 1;
    }
}
