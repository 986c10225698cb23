using System.Diagnostics;
using System.Text.Json;

namespace Quarnel.Services;

/// <summary>How a replay ended.</summary>
public sealed record ReplayResult(bool Ran, string Result, long Frames, string? Error)
{
    public bool ReachedGoal => Ran && Result == "goal";
}

/// <summary>The server is at its replay capacity: the caller answers "busy".</summary>
public sealed class ReplayBusyException : Exception
{
    public ReplayBusyException() : base("every replay worker is busy") { }
}

/// <summary>Runs one recorded play on the real game; tests may swap in their own.</summary>
public interface IReplayRunner
{
    Task<ReplayResult> RunAsync(int stage, string actor, string inputs, int max_frames, CancellationToken ct);

    /// <summary>The play with the seed it was played with (its coin flips and random picks); a runner that ignores seeds plays seed 1.</summary>
    Task<ReplayResult> RunAsync(int stage, string actor, string inputs, int max_frames, int seed, CancellationToken ct)
        => RunAsync(stage, actor, inputs, max_frames, ct);
}

/// <summary>
/// The game itself, headless, in a child process per replay (the game keeps its state in
/// class-wide fields, so plays cannot share a process): "quarnel play --headless" on the stage
/// in time-attack mode with the recording, stopped after the frame budget, and killed when it
/// outlives the wall-clock limit. Its one line of JSON says how the play ended.
/// </summary>
public sealed class GameReplayRunner : IReplayRunner
{
    readonly string m_program;
    readonly string[] m_prefix;
    readonly TimeSpan m_wall_limit;
    readonly string? m_working_dir;

    /// <param name="command">The game: a path to quarnel.dll (run with dotnet) or to an executable.</param>
    public GameReplayRunner(string command, TimeSpan wall_limit, string? working_dir = null)
    {
        if (command.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            m_program = "dotnet";
            m_prefix = new[] { command };
        }
        else
        {
            m_program = command;
            m_prefix = Array.Empty<string>();
        }
        m_wall_limit = wall_limit;
        m_working_dir = working_dir;
    }

    /// <summary>quarnel.dll beside the server's own files (the project builds it there).</summary>
    public static string DefaultCommand() => Path.Combine(AppContext.BaseDirectory, "quarnel.dll");

    public Task<ReplayResult> RunAsync(int stage, string actor, string inputs, int max_frames, CancellationToken ct)
        => RunAsync(stage, actor, inputs, max_frames, 1, ct);

    public async Task<ReplayResult> RunAsync(int stage, string actor, string inputs, int max_frames, int seed, CancellationToken ct)
    {
        var file = Path.Combine(Path.GetTempPath(), "quarnel-run-" + Guid.NewGuid().ToString("N") + ".inputs");
        try
        {
            await File.WriteAllTextAsync(file, inputs, ct).ConfigureAwait(false);
            var psi = new ProcessStartInfo(m_program)
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
            };
            if (m_working_dir != null) psi.WorkingDirectory = m_working_dir;
            foreach (var a in m_prefix) psi.ArgumentList.Add(a);
            // The board and the request count stages from 0; the game's command line counts as a player does.
            foreach (var a in new[] { "play", "--headless", "--stage", (stage + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--mode", "timeattack", "--actor", actor, "--max-frames", max_frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            // The game refuses an empty inputs file as a mistake; a run with no presses at all is
            // played as it is (and fails as a run that never reaches the goal).
            if (!string.IsNullOrWhiteSpace(inputs))
            {
                psi.ArgumentList.Add("--inputs");
                psi.ArgumentList.Add(file);
            }
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
            p.StandardInput.Close();
            var stdout = p.StandardOutput.ReadToEndAsync(ct);
            var stderr = p.StandardError.ReadToEndAsync(ct);
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
            limit.CancelAfter(m_wall_limit);
            try { await p.WaitForExitAsync(limit.Token).ConfigureAwait(false); }
            catch (OperationCanceledException)
            {
                try { p.Kill(true); } catch (InvalidOperationException) { }
                return new ReplayResult(false, "", 0, "the replay took too long");
            }
            var output = await stdout.ConfigureAwait(false);
            var errors = await stderr.ConfigureAwait(false);
            if (p.ExitCode != 0) return new ReplayResult(false, "", 0, FirstLine(errors) ?? $"the game ended with code {p.ExitCode}");
            return Parse(output);
        }
        finally
        {
            try { File.Delete(file); } catch (IOException) { }
        }
    }

    /// <summary>Asks the game how many stages it has (it names them when asked for one past the end); 0 when it cannot say.</summary>
    public int ProbeStageCount()
    {
        var psi = new ProcessStartInfo(m_program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (m_working_dir != null) psi.WorkingDirectory = m_working_dir;
        foreach (var a in m_prefix) psi.ArgumentList.Add(a);
        foreach (var a in new[] { "play", "--headless", "--stage", "99999", "--max-frames", "0" }) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi);
            if (p == null) return 0;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit((int)m_wall_limit.TotalMilliseconds)) { p.Kill(true); return 0; }
            var m = System.Text.RegularExpressions.Regex.Match(err.Result, @"there are (\d+) stages");
            return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return 0;
        }
    }

    static string? FirstLine(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault(l => l.StartsWith("quarnel:", StringComparison.Ordinal)) is { } l ? l : null;

    public static ReplayResult Parse(string output)
    {
        var line = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault(l => l.StartsWith('{'));
        if (line == null) return new ReplayResult(false, "", 0, "the game printed no result");
        try
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            return new ReplayResult(true, root.GetProperty("result").GetString() ?? "", root.GetProperty("frames").GetInt64(), null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return new ReplayResult(false, "", 0, "the game's result could not be read");
        }
    }
}

/// <summary>
/// A bounded pool in front of the replay runner: at most <c>workers</c> replays run at once and
/// at most <c>queue</c> wait; any more are refused at once (the caller answers "busy"), so a flood
/// of submissions never piles up work or starves the other requests.
/// </summary>
public sealed class ReplayPool
{
    readonly IReplayRunner m_runner;
    readonly SemaphoreSlim m_slots;
    readonly int m_capacity;
    int m_admitted;

    public ReplayPool(IReplayRunner runner, int workers, int queue)
    {
        m_runner = runner;
        m_slots = new SemaphoreSlim(System.Math.Max(1, workers));
        m_capacity = System.Math.Max(1, workers) + System.Math.Max(0, queue);
    }

    public int InFlight => Volatile.Read(ref m_admitted);

    public async Task<ReplayResult> RunAsync(int stage, string actor, string inputs, int max_frames, CancellationToken ct)
        => await RunAsync(stage, actor, inputs, max_frames, 1, ct).ConfigureAwait(false);

    public async Task<ReplayResult> RunAsync(int stage, string actor, string inputs, int max_frames, int seed, CancellationToken ct)
    {
        if (Interlocked.Increment(ref m_admitted) > m_capacity)
        {
            Interlocked.Decrement(ref m_admitted);
            throw new ReplayBusyException();
        }
        try
        {
            await m_slots.WaitAsync(ct).ConfigureAwait(false);
            try { return await m_runner.RunAsync(stage, actor, inputs, max_frames, seed, ct).ConfigureAwait(false); }
            finally { m_slots.Release(); }
        }
        finally
        {
            Interlocked.Decrement(ref m_admitted);
        }
    }
}
