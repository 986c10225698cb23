/*
 * Checks the effects that play around the character: camera jolt and rumble on death, and the hum
 * near a cannon. PlayStageWith brings the booted game into a running play on a stage holding the
 * wanted block. Each test then moves the player by hand and steps the host until the effect has
 * shown. The caller must dispose the screens it gets back.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Feedback;

/// <summary>
/// Stands in for the device's rumble and keeps each requested length, so tests can count calls. It
/// reports itself as supported so that the game has no reason to skip the call.
/// </summary>
sealed class RecordingVibration : IVibrationService
{
    public readonly List<long> m_calls = new();
    public bool IsSupported => true;
    public void Vibrate(long milliseconds) => m_calls.Add(milliseconds);
}

[Collection("GameStatics")]
public sealed class PresentationTriggerTests
{
    /// <summary>The game at a real play of the first stage holding <paramref name="kind"/>, with the real character.</summary>
    static (Screens.Screens S, Block Block) PlayStageWith(EBlock kind)
    {
        var s = new Screens.Screens();
        int stage = s.Gs.Stage.m_stages.FindIndex(st => st.m_grids.Any(c => c.m_block_type == kind));
        // FindIndex gives -1 when no stage holds the kind, and the test stops here with a clear
        // message.
        Assert.True(stage >= 0, $"no stage holds {kind}");
        // Opens the way to the stage: for index 5, ratings 0 to 4 are filled, then 5 is set as
        // both unlocked and selected.
        for (int i = 0; i < stage; i++) s.Data.m_stage_ratings[i] = 4;
        s.Data.m_unlocked_stage.Set(stage);
        s.Data.SelectedStage()!.Set(stage);
        s.Title.OnClick_Start();
        s.Run.Host.RunFor(0.6f);
        s.GameMode.OnClick_Normal();
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.IsPlaying, 600), "the play did not start");
        Assert.Equal(stage, s.Prop.m_stage.Get());
        // Blocks of the right kind that are switched off are passed over, since the player could
        // not touch them.
        var block = s.Gs.Stage.ActivedBlocks().First(b => b.m_block_type == kind && b.GameObject.ActiveInHierarchy);
        return (s, block);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)] // reduced motion: the rumble stays, the camera keeps still
    public void Running_into_a_trap_jolts_the_camera_and_rumbles_unless_vibration_is_off(bool vibration, bool reduced_motion)
    {
        var rumble = new RecordingVibration();
        var (s, trap) = PlayStageWith(EBlock.Block_Trap_3);
        using var _ = s;
        // Set only once the play is running, so the recorder starts empty right before the player
        // meets the trap.
        PlatformServices.ms_vibration = rumble;
        Setting.m_use_vibration = vibration;
        Setting.m_reduced_motion = reduced_motion;
        bool shakes = vibration && !reduced_motion;
        var camera = GameCamera.Get()!;
        var player = s.Gs.Actor.Player!;
        player.Transform.Position = trap.Transform.Position;
        float biggest = 0f;
        Assert.True(s.Run.Host.RunUntil(() =>
        {
            biggest = MathF.Max(biggest, camera.ShakeOffset.Length());
            // && binds tighter than ||, so there are two ways to finish. With a shake expected,
            // the player must be dead and the offset back at zero after having moved; without one,
            // death alone is enough.
            return s.Prop.IsDead && camera.ShakeOffset == Vector3.Zero && biggest > 0f || s.Prop.IsDead && !shakes;
        }, 240), "the player did not die on the trap");
        // Half a second more catches a jolt or second rumble that comes after death, which matters
        // most in the cases where the wait ended at once.
        s.Run.Host.RunFor(0.5f);
        biggest = MathF.Max(biggest, camera.ShakeOffset.Length());
        Assert.Equal(shakes, biggest > 0.05f);
        Assert.Equal(vibration ? 1 : 0, rumble.m_calls.Count); // the trap's jolt and the death are one rumble
    }

    [Fact]
    public void A_death_on_two_hazards_at_once_rumbles_once()
    {
        var rumble = new RecordingVibration();
        var (s, trap) = PlayStageWith(EBlock.Block_Trap_3);
        using var _ = s;
        PlatformServices.ms_vibration = rumble;
        Setting.m_use_vibration = true;
        // The trap beside it (any hazard kind), one cell away in the same row or column.
        bool Hazard(EBlock k) => k is >= EBlock.Block_Trap_1 and <= EBlock.Block_Trap_7;
        // Looks for two active hazards whose centres are one unit apart, within 0.01. Diagonal
        // neighbours, about 1.41 apart, drop out. With no match the default tuple has a null first
        // block, which the assertion below reports.
        var pair = s.Gs.Stage.ActivedBlocks()
            .Where(b => Hazard(b.m_block_type) && b.GameObject.ActiveInHierarchy)
            .SelectMany(a => s.Gs.Stage.ActivedBlocks().Where(b => b != a && Hazard(b.m_block_type) && b.GameObject.ActiveInHierarchy
                && MathF.Abs(Vector3.Distance(a.Transform.Position, b.Transform.Position) - 1f) < 0.01f).Select(b => (a, b)))
            .FirstOrDefault();
        Assert.True(pair.a != null, "no two hazards side by side on this stage");
        var player = s.Gs.Actor.Player!;
        // The midpoint lies half a cell from each centre, so both traps are in reach in the same
        // moment.
        player.Transform.Position = (pair.a.Transform.Position + pair.b.Transform.Position) * 0.5f;
        Assert.True(s.Run.Host.RunUntil(() => s.Prop.IsDead, 240), "the player did not die between the traps");
        s.Run.Host.RunFor(0.5f);
        Assert.Single(rumble.m_calls);
    }

    [Fact]
    public void Near_a_cannon_its_hum_plays_and_stops_when_the_player_walks_away()
    {
        var (s, cannon) = PlayStageWith(EBlock.Block_Fire);
        using var _ = s;
        var hum = cannon.GetComponentInChildren<TriggerSfxArea>()!;
        var player = s.Gs.Actor.Player!;
        player.Transform.Position = cannon.Transform.Position + new Vector3(0f, 0f, 1.5f);
        s.Run.Host.RunFrames(3);
        Assert.NotNull(hum.m_sfx);
        // Kept in a local because the area clears its own reference when the player leaves, and
        // the sound itself must still be checked afterwards.
        var playing = (SfxPlayer)hum.m_sfx!;
        Assert.True(playing.IsPlaying());
        player.Transform.Position = cannon.Transform.Position + new Vector3(0f, 0f, 8f);
        s.Run.Host.RunFor(0.6f);
        Assert.Null(hum.m_sfx);
        Assert.False(playing.IsPlaying());
    }
}
