using Quarnel.Content.Replay;

namespace Quarnel.Tests.Replay;

/// <summary>
/// Finds inputs that clear a stage with every star, by simulation: an archive of the places the
/// player has reached (position in half cells, stars picked up, in the air or not), each with the
/// shortest held-side plan that got there, grown by trying every side for a few lengths from the
/// places found so far. Every try replays the game from the start of the play, so what it finds
/// replays exactly. A recording tool only: it is never part of the game.
/// </summary>
sealed class SolutionSearch
{
    public readonly PlaySession m_session;
    public int m_stage;
    public int m_max_plays = 8000;
    public int m_max_frames = 60 * 40;
    public int[] m_lengths = { 6, 18, 40 };
    public int m_extra_plays = 3000;
    /// <summary>The fragility of the plan <see cref="Solve"/> returned.</summary>
    public int m_fragility;
    public int m_plays;
    public int m_frames_played;

    sealed class Cell
    {
        public sbyte[] m_plan = Array.Empty<sbyte>();
        public int m_stars;
        public int m_tries;
    }

    readonly Dictionary<(int, int, int, int), Cell> m_archive = new();

    public string Dump() => string.Join("\n", m_archive.OrderBy(kv => kv.Value.m_stars).Select(kv => $"{kv.Key} tries {kv.Value.m_tries}: {string.Join(" ", ToScript(kv.Value.m_plan).m_inputs)} / {kv.Value.m_plan.Length}"));

    public string Summary() => $"{m_archive.Count} places; by stars: " +
        string.Join(", ", m_archive.Values.GroupBy(c => c.m_stars).OrderBy(g => g.Key).Select(g => $"{g.Key}: {g.Count()} (tries {g.Sum(c => c.m_tries)})"));

    public SolutionSearch(PlaySession session, int stage)
    {
        m_session = session;
        m_stage = stage;
    }

    /// <summary>The inputs that press and release the sides so that the held side follows <paramref name="plan"/> (one entry a frame: −1, 0, 1).</summary>
    public static PlayInputScript ToScript(IReadOnlyList<sbyte> plan)
    {
        var script = new List<PlayInput>();
        sbyte held = 0;
        for (int f = 0; f < plan.Count; f++)
        {
            if (plan[f] == held) continue;
            if (held != 0) script.Add(new PlayInput(f, held, false));
            if (plan[f] != 0) script.Add(new PlayInput(f, plan[f], true));
            held = plan[f];
        }
        return new PlayInputScript(script);
    }

    /// <summary>Which of the stage's stars are taken, one bit each (a taken star's block is hidden).</summary>
    int StarsTaken()
    {
        int mask = 0, bit = 1;
        foreach (var b in m_session.m_root.Stage.ActivedBlocks())
        {
            if (b.m_block_type != EBlock.Block_Star) continue;
            if (!b.GameObject.ActiveSelf) mask |= bit;
            bit <<= 1;
        }
        return mask;
    }

    /// <summary>The held side frame by frame, up to the script's last event.</summary>
    public static sbyte[] ToPlan(PlayInputScript script)
    {
        var plan = new sbyte[script.LastFrame + 1];
        bool left = false, right = false;
        sbyte held = 0;
        int i = 0;
        for (int f = 0; f < plan.Length; f++)
        {
            for (; i < script.m_inputs.Count && script.m_inputs[i].m_frame == f; i++)
            {
                var e = script.m_inputs[i];
                if (e.m_side < 0) left = e.m_down;
                else right = e.m_down;
                // As the screen does: a press takes over at once, a release falls back to the side still held.
                if (e.m_down) held = (sbyte)e.m_side;
                else if (held == e.m_side) held = 0;
            }
            if (held == 0) held = left ? (sbyte)-1 : right ? (sbyte)1 : (sbyte)0;
            plan[f] = held;
        }
        return plan;
    }

    /// <summary>Plays a plan and files every place reached on the way; the outcome when it ended in the goal with every star.</summary>
    PlayOutcome? Try(sbyte[] plan)
    {
        m_plays++;
        var prop = m_session.m_root.GameProperty;
        var outcome = m_session.Play(new PlayRequest
        {
            m_stage = m_stage,
            m_inputs = ToScript(plan),
            m_max_frames = plan.Length,
            m_on_step = (step, player, _) =>
            {
                if (player == null) return;
                // This step ran in frame step + 1: what the plan held on frames 0 … step made it.
                int frames = step + 1;
                if (frames > plan.Length) return;
                var name = player.BehaviourController.ActivedBehaviour?.Name ?? "";
                if (name == "dead") return;
                var pos = player.Transform.Position;
                int air = name == "normal" ? 0 : player.Movement.m_velocity.Y > 0f ? 1 : 2;
                var key = ((int)MathF.Floor(pos.Y * 2f), (int)MathF.Floor(pos.Z * 2f), StarsTaken(), air);
                if (m_archive.TryGetValue(key, out var known) && known.m_plan.Length <= frames) return;
                m_archive[key] = new Cell { m_plan = plan[..frames], m_stars = prop.m_rating.Get() };
            },
        });
        m_frames_played += outcome.m_frames;
        return outcome.m_result == EPlayResult.Goal && outcome.m_stars >= 3 ? outcome : null;
    }

    /// <summary>
    /// A plan that clears the stage with three stars, or null when the tries ran out. The first
    /// found may hang on a single frame; the search then goes on for <see cref="m_extra_plays"/>
    /// more tries for one that still clears when any press or release comes a frame early or late
    /// (a recording that survives small changes to the game), keeping the least fragile, then the shortest.
    /// </summary>
    public sbyte[]? Solve()
    {
        sbyte[]? best = null;
        int stop_at = m_max_plays;
        m_fragility = int.MaxValue;
        void Found(sbyte[] plan)
        {
            var cut = Shorten(plan);
            int fragile = Fragility(cut);
            if (best == null || fragile < m_fragility || (fragile == m_fragility && cut.Length < best.Length))
            {
                best = cut;
                m_fragility = fragile;
            }
            if (stop_at == m_max_plays) stop_at = System.Math.Min(m_max_plays, m_plays + m_extra_plays);
        }
        foreach (var first in new sbyte[] { 1, -1, 0 })
        {
            var plan = Enumerable.Repeat(first, m_lengths[^1]).ToArray();
            if (Try(plan) != null) Found(plan);
        }
        while (m_plays < stop_at && m_fragility > 0)
        {
            // The places tried least first (a greedy search for stars gets stuck on floors it
            // cannot leave), then those with the most stars, then the earliest reached.
            var pick = m_archive.Values
                .Where(c => c.m_plan.Length + m_lengths[0] <= m_max_frames)
                .OrderBy(c => c.m_tries)
                .ThenByDescending(c => c.m_stars)
                .ThenBy(c => c.m_plan.Length)
                .FirstOrDefault();
            if (pick == null) break;
            pick.m_tries++;
            foreach (int len in m_lengths)
            foreach (sbyte side in new sbyte[] { 1, -1, 0 })
            {
                var plan = new sbyte[pick.m_plan.Length + len];
                pick.m_plan.CopyTo(plan, 0);
                for (int f = pick.m_plan.Length; f < plan.Length; f++) plan[f] = side;
                if (Try(plan) != null) Found(plan);
            }
        }
        return best;
    }

    /// <summary>How many of the plan's one-frame shifts (each change of side a frame earlier or later) no longer clear the stage with three stars.</summary>
    public int Fragility(sbyte[] plan)
    {
        // One more frame of the last side, so that a change on the plan's last frame can come late too.
        plan = plan.Length == 0 ? plan : plan.Append(plan[^1]).ToArray();
        int failed = 0;
        for (int f = 0; f < plan.Length - 1; f++)
        {
            sbyte before = f == 0 ? (sbyte)0 : plan[f - 1];
            if (plan[f] == before) continue;
            var late = (sbyte[])plan.Clone();
            late[f] = before;
            if (!Clears(late)) failed++;
            if (f == 0) continue;
            var early = (sbyte[])plan.Clone();
            early[f - 1] = plan[f];
            if (!Clears(early)) failed++;
        }
        return failed;
    }

    bool Clears(sbyte[] plan)
    {
        var o = m_session.Play(new PlayRequest { m_stage = m_stage, m_inputs = ToScript(plan), m_max_frames = plan.Length + 60 });
        return o.m_result == EPlayResult.Goal && o.m_stars >= 3;
    }

    /// <summary>Drops the held side after the goal: the plan ends on the frame it was reached.</summary>
    sbyte[] Shorten(sbyte[] plan)
    {
        var outcome = m_session.Play(new PlayRequest { m_stage = m_stage, m_inputs = ToScript(plan), m_max_frames = plan.Length });
        int end = System.Math.Min(plan.Length, outcome.m_frames + 1);
        return plan[..end];
    }
}
