/*
 * Turns the play command's options into play requests and runs them on a windowless game session.
 * Build declares the options, and the action it attaches checks them in turn, then hands one stage
 * to Run, or several to RunSeveral. Both boot a PlaySession, have it check a request before
 * playing it, and write the outcome to stdout as JSON. Messages go to stderr, so stdout carries
 * only result lines. The exit code tells whether the request could be run, not how the play ended:
 * a death still returns ExitOk.
 */
using System.CommandLine;
using Quarnel.Content.Replay;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel play --headless --stage N</c>: boots the game without a window, goes from the title
/// through the game mode pop-up into the gameplay screen on stage N, holds the arrow keys as an
/// inputs file says and prints how the play ended as one line of JSON.
/// Several stages (<c>--stage 3 7 12</c>, or <c>--all</c>) play one after another in the same
/// process, each started with the fast restart, one JSON line each; <c>--inputs</c> then names a
/// folder holding one <c>NNN.inputs</c> per stage (content/solutions is laid out so).
/// (The game in a window is <see cref="PlayCommand"/>, the command-less start.)
/// </summary>
public static class HeadlessPlayCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var headless = new Option<bool>("--headless") { Description = "Play without a window (the only way for now)" };
        var stage = new Option<int[]>("--stage") { Description = "Stages, each " + StageArgument.Forms + "; several play one after another", AllowMultipleArgumentsPerToken = true }.Accepting();
        var all = new Option<bool>("--all") { Description = "Play every stage, one after another" };
        var mode = new Option<string>("--mode") { Description = "normal or timeattack", DefaultValueFactory = _ => "normal" };
        var actor = new Option<string>("--actor") { Description = "Character: Player_1 to Player_16", DefaultValueFactory = _ => "Player_1" };
        var inputs = new Option<string?>("--inputs") { Description = "Inputs file: one 'FRAME EVENT' a line (left-down, left-up, right-down, right-up, tap-left, tap-right); for several stages a folder of NNN.inputs files (" + StageArgument.FilesNote + ")" };
        var maxFrames = new Option<int>("--max-frames") { Description = "Stop after this many frames of play", DefaultValueFactory = _ => PlaySession.m_default_max_frames };
        var trace = new Option<string?>("--trace") { Description = "Write one CSV row per physics step to this file" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random choices", DefaultValueFactory = _ => 1 };
        var cont = new Option<bool>("--continue") { Description = "A death restarts the stage instead of ending the run" };
        var cmd = new Command("play", "Play a stage with recorded inputs and print the result as JSON");
        // An option has to be in this array as well as declared above, or the parser does not know
        // it.
        foreach (var o in new Option[] { headless, stage, all, mode, actor, inputs, maxFrames, trace, seed, cont }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            if (!parse.GetValue(headless))
            {
                stderr.WriteLine("quarnel: play needs --headless (there is no windowed replay yet)");
                return Cli.ExitUsage;
            }
            // The checks from here on run before a game is booted, so a wrong option fails fast;
            // stage numbers are checked later, by the session.
            var stages = parse.GetValue(stage) ?? Array.Empty<int>();
            bool every = parse.GetValue(all);
            // Exactly one of --all and --stage must be given. Both together compare true with true
            // and neither compares false with false, so both cases end here.
            if (every == (stages.Length > 0))
            {
                stderr.WriteLine("quarnel: play needs --stage N (one or more) or --all");
                return Cli.ExitUsage;
            }
            // A single --stage 5 takes the Run path, where --inputs is a file; --stage 5 6 or
            // --all takes the RunSeveral path, where it is a folder.
            bool several = every || stages.Length > 1;
            // RunSeveral has no trace parameter, so the option is refused here rather than
            // silently dropped.
            if (several && parse.GetValue(trace) != null)
            {
                stderr.WriteLine("quarnel: --trace takes one stage");
                return Cli.ExitUsage;
            }
            if (ParseMode(parse.GetValue(mode)) is not { } m)
            {
                stderr.WriteLine($"quarnel: unknown mode '{parse.GetValue(mode)}'; choose normal or timeattack");
                return Cli.ExitUsage;
            }
            if (ParseActor(parse.GetValue(actor)) is not { } a)
            {
                stderr.WriteLine($"quarnel: unknown actor '{parse.GetValue(actor)}'; choose Player_1 to Player_16");
                return Cli.ExitUsage;
            }
            int max = parse.GetValue(maxFrames);
            // Zero passes; only negative counts are refused.
            if (max < 0)
            {
                stderr.WriteLine($"quarnel: --max-frames must be 0 or more, not {max}");
                return Cli.ExitUsage;
            }
            var path = parse.GetValue(inputs);
            if (several && path != null && !Directory.Exists(path))
            {
                stderr.WriteLine($"quarnel: with several stages --inputs names a folder of NNN.inputs files; {path} is not a folder");
                return Cli.ExitUsage;
            }
            // Holds the settings common to both paths. The stage and the inputs are still unset:
            // the single path fills them in below, while RunSeveral copies the rest into a fresh
            // request for each stage.
            var request = new PlayRequest
            {
                m_mode = m,
                m_actor = a,
                m_max_frames = max,
                m_seed = parse.GetValue(seed),
                m_continue = parse.GetValue(cont),
            };
            // A null list stands for every stage, because the stage count is known only once a
            // session is booted.
            if (several) return RunSeveral(request, every ? null : stages, path, stdout, stderr);
            request.m_stage = stages[0];
            if (path != null)
            {
                // The script is read before Run boots the game, so a malformed file costs no
                // start-up.
                try { request.m_inputs = PlayInputScript.Load(path); }
                catch (PlayInputFormatException e)
                {
                    stderr.WriteLine($"quarnel: {e.Message}");
                    return Cli.ExitBadFile;
                }
            }
            return Run(request, parse.GetValue(trace), stdout, stderr);
        });
        return cmd;
    }

    /// <summary>
    /// Plays each stage (every one when <paramref name="stages"/> is null) in one booted game with
    /// the fast restart and prints a line as each ends. Every stage and inputs file is checked
    /// before the first play, so a bad one stops the run before it prints anything.
    /// </summary>
    static int RunSeveral(PlayRequest shape, int[]? stages, string? folder, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            using var session = PlaySession.Boot(shape.m_seed);
            // Stage numbers count from 0, so a game with 40 stages gives 0 to 39. A list from the
            // command line keeps its order and its repeats.
            var list = stages ?? Enumerable.Range(0, session.StageCount).ToArray();
            var requests = new List<PlayRequest>(list.Length);
            foreach (int n in list)
            {
                // A new object for each stage, since the list holds references: reusing one would
                // leave all its entries with the last stage and its inputs.
                var r = new PlayRequest
                {
                    m_stage = n,
                    m_mode = shape.m_mode,
                    m_actor = shape.m_actor,
                    m_max_frames = shape.m_max_frames,
                    m_seed = shape.m_seed,
                    m_continue = shape.m_continue,
                    m_quick = true,
                };
                // Throws PlayRequestException for a request the session refuses; the catch below
                // turns that into a usage error while nothing has been played.
                session.Check(r);
                if (folder != null)
                {
                    // The name is the stage number from 0, padded to three digits in the invariant
                    // culture: stage 7 reads 007.inputs and stage 12 reads 012.inputs.
                    var file = Path.Combine(folder, n.ToString("D3", System.Globalization.CultureInfo.InvariantCulture) + ".inputs");
                    if (!File.Exists(file))
                    {
                        stderr.WriteLine($"quarnel: there is no inputs file {file} for {StageArgument.Name(n)} (files count from 0)");
                        return Cli.ExitBadFile;
                    }
                    try { r.m_inputs = PlayInputScript.Load(file); }
                    catch (PlayInputFormatException e)
                    {
                        stderr.WriteLine($"quarnel: {e.Message}");
                        return Cli.ExitBadFile;
                    }
                }
                requests.Add(r);
            }
            foreach (var r in requests)
            {
                stdout.WriteLine(session.Play(r).ToJson());
                // Flushed after each play, so a program reading the output gets a result as soon
                // as it is ready instead of when a buffer fills.
                stdout.Flush();
            }
            return Cli.ExitOk;
        }
        catch (PlayRequestException e)
        {
            stderr.WriteLine($"quarnel: {e.Message}");
            return Cli.ExitUsage;
        }
    }

    /// <summary>
    /// Plays one stage. The trace is declared outside the try so that the finally can close it on
    /// every way out; the session, a using inside the try, is disposed before that, so the trace
    /// writer outlives it.
    /// </summary>
    static int Run(PlayRequest request, string? trace_path, TextWriter stdout, TextWriter stderr)
    {
        StreamWriter? trace = null;
        try
        {
            using var session = PlaySession.Boot(request.m_seed);
            // The trace file is only made for a play that will run.
            session.Check(request);
            if (trace_path != null)
            {
                // An existing trace file is overwritten, not appended to. The fixed newline keeps
                // line ends the same on every platform.
                try { trace = new StreamWriter(trace_path, false) { NewLine = "\n" }; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine($"quarnel: cannot write the trace {trace_path}: {e.Message}");
                    return Cli.ExitBadFile;
                }
                request.m_trace = trace;
            }
            var outcome = session.Play(request);
            stdout.WriteLine(outcome.ToJson());
            return Cli.ExitOk;
        }
        catch (PlayRequestException e)
        {
            stderr.WriteLine($"quarnel: {e.Message}");
            return Cli.ExitUsage;
        }
        finally
        {
            trace?.Dispose();
        }
    }

    public static EGameMode? ParseMode(string? s) => s?.ToLowerInvariant() switch
    {
        "normal" => EGameMode.Normal,
        "timeattack" or "time-attack" or "time_attack" => EGameMode.TimeAttack,
        _ => null,
    };

    /// <summary>"Player_K" with K from 1 to 16 (any letter case).</summary>
    public static EActor? ParseActor(string? s)
    {
        const string prefix = "Player_";
        if (s == null || !s.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var digits = s[prefix.Length..];
        // At most two ASCII digits, so int.Parse can neither fail nor overflow. "Player_07" passes
        // and means 7, while "Player_", "Player_+7" and "Player_007" are refused.
        if (digits.Length == 0 || digits.Length > 2 || !digits.All(char.IsAsciiDigit)) return null;
        int k = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        // Counts on EActor listing the sixteen players consecutively: "Player_3" becomes Player_1
        // + 2. Numbers such as 0 or 17 get through the digit check and become null here.
        return k is >= 1 and <= 16 ? EActor.Player_1 + (k - 1) : null;
    }
}
