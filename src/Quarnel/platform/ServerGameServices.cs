/*
 * Turns the game's sign-in, score, run, board and cloud-slot calls into JSON requests under v1/ on
 * one server. TryCreate checks the address and builds the object; SignInAsync then has to succeed
 * before scores, runs or slots are sent, since those methods give up at once without m_token,
 * while boards can be read without it. Each call passes through Send, which adds the token and
 * sorts out connection failures, and Read, which parses the answer. SocialIntergration relies on
 * that split: ServicesUnreachableException makes it move to the local back end, whereas false or
 * null is simply handed on as the answer.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarnel;

/// <summary>
/// The services server as a back end (the "Quarnel.Services" project). The player is created on
/// the first sign-in from the desktop user's name; the server answers with a token once, which is
/// kept in the data folder (readable by this user only) and sent as a bearer token afterwards.
/// A server that does not answer (refused connection, time-out, a 5xx) throws
/// <see cref="ServicesUnreachableException"/>; a request it refuses answers false or null.
/// </summary>
public sealed class ServerGameServices : IGameServicesProvider, IDisposable
{
    readonly HttpClient m_http;
    readonly string m_token_path;
    readonly string m_player;
    /// <summary>
    /// Null while signed out, which is what the score, run and slot methods test before they send
    /// anything.
    /// </summary>
    string? m_token;
    /// <summary>
    /// The id the server gave at sign-in; ReadBoardAsync compares it with each row to mark the
    /// player's own.
    /// </summary>
    string? m_player_id;

    /// <summary>
    /// Limit for a whole request. When it runs out, Send reports the server as unreachable, and
    /// SocialIntergration then leaves it for the rest of the run, so a shorter limit gives up on
    /// slow servers sooner.
    /// </summary>
    public static readonly TimeSpan ms_timeout = TimeSpan.FromSeconds(5);

    ServerGameServices(Uri base_uri, string data_dir, string player, HttpMessageHandler? handler)
    {
        // A handler passed in stays the caller's: false keeps Dispose from closing it along with
        // the client.
        m_http = handler != null ? new HttpClient(handler, false) : new HttpClient();
        m_http.BaseAddress = base_uri;
        m_http.Timeout = ms_timeout;
        m_player = player;
        // One token per server: a hash of its address names the file, never the address itself.
        var key = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(base_uri.AbsoluteUri)))[..16].ToLowerInvariant();
        // The key is 16 hex digits, the first 8 bytes of the hash. Changing how it is built, or
        // the form of the address, would make sign-in miss the stored token and create a new
        // player.
        m_token_path = Path.Combine(data_dir, "services", "server-" + key + ".token");
    }

    /// <summary>Checks the address (http or https, absolute); false with the reason otherwise.</summary>
    public static bool TryCreate(string url, string data_dir, out ServerGameServices? server, out string? why,
        string? player_name = null, HttpMessageHandler? handler = null)
    {
        server = null;
        if (!Uri.TryCreate(url.EndsWith('/') ? url : url + "/", UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            why = "not an http or https address";
            return false;
        }
        // The token is a secret: plain http only to this machine, https to anywhere else.
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            why = "plain http is only for a server on this machine (127.0.0.1, ::1, localhost); use https";
            return false;
        }
        why = null;
        // This name is only sent when a player is created; with a stored token the name comes from
        // the server instead.
        server = new ServerGameServices(uri, data_dir, GameServicesLimits.CleanPlayerName(player_name ?? Environment.UserName), handler);
        return true;
    }

    public string Name => "server";
    /// <summary>The server's reason for the last refused run, if it gave one.</summary>
    public string? LastError { get; private set; }
    public string TokenPath => m_token_path;

    public void Dispose() => m_http.Dispose();

    // ---- transport --------------------------------------------------------------------------

    async Task<HttpResponseMessage> Send(HttpMethod method, string path, object? body, bool auth, CancellationToken ct)
    {
        var req = new HttpRequestMessage(method, path);
        // The body is declared as object, so its runtime type is passed to have the dictionary
        // written by its own key and value types.
        if (body != null) req.Content = JsonContent.Create(body, body.GetType());
        // With auth set but no token the request still goes out, just without the header;
        // ReadBoardAsync depends on this when signed out.
        if (auth && m_token != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", m_token);
        HttpResponseMessage res;
        // HttpClient reports its own time-out as a TaskCanceledException, the same type as a
        // cancel by the caller. The filter on ct tells them apart: a time-out becomes unreachable,
        // a real cancel passes through unchanged.
        try { res = await m_http.SendAsync(req, ct).ConfigureAwait(false); }
        catch (HttpRequestException e) { throw new ServicesUnreachableException(e.Message, e); }
        catch (TaskCanceledException e) when (!ct.IsCancellationRequested) { throw new ServicesUnreachableException("no answer in time", e); }
        catch (IOException e) { throw new ServicesUnreachableException(e.Message, e); }
        // 500 or 502 throws, but 503 is returned like a 4xx, so the caller answers false or null
        // and the game stays with this server.
        if ((int)res.StatusCode >= 500 && res.StatusCode != HttpStatusCode.ServiceUnavailable)
        {
            res.Dispose();
            throw new ServicesUnreachableException($"the server failed ({(int)res.StatusCode})");
        }
        // The caller owns the response and must dispose it, hence the using at each call.
        return res;
    }

    static async Task<T?> Read<T>(HttpResponseMessage res, CancellationToken ct) where T : class
    {
        // Malformed JSON gives null, which callers treat as a refusal; a connection lost while
        // reading counts as unreachable, as in Send.
        try { return await res.Content.ReadFromJsonAsync<T>(ct).ConfigureAwait(false); }
        catch (JsonException) { return null; }
        catch (HttpRequestException e) { throw new ServicesUnreachableException(e.Message, e); }
        catch (IOException e) { throw new ServicesUnreachableException(e.Message, e); }
    }

    // ---- the wire -----------------------------------------------------------------------------

    sealed class PlayerReply
    {
        [JsonPropertyName("id")] public string Id { get; set; } = "";
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("token")] public string? Token { get; set; }
    }

    /// <summary>
    /// What is kept on disk between runs. Sign-in uses only the token from it and takes the id from
    /// the server's answer.
    /// </summary>
    sealed class TokenFile
    {
        [JsonPropertyName("id")] public string Id { get; set; } = "";
        [JsonPropertyName("token")] public string Token { get; set; } = "";
    }

    public sealed class EntryReply
    {
        [JsonPropertyName("rank")] public int Rank { get; set; }
        [JsonPropertyName("player")] public string Player { get; set; } = "";
        [JsonPropertyName("player_id")] public string PlayerId { get; set; } = "";
        [JsonPropertyName("score")] public long Score { get; set; }
    }

    public sealed class BoardReply
    {
        [JsonPropertyName("board")] public string Board { get; set; } = "";
        [JsonPropertyName("count")] public int Count { get; set; }
        [JsonPropertyName("top")] public List<EntryReply> Top { get; set; } = new();
        [JsonPropertyName("self")] public EntryReply? Self { get; set; }
    }

    /// <summary>
    /// Serves both slot requests: the list uses the descriptive fields, GetSlotAsync only Data,
    /// which is base64 text.
    /// </summary>
    sealed class SlotReply
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("description")] public string Description { get; set; } = "";
        [JsonPropertyName("saved_at")] public long SavedAt { get; set; }
        [JsonPropertyName("size")] public int Size { get; set; }
        [JsonPropertyName("data")] public string? Data { get; set; }
    }

    // ---- sign-in ----------------------------------------------------------------------------

    public async Task<string?> SignInAsync(CancellationToken ct)
    {
        var saved = ReadToken();
        if (saved != null)
        {
            // Set before the request because Send takes the header from this field.
            m_token = saved.Token;
            using var me = await Send(HttpMethod.Get, "v1/me", null, true, ct).ConfigureAwait(false);
            if (me.IsSuccessStatusCode && await Read<PlayerReply>(me, ct).ConfigureAwait(false) is { } p)
            {
                m_player_id = p.Id;
                return p.Name;
            }
            // Only a 401 leads on to a new player. Any other failure, such as 503 or an unreadable
            // answer, returns null and leaves the token file alone, so a passing problem does not
            // cost the player their account.
            if (me.StatusCode != HttpStatusCode.Unauthorized) return null;
            // The server no longer knows the token (a new database): make a new player.
            m_token = null;
        }
        using var res = await Send(HttpMethod.Post, "v1/players", new Dictionary<string, string> { ["name"] = m_player }, false, ct).ConfigureAwait(false);
        // A reply without a non-empty token counts as a failed sign-in: nothing is stored, and the
        // next attempt asks for a new player again.
        if (!res.IsSuccessStatusCode || await Read<PlayerReply>(res, ct).ConfigureAwait(false) is not { Token: { Length: > 0 } token } created) return null;
        m_token = token;
        m_player_id = created.Id;
        WriteToken(new TokenFile { Id = created.Id, Token = token });
        return created.Name;
    }

    public void SignOut()
    {
        // Only the memory is cleared. The token file stays, so the next sign-in returns to the
        // same player.
        m_token = null;
        m_player_id = null;
    }

    TokenFile? ReadToken()
    {
        try
        {
            if (!File.Exists(m_token_path)) return null;
            var t = JsonSerializer.Deserialize<TokenFile>(File.ReadAllBytes(m_token_path));
            // A missing, unreadable, malformed or token-less file all end as null, which
            // SignInAsync takes as a first sign-in.
            return t != null && t.Token.Length > 0 ? t : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    void WriteToken(TokenFile t)
    {
        if (!AtomicFile.Write(m_token_path, JsonSerializer.SerializeToUtf8Bytes(t))) return;
        // SetUnixFileMode is not supported on Windows and throws there, so the check has to stay.
        if (!OperatingSystem.IsWindows())
            try { File.SetUnixFileMode(m_token_path, UnixFileMode.UserRead | UnixFileMode.UserWrite); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // ---- leaderboards -----------------------------------------------------------------------

    static string Seg(string s) => Uri.EscapeDataString(s);

    public async Task<bool> SubmitScoreAsync(string board, long score, CancellationToken ct)
    {
        if (m_token == null) return false;
        // Seg escapes the board name so it stays one path segment: a/b is sent as a%2Fb.
        using var res = await Send(HttpMethod.Post, $"v1/boards/{Seg(board)}/scores", new Dictionary<string, long> { ["score"] = score }, true, ct).ConfigureAwait(false);
        return res.IsSuccessStatusCode;
    }

    /// <summary>A time-attack run with its recording: the server replays it and keeps the time it reproduces (in frames), or refuses it.</summary>
    public async Task<long?> SubmitRunAsync(int stage, PlayInputScript inputs, EActor actor, CancellationToken ct, int seed = 1)
    {
        if (m_token == null) return null;
        // The seed of the play: the stage's coin flips and random picks replay as they fell.
        var body = new Dictionary<string, object> { ["stage"] = stage, ["actor"] = actor.ToString(), ["inputs"] = inputs.Write(), ["seed"] = seed };
        using var res = await Send(HttpMethod.Post, $"v1/boards/{Seg(TimeBoard(stage))}/runs", body, true, ct).ConfigureAwait(false);
        // Cleared once an answer is in, so an accepted run does not keep the reason of an earlier
        // refusal.
        LastError = null;
        if (!res.IsSuccessStatusCode)
        {
            var why = await Read<Dictionary<string, string>>(res, ct).ConfigureAwait(false);
            // Uses the error text of a flat object of strings; with any other body the reason is
            // the status, for example "status 422".
            LastError = why != null && why.TryGetValue("error", out var e) ? e : $"status {(int)res.StatusCode}";
            return null;
        }
        var reply = await Read<Dictionary<string, JsonElement>>(res, ct).ConfigureAwait(false);
        // The values are read as JsonElement so that other fields may have any type. A missing
        // score, or a number that does not fit a long, gives null.
        return reply != null && reply.TryGetValue("score", out var s) && s.TryGetInt64(out var v) ? v : null;
    }

    /// <summary>The board of one stage's time-attack times (fewest frames first).</summary>
    public static string TimeBoard(int stage) => "quarnel_time_stage_" + stage.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public async Task<LeaderboardPage?> ReadBoardAsync(string board, int top, CancellationToken ct)
    {
        // The count is held between 1 and m_max_top, so asking for 0 rows requests 1.
        using var res = await Send(HttpMethod.Get, $"v1/boards/{Seg(board)}?top={System.Math.Clamp(top, 1, GameServicesLimits.m_max_top)}", null, true, ct).ConfigureAwait(false);
        if (!res.IsSuccessStatusCode || await Read<BoardReply>(res, ct).ConfigureAwait(false) is not { } b) return null;
        // Signed out, m_player_id is null and no row is marked as the player's own.
        LeaderboardEntry Entry(EntryReply e) => new() { m_rank = e.Rank, m_player = e.Player, m_score = e.Score, m_is_self = m_player_id != null && e.PlayerId == m_player_id };
        var page = new LeaderboardPage { m_board = b.Board, m_count = b.Count };
        foreach (var e in b.Top) page.m_top.Add(Entry(e));
        // Self is converted separately from the top rows, so the player's entry can be shown even
        // when it is not among them.
        if (b.Self != null) page.m_self = Entry(b.Self);
        return page;
    }

    // ---- cloud slots ------------------------------------------------------------------------

    public async Task<IReadOnlyList<CloudSlot>?> ListSlotsAsync(CancellationToken ct)
    {
        if (m_token == null) return null;
        using var res = await Send(HttpMethod.Get, "v1/slots", null, true, ct).ConfigureAwait(false);
        if (!res.IsSuccessStatusCode || await Read<List<SlotReply>>(res, ct).ConfigureAwait(false) is not { } rows) return null;
        // Only the descriptions are passed on; the contents of a slot are fetched by GetSlotAsync.
        return rows.Select(r => new CloudSlot { m_name = r.Name, m_description = r.Description, m_saved_at = r.SavedAt, m_size = r.Size }).ToList();
    }

    public async Task<bool> PutSlotAsync(string name, string description, byte[] data, CancellationToken ct)
    {
        // A bad slot name is turned down here, before any request, just as in GetSlotAsync and
        // DeleteSlotAsync.
        if (m_token == null || !GameServicesLimits.IsValidSlotName(name)) return false;
        // JSON cannot hold raw bytes, so they travel as base64, which grows them by a third: 3
        // bytes become 4 characters.
        var body = new Dictionary<string, string> { ["description"] = description, ["data"] = Convert.ToBase64String(data) };
        using var res = await Send(HttpMethod.Put, $"v1/slots?name={Seg(name)}", body, true, ct).ConfigureAwait(false);
        return res.IsSuccessStatusCode;
    }

    public async Task<byte[]?> GetSlotAsync(string name, CancellationToken ct)
    {
        if (m_token == null || !GameServicesLimits.IsValidSlotName(name)) return null;
        using var res = await Send(HttpMethod.Get, $"v1/slots?name={Seg(name)}", null, true, ct).ConfigureAwait(false);
        if (!res.IsSuccessStatusCode || await Read<SlotReply>(res, ct).ConfigureAwait(false) is not { Data: { } data }) return null;
        // Text that is not valid base64 gives null, the same as a slot that could not be fetched.
        try { return Convert.FromBase64String(data); }
        catch (FormatException) { return null; }
    }

    public async Task<bool> DeleteSlotAsync(string name, CancellationToken ct)
    {
        if (m_token == null || !GameServicesLimits.IsValidSlotName(name)) return false;
        using var res = await Send(HttpMethod.Delete, $"v1/slots?name={Seg(name)}", null, true, ct).ConfigureAwait(false);
        return res.IsSuccessStatusCode;
    }
}
