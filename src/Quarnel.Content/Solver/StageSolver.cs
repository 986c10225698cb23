using System.Diagnostics;
using System.Globalization;
using Quarnel.Content.Replay;

namespace Quarnel.Content.Solver;

/// <summary>How hard the solver looks.</summary>
public sealed class SolveOptions
{
    /// <summary>Plays the search may spend before it gives up.</summary>
    public int m_max_plays = 6000;
    /// <summary>Longest plan tried, in frames.</summary>
    public int m_max_frames = 60 * 45;
    /// <summary>Once a solution is found, more plays spent looking for a shorter or sturdier one.</summary>
    public int m_extra_plays = 400;
    /// <summary>Plays spent afterwards on widening the narrowest input windows (0: none).</summary>
    public int m_sturdy_plays = 1500;
    /// <summary>Frames each input is shifted at most when its precision window is measured.</summary>
    public int m_window_probe = 5;
    /// <summary>Inputs to start from (a generator's intended play, or the stage's recorded solution): tried and perturbed first.</summary>
    public PlayInputScript? m_hint;
    /// <summary>Also measure whether one held side, or one change of side, clears the stage.</summary>
    public bool m_trivial_checks = true;
    /// <summary>Called now and then with a line of progress.</summary>
    public Action<string>? m_progress;
}

/// <summary>One input of a solution and how far it may move: frames early and late that still clear with three stars.</summary>
public readonly record struct InputWindow(int m_frame, string m_event, int m_early, int m_late)
{
    /// <summary>Frames on which the input may come: the recorded one and its slack either side.</summary>
    public int Width => m_early + m_late + 1;
}

/// <summary>What the solver found, and what it cost.</summary>
public sealed class SolveResult
{
    public int m_stage;
    /// <summary>The held side frame by frame (−1 left, 0 none, 1 right), up to the goal; null when none was found.</summary>
    public sbyte[]? m_plan;
    public PlayInputScript? m_inputs;
    /// <summary>Frames from the start of the play to the goal.</summary>
    public int m_frames;
    /// <summary>Play time the game counted at the goal, in seconds.</summary>
    public float m_clear_time;
    public bool m_normal_ok, m_time_attack_ok;
    /// <summary>Presses in the solution (a tap is one).</summary>
    public int m_presses;
    public List<InputWindow> m_windows = new();
    /// <summary>The narrowest input window, in frames (0 without inputs).</summary>
    public int MinWindow => m_windows.Count == 0 ? 0 : m_windows.Min(w => w.Width);
    public double MeanWindow => m_windows.Count == 0 ? 0 : m_windows.Average(w => w.Width);
    /// <summary>Three stars by holding one side only / by one change of side (null when not checked).</summary>
    public bool? m_one_side, m_one_change;
    public int m_plays, m_frames_played;
    public double m_seconds;
    public bool Solved => m_plan != null && m_normal_ok && m_time_attack_ok;

    public const string Header = "stage\tsolved\tframes\tclear_s\tpresses\tmin_window\tmean_window\tone_side\tone_change\tplays\tframes_played\tsearch_s";

    /// <summary>One tab-separated row under <see cref="Header"/>.</summary>
    public string Row()
    {
        static string B(bool? b) => b == null ? "-" : b.Value ? "yes" : "no";
        var c = CultureInfo.InvariantCulture;
        return string.Join('\t', m_stage.ToString(c), Solved ? "yes" : "no", m_frames.ToString(c), m_clear_time.ToString("0.00", c),
            m_presses.ToString(c), MinWindow.ToString(c), MeanWindow.ToString("0.0", c), B(m_one_side), B(m_one_change),
            m_plays.ToString(c), m_frames_played.ToString(c), m_seconds.ToString("0.0", c));
    }
}

/// <summary>
/// Finds inputs that clear a stage with all three stars, on the real game: a search over timelines
/// of the held side at frame resolution (presses, releases and the taps between them). It keeps an
/// archive of the places the runner has reached (half-cell position, stars taken, on the ground or
/// rising or falling), each with the shortest plan that got there, and grows plans from the places
/// tried least, by holding a side, letting go, or tapping, for a few lengths. Every try plays the
/// stage from its start, so what it finds replays exactly. A hint (a generator's intended inputs
/// or an earlier solution) is tried first, with its inputs shifted a frame or two, which usually
/// saves the whole search. When going on at once has not cleared the stage for a third of the
/// budget, the search also stands still: from a place where nothing new lies ahead it waits a
/// while and goes again, and a longer stand there becomes a place of its own, so it can wait for
/// a bridge to blink in, a lift to arrive or a swing to come round.
///
/// <para>Entry point for tools and the stage editor: <see cref="Solve(IStagePlayer, x2bStage, SolveOptions)"/>
/// judges a stage that is not in the stage sets; <see cref="Solve(IStagePlayer, int, SolveOptions)"/> one that is.</para>
/// </summary>
public sealed class StageSolver
{
    readonly IStagePlayer m_player;
    readonly int m_stage;
    readonly SolveOptions m_options;
    readonly Dictionary<(int, int, int, int, int), Cell> m_archive = new();
    int m_plays, m_frames_played;
    /// <summary>Set once going on at once has not found the goal for a while: the search then also waits.</summary>
    bool m_patient;

    sealed class Cell
    {
        public sbyte[] m_plan = Array.Empty<sbyte>();
        public int m_stars;
        public int m_tries;
        /// <summary>Standing or running on the ground when the plan ends.</summary>
        public bool m_ground;
        /// <summary>The place's key, and the frames the plan has stood still there on purpose.</summary>
        public (int, int, int, int, int) m_key;
        public int m_waited;
    }

    StageSolver(IStagePlayer player, int stage, SolveOptions options)
    {
        m_player = player;
        m_stage = stage;
        m_options = options;
    }

    /// <summary>Solves stage <paramref name="n"/> of the stage sets in normal and time-attack mode and measures the solution.</summary>
    public static SolveResult Solve(IStagePlayer player, int n, SolveOptions? options = null) =>
        new StageSolver(player, n, options ?? new SolveOptions()).Run();

    /// <summary>Solves a stage that is not in the stage sets (a candidate, or a stage in the editor): it is played in the place of stage 0 meanwhile.</summary>
    public static SolveResult Solve(IStagePlayer player, x2bStage stage, SolveOptions? options = null)
    {
        var old = player.PutStage(0, stage);
        try { return Solve(player, 0, options); }
        finally { player.PutStage(0, old); }
    }

    SolveResult Run()
    {
        var clock = Stopwatch.StartNew();
        var result = new SolveResult { m_stage = m_stage };
        var plan = Search();
        if (plan != null)
        {
            var outcome = Play(plan, EGameMode.Normal, plan.Length + 1);
            result.m_plan = plan;
            result.m_inputs = ToScript(plan);
            result.m_frames = outcome.m_frames;
            result.m_clear_time = outcome.m_play_time;
            result.m_normal_ok = Clears(outcome);
            result.m_time_attack_ok = Clears(Play(plan, EGameMode.TimeAttack, plan.Length + 1));
            result.m_presses = result.m_inputs.m_inputs.Count(e => e.m_down);
            Progress($"found {plan.Length} frames after {m_plays} plays; measuring the input windows");
            result.m_windows = Windows(plan);
            if (Sturdier(plan, result.m_windows) is { } sturdy)
            {
                plan = sturdy.plan;
                outcome = Play(plan, EGameMode.Normal, plan.Length + 1);
                result.m_plan = plan;
                result.m_inputs = ToScript(plan);
                result.m_frames = outcome.m_frames;
                result.m_clear_time = outcome.m_play_time;
                result.m_normal_ok = Clears(outcome);
                result.m_time_attack_ok = Clears(Play(plan, EGameMode.TimeAttack, plan.Length + 1));
                result.m_presses = result.m_inputs.m_inputs.Count(e => e.m_down);
                result.m_windows = sturdy.windows;
            }
        }
        if (m_options.m_trivial_checks) TrivialChecks(result, plan?.Length ?? m_options.m_max_frames);
        result.m_plays = m_plays;
        result.m_frames_played = m_frames_played;
        result.m_seconds = clock.Elapsed.TotalSeconds;
        return result;
    }

    // Progress lines name the stage as the game shows it ("Stage 13" for the stage counted 12 inside).
    void Progress(string line) => m_options.m_progress?.Invoke($"Stage {m_stage + 1}: {line}");

    static bool Clears(PlayOutcome o) => o.m_result == EPlayResult.Goal && o.m_stars >= 3 && o.m_deaths == 0;

    PlayOutcome Play(sbyte[] plan, EGameMode mode, int max_frames, Action<int, Player?, string>? on_step = null)
    {
        m_plays++;
        var o = m_player.Play(m_stage, mode, ToScript(plan), max_frames, on_step);
        m_frames_played += o.m_frames;
        return o;
    }

    bool Clears(sbyte[] plan) => Clears(Play(plan, EGameMode.Normal, plan.Length + 90));

    /// <summary>How many frames (up to the probe and to <paramref name="room"/>) an input may move and the plan still clears.</summary>
    int Reach(int room, Func<int, sbyte[]> moved)
    {
        int reach = 0;
        for (int d = 1; d <= System.Math.Min(m_options.m_window_probe, room); d++)
        {
            if (!Clears(moved(d))) break;
            reach = d;
        }
        return reach;
    }

    /// <summary>Which of the stage's stars are taken, one bit each (a taken star's block is hidden).</summary>
    static int StarsTaken()
    {
        var stage = StageSystem.Get();
        if (stage == null) return 0;
        int mask = 0, bit = 1;
        foreach (var b in stage.ActivedBlocks())
        {
            if (b.m_block_type != EBlock.Block_Star) continue;
            if (!b.GameObject.ActiveSelf) mask |= bit;
            bit <<= 1;
        }
        return mask;
    }

    /// <summary>Behaviours in which something else carries or holds the runner until a tap or the end of the ride.</summary>
    internal static bool Held(string name) => name is "fire_ready" or "fire" or "swing" or "hang" or "zipline_a" or "zipline_b";

    /// <summary>
    /// How the runner is moving, as a place's last key: 0 on the ground, 1 rising, 2 falling or
    /// carried; once the search is patient, a runner held still (in a turning cannon) is also told
    /// apart by how long it has been held, so each moment to fire from it is a place of its own.
    /// </summary>
    static int Motion(string name, Player player, System.Numerics.Vector3 step, int held_frames, bool patient)
    {
        if (name == "normal") return 0;
        if (patient && Held(name) && System.Math.Abs(step.Y) + System.Math.Abs(step.Z) < 1e-3f)
        {
            // A turning barrel: which way it points is the moment; a still one, how long it has held.
            int moment = StageWorld.Moment(player, true);
            return moment > 0 ? 10 + moment : 100 + System.Math.Min(held_frames / 2, 200);
        }
        return player.Movement.m_velocity.Y > 0f ? 1 : 2;
    }

    /// <summary>Plays a plan, files every place reached on the way, and says whether it cleared with three stars.</summary>
    bool Try(sbyte[] plan)
    {
        var last = System.Numerics.Vector3.Zero;
        int held_frames = 0;
        var outcome = Play(plan, EGameMode.Normal, plan.Length, (step, player, _) =>
        {
            if (player == null) return;
            int frames = step + 1;
            var name = player.BehaviourController.ActivedBehaviour?.Name ?? "";
            var pos = player.Transform.Position;
            var moved = pos - last;
            last = pos;
            held_frames = Held(name) ? held_frames + 1 : 0;
            if (frames > plan.Length || name == "dead") return;
            int motion = Motion(name, player, moved, held_frames, m_patient);
            var key = ((int)MathF.Floor(pos.Y * 2f), (int)MathF.Floor(pos.Z * 2f), StarsTaken(), motion, StageWorld.Triggers());
            if (m_archive.TryGetValue(key, out var known) && known.m_plan.Length <= frames) return;
            int stars = GameSystem.Get()?.GameProperty.m_rating.Get() ?? 0;
            m_archive[key] = new Cell { m_plan = plan[..frames], m_stars = stars, m_tries = known?.m_tries ?? 0, m_ground = motion == 0, m_key = key };
        });
        return Clears(outcome);
    }

    static readonly int[] ms_lengths = { 6, 18, 40 };
    /// <summary>Frames to stand still before going on, when going on at once leads nowhere new.</summary>
    static readonly int[] ms_waits = { 15, 40, 90 };
    /// <summary>Longest the search stands at one place, in frames.</summary>
    const int ms_most_wait = 60 * 12;

    sbyte[]? Search()
    {
        sbyte[]? best = null;
        int stop_at = m_options.m_max_plays;
        void Found(sbyte[] plan)
        {
            var cut = Shorten(plan);
            if (best == null || cut.Length < best.Length) best = cut;
            if (stop_at == m_options.m_max_plays) stop_at = System.Math.Min(m_options.m_max_plays, m_plays + m_options.m_extra_plays);
        }

        if (m_options.m_hint is { } hint)
        {
            var plan = ToPlan(hint);
            plan = plan.Concat(Enumerable.Repeat(plan.Length > 0 ? plan[^1] : (sbyte)0, 120)).ToArray();
            if (Try(plan)) Found(plan);
            else
            {
                // A hint that misses by a frame or two: shift each change a little.
                foreach (var shifted in Shifts(plan, 2))
                    if (Try(shifted)) { Found(shifted); break; }
            }
            if (best != null) return best;
        }
        foreach (var first in new sbyte[] { 1, -1, 0 })
        {
            var plan = Enumerable.Repeat(first, ms_lengths[^1]).ToArray();
            if (Try(plan)) Found(plan);
        }
        int next_report = m_plays + 500;
        while (m_plays < stop_at)
        {
            if (m_plays >= next_report)
            {
                next_report += 500;
                Progress($"{m_plays} plays, {m_archive.Count} places, most stars {m_archive.Values.Max(c => c.m_stars)}");
            }
            // The places tried least first, then those with the most stars, then the latest reached (a
            // stage is a way through: going on from the furthest place finds the goal soonest).
            Cell? pick = null;
            foreach (var c in m_archive.Values)
            {
                if (c.m_plan.Length + ms_lengths[0] > m_options.m_max_frames) continue;
                if (best != null && c.m_plan.Length >= best.Length) continue;
                if (pick == null || c.m_tries < pick.m_tries || (c.m_tries == pick.m_tries &&
                    (c.m_stars > pick.m_stars || (c.m_stars == pick.m_stars && c.m_plan.Length > pick.m_plan.Length))))
                    pick = c;
            }
            if (pick == null) break;
            // Most stages are a matter of going on; only when that has not cleared one for a third of
            // the budget does the search start standing still for blinks, lifts and swings, and
            // telling apart the moments a turning cannon is held.
            if (!m_patient && best == null && m_plays >= m_options.m_max_plays / 3) m_patient = true;
            pick.m_tries++;
            int places = m_archive.Count;
            sbyte last = pick.m_plan.Length > 0 ? pick.m_plan[^1] : (sbyte)0;
            foreach (int len in ms_lengths)
            foreach (sbyte side in new sbyte[] { 1, -1, 0 })
            {
                var plan = Extend(pick.m_plan, side, len, false);
                if (Try(plan)) Found(plan);
            }
            // A tap: let go for a frame and press again (what fires a cannon or lets go of a bar while running on).
            if (last != 0)
            {
                var plan = Extend(pick.m_plan, last, ms_lengths[1], true);
                if (Try(plan)) Found(plan);
            }
            // A dead end on the ground: nothing new lies that way now, so stand still a while and
            // go again (a bridge that has to blink in, a lift or a swing that has to come round).
            // Standing alone files no place: the wait and the going on after it are one try.
            if (m_patient && pick.m_ground && m_archive.Count == places)
            {
                foreach (int wait in ms_waits)
                foreach (sbyte side in new sbyte[] { 1, -1 })
                {
                    var plan = Extend(Extend(pick.m_plan, 0, wait, false), side, ms_lengths[^1], false);
                    if (Try(plan)) Found(plan);
                }
                // Still nothing: the moment may be further off. Standing here longer becomes a place
                // of its own, tried like any other, so waits add up to as long as the stage needs.
                int waited = pick.m_waited + ms_waits[^1];
                var (y, z, stars, _, world) = pick.m_key;
                var later = (y, z, stars, 1000 + waited / ms_waits[^1], world);
                if (m_archive.Count == places && waited <= ms_most_wait && !m_archive.ContainsKey(later))
                    m_archive[later] = new Cell { m_plan = Extend(pick.m_plan, 0, ms_waits[^1], false), m_stars = pick.m_stars,
                        m_ground = true, m_key = pick.m_key, m_waited = waited };
            }
        }
        return best;
    }

    static sbyte[] Extend(sbyte[] start, sbyte side, int len, bool tap)
    {
        var plan = new sbyte[start.Length + len];
        start.CopyTo(plan, 0);
        for (int f = start.Length; f < plan.Length; f++) plan[f] = side;
        if (tap) plan[start.Length] = 0;
        return plan;
    }

    /// <summary>The plan with each change of side moved by one to <paramref name="most"/> frames, one change at a time.</summary>
    static IEnumerable<sbyte[]> Shifts(sbyte[] plan, int most)
    {
        for (int f = 1; f < plan.Length; f++)
        {
            if (plan[f] == plan[f - 1]) continue;
            for (int d = 1; d <= most; d++)
            {
                yield return Shift(plan, f, d);
                yield return Shift(plan, f, -d);
            }
        }
    }

    /// <summary>The change of side at frame <paramref name="f"/> moved by <paramref name="d"/> frames (later when positive).</summary>
    static sbyte[] Shift(sbyte[] plan, int f, int d)
    {
        var p = (sbyte[])plan.Clone();
        sbyte before = f == 0 ? (sbyte)0 : plan[f - 1], after = plan[f];
        if (d > 0) for (int i = f; i < System.Math.Min(p.Length, f + d); i++) p[i] = before;
        else for (int i = System.Math.Max(0, f + d); i < f; i++) p[i] = after;
        return p;
    }

    /// <summary>The one-frame let-go at <paramref name="f"/> moved by <paramref name="d"/> frames, the side held around it.</summary>
    static sbyte[] MoveTap(sbyte[] plan, int f, int d)
    {
        var p = (sbyte[])plan.Clone();
        p[f + d] = 0;
        p[f] = plan[f - 1];
        return p;
    }

    /// <summary>Drops what the plan holds after the goal.</summary>
    sbyte[] Shorten(sbyte[] plan)
    {
        var outcome = Play(plan, EGameMode.Normal, plan.Length);
        int end = System.Math.Min(plan.Length, outcome.m_frames + 1);
        return plan[..end];
    }

    /// <summary>For every change of side, how many frames earlier and later it may come with the rest unchanged.</summary>
    List<InputWindow> Windows(sbyte[] plan)
    {
        var padded = plan.Concat(Enumerable.Repeat(plan.Length > 0 ? plan[^1] : (sbyte)0, 90)).ToArray();
        var list = new List<InputWindow>();
        var changes = new List<int>();
        for (int f = 0; f < plan.Length; f++)
            if (padded[f] != (f == 0 ? 0 : padded[f - 1])) changes.Add(f);
        for (int i = 0; i < changes.Count; i++)
        {
            int f = changes[i];
            // A tap (a side let go for one frame and pressed again) is one input: it moves as a whole.
            // Measured as two, each half would be pinned by the other and always read one frame wide.
            if (f > 0 && padded[f] == 0 && padded[f - 1] != 0 && i + 1 < changes.Count && changes[i + 1] == f + 1 && padded[f + 1] == padded[f - 1])
            {
                int tap_early = f - (i > 0 ? changes[i - 1] + 1 : 0);
                int tap_late = (i + 2 < changes.Count ? changes[i + 2] - 1 : plan.Length + 30) - (f + 1);
                int te = Reach(tap_early, d => MoveTap(padded, f, -d));
                int tl = Reach(tap_late, d => MoveTap(padded, f, d));
                list.Add(new InputWindow(f, padded[f - 1] < 0 ? "tap-left" : "tap-right", te, tl));
                i++;
                continue;
            }
            int room_early = f - (i > 0 ? changes[i - 1] + 1 : 0);
            int room_late = (i + 1 < changes.Count ? changes[i + 1] - 1 : plan.Length + 30) - f;
            // A press on the first frame cannot come earlier: the play starts with it.
            int early = Reach(room_early, d => Shift(padded, f, -d));
            int late = Reach(room_late, d => Shift(padded, f, d));
            sbyte before = f == 0 ? (sbyte)0 : padded[f - 1];
            string ev = padded[f] == 0 ? (before < 0 ? "left-up" : "right-up") : padded[f] < 0 ? "left-down" : "right-down";
            if (f == 0) early = m_options.m_window_probe;
            list.Add(new InputWindow(f, ev, early, late));
        }
        return list;
    }

    /// <summary>
    /// The fastest plan found often pins an input to a frame or two because the input before or
    /// after it sits at the edge of its own slack. Moving the narrowest input, or a neighbour, a
    /// few frames and measuring again finds a plan a player can actually hit; kept only when its
    /// narrowest window is wider. Null when nothing better turned up within the play budget.
    /// </summary>
    (sbyte[] plan, List<InputWindow> windows)? Sturdier(sbyte[] plan, List<InputWindow> windows)
    {
        if (m_options.m_sturdy_plays <= 0 || windows.Count == 0) return null;
        int budget = m_plays + m_options.m_sturdy_plays;
        (sbyte[] plan, List<InputWindow> windows)? best = null;
        var cur_plan = plan;
        var cur = windows;
        for (int round = 0; round < 3 && m_plays < budget; round++)
        {
            int min = cur.Min(w => w.Width);
            if (min >= 4) break;
            int tight = cur.FindIndex(w => w.Width == min);
            var padded = cur_plan.Concat(Enumerable.Repeat(cur_plan.Length > 0 ? cur_plan[^1] : (sbyte)0, 90)).ToArray();
            (sbyte[] plan, List<InputWindow> windows)? pick = null;
            // One input moved, or an input and the next moved together (the same hold, earlier or
            // later): a steer in the air that must last just so long keeps its length that way.
            var moves = new List<Func<sbyte[]>>();
            for (int j = System.Math.Max(0, tight - 1); j <= System.Math.Min(cur.Count - 1, tight + 1); j++)
            for (int d = -6; d <= 6; d++)
            {
                int a = cur[j].m_frame, dd = d;
                if (d == 0 || (a == 0 && d < 0)) continue;
                if (System.Math.Abs(d) <= 4) moves.Add(() => Shift(padded, a, dd));
                if (j + 1 >= cur.Count) continue;
                int b = cur[j + 1].m_frame;
                if (System.Math.Abs(d) >= b - a) continue;
                moves.Add(() => dd > 0 ? Shift(Shift(padded, b, dd), a, dd) : Shift(Shift(padded, a, dd), b, dd));
            }
            foreach (var move in moves)
            {
                if (m_plays >= budget) break;
                var alt = move();
                if (!Clears(alt)) continue;
                alt = Shorten(alt);
                if (!Clears(Play(alt, EGameMode.TimeAttack, alt.Length + 1))) continue;
                var w = Windows(alt);
                if (w.Count == 0) continue;
                int m = w.Min(x => x.Width);
                if (m > (pick?.windows.Min(x => x.Width) ?? min)) pick = (alt, w);
            }
            if (pick == null) break;
            best = pick;
            cur_plan = pick.Value.plan;
            cur = pick.Value.windows;
            Progress($"an input window widened to {cur.Min(w => w.Width)} frames");
        }
        return best;
    }

    /// <summary>Whether holding one side, or holding one side then the other, clears the stage with three stars.</summary>
    void TrivialChecks(SolveResult result, int length)
    {
        int frames = System.Math.Min(m_options.m_max_frames, length + 120);
        result.m_one_side = Clears(Enumerable.Repeat((sbyte)1, frames).ToArray()) || Clears(Enumerable.Repeat((sbyte)-1, frames).ToArray());
        if (result.m_one_side == true)
        {
            result.m_one_change = true;
            return;
        }
        result.m_one_change = false;
        // One change: hold a side until frame f, then the other; every fourth frame up to the solution's length.
        for (int f = 4; f < length + 30 && result.m_one_change == false; f += 4)
        foreach (var (a, b) in new (sbyte, sbyte)[] { (1, -1), (-1, 1) })
        {
            var plan = new sbyte[frames];
            for (int i = 0; i < frames; i++) plan[i] = i < f ? a : b;
            if (Clears(plan)) { result.m_one_change = true; break; }
        }
    }

    /// <summary>The inputs that press and release the sides so that the held side follows <paramref name="plan"/>.</summary>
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
}
