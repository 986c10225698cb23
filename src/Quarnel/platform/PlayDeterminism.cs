using Quarnel.Engine;

namespace Quarnel;

/// <summary>
/// Makes a play repeatable: the game's random source and the stage's coin flips (which otherwise
/// read the wall clock) follow a seed. Recorded plays and the headless runner call it before a play
/// starts; the same seed and the same inputs then play the same play.
/// </summary>
public static class PlayDeterminism
{
    public static void Seed(int seed)
    {
        Rand.InitState(seed);
        var flips = new Random(unchecked(seed * 31 + 17));
        StageSystem.ms_millisecond = () => flips.Next(0, 1000);
    }
}
