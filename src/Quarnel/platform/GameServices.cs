using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quarnel;

/// <summary>One row of a leaderboard.</summary>
public sealed class LeaderboardEntry
{
    public int m_rank;
    public string m_player = "";
    public long m_score;
    public bool m_is_self;
}

/// <summary>What a leaderboard screen shows: the top rows, the player's own row (rank and best) and how many players are on it.</summary>
public sealed class LeaderboardPage
{
    public string m_board = "";
    public List<LeaderboardEntry> m_top = new();
    public LeaderboardEntry? m_self;
    public int m_count;
}

/// <summary>A cloud slot as the chooser lists it; the bytes are read separately.</summary>
public sealed class CloudSlot
{
    public string m_name = "";
    public string m_description = "";
    /// <summary>When it was last written, as Unix milliseconds (UTC).</summary>
    public long m_saved_at;
    public int m_size;
}

/// <summary>The services cannot be reached at all (as opposed to refusing a request).</summary>
public sealed class ServicesUnreachableException : Exception
{
    public ServicesUnreachableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// A game-services back end: a player profile, the leaderboards and the cloud slots. Every call
/// answers once; a refused request answers false or null, and a back end that cannot be reached
/// throws <see cref="ServicesUnreachableException"/>. Answers may come on any thread: the
/// game-services component brings them back to the main thread.
/// </summary>
public interface IGameServicesProvider
{
    /// <summary>"local" or "server", for messages and tools.</summary>
    string Name { get; }

    /// <summary>Signs the player in; the answer is the player's name, or null when refused.</summary>
    Task<string?> SignInAsync(CancellationToken ct);

    void SignOut();

    Task<bool> SubmitScoreAsync(string board, long score, CancellationToken ct);

    Task<LeaderboardPage?> ReadBoardAsync(string board, int top, CancellationToken ct);

    Task<IReadOnlyList<CloudSlot>?> ListSlotsAsync(CancellationToken ct);

    /// <summary>Creates or replaces the slot named <paramref name="name"/>.</summary>
    Task<bool> PutSlotAsync(string name, string description, byte[] data, CancellationToken ct);

    Task<byte[]?> GetSlotAsync(string name, CancellationToken ct);

    Task<bool> DeleteSlotAsync(string name, CancellationToken ct);
}

/// <summary>What every back end accepts, so the local one refuses what the server would.</summary>
public static class GameServicesLimits
{
    public const int m_max_slot_bytes = 64 * 1024;
    public const int m_max_slot_name = 100;
    public const int m_max_description = 200;
    public const int m_max_player_name = 32;
    public const int m_max_slots = 20;
    public const int m_max_top = 100;

    /// <summary>A slot name or description is plain text: not empty (names), no control characters, bounded.</summary>
    public static bool IsValidText(string? s, int max, bool allow_empty)
    {
        if (s == null) return false;
        if (s.Length == 0) return allow_empty;
        if (s.Length > max) return false;
        foreach (char c in s) if (char.IsControl(c)) return false;
        return true;
    }

    public static bool IsValidSlotName(string? name) => IsValidText(name, m_max_slot_name, false) && name!.Trim().Length == name.Length;

    /// <summary>A player's shown name: the desktop's user name, trimmed to something a board can show.</summary>
    public static string CleanPlayerName(string? raw)
    {
        var chars = (raw ?? "").Where(c => !char.IsControl(c)).Take(m_max_player_name).ToArray();
        var s = new string(chars).Trim();
        return s.Length == 0 ? "Player" : s;
    }
}

/// <summary>
/// The embedded back end: no network. The profile is the desktop user's; the leaderboards and
/// the cloud slots live in a "services" folder under the game's data folder. Every file is
/// written to a temporary name, flushed and renamed over the old one, so a crash leaves the old
/// file or the new one. A file that cannot be read is moved aside and the service starts empty
/// from it, as the save file does. Slot names are data: each slot's bytes are stored under a
/// random file name recorded in the index, never under its name.
/// </summary>
public sealed class LocalGameServices : IGameServicesProvider
{
    readonly string m_dir;
    readonly string m_player;
    readonly object m_lock = new();
    bool m_signed_in;

    public LocalGameServices(string data_dir, string? player_name = null)
    {
        m_dir = Path.Combine(data_dir, "services");
        m_player = GameServicesLimits.CleanPlayerName(player_name ?? Environment.UserName);
    }

    public string Name => "local";
    public string Folder => m_dir;
    public string PlayerName => m_player;

    string BoardsPath => Path.Combine(m_dir, "leaderboards.json");
    string SlotsPath => Path.Combine(m_dir, "slots.json");

    public Task<string?> SignInAsync(CancellationToken ct)
    {
        m_signed_in = true;
        return Task.FromResult<string?>(m_player);
    }

    public void SignOut() => m_signed_in = false;

    // ---- leaderboards -----------------------------------------------------------------------

    sealed class BoardFile
    {
        [JsonPropertyName("boards")] public Dictionary<string, Dictionary<string, long>> Boards { get; set; } = new();
    }

    public Task<bool> SubmitScoreAsync(string board, long score, CancellationToken ct)
    {
        if (!m_signed_in || string.IsNullOrEmpty(board) || score < 0) return Task.FromResult(false);
        lock (m_lock)
        {
            var file = ReadJson<BoardFile>(BoardsPath) ?? new BoardFile();
            if (!file.Boards.TryGetValue(board, out var rows)) file.Boards[board] = rows = new Dictionary<string, long>();
            // A board keeps each player's best.
            if (rows.TryGetValue(m_player, out var old) && old >= score) return Task.FromResult(true);
            rows[m_player] = score;
            return Task.FromResult(WriteJson(BoardsPath, file));
        }
    }

    public Task<LeaderboardPage?> ReadBoardAsync(string board, int top, CancellationToken ct)
    {
        lock (m_lock)
        {
            var file = ReadJson<BoardFile>(BoardsPath) ?? new BoardFile();
            var page = new LeaderboardPage { m_board = board };
            if (!file.Boards.TryGetValue(board, out var rows)) return Task.FromResult<LeaderboardPage?>(page);
            var ordered = rows.OrderByDescending(kv => kv.Value).ThenBy(kv => kv.Key, StringComparer.Ordinal).ToList();
            page.m_count = ordered.Count;
            for (int i = 0; i < ordered.Count; i++)
            {
                var e = new LeaderboardEntry { m_rank = i + 1, m_player = ordered[i].Key, m_score = ordered[i].Value, m_is_self = ordered[i].Key == m_player };
                if (i < System.Math.Clamp(top, 0, GameServicesLimits.m_max_top)) page.m_top.Add(e);
                if (e.m_is_self) page.m_self = e;
            }
            return Task.FromResult<LeaderboardPage?>(page);
        }
    }

    // ---- cloud slots ------------------------------------------------------------------------

    sealed class SlotRow
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("description")] public string Description { get; set; } = "";
        [JsonPropertyName("saved_at")] public long SavedAt { get; set; }
        [JsonPropertyName("size")] public int Size { get; set; }
        [JsonPropertyName("file")] public string File { get; set; } = "";
    }

    sealed class SlotFile
    {
        [JsonPropertyName("slots")] public List<SlotRow> Slots { get; set; } = new();
    }

    /// <summary>Only names this service made itself (hex) are ever opened as files.</summary>
    static bool IsOwnFileName(string f) => f.Length == 32 && f.All(Uri.IsHexDigit);

    string DataPath(SlotRow row) => Path.Combine(m_dir, "slot-" + row.File + ".dat");

    public Task<IReadOnlyList<CloudSlot>?> ListSlotsAsync(CancellationToken ct)
    {
        if (!m_signed_in) return Task.FromResult<IReadOnlyList<CloudSlot>?>(null);
        lock (m_lock)
        {
            var file = ReadJson<SlotFile>(SlotsPath) ?? new SlotFile();
            IReadOnlyList<CloudSlot> list = file.Slots
                .Where(r => IsOwnFileName(r.File))
                .OrderByDescending(r => r.SavedAt)
                .Select(r => new CloudSlot { m_name = r.Name, m_description = r.Description, m_saved_at = r.SavedAt, m_size = r.Size })
                .ToList();
            return Task.FromResult<IReadOnlyList<CloudSlot>?>(list);
        }
    }

    public Task<bool> PutSlotAsync(string name, string description, byte[] data, CancellationToken ct)
    {
        if (!m_signed_in || !GameServicesLimits.IsValidSlotName(name)
            || !GameServicesLimits.IsValidText(description, GameServicesLimits.m_max_description, true)
            || data.Length == 0 || data.Length > GameServicesLimits.m_max_slot_bytes)
            return Task.FromResult(false);
        lock (m_lock)
        {
            var file = ReadJson<SlotFile>(SlotsPath) ?? new SlotFile();
            var row = file.Slots.FirstOrDefault(r => r.Name == name && IsOwnFileName(r.File));
            if (row == null)
            {
                if (file.Slots.Count >= GameServicesLimits.m_max_slots) return Task.FromResult(false);
                row = new SlotRow { Name = name, File = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant() };
                file.Slots.Add(row);
            }
            // The bytes first, under the slot's own file: the index only ever names a complete file.
            if (!AtomicFile.Write(DataPath(row), data)) return Task.FromResult(false);
            row.Description = description;
            row.SavedAt = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            row.Size = data.Length;
            return Task.FromResult(WriteJson(SlotsPath, file));
        }
    }

    public Task<byte[]?> GetSlotAsync(string name, CancellationToken ct)
    {
        if (!m_signed_in) return Task.FromResult<byte[]?>(null);
        lock (m_lock)
        {
            var file = ReadJson<SlotFile>(SlotsPath) ?? new SlotFile();
            var row = file.Slots.FirstOrDefault(r => r.Name == name && IsOwnFileName(r.File));
            if (row == null) return Task.FromResult<byte[]?>(null);
            try
            {
                var info = new FileInfo(DataPath(row));
                if (!info.Exists || info.Length > GameServicesLimits.m_max_slot_bytes) return Task.FromResult<byte[]?>(null);
                return Task.FromResult<byte[]?>(Quarnel.Engine.SafeFile.ReadAllBytes(info.FullName, GameServicesLimits.m_max_slot_bytes));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Task.FromResult<byte[]?>(null);
            }
        }
    }

    public Task<bool> DeleteSlotAsync(string name, CancellationToken ct)
    {
        if (!m_signed_in) return Task.FromResult(false);
        lock (m_lock)
        {
            var file = ReadJson<SlotFile>(SlotsPath) ?? new SlotFile();
            var row = file.Slots.FirstOrDefault(r => r.Name == name);
            if (row == null) return Task.FromResult(false);
            file.Slots.Remove(row);
            if (!WriteJson(SlotsPath, file)) return Task.FromResult(false);
            if (IsOwnFileName(row.File))
                try { File.Delete(DataPath(row)); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return Task.FromResult(true);
        }
    }

    // ---- files ------------------------------------------------------------------------------

    /// <summary>Reads a JSON file; a missing one is null, an unreadable one is moved aside and read as null.</summary>
    T? ReadJson<T>(string path) where T : class
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllBytes(path)) ?? throw new JsonException("empty");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            AtomicFile.KeepAside(path);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    bool WriteJson<T>(string path, T value) => AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(value));
}

/// <summary>Whole-file writes that never leave half a file, and keeping a damaged file aside.</summary>
public static class AtomicFile
{
    public static bool Write(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(path);
        string? temp = null;
        try
        {
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = Path.Combine(dir ?? ".", $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(true);
            }
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (temp != null && File.Exists(temp)) File.Delete(temp); } catch (IOException) { }
            return false;
        }
    }

    /// <summary>Moves a damaged file to "NAME.bad-STAMP" so what it held is not lost; returns the new path or null.</summary>
    public static string? KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var target = $"{path}.bad-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.bad-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
