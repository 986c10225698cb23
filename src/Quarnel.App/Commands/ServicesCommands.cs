/*
 * Defines the services command and its submit-run subcommand, whose whole work sits in one action.
 * The action checks its input in a fixed order (address, actor, recording, server object), and
 * each failure writes one line to stderr and returns an exit code before the sign-in starts. Only
 * then does it sign in and submit, in that order, waiting for each call in place. The result goes
 * to stdout, so stderr carries nothing but failures.
 */
using System.CommandLine;
using Quarnel.Engine;

namespace Quarnel.App.Commands;

/// <summary>
/// <c>quarnel services submit-run --stage N --inputs FILE</c>: sends a time-attack recording to the
/// services server (QUARNEL_SERVICES_URL or --url) as the player of this computer's data folder
/// (signing in, or creating the player, as the game does). The server replays it on the game and
/// answers the time it reproduced, which the command prints in frames of 1/60 s.
/// </summary>
public static class ServicesCommands
{
    public static Command Build(TextWriter stdout, TextWriter stderr)
    {
        var services = new Command("services", "Talk to the services server");
        var submit = new Command("submit-run", "Send a time-attack recording; the server replays it and keeps the time it reproduces");
        var url = new Option<string?>("--url") { Description = "The server's address (default: QUARNEL_SERVICES_URL)" };
        // Accepting installs the parser that turns the shown number into the inside one: 13 or 2-3
        // typed here is read back below as a stage counted from 0.
        var stage = new Option<int>("--stage") { Description = "Stage: " + StageArgument.Forms, Required = true }.Accepting();
        var inputs = new Option<string>("--inputs") { Description = "The recording (as 'quarnel play' reads it)", Required = true };
        var actor = new Option<string>("--actor") { Description = "Character: Player_1 to Player_16", DefaultValueFactory = _ => "Player_1" };
        var data = new Option<string?>("--data") { Description = "The data folder whose player submits (default: the game's)" };
        foreach (var o in new Option[] { url, stage, inputs, actor, data }) submit.Options.Add(o);
        submit.SetAction(parse =>
        {
            // The option wins over the environment variable, but only null falls through: an empty
            // --url is not replaced by the variable and ends in the error below.
            var address = parse.GetValue(url) ?? Environment.GetEnvironmentVariable(SocialIntergration.m_env_services_url);
            if (string.IsNullOrWhiteSpace(address))
            {
                stderr.WriteLine("quarnel services: no server: give --url or set QUARNEL_SERVICES_URL");
                return Cli.ExitUsage;
            }
            // Enum.TryParse also accepts bare numbers and every other name of the enum, so the
            // range check is what keeps the value within the sixteen players.
            if (!Enum.TryParse<EActor>(parse.GetValue(actor), out var who) || who < EActor.Player_1 || who > EActor.Player_16)
            {
                stderr.WriteLine($"quarnel services: unknown actor '{parse.GetValue(actor)}'; choose Player_1 to Player_16");
                return Cli.ExitUsage;
            }
            PlayInputScript script;
            // The recording is parsed before the server object exists, so a malformed one ends
            // here and nothing is sent.
            try { script = PlayInputScript.Load(parse.GetValue(inputs)!); }
            catch (PlayInputFormatException e)
            {
                stderr.WriteLine($"quarnel services: {e.Message}");
                return Cli.ExitBadFile;
            }
            var folder = parse.GetValue(data) ?? ApplicationInfo.DefaultDataPath();
            if (!ServerGameServices.TryCreate(address.Trim(), folder, out var server, out var why))
            {
                stderr.WriteLine($"quarnel services: '{address}': {why}");
                return Cli.ExitUsage;
            }
            using (server)
            {
                // GetAwaiter().GetResult() rethrows the original exception instead of wrapping it
                // in an AggregateException, which is why the catch below can name
                // ServicesUnreachableException directly.
                try
                {
                    // Null means the server answered but refused; an unreachable server arrives as
                    // an exception instead.
                    var name = server!.SignInAsync(CancellationToken.None).GetAwaiter().GetResult();
                    if (name == null)
                    {
                        stderr.WriteLine("quarnel services: the server refused the sign-in");
                        return Cli.ExitBadFile;
                    }
                    var frames = server.SubmitRunAsync(parse.GetValue(stage), script, who, CancellationToken.None).GetAwaiter().GetResult();
                    if (frames == null)
                    {
                        stderr.WriteLine($"quarnel services: the server refused the run ({server.LastError ?? "no reason given"})");
                        return Cli.ExitBadFile;
                    }
                    // Name adds the 1 back, so inside stage 12 prints as Stage 13; 750 frames
                    // print as 12.50 s.
                    stdout.WriteLine($"{name}: {StageArgument.Name(parse.GetValue(stage))} in {frames} frames ({frames / 60.0:F2} s), as the server replayed it");
                    return 0;
                }
                catch (ServicesUnreachableException e)
                {
                    stderr.WriteLine($"quarnel services: the server cannot be reached: {e.Message}");
                    return 1;
                }
            }
        });
        services.Subcommands.Add(submit);
        return services;
    }
}
