/*
 * Supplies the service tests with a real server in memory and a store of its own. SharedPostgres
 * starts one cluster on first use and hands out a new database for each call; ServicesHost takes
 * such a connection string, or none for SQLite, and builds its settings before the web host is
 * created. Tests then make clients through NewPlayer, which signs up over HTTP, or open the store
 * directly. Disposing the host stops the server and removes its folder.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quarnel.Services;

namespace Quarnel.Tests.Services;

/// <summary>One PostgreSQL cluster for every test that needs one, started on first use.</summary>
public static class SharedPostgres
{
    /// <summary>
    /// Lazy runs this once even when tests ask at the same time. A failed start is kept as well, so
    /// later callers get the same reason at once without another try.
    /// </summary>
    static readonly Lazy<(ThrowawayPostgres? Cluster, string Why)> ms_cluster = new(() =>
    {
        var c = ThrowawayPostgres.Start(out var why);
        if (c != null) AppDomain.CurrentDomain.ProcessExit += (_, _) => c.Dispose();
        return (c, why);
    });

    public static ThrowawayPostgres? Get(out string why)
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
        // The leading letter keeps the name valid without quotes, as a hex string may begin with a
        // digit; 16 hex digits follow it.
        var name = "q" + Guid.NewGuid().ToString("N")[..16];
        using (var conn = new Npgsql.NpgsqlConnection(c.m_connection))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            // The name is ours (hex), not outside input; CREATE DATABASE takes no parameters.
            cmd.CommandText = "CREATE DATABASE " + name;
            cmd.ExecuteNonQuery();
        }
        // Relies on the cluster's connection string containing exactly "Database=postgres".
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
        // The rate limits are set far above what a test sends, so only a test that lowers one
        // meets it. The caller's settings are applied last and win.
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

    /// <summary>
    /// Called when the server is first built, not by the constructor, so the fields have to be
    /// complete by then.
    /// </summary>
    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        foreach (var kv in m_settings) builder.UseSetting(kv.Key, kv.Value);
        // Replace swaps the registered runner, so replays reach the test's own instance.
        if (m_runner != null) builder.ConfigureServices(s => s.Replace(ServiceDescriptor.Singleton(m_runner)));
    }

    public ServicesStore Store => Services.GetRequiredService<ServicesStore>();

    protected override void Dispose(bool disposing)
    {
        // The server is stopped first so that it lets go of its files. A folder that still cannot
        // be deleted does not fail the test.
        base.Dispose(disposing);
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>A new player's client, with its token as the bearer.</summary>
    public async Task<(HttpClient Client, string Id, string Token)> NewPlayer(string name)
    {
        // Each player gets a separate client because the token is set as a default header, which
        // would otherwise apply to the other players' requests.
        var client = CreateClient();
        using var res = await client.PostAsJsonAsync("v1/players", new { name });
        Assert.Equal(System.Net.HttpStatusCode.Created, res.StatusCode);
        var body = await res.Content.ReadFromJsonAsync<JsonElement>();
        var token = body.GetProperty("token").GetString()!;
        client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (client, body.GetProperty("id").GetString()!, token);
    }
}
