/*
 * Exercises the Animation component by reading the pose it writes to transforms. Setup makes a
 * host, an object and a component that starts nothing by itself; Ramp and Hold supply clips whose
 * x is either the clip time or a constant, so a position reveals the sampled time or the blend
 * weight. Tests either step time themselves with Advance or, where the engine's own update
 * matters, run host frames of 1/60 s. The Anim alias is needed because the enclosing namespace
 * ends in Animation, which hides the type of that name.
 */
using System.Numerics;
using Quarnel.Engine;
using Anim = Quarnel.Engine.Animation;

namespace Quarnel.Engine.Tests.Animation;

public class AnimationTests
{
    /// <summary>A clip moving the root's x from 0 to 1 over one second.</summary>
    static AnimationClip Ramp(string name = "ramp", WrapMode wrap = WrapMode.Loop)
    {
        var clip = new AnimationClip(name, 1f) { WrapMode = wrap };
        // The empty path addresses the object that carries the component, and the straight line
        // makes x equal to the wrapped time.
        clip.SetCurve("", ClipChannel.PositionX, AnimationCurve.Linear(0, 0, 1, 1));
        return clip;
    }

    /// <summary>
    /// Holds x at one value for the whole clip, so the position of two blended clips is their
    /// weighted mean. It loops so that it does not end in the middle of a fade.
    /// </summary>
    static AnimationClip Hold(string name, float x)
    {
        var clip = new AnimationClip(name, 1f) { WrapMode = WrapMode.Loop };
        clip.SetCurve("", ClipChannel.PositionX, AnimationCurve.Constant(0, 1, x));
        return clip;
    }

    static (HeadlessHost Host, GameObject Go, Anim Anim) Setup()
    {
        var host = new HeadlessHost();
        var go = new GameObject("thing");
        var anim = go.AddComponent<Anim>();
        // Switched off before any clip is added, so a state runs only when the test starts it.
        anim.PlayAutomatically = false;
        return (host, go, anim);
    }

    [Fact]
    public void A_looping_clip_at_0_9_advanced_by_0_3_samples_at_0_2()
    {
        var (_, go, anim) = Setup();
        anim.AddClip(Ramp());
        anim.Play("ramp");
        // Time is set after Play: 0.9 + 0.3 = 1.2, which wraps to 0.2 for sampling while the state
        // itself keeps 1.2.
        anim["ramp"]!.Time = 0.9f;
        anim.Advance(0.3f);
        Assert.Equal(0.2f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(1.2f, anim["ramp"]!.NormalizedTime, 4); // time keeps counting passes
        Assert.True(anim.IsPlaying("ramp"));
    }

    [Fact]
    public void Ping_pong_runs_back_from_the_end()
    {
        var (_, go, anim) = Setup();
        anim.AddClip(Ramp("pp", WrapMode.PingPong));
        anim.Play("pp");
        // 1.25 lies on the way back, at 2 - 1.25 = 0.75. One more second gives 2.25, which is a
        // full round trip of 2 plus 0.25 going forward again.
        anim.Advance(1.25f);
        Assert.Equal(0.75f, go.Transform.LocalPosition.X, 4);
        anim.Advance(1.0f);
        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void A_once_clip_shows_its_last_pose_then_stops_and_rewinds()
    {
        var (_, go, anim) = Setup();
        anim.AddClip(Ramp("once", WrapMode.Once));
        anim.Play("once");
        anim.Advance(0.6f);
        Assert.True(anim.IsPlaying());
        // The total of 1.2 s passes the end of the one-second clip. The end pose has to be written
        // before the state stops, and the rewind to 0 must not be sampled, or x would jump back to
        // 0.
        anim.Advance(0.6f);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
        Assert.False(anim.IsPlaying());
        Assert.Equal(0f, anim["once"]!.Time);
    }

    [Fact]
    public void Clamp_forever_holds_the_last_pose_and_keeps_playing()
    {
        var (_, go, anim) = Setup();
        var s = anim.AddClip(Ramp("hold", WrapMode.Once));
        // The state returned by AddClip has its own wrap mode, which overrides the Once given to
        // the clip. Time then runs on to 1.6 while the pose stays at the end.
        s.WrapMode = WrapMode.ClampForever;
        anim.Play("hold");
        anim.Advance(1.6f);
        Assert.True(anim.IsPlaying("hold"));
        Assert.Equal(1.6f, s.NormalizedTime, 4);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Cross_fade_moves_the_weights_linearly_and_stops_the_faded_clip()
    {
        var (_, go, anim) = Setup();
        var a = anim.AddClip(Hold("a", 0));
        var b = anim.AddClip(Hold("b", 1));
        anim.Play("a");
        anim.Advance(0.1f);
        Assert.True(anim.CrossFade("b", 0.5f));

        // Half of the 0.5 s fade has passed, so both weights are 0.5 and x = 0 * 0.5 + 1 * 0.5.
        anim.Advance(0.25f);
        Assert.Equal(0.5f, a.Weight, 3);
        Assert.Equal(0.5f, b.Weight, 3);
        Assert.Equal(0.5f, go.Transform.LocalPosition.X, 3);

        // The fade completes here, and the clip that was faded out must be disabled, not just left
        // at zero weight.
        anim.Advance(0.25f);
        Assert.False(a.Enabled);
        Assert.Equal(1f, b.Weight, 3);
        Assert.Equal(1f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_stops_the_other_clips_of_its_layer_only()
    {
        var (_, _, anim) = Setup();
        var a = anim.AddClip(Hold("a", 0));
        var b = anim.AddClip(Hold("b", 1));
        var c = anim.AddClip(Hold("c", 2));
        // The layer is set before Play, since Play stops only states that share the layer of the
        // clip being started.
        c.Layer = 1;
        anim.Play("c");
        anim.Play("a");
        anim.Play("b");
        Assert.False(a.Enabled);
        Assert.True(b.Enabled);
        Assert.True(c.Enabled);
        // An unknown name gives false instead of an exception, so callers can probe for a clip.
        Assert.False(anim.Play("missing"));
    }

    [Fact]
    public void A_higher_layer_is_laid_over_the_lower_one_by_its_weight()
    {
        var (_, go, anim) = Setup();
        anim.AddClip(Hold("base", 0));
        var top = anim.AddClip(Hold("top", 4));
        top.Layer = 1;
        anim.Play("base");
        anim.Play("top");
        top.Weight = 0.25f;
        // Sample writes the pose without moving time. The upper layer pulls the lower result
        // towards its own value: 0 + (4 - 0) * 0.25 = 1.
        anim.Sample();
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
    }

    [Fact]
    public void Clips_animate_children_by_path_and_leave_other_values_alone()
    {
        var (_, go, anim) = Setup();
        var body = new GameObject("Body");
        body.Transform.SetParent(go.Transform, false);
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(body.Transform, false);
        // A start position with three distinct values shows that only the keyed y is overwritten,
        // while x and z keep 3 and 5.
        arm.Transform.LocalPosition = new Vector3(3, 4, 5);

        // Paths are child names joined by slashes, relative to the animated object. The
        // Nobody/Here track matches no child and must be passed over without an error or an effect
        // on the other tracks. The rotation runs from 0 to 90 degrees in a straight line, giving
        // 45 at half time.
        var clip = new ClipBuilder("wave", 1f).Loop()
            .Key("Body/Arm", ClipChannel.RotationY, 0, 0, TangentMode.Linear)
            .Key("Body/Arm", ClipChannel.RotationY, 1, 90, TangentMode.Linear)
            .Key("Body/Arm", ClipChannel.PositionY, 0, 7, TangentMode.Linear)
            .Key("Nobody/Here", ClipChannel.PositionX, 0, 1)
            .Build();
        anim.AddClip(clip);
        anim.Play("wave");
        anim.Advance(0.5f);

        Assert.Equal(45f, QuaternionUtil.Angle(arm.Transform.LocalRotation, Quaternion.Identity), 2);
        Assert.Equal(new Vector3(3, 7, 5), arm.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void Active_tracks_switch_objects_and_float_tracks_call_their_setter()
    {
        var (_, go, anim) = Setup();
        var child = new GameObject("Flash");
        child.Transform.SetParent(go.Transform, false);
        float alpha = -1;
        var clip = new ClipBuilder("blink", 1f)
            .Active("Flash", 0, true)
            .Active("Flash", 0.5f, false)
            .Float("", "alpha", AnimationCurve.Linear(0, 0, 1, 1), (_, v) => alpha = v)
            .Build();
        anim.AddClip(clip);
        anim.Play("blink");
        // 0.25 s is still before the key at 0.5, so the object stays on. The next step reaches
        // 0.75, past that key, and the setter receives the time itself as its value.
        anim.Advance(0.25f);
        Assert.True(child.ActiveSelf);
        Assert.Equal(0.25f, alpha, 4);
        anim.Advance(0.5f);
        Assert.False(child.ActiveSelf);
        Assert.Equal(0.75f, alpha, 4);
    }

    [Fact]
    public void Sampling_a_clip_directly_poses_the_hierarchy_without_playing()
    {
        var (_, go, anim) = Setup();
        var clip = Ramp();
        // The clip is applied straight to the object and is not added to the component, so no
        // state starts. A time of 7 is clamped to the clip's end at 1.
        clip.SampleAnimation(go, 0.4f);
        Assert.Equal(0.4f, go.Transform.LocalPosition.X, 4);
        clip.SampleAnimation(go, 7f); // clamped
        Assert.Equal(1f, go.Transform.LocalPosition.X, 4);
        Assert.False(anim.IsPlaying());
    }

    [Fact]
    public void The_engine_advances_on_scaled_time_unless_unscaled_is_asked_for()
    {
        var (host, go, anim) = Setup();
        var ui = new GameObject("ui");
        var uiAnim = ui.AddComponent<Anim>();
        uiAnim.UseUnscaledTime = true;
        uiAnim.AddClip(Ramp());
        anim.AddClip(Ramp());
        uiAnim.Play("ramp");
        anim.Play("ramp");

        // With a time scale of 0, thirty frames are 0.5 s of unscaled time and no scaled time, so
        // only the ui object moves.
        Time.TimeScale = 0;
        host.RunFrames(30);
        Assert.Equal(0f, go.Transform.LocalPosition.X, 4);
        Assert.Equal(0.5f, ui.Transform.LocalPosition.X, 3);

        // Restoring the scale lets the other animation run: 15 frames of 1/60 s are 0.25 s.
        Time.TimeScale = 1;
        host.RunFrames(15);
        Assert.Equal(0.25f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void A_disabled_component_is_not_advanced()
    {
        var (host, go, anim) = Setup();
        anim.AddClip(Ramp());
        anim.Play("ramp");
        host.RunFrames(6);
        // Six frames have brought the time to 0.1. Disabling freezes both the state's time and the
        // pose, and does not rewind them.
        anim.Enabled = false;
        host.RunFrames(30);
        Assert.Equal(0.1f, anim["ramp"]!.Time, 3);
        Assert.Equal(0.1f, go.Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_on_enable()
    {
        var host = new HeadlessHost();
        var go = new GameObject("auto");
        // The object is inactive while it is set up, so the component is enabled only once its
        // clip exists. No default clip is named, so the first one added has to serve.
        go.SetActive(false);
        var anim = go.AddComponent<Anim>();
        anim.AddClip(Ramp());
        go.SetActive(true);
        Assert.True(anim.IsPlaying("ramp"));
        host.RunFrames(1);
    }

    [Fact]
    public void Rotations_blend_along_the_short_arc_and_untouched_values_stay()
    {
        var (_, go, anim) = Setup();
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var a = new AnimationClip("a", 1f);
        a.SetCurve("", ClipChannel.RotationY, AnimationCurve.Constant(0, 1, 0));
        var b = new AnimationClip("b", 1f);
        b.SetCurve("", ClipChannel.RotationY, AnimationCurve.Constant(0, 1, 90));
        // Looping is set on the returned states, which leaves the clips themselves unchanged.
        anim.AddClip(a).WrapMode = WrapMode.Loop;
        anim.AddClip(b).WrapMode = WrapMode.Loop;
        anim.Play("a");
        anim.CrossFade("b", 1f);
        // Half of the one-second fade mixes 0 and 90 degrees to 45. Neither clip keys scale or
        // position, so both must keep the values they had.
        anim.Advance(0.5f);
        Assert.Equal(45f, QuaternionUtil.Angle(go.Transform.LocalRotation, Quaternion.Identity), 1);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void Whether_it_plays_follows_every_way_a_state_starts_and_stops()
    {
        // The engine skips animations with nothing playing, so the count behind IsPlaying must
        // never drift: each start and stop below is one a game makes.
        var (_, go, anim) = Setup();
        anim.AddClip(Ramp("a"));
        anim.AddClip(Ramp("b"));
        anim.Play("a");
        anim.Play("b"); // stops a, same layer
        Assert.True(anim.IsPlaying());
        // Writing Enabled directly has to be counted like a Play, otherwise stopping b below would
        // report that nothing plays.
        anim["a"]!.Enabled = true; // a caller switching a state on directly
        anim.Stop("b");
        Assert.True(anim.IsPlaying());
        // Adding a clip under a name in use replaces the old state, and the new one does not start
        // by itself.
        anim.AddClip(Hold("a", 5f)); // replacing a playing clip drops its state
        Assert.False(anim.IsPlaying());
        anim.CrossFade("b", 0.2f);
        anim.Advance(0.1f);
        Assert.True(anim.IsPlaying());
        // Removal during a fade has to count as a stop too, even though the fade never finished.
        anim.RemoveClip("b");
        Assert.False(anim.IsPlaying());

        // Nothing playing leaves the pose alone; a later play picks up from there.
        go.Transform.LocalPosition = new Vector3(3, 0, 0);
        anim.Advance(0.5f);
        Assert.Equal(3f, go.Transform.LocalPosition.X);
        // The name a now belongs to the Hold clip added above, so x becomes 5 and not a ramp
        // value.
        anim.Play("a");
        anim.Advance(0.1f);
        Assert.Equal(5f, go.Transform.LocalPosition.X, 4);
    }
}
