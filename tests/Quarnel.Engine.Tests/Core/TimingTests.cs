/*
 * Checks the clock and the task scheduler by running a headless host for a known number of frames.
 * Counter counts fixed steps, which are held against frames and scaled time. The routines write a
 * marker to a log each time they resume, so a test can tell which wait has ended after so many
 * frames. TimeScale slows or stops scaled time but leaves unscaled time running, and several tests
 * rest on that difference.
 */
using System.Collections;
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Core;

public class TimingTests
{
    class Counter : Behaviour
    {
        public int Fixed;
        protected internal override void FixedUpdate() => Fixed++;
    }

    [Fact]
    public void SixHundredFramesGiveSixHundredFixedSteps()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        host.RunFrames(600);
        Assert.Equal(600, c.Fixed);
        Assert.Equal(600, Time.FrameCount);
        Assert.Equal(10f, Time.TimeSinceStart, 3);
    }

    [Fact]
    public void LongFrameRunsTheCappedCatchUpAndDropsTheRest()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        // At 1/60 s a step this frame is worth 15 steps, but the clock runs no more than its
        // maximum.
        host.Step(0.25f);
        Assert.Equal(host.Context.Clock.MaxFixedStepsPerFrame, c.Fixed);
        // An ordinary frame adds exactly one step, so the time beyond the cap was dropped and not
        // kept for later frames.
        host.Step(1f / 60f);
        Assert.Equal(host.Context.Clock.MaxFixedStepsPerFrame + 1, c.Fixed);
        host.Step(5f); // capped at 1/3 s before the step count is taken
        Assert.Equal(1f / 3f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void TimeScaleIsClampedAndStopsFixedSteps()
    {
        var host = new HeadlessHost();
        var c = new GameObject("c").AddComponent<Counter>();
        // The scale is held between 0 and 1, so 3 reads back as 1 and -1 as 0.
        Time.TimeScale = 3f;
        Assert.Equal(1f, Time.TimeScale);
        Time.TimeScale = -1f;
        Assert.Equal(0f, Time.TimeScale);
        host.RunFrames(30);
        Assert.Equal(0, c.Fixed);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1f / 60f, Time.UnscaledDeltaTime, 6);
        Time.TimeScale = 0.5f;
        // 60 frames at half speed are 0.5 s of scaled time, which is 30 fixed steps.
        host.RunFrames(60);
        Assert.Equal(30, c.Fixed);
    }

    class TaskHost : Behaviour { }

    /// <summary>
    /// Passes a one-frame wait, then half a second of unscaled time, then half a second of scaled
    /// time, with a marker after each.
    /// </summary>
    static IEnumerator Waits(List<string> log)
    {
        log.Add("begin");
        yield return null;
        log.Add("frame");
        yield return new WaitForSecondsRealtime(0.5f);
        log.Add("real");
        yield return new WaitForSeconds(0.5f);
        log.Add("scaled");
    }

    [Fact]
    public void RealTimeWaitsRunWhilePausedScaledWaitsDoNot()
    {
        var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<TaskHost>();
        var log = new List<string>();
        Time.TimeScale = 0f;
        var task = owner.StartTask(Waits(log));
        Assert.Equal(new[] { "begin" }, log); // runs at once up to the first wait
        host.Step();
        Assert.Equal(new[] { "begin", "frame" }, log);
        // The real-time wait began in the step above. 29 frames of 1/60 s fall one short of half a
        // second, and the step after them ends it.
        host.RunFrames(29);
        Assert.DoesNotContain("real", log);
        host.Step();
        Assert.Contains("real", log);
        host.RunFrames(600);
        Assert.DoesNotContain("scaled", log);
        Assert.True(task.IsRunning);
        Time.TimeScale = 1f;
        // 30 frames at full scale make up the whole half second: the 600 frames run at scale 0
        // counted for nothing.
        host.RunFrames(30);
        Assert.Contains("scaled", log);
        Assert.True(task.IsDone);
    }

    static IEnumerator Inner(List<string> log)
    {
        yield return null;
        log.Add("inner");
    }

    /// <summary>
    /// Waits on a bare enumerator, which runs nested, then on a task started separately, then on
    /// the end of a frame. Each marker may come only once the thing waited for has finished.
    /// </summary>
    static IEnumerator Outer(List<string> log, Behaviour owner)
    {
        yield return Inner(log);
        log.Add("after-inner");
        var other = owner.StartTask(Inner(log));
        yield return other;
        log.Add("after-other");
        yield return WaitForEndOfFrame.Instance;
        log.Add("end-of-frame");
    }

    [Fact]
    public void NestedRoutinesAndTaskWaitsResumeInOrder()
    {
        var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<TaskHost>();
        var log = new List<string>();
        owner.StartTask(Outer(log, owner));
        host.RunFrames(5);
        Assert.Equal(new[] { "inner", "after-inner", "inner", "after-other", "end-of-frame" }, log);
    }

    [Fact]
    public void TasksStopWithTheirOwnerAndOnRequest()
    {
        var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<TaskHost>();
        var log = new List<string>();
        var t1 = owner.StartTask(Waits(log));
        // Switching the owner off ends the task for good. Switching it on again does not resume
        // it, so the second "begin" comes from t2.
        owner.GameObject.SetActive(false);
        Assert.False(t1.IsRunning);
        owner.GameObject.SetActive(true);
        var t2 = owner.StartTask(Waits(log));
        owner.StopTask(t2);
        // Enough frames for "frame" to appear in the log if either task were still alive.
        host.RunFrames(3);
        Assert.Equal(new[] { "begin", "begin" }, log);
        Assert.Throws<InvalidOperationException>(() => { owner.GameObject.SetActive(false); owner.StartTask(Waits(log)); });
    }

    /// <summary>
    /// Yields once before it throws, so the failure comes up inside a host step and not in
    /// StartTask.
    /// </summary>
    static IEnumerator Faulty()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AFaultyTaskEndsAndIsReportedToTheHost()
    {
        var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<TaskHost>();
        var t = owner.StartTask(Faulty());
        var e = Assert.Throws<FrameTaskException>(() => host.Step());
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.False(t.IsRunning);
        host.Step(); // the engine goes on
    }
}
