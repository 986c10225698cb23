using System.CommandLine;
using Quarnel.Content.Replay;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel play --headless --stage N</c>: boots the game without a window, goes from the title
/// through the game mode pop-up into the gameplay screen on stage N, holds the arrow keys as an
/// inputs file says and prints how the play ended as one line of JSON.
/// (The game in a window is <see cref="PlayCommand"/>, the command-less start.)
/// </summary>
public static class HeadlessPlayCommand
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var headless = new Option<bool>("--headless") { Description = "Play without a window (the only way for now)" };
        var stage = new Option<int>("--stage") { Description = "Stage number, from 0 over all stage sets", Required = true };
        var mode = new Option<string>("--mode") { Description = "normal or timeattack", DefaultValueFactory = _ => "normal" };
        var actor = new Option<string>("--actor") { Description = "Character: Player_1 to Player_16", DefaultValueFactory = _ => "Player_1" };
        var inputs = new Option<string?>("--inputs") { Description = "Inputs file: one 'FRAME EVENT' a line (left-down, left-up, right-down, right-up, tap-left, tap-right)" };
        var maxFrames = new Option<int>("--max-frames") { Description = "Stop after this many frames of play", DefaultValueFactory = _ => PlaySession.m_default_max_frames };
        var trace = new Option<string?>("--trace") { Description = "Write one CSV row per physics step to this file" };
        var seed = new Option<int>("--seed") { Description = "Seed of the game's random choices", DefaultValueFactory = _ => 1 };
        var cont = new Option<bool>("--continue") { Description = "A death restarts the stage instead of ending the run" };
        var cmd = new Command("play", "Play a stage with recorded inputs and print the result as JSON");
        foreach (var o in new Option[] { headless, stage, mode, actor, inputs, maxFrames, trace, seed, cont }) cmd.Options.Add(o);
        cmd.SetAction(parse =>
        {
            if (!parse.GetValue(headless))
            {
                stderr.WriteLine("quarnel: play needs --headless (there is no windowed replay yet)");
                return Cli.ExitUsage;
            }
            int n = parse.GetValue(stage);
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
            if (max < 0)
            {
                stderr.WriteLine($"quarnel: --max-frames must be 0 or more, not {max}");
                return Cli.ExitUsage;
            }
            var script = new PlayInputScript();
            if (parse.GetValue(inputs) is { } path)
            {
                try { script = PlayInputScript.Load(path); }
                catch (PlayInputFormatException e)
                {
                    stderr.WriteLine($"quarnel: {e.Message}");
                    return Cli.ExitBadFile;
                }
            }
            return Run(new PlayRequest
            {
                m_stage = n,
                m_mode = m,
                m_actor = a,
                m_inputs = script,
                m_max_frames = max,
                m_seed = parse.GetValue(seed),
                m_continue = parse.GetValue(cont),
            }, parse.GetValue(trace), stdout, stderr);
        });
        return cmd;
    }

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
        if (digits.Length == 0 || digits.Length > 2 || !digits.All(char.IsAsciiDigit)) return null;
        int k = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
        return k is >= 1 and <= 16 ? EActor.Player_1 + (k - 1) : null;
    }
}
