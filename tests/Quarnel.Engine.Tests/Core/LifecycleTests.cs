/*
 * Runs a headless engine frame by frame and compares the order of lifecycle hooks with a list of
 * strings. Add puts a Probe on an object, and each hook the engine then calls appends "id.hook" to
 * a log that the probes of one test share. Tests clear the log between steps, so an assertion sees
 * only the calls made since the last clear. The host is built first in every test, because
 * GameObject, SceneManager and EngineObject are used without being handed one.
 */
using Quarnel.Engine;

namespace Quarnel.Engine.Tests.Core;

/// <summary>Records every hook into a shared log so tests can assert the order.</summary>
internal class Probe : Behaviour
{
    /// <summary>
    /// Must be set before the component goes onto an active object: Awake writes to it inside
    /// AddComponent and would otherwise hit null.
    /// </summary>
    public List<string> Log = null!;
    public string Id = "";
    /// <summary>
    /// Invoked after the Update entry is written, so whatever the callback causes stands behind
    /// that entry in the log.
    /// </summary>
    public Action<Probe>? OnUpdate;

    void W(string s) => Log.Add($"{Id}.{s}");
    protected override void Awake() => W("Awake");
    protected override void OnEnable() => W("OnEnable");
    protected override void Start() => W("Start");
    protected internal override void Update() { W("Update"); OnUpdate?.Invoke(this); }
    protected internal override void FixedUpdate() => W("FixedUpdate");
    protected internal override void LateUpdate() => W("LateUpdate");
    protected override void OnDisable() => W("OnDisable");
    protected override void OnDestroy() => W("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// The object initializer fills the fields before the component is attached. On an active
    /// object Awake and OnEnable are therefore logged by the time this returns; on an inactive one
    /// nothing is logged yet.
    /// </summary>
    static Probe Add(GameObject go, List<string> log, string id)
    {
        // Build with activation held back so the log field is set before Awake, like a prefab.
        var p = new Probe { Log = log, Id = id };
        go.AddComponent(p);
        return p;
    }

    [Fact]
    public void HooksRunInOrderAcrossFrames()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a");
        Add(go, log, "a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
        log.Clear();
        // Start is not part of AddComponent: it waits for the first step and then runs ahead of
        // that frame's FixedUpdate.
        host.Step();
        Assert.Equal(new[] { "a.Start", "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
        log.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(log); // deferred to the end of the frame
        // The object marked for destruction still gets all its updates in this frame, and
        // OnDisable comes before OnDestroy at the end of it.
        host.Step();
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy" }, log);
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void ChildOfInactiveParentWakesWhenParentActivates()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.Transform.SetParent(parent.Transform, false);
        var probe = Add(child, log, "c");
        Assert.Empty(log);
        // ActiveSelf is the child's own flag and stays true. Only the parent's state holds the
        // hooks back, and running a frame does not release them.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        host.Step();
        Assert.Empty(log);

        parent.SetActive(true);
        Assert.Equal(new[] { "c.Awake", "c.OnEnable" }, log);
        log.Clear();
        parent.SetActive(false);
        Assert.Equal(new[] { "c.OnDisable" }, log);
        log.Clear();
        parent.SetActive(true);
        Assert.Equal(new[] { "c.OnEnable" }, log); // Awake only once
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void DisabledBehaviourIsAwokenButNotEnabled()
    {
        new HeadlessHost();
        var log = new List<string>();
        var go = new GameObject("a");
        // The object is inactive while the probe is added; otherwise OnEnable would run inside
        // AddComponent, before Enabled could be set to false.
        go.SetActive(false);
        var p = Add(go, log, "a");
        p.Enabled = false;
        go.SetActive(true);
        Assert.Equal(new[] { "a.Awake" }, log);
        p.Enabled = true;
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, log);
    }

    [Fact]
    public void DisablingAnotherDuringUpdateSkipsItThisFrame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var a = Add(new GameObject("a"), log, "a");
        var b = Add(new GameObject("b"), log, "b");
        // Gets both Start calls out of the way, so that the check for b.Start at the end speaks
        // only of switching b back on.
        host.Step();
        log.Clear();
        // a was added first and updates first, so b is switched off before its own turn in the
        // same pass.
        a.OnUpdate = _ => b.Enabled = false;
        host.Step();
        Assert.DoesNotContain("b.Update", log);
        Assert.Contains("b.OnDisable", log);
        log.Clear();
        // Without this, a would switch b off again in the next Update.
        a.OnUpdate = null;
        b.Enabled = true;
        host.Step();
        Assert.Contains("b.Update", log);
        Assert.DoesNotContain("b.Start", log); // started once already
    }

    [Fact]
    public void DestroyDuringIterationIsSafeAndImmediateDestroyIsImmediate()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var a = Add(new GameObject("a"), log, "a");
        var bGo = new GameObject("b");
        var b = Add(bGo, log, "b");
        var c = Add(new GameObject("c"), log, "c");
        host.Step();
        log.Clear();
        // a destroys another object whose Update is still to come, while c destroys its own object
        // from inside its own Update.
        a.OnUpdate = _ => EngineObject.DestroyImmediate(bGo);
        c.OnUpdate = _ => EngineObject.DestroyImmediate(c.GameObject);
        host.Step();
        // b had its FixedUpdate before a ran Update, so it appears once and its teardown follows
        // a.Update directly. c has its Update logged before it goes, and only a is left for
        // LateUpdate.
        Assert.Equal(new[] { "a.FixedUpdate", "b.FixedUpdate", "c.FixedUpdate", "a.Update", "b.OnDisable", "b.OnDestroy", "c.Update", "c.OnDisable", "c.OnDestroy", "a.LateUpdate" }, log);
        Assert.True(b.IsDestroyed);
        log.Clear();
        // a's callback is still set and calls DestroyImmediate on the dead object a second time,
        // which adds nothing to the log.
        host.Step();
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, log);
    }

    [Fact]
    public void ObjectsEnabledDuringUpdateJoinTheNextFrame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        var a = Add(new GameObject("a"), log, "a");
        host.Step();
        a.OnUpdate = p =>
        {
            // Clears itself first so that just one new object is made; the next step would add
            // another.
            p.OnUpdate = null;
            Add(new GameObject("n"), log, "n");
        };
        log.Clear();
        host.Step();
        // Awake and OnEnable run inside the callback, but n gets no LateUpdate in the frame it was
        // born in, and its Start waits for the next one.
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "n.Awake", "n.OnEnable", "a.LateUpdate" }, log);
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "n.Start", "a.FixedUpdate", "n.FixedUpdate", "a.Update", "n.Update", "a.LateUpdate", "n.LateUpdate" }, log);
    }

    [Fact]
    public void PrefabInstancesAwakeAfterTheWholeHierarchyIsBuilt()
    {
        new HeadlessHost();
        var log = new List<string>();
        // The factory makes active objects, yet both "built" markers must come before any hook:
        // Instantiate holds activation back until the factory has returned.
        var prefab = new Prefab("thing", () =>
        {
            var root = new GameObject("root");
            var p = Add(root, log, "root");
            log.Add("built-root");
            var child = new GameObject("child");
            child.Transform.SetParent(root.Transform, false);
            Add(child, log, "child");
            log.Add("built-child");
            return root;
        });
        var go = EngineObject.Instantiate(prefab);
        // The parent wakes before the child, and each object gets Awake and OnEnable as a pair
        // before the next one has its turn.
        Assert.Equal(new[] { "built-root", "built-child", "root.Awake", "root.OnEnable", "child.Awake", "child.OnEnable" }, log);
        Assert.Same(prefab, go.SourcePrefab);
        log.Clear();
        EngineObject.Instantiate(go);
        // Instantiating an instance runs the factory again: two markers, plus two hooks for each
        // of the two probes, make six entries.
        Assert.Equal(6, log.Count);
    }

    [Fact]
    public void GetComponentsHonourTheInactiveFlag()
    {
        new HeadlessHost();
        var log = new List<string>();
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new GameObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var p = Add(leaf, log, "leaf");
        Assert.Same(p, root.GetComponentInChildren<Probe>());
        // The probe sits on leaf itself, so the search upwards includes the object it starts from.
        Assert.Same(p, leaf.GetComponentInParent<Probe>());
        // Only mid is switched off, yet leaf counts as inactive too, because activity depends on
        // the parents as well.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(leaf.GetComponentInParent<Probe>());
        Assert.Same(p, leaf.GetComponentInParent<Probe>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Probe>(true));
        // Looking up a path below a transform still finds inactive objects; the lookup by name on
        // the next line does not.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Null(GameObject.Find("leaf"));
        mid.SetActive(true);
        Assert.Same(leaf, GameObject.Find("leaf"));
    }

    [Fact]
    public void ScenesReplaceObjectsButKeepPersistentOnes()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        host.Context.Scenes.Register("one", _ => Add(new GameObject("in-one"), log, "one"));
        host.Context.Scenes.Register("two", _ => Add(new GameObject("in-two"), log, "two"));
        // Builds the scene in the call, so "keep" is made while scene one is active and would go
        // with it if it were not marked below.
        SceneManager.LoadScene("one");
        var keep = new GameObject("keep");
        Add(keep, log, "keep");
        EngineObject.DontDestroyOnLoad(keep);
        log.Clear();
        var op = SceneManager.LoadSceneAsync("two");
        // Asking for the load changes nothing yet: the old scene stays active until frames are
        // run.
        Assert.False(op.IsDone);
        Assert.Equal("one", SceneManager.ActiveSceneName);
        Assert.True(host.RunUntil(() => op.IsDone, 10));
        Assert.Equal("two", SceneManager.ActiveSceneName);
        Assert.Equal(1f, op.Progress);
        Assert.Contains("one.OnDestroy", log);
        Assert.DoesNotContain("keep.OnDestroy", log);
        Assert.False(keep.IsDestroyed);
        Assert.NotNull(GameObject.Find("in-two"));
    }

    /// <summary>
    /// Builds one root object for each MoveNext. The first two parts end in a yield and the last
    /// one ends the iterator, so the build takes three calls and not four.
    /// </summary>
    static IEnumerable<bool> ThreeParts(List<string> log)
    {
        for (int i = 0; i < 3; i++)
        {
            var go = new GameObject("part" + i);
            Add(go, log, "part" + i);
            // Earlier parts are there to be found, as in a scene built at once.
            if (i > 0) Assert.NotNull(GameObject.Find("part" + (i - 1)));
            log.Add("built" + i);
            if (i < 2) yield return true;
        }
    }

    [Fact]
    public void A_staged_scene_builds_a_part_a_frame_while_it_loads_and_replaces_the_old_scene_on_the_same_frame()
    {
        var host = new HeadlessHost();
        var log = new List<string>();
        host.Context.Scenes.Register("one", _ => Add(new GameObject("in-one"), log, "one"));
        host.Context.Scenes.RegisterStaged("staged", _ => ThreeParts(log));
        SceneManager.LoadScene("one");
        // The number of frames an ordinary load takes, as the measure for the staged one. It loads
        // scene one again, which is why the log is cleared afterwards.
        int plain = FramesToLoad(host, "one");
        log.Clear();
        var op = SceneManager.LoadSceneAsync("staged");
        var builtAt = new List<int>();
        int frames = 0;
        // The limit of ten frames turns a load that never ends into a failed assertion instead of
        // a hang.
        while (!op.IsDone && frames < 10)
        {
            // Counting the markers before and after the frame tells whether a part was built in
            // it; the frame's number is then noted.
            int before = log.Count(l => l.StartsWith("built"));
            host.Frame(1f / 60f);
            frames++;
            if (log.Count(l => l.StartsWith("built")) > before) builtAt.Add(frames);
            // The old scene stays active until the last part is in.
            if (!op.IsDone) Assert.Equal("one", SceneManager.ActiveSceneName);
        }
        Assert.True(op.IsDone);
        Assert.Equal(new[] { 1, 2, 3 }, builtAt);
        // Spreading the build over frames must not make the load longer than the ordinary one.
        Assert.Equal(plain, frames);
        Assert.Equal("staged", SceneManager.ActiveSceneName);
        Assert.Equal(3, SceneManager.GetActiveScene().RootObjects.Count);
        // The last new part stands before the old scene's object is torn down, so there is no gap
        // between the two scenes.
        Assert.True(log.IndexOf("built2") < log.IndexOf("one.OnDestroy"));
        Assert.Null(GameObject.Find("in-one"));

        // Loaded at once, every part is built in the call.
        log.Clear();
        SceneManager.LoadScene("staged");
        Assert.Equal(new[] { "built0", "built1", "built2" }, log.Where(l => l.StartsWith("built")));
        Assert.Equal(3, SceneManager.GetActiveScene().RootObjects.Count);
    }

    /// <summary>
    /// Counts the frames until an async load is done, and gives up at ten.
    /// </summary>
    static int FramesToLoad(HeadlessHost host, string scene)
    {
        var op = SceneManager.LoadSceneAsync(scene);
        int frames = 0;
        while (!op.IsDone && frames < 10)
        {
            host.Frame(1f / 60f);
            frames++;
        }
        return frames;
    }

    [Fact]
    public void ApplicationNoticesReachActiveBehaviours()
    {
        var host = new HeadlessHost();
        var go = new GameObject("a");
        var n = go.AddComponent<PauseProbe>();
        host.SetPaused(true);
        host.SetPaused(true); // no change, no second notice
        host.SetPaused(false);
        host.NotifyQuit();
        Assert.Equal(new[] { "pause:True", "pause:False", "quit" }, n.Log);
    }

    [Fact]
    public void The_window_loops_unchanged_pause_and_focus_allocate_nothing()
    {
        var host = new HeadlessHost();
        // A listener is needed here: PauseProbe builds a string for each pause notice, so a
        // repeated notice would show up as allocated bytes.
        new GameObject("a").AddComponent<PauseProbe>();
        // One call of each with the values used in the loop, so that a first change of state or
        // other first-time work falls before the measurement.
        host.SetPaused(false);
        host.SetFocused(true);
        // Counts this thread only, so tests running on other threads do not disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            host.SetPaused(false);
            host.SetFocused(true);
        }
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    class PauseProbe : Behaviour
    {
        public List<string> Log = new();
        protected internal override void OnApplicationPause(bool paused) => Log.Add($"pause:{paused}");
        protected internal override void OnApplicationQuit() => Log.Add("quit");
    }
}
