/*
 * Covers how the panels start and how one screen gives way to another, in a booted game. The first
 * test plants fake lists and a fake title under the canvas before PanelInitialize has finished,
 * and they write to one shared log that shows the order of the calls. The second builds two small
 * animated screens and has GameSystem.ChangeUI swap them with play paused, timing the change on
 * the unscaled clock.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests;

[Collection("GameStatics")]
public sealed class PanelStartupTests
{
    sealed class FakeTitle : Behaviour, ITitleStart
    {
        /// <summary>
        /// Has to be set before the start event, since OnStart writes to it without a null check.
        /// </summary>
        public List<string>? m_log;
        public void OnStart() => m_log!.Add("title");
    }

    sealed class FakeList : Behaviour, IPanelListInitialize
    {
        public List<string>? m_log;
        public void Initialize() => m_log!.Add("list " + Name);
    }

    [Fact]
    public void The_start_event_builds_each_list_once_then_shows_the_title()
    {
        using var run = new GameRun();
        // Boots without waiting for the in-game state, because the fakes must be in place before
        // the start event looks for them.
        var gs = run.Boot();
        // Stops as soon as the panel exists, while m_initialized is still false.
        Assert.True(run.Host.RunUntil(() => PanelInitialize.Get() != null, 2000));
        var init = PanelInitialize.Get()!;
        var canvas = init.Transform.Parent!;
        var log = new List<string>();
        var title = new GameObject("PanelTitle", new RectTransform());
        title.Transform.SetParent(canvas, false);
        title.AddComponent<FakeTitle>().m_log = log;
        // Lists wait hidden until their screen opens; they are built all the same.
        var chapters = new GameObject("Chapters", new RectTransform());
        chapters.Transform.SetParent(canvas, false);
        chapters.SetActive(false);
        chapters.AddComponent<FakeList>().m_log = log;
        var shop = new GameObject("ShopTab", new RectTransform());
        shop.Transform.SetParent(chapters.Transform, false);
        shop.AddComponent<FakeList>().m_log = log;

        Assert.Empty(log);
        Assert.True(run.Host.RunUntil(() => init.m_initialized, 2000));
        // The lists come before the title although the title was added first, and the outer list
        // comes before the one nested in it.
        Assert.Equal(new[] { "list Chapters", "list ShopTab", "title" }, log);

        // A second start event calls the title again but does not rebuild the lists.
        init.OnStartEvent();
        Assert.Equal(new[] { "list Chapters", "list ShopTab", "title", "title" }, log);
    }

    /// <summary>
    /// Builds a screen whose body grows from nothing on entering and shrinks back on leaving, each
    /// in 0.3 s.
    /// </summary>
    static UIAnimationPlayer Screen(Transform canvas, string name, bool active)
    {
        var go = new GameObject(name, new RectTransform());
        go.Transform.SetParent(canvas, false);
        // Screen and body stay inactive while they are put together, so the animation components
        // do not wake before their clips and properties are filled in.
        go.SetActive(false);
        var body = new GameObject("Body", new RectTransform());
        body.Transform.SetParent(go.Transform, false);
        body.SetActive(false);
        var anim = body.AddComponent<UIAnimation>();
        anim.m_anims.Add(new AnimationData { m_animation = new ClipBuilder("in", 0.3f).Scale("", 0f, Vector3.Zero).Scale("", 0.3f, Vector3.One).Build() });
        anim.m_anims.Add(new AnimationData { m_animation = new ClipBuilder("out", 0.3f).Scale("", 0f, Vector3.One).Scale("", 0.3f, Vector3.Zero).Build() });
        body.SetActive(true);
        var player = go.AddComponent<UIAnimationPlayer>();
        player.m_anim_prop.Add(new UIAnimationPlayerProp { m_ui_anim = anim, m_enter_anim = "in", m_leave_anim = "out" });
        go.SetActive(active);
        return player;
    }

    [Fact]
    public void A_screen_change_between_animated_screens_leaves_swaps_and_enters_while_paused()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        run.Host.RunFor(1f);
        var canvas = PanelInitialize.Get()!.Transform.Parent!;
        var a = Screen(canvas, "A", true);
        var b = Screen(canvas, "B", false);
        Time.TimeScale = 0f;
        float start = Time.UnscaledTime;
        var log = new List<string>();
        // The callback runs in the gap of the change: A has already been hidden and B is not shown
        // yet.
        gs.ChangeUI(a, b, () =>
        {
            log.Add("done");
            Assert.False(a.GameObject.ActiveSelf);
            Assert.False(b.GameObject.ActiveSelf);
        });
        // The lock is taken within the ChangeUI call itself, before any frame has run.
        Assert.True(PanelUILock.IsActived());
        Assert.True(a.IsPlaying);
        Assert.True(run.Host.RunUntil(() => !PanelUILock.IsActived(), 600));
        // The leave's 0.2 s post-delay and the enter's 0.1 s, on real time with play paused (a
        // float clock late in a run reads 0.3 a few millionths short).
        Assert.InRange(Time.UnscaledTime - start, 0.3f - 1e-4f, 0.4f);
        Assert.Equal(new[] { "done" }, log);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
        Assert.False(b.IsPlaying);
        // The enter clip lasts 0.3 s but the lock goes after the delays, so the clip needs this
        // time to reach full scale.
        run.Host.RunFor(0.5f);
        Assert.Equal(1f, b.Transform.GetChild(0).LocalScale.X, 3);
    }
}
