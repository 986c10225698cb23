/*
 * Tests the stage background: which time line is shown, the block and prop paths that follow from
 * it, how the picture is scaled to the view, and the parts that move, spin or play a clip. Each
 * test builds its objects on a seeded headless host and mostly advances them with Step or RunFor.
 * Objects that read their fields at start-up are kept inactive until those are set. StageWorld and
 * the current engine context are static, so they are cleared around each test.
 */
using System.Numerics;
using Quarnel.Engine;

namespace Quarnel.Tests.Stage;

[Collection("GameStatics")]
public class BackgroundTests : IDisposable
{
    readonly HeadlessHost m_host;

    public BackgroundTests()
    {
        StageWorld.ResetAll();
        // A fixed seed makes the random time line picked by Start the same in each run.
        m_host = new HeadlessHost(seed: 3);
    }

    /// <summary>
    /// xUnit calls this after each test, passed or failed, so the next test does not find this host
    /// as the current context.
    /// </summary>
    public void Dispose()
    {
        StageWorld.ResetAll();
        EngineContext.MakeCurrent(null);
    }

    static Sprite SpriteOf(int w, int h) => Sprite.Create(new Texture2D(w, h), w);

    /// <summary>
    /// Builds a manager with one world whose time lines are child objects with a sprite each. The
    /// root stays inactive until m_worlds is filled, so the start-up code finds the complete set.
    /// </summary>
    static BackgroundManager Manager(int time_lines, int sprite_w = 64, int sprite_h = 64)
    {
        var go = new GameObject("Background");
        go.SetActive(false);
        var m = go.AddComponent<BackgroundManager>();
        var set = new BackgroundSet { m_set = new Background?[time_lines] };
        for (int i = 0; i < time_lines; i++)
        {
            var bg = new GameObject("TimeLine_" + i);
            bg.Transform.SetParent(go.Transform, false);
            bg.AddComponent<SpriteRenderer>().Sprite = SpriteOf(sprite_w, sprite_h);
            set.m_set[i] = bg.AddComponent<Background>();
        }
        m.m_worlds = new[] { set };
        go.SetActive(true);
        return m;
    }

    [Fact]
    public void Exactly_one_time_line_is_shown_and_minus_one_steps_to_the_next_one_round()
    {
        var m = Manager(4);
        m_host.Step(); // Start picks a random time line
        Assert.Single(m.m_worlds[0].m_set, b => b!.GameObject.ActiveSelf);
        // With four time lines, 3 is the last, so stepping on with -1 wraps to 0. A number past
        // the end wraps as well: 6 % 4 = 2.
        m.ChangeBackground(3);
        Assert.Equal(3, m.SelectedTimeLine);
        m.ChangeBackground(-1);
        Assert.Equal(0, m.SelectedTimeLine);
        Assert.True(m.m_worlds[0].m_set[0]!.GameObject.ActiveSelf);
        Assert.Single(m.m_worlds[0].m_set, b => b!.GameObject.ActiveSelf);
        m.ChangeBackground(6);
        Assert.Equal(2, m.SelectedTimeLine);
        Assert.Same(m, BackgroundManager.Get());
    }

    [Fact]
    public void The_time_line_picks_the_plain_blocks_models_and_decorations()
    {
        var m = Manager(4);
        // No frame is stepped in this test, so Start cannot replace the chosen time line with a
        // random one.
        m.ChangeBackground(0);
        Assert.Equal("Block/Default/Grass", Block.ModelPath(EBlock.Block_Normal_1, "Grass"));
        Assert.Equal("BlockProp/Default/Prop_2", Block.PropPath(EProp.Prop_2));
        m.ChangeBackground(2);
        Assert.Equal("Block/Default_2/Grass", Block.ModelPath(EBlock.Block_Normal_1, "Grass"));
        Assert.Equal("BlockProp/Default_2/Prop_2", Block.PropPath(EProp.Prop_2));
        // The jump block comes from the common folder and the goal uses an actor model, whatever
        // the time line; the goal also ignores the model name passed in.
        Assert.Equal("Block/Common/Spring", Block.ModelPath(EBlock.Block_Jump_1, "Spring"));
        Assert.Equal("Actor/Player_1_G", Block.ModelPath(EBlock.Block_Goal, ""));
    }

    [Theory]
    [InlineData(0.5f, 64, 64, 2f)]        // square picture on a 1:2 view: 2 × 0.5, then × 1 / 0.5
    [InlineData(0.5f, 32, 64, 1f)]        // as wide as the view: 2 × 0.5 only
    [InlineData(2f, 32, 64, 1.125f)]      // a wide window is letter-boxed to 9:16 first: 2 × 0.5625, no wider than the picture
    public void Resizing_fills_the_view(float aspect, int w, int h, float factor)
    {
        var m = Manager(1, w, h);
        // The factor applies to m_default_scale, and z keeps its 1. In the third row 3 × 1.125
        // gives 3.375 for x and y.
        m.Transform.LocalScale = new Vector3(3f, 3f, 1f);
        m.m_default_scale = new Vector3(3f, 3f, 1f);
        // The camera stands at x = -10 and looks along +x, so 15 in front of it is x = 5; y and z
        // stay the camera's.
        m.ResizeSprite(new Vector3(-10f, 1f, 0f), Vector3.UnitX, new Vector3(0f, 90f, 0f), aspect, 5f, 5f);
        Assert.Equal(new Vector3(3f * factor, 3f * factor, 1f), m.Transform.LocalScale);
        Assert.Equal(new Vector3(5f, 1f, 0f), m.Transform.Position); // 15 in front of the camera
    }

    [Fact]
    public void A_move_runs_its_path_and_starts_again_from_its_origin()
    {
        var go = new GameObject("cloud");
        go.SetActive(false);
        // The origin has to be in place before activation, because the move runs relative to it:
        // from x = 1 to x = 4 in 3 s at 1 unit/s.
        go.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
        var mv = go.AddComponent<BackgroundMove>();
        mv.m_move = new Vector2(3f, 0f);
        mv.m_speed = 1f;
        go.SetActive(true);
        m_host.RunFor(1.5f);
        Assert.Equal(2.5f, go.Transform.LocalPosition.X, 2);
        m_host.RunFor(1.45f);
        Assert.InRange(go.Transform.LocalPosition.X, 3.93f, 3.97f);
        // 3.45 s have passed in all, 0.45 s into the second run, so x is about 1.45. The ranges
        // allow for a frame of error.
        m_host.RunFor(0.5f);
        Assert.InRange(go.Transform.LocalPosition.X, 1.43f, 1.47f);
        Assert.Equal(2f, go.Transform.LocalPosition.Y);
    }

    [Fact]
    public void A_spinner_on_scaled_time_stops_while_the_game_is_paused_and_one_on_real_time_does_not()
    {
        var scaled = new GameObject("scaled").AddComponent<BackgroundRotation>();
        scaled.m_unscaled_time = false;
        var real = new GameObject("real").AddComponent<BackgroundRotation>();
        real.m_clockwise = false;
        real.m_axis = EAxis.Axis_Y;
        // Stops scaled time only. The real-time spinner still turns 45° in half a second, at
        // 90°/s.
        Time.TimeScale = 0f;
        m_host.RunFor(0.5f);
        Assert.Equal(0f, scaled.m_angle);
        Assert.Equal(45f, real.m_angle, 0);
        Time.TimeScale = 1f;
        m_host.RunFor(0.5f);
        Assert.Equal(-45f, scaled.m_angle, 0); // clockwise turns negative
    }

    [Fact]
    public void A_clip_plays_after_its_delay()
    {
        var go = new GameObject("flag");
        go.SetActive(false);
        var anim = go.AddComponent<Animation>();
        // Playback at activation is turned off, so the clip can only be started by
        // BackgroundAnimation once its wait is over.
        anim.PlayAutomatically = false;
        anim.AddClip(new ClipBuilder("wave", 1f).Swing("", new Vector3(0f, 0f, 10f)).Build(), "wave");
        anim.Clip = anim.GetClip("wave");
        var ba = go.AddComponent<BackgroundAnimation>();
        ba.m_animation = anim;
        ba.m_wait_time = 0.5f;
        go.SetActive(true);
        m_host.RunFor(0.3f);
        Assert.False(anim.IsPlaying());
        // 0.7 s in all, past the 0.5 s wait.
        m_host.RunFor(0.4f);
        Assert.True(anim.IsPlaying());
        Assert.Equal(WrapMode.Loop, anim.WrapMode);
        // Deactivating the object has to stop the clip as well.
        go.SetActive(false);
        Assert.False(anim.IsPlaying());
    }
}
