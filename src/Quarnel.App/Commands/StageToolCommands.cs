/*
 * Builds the 'stage' subcommands that solve, verify, generate and measure stages, and does the
 * work behind most of them. For solve, verify, detours and generate, the command a person types
 * acts as a parent: it starts this same program again with the hidden --one option, and each child
 * boots its own headless game and prints tab-separated lines starting "row" or "cand". Fan, or the
 * threads in GenerateCommand, read those lines back, and the parent then merges tables, picks
 * stages and sets the exit code. Results are kept under content/solutions, as one NNN.inputs
 * script per stage plus the tables measures.tsv and detours.tsv. Inside the code stages count from
 * 0, while the command line and messages count from 1, so a number must go through
 * StageArgument.Shown before it is put into a child's arguments.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Quarnel.Content;
using Quarnel.Content.Replay;
using Quarnel.Content.Solver;

namespace Quarnel.App.Commands;

/// <summary>
/// The stage tools: <c>stage solve</c> (search three-star solutions and measure them),
/// <c>stage verify</c> (replay the recorded solutions in both modes), <c>stage measures</c> (the
/// difficulty table against the chapter targets). Solving and verifying run one process per job,
/// each with its own headless game, over the stages given.
/// </summary>
public static class StageToolCommands
{
    /// <summary>
    /// Hands the same two writers to each command, whose action keeps them in its closure. Output
    /// goes through these rather than the console, so a caller can collect it.
    /// </summary>
    public static void Add(Command stage, TextWriter stdout, TextWriter stderr)
    {
        stage.Subcommands.Add(SolveCommand(stdout, stderr));
        stage.Subcommands.Add(VerifyCommand(stdout, stderr));
        stage.Subcommands.Add(MeasuresCommand(stdout, stderr));
        stage.Subcommands.Add(GenerateCommand(stdout, stderr));
        stage.Subcommands.Add(LayoutsCommand(stdout, stderr));
        stage.Subcommands.Add(LimitsCommand(stdout, stderr));
        stage.Subcommands.Add(DetoursCommand(stdout, stderr));
    }

    /// <summary>Plays a search may spend looking for a clear that leaves a star behind.</summary>
    public const int DetourPlays = 1500;

    /// <summary>
    /// <c>stage detours [STAGES] [--write]</c>: for each stage, whether a star asks for more than the
    /// straight way (a clear that leaves a star behind, no slower than the recorded solution);
    /// --write keeps the verdicts in content/solutions/detours.tsv, which 'stage measures' reads.
    /// </summary>
    static Command DetoursCommand(TextWriter stdout, TextWriter stderr)
    {
        var stages = StagesArgument();
        var jobs = JobsOption();
        var write = new Option<bool>("--write") { Description = "Keep the verdicts in content/solutions/detours.tsv" };
        var plays = new Option<int>("--max-plays") { Description = "Plays the search may spend on a stage", DefaultValueFactory = _ => DetourPlays };
        // Fan adds this option to the processes it starts. It sends the action to DetourHere;
        // without it a child would fan out into children of its own.
        var child = new Option<bool>("--one") { Description = "Search in this process only", Hidden = true };
        var cmd = new Command("detours", "Search each stage for a clear that leaves a star behind and is no slower than its solution: a star that asks for more than the straight way");
        cmd.Arguments.Add(stages);
        foreach (var o in new Option[] { jobs, write, plays, child }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            // Looks upward from the working directory first, so a checkout the person stands in
            // wins over the content folder near the program.
            var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory()) ?? ContentBuilder.FindContentRoot(AppContext.BaseDirectory);
            if (content == null) { stderr.WriteLine("quarnel: no content folder found here or above"); return Cli.ExitBadFile; }
            var solutions = Path.Combine(content, "solutions");
            if (parse.GetValue(child)) return DetourHere(parse.GetValue(stages) ?? "all", solutions, parse.GetValue(plays), stdout, stderr);
            var rows = new List<string>();
            // Only the play budget is passed on, not --write: detours.tsv is one file for all
            // stages, so the parent alone writes it, once the children are done.
            int code = Fan("detours", parse.GetValue(stages) ?? "all", parse.GetValue(jobs),
                new List<string> { "--max-plays", parse.GetValue(plays).ToString(CultureInfo.InvariantCulture) }, stdout, stderr, rows);
            // A usage result means the stage list did not parse and no process ran. Stopping here
            // keeps an empty set of rows from reaching the merge. A child that failed gives
            // another code, and the rows that did arrive are still merged.
            if (code == Cli.ExitUsage) return code;
            if (parse.GetValue(write)) StageMeasures.MergeDetours(Path.Combine(solutions, StageMeasures.DetoursFile), rows);
            // The second column is the verdict. A stage with "unknown" (no readable solution)
            // counts with those that have no such star, as only "yes" is taken as a find.
            int none = rows.Count(r => r.Split('\t')[1] != "yes");
            stdout.WriteLine($"{rows.Count - none} of {rows.Count} stages have a star off the straight way");
            return code;
        });
        return cmd;
    }

    /// <summary>
    /// The child's side of 'stage detours'. It parses its share of the list against the count of
    /// the game it booted, and one player serves all its stages, so the boot is paid once.
    /// </summary>
    static int DetourHere(string stages_text, string solutions, int plays, TextWriter stdout, TextWriter stderr)
    {
        using var player = SessionStagePlayer.Boot();
        var (stages, error) = StageArgument.ParseList(stages_text, player.StageCount);
        if (stages == null)
        {
            stderr.WriteLine($"quarnel: {error}");
            return Cli.ExitUsage;
        }
        foreach (int n in stages)
        {
            var file = Path.Combine(solutions, $"{n:D3}.inputs");
            string row;
            // A stage without a recorded solution has no time to compare with, so no search is
            // run. It still gets a row, as does one whose script cannot be read, so the parent's
            // count covers each stage asked for.
            if (!File.Exists(file)) row = $"{n}\tunknown\t-\t-";
            else
            {
                try { row = StageMeasures.DetourRow(n, RouteSearch.StarOffTheWay(player, n, PlayInputScript.Load(file), plays)); }
                catch (PlayInputFormatException e) { stderr.WriteLine($"quarnel: {e.Message}"); row = $"{n}\tunknown\t-\t-"; }
            }
            // The "row" prefix is what tells Fan to collect the line instead of only echoing it.
            // Flushing after each stage lets the parent show progress while the next search runs.
            stdout.WriteLine("row\t" + row);
            stdout.Flush();
        }
        // Unknown verdicts do not change the exit code; they are told in the rows alone.
        return Cli.ExitOk;
    }

    /// <summary>
    /// Loads the built stage sets that the program would play, not the sources in content/src.
    /// Resources near the program are looked for first and the working directory second. With no
    /// resource folder the list is empty, which the caller has to check.
    /// </summary>
    static List<x2bStage> ShippedStages(TextWriter stderr)
    {
        var root = Quarnel.Engine.ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory) ?? Quarnel.Engine.ResourceRegistry.FindDefaultRoot(Directory.GetCurrentDirectory());
        return root == null ? new List<x2bStage>() : StageCommands.LoadStageSets(new Quarnel.Engine.ResourceRegistry { Root = root }, stderr);
    }

    /// <summary><c>stage layouts</c>: how far apart the stages' grids are, how tall they are and how many tiers they climb.</summary>
    static Command LayoutsCommand(TextWriter stdout, TextWriter stderr)
    {
        var close = new Option<double>("--too-close") { Description = "Distance under which two layouts count as the same (share of filled cells that differ)", DefaultValueFactory = _ => 0.15 };
        var cmd = new Command("layouts", "Print each stage's size, tiers and nearest other layout, and the closest pairs; fails when two are nearly the same");
        cmd.Options.Add(close);
        cmd.SetAction(parse =>
        {
            var stages = ShippedStages(stderr);
            if (stages.Count == 0) { stderr.WriteLine("quarnel: no stages were found"); return Cli.ExitBadFile; }
            // Layouts prints its report and returns the pairs under the distance, so an empty
            // result is success and a single pair is enough to fail.
            return StageMeasures.Layouts(stages, stdout, parse.GetValue(close)).Count == 0 ? Cli.ExitOk : Cli.ExitBadFile;
        });
        return cmd;
    }

    /// <summary>
    /// <c>stage limits [--write]</c>: each stage's time-attack limit against the one its chapter's
    /// margin gives over the solver's time (content/solutions/measures.tsv); --write sets them in
    /// the stage-set sources, which then need a content build.
    /// </summary>
    static Command LimitsCommand(TextWriter stdout, TextWriter stderr)
    {
        var stages_arg = StagesArgument();
        var write = new Option<bool>("--write") { Description = "Set the limits in content/src/stages (then run 'quarnel content build')" };
        var cmd = new Command("limits", "Compare each stage's time-attack limit with the solver's time times its chapter's margin; --write sets them");
        cmd.Arguments.Add(stages_arg);
        cmd.Options.Add(write);
        cmd.SetAction(parse =>
        {
            var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory()) ?? ContentBuilder.FindContentRoot(AppContext.BaseDirectory);
            if (content == null) { stderr.WriteLine("quarnel: no content folder found here or above"); return Cli.ExitBadFile; }
            // The work sits in a method that takes the content folder and plain values, so it can
            // be run without parsing a command line.
            return Limits(content, parse.GetValue(stages_arg), parse.GetValue(write), stdout, stderr);
        });
        return cmd;
    }

    /// <summary>
    /// Compares (and with <paramref name="write"/> sets) the time-attack limits in the stage-set
    /// sources under <paramref name="content"/> with the chapter's margin over the solver's time.
    /// Only the numbers of the 'time' lines change; the rest of each file stays byte for byte.
    /// </summary>
    public static int Limits(string content, string? stages_text, bool write, TextWriter stdout, TextWriter stderr)
    {
        var table = Path.Combine(content, "solutions", "measures.tsv");
        if (!File.Exists(table)) { stderr.WriteLine($"quarnel: {table} does not exist; run 'quarnel stage solve all --write'"); return Cli.ExitBadFile; }
        // Unsolved rows are left out because their time is no basis for a limit; such stages show
        // up below as "not measured". ToDictionary throws on a repeated stage number, and
        // MergeMeasures keeps one row per stage.
        var measures = StageMeasures.Load(table).Where(m => m.Solved).ToDictionary(m => m.Stage);
        // Stage numbers run on over the sets in file order, as the game loads them.
        var files = Directory.GetFiles(Path.Combine(content, "src", "stages"), "StageSet_*.stage")
            .Select(f => (file: f, n: int.TryParse(Path.GetFileNameWithoutExtension(f)["StageSet_".Length..], NumberStyles.None, CultureInfo.InvariantCulture, out int k) ? k : -1))
            .Where(f => f.n > 0).OrderBy(f => f.n).ToList();
        // The files are sorted by their number, so set 10 follows set 9 and not set 1. Here first
        // is the inside number of the current file's first stage, changed counts the limits that
        // differ whether or not they are written, and next_set is the set number that must come
        // next.
        int first = 0, changed = 0, next_set = 1;
        HashSet<int>? only = null;
        // With no list, or 'all', the filter stays null and no stage is skipped.
        if (stages_text is not (null or "all"))
        {
            // Any number parses here; a stage past the last set is simply not met below.
            var (wanted, bad) = StageArgument.ParseList(stages_text, 100_000);
            if (wanted == null) { stderr.WriteLine($"quarnel: {bad}"); return Cli.ExitUsage; }
            only = wanted.ToHashSet();
        }
        foreach (var (file, n) in files)
        {
            if (n != next_set) break; // the game stops counting at the first missing set
            next_set++;
            var text = File.ReadAllText(file);
            // Finds the 'time' lines by their exact two-space indent and captures only the digits.
            // The lookahead stops before a carriage return, so files with either kind of line
            // ending match and keep their endings.
            var times = System.Text.RegularExpressions.Regex.Matches(text, @"(?m)^  time (\d+)[ \t]*(?=\r?$)");
            var stages = StageCompiler.Parse(text, file);
            // The k-th 'time' line is taken to belong to the k-th parsed stage. That pairing holds
            // only when the counts agree; otherwise a limit could land in another stage. The run
            // stops here, and sets handled earlier in the loop stay as they were written.
            if (times.Count != stages.Count) { stderr.WriteLine($"quarnel: {file}: {stages.Count} stages but {times.Count} 'time' lines; set its limits by hand"); return Cli.ExitBadFile; }
            // Edits are gathered first and applied together, since their positions all refer to
            // the text as it was read.
            var edits = new List<(int at, int length, string with)>();
            for (int k = 0; k < stages.Count; k++)
            {
                int s = first + k;
                // A stage left out by the filter still has its place in the count, because s is
                // worked out from k and not from the stages handled.
                if (only != null && !only.Contains(s)) continue;
                if (!measures.TryGetValue(s, out var m)) { stdout.WriteLine($"{StageArgument.Label(s)}  not measured"); continue; }
                // The chapter comes from the inside number at ten stages each: stage 23 gives 23 /
                // 10 + 1 = 3, and stage 9 is still chapter 1.
                int now = stages[k].m_time_limit, want = StageBands.TimeLimit(s / 10 + 1, m.ClearTime);
                stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0}  solver {1:0.00} s  limit {2} s  chapter's margin gives {3} s{4}",
                    StageArgument.Label(s), m.ClearTime, now, want, now == want ? "" : (write ? "  (set)" : "  (differs)")));
                if (now == want) continue;
                changed++;
                // Group 1 holds just the number, so the indent, the word 'time' and any trailing
                // blanks stay untouched.
                var g = times[k].Groups[1];
                edits.Add((g.Index, g.Length, want.ToString(CultureInfo.InvariantCulture)));
            }
            if (write && edits.Count > 0)
            {
                // Applied from the end of the text backwards. Changing "9" to "12" moves what
                // follows by one character, so going forwards would make the later positions
                // wrong.
                foreach (var (at, length, with) in edits.OrderByDescending(e => e.at)) text = text[..at] + with + text[(at + length)..];
                // Written beside the source and then moved over it, so a write that breaks off
                // leaves the stage set as it was.
                var tmp = file + ".tmp";
                File.WriteAllText(tmp, text);
                File.Move(tmp, file, true);
            }
            // Moves on by the whole set, including stages that were filtered out or not measured;
            // the numbers of later sets depend on it.
            first += stages.Count;
        }
        stdout.WriteLine(write
            ? $"{changed} limit(s) set; run 'quarnel content build'"
            : $"{changed} limit(s) differ from the chapter's margin; --write sets them");
        return Cli.ExitOk;
    }


    /// <summary>
    /// Joins the words of a comma list into one flags value, ignoring case and blanks: "springs,
    /// crumble" gives both flags set. One unknown word makes the whole result null. An empty list
    /// gives None, which GenerateCommand refuses as well.
    /// </summary>
    static StageMotifs? ParseMotifs(string text)
    {
        var m = StageMotifs.None;
        foreach (var w in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (!Enum.TryParse<StageMotifs>(w, true, out var one)) return null;
            m |= one;
        }
        return m;
    }

    /// <summary>
    /// <c>stage generate --chapter N --motifs springs,crumble</c>: makes candidates, has the solver
    /// judge each (in parallel), keeps those that clear with three stars in both modes and meet the
    /// chapter's bands, and writes the ten chosen (easiest first) as content/src/stages/StageSet_N.stage
    /// with their solutions. The stages are then for a person to look at (<c>stage atlas</c>) and edit.
    /// </summary>
    static Command GenerateCommand(TextWriter stdout, TextWriter stderr)
    {
        var chapter = new Option<int>("--chapter") { Description = "Chapter to write, from 1 (its stage set and stages 10(N-1)+1 to 10N)", Required = true };
        var motifs = new Option<string>("--motifs") { Description = "Mechanics: springs, crumble, spikes, oneshot, portals, blink, descent, cannon, movers, swing, bar, zipline, holdchain, machines, long, unhurried, pockets, cascade (comma list)", DefaultValueFactory = _ => "springs" };
        var name = new Option<string>("--name") { Description = "The chapter's theme, for the stage names", DefaultValueFactory = _ => "Stage" };
        var candidates = new Option<int>("--candidates") { Description = "Candidates to make", DefaultValueFactory = _ => 40 };
        var seed = new Option<int>("--seed") { Description = "First seed", DefaultValueFactory = _ => 1 };
        var lo = new Option<double>("--from") { Description = "Difficulty of the first stage, 0 to 1", DefaultValueFactory = _ => 0.0 };
        var hi = new Option<double>("--to") { Description = "Difficulty of the last stage, 0 to 1", DefaultValueFactory = _ => 1.0 };
        var margin = new Option<double?>("--margin") { Description = "Time-attack limit: the solver's time times this, plus a second, rounded up (default: the chapter's margin, x1.8 in chapter 1 shrinking to x1.3)" };
        var plays = new Option<int>("--max-plays") { Description = "Plays the solver may spend on a candidate (0 with --one: print the layouts without judging them)", DefaultValueFactory = _ => 3000 };
        var jobs = JobsOption();
        // The parent puts this on the command lines it builds. The action then goes to JudgeHere,
        // which prints its verdicts and writes no content.
        var one = new Option<string?>("--one") { Description = "Judge these seed:difficulty pairs in this process", Hidden = true };
        var also = new Option<string?>("--also") { Description = "Judge these seed:difficulty pairs too (comma list), e.g. the ones an earlier run kept, so a second run adds to the first" };
        var print = new Option<bool>("--print") { Description = "Only print the candidates' stage texts (no solving), to look at what the motifs make" };
        var pool = new Option<string?>("--pool") { Description = "Keep every judged candidate in this file and choose from all it holds, so runs (and --candidates 0) add up" };
        var cmd = new Command("generate", "Generate, solve and keep ten stages for a chapter");
        foreach (var o in new Option[] { chapter, motifs, name, candidates, seed, lo, hi, margin, plays, jobs, one, pool, also, print }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            // The pattern names the parsed flags m for the rest of the action. Null (an unknown
            // word) and None (no words) end in the same usage error.
            if (ParseMotifs(parse.GetValue(motifs) ?? "") is not { } m || m == StageMotifs.None)
            {
                stderr.WriteLine($"quarnel: unknown motifs '{parse.GetValue(motifs)}'");
                return Cli.ExitUsage;
            }
            int ch = parse.GetValue(chapter);
            string theme = parse.GetValue(name) ?? "Stage";
            // Taken before the content folder is looked up, as a child needs none.
            if (parse.GetValue(one) is { } pairs) return JudgeHere(pairs, m, ch, theme, parse.GetValue(plays), stdout);
            if (parse.GetValue(print))
            {
                // At least one layout is printed, even for --candidates 0.
                int n = System.Math.Max(1, parse.GetValue(candidates));
                double a = parse.GetValue(lo), b = parse.GetValue(hi);
                for (int i = 0; i < n; i++)
                {
                    // Difficulties are spaced evenly with both ends included: five candidates from
                    // 0 to 1 get 0, 0.25, 0.5, 0.75 and 1. A single candidate takes the lower end,
                    // since n - 1 would make the division 0 / 0.
                    double diff = n == 1 ? a : a + (b - a) * i / (n - 1.0);
                    var gen = StageGenerator.Generate(parse.GetValue(seed) + i, m, diff, theme);
                    stdout.WriteLine($"// seed {parse.GetValue(seed) + i} difficulty {diff.ToString("0.###", CultureInfo.InvariantCulture)}");
                    stdout.WriteLine(gen.m_text);
                }
                return Cli.ExitOk;
            }
            // Only the working directory and the folders above it are searched here, with no
            // second look near the program.
            var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory());
            if (content == null) { stderr.WriteLine("quarnel: no content folder found here or above"); return Cli.ExitBadFile; }
            var pool_file = parse.GetValue(pool);
            // Choose needs ten kept candidates, so without a pool at least ten are made. With a
            // pool the earlier runs may hold enough already, so even none is allowed and the run
            // just chooses again.
            int count = pool_file != null ? System.Math.Max(0, parse.GetValue(candidates)) : System.Math.Max(10, parse.GetValue(candidates));
            double from = parse.GetValue(lo), to = parse.GetValue(hi);
            // Pairs rising seeds with evenly rising difficulties, as the --print branch does. Seed
            // 1, five candidates and the range 0 to 1 give 1:0, 2:0.25 up to 5:1.
            var list = Enumerable.Range(0, count).Select(i => (seed: parse.GetValue(seed) + i, diff: count == 1 ? from : from + (to - from) * i / (count - 1.0))).ToList();
            foreach (var pair in (parse.GetValue(also) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var bits = pair.Split(':');
                // Numbers are read in the invariant culture, so "7:0.35" means the same on a
                // machine that writes decimals with a comma. A pair that does not parse stops the
                // run before any process starts.
                if (bits.Length != 2 || !int.TryParse(bits[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s)
                    || !double.TryParse(bits[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double d) || d is < 0 or > 1)
                {
                    stderr.WriteLine($"quarnel: '{pair}' is not SEED:DIFFICULTY (a whole number, then 0 to 1)");
                    return Cli.ExitUsage;
                }
                // A pair already in the list is not judged twice.
                if (!list.Contains((s, d))) list.Add((s, d));
            }
            count = list.Count;
            // No more processes than candidates, as a child with an empty share would boot a game
            // for nothing. With no candidates at all, j becomes 0, no thread starts, and the
            // choice is made from the pool alone.
            int j = System.Math.Clamp(parse.GetValue(jobs), 1, System.Math.Max(1, count));
            if (count == 0) j = 0;
            var rows = new List<string>();
            // Earlier verdicts join the rows before the threads start, so this needs no lock.
            // Lines without the "cand" prefix are passed over.
            if (pool_file != null && File.Exists(pool_file))
                rows.AddRange(File.ReadAllLines(pool_file).Where(l => l.StartsWith("cand\t", StringComparison.Ordinal)));
            // Guards the rows, the pool file and both writers, which the reading threads and the
            // error events share.
            var gate = new object();
            var clock = Stopwatch.StartNew();
            // One thread per child, because reading its output blocks. The lambda parameter k is a
            // separate variable for each thread, so each keeps its own share.
            var threads = Enumerable.Range(0, j).Select(k => new Thread(() =>
            {
                // Deals the list round-robin: with four jobs, job 1 gets entries 1, 5, 9 and so
                // on. Difficulty rises along the generated list, so each job gets easy and hard
                // ones. The child generates from the difficulty rounded to three decimals and
                // repeats that value in its "cand" line, so the printed pair is the one that was
                // judged.
                var mine = list.Where((_, i) => i % j == k).Select(p => $"{p.seed}:{p.diff.ToString("0.###", CultureInfo.InvariantCulture)}");
                // The margin is not passed on, because time limits are set only in Choose.
                var psi = SelfStart(new List<string> { "stage", "generate", "--chapter", ch.ToString(CultureInfo.InvariantCulture), "--motifs", parse.GetValue(motifs)!,
                    "--name", theme, "--max-plays", parse.GetValue(plays).ToString(CultureInfo.InvariantCulture), "--one", string.Join(',', mine) });
                using var p = Process.Start(psi)!;
                // Standard error is drained by events while the loop below reads standard output.
                // If only one were read, the child would stall once the other pipe was full.
                p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) stderr.WriteLine(e.Data); };
                p.BeginErrorReadLine();
                string? line;
                // Lines without the "cand" prefix are dropped here; a child's messages come over
                // standard error instead.
                while ((line = p.StandardOutput.ReadLine()) != null)
                    if (line.StartsWith("cand\t", StringComparison.Ordinal))
                        lock (gate)
                        {
                            // Row, pool line and progress are done under one lock, so lines from
                            // two children cannot mix. The pool grows as each verdict arrives, so
                            // a run that is stopped keeps what it had judged.
                            rows.Add(line);
                            if (pool_file != null) File.AppendAllText(pool_file, line + "\n");
                            var f = line.Split('\t');
                            stdout.WriteLine($"[{rows.Count}/{count} {clock.Elapsed.TotalSeconds:0}s] seed {f[1]} difficulty {f[2]}: {f[3]}");
                        }
                p.WaitForExit();
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            // All threads have been joined by now, so the rows can be read without the lock.
            return Choose(rows, ch, theme, parse.GetValue(margin) ?? StageBands.TimeMargin(ch), content, stdout);
        });
        return cmd;
    }

    /// <summary>The verdict on a candidate whose every star lies on the fastest way the search found.</summary>
    const string NoDetour = "every star on the straight way";

    /// <summary>
    /// Stage texts and scripts run over several lines. In Base64 they hold no tab or line break, so
    /// each fits in one field of a "cand" line; UnB64 turns it back for Choose.
    /// </summary>
    static string B64(string s) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(s));
    static string UnB64(string s) => System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(s));

    /// <summary>Generates and solves each seed:difficulty pair, printing one "cand" line each: seed, difficulty, verdict, measures, stage text, inputs.</summary>
    static int JudgeHere(string pairs, StageMotifs motifs, int chapter, string theme, int plays, TextWriter stdout)
    {
        // One game serves all the pairs. Whatever puts a candidate into it has to take it out
        // again before the next pair.
        using var player = SessionStagePlayer.Boot();
        foreach (var pair in pairs.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            // A malformed pair throws here. GenerateCommand formats the pairs it makes and checks
            // those given with --also before passing them on.
            var bits = pair.Split(':');
            int seed = int.Parse(bits[0], CultureInfo.InvariantCulture);
            double diff = double.Parse(bits[1], CultureInfo.InvariantCulture);
            var gen = StageGenerator.Generate(seed, motifs, diff, theme);
            // No plays to spend: show the layout only, to look at what the motifs make.
            if (plays <= 0)
            {
                stdout.WriteLine($"// seed {seed} difficulty {diff.ToString("0.###", CultureInfo.InvariantCulture)}\n{gen.m_text}");
                // The hint is printed as comment lines, so it stands apart from the stage text
                // above it.
                if (gen.m_hint != null) stdout.WriteLine(string.Join('\n', gen.m_hint.Write().Split('\n').Select(l => "// " + l)));
                continue;
            }
            string verdict;
            // Stays null when the layout does not compile. The measures field is then empty, which
            // is how Choose knows to skip the line.
            SolveResult? r = null;
            try
            {
                var stage = StageGenerator.Compile(gen);
                // A long stage is searched along the way its generator meant first; the solver starts from what that finds.
                PlayInputScript? hint = null;
                // Needs both the Long motif and a route from the generator; otherwise the solver
                // starts from the generator's own hint.
                if (gen.m_route.Count > 0 && motifs.HasFlag(StageMotifs.Long))
                {
                    var clock = Stopwatch.StartNew();
                    // The search gets the whole play budget, and the solver below gets the same
                    // budget again. Setting QUARNEL_ROUTE_PROGRESS to 1 shows its steps.
                    hint = RouteSearch.Find(player, stage, gen.m_route, plays, out int route_plays,
                        progress: Environment.GetEnvironmentVariable("QUARNEL_ROUTE_PROGRESS") == "1" ? l => Console.Error.WriteLine($"seed {seed}: {l}") : null);
                    // Goes to standard error, which the parent echoes; on standard output the line
                    // would be dropped as it is not a "cand" line.
                    Console.Error.WriteLine($"seed {seed}: the way meant {(hint == null ? "not found" : "found")} in {route_plays} plays, {clock.Elapsed.TotalSeconds:0} s");
                }
                // Falls back to the generator's hint when the route search was skipped or found
                // nothing.
                hint ??= gen.m_hint;
                r = StageSolver.Solve(player, stage, new SolveOptions { m_max_plays = plays, m_hint = hint });
                // An intended play is timed to be safe, not quick, and a search stands still where
                // it need not (it waits to find a way on): cut the idle frames and measure again from there.
                if (r.Solved && r.m_plan != null)
                {
                    // Tighten works on a stage number, so the candidate stands in for stage 0
                    // meanwhile. PutStage returns the stage that was there, and the finally block
                    // puts it back even if tightening throws; otherwise later work on stage 0
                    // would meet the candidate.
                    var old = player.PutStage(0, stage);
                    sbyte[] tight;
                    try { tight = StageGenerator.Tighten(player, 0, r.m_plan); }
                    finally { player.PutStage(0, old); }
                    // Only a plan that really got shorter is worth a second solve.
                    if (tight.Length < r.m_plan.Length)
                    {
                        // Solves again from the shorter plan instead of just accepting it, since
                        // its clears and input windows have to be measured afresh.
                        var again = StageSolver.Solve(player, stage, new SolveOptions { m_max_plays = plays, m_hint = StageSolver.ToScript(tight) });
                        // Not when cutting leaves an input no person could time: the looser play stands then.
                        bool fair = StageBands.WindowFault(chapter, again.MinWindow, again.MeanWindow) == null
                            || StageBands.WindowFault(chapter, r.MinWindow, r.MeanWindow) != null;
                        // The second result must be solved, no slower, and fair. Say the first
                        // took 900 frames with good windows and the second 820 frames with a
                        // window fault: fair is false and the first stands. If the first had a
                        // fault too, nothing is lost and the faster one is taken.
                        if (again.Solved && again.m_frames <= r.m_frames && fair) r = again;
                    }
                }
                // The first reason that applies becomes the verdict, so an unsolved stage is not
                // judged further. The one-side and one-change tests apply from chapter 2 on. A
                // window fault gives its own text, whose opening words Choose looks for, and
                // "kept" means none of these applied.
                verdict = !r.Solved ? "unsolved"
                    : chapter > 1 && r.m_one_side == true ? "one side clears it"
                    : chapter > 1 && r.m_one_change == true ? "one change clears it"
                    : StageBands.WindowFault(chapter, r.MinWindow, r.MeanWindow) ?? "kept";
                // Every stage keeps a star that asks for more than the straight way.
                if (verdict == "kept" && r.m_inputs != null)
                {
                    // Done last and only for candidates that passed the rest, as it can cost up to
                    // DetourPlays more plays. No find turns "kept" into NoDetour. The stage swap
                    // is undone in a finally block, as above.
                    var old = player.PutStage(0, stage);
                    try { if (RouteSearch.StarOffTheWay(player, 0, r.m_inputs, DetourPlays) == null) verdict = NoDetour; }
                    finally { player.PutStage(0, old); }
                }
            }
            catch (Exception e) when (e is ContentSourceException or InvalidOperationException) { verdict = "bad: " + e.Message.Replace('\t', ' ').Replace('\n', ' '); }
            // Fields 0 to 3 are the prefix, seed, difficulty and verdict; the measures follow as
            // several fields of their own, and the last two are the Base64 texts. Choose therefore
            // counts the texts from the end. Tabs and line breaks were taken out of a "bad:"
            // message so that it cannot shift the fields.
            stdout.WriteLine(string.Join('\t', "cand", seed.ToString(CultureInfo.InvariantCulture), diff.ToString("0.###", CultureInfo.InvariantCulture), verdict,
                r?.Row() ?? "", B64(gen.m_text), r?.m_inputs == null ? "" : B64(r.m_inputs.Write())));
            stdout.Flush();
        }
        return Cli.ExitOk;
    }

    /// <summary>Picks ten kept candidates, easiest first and no two alike, sets their time limits and writes the chapter.</summary>
    static int Choose(List<string> rows, int chapter, string theme, double margin, string content, TextWriter stdout)
    {
        // Holds what is needed to write a stage without solving it again: its text, script, solver
        // time and measures row, plus the compiled stage for comparing layouts.
        var kept = new List<(string text, PlayInputScript inputs, float time, string[] row, x2bStage stage)>();
        foreach (var line in rows)
        {
            var f = line.Split('\t');
            // An empty fifth field means the candidate has no measures, because it failed before
            // the solver gave a result.
            if (f.Length < 6 || f[4].Length == 0) continue;
            // The columns between the verdict and the two texts, as SolveResult.Row wrote them.
            // Used here are 1 (solved, "yes"), 3 (time), 5 (narrowest window) and 6 (mean window);
            // a change of column order there has to be followed here.
            var row = f[4..^2];
            // Judged against the bands of the run that made it: the window verdict is taken again
            // against today's, so a pool keeps its worth when the bands are tuned.
            bool window_verdict = f[3].StartsWith("mean input window", StringComparison.Ordinal) || f[3].StartsWith("an input window", StringComparison.Ordinal);
            // Verdicts other than "kept" and the window faults are final. The window faults are
            // known by their first words, so these must match the texts StageBands.WindowFault
            // gives.
            if (f[3] != "kept" && !window_verdict) continue;
            // Kept lines are tested against the bands again too, so one from an older pool can
            // drop out just as a faulted one can come in.
            if (row[1] != "yes" || StageBands.WindowFault(chapter, int.Parse(row[5], CultureInfo.InvariantCulture), double.Parse(row[6], CultureInfo.InvariantCulture)) != null) continue;
            // The last two fields, counted from the end since the measures take up several fields
            // in between.
            var text = UnB64(f[^2]);
            var inputs = PlayInputScript.Parse(UnB64(f[^1]));
            float time = float.Parse(row[3], CultureInfo.InvariantCulture);
            var gen = new GeneratedStage { m_text = text };
            kept.Add((text, inputs, time, row, StageGenerator.Compile(gen)));
        }
        stdout.WriteLine($"{kept.Count} of {rows.Count} candidates kept");
        // Both checks for ten come before the first file is written, so a run that falls short
        // leaves the chapter as it was.
        if (kept.Count < 10)
        {
            stdout.WriteLine("fewer than ten kept: make more candidates (--candidates) or loosen the motifs; nothing written");
            return Cli.ExitBadFile;
        }
        // Easiest first by the solver's time; skip a layout too close to one already chosen.
        var chosen = new List<int>();
        // Sorts positions rather than the entries, so chosen and ten below are lists of indexes
        // into kept.
        var order = Enumerable.Range(0, kept.Count).OrderBy(i => kept[i].time).ToList();
        foreach (int i in order)
        {
            var cells = StageMeasures.Cells(kept[i].stage);
            // Compared with all those chosen so far. As the order is by time, the easier of two
            // similar layouts stays and the harder one is dropped.
            if (chosen.Any(c => StageMeasures.Distance(cells, StageMeasures.Cells(kept[c].stage)) < 0.25)) continue;
            chosen.Add(i);
        }
        if (chosen.Count < 10) { stdout.WriteLine($"only {chosen.Count} different layouts kept; nothing written"); return Cli.ExitBadFile; }
        // Spread the ten over the range from easiest to hardest.
        var ten = Enumerable.Range(0, 10).Select(k => chosen[(int)System.Math.Round(k * (chosen.Count - 1) / 9.0)]).ToList();
        var blocks = new List<string>();
        var measures = new List<string>();
        // Inside number of the chapter's first stage: chapter 3 starts at 20, which people see as
        // stage 21.
        int first = (chapter - 1) * Setting.m_chapter_stage_num;
        for (int k = 0; k < 10; k++)
        {
            var c = kept[ten[k]];
            // The solver's time times the margin, plus a second, rounded up to whole seconds: 20.2
            // s at 1.5 gives 31.3 and so a limit of 32.
            int limit = (int)System.Math.Ceiling(c.time * margin + 1.0);
            var text = StageGenerator.WithTime(c.text, limit);
            // Without the multiline option ^ matches only at the very start, so just the stage's
            // opening name is replaced. The fourth stage of chapter 3 with the theme Springs
            // becomes "3-4 Springs 4".
            text = System.Text.RegularExpressions.Regex.Replace(text, "^stage \"[^\"]*\"", $"stage \"{chapter}-{k + 1} {theme} {k + 1}\"");
            blocks.Add(text);
            // The candidate was measured in the place of stage 0; its row goes in under its own number.
            measures.Add(string.Join('\t', new[] { (first + k).ToString(CultureInfo.InvariantCulture) }.Concat(c.row.Skip(1))));
            var file = Path.Combine(content, "solutions", $"{first + k:D3}.inputs");
            // The script is the one found during judging. Only the name and the time limit of the
            // stage text have changed since, not the grid the script was played on.
            File.WriteAllText(file, c.inputs.Write(new[]
            {
                $"{StageArgument.Label(first + k)}: goal with three stars in normal and time attack, Player_1.",
                $"Found by 'quarnel stage generate --chapter {chapter}' (re-run: quarnel stage solve {StageArgument.Shown(first + k)} --write).",
            }));
        }
        var set = Path.Combine(content, "src", "stages", $"StageSet_{chapter}.stage");
        // Replaces the chapter's whole stage set, so edits made by hand to an earlier one go with
        // it.
        File.WriteAllText(set, StageGenerator.SetText($"Chapter {chapter}: {theme}. Generated by 'quarnel stage generate', then looked at.\nEach grid line is one column of cells, the top line the highest.", blocks));
        // Replaces only these ten rows; the measures of other chapters stay in the table.
        MergeMeasures(Path.Combine(content, "solutions", "measures.tsv"), measures);
        stdout.WriteLine($"wrote {set}, the solutions of stages {StageArgument.Shown(first)} to {StageArgument.Shown(first + 9)} (files {first:D3} to {first + 9:D3}) and their measures; run 'quarnel content build' and look at it with 'quarnel stage atlas --chapter {chapter}'");
        return Cli.ExitOk;
    }

    /// <summary>
    /// Makes a new argument on each call, as each command adds its own and reads the value back
    /// through that same object.
    /// </summary>
    static Argument<string> StagesArgument() => new("STAGES")
    {
        Description = "Stages as the game numbers them, from 1: 13, a range 61-70, a list 1,5,61-70, or 'all' (" + StageArgument.FilesNote + ")",
        DefaultValueFactory = _ => "all",
    };

    /// <summary>
    /// The number is an upper limit: Fan and GenerateCommand lower it to the number of stages or
    /// candidates and raise anything below 1 to 1.
    /// </summary>
    static Option<int> JobsOption() => new("--jobs")
    {
        Description = "Processes to run at once (default: every core)",
        DefaultValueFactory = _ => Environment.ProcessorCount,
    };

    static Command SolveCommand(TextWriter stdout, TextWriter stderr)
    {
        var stages = StagesArgument();
        var jobs = JobsOption();
        var write = new Option<bool>("--write") { Description = "Write content/solutions/NNN.inputs and update content/solutions/measures.tsv" };
        // The default is read from a fresh SolveOptions, so the command and direct users of the
        // solver share one number.
        var plays = new Option<int>("--max-plays") { Description = "Plays the search may spend on a stage", DefaultValueFactory = _ => new SolveOptions().m_max_plays };
        var fresh = new Option<bool>("--fresh") { Description = "Ignore the recorded solution (normally tried first)" };
        var child = new Option<bool>("--one") { Description = "Solve in this process only", Hidden = true };
        var slow = new Option<bool>("--screens") { Description = "Start every try the player's way (title, pop-up, fades) instead of the fast restart, to compare" };
        var cmd = new Command("solve", "Search a three-star solution for each stage in both modes, measure it and print a row per stage");
        cmd.Arguments.Add(stages);
        foreach (var o in new Option[] { jobs, write, plays, fresh, child, slow }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory()) ?? ContentBuilder.FindContentRoot(AppContext.BaseDirectory);
            if (content == null) { stderr.WriteLine("quarnel: no content folder found here or above"); return Cli.ExitBadFile; }
            var solutions = Path.Combine(content, "solutions");
            // The switch is turned round here: --screens means slow starts, while SolveHere takes
            // quick, so without the option the fast restart is used.
            if (parse.GetValue(child))
                return SolveHere((parse.GetValue(stages) ?? "all"), solutions, parse.GetValue(write), parse.GetValue(plays), parse.GetValue(fresh), !parse.GetValue(slow), stdout, stderr);
            var extra = new List<string> { "--max-plays", parse.GetValue(plays).ToString(CultureInfo.InvariantCulture) };
            // Unlike in 'stage detours', --write goes to the children too, because each stage has
            // a solution file of its own that no other child touches. The shared measures.tsv is
            // left to the parent.
            if (parse.GetValue(write)) extra.Add("--write");
            if (parse.GetValue(fresh)) extra.Add("--fresh");
            if (parse.GetValue(slow)) extra.Add("--screens");
            var rows = new List<string>();
            int code = Fan("solve", (parse.GetValue(stages) ?? "all"), parse.GetValue(jobs), extra, stdout, stderr, rows);
            // Nothing ran, so there are no rows to merge or count.
            if (code == Cli.ExitUsage) return code;
            // Rows of unsolved stages are merged as well and replace what the table held for them,
            // which is why Limits filters on Solved.
            if (parse.GetValue(write)) MergeMeasures(Path.Combine(solutions, "measures.tsv"), rows);
            int failed = rows.Count(r => r.Split('\t')[1] != "yes");
            stdout.WriteLine($"{rows.Count - failed} of {rows.Count} stages solved with three stars in both modes");
            // Both tests are needed: a child that died before printing its rows leaves no failed
            // row behind, only an exit code.
            return failed == 0 && code == 0 ? Cli.ExitOk : Cli.ExitBadFile;
        });
        return cmd;
    }

    static Command VerifyCommand(TextWriter stdout, TextWriter stderr)
    {
        var stages = StagesArgument();
        var jobs = JobsOption();
        // Set by Fan on the processes it starts; it leads to VerifyHere, which prints rows instead
        // of the summary.
        var child = new Option<bool>("--one") { Description = "Verify in this process only", Hidden = true };
        var window = new Option<bool>("--window") { Description = "Also replay each solution in a real window the player's way (title, chapters, stage list, keys) and fail where it ends otherwise than headless; needs a display (xvfb-run -a)" };
        var keys = new Option<bool>("--keys") { Description = "Also replay each solution headless as the window does (the title's way in, the window's key replay) and fail where it ends otherwise than the fast restart" };
        var modes = new Option<string>("--modes") { Description = "normal, timeattack or both", DefaultValueFactory = _ => "both" };
        var cmd = new Command("verify", "Replay each stage's recorded solution in normal and time attack; fails naming the stages that do not clear with three stars");
        cmd.Arguments.Add(stages);
        foreach (var o in new Option[] { jobs, child, window, keys, modes }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory()) ?? ContentBuilder.FindContentRoot(AppContext.BaseDirectory);
            if (content == null) { stderr.WriteLine("quarnel: no content folder found here or above"); return Cli.ExitBadFile; }
            var solutions = Path.Combine(content, "solutions");
            var modesText = parse.GetValue(modes) ?? "both";
            // Either both modes or the one that ParseMode knows; null stands for a word it does
            // not know and ends in a usage error.
            EGameMode[]? playModes = modesText.ToLowerInvariant() == "both" ? new[] { EGameMode.Normal, EGameMode.TimeAttack }
                : HeadlessPlayCommand.ParseMode(modesText) is { } one ? new[] { one } : null;
            if (playModes == null)
            {
                stderr.WriteLine($"quarnel: unknown --modes '{Quarnel.Engine.TextEscape.ForMessage(modesText, 40)}'; choose normal, timeattack or both");
                return Cli.ExitUsage;
            }
            bool inWindow = parse.GetValue(window);
            // Checked once before any process starts. Otherwise each replay would try to open a
            // window and fail by itself. Either variable, for X or for Wayland, is enough.
            if (inWindow && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            {
                stderr.WriteLine("quarnel: --window needs a display; run it under 'xvfb-run -a'");
                return Cli.ExitUsage;
            }
            bool byKeys = parse.GetValue(keys);
            if (parse.GetValue(child)) return VerifyHere((parse.GetValue(stages) ?? "all"), solutions, playModes, inWindow, byKeys, stdout, stderr);
            var rows = new List<string>();
            // The text as typed is passed on, and each child turns it into modes by the same code.
            var extra = new List<string> { "--modes", modesText };
            if (inWindow) extra.Add("--window");
            if (byKeys) extra.Add("--keys");
            int code = Fan("verify", (parse.GetValue(stages) ?? "all"), parse.GetValue(jobs), extra, stdout, stderr, rows);
            if (code == Cli.ExitUsage) return code;
            // The verdict is the last field, so only a row ending in exactly "ok" passes. The
            // stage number is turned into the one people use, which can be pasted back as a stage
            // list.
            var bad = rows.Where(r => !r.EndsWith("\tok", StringComparison.Ordinal))
                .Select(r => StageArgument.Shown(int.Parse(r.Split('\t')[0], CultureInfo.InvariantCulture)).ToString(CultureInfo.InvariantCulture)).ToList();
            string how = (playModes.Length == 2 ? "in both modes" : "in " + (playModes[0] == EGameMode.Normal ? "normal" : "time attack"))
                + (inWindow ? ", in the window as headless" : "") + (byKeys ? ", by the keys as by the fast restart" : "");
            // "All" is claimed only when the exit code is clean too, since a child that broke off
            // would leave fewer rows, all of them possibly good.
            stdout.WriteLine(bad.Count == 0 && code == 0
                ? $"all {rows.Count} solutions clear their stage with three stars {how}"
                : $"{bad.Count} of {rows.Count} solutions fail: stage(s) {string.Join(", ", bad)}");
            return bad.Count == 0 && code == 0 ? Cli.ExitOk : Cli.ExitBadFile;
        });
        return cmd;
    }

    static Command MeasuresCommand(TextWriter stdout, TextWriter stderr)
    {
        var cmd = new Command("measures", "Print the solver's measures per chapter (content/solutions/measures.tsv) against the targets");
        cmd.SetAction(_ =>
        {
            var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory()) ?? ContentBuilder.FindContentRoot(AppContext.BaseDirectory);
            if (content == null) { stderr.WriteLine("quarnel: no content folder found here or above"); return Cli.ExitBadFile; }
            var file = Path.Combine(content, "solutions", "measures.tsv");
            if (!File.Exists(file)) { stderr.WriteLine($"quarnel: {file} does not exist; run 'quarnel stage solve all --write'"); return Cli.ExitBadFile; }
            var table = StageMeasures.Load(file);
            var root = Quarnel.Engine.ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory) ?? Quarnel.Engine.ResourceRegistry.FindDefaultRoot(Directory.GetCurrentDirectory());
            // Without a resource folder the report runs with an empty stage list instead of
            // failing, as the table itself comes from the content folder.
            var stages = root == null ? new List<x2bStage>() : StageCommands.LoadStageSets(new Quarnel.Engine.ResourceRegistry { Root = root }, stderr);
            var detours = StageMeasures.LoadDetours(Path.Combine(content, "solutions", StageMeasures.DetoursFile));
            // Missing detour verdicts are only remarked on, and the report follows without them. A
            // missing measures table, checked above, is an error.
            if (detours.Count == 0) stdout.WriteLine("(no star detours measured: run 'quarnel stage detours all --write')");
            StageMeasures.Report(table, stages, stdout, detours);
            return Cli.ExitOk;
        });
        return cmd;
    }

    /// <summary>
    /// Counts the stages in the parent by reading the sets, without booting a game. The count
    /// bounds the stage list before work is dealt out; it is 0 when no resources are found.
    /// </summary>
    static int StageCountOnDisk(TextWriter stderr)
    {
        var root = Quarnel.Engine.ResourceRegistry.FindDefaultRoot(AppContext.BaseDirectory) ?? Quarnel.Engine.ResourceRegistry.FindDefaultRoot(Directory.GetCurrentDirectory());
        return root == null ? 0 : StageCommands.LoadStageSets(new Quarnel.Engine.ResourceRegistry { Root = root }, stderr).Count;
    }

    /// <summary>
    /// Splits the stages over <paramref name="jobs"/> processes of this program (each boots its own
    /// headless game), echoes their progress and collects the rows they print (lines starting "row\t").
    /// </summary>
    static int Fan(string verb, string stages_text, int jobs, List<string> extra, TextWriter stdout, TextWriter stderr, List<string> rows)
    {
        int count = StageCountOnDisk(stderr);
        // Parsed before anything starts. A usage code from this method therefore means that no
        // process ran, and callers return on it at once.
        var (stages, error) = StageArgument.ParseList(stages_text, count);
        if (stages == null)
        {
            stderr.WriteLine($"quarnel: {error}");
            return Cli.ExitUsage;
        }
        // At most one process per stage. Clamp throws when its upper bound is below 1, so the list
        // has to hold at least one stage. Dealt below, ten stages over four jobs give job 0 the
        // entries 0, 4 and 8, and job 1 the entries 1, 5 and 9.
        jobs = System.Math.Clamp(jobs, 1, stages.Count);
        // Deal the stages round-robin: long late stages spread over the jobs.
        var chunks = Enumerable.Range(0, jobs).Select(j => stages.Where((_, i) => i % jobs == j).ToList()).ToList();
        var clock = Stopwatch.StartNew();
        // Guards rows, done, code and both writers against the reading threads and the error
        // events.
        var gate = new object();
        int done = 0, code = Cli.ExitOk;
        var threads = chunks.Select(chunk => new Thread(() =>
        {
            // The child parses this list as if a person had typed it, so inside number 12 is
            // passed as 13 and becomes 12 again there.
            var args = new List<string> { "stage", verb, string.Join(',', chunk.Select(StageArgument.Shown)), "--one" };
            args.AddRange(extra);
            var psi = SelfStart(args);
            using var p = Process.Start(psi)!;
            // Errors arrive by events while this thread reads the output, so neither pipe can fill
            // up and stall the child.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (gate) stderr.WriteLine(e.Data); };
            p.BeginErrorReadLine();
            string? line;
            // The read returns null when the child has closed its output, which ends the loop.
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                lock (gate)
                {
                    if (line.StartsWith("row\t", StringComparison.Ordinal))
                    {
                        // Cuts off the four characters of the "row" prefix and its tab, so the
                        // stored row starts with the inside stage number, as the merges and the
                        // sort expect.
                        rows.Add(line[4..]);
                        done++;
                        // The row keeps the inside count (it is what measures.tsv stores); the
                        // person reading gets the stage's own name in front.
                        int tab = line.IndexOf('\t', 4);
                        // The number lies between the prefix and the next tab: in "row", tab,
                        // "12", tab, "yes" that tab is at 6, and characters 4 and 5 are the
                        // number.
                        int n = int.Parse(line[4..tab], CultureInfo.InvariantCulture);
                        stdout.WriteLine($"[{done}/{stages.Count} {clock.Elapsed.TotalSeconds:0}s] {StageArgument.Label(n)}, file {n:D3}{line[tab..]}");
                    }
                    else stdout.WriteLine(line);
                }
            }
            p.WaitForExit();
            // Any failure of a child is turned into ExitBadFile, even a usage error, so ExitUsage
            // keeps its one meaning for the callers.
            if (p.ExitCode != 0) lock (gate) code = Cli.ExitBadFile;
        })).ToList();
        threads.ForEach(t => t.Start());
        // After the joins no thread adds rows any more, so sorting and returning need no lock.
        threads.ForEach(t => t.Join());
        // Rows arrive in the order the searches end. They are compared as numbers, because as text
        // "10" would come before "9".
        rows.Sort((a, b) => int.Parse(a.Split('\t')[0], CultureInfo.InvariantCulture).CompareTo(int.Parse(b.Split('\t')[0], CultureInfo.InvariantCulture)));
        return code;
    }

    /// <summary>A start of this same program (an apphost, or a dll run by dotnet) with other arguments.</summary>
    static ProcessStartInfo SelfStart(List<string> args)
    {
        var exe = Environment.ProcessPath!;
        // The streams can be redirected only when the shell is not used to start the process.
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Run through dotnet, the process path is the host and not this program, so the path of
        // the assembly has to be its first argument.
        if (Path.GetFileNameWithoutExtension(exe) == "dotnet") psi.ArgumentList.Add(typeof(StageToolCommands).Assembly.Location);
        // Added one by one, so an argument with blanks, such as a theme of two words, reaches the
        // child as one.
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Keeps the child in the same folder, so its search for the content folder and any
        // relative path end where the parent's do.
        psi.WorkingDirectory = Directory.GetCurrentDirectory();
        return psi;
    }

    static int SolveHere(string stages_text, string solutions, bool write, int plays, bool fresh, bool quick, TextWriter stdout, TextWriter stderr)
    {
        using var player = SessionStagePlayer.Boot();
        // Set before the first solve, as it decides how the player starts each try.
        player.m_quick = quick;
        var (stages, error) = StageArgument.ParseList(stages_text, player.StageCount);
        if (stages == null)
        {
            stderr.WriteLine($"quarnel: {error}");
            return Cli.ExitUsage;
        }
        int code = Cli.ExitOk;
        foreach (int n in stages)
        {
            var file = Path.Combine(solutions, $"{n:D3}.inputs");
            // Progress lines carry no "row" prefix, so Fan echoes them without storing them.
            var options = new SolveOptions { m_max_plays = plays, m_progress = line => { stdout.WriteLine(line); stdout.Flush(); } };
            if (!fresh && File.Exists(file))
            {
                // The recorded solution is the solver's starting point. One that cannot be read is
                // reported and the search goes on without a hint, so a damaged file does not end
                // the run.
                try { options.m_hint = PlayInputScript.Load(file); }
                catch (PlayInputFormatException e) { stderr.WriteLine($"quarnel: {e.Message} (searching afresh)"); }
            }
            var result = StageSolver.Solve(player, n, options);
            // Only a solved result is written, so a search that fails leaves the recorded solution
            // in place.
            if (write && result.Solved) WriteSolution(file, n, result);
            // One unsolved stage marks the whole process as failed, but the loop goes on and the
            // rest are still solved.
            if (!result.Solved) code = Cli.ExitBadFile;
            stdout.WriteLine("row\t" + result.Row());
            stdout.Flush();
        }
        return code;
    }

    /// <summary>
    /// Needs a solved result, as m_inputs is used without a null check. The header lines say how
    /// the script was found and how to find it again.
    /// </summary>
    public static void WriteSolution(string file, int n, SolveResult result)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var text = result.m_inputs!.Write(new[]
        {
            $"{StageArgument.Label(n)}: goal with three stars in normal and time attack, Player_1.",
            $"Found by 'quarnel stage solve {StageArgument.Shown(n)} --write': {result.m_frames} frames, {result.m_presses} presses, narrowest input window {result.MinWindow} frames.",
        });
        // The script is moved into place whole, so a write that breaks off does not damage the
        // recorded one.
        var tmp = file + ".tmp";
        File.WriteAllText(tmp, text);
        File.Move(tmp, file, true);
    }

    static int VerifyHere(string stages_text, string solutions, EGameMode[] modes, bool window, bool keys, TextWriter stdout, TextWriter stderr)
    {
        using var player = SessionStagePlayer.Boot();
        var (stages, error) = StageArgument.ParseList(stages_text, player.StageCount);
        if (stages == null)
        {
            stderr.WriteLine($"quarnel: {error}");
            return Cli.ExitUsage;
        }
        int code = Cli.ExitOk;
        foreach (int n in stages)
        {
            var file = Path.Combine(solutions, $"{n:D3}.inputs");
            string verdict;
            // A stage without a script fails with a verdict of its own instead of being skipped.
            if (!File.Exists(file)) verdict = "no solution recorded";
            else
            {
                try
                {
                    var script = PlayInputScript.Load(file);
                    var bad = new List<string>();
                    foreach (var mode in modes)
                    {
                        var o = player.Play(n, mode, script, PlaySession.m_default_max_frames);
                        // Reaching the goal is not enough: fewer than three stars or a single
                        // death fails the mode too. The whole outcome goes into the message, so
                        // the row shows what went wrong.
                        if (o.m_result != EPlayResult.Goal || o.m_stars < 3 || o.m_deaths > 0) bad.Add($"{mode}: {o.ToJson()}");
                        // Plays the same script again by keys in the same game. Outcomes are
                        // compared as JSON text, so a difference in any printed field counts, even
                        // if both plays clear the stage.
                        if (keys && Game.KeyReplay.Play(player.Session, n, mode, script).ToJson() is var by_keys && by_keys != o.ToJson())
                            bad.Add($"{mode} by the keys: {by_keys}, headless: {o.ToJson()}");
                        // The window replay starts another process for each stage and mode, so it
                        // is done only on request.
                        if (!window) continue;
                        var shown = WindowReplay(n, mode, file, script);
                        if (shown != o.ToJson()) bad.Add($"{mode} in the window: {shown}, headless: {o.ToJson()}");
                    }
                    // Collects the failures of all the modes into one field, so a stage stays one
                    // row. VerifyCommand looks for exactly "ok" at the end.
                    verdict = bad.Count == 0 ? "ok" : string.Join("; ", bad);
                }
                catch (PlayInputFormatException e) { verdict = e.Message; }
            }
            if (verdict != "ok") code = Cli.ExitBadFile;
            stdout.WriteLine($"row\t{n}\t{verdict}");
            stdout.Flush();
        }
        return code;
    }

    /// <summary>
    /// Replays a solution in a window of its own (small, drawn as fast as it goes) the player's
    /// way, and returns the line it prints at the end of the play, or what went wrong.
    /// </summary>
    static string WindowReplay(int stage, EGameMode mode, string inputs, PlayInputScript script)
    {
        var psi = SelfStart(new List<string>
        {
            "screens", "--show", "gameplay", "--stage", StageArgument.Shown(stage).ToString(CultureInfo.InvariantCulture),
            "--inputs", inputs, "--outcome", "--uncapped", "--width", "270", "--height", "480",
            "--mode", mode == EGameMode.TimeAttack ? "timeattack" : "normal",
        });
        using var p = Process.Start(psi)!;
        // Both streams are read from the start. If they were read only after the wait, a child
        // filling a pipe would never exit and would run into the time limit.
        var errors = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // The way in, the play and a minute past its last input, in real seconds with room for a busy machine.
        int limit_ms = 1000 * (180 + 2 * (System.Math.Max(0, script.LastFrame) / 60 + 60));
        if (!p.WaitForExit(limit_ms))
        {
            // Ends the whole process tree, so nothing the window started lives on. The exception
            // is swallowed, so the caller gets the timeout message either way.
            try { p.Kill(true); } catch (InvalidOperationException) { }
            return $"the window did not end the play in {limit_ms / 1000} s";
        }
        // The outcome is the first line that starts with a brace; other output is passed over. A
        // trailing carriage return is trimmed because the caller compares the text exactly with
        // the headless outcome.
        var line = output.GetAwaiter().GetResult().Split('\n').FirstOrDefault(l => l.StartsWith('{'));
        if (line != null) return line.TrimEnd('\r');
        var err = errors.GetAwaiter().GetResult().Trim();
        // Only the last line of the errors is shown, which keeps the verdict to one line of the
        // row.
        return $"the window printed no ending (exit {p.ExitCode}{(err.Length > 0 ? ": " + err.Split('\n')[^1] : "")})";
    }

    /// <summary>
    /// Updates the table by stage: new rows replace those with the same number and the rest stay.
    /// It reads the whole file and writes it back, so two runs at once could lose rows; that is why
    /// parents call it and children do not.
    /// </summary>
    internal static void MergeMeasures(string file, List<string> rows)
    {
        // Keyed by number, so the file holds one row per stage in numeric order, whatever order
        // the rows came in.
        var all = new SortedDictionary<int, string>();
        if (File.Exists(file))
            foreach (var line in File.ReadAllLines(file).Skip(1))
                if (line.Length > 0 && int.TryParse(line.Split('\t')[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n)) all[n] = line;
        // If the new rows name a stage twice, the later one wins. A row that does not start with a
        // number throws before the file is touched.
        foreach (var r in rows) all[int.Parse(r.Split('\t')[0], CultureInfo.InvariantCulture)] = r;
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var tmp = file + ".tmp";
        // The header line was skipped on reading and is written anew from SolveResult, so it
        // follows the current columns.
        File.WriteAllLines(tmp, new[] { SolveResult.Header }.Concat(all.Values));
        File.Move(tmp, file, true);
    }
}
