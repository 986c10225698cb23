/*
 * Tests the trigger base and the small triggers built on it: user events, activators, items,
 * actions, sounds, effects, camera shakes and animations. Make builds a trigger inactive, lets the
 * test fill in its fields and then enables it. Most tests then call OnEnter, OnUserEvent or
 * OnLeave directly, while the physics test and the item spin run engine frames instead. Results
 * are read from the player's events, the recorded sounds and effects, or small recorders put into
 * static slots. OnUserEvent can come on many moves in a row, so the user records tested here work
 * only once.
 */
using System.Numerics;
using Quarnel.Engine;
using Quarnel.Tests.Actors;

namespace Quarnel.Tests.Triggers;

/// <summary>The trigger base and the simple and presentation triggers.</summary>
[Collection("GameStatics")]
public sealed class TriggerFrameworkTests : IDisposable
{
    readonly TriggerFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>A trigger object built inactive, so its authored values are in place when it wakes.</summary>
    static T Make<T>(Action<T>? author = null) where T : ITrigger, new()
    {
        var go = new GameObject(typeof(T).Name);
        // Must come before the components are added: on an active object they would wake at once,
        // with their fields still empty. The sound test relies on this, as the name it sets is
        // turned into a full path on waking.
        go.SetActive(false);
        go.AddComponent<BoxCollider>().IsTrigger = true;
        var t = go.AddComponent<T>();
        author?.Invoke(t);
        go.SetActive(true);
        return t;
    }

    /// <summary>
    /// Runs engine frames, so the events have to come through the physics and not from direct
    /// calls. The other actor overlaps the box first and must get nothing.
    /// </summary>
    [Fact]
    public void The_physics_reaches_a_trigger_only_for_the_player_s_capsule()
    {
        var t = Make<TriggerUserEvent>(u => { u.m_enter_event = EUserEvent.Jump_2; u.m_leave_event = EUserEvent.Idle; });
        t.GameObject.Layer = 8;
        t.Transform.Position = new Vector3(0f, 10f, 0f);
        var other = ActorFixture.MakeActor<RecordingActor>(new Vector3(0f, 9.6f, 0f));
        m_fx.Host.RunFrames(3);
        Assert.DoesNotContain(EUserEvent.Jump_2, other.m_events);

        m_fx.ToNormal(); // the player's collider is on from here
        m_fx.m_player.Transform.Position = new Vector3(0f, 9.6f, 0f);
        m_fx.Host.RunFrames(2);
        // Two frames of overlap still give a single enter event.
        Assert.Single(m_fx.Events, EUserEvent.Jump_2);
        m_fx.m_player.Transform.Position = new Vector3(0f, 30f, 0f);
        m_fx.Host.RunFrames(2);
        Assert.Contains(EUserEvent.Idle, m_fx.Events);
    }

    [Fact]
    public void A_user_event_trigger_without_an_enter_event_still_sends_its_leave_event()
    {
        var t = Make<TriggerUserEvent>(u => u.m_leave_event = EUserEvent.Air_Fall);
        t.OnEnter(m_fx.m_player);
        Assert.Empty(m_fx.Events);
        // The two events are independent: with only a leave event set, entering sends nothing and
        // leaving sends Air_Fall.
        t.OnLeave(m_fx.m_player);
        Assert.Equal(new[] { EUserEvent.Air_Fall }, m_fx.Events);
        Assert.True(t.IsQueryTriggerInteraction());
        Assert.False(Make<TriggerBlockPortal>().IsQueryTriggerInteraction());
    }

    [Fact]
    public void An_activator_applies_its_user_record_once_per_enabling()
    {
        var target = new GameObject("target");
        var t = Make<TriggerActivator>(a =>
        {
            a.m_user_event = EUserEvent.Jump_1;
            a.m_user_prop.m_target = target;
            a.m_user_prop.m_active = false;
        });
        // The first call switches the target off and sends Jump_1; the other nine do neither,
        // because the user record is spent.
        for (int i = 0; i < 10; i++) t.OnUserEvent(m_fx.m_player); // overlapped for many moves
        Assert.False(target.ActiveSelf);
        Assert.Single(m_fx.Events, EUserEvent.Jump_1);
        // Switching the target back on by hand shows that a spent record leaves it alone.
        target.SetActive(true);
        t.OnUserEvent(m_fx.m_player);
        Assert.True(target.ActiveSelf);

        // Disabling and enabling the trigger itself arms the record again, which brings the Jump_1
        // count to 2.
        t.GameObject.SetActive(false);
        t.GameObject.SetActive(true);
        t.OnUserEvent(m_fx.m_player);
        Assert.False(target.ActiveSelf);
        Assert.Equal(2, m_fx.Events.Count(e => e == EUserEvent.Jump_1));
    }

    [Fact]
    public void An_item_taken_twice_pays_once_vanishes_and_is_whole_again_from_the_pool()
    {
        // The item is handed no reference to this object; its coins arrive here through shared
        // state, which the fixture resets for each test.
        var data = new GameData();
        data.m_coin.Set(10);
        var linked = Make<TriggerActivator>(a => a.m_user_event = EUserEvent.Jump_4);
        var item = Make<TriggerItem>(i =>
        {
            i.m_item_type = EItem.Coin;
            i.m_value = 5;
            i.m_trigger = linked.GameObject;
        });
        var look = new GameObject("look");
        // The child is added after the item woke, so hiding it on pickup cannot depend on a list
        // of children made on waking.
        look.Transform.SetParent(item.Transform, false);

        item.OnEnter(m_fx.m_player);
        // The item is already done, so the second contact neither pays nor fires the linked
        // trigger again: 10 + 5 = 15, not 20.
        item.OnUserEvent(m_fx.m_player);
        Assert.True(item.IsDone);
        Assert.Equal(15, data.m_coin.Get());
        Assert.False(look.ActiveSelf);
        Assert.Single(m_fx.Events, EUserEvent.Jump_4); // its linked triggers fired

        // Off and on again is the trip through the pool: the hidden child returns and the item can
        // be taken once more.
        item.GameObject.SetActive(false);
        item.GameObject.SetActive(true);
        Assert.True(look.ActiveSelf);
        Assert.False(item.IsDone);

        // Only the player character collects.
        var other = ActorFixture.MakeActor<RecordingActor>(Vector3.Zero);
        item.OnEnter(other);
        // Another actor still uses the item up, but the coins stay at 15.
        Assert.True(item.IsDone);
        Assert.Equal(15, data.m_coin.Get());
    }

    [Fact]
    public void An_item_spins_in_whole_degrees_of_game_time()
    {
        var item = Make<TriggerItem>(i => i.m_rotation_speed = 90f);
        // 30 frames of 1/60 s make 0.5 s, and 90 degrees per second over that time gives 45.
        m_fx.Host.RunFrames(30);
        Assert.Equal(0.5f, Time.TimeSinceStart, 4);
        Assert.Equal(45f, item.Transform.EulerAngles.Y, 2);
    }

    [Fact]
    public void Actions_are_given_to_the_triggers_of_their_id()
    {
        var a = Make<TriggerAction>(t => t.m_id = 3);
        var b = Make<TriggerAction>(t => t.m_id = 4);
        var heard = new List<(int id, bool entered)>();
        // Registered by id after both triggers were made, so a trigger that is already awake gets
        // it too. Id 4 has no action, and entering b is simply silent.
        TriggerAction.SetAction(3, (actor, trigger, entered) => heard.Add((trigger.m_id, entered)));
        a.OnEnter(m_fx.m_player);
        b.OnEnter(m_fx.m_player);
        a.OnLeave(m_fx.m_player);
        Assert.Equal(new[] { (3, true), (3, false) }, heard);
    }

    [Fact]
    public void A_sound_trigger_plays_its_enter_record_on_entering_and_its_user_record_once()
    {
        var t = Make<TriggerSfx>(s =>
        {
            s.m_enter_prop.m_name = "swing";
            s.m_user_prop.m_name = "hang";
        });
        Assert.Equal("Sound/Fx/swing", t.m_enter_prop.m_name);
        // The key is taken from the full path, not from the short name the test set.
        Assert.Equal(BehaviourFx.Key("Sound/Fx/swing"), t.m_enter_prop.m_hash);
        Assert.Equal(-1, t.m_leave_prop.m_hash); // an empty record stays empty

        t.OnEnter(m_fx.m_player);
        for (int i = 0; i < 10; i++) t.OnUserEvent(m_fx.m_player);
        t.OnLeave(m_fx.m_player);
        // Ten user events add one sound, and leaving adds none because its record is empty.
        Assert.Equal(new[] { "Sound/Fx/swing", "Sound/Fx/hang" }, m_fx.Fx.m_sfx);
        Assert.Same(t.GameObject, t.m_enter_prop.m_target); // no target: its own object
    }

    [Fact]
    public void With_sound_effects_off_the_sound_triggers_play_nothing_but_still_use_up_their_user_record()
    {
        Setting.m_use_sfx = false;
        var t = Make<TriggerSfx>(s => s.m_user_prop.m_name = "hang");
        var p = Make<TriggerPlayerSfx>(s => s.m_enter_prop.m_name = "hang");
        t.OnUserEvent(m_fx.m_player);
        p.OnEnter(m_fx.m_player);
        Assert.True(t.m_used_user_prop);
        Setting.m_use_sfx = true;
        // Sound is on again, but the record was spent while it was off, so nothing plays until the
        // trigger is enabled anew.
        t.OnUserEvent(m_fx.m_player);
        Assert.Empty(m_fx.Fx.m_sfx);
    }

    [Fact]
    public void Effect_triggers_play_on_their_target_or_on_the_player_with_its_turn()
    {
        var vfx = Make<TriggerVfx>(v => { v.m_enter_prop.m_name = "landing"; v.m_always_prop.m_name = "heart"; });
        Assert.Equal(new[] { "Effect/heart" }, m_fx.Fx.m_vfx); // on enabling in play
        vfx.OnEnter(m_fx.m_player);
        m_fx.m_player.LookAt = EDirection.Left;
        var pv = Make<TriggerPlayerVfx>(v => { v.m_enter_prop.m_name = "run"; v.m_enter_prop.m_offset = new Vector3(0f, 0f, 1f); });
        var offsets = new List<Vector3>();
        var recorder = new OffsetFx(offsets);
        // Takes the place of the fixture's recorder, so the "run" effect is caught here and the
        // list checked below stays at two entries.
        BehaviourFx.ms_fx = recorder;
        pv.OnEnter(m_fx.m_player);
        Assert.Equal(new[] { "Effect/heart", "Effect/landing" }, m_fx.Fx.m_vfx);
        Assert.Equal(new Vector3(0f, 0f, -1f), offsets.Single(), new Vec3Near(1e-5f)); // turned with the player
    }

    /// <summary>
    /// Keeps only the offsets of effects played on a target and hands back no handle. An effect
    /// played at a position would leave the list empty and make Single throw.
    /// </summary>
    sealed class OffsetFx(List<Vector3> offsets) : IBehaviourFx
    {
        public IFxHandle? PlaySfx(string path, int key, bool loop, bool attach, Transform? target) => null;
        public IFxHandle? PlayVfxAt(string path, int key, Vector3 position, Quaternion rotation) => null;
        public IFxHandle? PlayVfxOn(string path, int key, bool attach, Transform? target, Vector3 offset)
        {
            offsets.Add(offset);
            return null;
        }
    }

    [Fact]
    public void Area_sounds_and_effects_stop_on_leaving_unless_one_shot_or_recycled()
    {
        var looped = Make<TriggerSfxArea>(s => s.m_name = "swing");
        var once = Make<TriggerSfxArea>(s => { s.m_name = "hang"; s.m_loop = false; });
        var area = Make<TriggerVfxArea>(v => v.m_name = "run");
        looped.OnEnter(m_fx.m_player);
        once.OnEnter(m_fx.m_player);
        area.OnEnter(m_fx.m_player);
        // The handles stand in the order of the OnEnter calls: looped sound, one-shot sound, area
        // effect.
        var h = m_fx.Fx.m_handles;
        Assert.Equal((true, false), (h[0].IsLoop, h[1].IsLoop));
        h[2].Id = 99; // the effect player went to another effect meanwhile

        looped.OnLeave(m_fx.m_player);
        once.OnLeave(m_fx.m_player);
        area.OnLeave(m_fx.m_player);
        // Only the loop is stopped. The one-shot sound plays to its end, and the effect's handle
        // no longer has the id the trigger noted on entering, so stopping it would cut off someone
        // else's effect.
        Assert.Equal(new[] { true, false, false }, h.Select(x => x.Stopped).ToArray());
        // After leaving, the triggers also let go of what they noted: null for the sound and -1
        // for the effect id.
        Assert.Null(looped.m_sfx);
        Assert.Equal(-1, area.m_vfx_id);
    }

    [Fact]
    public void Camera_shake_vibration_and_animation_records()
    {
        var shakes = new List<(string, float, Vector3)>();
        OperatorCameraShake.ms_camera = new ShakeRecorder(shakes);
        var shake = Make<TriggerCameraShake>(s => { s.m_enter_prop.m_name = "hit"; s.m_enter_prop.m_time = 0.3f; s.m_enter_prop.m_scale = Vector3.One; });
        shake.OnEnter(m_fx.m_player);
        // The leave record has no name, so the list must still hold just the one shake from
        // entering.
        shake.OnLeave(m_fx.m_player); // no name: nothing
        Assert.Equal(new[] { ("hit", 0.3f, Vector3.One) }, shakes);

        var model = new GameObject("model");
        var anim = model.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.AddClip(new ClipBuilder("open", 1f).Build(), "open");
        anim.AddClip(new ClipBuilder("close", 1f).Build(), "close");
        var t = Make<TriggerAnimation>(a =>
        {
            // The blend time decides the start of the weight: 0.001 s gives full weight within the
            // call, while 0.5 s starts from 0. Without m_loop the clip holds its last pose through
            // ClampForever; with it the clip loops.
            a.m_enter_prop = new TriggerAnimationProp { m_target = model, m_anim_name = "open", m_blend_time = 0.001f };
            a.m_leave_prop = new TriggerAnimationProp { m_target = model, m_anim_name = "close", m_blend_time = 0.5f, m_loop = true };
        });
        t.OnEnter(m_fx.m_player);
        Assert.Equal(1f, anim["open"]!.Weight); // at once
        Assert.Equal(WrapMode.ClampForever, anim.WrapMode);
        t.OnLeave(m_fx.m_player);
        Assert.True(anim.IsPlaying("close"));
        // No frame has run since OnLeave, so the new clip is already playing but its weight has
        // not begun to rise.
        Assert.Equal(0f, anim["close"]!.Weight); // fading in
        Assert.Equal(WrapMode.Loop, anim.WrapMode);
    }

    sealed class ShakeRecorder(List<(string, float, Vector3)> shakes) : IGameCameraShake
    {
        public void Shake(string name, float time, Vector3 scale) => shakes.Add((name, time, scale));
    }
}
