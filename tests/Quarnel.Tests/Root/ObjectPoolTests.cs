/*
 * Tests the object pool, sprite lookup, the loading of stage sets and the choice of the next
 * stage. Loads are tasks that advance with the host's frames: a test starts one on the host's
 * context, runs frames until the callback sets a flag, then inspects the counts. The pool and
 * stage-set tests use fresh systems with resources registered on the spot, while the last one
 * boots the game because it needs real chapters.
 */
using Quarnel.Engine;

namespace Quarnel.Tests;

/// <summary>
/// Counts its own start-ups, so a test can tell that an instance lying inactive in the pool has run
/// Awake exactly once.
/// </summary>
sealed class PooledMarker : Behaviour
{
    public int m_awakes;
    protected override void Awake() => m_awakes++;
}

[Collection("GameStatics")]
public sealed class ObjectPoolTests
{
    /// <summary>
    /// The limit of 200 makes a load that never calls back fail the test rather than hang it.
    /// </summary>
    static void Drain(HeadlessHost host, Func<bool> done) => Assert.True(host.RunUntil(done, 200));

    [Fact]
    public void A_pool_entry_makes_one_instance_a_frame_and_grows_when_it_runs_dry()
    {
        using var run = new GameRun();
        run.Host.Context.Resources.RegisterPrefab("Prop/Box", () =>
        {
            var go = new GameObject("Box");
            go.AddComponent<PooledMarker>();
            return go;
        });
        var pool = new ObjectPoolSystem();
        pool.Initialize();
        bool done = false;
        int start = Time.FrameCount;
        run.Host.Context.StartTask(pool.Load2("Prop/Box", 5, () => done = true));
        // Written in lower case on purpose: the pool was loaded as "Prop/Box", so finding it here
        // shows that keys ignore case.
        int key = ObjectPoolSystem.Key("prop/box");
        run.Host.RunFrames(2); // the template is cached a frame after it loads, then one instance a frame
        Assert.Equal(2, pool.m_pool_wait[key].Count);
        Drain(run.Host, () => done);
        Assert.Equal(5, pool.m_pool_wait[key].Count);
        // Five instances at one a frame, plus one or two frames for the template, give 6 or 7.
        Assert.InRange(Time.FrameCount - start, 6, 7);
        Assert.All(pool.m_pool_wait[key], g =>
        {
            Assert.False(g.ActiveSelf);
            Assert.Equal(key.ToString(), g.Name);
            Assert.Equal(1, g.GetComponent<PooledMarker>()!.m_awakes); // its own start-up ran
        });

        // Five are waiting and six are asked for, so the last must be made on demand and still be
        // a distinct object.
        var handed = Enumerable.Range(0, 6).Select(_ => pool.GetGameObject(key)!).ToList();
        Assert.Equal(6, handed.Distinct().Count());
        Assert.Empty(pool.m_pool_wait[key]);
        Assert.All(handed, g => Assert.Null(g.Transform.Parent));

        pool.ReleaseGameobject(handed[0]);
        pool.ReleaseGameobject(handed[0]); // a second return changes nothing
        Assert.Single(pool.m_pool_wait[key]);
        // Six handed out less one returned. Were the second return counted, the same object would
        // wait twice and could go to two callers.
        Assert.Equal(5, pool.m_pool_active[key].Count);

        // Unload destroys objects still in use as well as waiting ones: five of these six are
        // active.
        pool.Unload();
        Assert.All(handed, g => Assert.True(g.IsDestroyed));
        Assert.Empty(pool.m_pool_wait);
    }

    [Fact]
    public void A_missing_resource_is_remembered_as_none()
    {
        using var run = new GameRun();
        var pool = new ObjectPoolSystem();
        pool.Initialize();
        // The failed lookup stores the key without a resource, and that entry decides the later
        // answers.
        Assert.Null(pool.GetResource("Nope/Missing"));
        int key = ObjectPoolSystem.Key("Nope/Missing");
        Assert.True(pool.m_pool_res.ContainsKey(key));
        // Comes too late: the key already holds the miss, so lookup, hand-out and pool creation
        // below still give null.
        pool.AddResource(new Prefab("late", () => new GameObject("late")), "Nope/Missing");
        Assert.Null(pool.GetResource("", key));
        Assert.Null(pool.GetGameObject(key));
        Assert.Null(pool.CreatePool("Nope/Missing"));
        Assert.Null(pool.GetResource(""));

        bool done = false;
        run.Host.Context.StartTask(pool.Load2("Also/Missing", 3, () => done = true));
        Drain(run.Host, () => done);
        // The callback came although nothing was found, so a missing resource cannot stall a
        // loading sequence; it just leaves no pool behind.
        Assert.False(pool.m_pool_wait.ContainsKey(ObjectPoolSystem.Key("Also/Missing")));
    }

    [Fact]
    public void Sprites_outside_the_tables_are_none()
    {
        using var run = new GameRun();
        var r = new GameObject("UIResources").AddComponent<UIResources>();
        // The table counts from 0, so Player_16 reads index 15 and the value 16 lies beyond it.
        // Values without a sprite give null, not an exception.
        r.m_sprite_actor[15] = "sixteen";
        Assert.Same(r, UIResources.Get());
        Assert.Equal("sixteen", r.GetActorSprite(EActor.Player_16));
        Assert.Null(r.GetActorSprite(EActor.Unknown));
        Assert.Null(r.GetActorSprite((EActor)16));
        Assert.Null(r.GetWorldSprite((EWorld)1));
    }

    [Fact]
    public void Stage_sets_that_are_missing_are_skipped_and_ids_run_on()
    {
        using var run = new GameRun();
        var res = run.Host.Context.Resources;
        // Without a root folder the real stage sets are not found, leaving only those registered
        // below.
        res.Root = null;
        // The same bytes serve sets 2 and 4, so ids 0 to 5 can only come from the loader's running
        // count.
        var three = x2bStage.WriteSet(new[] { new x2bStage(0), new x2bStage(0), new x2bStage(0) });
        res.Register("Script/Stage/StageSet_2", new TextAsset("StageSet_2", three));
        res.Register("Script/Stage/StageSet_4", new TextAsset("StageSet_4", three));
        res.Register("Script/Stage/StageSet_3", new TextAsset("StageSet_3", new byte[] { 9, 0, 0, 0, 1 }));
        var stage = new StageSystem();
        stage.Initialize();
        int progress = 0;
        bool done = false;
        run.Host.Context.StartTask(stage.Load(new x2bObjectPool { m_stage_file_num = 4 }, () => done = true, () => progress++));
        Drain(run.Host, () => done);
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, stage.m_stages.Select(s => s.m_stage_id));
        Assert.Equal(new[] { 2, 4 }, stage.m_loaded_files);
        Assert.Single(stage.m_load_errors); // set 3 is damaged: reported, not fatal
        Assert.Equal(3, progress); // one per template entry (none in this manifest) and one per set found
        Assert.Equal(6, StageSystem.NumOfStage);
    }

    [Fact]
    public void The_next_stage_follows_the_chapters_and_stops_at_the_last()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        var d = gs.GameData;
        // NumOfStage is static and filled by loading, so it is read after booting. Ids start at 0,
        // hence the minus one.
        int last = StageSystem.NumOfStage - 1;
        d.m_selected_stage.Set(8);
        Assert.Equal(9, d.NextStage(EGameMode.Normal));
        d.m_selected_stage.Set(9); // the last of chapter 1: chapter 2 needs no stars to open
        Assert.Equal(10, d.NextStage(EGameMode.Normal));
        d.m_selected_stage.Set(last); // the last stage there is
        Assert.Equal(last, d.NextStage(EGameMode.Normal));
        // With the last stage still selected, mode value 4 gives stage 0.
        Assert.Equal(0, d.NextStage((EGameMode)4));
    }
}
