using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quarnel.Services;

namespace Quarnel.Tests.Services;

/// <summary>
/// A throw-away PostgreSQL cluster for the tests: initdb into a temporary folder, the server
/// listening only on a Unix socket there (no network at all), stopped and removed afterwards.
/// As root (CI) it runs as the "postgres" user, since initdb refuses root. Null with the reason
/// when PostgreSQL is not installed or cannot start.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    readonly string m_dir;
    readonly string m_bin;
    readonly bool m_as_postgres;
    public readonly string m_connection;

    PostgresCluster(string dir, string bin, bool as_postgres, int port)
    {
        m_dir = dir;
        m_bin = bin;
        m_as_postgres = as_postgres;
        m_connection = $"Host={dir};Port={port};Username=quarnel;Database=postgres;Pooling=true;Maximum Pool Size=40";
    }

    static string? FindBin()
    {
        var roots = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => d).Select(d => Path.Combine(d, "bin"))
            : Enumerable.Empty<string>();
        foreach (var dir in roots.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')))
            if (File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"))) return dir;
        return null;
    }

    static (int Code, string Output) Run(string file, IEnumerable<string> args, bool as_postgres)
    {
        var psi = new ProcessStartInfo(as_postgres ? "runuser" : file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (as_postgres)
        {
            foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(true);
            return (-1, "timed out");
        }
        return (p.ExitCode, output + err.Result);
    }

    public static PostgresCluster? Start(out string why)
    {
        var bin = FindBin();
        if (bin == null)
        {
            why = "PostgreSQL (initdb, pg_ctl) is not installed";
            return null;
        }
        bool root = Environment.UserName == "root";
        var dir = Path.Combine("/tmp", "quarnel-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        if (root && !OperatingSystem.IsWindows()) File.SetUnixFileMode(dir, (UnixFileMode)0x1FF); // the postgres user writes here
        int port = 20000 + Random.Shared.Next(20000);
        var cluster = new PostgresCluster(dir, bin, root, port);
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

    public void Dispose()
    {
        var data = Path.Combine(m_dir, "data");
        if (Directory.Exists(data))
            try { Run(Path.Combine(m_bin, "pg_ctl"), new[] { "-D", data, "-m", "immediate", "-w", "stop" }, m_as_postgres); }
            catch (System.ComponentModel.Win32Exception) { }
        try { Directory.Delete(m_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>One PostgreSQL cluster for every test that needs one, started on first use.</summary>
public static class SharedPostgres
{
    static readonly Lazy<(PostgresCluster? Cluster, string Why)> ms_cluster = new(() =>
    {
        var c = PostgresCluster.Start(out var why);
        if (c != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => c.Dispose();
        return (c, why);
    });

    public static PostgresCluster? Get(out string why)
    {
        var (c, w) = ms_cluster.Value;
        why = w;
        return c;
    }

    /// <summary>A fresh database in the shared cluster, so every test starts from an empty schema.</summary>
    public static string? NewDatabase(out string why)
    {
        var c = Get(out why);
        if (c == null) return null;
        var name = "q" + Guid.NewGuid().ToString("N")[..16];
        using (var conn = new Npgsql.NpgsqlConnection(c.m_connection))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The name is ours (hex), not outside input; CREATE DATABASE takes no parameters.
            cmd.CommandText = "CREATE DATABASE " + name;
            cmd.ExecuteNonQuery();
        }
        return c.m_connection.Replace("Database=postgres", "Database=" + name);
    }
}

/// <summary>The real server in-process over a fresh store (SQLite in a temporary folder, or a new PostgreSQL database).</summary>
public sealed class ServicesHost : WebApplicationFactory<Program>
{
    public readonly string m_dir = Path.Combine(Path.GetTempPath(), "quarnel-services-" + Guid.NewGuid().ToString("N"));
    readonly Dictionary<string, string?> m_settings;
    readonly IReplayRunner? m_runner;

    public ServicesHost(string? postgres = null, IReplayRunner? runner = null, Dictionary<string, string?>? settings = null)
    {
        Directory.CreateDirectory(m_dir);
        m_runner = runner;
        m_settings = new Dictionary<string, string?>
        {
            ["Services:DataDir"] = m_dir,
            ["Services:Postgres"] = postgres ?? "",
            ["Services:StageCount"] = "30",
            ["Services:RequestsPer10s"] = "100000",
            ["Services:NewPlayersPerMinute"] = "100000",
            ["Services:RunsPerMinute"] = "100000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        if (settings != null) foreach (var kv in settings) m_settings[kv.Key] = kv.Value;
    }

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var kv in m_settings) builder.UseSetting(kv.Key, kv.Value);
        if (m_runner != null) builder.ConfigureServices(s => s.Replace(ServiceDescriptor.Singleton(m_runner)));
    }

    public ServicesStore Store => Services.GetRequiredService<ServicesStore>();

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>A new player's client, with its token as the bearer.</summary>
    public async Task<(HttpClient Client, string Id, string Token)> NewPlayer(string name)
    {
        var client = CreateClient();
        using var res = await client.PostAsJsonAsync("v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, res.StatusCode);
        var body = await res.Content.ReadFromJsonAsync<JsonElement>();
        var token = body.GetProperty("token").GetString()!;
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (client, body.GetProperty("id").GetString()!, token);
    }
}
