/*
 * Runs the same load against one or both stores, one after the other. Measure starts a server in
 * this process, registers the players, then lets every client loop over random submits and reads
 * until a shared deadline. Each client records latencies in lists of its own, which are merged and
 * sorted for the report once the server has stopped.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Quarnel.Services;

// The services server under load on this machine: the real server on a loopback port (Kestrel,
// real HTTP), over SQLite or a throw-away PostgreSQL cluster, driven by concurrent clients that
// submit star scores and read boards. Prints requests per second and p50/p99 latency per kind.
//   dotnet run -c Release --project bench/Quarnel.Services.Load -- [--store sqlite|postgres|both] [--seconds 10] [--clients 16] [--players 200]

var store = Arg("--store", "both");
int seconds = int.Parse(Arg("--seconds", "10"), CultureInfo.InvariantCulture);
int clients = int.Parse(Arg("--clients", "16"), CultureInfo.InvariantCulture);
int players = int.Parse(Arg("--players", "200"), CultureInfo.InvariantCulture);
Console.WriteLine($"machine: {Environment.ProcessorCount} cores, {clients} clients, {players} players, {seconds} s per store");
if (store is "sqlite" or "both") await Measure("sqlite", null);
if (store is "postgres" or "both")
{
    // A null result means the cluster could not be had and the reason is in why; the run then goes
    // on without it. Otherwise the cluster lives to the end of this block, after Measure has
    // stopped the server that uses it.
    using var pg = ThrowawayPostgres.Start(out var why);
    if (pg == null) Console.WriteLine($"postgres: skipped ({why})");
    else await Measure("postgres", pg.m_connection);
}
return 0;

string Arg(string name, string fallback)
{
    // A name that is missing, or that stands last with no value after it, yields the fallback.
    int i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

async Task Measure(string kind, string? postgres)
{
    // A fresh folder name for each call keeps runs from meeting each other's data.
    var dir = Path.Combine(Path.GetTempPath(), "quarnel-load-" + Guid.NewGuid().ToString("N"));
    // Port 0 lets the system pick a free port. The request and player settings are set to a
    // million so that such limits do not shape the figures.
    var app = ServicesApp.Build(new[]
    {
        "--urls", "http://127.0.0.1:0",
        "--Services:DataDir", dir,
        "--Services:Postgres", postgres ?? "",
        "--Services:StageCount", "300",
        "--Services:RequestsPer10s", "1000000",
        "--Services:NewPlayersPerMinute", "1000000",
        "--Logging:LogLevel:Default", "Warning",
    });
    await app.StartAsync();
    // The chosen port is known only after the start, so the address is read back from the server
    // here.
    var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
    // One connection pool serves every HttpClient below; they are created with false so that
    // disposing one leaves the handler open.
    using var handler = new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 };
    var tokens = new string[players];
    // Players are registered before the clock starts, so this work is not part of the measured
    // rate.
    using (var setup = new HttpClient(handler, false) { BaseAddress = new Uri(url) })
        for (int i = 0; i < players; i++)
        {
            using var res = await setup.PostAsJsonAsync("v1/players", new { name = "load" + i });
            tokens[i] = (await res.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        }

    var submits = new List<double>[clients];
    var reads = new List<double>[clients];
    int errors = 0;
    var stop = DateTime.UtcNow.AddSeconds(seconds);
    var wall = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        // Each task writes only its own slot, so the lists need no lock; the shared error count
        // does need Interlocked.
        submits[c] = new List<double>();
        reads[c] = new List<double>();
        // Seeding with the client number repeats the same random sequence for that client in every
        // run.
        var rng = new Random(c);
        using var http = new HttpClient(handler, false) { BaseAddress = new Uri(url) };
        var stars = new long[players];
        // The deadline is checked only between requests, so one already under way is finished and
        // counted.
        while (DateTime.UtcNow < stop)
        {
            int p = rng.Next(players);
            var sw = Stopwatch.StartNew();
            bool submit = rng.Next(2) == 0;
            HttpResponseMessage res;
            if (submit)
            {
                // The new score is stored and sent in one expression. It rises by 0 to 3 and stops
                // at 900: 899 + 3 becomes 900. The totals belong to this client, so two clients
                // may send different scores for one player.
                var req = new HttpRequestMessage(HttpMethod.Post, "v1/boards/quarnel_stars_normal/scores")
                {
                    Content = JsonContent.Create(new { score = stars[p] = System.Math.Min(900, stars[p] + rng.Next(4)) }),
                };
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[p]);
                res = await http.SendAsync(req);
            }
            else
            {
                var req = new HttpRequestMessage(HttpMethod.Get, "v1/boards/quarnel_stars_normal?top=10");
                req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", tokens[p]);
                res = await http.SendAsync(req);
            }
            // The body is read before the time is taken, so latency covers the whole response.
            await res.Content.ReadAsByteArrayAsync();
            double ms = sw.Elapsed.TotalMilliseconds;
            if (!res.IsSuccessStatusCode) Interlocked.Increment(ref errors);
            (submit ? submits[c] : reads[c]).Add(ms);
            res.Dispose();
        }
    })));
    // The real duration is used for the rate because the last requests may end after the deadline.
    double elapsed = wall.Elapsed.TotalSeconds;
    await app.StopAsync();
    await app.DisposeAsync();
    try { Directory.Delete(dir, true); } catch (IOException) { }

    void Report(string what, List<double>[] all)
    {
        var v = all.SelectMany(x => x).OrderBy(x => x).ToArray();
        // Picks from the sorted latencies by rank: with 5 values, p50 takes index (int)2.5 = 2,
        // the middle one. No values give 0, and the clamp keeps q = 1 inside the array.
        double P(double q) => v.Length == 0 ? 0 : v[System.Math.Min(v.Length - 1, (int)(q * v.Length))];
        Console.WriteLine($"{kind,-9} {what,-8} {v.Length / elapsed,8:F0} /s   p50 {P(0.50),6:F2} ms   p99 {P(0.99),6:F2} ms   ({v.Length} requests)");
    }
    Report("submit", submits);
    Report("read", reads);
    if (errors > 0) Console.WriteLine($"{kind,-9} {errors} requests failed");
}
