/*
 * Pins the exact results of the engine's small building blocks: event priorities, enumeration
 * numbers, easing, bit flags, wrapped numbers, timers, pooling, plane geometry and listener lists.
 * CoreValueTests calls static functions or objects it makes itself, so its tests need no setup.
 * StaticValueTests works on process-wide state, namely the time scale and the current
 * GameProperty, so it joins the GameStatics collection and resets that state before each test.
 * Type and Math here are the project's own classes, not those of System.
 */
using Quarnel.Engine;

namespace Quarnel.Tests;

public class CoreValueTests
{
    /// <summary>
    /// The rule under test is a plain &gt;= on priorities, so an equal event also replaces the
    /// reserved one. Jump_3 (23) beats Jump_2 (22), while Swing ranks above every numbered jump
    /// listed here and stays reserved.
    /// </summary>
    [Theory]
    [InlineData(EUserEvent.Jump_3, EUserEvent.Jump_2, true)]
    [InlineData(EUserEvent.Jump_3, EUserEvent.Swing, false)]
    [InlineData(EUserEvent.Jump_2, EUserEvent.Jump_2, true)]
    [InlineData(EUserEvent.Damage, EUserEvent.Hang_Jump, true)]
    [InlineData(EUserEvent.Left, EUserEvent.ZiplineA, false)]
    [InlineData(EUserEvent.Fire, EUserEvent.Freeze, false)]
    public void A_user_event_replaces_a_reserved_one_of_equal_or_lower_priority(EUserEvent incoming, EUserEvent reserved, bool replaces)
    {
        Assert.Equal(replaces, Type.GetPriority(incoming) >= Type.GetPriority(reserved));
    }

    [Fact]
    public void Priorities_follow_the_table_and_unknown_values_rank_as_ordinary_moves()
    {
        // None ranks below the 10 given to unknown values, so any event with a listed priority can
        // take its place.
        Assert.Equal(-1, Type.GetPriority(EUserEvent.None));
        // One step per jump number lets a later jump replace an earlier one, but not the reverse.
        Assert.Equal(new[] { 21, 22, 23, 24, 25 },
            new[] { EUserEvent.Jump_1, EUserEvent.Jump_2, EUserEvent.Jump_3, EUserEvent.Jump_4, EUserEvent.Jump_5 }.Select(Type.GetPriority));
        Assert.Equal(20, Type.GetPriority(EUserEvent.ZiplineB));
        Assert.Equal(31, Type.GetPriority(EUserEvent.Swing_Jump));
        Assert.Equal(50, Type.GetPriority(EUserEvent.Goal));
        // ZiplineB is 23, so 24 lies just past it. Such a number, like a negative one, must get
        // the fallback rank 10 and not throw.
        Assert.Equal(10, Type.GetPriority((EUserEvent)24));
        Assert.Equal(10, Type.GetPriority((EUserEvent)(-3)));
        Assert.True(Type.IsDeviceInput(EUserEvent.Right));
        Assert.False(Type.IsDeviceInput(EUserEvent.Fire));
    }

    [Fact]
    public void Stored_enumeration_numbers_are_fixed()
    {
        // Inserting or reordering members would shift these numbers without a compile error; data
        // that holds the old numbers would then mean something else.
        Assert.Equal(43, (int)EBlock.Block_Zipline);
        Assert.Equal(30, (int)EBlock.Block_Trap_1);
        Assert.Equal(Type.EBlockCount, Enum.GetValues<EBlock>().Length);
        // Unknown is left out because the count covers real actors only, whereas the block count
        // above takes in all its members.
        Assert.Equal(Type.EActorCount, Enum.GetValues<EActor>().Count(a => a != EActor.Unknown));
        Assert.Equal(15, (int)EActor.Player_16);
        Assert.Equal(23, (int)EUserEvent.ZiplineB);
        Assert.Equal(3, (int)EMessageBox.Ok_Buy);
        Assert.Equal(1024, (int)ELayer.Player);
    }

    /// <summary>
    /// Each "out" curve mirrors its "in" curve: cubic out at 0.5 is 1 - 0.5³ = 0.875. "inout" joins
    /// two half-size curves at 0.5, so cubic gives 4 × 0.25³ = 0.0625 at 0.25 and 1 - 0.0625 =
    /// 0.9375 at 0.75. Step jumps from 0 to 1 at exactly 0.5, and UnUsed yields 0.
    /// </summary>
    [Theory]
    [InlineData(EasingType.Cubic, "out", 0.5f, 0.875f)]
    [InlineData(EasingType.Cubic, "inout", 0.25f, 0.0625f)]
    [InlineData(EasingType.Cubic, "inout", 0.75f, 0.9375f)]
    [InlineData(EasingType.Cubic, "in", 0.5f, 0.125f)]
    [InlineData(EasingType.Sine, "in", 1f, 1f)]
    [InlineData(EasingType.Sine, "out", 1f, 1f)]
    [InlineData(EasingType.Sine, "inout", 0.5f, 0.5f)]
    [InlineData(EasingType.Quadratic, "out", 0.5f, 0.75f)]
    [InlineData(EasingType.Quadratic, "inout", 0.75f, 0.875f)]
    [InlineData(EasingType.Quartic, "out", 1f, 1f)]
    [InlineData(EasingType.Quintic, "inout", 1f, 1f)]
    [InlineData(EasingType.Step, "in", 0.49f, 0f)]
    [InlineData(EasingType.Step, "out", 0.5f, 1f)]
    [InlineData(EasingType.Linear, "inout", 0.3f, 0.3f)]
    [InlineData(EasingType.UnUsed, "in", 0.7f, 0f)]
    public void Easing_curves(EasingType type, string which, float s, float expected)
    {
        var v = which switch
        {
            "in" => Easing.EaseIn(s, type),
            "out" => Easing.EaseOut(s, type),
            _ => Easing.EaseInOut(s, type),
        };
        Assert.Equal(expected, v, 5);
    }

    [Fact]
    public void An_unknown_easing_type_is_an_error()
    {
        // Numbers outside the enumeration throw, unlike UnUsed, which is a valid member and
        // quietly gives 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.EaseIn(0.5f, (EasingType)8));
        Assert.Throws<ArgumentOutOfRangeException>(() => Easing.EaseInOut(0.5f, (EasingType)(-1)));
    }

    [Fact]
    public void BitFlags_take_bit_numbers_modulo_32()
    {
        var f = new BitFlags();
        // 33 modulo 32 is bit 1, so the stored value becomes 1 << 1 = 2.
        f.Add(33);
        Assert.Equal(2, f.Get());
        Assert.True(f.IsOn(1));
        f.Add(0);
        f.Sub(1);
        Assert.Equal(1, f.Get());
        Assert.True(f.IsOff(33));
        f.Add(31);
        // Bit 31 is the sign bit: with bit 0 still set the value is 0x80000001, a negative int,
        // which is why the constant needs an unchecked cast.
        Assert.Equal(unchecked((int)0x80000001), f.Get());
    }

    [Fact]
    public void CryptInt_round_trips_any_int_and_keys_differ()
    {
        var a = new CryptInt(-5);
        var b = new CryptInt(-5);
        Assert.Equal(-5, a.Get());
        Assert.NotEqual(a.Key, b.Key);
        // One instance takes all these values in turn, so each Set must fully replace the last,
        // and the two ends of the int range must survive the encoding.
        foreach (var v in new[] { 0, 1, -1, int.MaxValue, int.MinValue, 123456789 })
        {
            a.Set(v);
            Assert.Equal(v, a.Get());
        }
        var f = new CryptFloat(2.5f);
        Assert.Equal(2.5f, f.Get());
        f.Set(-7.25f);
        Assert.Equal(-7.25f, f.Get());
    }

    [Fact]
    public void TimeProgress_counts_down_and_reports_over_time()
    {
        var t = new TimeProgress(2f);
        // Update returns true only while time is left: 1 of 2 seconds gives true, 2 of 2 gives
        // false. IsValid still holds at the exact end and turns false only beyond it.
        Assert.True(t.Update(1f));
        Assert.False(t.Update(1f));
        Assert.True(t.IsValid);
        Assert.Equal(0f, t.GetLeftRate());
        t.Update(1f);
        Assert.False(t.IsValid);
        // Three of two seconds have passed: the progress rate runs on to 1.5 and the overtime is
        // 1, but the time left stops at 0.
        Assert.Equal(1.5f, t.GetProgressRate(), 5);
        Assert.Equal(1f, t.GetOverTime(), 5);
        Assert.Equal(0f, t.GetLeftTime());
        Assert.Equal(3u, t.GetProgressCount());
        t.Init(4f);
        Assert.Equal(0f, t.GetProgressTime());
        t.Update(1f);
        Assert.Equal(0.75f, t.GetLeftRate(), 5);
        // With no duration set the rate is 0, not the NaN that dividing zero by zero would give.
        Assert.Equal(0f, new TimeProgress().GetProgressRate());
    }

    [Fact]
    public void SimplePool_reuses_idle_instances_and_ignores_a_double_release()
    {
        var pool = new SimplePool<object>(2);
        var a = pool.New();
        var b = pool.New();
        // The pool was made with 2 and must grow for a third request instead of failing or handing
        // out an active object.
        var c = pool.New();
        Assert.Equal(3, pool.m_pool_active.Count);
        Assert.Empty(pool.m_pool_wait);
        pool.Release(a);
        // If the second release counted, the same object would wait twice and later go to two
        // owners at once.
        pool.Release(a);
        Assert.Single(pool.m_pool_wait);
        Assert.Same(a, pool.New());
        Assert.NotSame(b, c);
    }

    [Fact]
    public void Math_works_on_the_ground_plane()
    {
        // The heights 5 and -3 must not count: the ground offsets are 3 and 4, hence distance 5
        // and direction (0.6, 0, 0.8).
        var begin = new System.Numerics.Vector3(1, 5, 1);
        var end = new System.Numerics.Vector3(4, -3, 5);
        Assert.Equal(5f, Math.GetDist2D(begin, end), 5);
        var dir = Math.GetDir2D(begin, end);
        Assert.Equal(new System.Numerics.Vector3(0.6f, 0f, 0.8f), dir);
        var fwd = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, Math.GetRotation2D(begin, end));
        Assert.Equal(0.6f, fwd.X, 4);
        Assert.Equal(0f, fwd.Y, 4);
        Assert.Equal(0.5f, Math.Frame2Sec(30));
        Assert.Equal(12f, MathHelper.Lerp(10f, 20f, 0.2f), 5);
        // Lerp does not clamp its factor: 10 + (20 - 10) × 2 = 30.
        Assert.Equal(30f, MathHelper.Lerp(10f, 20f, 2f), 5);
    }

    [Fact]
    public void GameEvent_invokes_in_order_and_a_listener_added_meanwhile_waits_for_the_next_call()
    {
        var e = new GameEvent();
        var log = new List<int>();
        // This listener adds another while the call is running. Invoke must neither fail on the
        // changed list nor run the newcomer, so 3 is missing from the log.
        e.AddListener(() => { log.Add(1); e.AddListener(() => log.Add(3)); });
        e.AddListener(() => log.Add(2));
        e.Invoke();
        Assert.Equal(new[] { 1, 2 }, log);
    }
}

[Collection("GameStatics")]
public class StaticValueTests
{
    /// <summary>
    /// xUnit builds a new instance for each test, so this reset runs before each one.
    /// </summary>
    public StaticValueTests() => GameStatics.Reset();

    [Fact]
    public void Nested_pauses_need_as_many_resumes()
    {
        _ = new HeadlessHost();
        var ts = TimeScale.Get();
        ts.SetScale(1f);
        ts.SubScale(1f);
        ts.SubScale(1f);
        // The inner scale goes below zero to remember the depth: 1 - 1 - 1 = -1. Clamped at 0, the
        // first resume would already restart time while the other pause still held.
        Assert.Equal(-1f, ts.GetScale());
        ts.AddScale(1f);
        Assert.Equal(0f, Time.TimeScale);
        ts.AddScale(1f);
        Assert.Equal(1f, Time.TimeScale);
        ts.SetScale(3f);
        // The scale that the engine sees is capped at 1, even when 3 is asked for.
        Assert.Equal(1f, Time.TimeScale);
        ts.SetScale(1f);
    }

    /// <summary>
    /// Holds plain values that the test changes between two starts, to show that Start reads the
    /// selection afresh.
    /// </summary>
    sealed class Selection : IStageSelection
    {
        public EGameMode SelectedMode { get; set; }
        public int SelectedStage { get; set; }
        public int SelectedStageTA { get; set; }
    }

    [Fact]
    public void GameProperty_starts_the_selected_stage_of_the_selected_mode()
    {
        var host = new HeadlessHost();
        var sel = new Selection { SelectedMode = EGameMode.Normal, SelectedStage = 7, SelectedStageTA = 3 };
        GameProperty.ms_stage_selection = sel;
        var p = new GameProperty();
        Assert.Same(p, GameProperty.Get());
        p.Start();
        Assert.Equal(1, p.GameID);
        Assert.Equal(7, p.m_stage.Get());
        p.m_rating.Set(2);
        p.IsPlaying = true;
        p.IsDead = true;
        host.Step();
        p.Update();
        // One host step is 1/60 second, and play time counts it even with IsDead set, as long as
        // IsPlaying is on.
        Assert.Equal(1f / 60f, p.PlayTime, 5);

        sel.SelectedMode = EGameMode.TimeAttack;
        // Starting again without End must take the time attack stage, raise GameID and clear
        // rating, time and flags left by the first run.
        p.Start();
        Assert.Equal(2, p.GameID);
        Assert.Equal(3, p.m_stage.Get());
        Assert.Equal(0, p.m_rating.Get());
        Assert.Equal(0f, p.PlayTime);
        Assert.False(p.IsPlaying || p.IsDead || p.IsGoal);

        p.IsPlaying = p.IsGoal = true;
        p.End();
        Assert.False(p.IsPlaying || p.IsGoal);
    }
}
