/*
 * Exercises the small parts around actor animation one at a time: root motion, blinking and timed
 * deactivation, the shadow helper, the clip loader and the animation helper. Parts that are plain
 * objects are updated by direct calls with chosen times, while those that are components are run
 * by stepping the fixture's host. Clips come from Slide or from the fixture, and the fixture is
 * rebuilt for every test because the engine context is static.
 */
using System.Numerics;
using Quarnel.Engine;
using static Quarnel.Tests.Actors.ActorFixture;

namespace Quarnel.Tests.Actors;

[Collection("GameStatics")]
public sealed class AnimationPiecesTests : IDisposable
{
    readonly ActorFixture m_fx = new();

    public void Dispose() => m_fx.Dispose();

    /// <summary>
    /// The empty path addresses the animated object itself. It moves along z from 0 to length in
    /// length seconds with linear tangents, so at speed 1 the distance in units equals the time in
    /// seconds.
    /// </summary>
    static AnimationClip Slide(string name, float length, bool loop)
    {
        var b = new ClipBuilder(name, length)
            .Position("", 0f, Vector3.Zero, TangentMode.Linear)
            .Position("", length, new Vector3(0, 0, length), TangentMode.Linear);
        if (loop) b.Loop();
        return b.Build();
    }

    [Fact]
    public void Root_motion_plays_for_a_given_time_wraps_loops_and_stops_one_shots()
    {
        var rm = new RootMotion();
        rm.Add(Slide("half", 0.5f, false));
        rm.Add(Slide("loop", 1f, true));
        rm.PlayWithTime("half", 0.25f, WrapMode.Once);
        // Fitting a 0.5 s clip into 0.25 s takes speed 0.5 / 0.25 = 2. An unknown name clears the
        // state instead of leaving the previous clip playing.
        Assert.Equal(2f, rm.m_anim_state!.Speed, 5);
        rm.PlayWithTime("missing", 0.25f, WrapMode.Once);
        Assert.Null(rm.m_anim_state);

        rm.Play("loop", 1f, WrapMode.Loop);
        // Starting at 0.9 s, a 0.3 s update reaches 1.2 s, which wraps to 0.2 s in the 1 s loop.
        rm.m_elapsed = 0.9f;
        Assert.True(rm.Update(0.3f));
        Assert.Equal(0.2f, rm.m_elapsed, 4);

        rm.Scale = new Vector3(1, 1, 2);
        rm.Play("half", 1f, WrapMode.Once);
        Assert.True(rm.Update(0.25f));
        Assert.Equal(0.5f, rm.Delta.Z, 3); // moved 0.25, scaled by 2
        // Landing exactly on the end at 0.5 s still counts as playing, so that the last stretch of
        // movement is reported. The update after it returns false, drops the state and puts the
        // transform back at zero.
        Assert.True(rm.Update(0.25f));
        Assert.False(rm.Update(0.1f)); // reached its end
        Assert.Null(rm.m_anim_state);
        Assert.Equal(Vector3.Zero, rm.m_transform.LocalPosition);
    }

    [Fact]
    public void A_behaviour_entry_sets_the_root_motion_scale()
    {
        var go = new GameObject("rm_actor");
        AddBody(go);
        var a = go.AddComponent<RecordingActor>();
        a.m_root_motion = new RootMotion();
        var b = new ActorBehaviour("x") { m_collision = false, RootMotionScale = new Vector3(0, 1, 0.5f) };
        b.Initialize(a, null);
        // The scale is passed on when the behaviour is entered, so the root motion must already be
        // assigned to the actor by then.
        a.BehaviourController.Change(b);
        Assert.Equal(new Vector3(0, 1, 0.5f), a.RootMotion!.m_scale);
    }

    [Fact]
    public void Blink_shows_its_target_about_a_third_of_each_period()
    {
        var target = new GameObject("t");
        // The component sits on a different object from its target, so switching the target off
        // does not switch off the blinker.
        var blink = new GameObject("blink").AddComponent<Blink>();
        blink.m_target = target;
        int on = 0, frames = 0;
        for (int i = 0; i < 600; i++)
        {
            // Steps of 1 ms sample the on and off phases finely enough for the share of shown
            // frames to approximate the share of time.
            m_fx.m_host.Step(0.001f);
            frames++;
            if (target.ActiveSelf) on++;
        }
        Assert.InRange(on / (float)frames, 0.30f, 0.37f);
    }

    [Fact]
    public void Deactivator_switches_off_after_its_lifetime_and_restarts_when_switched_on()
    {
        var go = new GameObject("d");
        var d = go.AddComponent<Deactivator>();
        d.m_life_time = 1f;
        // The two runs bracket the 1 s lifetime at 0.95 s and about 1.05 s. After reactivation 0.5
        // s pass without a switch-off, which would fail if the old elapsed time were carried over.
        m_fx.m_host.RunFor(0.95f);
        Assert.True(go.ActiveSelf);
        m_fx.m_host.RunFor(0.1f);
        Assert.False(go.ActiveSelf);
        go.SetActive(true);
        m_fx.m_host.RunFor(0.5f);
        Assert.True(go.ActiveSelf);
    }

    [Fact]
    public void The_shadow_sits_just_above_the_ground_below()
    {
        Block(new Vector3(0, -0.5f, 0), new Vector3(1, 1, 1));
        var owner = new GameObject("owner");
        owner.Transform.Position = new Vector3(0, 3f, 0);
        var shadow = new GameObject("shadow");
        shadow.Transform.SetParent(owner.Transform, false);
        shadow.AddComponent<ProjectorHelper>();
        m_fx.m_host.Step();
        // The block's top is at y = 0, so the shadow sits 0.5 above it. The block ends at z = 0.5;
        // with the owner at z = 5 there is no ground, and the shadow falls back to 0.5 above the
        // owner, 3 + 0.5 = 3.5.
        Assert.Equal(0.5f, shadow.Transform.Position.Y, 4);
        owner.Transform.Position = new Vector3(0, 3f, 5f); // nothing below
        m_fx.m_host.Step();
        Assert.Equal(3.5f, shadow.Transform.Position.Y, 4);
    }

    [Fact]
    public void The_loader_falls_back_to_the_shared_folder_and_renames()
    {
        EngineContext.Current.Resources.Register("Anim/Share/wave", Slide("wave", 1f, false));
        var anim = new GameObject("a").AddComponent<Animation>();
        // The clip exists only in the shared folder, so the first folder must miss. It is stored
        // under the new name with the wrap mode passed here, although it was built without
        // looping.
        AnimationLoader.Load(anim, "Anim/Player_1", "Anim/Share", "wave", "hello", WrapMode.Loop);
        var s = anim.GetState("hello");
        Assert.NotNull(s);
        Assert.Equal(WrapMode.Loop, s!.WrapMode);
        // With no shared folder to fall back on, a clip that is not found adds nothing and the
        // count stays at 1.
        AnimationLoader.Load(anim, "Anim/Player_1", "", "nothing", "", WrapMode.Once);
        Assert.Equal(1, anim.ClipCount);
    }

    [Fact]
    public void The_helper_plays_at_zero_speed_while_the_actor_is_paused()
    {
        var a = MakeActor<RecordingActor>(new Vector3(0, 50, 0));
        var h = new AnimationHelper();
        h.Initialize(a, "run", 0f);
        h.Speed = 1.5f;
        h.Play();
        Assert.True(h.IsPlaying());
        Assert.True(h.IsLoop());
        Assert.Equal(1.5f, h.AnimationState!.Speed);
        a.Pause = true;
        // The state's speed is worked out again in this call: the paused actor gives 0 in place of
        // the helper's own 1.5.
        h.OnActorSpeedChanged();
        Assert.Equal(0f, h.AnimationState.Speed);
        h.AnimHelperType = EAnimHelper.Mixing;
        Assert.Equal(1, h.AnimationState.Layer);
    }
}
