using Quarnel.Engine;

namespace Quarnel.Tests.Perf;

/// <summary>
/// A running play pools everything: once warmed up, a frame allocates nothing on the game's
/// thread. Counting bytes is deterministic, so this holds exactly (timing stays in the benchmarks).
/// </summary>
[Collection("GameStatics")]
public sealed class PlayAllocationTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)] // starts on a ledge: falls and lands while running
    public void A_warmed_up_play_held_right_allocates_nothing_per_frame(int stage)
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        gs.GameData.m_selected_stage.Set(stage);

        // Warm-up: a first play of the stage fills the pools, the effect handles and the lists.
        var p = StartPlay(gs, run);
        for (int i = 0; i < 120; i++) HoldRight(p, run);
        gs.IngameEnd();

        // A second play from its first frame: the run, the footsteps, the wall (and the landing).
        p = StartPlay(gs, run);
        var start = p.Transform.Position;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++) HoldRight(p, run);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(p.Transform.Position.Z > start.Z + 2f, $"the player ran: {start} to {p.Transform.Position}");
        Assert.Equal(0L, allocated);
        gs.IngameEnd();
    }

    static Player StartPlay(GameSystem gs, GameRun run)
    {
        gs.IngameStart();
        var p = Assert.IsType<Player>(gs.Actor.Player);
        run.Host.Step();
        p.OnUserEvent(EUserEvent.Fire, true); // the first tap starts the play
        return p;
    }

    // What the gameplay screen does while the right half of the screen is held.
    static void HoldRight(Player p, GameRun run)
    {
        p.OnUserEvent(EUserEvent.Right, false);
        run.Host.Step();
    }
}
