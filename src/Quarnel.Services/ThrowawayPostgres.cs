/*
 * Starts a private PostgreSQL server by running its command-line tools, and hands out a connection
 * string for it. Start finds the tools, creates a folder, runs initdb and then pg_ctl, and returns
 * the running instance or null with a reason. Failures after the folder exists go through Dispose,
 * the same path the owner uses at the end, so a half-built cluster is cleared up too.
 */
using System.Diagnostics;

namespace Quarnel.Services;

/// <summary>
/// A throw-away PostgreSQL cluster for tests and the load benchmark: initdb into a temporary folder, the server
/// listening only on a Unix socket there (no network at all), stopped and removed afterwards.
/// As root it runs as the "postgres" user, since initdb refuses root. Null with the reason
/// when PostgreSQL is not installed or cannot start.
/// </summary>
public sealed class ThrowawayPostgres : IDisposable
{
    readonly string m_dir;
    readonly string m_bin;
    readonly bool m_as_postgres;
    public readonly string m_connection;

    ThrowawayPostgres(string dir, string bin, bool as_postgres, int port)
    {
        m_dir = dir;
        m_bin = bin;
        m_as_postgres = as_postgres;
        // For a host that is an absolute path, Npgsql connects to the Unix socket in that folder;
        // the port only selects the socket's file name.
        m_connection = $"Host={dir};Port={port};Username=quarnel;Database=postgres;Pooling=true;Maximum Pool Size=40";
    }

    /// <summary>
    /// Looks in the distribution's versioned folders before PATH, and accepts a folder only if it
    /// holds both tools.
    /// </summary>
    static string? FindBin()
    {
        var roots = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin"))
            : Enumerable.Empty<string>();
        foreach (var dir in roots.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    /// <summary>
    /// Runs a tool to its end and returns its exit code with both output streams joined, standard
    /// output first.
    /// </summary>
    static (int Code, string Output) Run(string file, IEnumerable<string> args, bool as_postgres)
    {
        // Under runuser the real program becomes an argument, after "--" so that its own options
        // aren't read as runuser's.
        var psi = new ProcessStartInfo(as_postgres ? "runuser" : file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (as_postgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while standard output is read; otherwise a
        // child that fills one pipe would block while this side waits on the other.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            return (-1, "timed out");
        }
        return (p.ExitCode, output + err.Result);
    }

    public static ThrowawayPostgres? Start(out string why)
    {
        var bin = FindBin();
        if (bin == null)
        {
            why = "PostgreSQL (initdb, pg_ctl) is not installed";
            return null;
        }
        bool root = Environment.UserName == "root";
        // The server's socket goes in this folder, and Unix socket paths are limited to roughly a
        // hundred bytes, so a much longer base path would stop the server from starting.
        var dir = Path.Combine("/tmp", "quarnel-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (root && !OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0x1FF); // the postgres user writes here
        // Gives 20000 to 39999. The folder is unique, so two clusters with the same number don't
        // clash.
        int port = 20000 + Random.Shared.Next(20000);
        // Built before anything runs, so that the failure branches below can call Dispose.
        var cluster = new ThrowawayPostgres(dir, bin, root, port);
        var data = Path.Combine(dir, "data");
        try
        {
            var init = Run(Path.Combine(bin, "initdb"), new[] { "-D", data, "-A", "trust", "-U", "quarnel", "--no-sync", "-E", "UTF8" }, root);
            if (init.Code != 0)
            {
                why = "initdb failed: " + init.Output.Trim().Split('\n').LastOrDefault();
                cluster.Dispose();
                return null;
            }
            // -w waits until the server accepts connections, for up to 30 seconds. -l sends the
            // server's output to a file; without it the server would hold Run's pipes open and the
            // read there would not end. Turning fsync off only matters after a crash, when this
            // data is not needed.
            var start = Run(Path.Combine(bin, "pg_ctl"), new[] { "-D", data, "-l", Path.Combine(dir, "log"), "-w", "-t", "30",
                "-o", $"-k {dir} -p {port} -c listen_addresses='' -c fsync=off -c max_connections=100", "start" }, root);
            if (start.Code != 0)
            {
                why = "pg_ctl start failed: " + start.Output.Trim().Split('\n').LastOrDefault();
                cluster.Dispose();
                return null;
            }
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            why = "PostgreSQL could not be started: " + e.Message;
            cluster.Dispose();
            return null;
        }
        why = "";
        return cluster;
    }

    /// <summary>
    /// Stops the server before deleting its files. The immediate mode skips a tidy shutdown, since
    /// the data is thrown away. The exit code is ignored, so a server that never started is no
    /// obstacle.
    /// </summary>
    public void Dispose()
    {
        var data = Path.Combine(m_dir, "data");
        if (Directory.Exists(data))
            try { Run(Path.Combine(m_bin, "pg_ctl"), new[] { "-D", data, "-m", "immediate", "-w", "stop" }, m_as_postgres); }
            catch (System.ComponentModel.Win32Exception) { }
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

