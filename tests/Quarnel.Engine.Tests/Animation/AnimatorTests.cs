/*
 * Checks the state machine that an Animator runs over an AnimatorController. Clip gives each state
 * its own constant x, so the root's position tells which state was sampled. Assigning the
 * controller enters the first state added, before any frame has run. After that, triggers are set
 * and take effect on the next frame or on a direct Tick.
 */
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Animation;

public class AnimatorTests
{
    static AnimationClip Clip(string name, float x, float length = 0.5f)
    {
        var c = new AnimationClip(name, length);
        c.SetCurve("", ClipChannel.PositionX, AnimationCurve.Constant(0, length, x));
        return c;
    }

    [Fact]
    public void Triggers_take_their_transition_once_and_end_transitions_follow_the_clip()
    {
        var host = new HeadlessHost();
        var ctrl = new AnimatorController();
        var idle = ctrl.AddState("idle", Clip("idle", 0));
        var open = ctrl.AddState("open", Clip("open", 1), loop: false);
        var opened = ctrl.AddState("opened", Clip("opened", 2));
        // Zero durations make the switches immediate, so the position is never a blend of two
        // states.
        idle.OnTrigger("Open", open, duration: 0);
        open.OnEnd(opened, duration: 0);

        var go = new GameObject("door");
        var animator = go.AddComponent<Animator>();
        animator.Controller = ctrl;
        Assert.True(animator.IsInState("idle"));

        host.RunFrames(3);
        Assert.True(animator.IsInState("idle"));
        animator.SetTrigger("Open");
        // A single frame has to take the transition, clear the trigger and write the new state's
        // pose.
        host.RunFrames(1);
        Assert.True(animator.IsInState("open"));
        Assert.False(animator.IsTriggerSet("Open"));
        Assert.Equal(1f, go.Transform.LocalPosition.X);

        // 0.6 s outlasts the 0.5 s clip, which does not loop, so the end transition is taken
        // without a trigger.
        host.RunFor(0.6f);
        Assert.True(animator.IsInState("opened"));
        host.RunFrames(1);
        Assert.Equal(2f, go.Transform.LocalPosition.X);
    }

    [Fact]
    public void Any_state_transitions_and_unknown_states()
    {
        // The host is constructed only for its effect; time is stepped by Tick instead of by
        // frames.
        _ = new HeadlessHost();
        var ctrl = new AnimatorController();
        ctrl.AddState("a", Clip("a", 0));
        var hit = ctrl.AddState("hit", Clip("hit", 1));
        ctrl.AddAnyStateTransition("Hit", hit, 0);
        var animator = new GameObject("x").AddComponent<Animator>();
        animator.Controller = ctrl;
        animator.SetTrigger("Hit");
        animator.Tick(0.016f);
        Assert.True(animator.IsInState("hit"));
        Assert.False(animator.Play("nope"));
    }

    [Fact]
    public void A_running_animator_allocates_nothing_per_frame()
    {
        var host = new HeadlessHost();
        var ctrl = new AnimatorController();
        var idle = ctrl.AddState("idle", Clip("idle", 0));
        var hit = ctrl.AddState("hit", Clip("hit", 1));
        ctrl.AddAnyStateTransition("Hit", hit, 0);
        idle.OnTrigger("Open", hit, duration: 0);
        var animator = new GameObject("x").AddComponent<Animator>();
        animator.Controller = ctrl;
        // Warm-up frames let one-time allocations happen before the count is read. Both
        // transitions stay untriggered, so checking their conditions every frame is part of what
        // is measured.
        host.RunFrames(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(60);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(animator.IsInState("idle"));
    }
}
