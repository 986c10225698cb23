/*
 * Checks the server's HTTP contract from the outside: status codes, JSON bodies and, for tokens,
 * the stored row. Most of the store tests run once on SQLite and once on PostgreSQL through Host,
 * which returns null when no cluster can be started, and the test then ends early. Each host has
 * an empty store, so exact ranks, counts and single rows can be expected. Recorded runs are
 * replayed by the game itself, except in the flood test, where HeldRunner keeps replays waiting so
 * that the pool stays full.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quarnel.Services;
using Xunit.Abstractions;

namespace Quarnel.Tests.Services;

/// <summary>The services server in-process, against real SQLite and (when installed) a real PostgreSQL.</summary>
public sealed class ServicesServerTests
{
    readonly ITestOutputHelper m_out;

    public ServicesServerTests(ITestOutputHelper output) => m_out = output;

    /// <summary>A server over the store <paramref name="kind"/> names, or null (with a note) when PostgreSQL is absent.</summary>
    ServicesHost? Host(string kind, IReplayRunner? runner = null, Dictionary<string, string?>? settings = null)
    {
        // A kind other than "sqlite" means PostgreSQL. A caller that gets null returns at once, so
        // the test counts as passed and only the written note tells that it was skipped.
        if (kind == "sqlite") return new ServicesHost(null, runner, settings);
        var db = SharedPostgres.NewDatabase(out var why);
        if (db == null)
        {
            m_out.WriteLine("skipped on PostgreSQL: " + why);
            return null;
        }
        return new ServicesHost(db, runner, settings);
    }

    static async Task<JsonElement> Json(HttpResponseMessage res) => await res.Content.ReadFromJsonAsync<JsonElement>();

    static Task<HttpResponseMessage> Score(HttpClient c, string board, long score) => c.PostAsJsonAsync($"v1/boards/{board}/scores", new { score });

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Players_sign_in_with_a_token_kept_only_as_its_hash(string kind)
    {
        using var host = Host(kind);
        if (host == null) return;
        var (ann, id, token) = await host.NewPlayer("ann");
        // 32 bytes are 256 bits, and at 6 bits a character that takes 43 characters of base64
        // without padding.
        Assert.Equal(43, token.Length); // 32 random bytes
        var me = await Json(await ann.GetAsync("v1/me"));
        Assert.Equal("ann", me.GetProperty("name").GetString());
        Assert.False(me.TryGetProperty("token", out _)); // issued once, never again

        using (var c = host.Store.Open())
        using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "SELECT token_hash FROM players";
            // ExecuteScalar reads the first row only, which is enough because ann is the only
            // player in this new store.
            var stored = (string)cmd.ExecuteScalar()!;
            // The hash is taken over the token's text, not its decoded bytes, and kept as
            // upper-case hex.
            Assert.Equal(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))), stored);
        }
        var stranger = host.CreateClient();
        // Changes just the last character, to A or, if it already is A, to B, so the result
        // differs from the real token in every case.
        stranger.DefaultRequestHeaders.Authorization = new("Bearer", token[..^1] + (token[^1] == 'A' ? 'B' : 'A'));
        Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.GetAsync("v1/me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await host.CreateClient().GetAsync("v1/slots")).StatusCode);
        // In turn: an empty name, one of 33 characters, one with a control character, and a body
        // without the name field.
        foreach (var bad in new object[] { new { name = "" }, new { name = new string('x', 33) }, new { name = "a\u0007b" }, new { nome = "x" } })
            Assert.Equal(HttpStatusCode.BadRequest, (await host.CreateClient().PostAsJsonAsync("v1/players", bad)).StatusCode);
        Assert.Equal(2, host.Store.SchemaVersion);
        _ = id;
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Star_boards_take_plausible_scores_one_improvement_at_a_time(string kind)
    {
        using var host = Host(kind);
        if (host == null) return;
        var (ann, annId, _) = await host.NewPlayer("ann");
        var (bob, _, _) = await host.NewPlayer("bob");
        const string board = Boards.StarsNormal;

        Assert.Equal(HttpStatusCode.OK, (await Score(ann, board, 20)).StatusCode); // the first brings the progress held
        // The request succeeds but is capped: 20 held plus 3 gives 23, not 40, and "limited" tells
        // the client so.
        var jump = await Json(await Score(ann, board, 40));
        Assert.Equal(23, jump.GetProperty("best").GetInt64()); // one result adds at most three stars
        Assert.True(jump.GetProperty("limited").GetBoolean());
        Assert.Equal(23, (await Json(await Score(ann, board, 5))).GetProperty("best").GetInt64()); // a lower one keeps the best
        // Bob has no score yet, so his 30 is taken whole and puts him above ann's 23.
        await Score(bob, board, 30);

        // The statuses tell the causes apart: 422 for a number outside 0 to 90, 404 for an unknown
        // board, and 400 for a time board, which does not take plain scores.
        foreach (var (b, s, status) in new[]
        {
            (board, -1L, HttpStatusCode.UnprocessableEntity),
            (board, 91L, HttpStatusCode.UnprocessableEntity), // 30 stages × 3 stars
            ("no_such_board", 1L, HttpStatusCode.NotFound),
            ("quarnel_time_stage_0", 100L, HttpStatusCode.BadRequest), // times come as runs
        })
            Assert.Equal(status, (await Score(ann, b, s)).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Score(host.CreateClient(), board, 3)).StatusCode);

        // Reading is open; a signed-in reader also gets their own row.
        var open = await Json(await host.CreateClient().GetAsync($"v1/boards/{board}?top=10"));
        // Ranks start at 1 and the highest score comes first. Ann's 23 also shows that the refused
        // scores above changed nothing.
        Assert.Equal(new[] { ("bob", 30L, 1), ("ann", 23L, 2) },
            open.GetProperty("top").EnumerateArray().Select(e => (e.GetProperty("player").GetString()!, e.GetProperty("score").GetInt64(), e.GetProperty("rank").GetInt32())));
        Assert.False(open.TryGetProperty("self", out _));
        var mine = await Json(await ann.GetAsync($"v1/boards/{board}?top=1"));
        Assert.Single(mine.GetProperty("top").EnumerateArray());
        // With top=1 the list holds only bob, yet ann's own row still comes back: it is not bound
        // by the length of the list.
        Assert.Equal(2, mine.GetProperty("self").GetProperty("rank").GetInt32());
        Assert.Equal(2, (await Json(await host.CreateClient().GetAsync($"v1/boards/{board}/players/{annId}"))).GetProperty("rank").GetInt32());
        // The escaped id decodes to 1' OR 1=1 and is refused as malformed, not looked up and
        // reported as missing.
        Assert.Equal(HttpStatusCode.BadRequest, (await host.CreateClient().GetAsync($"v1/boards/{board}/players/1%27%20OR%201=1")).StatusCode);
    }

    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task Cloud_slots_belong_to_their_owner_and_are_bounded(string kind)
    {
        using var host = Host(kind);
        if (host == null) return;
        var (ann, _, _) = await host.NewPlayer("ann");
        var (bob, _, _) = await host.NewPlayer("bob");
        var save = new byte[] { 0, 1, 2, 250 };
        // Names are data: a path or a statement in a name is stored and found as it is.
        string[] names = { "skipwell.dat_5249250139129838612", "../../etc/passwd", "x'); DROP TABLE slots; --" };
        // The names hold slashes, quotes and semicolons, so they are escaped to reach the server
        // as one query value.
        foreach (var name in names)
            Assert.Equal(HttpStatusCode.OK, (await ann.PutAsJsonAsync($"v1/slots?name={Uri.EscapeDataString(name)}", new { description = "Normal Mode - Level 4", data = Convert.ToBase64String(save) })).StatusCode);

        var list = await Json(await ann.GetAsync("v1/slots"));
        // Both sides are sorted the same way, so the test does not depend on the order in which
        // the server lists slots.
        Assert.Equal(names.OrderBy(n => n, StringComparer.Ordinal), list.EnumerateArray().Select(e => e.GetProperty("name").GetString()!).OrderBy(n => n, StringComparer.Ordinal));
        var got = await Json(await ann.GetAsync($"v1/slots?name={Uri.EscapeDataString(names[2])}"));
        Assert.Equal(save, Convert.FromBase64String(got.GetProperty("data").GetString()!));

        // Another player sees none of them and cannot delete them.
        Assert.Empty((await Json(await bob.GetAsync("v1/slots"))).EnumerateArray());
        // Someone else's slot answers just like one that does not exist, for reading and for
        // deleting.
        Assert.Equal(HttpStatusCode.NotFound, (await bob.GetAsync($"v1/slots?name={Uri.EscapeDataString(names[0])}")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await bob.DeleteAsync($"v1/slots?name={Uri.EscapeDataString(names[0])}")).StatusCode);
        // The owner's delete works where bob's did not, and leaves ann with two slots; the filling
        // loop below counts on that.
        Assert.Equal(HttpStatusCode.NoContent, (await ann.DeleteAsync($"v1/slots?name={Uri.EscapeDataString(names[0])}")).StatusCode);

        // The bad uploads cover data one byte over the limit, empty data, text that is not base64,
        // a control character in the description, a name with a leading space, and a name of 101
        // characters. None may be stored, or the count below would be off.
        foreach (var (name, body, status) in new (string, object, HttpStatusCode)[]
        {
            ("big", new { description = "", data = Convert.ToBase64String(new byte[ServicesApp.MaxSlotBytes + 1]) }, HttpStatusCode.RequestEntityTooLarge),
            ("empty", new { description = "", data = "" }, HttpStatusCode.BadRequest),
            ("b64", new { description = "", data = "not base64!" }, HttpStatusCode.BadRequest),
            ("ctl", new { description = "line\nbreak", data = "AQ==" }, HttpStatusCode.BadRequest),
            (" padded", new { description = "", data = "AQ==" }, HttpStatusCode.BadRequest),
            (new string('n', 101), new { description = "", data = "AQ==" }, HttpStatusCode.BadRequest),
        })
            Assert.Equal(status, (await ann.PutAsJsonAsync($"v1/slots?name={Uri.EscapeDataString(name)}", body)).StatusCode);

        // The list was read with three slots and one is deleted since, so i starts at 2. The names
        // s2 up to the limit minus one then bring the total exactly to m_max_slots.
        for (int i = list.GetArrayLength() - 1; i < GameServicesLimits.m_max_slots; i++)
            await ann.PutAsJsonAsync($"v1/slots?name=s{i}", new { description = "", data = "AQ==" });
        // The store is now full, so a new name is refused with 409, while writing to the existing
        // s5 adds no slot and still succeeds.
        Assert.Equal(HttpStatusCode.Conflict, (await ann.PutAsJsonAsync("v1/slots?name=one-too-many", new { description = "", data = "AQ==" })).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await ann.PutAsJsonAsync("v1/slots?name=s5", new { description = "again", data = "AQ==" })).StatusCode); // replacing is fine
    }

    [Fact]
    public async Task Requests_beyond_the_rate_limit_are_refused()
    {
        using var host = Host("sqlite", settings: new() { ["Services:RequestsPer10s"] = "5" })!;
        var (ann, _, _) = await host.NewPlayer("ann");
        var codes = new List<HttpStatusCode>();
        // Six requests pass a limit of five whether or not the sign-up was counted as well, so
        // only the last code is certain to be a refusal. The check for an OK rules out a server
        // that refuses them all.
        for (int i = 0; i < 6; i++) codes.Add((await ann.GetAsync("v1/me")).StatusCode);
        Assert.Equal(HttpStatusCode.TooManyRequests, codes[^1]);
        Assert.Contains(HttpStatusCode.OK, codes);
    }

    /// <summary>
    /// The stage number is padded to three digits, so stage 0 reads 000.inputs.
    /// </summary>
    static string Solution(int stage) => File.ReadAllText(Path.Combine(ContentRoot.Folder, "solutions", $"{stage:D3}.inputs"));

    [Fact]
    public async Task A_run_is_replayed_by_the_game_and_its_reproduced_time_is_kept()
    {
        using var host = Host("sqlite")!;
        var (ann, _, _) = await host.NewPlayer("ann");
        // The claimed time of one frame is deliberately false; a score above 1 shows that the
        // server kept the time it replayed.
        var good = await ann.PostAsJsonAsync("v1/boards/quarnel_time_stage_0/runs", new { stage = 0, actor = "Player_1", inputs = Solution(0), claimed_frames = 1 });
        var body = await Json(good);
        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        long frames = body.GetProperty("score").GetInt64();
        Assert.True(frames > 1, "the claimed time is ignored");
        // The same recording gives the same time: the game is deterministic.
        var again = await Json(await ann.PostAsJsonAsync("v1/boards/quarnel_time_stage_0/runs", new { stage = 0, inputs = Solution(0) }));
        // The second request names no actor and still gives the same time as the one sent with
        // Player_1.
        Assert.Equal(frames, again.GetProperty("score").GetInt64());
        var board = await Json(await host.CreateClient().GetAsync("v1/boards/quarnel_time_stage_0"));
        Assert.Equal(frames, board.GetProperty("top")[0].GetProperty("score").GetInt64());

        // An empty recording is well formed, so it is replayed and fails only for not reaching the
        // goal: 422. The malformed requests after it get 400.
        var idle = await ann.PostAsJsonAsync("v1/boards/quarnel_time_stage_0/runs", new { stage = 0, inputs = "" });
        Assert.Equal(HttpStatusCode.UnprocessableEntity, idle.StatusCode);
        Assert.Contains("does not reach the goal", (await Json(idle)).GetProperty("error").GetString());
        foreach (var (path, body2) in new (string, object)[]
        {
            ("v1/boards/quarnel_time_stage_0/runs", new { stage = 1, inputs = Solution(0) }),        // another stage
            ("v1/boards/quarnel_time_stage_0/runs", new { stage = 0, inputs = "12 jump" }),          // not a recording
            ("v1/boards/quarnel_time_stage_0/runs", new { stage = 0, actor = "Boss", inputs = "" }), // no such character
        })
            Assert.Equal(HttpStatusCode.BadRequest, (await ann.PostAsJsonAsync(path, body2)).StatusCode);
        // With 30 stages the boards run from 0 to 29, so 30 is one too many. A leading zero or a
        // missing number names no board either, which leaves one spelling for each stage.
        foreach (var board2 in new[] { "quarnel_time_stage_30", "quarnel_time_stage_01", "quarnel_time_stage_" })
            Assert.Equal(HttpStatusCode.NotFound, (await ann.PostAsJsonAsync($"v1/boards/{board2}/runs", new { stage = 0, inputs = "" })).StatusCode);
    }

    /// <summary>A replay that waits until released, to fill the pool.</summary>
    sealed class HeldRunner : IReplayRunner
    {
        /// <summary>
        /// With this option, SetResult does not run the waiting replays on the test's own thread.
        /// </summary>
        public readonly TaskCompletionSource m_release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int m_started;

        public async Task<ReplayResult> RunAsync(int stage, string actor, string inputs, int max_frames, CancellationToken ct)
        {
            // Counted on entry, before the wait, so it tells how many replays reached the runner
            // and not how many finished.
            Interlocked.Increment(ref m_started);
            // Waiting with the token lets a cancelled replay end even if the release never comes.
            await m_release.Task.WaitAsync(ct);
            return new ReplayResult(true, "goal", 100, null);
        }
    }

    [Fact]
    public async Task A_flood_of_runs_is_turned_away_while_the_pool_is_full()
    {
        var held = new HeldRunner();
        // One worker and one queue place make room for two runs: one held in the runner and one
        // waiting.
        using var host = Host("sqlite", held, new() { ["Services:ReplayWorkers"] = "1", ["Services:ReplayQueue"] = "1" })!;
        var (ann, _, _) = await host.NewPlayer("ann");
        Task<HttpResponseMessage> Submit() => ann.PostAsJsonAsync("v1/boards/quarnel_time_stage_0/runs", new { stage = 0, inputs = "" });
        // Neither task is awaited yet: both are stuck behind the held runner, and awaiting them
        // here would block before the release.
        var first = Submit();
        var second = Submit();
        // Waits up to about two seconds (200 times 10 ms) until the pool counts both runs. Without
        // it the third could arrive first and take a free place.
        for (int i = 0; i < 200 && host.Services.GetService(typeof(ReplayPool)) is ReplayPool pool && pool.InFlight < 2; i++) await Task.Delay(10);
        var third = await Submit();
        Assert.Equal(HttpStatusCode.ServiceUnavailable, third.StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await host.CreateClient().GetAsync("v1/boards/quarnel_stars_normal")).StatusCode); // reads go on
        // Released only after the refusal has been seen. The first run then finishes and frees the
        // worker for the queued one, so both end with 200.
        held.m_release.SetResult();
        Assert.Equal(HttpStatusCode.OK, (await first).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await second).StatusCode);
        // Two starts, not three: the refused run never reached the runner, and the queued one was
        // run and not dropped.
        Assert.Equal(2, held.m_started);
    }
}
