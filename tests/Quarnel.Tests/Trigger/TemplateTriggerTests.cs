/*
 * Checks the block templates against the table in Expected, which gives the exact trigger classes
 * of a kind and the event its event trigger sends. One test walks the kinds and compares their
 * components and the block's own trigger references. Another takes the kinds with an event from
 * EventKinds, drops an actor on each and steps it until the event arrives. The last one uses a
 * jump block directly and watches the animation of its model.
 */
using System.Numerics;
using Quarnel.Engine;
using Quarnel.Tests.Actors;
using static Quarnel.Tests.Triggers.TriggerFixture;

namespace Quarnel.Tests.Triggers;

/// <summary>Every block template carries the triggers of its kind, and what the player meets on it sends the kind's event.</summary>
[Collection("GameStatics")]
public sealed class TemplateTriggerTests : IDisposable
{
    readonly TriggerFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>The trigger classes each kind carries (exact types), and the user event of its event trigger.</summary>
    static (System.Type[] types, EUserEvent evt) Expected(EBlock kind) => kind switch
    {
        >= EBlock.Block_Jump_1 and <= EBlock.Block_Jump_5 => (new[] { typeof(TriggerBlockEvent) }, EUserEvent.Jump_1 + (kind - EBlock.Block_Jump_1)),
        >= EBlock.Block_Jump_Destroy_1 and <= EBlock.Block_Jump_Destroy_5 =>
            (new[] { typeof(TriggerBlockEvent), typeof(TriggerBlockDestroy), typeof(TriggerSfx) }, EUserEvent.Jump_1 + (kind - EBlock.Block_Jump_Destroy_1)),
        >= EBlock.Block_Normal_Destroy_1 and <= EBlock.Block_Normal_Destroy_3 => (new[] { typeof(TriggerBlockDestroy), typeof(TriggerSfx) }, EUserEvent.None),
        EBlock.Block_Trap_6 => (new[] { typeof(TriggerUserEvent), typeof(TriggerCameraShake), typeof(TriggerVibration), typeof(TriggerSfxArea) }, EUserEvent.Damage),
        >= EBlock.Block_Trap_1 and <= EBlock.Block_Trap_7 => (new[] { typeof(TriggerUserEvent), typeof(TriggerCameraShake), typeof(TriggerVibration) }, EUserEvent.Damage),
        EBlock.Block_Trap_8 or EBlock.Block_Trap_9 => (new[] { typeof(TriggerBlockSwingTrap), typeof(TriggerUserEvent), typeof(TriggerCameraShake), typeof(TriggerVibration) }, EUserEvent.Damage),
        EBlock.Block_Swing => (new[] { typeof(TriggerBlockSwing) }, EUserEvent.None),
        EBlock.Block_Hang_1 or EBlock.Block_Hang_2 => (new[] { typeof(TriggerBlockHang) }, EUserEvent.None),
        EBlock.Block_Zipline => (new[] { typeof(TriggerBlockZipline) }, EUserEvent.None),
        EBlock.Block_Portal => (new[] { typeof(TriggerBlockPortal) }, EUserEvent.None),
        EBlock.Block_Fire => (new[] { typeof(TriggerBlockFire), typeof(TriggerCameraShake), typeof(TriggerSfxArea) }, EUserEvent.None),
        >= EBlock.Block_Trigger_1 and <= EBlock.Block_Trigger_5 => (new[] { typeof(TriggerBlockBehaviourPlayer) }, EUserEvent.None),
        _ => (System.Type.EmptyTypes, EUserEvent.None),
    };

    [Fact]
    public void Every_kind_carries_its_triggers_and_its_block_finds_them()
    {
        // Value 0 is skipped, and EBlockCount is an exclusive bound.
        for (int k = 1; k < Type.EBlockCount; k++)
        {
            var kind = (EBlock)k;
            var block = m_fx.Block(kind, Vector3.Zero);
            // Expected takes the first arm that fits, so Block_Trap_6, with its extra area sound,
            // has to stand before the Trap_1 to Trap_7 range that also contains it.
            var (types, evt) = Expected(kind);
            var triggers = block.GetComponentsInChildren<ITrigger>(true);
            // Both lists are sorted by name, so the order of components does not matter, but a
            // missing, extra or doubled trigger fails, and so does a subclass in place of the
            // class.
            Assert.True(types.OrderBy(t => t.Name).SequenceEqual(triggers.Select(t => t.GetType()).OrderBy(t => t.Name)),
                $"{kind}: {string.Join(",", triggers.Select(t => t.GetType().Name))}");
            foreach (var t in triggers)
            {
                // Each sits on a collider, so the player can reach it.
                Assert.True(t.GetComponent<Collider>() != null, $"{kind}: {t.GetType().Name} has no collider");
                // This takes in TriggerBlockEvent, which derives from TriggerUserEvent.
                // Block_Jump_Destroy_3, for example, must carry Jump_1 + 2 = Jump_3.
                if (t is TriggerUserEvent) Assert.Equal(evt, t.m_user_event);
            }
            // These comparisons work both ways: the reference must be set on a kind that carries
            // the trigger and null on one that does not.
            Assert.Equal(types.Contains(typeof(TriggerBlockDestroy)), block.DestroyTrigger != null);
            Assert.Equal(types.Contains(typeof(TriggerBlockFire)), block.FireTrigger != null);
            // Bars and swinging traps fill SwingTrigger through inheritance, so this check asks
            // for the base class where the others ask for the exact type.
            Assert.Equal(types.Any(t => typeof(TriggerBlockSwing).IsAssignableFrom(t)), block.SwingTrigger != null);
            Assert.Equal(types.Contains(typeof(TriggerBlockZipline)), block.ZiplineTrigger != null);
            Assert.Equal(types.Contains(typeof(TriggerBlockPortal)), block.PortalTrigger != null);
            Assert.Equal(types.Contains(typeof(TriggerBlockBehaviourPlayer)), block.BehaviourTrigger != null);
            // The blocks share the origin, so each is removed at once, before the next is placed
            // there.
            EngineObject.DestroyImmediate(block.GameObject);
        }
    }

    /// <summary>
    /// Reads only the static table, so xunit can list the cases before a fixture or engine exists.
    /// Jump, crumbling jump and trap kinds pass the filter; the others have EUserEvent.None.
    /// </summary>
    public static IEnumerable<object[]> EventKinds() =>
        Enumerable.Range(1, Type.EBlockCount - 1).Select(k => (EBlock)k).Where(k => Expected(k).evt != EUserEvent.None).Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(EventKinds))]
    public void An_actor_dropped_onto_the_kind_gets_its_event_from_the_movement(EBlock kind)
    {
        var block = m_fx.Block(kind, Vector3.Zero);
        // Single throws unless the block has exactly one event trigger, so the collider measured
        // next is surely the one that sends.
        var sender = block.GetComponentsInChildren<TriggerUserEvent>(true).Single();
        var bounds = sender.GetComponent<Collider>()!.Bounds;
        // Feet just above the collider that sends the event, falling.
        var actor = ActorFixture.MakeActor<RecordingActor>(new Vector3(0f, bounds.Max.Y + 0.05f, bounds.Center.Z));
        // Stops as soon as the event arrives and gives up after 20 steps, a third of a second.
        for (int i = 0; i < 20 && !actor.m_events.Contains(Expected(kind).evt); i++) actor.OnFixedUpdate(Dt);
        Assert.Contains(Expected(kind).evt, actor.m_events);
        var crumble = block.DestroyTrigger as TriggerBlockDestroy;
        // Only the crumbling jump kinds get this far: plain crumbling blocks send no event and are
        // not among the cases, and on the rest the reference is null.
        if (crumble != null) Assert.True(crumble.m_actived, "touching a crumbling block starts its count");
    }

    [Fact]
    public void A_jump_block_s_model_reacts_when_used()
    {
        var block = m_fx.Block(EBlock.Block_Jump_3, Vector3.Zero);
        var model = new GameObject("model");
        var anim = model.AddComponent<Animation>();
        // If the clip could start by itself, the last check would pass without the jump block
        // doing anything.
        anim.PlayAutomatically = false;
        anim.AddClip(new ClipBuilder("bounce", 0.5f).Build(), "bounce");
        anim.Clip = anim.GetClip("bounce");
        block.m_prefab = model.AddComponent<BlockPrefab>();
        var jump = TriggerOf<TriggerBlockEvent>(block);
        jump.OnUserEvent(m_fx.m_player);
        Assert.Equal(EUserEvent.Jump_3, m_fx.Events.Last());
        Assert.True(anim.IsPlaying());
    }
}
