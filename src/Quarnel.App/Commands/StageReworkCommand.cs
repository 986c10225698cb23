using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quarnel.Content;
using Quarnel.Content.Replay;
using Quarnel.Content.Solver;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>stage rework STAGES [--edit ferry,trapdoors,pockets] [--write]</c>: judges a changed stage
/// along the way its recorded solution took through the stage before the change. The solver
/// alone files places by position and stars, so on a long tower that turns back it cannot tell
/// a tier before its plate from the same tier after; the old solution can. Its play is read as a
/// way (tiers stood on, plates and springs touched, stars taken, in order), the stars of the
/// changed stage are put into that way where the old play came nearest them, and the route search
/// finds a clear along it, which the solver then shortens and measures. With --edit the stage is
/// first changed by the generator's rework passes; with --write a change that clears with three
/// stars, keeps its windows in the chapter's band and has a star off the straight way is kept:
/// the stage text, its solution, its measures and its detour verdict.
/// </summary>
public static class StageReworkCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var stages = new Argument<string>("STAGES") { Description = "Stages as the game numbers them: 241, 241-250, 1,5,61-70" };
        var edit = new Option<string?>("--edit") { Description = "Rework passes to apply first: ferry, trapdoors, pockets (plate), spawn, doors" };
        var write = new Option<bool>("--write") { Description = "Keep a change that is judged good: the stage text, its solution, measures and detour rows" };
        var plays = new Option<int>("--max-plays") { Description = "Plays the route search and the solver may each spend", DefaultValueFactory = _ => 3000 };
        var seed = new Option<int>("--seed") { Description = "Seed of the passes' choices", DefaultValueFactory = _ => 1 };
        var longer = new Option<bool>("--longer") { Description = "Keep a change only when its clear is longer than before" };
        var print = new Option<bool>("--print") { Description = "Only print the reworked stage texts" };
        var tries = new Option<int>("--tries") { Description = "Seeds to try in turn (from --seed) until a change is kept", DefaultValueFactory = _ => 1 };
        var cmd = new Command("rework", "Change stages with the generator's rework passes and judge them along their old solution's way");
        cmd.Arguments.Add(stages);
        foreach (var o in new Option[] { edit, write, plays, seed, longer, print, tries }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory());
            if (content == null) { stderr.WriteLine("quarnel: no content folder found here or above"); return Cli.ExitBadFile; }
            var kinds = StageRework.None;
            foreach (var k in (parse.GetValue(edit) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                StageRework? one = k switch { "ferry" => StageRework.Ferry, "trapdoors" => StageRework.Trapdoors, "pockets" => StageRework.PlatePocket, "spawn" => StageRework.SpawnPocket, "doors" => StageRework.Doors, _ => null };
                if (one == null) { stderr.WriteLine($"quarnel: unknown rework pass '{k}' (ferry, trapdoors, pockets, spawn, doors)"); return Cli.ExitUsage; }
                kinds |= one.Value;
            }
            if (parse.GetValue(print))
            {
                var (few, why) = StageArgument.ParseList(parse.GetValue(stages) ?? "", 300);
                if (few == null) { stderr.WriteLine($"quarnel: {why}"); return Cli.ExitUsage; }
                foreach (int n in few)
                {
                    var text = File.ReadAllText(Path.Combine(content, "src", "stages", $"StageSet_{n / Setting.m_chapter_stage_num + 1}.stage"));
                    var block = ms_block.Matches(text)[n % Setting.m_chapter_stage_num].Value;
                    stdout.WriteLine(StageGenerator.Rework(block, kinds, n % Setting.m_chapter_stage_num / 9.0, parse.GetValue(seed) + n) ?? $"// {StageArgument.Label(n)}: no place");
                }
                return Cli.ExitOk;
            }
            using var player = SessionStagePlayer.Boot();
            var (list, error) = StageArgument.ParseList(parse.GetValue(stages) ?? "", player.StageCount);
            if (list == null) { stderr.WriteLine($"quarnel: {error}"); return Cli.ExitUsage; }
            int code = Cli.ExitOk;
            foreach (int n in list)
            {
                bool kept = false;
                for (int k = 0; k < System.Math.Max(1, parse.GetValue(tries)) && !kept; k++)
                    kept = One(player, content, n, kinds, parse.GetValue(write), parse.GetValue(plays), parse.GetValue(seed) + k, parse.GetValue(longer), stdout, stderr);
                if (!kept) code = Cli.ExitBadFile;
            }
            return code;
        });
        return cmd;
    }

    static readonly Regex ms_block = new(@"(?ms)^stage ""[^""]*"".*?^end[ \t]*$", RegexOptions.Compiled);

    static bool One(SessionStagePlayer player, string content, int n, StageRework kinds, bool write, int plays, int seed, bool longer, TextWriter stdout, TextWriter stderr)
    {
        int per = Setting.m_chapter_stage_num, chapter = n / per + 1, index = n % per;
        var set_file = Path.Combine(content, "src", "stages", $"StageSet_{chapter}.stage");
        var sol_file = Path.Combine(content, "solutions", $"{n:D3}.inputs");
        string label = StageArgument.Label(n);
        var set_text = File.ReadAllText(set_file);
        var blocks = ms_block.Matches(set_text);
        if (index >= blocks.Count) { stderr.WriteLine($"quarnel: {set_file} has no stage {index + 1}"); return false; }
        var old_block = blocks[index].Value.TrimEnd() + "\n";
        var old_script = PlayInputScript.Load(sol_file);
        // The stage as the solution knows it: the one in the game's data, else the source's.
        var old_stage = player.GetStage(n);
        var old_out = player.Play(n, EGameMode.Normal, old_script, PlaySession.m_default_max_frames);
        if (!(old_out.m_result == EPlayResult.Goal && old_out.m_stars >= 3))
        {
            var from_text = StageGenerator.Compile(new GeneratedStage { m_text = old_block });
            var keep = player.PutStage(n, from_text);
            old_out = player.Play(n, EGameMode.Normal, old_script, PlaySession.m_default_max_frames);
            if (!(old_out.m_result == EPlayResult.Goal && old_out.m_stars >= 3)) { player.PutStage(n, keep); stderr.WriteLine($"{label}: its solution does not clear it; solve it first"); return false; }
            old_stage = from_text;
        }
        string new_block = old_block;
        if (kinds != StageRework.None)
        {
            new_block = StageGenerator.Rework(old_block, kinds, index / (per - 1.0), seed + n) ?? "";
            if (new_block.Length == 0) { stdout.WriteLine($"{label}: no place for {kinds}"); return false; }
        }
        // Judged with room on the clock: the time-attack limit follows from the new clear once kept.
        new_block = StageGenerator.WithTime(new_block, 99);
        x2bStage new_stage;
        try { new_stage = StageGenerator.Compile(new GeneratedStage { m_text = new_block }); }
        catch (ContentSourceException e) { stderr.WriteLine($"{label}: the reworked text does not compile: {e.Message}"); return false; }
        var route = WayOf(player, n, old_stage, old_script, new_stage, out var waits);
        var clock = Stopwatch.StartNew();
        // The old play itself first, standing the longer waits out where it stood: its inputs
        // keep the windows they had. The route search only when that does not clear.
        PlayInputScript? hint = StageSolver.ToScript(Stretched(StageSolver.ToPlan(old_script), waits));
        var keep_n = player.PutStage(n, new_stage);
        try
        {
            var o = player.Play(n, EGameMode.Normal, hint, PlaySession.m_default_max_frames);
            if (!(o.m_result == EPlayResult.Goal && o.m_stars >= 3 && o.m_deaths == 0))
            {
                stderr.WriteLine($"{label}: the old play ({string.Join(", ", waits.Select(x => $"+{x.frames} at {x.frame}"))}) ends {o.ToJson()}");
                hint = null;
            }
        }
        finally { player.PutStage(n, keep_n); }
        bool old_play = hint != null;
        if (old_play) stderr.WriteLine($"{label}: the old play clears it ({waits.Count} waits stood longer)");
        else
        {
            hint = RouteSearch.Find(player, new_stage, route, plays, out int route_plays);
            stderr.WriteLine($"{label}: the old way ({route.Count} steps) {(hint == null ? "not found" : "found")} in {route_plays} plays, {clock.Elapsed.TotalSeconds:0} s");
        }
        // The old play is kept as it is (a shorter one the search finds tends to pin inputs to a frame); only its windows are widened.
        SolveResult r = StageSolver.Solve(player, new_stage, new SolveOptions { m_max_plays = plays, m_hint = hint ?? old_script, m_extra_plays = 0 });
        if (!old_play && r.Solved && r.m_plan != null)
        {
            var keep = player.PutStage(0, new_stage);
            sbyte[] tight;
            try { tight = StageGenerator.Tighten(player, 0, r.m_plan); }
            finally { player.PutStage(0, keep); }
            if (tight.Length < r.m_plan.Length)
            {
                // Cut to the frame, a plan that waits for a raft boards it the moment it arrives:
                // the cut one is kept only while its windows stay in the chapter's band.
                var again = StageSolver.Solve(player, new_stage, new SolveOptions { m_max_plays = plays, m_hint = StageSolver.ToScript(tight), m_extra_plays = 0 });
                bool again_ok = StageBands.WindowFault(chapter, again.MinWindow, again.MeanWindow) == null;
                bool r_ok = StageBands.WindowFault(chapter, r.MinWindow, r.MeanWindow) == null;
                if (again.Solved && again.m_frames <= r.m_frames && (again_ok || !r_ok)) r = again;
            }
        }
        r.m_stage = n;
        string verdict = !r.Solved ? "unsolved"
            : r.m_one_side == true ? "one side clears it"
            : r.m_one_change == true ? "one change clears it"
            : WindowFault(content, chapter, n, r) ?? "kept";
        (int stars, int frames)? detour = null;
        if (verdict == "kept")
        {
            var keep = player.PutStage(0, new_stage);
            try { detour = RouteSearch.StarOffTheWay(player, 0, r.m_inputs!, StageToolCommands.DetourPlays); }
            finally { player.PutStage(0, keep); }
            // A stage that had no star off the straight way before may still get longer: it is no worse for it.
            if (detour == null) verdict = r.m_frames > old_out.m_frames && !HadDetour(content, n) ? "kept" : "every star on the straight way";
        }
        if (verdict == "kept" && longer && r.m_frames <= old_out.m_frames) verdict = "no longer than before";
        // No pass adds half as much again as the stage took before: a plan that much longer is the search's own
        // roundabout way, and its time would misstate the stage (and its time-attack limit).
        if (verdict == "kept" && r.m_frames > 2.5 * old_out.m_frames) verdict = "the plan found is more than two and a half times as long as before";
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {verdict}; clear {old_out.m_frames / 60.0:0.00} s -> {(r.Solved ? r.m_clear_time.ToString("0.00", CultureInfo.InvariantCulture) + " s" : "-")}, window {r.MinWindow}/{r.MeanWindow:0.0}, {r.m_plays} plays"));
        if (r.Solved && r.MinWindow < 3)
            stdout.WriteLine("  narrowest: " + string.Join(", ", r.m_windows.Where(x => x.Width < 3).Select(x => $"{x.m_event} at {x.m_frame} (-{x.m_early}/+{x.m_late})")));
        stdout.Flush();
        if (verdict != "kept" || !write) return verdict == "kept";
        new_block = StageGenerator.WithTime(new_block, StageBands.TimeLimit(chapter, r.m_clear_time));
        using (Lock(content))
        {
            // Read again under the lock: other reworks of the same chapter may have written meanwhile.
            set_text = File.ReadAllText(set_file);
            blocks = ms_block.Matches(set_text);
            var at = blocks[index];
            var tmp = set_file + ".tmp";
            File.WriteAllText(tmp, set_text[..at.Index] + new_block.TrimEnd() + set_text[(at.Index + at.Length)..]);
            File.Move(tmp, set_file, true);
            StageToolCommands.WriteSolution(sol_file, n, r);
            StageToolCommands.MergeMeasures(Path.Combine(content, "solutions", "measures.tsv"), new List<string> { r.Row() });
            StageMeasures.MergeDetours(Path.Combine(content, "solutions", StageMeasures.DetoursFile), new[] { StageMeasures.DetourRow(n, detour) });
        }
        return true;
    }

    /// <summary>The plan with <c>frames</c> more of what it held at each <c>frame</c> (the latest first, so the earlier frames stay put).</summary>
    static sbyte[] Stretched(sbyte[] plan, List<(int frame, int frames)> waits)
    {
        var list = plan.ToList();
        foreach (var (f, k) in waits.OrderByDescending(x => x.frame))
        {
            int at = System.Math.Clamp(f, 0, list.Count);
            sbyte held = at < list.Count ? list[at] : list.Count > 0 ? list[^1] : (sbyte)0;
            list.InsertRange(at, Enumerable.Repeat(held, k));
        }
        return list.ToArray();
    }

    /// <summary>
    /// The floor holds for every stage; the band of the mean window holds for the chapter: a stage
    /// of waits (whose inputs after a wait may move a long way) may be looser than the band while
    /// the chapter's mean, with this stage's new row, stays in it.
    /// </summary>
    static string? WindowFault(string content, int chapter, int n, SolveResult r)
    {
        var fault = StageBands.WindowFault(chapter, r.MinWindow, r.MeanWindow);
        if (fault == null || r.MinWindow < StageBands.MinWindow(chapter)) return fault;
        var file = Path.Combine(content, "solutions", "measures.tsv");
        if (!File.Exists(file)) return fault;
        int per = Setting.m_chapter_stage_num, first = (chapter - 1) * per;
        var means = new List<double>();
        foreach (var line in File.ReadLines(file).Skip(1))
        {
            var f = line.Split('\t');
            if (f.Length < 7 || !int.TryParse(f[0], NumberStyles.None, CultureInfo.InvariantCulture, out int k) || k < first || k >= first + per) continue;
            means.Add(k == n ? r.MeanWindow : double.Parse(f[6], CultureInfo.InvariantCulture));
        }
        return means.Count == 0 ? fault : StageBands.WindowFault(chapter, r.MinWindow, means.Average()) == null ? null : fault + " (and the chapter's mean with it)";
    }

    static bool HadDetour(string content, int n)
    {
        var file = Path.Combine(content, "solutions", StageMeasures.DetoursFile);
        return File.Exists(file) && File.ReadLines(file).Any(l => l.StartsWith($"{n}\tyes", StringComparison.Ordinal));
    }

    /// <summary>Several reworks at once write the same tables: one at a time.</summary>
    static FileStream Lock(string content)
    {
        var path = Path.Combine(content, "solutions", ".rework.lock");
        for (int i = 0; ; i++)
        {
            try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose); }
            catch (IOException) when (i < 600) { Thread.Sleep(100); }
        }
    }

    /// <summary>
    /// The way the old solution took through the old stage, as route steps, with the new stage's
    /// stars put in where the old play came nearest each.
    /// </summary>
    static List<RouteStep> WayOf(SessionStagePlayer player, int n, x2bStage old_stage, PlayInputScript script, x2bStage new_stage, out List<(int frame, int frames)> waits)
    {
        int w = old_stage.m_row_cnt, h = old_stage.m_column_cnt;
        var kinds = new EBlock[w, h];
        foreach (var g in old_stage.m_grids)
            if (g.m_index >= 0 && g.m_index < w * h) kinds[g.m_index % w, g.m_index / w] = g.m_block_type;
        // Crumbling floor that holds longer in the new stage: the old play stands there longer.
        var longer = new Dictionary<(int, int), int>();
        if (new_stage.m_row_cnt == w && new_stage.m_column_cnt == h)
            foreach (var g in new_stage.m_grids)
            {
                var was = old_stage.m_grids.FirstOrDefault(o => o.m_index == g.m_index);
                if (was != null && was.m_block_type == g.m_block_type && g.m_destory_wait_time > was.m_destory_wait_time + 1e-3f)
                    longer[(g.m_index % w, g.m_index / w)] = (int)MathF.Round((g.m_destory_wait_time - was.m_destory_wait_time) * 60f);
            }
        var stood = new List<(int frame, int frames)>();
        var stood_on = new HashSet<(int, int)>();
        waits = stood;
        var path = new List<(int frame, int x, int y)>();
        var grounded = new List<bool>();
        var events = new List<(int frame, RouteStep step)>();
        int last_row = -1;
        (int, int) last_touch = (-1, -1);
        var keep = player.PutStage(n, old_stage);
        try
        {
            player.Play(n, EGameMode.Normal, script, PlaySession.m_default_max_frames, (step, p, _) =>
            {
                if (p == null) return;
                var name = p.BehaviourController.ActivedBehaviour?.Name ?? "";
                if (name == "dead") return;
                var pos = p.Transform.Position;
                int cx = (int)MathF.Round(pos.Z + (w - 1) * 0.5f), cy = (int)MathF.Round(pos.Y + 0.5f + (h - 1) * 0.5f);
                path.Add((step, cx, cy));
                grounded.Add(name == "normal");
                // The first step on a trapdoor that now holds longer: the wait grows there (once a trapdoor pair).
                if (name == "normal" && longer.TryGetValue((cx, cy - 1), out int more) && !stood_on.Contains((cx, cy - 1)))
                {
                    foreach (var c in longer.Keys.Where(c => c.Item2 == cy - 1 && System.Math.Abs(c.Item1 - cx) <= 2)) stood_on.Add(c);
                    stood.Add((step, more));
                }
                if (name == "normal" && cy - 1 != last_row) { last_row = cy - 1; events.Add((step, RouteStep.Stand(cy - 1))); }
                if (cx < 0 || cy < 1 || cx >= w || cy >= h || (cx, cy) == last_touch) return;
                var k = kinds[cx, cy];
                var below = kinds[cx, cy - 1];
                bool plate = k.ToString().StartsWith("Block_Trigger", StringComparison.Ordinal);
                bool portal = k == EBlock.Block_Portal;
                bool spring = below.ToString().StartsWith("Block_Jump", StringComparison.Ordinal) && name == "normal";
                if (plate || portal || spring) { last_touch = (cx, cy); events.Add((step, RouteStep.Touch(cx, cy))); }
            });
        }
        finally { player.PutStage(n, keep); }
        // How long each wait really grows: stand on the trapdoor until it drops the runner, and
        // count the frames against the old play's drop from the same place.
        if (stood.Count > 0)
        {
            var plan = StageSolver.ToPlan(script);
            var fixed_waits = new List<(int frame, int frames)>();
            int shift = 0;
            var keep_new = player.PutStage(n, new_stage);
            try
            {
                foreach (var (f, _) in stood.OrderBy(x => x.frame))
                {
                    int old_drop = -1;
                    for (int i = 0; i < path.Count; i++) if (path[i].frame > f && !grounded[i]) { old_drop = path[i].frame; break; }
                    if (old_drop < 0) continue;
                    var probe = Stretched(plan, fixed_waits.Append((f, 600)).ToList());
                    int new_drop = -1;
                    player.Play(n, EGameMode.Normal, StageSolver.ToScript(probe), f + shift + 600, (step, p, _) =>
                    {
                        if (p == null || new_drop >= 0 || step <= f + shift) return;
                        if ((p.BehaviourController.ActivedBehaviour?.Name ?? "") != "normal") new_drop = step;
                    });
                    if (new_drop < 0) continue;
                    int k = new_drop - (old_drop + shift);
                    if (k <= 0) continue;
                    fixed_waits.Add((f, k));
                    shift += k;
                }
            }
            finally { player.PutStage(n, keep_new); }
            stood.Clear();
            stood.AddRange(fixed_waits);
        }
        int nw = new_stage.m_row_cnt, nh = new_stage.m_column_cnt;
        foreach (var g in new_stage.m_grids)
        {
            if (g.m_block_type != EBlock.Block_Star || g.m_index < 0 || g.m_index >= nw * nh) continue;
            int sx = g.m_index % nw, sy = g.m_index / nw;
            int best = int.MaxValue, at = 0;
            foreach (var (f, x, y) in path)
            {
                int dist = System.Math.Abs(x - sx) + 2 * System.Math.Abs(y - sy);
                if (dist < best) { best = dist; at = f; }
            }
            events.Add((at, RouteStep.Stars(0, sx, sy)));
        }
        int taken = 0;
        return events.OrderBy(e => e.frame).ThenBy(e => e.step.m_kind == RouteStep.EKind.Stars ? 0 : 1)
            .Select(e => e.step.m_kind == RouteStep.EKind.Stars ? RouteStep.Stars(++taken, e.step.m_x, e.step.m_y) : e.step).ToList();
    }
}
