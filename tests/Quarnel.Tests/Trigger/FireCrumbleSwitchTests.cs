/*
 * Checks the cannon, crumbling block and switch triggers one at a time, mostly by calling their
 * enter, leave and user event methods directly instead of waiting for physics contacts. A
 * TriggerFixture supplies the player, the blocks and a recorder of effects and sounds, and the
 * tests compare the player's active behaviour, force and parent with those records. Order matters:
 * the player is put in its normal state before it enters a cannon or touches a crumbling block,
 * and switch targets are added before the switch is hit. RecordingBlock stands in as a switch
 * target and counts its hits.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Tests.Triggers.TriggerFixture;

namespace Quarnel.Tests.Triggers;

/// <summary>A block that counts the switch hits it hears.</summary>
public sealed class RecordingBlock : Quarnel.Block
{
    public int m_switched;
    /// <summary>
    /// Counts the hit before running the base behaviour, so the block still reacts as an ordinary
    /// one would.
    /// </summary>
    public override void OnBehaviourTrigger()
    {
        m_switched++;
        base.OnBehaviourTrigger();
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel. These share static state such as
/// TriggerBlockFire.FireTrigger and Setting, which parallel tests would overwrite for each other.
/// </summary>
[Collection("GameStatics")]
public sealed class FireCrumbleSwitchTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each test gets its own fixture
    /// and Dispose ends it.
    /// </summary>
    readonly TriggerFixture m_fx = new(new Vector3(0f, 0.3f, 0.2f));

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// The box is one unit wide, so a wall centred at y = 1 spans y 0.5 to 1.5, right above a unit
    /// cell at the origin.
    /// </summary>
    static GameObject Wall(Vector3 centre)
    {
        var go = new GameObject("wall") { Layer = 8 };
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        go.Transform.Position = centre;
        return go;
    }

    [Fact]
    public void A_cannon_catches_the_player_holds_it_while_the_way_out_is_blocked_then_launches_it()
    {
        var block = m_fx.Block(EBlock.Block_Fire, Vector3.Zero);
        var fire = TriggerOf<TriggerBlockFire>(block);
        fire.FireSpeed = 10f;
        var p = m_fx.m_player;
        m_fx.ToNormal();
        // A force other than zero, so the zero checked after the catch shows that the cannon
        // stopped the player.
        p.Movement.m_force = new Vector3(0f, 3f, 3f);

        fire.OnEnter(p);
        Assert.Same(fire, TriggerBlockFire.FireTrigger);
        Assert.Contains(EUserEvent.Fire_Ready, m_fx.Events);
        Assert.Equal("fire_ready", p.Active);
        Assert.Same(block.Transform, p.Transform.Parent); // taken in by the ready time event
        Assert.Equal(new Vector3(0f, -0.5f, 0f), p.Transform.Position, new Vec3Near(1e-5f)); // collider centred on the block
        Assert.Equal(Vector3.Zero, p.Movement.m_force);
        Assert.Contains("Effect/fire_ready", m_fx.Fx.m_vfx);
        Assert.Contains("Sound/Fx/fire_ready", m_fx.Fx.m_sfx);
        // Keeps hold of the effect handle now, because the field is null after the launch and the
        // test still has to see that the effect was stopped.
        var ready = Assert.IsType<Quarnel.Tests.Actors.RecordingFx.Handle>(fire.m_fire_ready_vfx);

        // A wall one cell along the barrel: the tap does nothing and the player stays in.
        var wall = Wall(new Vector3(0f, 1f, 0f));
        p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("fire_ready", p.Active);
        Assert.Equal(new Vector3(0f, -0.5f, 0f), p.Transform.Position, new Vec3Near(1e-5f));
        Assert.DoesNotContain("Sound/Fx/fire", m_fx.Fx.m_sfx);
        Assert.Equal(Vector3.Zero, p.Movement.m_force);

        // Removed immediately, since the next tap comes without a frame step in between and must
        // find the way clear.
        EngineObject.DestroyImmediate(wall);
        p.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal("fire", p.Active);
        // The launch is the barrel's up direction times FireSpeed: (0, 1, 0) * 10 = (0, 10, 0).
        Assert.Equal(new Vector3(0f, 10f, 0f), p.Movement.m_force, new Vec3Near(1e-4f));
        Assert.Contains("Effect/fire_start", m_fx.Fx.m_vfx);
        Assert.Contains("Sound/Fx/fire", m_fx.Fx.m_sfx);
        Assert.Null(fire.m_fire_ready_vfx);
        Assert.True(ready.Stopped);
    }

    [Fact]
    public void The_barrel_s_turn_sets_the_launch_and_the_facing()
    {
        var block = m_fx.Block(EBlock.Block_Fire, Vector3.Zero);
        block.SubTransform!.LocalRotation = QuaternionUtil.Euler(-90f, 0f, 0f); // up turned to -z
        var fire = TriggerOf<TriggerBlockFire>(block);
        // The expected force below implies that this entry is 20: up turned to (0, 0, -1), times
        // 20, gives (0, 0, -20).
        fire.FireSpeed = Setting.m_block_fire_speeds[4];
        m_fx.ToNormal();
        fire.OnEnter(m_fx.m_player);
        m_fx.m_player.OnUserEvent(EUserEvent.Fire, true);
        Assert.Equal(new Vector3(0f, 0f, -20f), m_fx.m_player.Movement.m_force, new Vec3Near(1e-4f));
        // A launch towards negative z makes the player face left.
        Assert.Equal(EDirection.Left, m_fx.m_player.LookAt);
    }

    [Fact]
    public void A_crumbling_block_breaks_wait_plus_extra_after_the_first_touch_and_drops_its_rider()
    {
        var block = m_fx.Block(EBlock.Block_Normal_Destroy_1, Vector3.Zero);
        var crumble = TriggerOf<TriggerBlockDestroy>(block);
        Assert.Equal(0.25f, crumble.m_more_wait_time);
        // Together with the extra 0.25 s this gives 0.75 s from first touch to break, or 45 frames
        // at 60 per second. The loop below stops at 44 frames, about 0.733 s, and two more frames
        // pass the limit.
        crumble.WaitTime = 0.5f;
        var p = m_fx.m_player;
        m_fx.ToNormal();
        p.Transform.Position = new Vector3(0f, 0.505f, 0f);
        // Without a parent here, the check for a null parent after the break would prove nothing
        // about letting the rider go.
        p.Transform.SetParent(block.Transform, true); // riding it

        crumble.OnUserEvent(p);
        var warning = Assert.IsType<Quarnel.Tests.Actors.RecordingFx.Handle>(crumble.m_destroy_wait_vfx);
        for (int frame = 1; frame <= 44; frame++)
        {
            crumble.OnUserEvent(p); // touched again every frame: the count does not restart
            crumble.OnEnter(p);
            m_fx.Host.Step();
        }
        Assert.True(block.GameObject.ActiveSelf, "broke before 0.75 s");
        // One warning effect for all the touches: repeated calls during the count must not start
        // another.
        Assert.Single(m_fx.Fx.m_vfx, "Effect/shinee_box");
        m_fx.Host.RunFrames(2);
        Assert.False(block.GameObject.ActiveSelf);
        Assert.Null(p.Transform.Parent);
        Assert.Contains("Effect/beeak_box", m_fx.Fx.m_vfx);
        Assert.Contains("Sound/Fx/block_destroy", m_fx.Fx.m_sfx);
        Assert.True(warning.Stopped); // the warning ended with the block

        // Nothing holds it up any more.
        float y = p.Transform.Position.Y;
        // Steps only the player's fixed update, ten times, so the fall does not depend on the
        // frame loop.
        for (int i = 0; i < 10; i++) p.OnFixedUpdate(Dt);
        Assert.True(p.Transform.Position.Y < y - 0.1f);

        // Back from the pool it is whole again.
        block.GameObject.SetActive(true);
        // Leftover state would make a reused block break early or count as already done.
        Assert.False(crumble.m_actived);
        Assert.False(crumble.IsDone);
        Assert.Equal(0f, crumble.m_elspaed_time);
    }

    /// <summary>
    /// The target gets no collider here; the switch reaches it only because the test passes it to
    /// AddTarget.
    /// </summary>
    RecordingBlock Target(Vector3 at)
    {
        var go = new GameObject("target");
        go.Transform.Position = at;
        return go.AddComponent<RecordingBlock>();
    }

    [Fact]
    public void A_switch_flips_between_its_on_and_off_looks_with_their_sounds_and_runs_its_targets()
    {
        var block = m_fx.Block(EBlock.Block_Trigger_1, Vector3.Zero);
        // Looks work in pairs: an even index is on and the next odd one is off. Starting from 2,
        // the first hit gives 3 with the off sound and the second returns to 2 with the on sound.
        block.Refresh(2, EProp.None);
        var sw = TriggerOf<TriggerBlockBehaviourPlayer>(block);
        var a = Target(new Vector3(0f, 2f, 0f));
        var b = Target(new Vector3(0f, 3f, 0f));
        sw.AddTarget(a);
        sw.AddTarget(b);

        sw.OnEnter(m_fx.m_player);
        Assert.Equal(3, block.MaterialID);
        Assert.Equal(new[] { "Sound/Fx/switch_off" }, m_fx.Fx.m_sfx);
        Assert.True(a.IsPlaying && b.IsPlaying);
        // One hit for each target per entry; the second entry brings both counts to 2.
        Assert.Equal((1, 1), (a.m_switched, b.m_switched));

        sw.OnEnter(m_fx.m_player);
        Assert.Equal(2, block.MaterialID);
        Assert.Equal(new[] { "Sound/Fx/switch_off", "Sound/Fx/switch_on" }, m_fx.Fx.m_sfx);
        Assert.Equal((2, 2), (a.m_switched, b.m_switched));

        sw.OnLeave(m_fx.m_player);
        // Leaving must not flip the switch back, so the look stays as the second entry left it.
        Assert.Equal(2, block.MaterialID);
        block.GameObject.SetActive(false);
        // Deactivating the block drops its targets, so a later use cannot trigger blocks from an
        // earlier stage.
        Assert.Empty(sw.m_targets);
    }

    [Fact]
    public void A_hidden_trigger_starts_its_targets_without_flipping_them()
    {
        var block = m_fx.Block(EBlock.Block_Trigger_3, Vector3.Zero);
        var t = TriggerOf<TriggerBlockBehaviourPlayer>(block);
        var a = Target(new Vector3(0f, 2f, 0f));
        var b = Target(new Vector3(0f, 3f, 0f));
        t.AddTarget(a);
        t.AddTarget(b);
        t.OnEnter(m_fx.m_player);
        Assert.True(a.IsPlaying && b.IsPlaying);
        // The targets are playing although OnBehaviourTrigger was not called on them, which is how
        // this kind differs from the switch in the test above.
        Assert.Equal((0, 0), (a.m_switched, b.m_switched));
        Assert.Equal(0, block.MaterialID);
        Assert.Empty(m_fx.Fx.m_sfx);
    }

    [Fact]
    public void With_sound_effects_off_a_switch_still_flips_silently()
    {
        // Set after the fixture is built, so its setup cannot overwrite the value, and before the
        // switch is entered.
        Setting.m_use_sfx = false;
        var block = m_fx.Block(EBlock.Block_Trigger_1, Vector3.Zero);
        block.Refresh(0, EProp.None);
        TriggerOf<TriggerBlockBehaviourPlayer>(block).OnEnter(m_fx.m_player);
        Assert.Equal(1, block.MaterialID);
        Assert.Empty(m_fx.Fx.m_sfx);
    }
}
