using Quarnel.Content.Replay;

namespace Quarnel.Content.Solver;

/// <summary>One thing the runner does on the generator's intended way through a stage, in order.</summary>
public readonly record struct RouteStep(RouteStep.EKind m_kind, int m_x, int m_y, int m_stars = 0)
{
    public enum EKind
    {
        /// <summary>Standing on the floor of row <c>m_y</c> (a tier reached).</summary>
        Stand,
        /// <summary>Holding <c>m_stars</c> stars or more, the last of them in the cell <c>m_x</c>, <c>m_y</c>.</summary>
        Stars,
        /// <summary>In the cell <c>m_x</c>, <c>m_y</c> (a switch hit).</summary>
        Touch,
    }

    public static RouteStep Stand(int floor_row) => new(EKind.Stand, 0, floor_row);
    public static RouteStep Stars(int n, int x, int y) => new(EKind.Stars, x, y, n);
    public static RouteStep Touch(int x, int y) => new(EKind.Touch, x, y);
}

/// <summary>
/// Finds inputs along the generator's intended way through a stage, to hand the solver as its
/// hint. The solver files the places it reaches by position and stars, so it cannot tell a tier
/// walked before its switch was hit from the same tier after, and a long stage that turns back
/// at switches costs it thousands of plays or defeats it. Here the places also carry how far along
/// the intended way the runner has come (tiers reached, stars taken, switches hit, in order), and
/// the search grows plans from the furthest ones first, with waits before a move (a bridge that
/// blinks, a ferry to catch). What it finds is only a start: the solver plays it, shortens it and
/// measures it like any other plan.
/// </summary>
public sealed class RouteSearch
{
    readonly IStagePlayer m_player;
    readonly int m_stage, m_width, m_height, m_max_frames;
    readonly IReadOnlyList<RouteStep> m_route;
    readonly Dictionary<(int, int, int, int, int, int, int), Cell> m_archive = new();
    int m_plays;

    sealed class Cell
    {
        public sbyte[] m_plan = Array.Empty<sbyte>();
        public int m_progress;
        public int m_tries;
        /// <summary>Cells from the route's next step (its cell, or for a tier its row; rows count double).</summary>
        public int m_distance;
        /// <summary>Standing on something that moves (a lift, a ferry) when the plan ends.</summary>
        public bool m_carried;
    }

    RouteSearch(IStagePlayer player, int stage, IReadOnlyList<RouteStep> route, int max_frames)
    {
        m_player = player;
        m_stage = stage;
        m_route = route;
        m_max_frames = max_frames;
        var s = player.GetStage(stage);
        m_width = s.m_row_cnt;
        m_height = s.m_column_cnt;
    }

    /// <summary>
    /// Searches a three-star clear of <paramref name="stage"/> (a candidate, played in the place of
    /// stage 0) along <paramref name="route"/>, within <paramref name="max_plays"/> plays; null when none turned up.
    /// </summary>
    public static PlayInputScript? Find(IStagePlayer player, x2bStage stage, IReadOnlyList<RouteStep> route, int max_plays, out int plays, int max_frames = 60 * 45,
        Action<string>? progress = null)
    {
        plays = 0;
        if (route.Count == 0) return null;
        var old = player.PutStage(0, stage);
        try
        {
            var search = new RouteSearch(player, 0, route, max_frames) { m_progress = progress };
            var plan = search.Search(max_plays);
            plays = search.m_plays;
            if (plan == null) return null;
            // The search waits and rides in long steps, longer than the stage asks: cut what the
            // play does not need, so the hint is near the stage's own time and its inputs come
            // when they first can (a wait cut short is a window measured from where it opens).
            var tight = StageGenerator.Tighten(player, 0, plan);
            progress?.Invoke($"found {plan.Length} frames, {tight.Length} once tightened");
            if (Environment.GetEnvironmentVariable("QUARNEL_ROUTE_TRACE") == "1")
                player.Play(0, EGameMode.Normal, StageSolver.ToScript(tight), tight.Length, (step, p, _) =>
                {
                    if (p == null || step % 20 != 0) return;
                    var (cx, cy) = search.CellOf(p.Transform.Position);
                    progress?.Invoke($"  {step}: {cx},{cy} {p.BehaviourController.ActivedBehaviour?.Name} held {tight[System.Math.Min(step, tight.Length - 1)]}");
                });
            return StageSolver.ToScript(tight);
        }
        finally { player.PutStage(0, old); }
    }

    /// <summary>
    /// Whether some star asks for more than the straight way: a clear that leaves a star behind
    /// and is no slower than <paramref name="solution"/> (a three-star clear of stage
    /// <paramref name="n"/>). The search starts from every place the solution passes, filed by
    /// position alone, so where the solution turns aside for a star the straight way on is tried
    /// from the turn. Gives the stars and frames of the clear found, or null when none turned up
    /// within <paramref name="max_plays"/> plays (every star then lies on the fastest way found).
    /// </summary>
    public static (int stars, int frames)? StarOffTheWay(IStagePlayer player, int n, PlayInputScript solution, int max_plays, int max_frames = 60 * 45)
    {
        var search = new RouteSearch(player, n, Array.Empty<RouteStep>(), max_frames) { m_goal_only = true };
        var plan = StageSolver.ToPlan(solution);
        // The solution's last held side carries on to the goal, as the solver plays it.
        plan = plan.Concat(Enumerable.Repeat(plan.Length > 0 ? plan[^1] : (sbyte)0, 60)).ToArray();
        search.m_seeding = true;
        search.Try(plan);
        search.m_seeding = false;
        if (search.m_goal_frames == 0) return null;
        search.m_solution = plan;
        search.m_limit = search.m_goal_frames;
        search.m_goal_frames = 0;
        search.Search(max_plays);
        return search.m_goal_frames > 0 ? (search.m_goal_stars, search.m_goal_frames) : null;
    }

    /// <summary>Called now and then with a line of progress (null: quiet).</summary>
    Action<string>? m_progress;

    /// <summary>Searching for a clear that leaves a star: places are filed without the stars taken, and any goal counts.</summary>
    bool m_goal_only;
    /// <summary>A goal-only clear counts when it takes at most this many frames (0: any).</summary>
    int m_limit;
    int m_goal_stars, m_goal_frames;
    /// <summary>
    /// The solution, and the frame it passes each place at: a plan reaching one of those places
    /// sooner goes on with the rest of the solution from there (the straight way rejoining it).
    /// </summary>
    sbyte[]? m_solution;
    bool m_seeding;
    readonly Dictionary<(int, int, int, int, int, int, int), int> m_seed_frames = new();
    /// <summary>Frames at which the solution takes a star: the straight way leaves it shortly before.</summary>
    readonly List<int> m_pickups = new();
    int m_seed_stars;
    (sbyte[] prefix, int from)? m_splice;

    (int x, int y) CellOf(System.Numerics.Vector3 pos) =>
        ((int)MathF.Round(pos.Z + (m_width - 1) * 0.5f), (int)MathF.Round(pos.Y + 0.5f + (m_height - 1) * 0.5f));

    /// <summary>Plays a plan, files the places reached with how far along the route each is; true when it clears with three stars.</summary>
    bool Try(sbyte[] plan)
    {
        m_plays++;
        int progress = 0, first = 0, end = 0;
        // The steps of one tier (from its stand to the next tier's) count in any order: which of
        // its stars, its plate and its way up come first is the runner's to choose, and the order
        // the generator lists them in is only a guess. A step counts once met, for the rest of the play.
        var done = new bool[m_route.Count];
        var last_pos = new System.Numerics.Vector3(float.NaN);
        Dictionary<(int, int), Block>? star_blocks = null;
        // Places first filed in the air since the runner last stood.
        var flight = new List<(int, int, int, int, int, int, int)>();
        var outcome = m_player.Play(m_stage, EGameMode.Normal, StageSolver.ToScript(plan), plan.Length, (step, player, _) =>
        {
            if (player == null) return;
            int frames = step + 1;
            if (frames > plan.Length) return;
            var name = player.BehaviourController.ActivedBehaviour?.Name ?? "";
            if (name == "dead") return;
            var pos = player.Transform.Position;
            var (cx, cy) = CellOf(pos);
            int stars = GameSystem.Get()?.GameProperty.m_rating.Get() ?? 0;
            while (first < m_route.Count)
            {
                for (end = first + 1; end < m_route.Count && m_route[end].m_kind != RouteStep.EKind.Stand; end++) { }
                for (int i = first; i < end; i++)
                {
                    if (done[i]) continue;
                    var r = m_route[i];
                    done[i] = r.m_kind switch
                    {
                        RouteStep.EKind.Stand => name == "normal" && cy == r.m_y + 1,
                        RouteStep.EKind.Stars => StarTaken(ref star_blocks, r.m_x, r.m_y),
                        _ => cx == r.m_x && cy == r.m_y,
                    };
                }
                if (!done[first]) break;
                while (first < end && done[first]) first++;
                if (first < end) break;
            }
            progress = first;
            for (int i = first + 1; i < end; i++) if (done[i]) progress++;
            // Fallen back to a floor below the tier reached, on a way that climbs on from it (a
            // lift missed, a turn made too soon): a setback, not a place to go on from. Filed, it
            // would carry the tier's progress, and the search would take the long way round
            // (down and up again) over waiting up there for the moment.
            if (name == "normal" && Fallen(done, first, end, cy))
            {
                // The flight that brought it down only leads down too: its places go, unless
                // they were known before this play.
                foreach (var k in flight) m_archive.Remove(k);
                flight.Clear();
                return;
            }
            if (name == "normal") flight.Clear();
            int air = name == "normal" ? 0 : player.Movement.m_velocity.Y > 0f ? 1 : 2;
            // Standing still (or held in a barrel) is filed by the moment too: where the movers
            // near it are, which way the barrel points, whether the blinking floor shows. Each is
            // a place of its own, so going from each finds the one the way on needs. Where nothing
            // near moves, standing is the same place as passing: a wait there only loses time.
            bool held = StageSolver.Held(name);
            int moment = pos == last_pos && (air == 0 || held) ? StageWorld.Moment(player, held, Focus(done, first, end, cx, cy)) : 0;
            last_pos = pos;
            var key = (progress, (int)MathF.Floor(pos.Y * 2f), (int)MathF.Floor(pos.Z * 2f), m_goal_only ? 0 : stars, air, moment, StageWorld.Triggers());
            if (m_seeding)
            {
                m_seed_frames.TryAdd(key, frames);
                if (stars > m_seed_stars) { m_seed_stars = stars; m_pickups.Add(frames); }
            }
            else if (m_solution != null && m_splice == null && m_seed_frames.TryGetValue(key, out int at) && frames + 3 < at && stars < 3)
                m_splice = (plan[..frames], at);
            if (m_archive.TryGetValue(key, out var known) && known.m_plan.Length <= frames) return;
            // Cells to the nearest step of the tier not yet met (a stand: its row; rows count double).
            int distance = 0;
            if (first < m_route.Count)
            {
                distance = int.MaxValue;
                for (int i = first; i < end; i++)
                {
                    if (done[i]) continue;
                    var next = m_route[i];
                    distance = System.Math.Min(distance, next.m_kind == RouteStep.EKind.Stand ? 2 * System.Math.Abs(next.m_y + 1 - cy)
                        : System.Math.Abs(next.m_x - cx) + 2 * System.Math.Abs(next.m_y - cy));
                }
            }
            m_archive[key] = new Cell { m_plan = plan[..frames], m_progress = progress, m_tries = known?.m_tries ?? 0, m_distance = distance,
                m_carried = air == 0 && player.Transform.Parent != null };
            if (known == null && air != 0) flight.Add(key);
        });
        if (m_goal_only)
        {
            if (m_splice is { } sp && m_solution != null)
            {
                // Rejoin the solution where this plan overtook it, and see whether that clears.
                m_splice = null;
                var joined = sp.prefix.Concat(m_solution[sp.from..]).ToArray();
                var saved = m_solution;
                m_solution = null;
                bool ok = Try(joined);
                m_solution = saved;
                m_splice = null;
                if (ok) return true;
            }
            bool goal = outcome.m_result == EPlayResult.Goal && outcome.m_deaths == 0;
            if (m_limit == 0 && goal) { m_goal_frames = outcome.m_frames; m_goal_stars = outcome.m_stars; }
            if (m_limit > 0 && goal && outcome.m_stars < 3 && outcome.m_frames <= m_limit)
            {
                m_goal_frames = outcome.m_frames;
                m_goal_stars = outcome.m_stars;
                return true;
            }
            return false;
        }
        m_goal_frames_played = outcome.m_frames;
        return outcome.m_result == EPlayResult.Goal && outcome.m_stars >= 3 && outcome.m_deaths == 0;
    }

    /// <summary>Frames the last play took (to the goal, when it reached it).</summary>
    int m_goal_frames_played;

    /// <summary>
    /// Where a runner waiting in cell <paramref name="cx"/>, <paramref name="cy"/> waits for
    /// something to happen: the nearest cell of its tier's steps still to meet (the lift it
    /// boards, the star beyond the ferry), in the runner's world coordinates; null for a tier's
    /// stand, which has no cell.
    /// </summary>
    System.Numerics.Vector3? Focus(bool[] done, int first, int end, int cx, int cy)
    {
        int best = int.MaxValue;
        System.Numerics.Vector3? at = null;
        for (int i = first; i < end && i < m_route.Count; i++)
        {
            var r = m_route[i];
            if (done[i] || r.m_kind == RouteStep.EKind.Stand) continue;
            int d = System.Math.Abs(r.m_x - cx) + System.Math.Abs(r.m_y - cy);
            if (d >= best) continue;
            best = d;
            at = new System.Numerics.Vector3(0f, r.m_y - 0.5f - (m_height - 1) * 0.5f, r.m_x - (m_width - 1) * 0.5f);
        }
        return at;
    }

    /// <summary>Whether a runner standing in row <paramref name="cy"/> is below the floor of the last tier it stood on, and the way climbs on from there.</summary>
    bool Fallen(bool[] done, int first, int end, int cy)
    {
        if (m_route.Count == 0) return false;
        int gs = System.Math.Min(first, m_route.Count - 1);
        while (gs > 0 && m_route[gs].m_kind != RouteStep.EKind.Stand) gs--;
        if (m_route[gs].m_kind != RouteStep.EKind.Stand) return false;
        int stood = -1, target;
        if (done[gs])
        {
            stood = m_route[gs].m_y;
            if (end >= m_route.Count || m_route[end].m_kind != RouteStep.EKind.Stand) return false;
            target = m_route[end].m_y;
        }
        else
        {
            target = m_route[gs].m_y;
            for (int i = gs - 1; i >= 0; i--)
                if (m_route[i].m_kind == RouteStep.EKind.Stand) { stood = m_route[i].m_y; break; }
            if (stood < 0) return false;
        }
        return target > stood && cy < stood + 1;
    }

    /// <summary>
    /// Whether the star in cell <paramref name="x"/>, <paramref name="y"/> is taken (true when no
    /// star lies there). Counting stars alone would let a star further on stand in for one the way
    /// meant takes first, and a runner that can no longer turn back for it would look on its way.
    /// </summary>
    static bool StarTaken(ref Dictionary<(int, int), Block>? stars, int x, int y)
    {
        if (stars == null)
        {
            stars = new();
            foreach (var b in StageSystem.Get()?.ActivedBlocks() ?? new List<Block>())
                if (b.m_block_type == EBlock.Block_Star) stars[(b.m_row_index, b.m_column_index)] = b;
        }
        return !stars.TryGetValue((x, y), out var star) || !star.GameObject.ActiveSelf;
    }

    static readonly int[] ms_lengths = { 6, 18, 40 };
    static readonly int[] ms_waits = { 12, 30, 60, 150 };
    /// <summary>Longest ride on a mover tried at once, in frames.</summary>
    const int ms_ride = 60 * 12;

    /// <summary>
    /// Once a clear is found, the search goes on for this share of the plays spent so far (at
    /// least <see cref="ms_more_min"/>) from places reached sooner than it, for a quicker one:
    /// the first clear often waits a full turn of a mover more than it needs, which cutting
    /// frames out afterwards cannot mend (a shorter wait meets the mover somewhere else).
    /// </summary>
    const double ms_more_share = 0.5;
    const int ms_more_min = 300;

    sbyte[]? Search(int max_plays)
    {
        sbyte[]? found = null;
        int found_frames = int.MaxValue, stop_at = max_plays;
        // A clear: kept when quicker than the one before; the first sets when the search stops.
        bool Clear(sbyte[] plan)
        {
            if (m_goal_frames_played < found_frames)
            {
                found_frames = m_goal_frames_played;
                found = plan[..System.Math.Min(plan.Length, found_frames + 1)];
            }
            if (stop_at == max_plays) stop_at = System.Math.Min(max_plays, m_plays + System.Math.Max(ms_more_min, (int)(m_plays * ms_more_share)));
            return true;
        }
        foreach (sbyte first in new sbyte[] { 1, -1 })
        {
            var plan = Enumerable.Repeat(first, ms_lengths[^1]).ToArray();
            if (Try(plan))
            {
                if (m_goal_only) return plan;
                Clear(plan);
            }
        }
        int next_report = m_plays + 500;
        while (m_plays < stop_at)
        {
            if (m_progress != null && m_plays >= next_report && m_archive.Count > 0)
            {
                next_report += 500;
                var far = m_archive.Values.MaxBy(c => c.m_progress * 1000 - c.m_distance)!;
                if (Environment.GetEnvironmentVariable("QUARNEL_ROUTE_TRACE") == "1")
                    foreach (var kv in m_archive.Where(kv => kv.Value.m_progress >= far.m_progress - 1 && kv.Key.Item5 == 0).Take(60))
                        m_progress($"   {kv.Key} tries {kv.Value.m_tries} len {kv.Value.m_plan.Length} d {kv.Value.m_distance}");
                m_progress($"{m_plays} plays, {m_archive.Count} places, furthest step {far.m_progress} of {m_route.Count} ({(far.m_progress < m_route.Count ? m_route[far.m_progress].ToString() : "goal")}, {far.m_distance} cells off, {far.m_plan.Length} frames)");
            }
            // The furthest along the route first, and of those the nearest the next cell to touch
            // (a tier's far end, its way up); a place tried often gives way to one a step behind.
            Cell? pick = null;
            double best = double.MinValue;
            foreach (var c in m_archive.Values)
            {
                if (c.m_plan.Length + ms_lengths[0] > m_max_frames) continue;
                // After a clear, only places from which a quicker one may still come.
                if (c.m_plan.Length + ms_lengths[0] >= found_frames) continue;
                double score = c.m_progress * 4.0 - c.m_tries - c.m_distance * 0.15 - c.m_plan.Length * 1e-4;
                // Looking for a way that leaves a star: from the places the solution passes on its way to one.
                if (m_goal_only && !NearPickup(c.m_plan.Length)) score -= 2;
                if (score > best) { best = score; pick = c; }
            }
            if (pick == null) break;
            pick.m_tries++;
            var start = pick.m_plan;
            sbyte last = start.Length > 0 ? start[^1] : (sbyte)0;
            if (m_goal_only)
            {
                // Only turning aside: the straight way on rejoins the solution, which carries it to the goal.
                foreach (int len in ms_lengths.AsSpan(1))
                foreach (sbyte side in new sbyte[] { 1, -1 })
                    if (Try(Extend(start, 0, 0, side, len, false))) return null;
                continue;
            }
            var tries = new List<sbyte[]>();
            foreach (int len in ms_lengths)
            foreach (sbyte side in new sbyte[] { 1, -1, 0 })
                tries.Add(Extend(start, 0, 0, side, len, false));
            if (last != 0) tries.Add(Extend(start, 0, 0, last, ms_lengths[1], true));
            // On a lift or a ferry: ride it out, holding what is held, in one play (the places on
            // the way are filed as it goes). A slow lift takes longer than any step above.
            if (pick.m_carried) tries.Add(Extend(start, 0, 0, last, ms_ride, false));
            // Wait, then go: what a blinking bridge, a ferry or a lift asks for.
            foreach (int wait in ms_waits)
            foreach (sbyte side in new sbyte[] { 1, -1 })
                tries.Add(Extend(start, wait, 0, side, ms_lengths[1], false));
            int places = m_archive.Count;
            foreach (var plan in tries)
                if (Try(plan)) Clear(plan);
            // Nothing new from here whatever the runner does: a dead end, tried last from now on.
            if (m_archive.Count <= places) pick.m_tries += 4;
        }
        return found;
    }

    bool NearPickup(int frames)
    {
        foreach (int f in m_pickups)
            if (frames <= f && frames >= f - 90) return true;
        return false;
    }

    /// <summary>The plan, then <paramref name="wait"/> frames holding <paramref name="wait_side"/>, then <paramref name="len"/> frames of <paramref name="side"/> (the first let go for a tap).</summary>
    static sbyte[] Extend(sbyte[] start, int wait, sbyte wait_side, sbyte side, int len, bool tap)
    {
        var plan = new sbyte[start.Length + wait + len];
        start.CopyTo(plan, 0);
        for (int f = start.Length; f < start.Length + wait; f++) plan[f] = wait_side;
        for (int f = start.Length + wait; f < plan.Length; f++) plan[f] = side;
        if (tap) plan[start.Length + wait] = 0;
        return plan;
    }
}
