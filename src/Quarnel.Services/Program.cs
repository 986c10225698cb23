/*
 * Serves players, leaderboards, replayed runs and cloud slots over HTTP. ServicesApp.Build
 * registers the options, store, replay pool, boards and rate limits as settings-driven singletons,
 * opens the store, then maps the endpoints. A handler that writes for a player checks the bearer
 * token first, then the board or slot name and the body, and touches the store last. Star totals
 * come from the client and are capped per submission, while a time counts only as the frames the
 * game itself reproduces through ReplayPool. Boards decides which board names exist and which way
 * each one sorts.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Json;
using Microsoft.AspNetCore.RateLimiting;
using Quarnel.Services;

// The arguments feed the configuration too, so --Services:StageCount=30 sets that option for this
// run.
var app = ServicesApp.Build(args);
app.Run();

/// <summary>The entry point's class, named so the tests' host factory can find the server.</summary>
public partial class Program { }

namespace Quarnel.Services
{
    /// <summary>Where and how the server runs (the "Services" section of the configuration).</summary>
    public sealed class ServicesOptions
    {
        /// <summary>A PostgreSQL connection string; empty keeps SQLite.</summary>
        public string Postgres { get; set; } = "";
        /// <summary>The folder of the SQLite file (services.db); empty: the user's data folder.</summary>
        public string DataDir { get; set; } = "";
        /// <summary>The game that replays runs: quarnel.dll or an executable; empty: the one built beside the server.</summary>
        public string ReplayCommand { get; set; } = "";
        /// <summary>
        /// Half the processors, held between 1 and 4: one core gives 0 and is raised to 1, 6 cores
        /// give 3, 16 give 8 and are cut to 4. Each worker stands for one game process running at a
        /// time.
        /// </summary>
        public int ReplayWorkers { get; set; } = System.Math.Clamp(Environment.ProcessorCount / 2, 1, 4);
        /// <summary>
        /// Replays that may wait once every worker is taken. With 4 workers and 8 here, 12 are
        /// admitted together and the next one is answered 503.
        /// </summary>
        public int ReplayQueue { get; set; } = 8;
        /// <summary>Frames a replay may play (1/60 s each) before it counts as not reaching the goal.</summary>
        public int ReplayMaxFrames { get; set; } = 60 * 120;
        /// <summary>
        /// Real seconds one game process may live before it is killed. ReplayMaxFrames bounds the
        /// game's own time instead, so a play that hangs without advancing frames is stopped by
        /// this limit.
        /// </summary>
        public int ReplayWallSeconds { get; set; } = 60;
        /// <summary>Stages of the game; 0 asks the game once.</summary>
        public int StageCount { get; set; }
        /// <summary>Requests per token (or per address without one) in each ten-second window.</summary>
        public int RequestsPer10s { get; set; } = 100;
        /// <summary>
        /// Counted per address even when the request carries a token, and on top of RequestsPer10s.
        /// </summary>
        public int NewPlayersPerMinute { get; set; } = 10;
        /// <summary>
        /// Counted per token, or per address without one. The count is taken before the handler
        /// runs, so a run refused for a bad body uses up a permit as well.
        /// </summary>
        public int RunsPerMinute { get; set; } = 6;

        /// <summary>
        /// DataDir wins when set; otherwise the folder is quarnel-services under XDG_DATA_HOME, or
        /// under ~/.local/share when that variable is blank. This only composes the path and
        /// creates nothing.
        /// </summary>
        public string SqlitePath()
        {
            var dir = DataDir;
            if (string.IsNullOrWhiteSpace(dir))
            {
                var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrWhiteSpace(xdg)) xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                dir = Path.Combine(xdg, "quarnel-services");
            }
            return Path.Combine(dir, "services.db");
        }
    }

    /// <summary>The boards the server knows, and what a plausible score on each is.</summary>
    public sealed class Boards
    {
        /// <summary>
        /// Clients put these names in the URL and the store is called with them as they stand, so
        /// scores kept under a name are no longer reached once it is changed here.
        /// </summary>
        public const string StarsNormal = "quarnel_stars_normal", StarsTimeAttack = "quarnel_stars_time_attack";
        public const string TimePrefix = "quarnel_time_stage_";
        /// <summary>A result raises one stage's rating, so a submission adds at most three stars.</summary>
        public const int MaxStarsPerSubmission = 3;

        /// <summary>
        /// A function and not a number, because finding the count may mean starting the game; it is
        /// called only when a time board or a star limit needs it.
        /// </summary>
        readonly Func<int> m_stage_count;

        public Boards(Func<int> stage_count) => m_stage_count = stage_count;

        public int StageCount => m_stage_count();

        public static bool IsStars(string board) => board is StarsNormal or StarsTimeAttack;

        /// <summary>The stage of a time board ("quarnel_time_stage_N"), or null.</summary>
        public int? TimeStage(string board)
        {
            if (!board.StartsWith(TimePrefix, StringComparison.Ordinal)) return null;
            var digits = board[TimePrefix.Length..];
            // One to four ASCII digits without a leading zero, so each stage has a single
            // spelling: "7" and "0" pass, "07" and "" do not. Four digits at most also means the
            // parse below cannot overflow.
            if (digits.Length is 0 or > 4 || !digits.All(char.IsAsciiDigit) || (digits.Length > 1 && digits[0] == '0')) return null;
            int n = int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
            // Stages count from 0: with 30 stages, 29 is the last board and 30 gives null. A count
            // of 0 leaves no time board at all.
            return n < StageCount ? n : null;
        }

        /// <summary>
        /// The star names are tested first, so asking about them never needs the stage count.
        /// </summary>
        public bool Exists(string board) => IsStars(board) || TimeStage(board) != null;

        /// <summary>
        /// Looks at the prefix only and does not check that the stage exists; callers test Exists
        /// or TimeStage before relying on the answer.
        /// </summary>
        public static bool LowerIsBetter(string board) => board.StartsWith(TimePrefix, StringComparison.Ordinal);
    }

    /// <summary>Builds the server: storage, limits, and the endpoints.</summary>
    public static class ServicesApp
    {
        /// <summary>
        /// Applies to the raw request body, JSON and base64 included. Base64 turns 3 bytes into 4
        /// characters, so a body of this size carries less than 196,608 bytes of slot data. A
        /// larger body fails while being read, which Body turns into null.
        /// </summary>
        public const int MaxBodyBytes = 256 * 1024;
        public const int MaxSlotBytes = Quarnel.GameServicesLimits.m_max_slot_bytes;
        /// <summary>
        /// Counted in characters of the decoded JSON string, not in bytes sent.
        /// </summary>
        public const int MaxInputsChars = 128 * 1024;
        /// <summary>
        /// The trailing space belongs to the prefix, so slicing by its length leaves the bare
        /// token. The match is case-sensitive.
        /// </summary>
        const string BearerPrefix = "Bearer ";

        /// <summary>
        /// The configure hook runs before the registrations below, so settings it adds are seen
        /// when the options are first read. A service it adds to builder.Services is superseded by
        /// a later registration of the same type here.
        /// </summary>
        public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
        {
            var builder = WebApplication.CreateBuilder(args);
            configure?.Invoke(builder);
            builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxBodyBytes);
            // This drops null properties of objects, not null entries of dictionaries. The answers
            // here are dictionaries, so a key that should be absent has to be left out, as "self"
            // is on a board.
            builder.Services.Configure<JsonOptions>(o => o.SerializerOptions.DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull);
            // Read when first asked, so settings given by a host (the tests') are seen.
            builder.Services.AddSingleton(sp => sp.GetRequiredService<IConfiguration>().GetSection("Services").Get<ServicesOptions>() ?? new ServicesOptions());
            // One store for the whole server, chosen by a single setting: a blank Postgres string
            // means the SQLite file, anything else is used as the connection string.
            builder.Services.AddSingleton(sp =>
            {
                var options = sp.GetRequiredService<ServicesOptions>();
                return string.IsNullOrWhiteSpace(options.Postgres) ? ServicesStore.Sqlite(options.SqlitePath()) : ServicesStore.Postgres(options.Postgres);
            });
            builder.Services.AddSingleton<IReplayRunner>(sp =>
            {
                var options = sp.GetRequiredService<ServicesOptions>();
                return new GameReplayRunner(string.IsNullOrWhiteSpace(options.ReplayCommand) ? GameReplayRunner.DefaultCommand() : options.ReplayCommand,
                    TimeSpan.FromSeconds(options.ReplayWallSeconds));
            });
            // The pool has to be a singleton: its limits live in its own counter and semaphore, so
            // a pool per request would limit nothing.
            builder.Services.AddSingleton(sp =>
            {
                var options = sp.GetRequiredService<ServicesOptions>();
                return new ReplayPool(sp.GetRequiredService<IReplayRunner>(), options.ReplayWorkers, options.ReplayQueue);
            });
            builder.Services.AddSingleton(sp =>
            {
                var options = sp.GetRequiredService<ServicesOptions>();
                var runner = sp.GetRequiredService<IReplayRunner>();
                // A configured count above 0 wins; otherwise the game is asked, which starts a
                // process. Lazy makes simultaneous first callers wait for one probe and keeps its
                // answer, a 0 included, until the server restarts. A runner of another type gives
                // 0.
                var count = new Lazy<int>(() => options.StageCount > 0 ? options.StageCount
                    : runner is GameReplayRunner g ? g.ProbeStageCount() : 0, LazyThreadSafetyMode.ExecutionAndPublication);
                return new Boards(() => count.Value);
            });
            // Looked up from the request, since the limiter's delegates are written before the
            // service container exists.
            static ServicesOptions Options(HttpContext ctx) => ctx.RequestServices.GetRequiredService<ServicesOptions>();
            builder.Services.AddRateLimiter(r =>
            {
                // The limiter's default is 503, which the runs endpoint already uses for busy
                // replay workers; 429 lets a client tell the two apart.
                r.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
                // Every request counts against its token (hashed: the limiter never holds a secret), or its address.
                r.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                    RateLimitPartition.GetFixedWindowLimiter(PartitionKey(ctx), _ => new FixedWindowRateLimiterOptions
                    {
                        PermitLimit = Options(ctx).RequestsPer10s,
                        Window = TimeSpan.FromSeconds(10),
                        QueueLimit = 0,
                    }));
                // Keyed by address because a new player has no token yet. The request must pass
                // this limit and the global one, and with no queue it is refused at once when
                // either is spent.
                r.AddPolicy("new-player", ctx => RateLimitPartition.GetFixedWindowLimiter("ip:" + ctx.Connection.RemoteIpAddress,
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = Options(ctx).NewPlayersPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
                r.AddPolicy("runs", ctx => RateLimitPartition.GetFixedWindowLimiter(PartitionKey(ctx),
                    _ => new FixedWindowRateLimiterOptions { PermitLimit = Options(ctx).RunsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            });

            var app = builder.Build();
            // Runs ahead of the handlers, so a refused request has its body neither read nor
            // parsed and never reaches the store.
            app.UseRateLimiter();
            // The store is opened (and migrated) before the first request.
            app.Services.GetRequiredService<ServicesStore>();
            Map(app);
            return app;
        }

        /// <summary>
        /// The "t:" and "ip:" prefixes keep token keys and address keys apart. A header of 200
        /// characters or more is counted by address without being hashed.
        /// </summary>
        static string PartitionKey(HttpContext ctx)
        {
            var auth = ctx.Request.Headers.Authorization.ToString();
            return auth.StartsWith(BearerPrefix, StringComparison.Ordinal) && auth.Length < 200
                ? "t:" + HashToken(auth[BearerPrefix.Length..])
                : "ip:" + ctx.Connection.RemoteIpAddress;
        }

        /// <summary>Tokens are stored and compared only as their SHA-256.</summary>
        public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

        /// <summary>
        /// The shape of every refusal the handlers give: {"error": "..."} with the status.
        /// </summary>
        static IResult Error(int status, string message) => Results.Json(new Dictionary<string, string> { ["error"] = message }, statusCode: status);

        /// <summary>
        /// Null stands for a missing header, another scheme, an implausible length and an unknown
        /// token alike, so callers give the same 401 for all of them.
        /// </summary>
        static PlayerRow? Authenticate(HttpContext ctx, ServicesStore store)
        {
            var auth = ctx.Request.Headers.Authorization.ToString();
            if (!auth.StartsWith(BearerPrefix, StringComparison.Ordinal)) return null;
            var token = auth[BearerPrefix.Length..].Trim();
            // Tokens issued here are 32 random bytes in base64 without padding, 43 characters,
            // well inside this range. Anything outside it is turned away without a hash or a
            // lookup.
            if (token.Length is < 20 or > 100) return null;
            return store.FindByTokenHash(HashToken(token));
        }

        /// <summary>
        /// Null covers a malformed or oversized body, a content type that is not JSON and the
        /// literal null, so a handler needs one check to answer 400.
        /// </summary>
        static async Task<T?> Body<T>(HttpRequest req) where T : class
        {
            try { return await req.ReadFromJsonAsync<T>(); }
            catch (JsonException) { return null; }
            catch (BadHttpRequestException) { return null; }
            catch (InvalidOperationException) { return null; } // not JSON
        }

        public sealed class NewPlayer
        {
            [JsonPropertyName("name")] public string? Name { get; set; }
        }

        public sealed class ScoreBody
        {
            /// <summary>
            /// Nullable, so that a missing score is refused while a real 0 is accepted.
            /// </summary>
            [JsonPropertyName("score")] public long? Score { get; set; }
        }

        public sealed class RunBody
        {
            /// <summary>
            /// Counted from 0, as in the board's name.
            /// </summary>
            [JsonPropertyName("stage")] public int? Stage { get; set; }
            [JsonPropertyName("actor")] public string? Actor { get; set; }
            [JsonPropertyName("inputs")] public string? Inputs { get; set; }
            /// <summary>The seed the run was played with; runs sent without one were played with seed 1.</summary>
            [JsonPropertyName("seed")] public int? Seed { get; set; }
        }

        public sealed class SlotBody
        {
            [JsonPropertyName("description")] public string? Description { get; set; }
            [JsonPropertyName("data")] public string? Data { get; set; }
        }

        /// <summary>
        /// The one form of a score row, shared by the top list, a reader's own row and the
        /// single-player lookup.
        /// </summary>
        static object Entry(ScoreRow r) => new Dictionary<string, object> { ["rank"] = r.Rank, ["player"] = r.Player, ["player_id"] = r.PlayerId, ["score"] = r.Score };

        static void Map(WebApplication app)
        {
            app.MapGet("/v1/health", (ServicesStore store) => Results.Json(new Dictionary<string, object>
            {
                ["ok"] = true,
                ["store"] = store.m_kind == EStoreKind.Sqlite ? "sqlite" : "postgres",
                ["schema"] = store.SchemaVersion,
            }));

            // ---- players ----
            app.MapPost("/v1/players", async (HttpRequest req, ServicesStore store) =>
            {
                var body = await Body<NewPlayer>(req);
                var name = body?.Name;
                // The length limit applies to the name as sent, before the trim below, and a name
                // of spaces alone is refused.
                if (name == null || !Quarnel.GameServicesLimits.IsValidText(name, Quarnel.GameServicesLimits.m_max_player_name, false) || name.Trim().Length == 0)
                    return Error(400, "a player needs a name of 1 to 32 characters without control characters");
                // The token is shown once, here; the store keeps its hash only.
                var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
                var player = store.CreatePlayer(name.Trim(), HashToken(token));
                return Results.Json(new Dictionary<string, string> { ["id"] = player.Id, ["name"] = player.Name, ["token"] = token }, statusCode: 201);
            }).RequireRateLimiting("new-player");

            app.MapGet("/v1/me", (HttpContext ctx, ServicesStore store) =>
                Authenticate(ctx, store) is { } p
                    ? Results.Json(new Dictionary<string, string> { ["id"] = p.Id, ["name"] = p.Name })
                    : Error(401, "sign in first"));

            // ---- boards ----
            app.MapGet("/v1/boards/{board}", (string board, int? top, HttpContext ctx, ServicesStore store, Boards boards) =>
            {
                if (!boards.Exists(board)) return Error(404, "no such board");
                // A missing top gives 10 rows, 0 or a negative number gives 1, and anything above
                // the limit is cut to it.
                int n = System.Math.Clamp(top ?? 10, 1, Quarnel.GameServicesLimits.m_max_top);
                // The same direction goes to both Top and RankOf; if they differed, a reader's own
                // rank would not agree with the list.
                bool lower = Boards.LowerIsBetter(board);
                var result = new Dictionary<string, object>
                {
                    ["board"] = board,
                    ["count"] = store.Count(board),
                    ["top"] = store.Top(board, n, lower).Select(Entry).ToList(),
                };
                // Reading is open to all; a signed-in reader also gets their own row.
                if (Authenticate(ctx, store) is { } me && store.RankOf(board, me.Id, lower) is { } self) result["self"] = Entry(self);
                return Results.Json(result);
            });

            app.MapGet("/v1/boards/{board}/players/{id}", (string board, string id, ServicesStore store, Boards boards) =>
            {
                if (!boards.Exists(board)) return Error(404, "no such board");
                // Checks the form before the store is asked, so a malformed id gets 400 and a
                // well-formed one without a score gets 404.
                if (id.Length != 32 || !id.All(Uri.IsHexDigit)) return Error(400, "not a player id");
                return store.RankOf(board, id, Boards.LowerIsBetter(board)) is { } row ? Results.Json(Entry(row)) : Error(404, "not on this board");
            });

            app.MapPost("/v1/boards/{board}/scores", async (string board, HttpContext ctx, ServicesStore store, Boards boards) =>
            {
                if (Authenticate(ctx, store) is not { } me) return Error(401, "sign in first");
                if (!boards.Exists(board)) return Error(404, "no such board");
                if (!Boards.IsStars(board)) return Error(400, "times are submitted as runs, with their recording");
                var body = await Body<ScoreBody>(ctx.Request);
                if (body?.Score is not { } score) return Error(400, "the body needs a score");
                // Three stars for each stage: 30 stages allow 0 to 90.
                long max = 3L * boards.StageCount;
                if (score < 0 || score > max) return Error(422, $"a star total is between 0 and {max}");
                // One result raises one stage's rating: after the first submission (which brings the
                // progress a player already had), the best held rises by at most three stars a time.
                // A larger jump (a cloud copy from another machine) is taken in steps, never refused.
                long? old = store.BestOf(board, me.Id);
                // With 40 held, a submitted 50 is kept as 43, and sending 50 again gives 46, 49
                // and then 50. A score below the held one passes through unchanged, and Submit is
                // told that higher is better.
                long kept = old is { } held ? System.Math.Min(score, held + Boards.MaxStarsPerSubmission) : score;
                long best = store.Submit(board, me.Id, kept, lower_is_better: false);
                // "limited" tells the client that part of its total was held back and that it can
                // submit again. A rank of 0 means no row was found.
                return Results.Json(new Dictionary<string, object> { ["best"] = best, ["limited"] = kept < score, ["rank"] = store.RankOf(board, me.Id, false)?.Rank ?? 0 });
            });

            app.MapPost("/v1/boards/{board}/runs", async (string board, HttpContext ctx, ServicesStore store, Boards boards, ReplayPool pool, ServicesOptions options) =>
            {
                if (Authenticate(ctx, store) is not { } me) return Error(401, "sign in first");
                if (boards.TimeStage(board) is not { } stage) return Error(404, "no such time board");
                var body = await Body<RunBody>(ctx.Request);
                // A missing recording is refused here, but an empty string goes on: it is played
                // as a run without presses.
                if (body?.Inputs is not { } inputs || body.Stage is not { } claimed) return Error(400, "the body needs the stage and the inputs");
                // The stage is sent a second time in the body, so a recording posted to the wrong
                // board is caught before a replay is spent on it.
                if (claimed != stage) return Error(400, "the run is of another stage than the board's");
                var actor = body.Actor ?? "Player_1";
                // Admits Player_1 to Player_16. The value becomes an argument on the game's
                // command line, so it is checked before it gets there.
                if (!System.Text.RegularExpressions.Regex.IsMatch(actor, "^Player_([1-9]|1[0-6])$")) return Error(400, "unknown character");
                if (inputs.Length > MaxInputsChars) return Error(413, "the recording is too long");
                // Parsed only for the exception it may throw; the result is dropped and the text
                // itself is replayed. A malformed recording thus gets 400 without taking a place
                // in the pool.
                try { Quarnel.PlayInputScript.Parse(inputs, "run"); }
                catch (Quarnel.PlayInputFormatException e) { return Error(400, e.Message); }
                ReplayResult replay;
                int seed = body.Seed ?? 1;
                // When the client disconnects, RequestAborted cancels the wait for a worker or the
                // replay itself. The busy exception comes at once when workers and queue are full.
                try { replay = await pool.RunAsync(stage, actor, inputs, options.ReplayMaxFrames, seed, ctx.RequestAborted); }
                catch (ReplayBusyException) { return Error(503, "every replay worker is busy; try again soon"); }
                // Ran is false when the game failed, outlived the wall limit or printed no
                // readable result. A replay that ran but ended short of the goal is handled by the
                // next check, and neither kind is stored.
                if (!replay.Ran) return Error(422, "the run could not be replayed: " + replay.Error);
                if (!replay.ReachedGoal) return Error(422, $"the recording does not reach the goal (it ends {replay.Result} after {replay.Frames} frames)");
                // What counts is the time the game reproduces, whatever the client claimed.
                // Kept with its seed, so the stored recording plays again as it was checked.
                store.RecordRun(board, me.Id, stage, actor, replay.Frames, $"# seed {seed}\n" + inputs);
                // The score is a frame count where fewer is better: at 60 frames a second, 3600 is
                // a one-minute run.
                long best = store.Submit(board, me.Id, replay.Frames, lower_is_better: true);
                // "score" is this run's time and "best" the one the store holds, so the two differ
                // when the run was no improvement.
                return Results.Json(new Dictionary<string, object> { ["score"] = replay.Frames, ["best"] = best, ["rank"] = store.RankOf(board, me.Id, true)?.Rank ?? 0 });
            }).RequireRateLimiting("runs");

            // ---- cloud slots ----
            // A slot's name travels in the query (fully decoded), never in the path, so a "/" in it stays data.
            app.MapGet("/v1/slots", (string? name, HttpContext ctx, ServicesStore store) =>
            {
                if (Authenticate(ctx, store) is not { } me) return Error(401, "sign in first");
                // Only an absent name asks for the list; a name that is given, even an empty one,
                // is looked up as a single slot.
                if (name != null) return OneSlot(me, name, store);
                // The list describes the slots without their contents; the data travels only when
                // one slot is asked for by name.
                return Results.Json(store.Slots(me.Id).Select(s => new Dictionary<string, object>
                {
                    ["name"] = s.Name, ["description"] = s.Description, ["saved_at"] = s.SavedAt, ["size"] = s.Size,
                }).ToList());
            });

            static IResult OneSlot(PlayerRow me, string name, ServicesStore store)
            {
                if (!Quarnel.GameServicesLimits.IsValidSlotName(name)) return Error(400, "not a slot name");
                // Only the owner's slots are looked up: another player's slot of that name is not found.
                return store.Slot(me.Id, name) is { } s
                    ? Results.Json(new Dictionary<string, object>
                    {
                        ["name"] = s.Name, ["description"] = s.Description, ["saved_at"] = s.SavedAt, ["size"] = s.Size,
                        ["data"] = Convert.ToBase64String(s.Data!),
                    })
                    : Error(404, "no such slot");
            }

            app.MapPut("/v1/slots", async (string? name, HttpContext ctx, ServicesStore store) =>
            {
                if (Authenticate(ctx, store) is not { } me) return Error(401, "sign in first");
                // An absent name becomes an empty one, so a single validity check handles both.
                name ??= "";
                if (!Quarnel.GameServicesLimits.IsValidSlotName(name)) return Error(400, "a slot name is 1 to 100 characters without control characters or outer spaces");
                var body = await Body<SlotBody>(ctx.Request);
                if (body?.Data is not { } b64) return Error(400, "the body needs the data");
                var description = body.Description ?? "";
                if (!Quarnel.GameServicesLimits.IsValidText(description, Quarnel.GameServicesLimits.m_max_description, true)) return Error(400, "a description is at most 200 characters without control characters");
                byte[] data;
                try { data = Convert.FromBase64String(b64); }
                catch (FormatException) { return Error(400, "the data is not base64"); }
                // An empty string is valid base64 for no bytes, so the decoding above lets it
                // through and it has to be refused here.
                if (data.Length == 0) return Error(400, "a slot holds a saved game");
                // Measured on the decoded bytes, which are about three quarters of the text that
                // was sent.
                if (data.Length > MaxSlotBytes) return Error(413, $"a slot holds at most {MaxSlotBytes} bytes");
                // The store gets the slot limit and decides; false is reported as the player
                // having no room left, and 409 tells the client to free a slot first.
                if (!store.PutSlot(me.Id, name, description, data, Quarnel.GameServicesLimits.m_max_slots))
                    return Error(409, $"a player keeps at most {Quarnel.GameServicesLimits.m_max_slots} slots");
                return Results.Json(new Dictionary<string, object> { ["name"] = name, ["size"] = data.Length });
            });

            app.MapDelete("/v1/slots", (string? name, HttpContext ctx, ServicesStore store) =>
            {
                if (Authenticate(ctx, store) is not { } me) return Error(401, "sign in first");
                name ??= "";
                if (!Quarnel.GameServicesLimits.IsValidSlotName(name)) return Error(400, "not a slot name");
                // The player's id is part of the lookup, so a name that only another player uses
                // gets the same 404 as one nobody uses.
                return store.DeleteSlot(me.Id, name) ? Results.NoContent() : Error(404, "no such slot");
            });
        }
    }
}
