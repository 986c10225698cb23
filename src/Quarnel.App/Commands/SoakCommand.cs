/*
 * Replays a folder of recorded solutions over and over in one play session and judges whether the
 * game stays repeatable and its memory stable. The command's action settles the folder, the modes
 * and the parsed recordings first, so bad input ends before the game boots. Run then plays rounds
 * by stage by mode, keeps the first outcome of each stage and mode as the reference text, and
 * compares later ones with it. After each round it records the live heap, and the verdict combines
 * mismatches, exceptions and heap growth.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Quarnel.Content;
using Quarnel.Content.Replay;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel soak</c>: every recorded solution replayed many times in one headless game, in
/// normal and time-attack mode, through the fast restart. A round replays them all; every play
/// must end as the first round's play of that stage and mode did (and a normal play at its goal
/// with three stars). It prints a line per round with the managed memory after a full collection,
/// and a closing line with the mismatches, the exceptions and how the memory moved: 0 / 0 / flat
/// is a pass (exit 0), anything else exits 1.
/// </summary>
public static class SoakCommand
{
    /// <summary>Growth of the managed heap from the second round to the last that still counts as flat.</summary>
    public const long m_flat_bytes = 8L << 20;

    public static Command Create(TextWriter stdout, TextWriter stderr)
    {
        var rounds = Cli.NonNegative(new Option<int>("--rounds") { Description = "Times every solution is replayed in each mode", DefaultValueFactory = _ => 10 });
        var folder = new Option<string?>("--solutions") { Description = "Folder of NNN.inputs files (default: content/solutions)" };
        var modes = new Option<string>("--modes") { Description = "normal, timeattack or both", DefaultValueFactory = _ => "both" };
        var cmd = new Command("soak", "Replay every recorded solution many times in one process and report mismatches, exceptions and memory");
        foreach (var o in new Option[] { rounds, folder, modes }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            var dir = parse.GetValue(folder);
            if (dir == null)
            {
                // The search starts from the working directory and falls back to the program's own
                // folder, so a checkout the user stands in wins.
                var content = ContentBuilder.FindContentRoot(Directory.GetCurrentDirectory()) ?? ContentBuilder.FindContentRoot(AppContext.BaseDirectory);
                if (content == null) { stderr.WriteLine("quarnel: no content folder found here or above"); return Cli.ExitBadFile; }
                dir = Path.Combine(content, "solutions");
            }
            // The word is lower-cased first, so Both works too; an unknown word gives null, which
            // becomes a usage error below.
            var which = (parse.GetValue(modes) ?? "both").ToLowerInvariant() switch
            {
                "normal" => new[] { EGameMode.Normal },
                "timeattack" or "time-attack" => new[] { EGameMode.TimeAttack },
                "both" => new[] { EGameMode.Normal, EGameMode.TimeAttack },
                _ => null,
            };
            if (which == null) { stderr.WriteLine($"quarnel: --modes {parse.GetValue(modes)}: choose normal, timeattack or both"); return Cli.ExitUsage; }
            var plays = new List<(int stage, PlayInputScript script)>();
            try
            {
                // GetFiles promises no order, so the names are sorted; with three-digit names
                // ordinal order is also numeric order, and the plays follow each other in the same
                // sequence on each run.
                foreach (var f in Directory.GetFiles(dir, "*.inputs").Order(StringComparer.Ordinal))
                {
                    // The wildcard lets other names through, so only exactly three digits are
                    // kept: 012.inputs becomes stage 12, counted from 0, while 12.inputs is passed
                    // over.
                    var m = Regex.Match(Path.GetFileName(f), @"^(\d{3})\.inputs$");
                    if (m.Success) plays.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), PlayInputScript.Load(f)));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlayInputFormatException)
            {
                // One unreadable or malformed recording stops the whole soak before any play,
                // rather than being left out of the count.
                stderr.WriteLine($"quarnel: {e.Message}");
                return Cli.ExitBadFile;
            }
            // Without this check an empty folder would count as a pass, since no plays means no
            // mismatches.
            if (plays.Count == 0) { stderr.WriteLine($"quarnel: no NNN.inputs solutions in {dir}"); return Cli.ExitBadFile; }
            return Run(plays, which, parse.GetValue(rounds), stdout);
        });
        return cmd;
    }

    /// <summary>
    /// Rounds before choosing the sign, so a tiny loss never shows as minus zero: -0.04 gives +0.0,
    /// while -1.26 gives -1.3.
    /// </summary>
    static string Signed(double mb)
    {
        var text = System.Math.Abs(mb).ToString("0.0", CultureInfo.InvariantCulture);
        return (mb < 0 && text != "0.0" ? "-" : "+") + text;
    }

    public static int Run(List<(int stage, PlayInputScript script)> plays, EGameMode[] modes, int rounds, TextWriter stdout)
    {
        // All plays share this one session, so state left behind by one play can show up as a
        // mismatch in a later one; booting per play would hide that.
        using var session = PlaySession.Boot();
        var first = new Dictionary<(int, EGameMode), string>();
        int mismatches = 0, exceptions = 0, total = 0;
        var heap = new List<long>();
        var clock = Stopwatch.StartNew();
        for (int round = 1; round <= rounds; round++)
        {
            // This counter only ever rises, so the difference taken after the round is what the
            // round allocated, whether or not it has been freed since.
            long allocated = GC.GetTotalAllocatedBytes(true);
            foreach (var (stage, script) in plays)
            {
                foreach (var mode in modes)
                {
                    // Counted before the play, so a play that throws is still part of the total.
                    total++;
                    string got;
                    PlayOutcome? outcome = null;
                    try
                    {
                        outcome = session.Play(new PlayRequest { m_stage = stage, m_mode = mode, m_inputs = script, m_quick = true });
                        // The whole outcome is compared as text, so a difference in any value the
                        // JSON holds counts as a mismatch.
                        got = outcome.ToJson();
                    }
                    catch (Exception e) when (e is not OutOfMemoryException)
                    {
                        // A play that throws leaves no reference: if it fails in round 1 and works
                        // in round 2, round 2's outcome becomes the one later rounds must match.
                        // Running out of memory is not caught and ends the soak.
                        exceptions++;
                        stdout.WriteLine($"exception: round {round}, {StageArgument.Label(stage)}, {mode}: {e.GetType().Name}: {e.Message}");
                        continue;
                    }
                    if (!first.TryGetValue((stage, mode), out var expected))
                    {
                        // The outcome becomes the reference even when the check below rejects it,
                        // so a solution that misses its three stars the same way in ten rounds
                        // counts as one mismatch, not ten.
                        first[(stage, mode)] = got;
                        if (mode == EGameMode.Normal && (outcome.m_result != EPlayResult.Goal || outcome.m_stars != 3))
                        {
                            mismatches++;
                            stdout.WriteLine($"mismatch: round {round}, {StageArgument.Label(stage)}, {mode}: the solution does not clear it with three stars: {got}");
                        }
                    }
                    else if (got != expected)
                    {
                        mismatches++;
                        stdout.WriteLine($"mismatch: round {round}, {StageArgument.Label(stage)}, {mode}: {got} (first round: {expected})");
                    }
                }
            }
            // Every round is measured from the title, so the heap figures of different rounds are
            // comparable.
            session.BackToTitle();
            allocated = GC.GetTotalAllocatedBytes(true) - allocated;
            // The first collection queues unreachable objects that have finalizers, the wait lets
            // those run, and the second collection frees what they held. With only one, such
            // objects would still count as live.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long live = GC.GetTotalMemory(true);
            heap.Add(live);
            stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"round {round}: {plays.Count * modes.Length} plays, heap {live / 1048576.0:0.0} MB after collection, {allocated / 1048576.0:0.0} MB allocated, {clock.Elapsed.TotalSeconds:0.0} s"));
        }
        // The first round warms caches and pools: growth is measured from the second round on.
        long growth = heap.Count >= 2 ? heap[^1] - heap[System.Math.Min(1, heap.Count - 1)] : 0;
        // Growth compares the last round with the second, so one or two rounds always give 0. From
        // 40 MB after round 2, 47 MB at the end is flat and 49 MB is growing; a shrinking heap is
        // negative and therefore flat.
        bool flat = growth <= m_flat_bytes;
        stdout.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: {total} plays, {mismatches} mismatches, {exceptions} exceptions, memory {(flat ? "flat" : "growing")} ({(heap.Count > 0 ? heap[0] / 1048576.0 : 0):0.0} MB after round 1, {(heap.Count > 0 ? heap[^1] / 1048576.0 : 0):0.0} MB after round {heap.Count}, {Signed(growth / 1048576.0)} MB since round 2)"));
        // All three conditions must hold; the closing line above is printed either way, so a
        // failing run still shows its figures.
        return mismatches == 0 && exceptions == 0 && flat ? Cli.ExitOk : Cli.ExitBadFile;
    }
}
