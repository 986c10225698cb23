using System.Globalization;
using Quarnel.Content.Replay;

namespace Quarnel.Tests.Replay;

/// <summary>Plays of the session through the gameplay screen: sides pressed and released, death and restart.</summary>
[Collection("GameStatics")]
public sealed class PlayDriverTests
{
    sealed record Row(int Step, float Y, float Z, string Behaviour, string Events);

    static (PlayOutcome outcome, List<Row> rows) Play(PlaySession session, PlayRequest request)
    {
        var trace = new StringWriter();
        request.m_trace = trace;
        var outcome = session.Play(request);
        var rows = trace.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(line =>
        {
            var f = line.Split(',');
            return new Row(int.Parse(f[0]), float.Parse(f[1], CultureInfo.InvariantCulture), float.Parse(f[2], CultureInfo.InvariantCulture), f[4], f[5]);
        }).ToList();
        return (outcome, rows);
    }

    [Fact]
    public void A_new_press_turns_at_once_and_letting_go_of_the_other_side_changes_nothing()
    {
        using var run = new GameRun();
        var session = new PlaySession(run.Host, run.BootToIngame());

        // Right from the start, left pressed on top at 20, right let go at 26, left let go at 30.
        var (outcome, rows) = Play(session, new PlayRequest
        {
            m_stage = 0,
            m_inputs = PlayInputScript.Parse("0 right-down\n20 left-down\n26 right-up\n30 left-up\n"),
            m_max_frames = 40,
        });
        Assert.Equal(EPlayResult.Running, outcome.m_result);
        Assert.Equal(40, outcome.m_frames);
        Assert.Equal("left-down", rows[20].Events);
        Assert.Equal("right-up", rows[26].Events);
        // Step s follows the input of frame s: right through step 19, left from step 20 to 29, then standing.
        for (int s = 1; s < 20; s++) Assert.True(rows[s].Z > rows[s - 1].Z, $"step {s} does not run right");
        for (int s = 20; s < 30; s++) Assert.True(rows[s].Z < rows[s - 1].Z, $"step {s} does not run left");
        Assert.Equal(rows[31].Z, rows[39].Z, 4);

        // Both sides held and the first let go: the one still held is taken up in the same frame.
        (outcome, rows) = Play(session, new PlayRequest
        {
            m_stage = 0,
            m_inputs = PlayInputScript.Parse("0 left-down\n5 right-down\n12 right-up\n"),
            m_max_frames = 20,
        });
        Assert.True(rows[11].Z > rows[5].Z);
        Assert.True(rows[13].Z < rows[12].Z);
    }

    [Fact]
    public void The_first_death_ends_the_run_unless_continuing_where_a_held_side_carries_over_the_restart()
    {
        using var run = new GameRun();
        var gs = run.BootToIngame();
        var session = new PlaySession(run.Host, gs);
        var right = PlayInputScript.Parse("0 right-down\n");
        bool killed = false;
        void KillAtStep5(int step, Player? player, string _)
        {
            if (step != 5 || killed || player == null) return;
            killed = true;
            player.ForceDead();
        }

        var outcome = session.Play(new PlayRequest { m_stage = 0, m_inputs = right, m_on_step = KillAtStep5 });
        Assert.Equal(EPlayResult.Dead, outcome.m_result);
        Assert.Equal("dead", outcome.m_behaviour);
        Assert.InRange(outcome.m_frames, 6, 8);
        Assert.Contains("\"result\":\"dead\"", outcome.ToJson());
        Assert.DoesNotContain("deaths", outcome.ToJson());

        killed = false;
        var (again, rows) = Play(session, new PlayRequest { m_stage = 0, m_inputs = right, m_on_step = KillAtStep5, m_continue = true });
        Assert.Equal(EPlayResult.Goal, again.m_result);
        Assert.Equal(3, again.m_stars);
        Assert.Equal(1, again.m_deaths);
        Assert.EndsWith(",\"deaths\":1}", again.ToJson());
        // The dead hop, the fade, a new stage; the right side, never let go, runs it to the goal.
        Assert.Contains(rows, r => r.Behaviour == "dead");
        int back = rows.FindLastIndex(r => r.Behaviour == "ready");
        Assert.True(back > 0, "the stage was not built again");
        Assert.Equal(-4.5f, rows[back].Z, 2);
        Assert.Equal("normal", rows[back + 1].Behaviour);
        Assert.Equal(1, rows.Count(r => r.Events != ""));
        // The play time counts the whole run, and the clock of frames does not start again.
        Assert.True(again.m_frames > 90 + 29, $"{again.m_frames} frames");
    }
}
