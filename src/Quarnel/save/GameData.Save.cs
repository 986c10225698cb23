using System.Globalization;
using Quarnel.Engine;

namespace Quarnel;

/// <summary>How a read of a save ended.</summary>
public enum ESaveLoadResult
{
    /// <summary>The record now holds the save.</summary>
    Loaded = 0,
    /// <summary>Written by a newer version: nothing changed.</summary>
    NewerVersion = 1,
    /// <summary>Truncated, garbled or with counts beyond the record's arrays: nothing changed.</summary>
    Unreadable = 2,
}

public sealed partial class GameData
{
    /// <summary>
    /// The masking offset m (1..1000) is stored as m × this number, so the stored word does not
    /// give the offset away at a glance.
    /// </summary>
    public const int m_mask_multiplier = 7919;

    /// <summary>Oldest layout the reader understands; older saves are read like this one.</summary>
    public const int m_oldest_version = 104;

    /// <summary>Why the last read failed, for the message of the data tools.</summary>
    public string? m_last_load_error;

    /// <summary>Where the last unreadable local file was kept, or null.</summary>
    public string? m_last_bad_file;

    // ---- local file -------------------------------------------------------------------------

    public static string UserDataPath()
    {
        var p = Setting.m_user_data_path;
        if (Path.IsPathRooted(p)) return p;
        var root = EngineContext.CurrentOrNull?.Application.PersistentDataPath ?? ApplicationInfo.DefaultDataPath();
        return Path.Combine(root, ".skipwell.dat");
    }

    /// <summary>Largest save file read; a real one is about a kilobyte, so a bigger file is not a save.</summary>
    public const long m_max_save_bytes = 1 << 20;

    /// <summary>A message about the save for the player: a text id and the file name it may name.</summary>
    public readonly record struct SaveNotice(int m_text_id, string m_file);

    /// <summary>Messages about the save not shown yet; the root shows them when the interface is free.</summary>
    public readonly List<SaveNotice> m_save_notices = new();

    /// <summary>
    /// An unreadable save that could not be moved aside: the game does not save over it (it may be
    /// the player's progress behind a passing fault) until it is gone or readable again.
    /// </summary>
    public string? m_protected_file;

    /// <summary>True after a failed save was reported, until a save succeeds again (one message per run of failures).</summary>
    bool m_save_failure_reported;

    /// <summary>Takes the oldest message not shown yet, or null.</summary>
    public SaveNotice? TakeSaveNotice()
    {
        if (m_save_notices.Count == 0) return null;
        var n = m_save_notices[0];
        m_save_notices.RemoveAt(0);
        return n;
    }

    /// <summary>
    /// Reads the local save. A missing file keeps the initial record. A file that cannot be read
    /// (damaged, too large, not a file, refused by the system) keeps the initial record too, and is
    /// moved aside under a new name so nothing is lost when the game saves later; when it cannot be
    /// moved, the game refuses to save over it. Either way the player is told once.
    /// </summary>
    public ESaveLoadResult LoadFromFile()
    {
        var path = UserDataPath();
        m_last_bad_file = null;
        m_protected_file = null;
        RemoveStaleTemporaryFiles(path);
        if (!File.Exists(path) && !Directory.Exists(path) && SafeFile.KindOf(path) == null)
        {
            GameSystem.OnGameEvent("GameLoaded", null);
            return ESaveLoadResult.Loaded;
        }
        byte[]? bytes = null;
        try { bytes = SafeFile.ReadAllBytes(path, m_max_save_bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_last_load_error = e.Message;
        }
        if (bytes == null && Directory.Exists(path))
        {
            // A folder where the save goes holds no progress to keep; saves fail and say so.
            GameSystem.OnGameEvent("GameLoaded", null);
            return ESaveLoadResult.Unreadable;
        }
        var result = bytes == null ? ESaveLoadResult.Unreadable : Load(new MemoryStream(bytes, false), false);
        if (result == ESaveLoadResult.Loaded) return result;

        bool newer = result == ESaveLoadResult.NewerVersion;
        // A later game wrote a newer one; our next save would overwrite it with less, so keep it.
        m_last_bad_file = KeepAside(path, newer ? "newer" : "bad");
        if (m_last_bad_file != null)
            m_save_notices.Add(new SaveNotice(newer ? L10NIds.SaveNewerKept : L10NIds.SaveKeptAside, Path.GetFileName(m_last_bad_file)));
        else
        {
            m_protected_file = path;
            m_save_notices.Add(new SaveNotice(L10NIds.SaveNotOverwritten, Path.GetFileName(path)));
        }
        if (!newer) GameSystem.OnGameEvent("GameLoaded", null);
        return result;
    }

    static string? KeepAside(string path, string why)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var target = $"{path}.{why}-{stamp}";
        for (int i = 1; File.Exists(target); i++) target = $"{path}.{why}-{stamp}-{i}";
        try
        {
            SafeFile.Fault("move", path);
            File.Move(path, target);
            SafeFile.SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path)));
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static string TemporaryPath(string path, int pid) =>
        Path.Combine(Path.GetDirectoryName(path) ?? ".", $".{Path.GetFileName(path)}.{pid}.tmp");

    /// <summary>
    /// A save killed halfway leaves its temporary file behind (the real save is untouched): those
    /// of processes that are gone are removed at start.
    /// </summary>
    static void RemoveStaleTemporaryFiles(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        var prefix = "." + Path.GetFileName(path) + ".";
        try
        {
            foreach (var f in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(f)[prefix.Length..^4];
                if (int.TryParse(middle, NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    && pid != Environment.ProcessId && IsRunning(pid)) continue; // another game is saving now
                try { File.Delete(f); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    /// <summary>
    /// Writes the record to the local file atomically and durably (<see cref="SafeFile.WriteDurably"/>):
    /// a crash or a power loss leaves either the old save or the new one, never half of one. Returns
    /// false on failure, keeps the old file, and tells the player once until a save works again.
    /// </summary>
    public bool SaveToFile()
    {
        var path = UserDataPath();
        string? temp = null;
        try
        {
            if (m_protected_file != null)
            {
                // The unreadable save is still there: writing now would lose it.
                if (File.Exists(m_protected_file) || Directory.Exists(m_protected_file))
                    throw new IOException($"'{m_protected_file}' could not be read and is kept unchanged");
                m_protected_file = null;
            }
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = TemporaryPath(path, Environment.ProcessId);
            SafeFile.WriteDurably(path, temp, SaveBytes());
            m_save_failure_reported = false;
            // Only a save that is really on disk is announced.
            GameSystem.OnGameEvent("GameSaved", null);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_last_load_error = e.Message;
            try { if (temp != null && File.Exists(temp)) File.Delete(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
            if (!m_save_failure_reported)
            {
                m_save_failure_reported = true;
                if (m_protected_file == null) m_save_notices.Add(new SaveNotice(L10NIds.SaveFailed, Path.GetFileName(path)));
            }
            return false;
        }
    }

    // ---- cloud ------------------------------------------------------------------------------

    /// <summary>Reads a cloud copy; the device keeps its language and options, and today's daily reward is spent.</summary>
    public ESaveLoadResult LoadFromCloud(Stream stream)
    {
        var r = Load(stream, true);
        if (r == ESaveLoadResult.Loaded) m_daily_reward_get_day = GameClock.Now.ToBinary();
        return r;
    }

    public void SaveToCloud(Stream stream) => Save(stream);

    // ---- the format -------------------------------------------------------------------------

    /// <summary>Number of rating bytes a save carries: every stage a player can reach.</summary>
    static int RatingCountToWrite() => System.Math.Clamp(StageSystem.NumOfStage, 0, m_stage_rating_array_size);

    /// <summary>Writes the record to <paramref name="stream"/> and posts "GameSaved".</summary>
    public void Save(Stream stream)
    {
        var bytes = SaveBytes();
        stream.Write(bytes, 0, bytes.Length);
        GameSystem.OnGameEvent("GameSaved", null);
    }

    /// <summary>The record in the save format, with a fresh masking offset.</summary>
    public byte[] SaveBytes()
    {
        // The running game records whether the player is signed in. A save written with no game
        // running (a tool's) has no sign-in to report, and a save before this run's sign-in has
        // answered (the window starting without focus saves on its first frame, a slow server)
        // must not store "No" and end automatic sign-in for good: both keep the record's own choice.
        if (GameSystem.Get() is { } gs && gs.Social is not ({ IsSigningIn: true } or { IsSignInKnown: false }))
        {
            var social = gs.Social;
            m_social_auto_login = social != null && social.IsInitialized && social.IsSignedIn
                ? ESocialAutoLogin.Yes : ESocialAutoLogin.No;
        }

        int m = DateTime.Now.Millisecond + 1;
        var w = new x2bWriter();
        {
            w.WriteBool(false);
            w.WriteInt32(m * m_mask_multiplier);
            w.WriteInt32(Setting.m_version + m);
            w.WriteInt32(Setting.m_language);
            w.WriteBool(Setting.m_conserve_battery);
            w.WriteBool(Setting.m_use_shadow);
            w.WriteBool(Setting.m_use_sfx);
            w.WriteBool(Setting.m_use_music);
            w.WriteBool(Setting.m_use_vibration);
            w.WriteInt64(m_daily_reward_get_day + m);
            w.WriteBool(m_freegift_get);
            w.WriteBool(m_rate_us_done);
            w.WriteInt32(m_stage_clear_count.Get() + m);
            w.WriteBool(m_reserved_flag_1);
            w.WriteBool(m_reserved_flag_2);
            w.WriteInt32((int)m_selected_game_mode + m);
            w.WriteInt32((int)m_selected_actor + m);
            w.WriteInt32((int)m_selected_world + m);
            w.WriteInt32(m_coin.Get() + m);
            w.WriteInt32(Type.EActorCount + m);
            for (int i = 0; i < Type.EActorCount; i++) w.WriteInt32(m_actor_card_num[i].Get() + m);
            w.WriteInt32(m_selected_stage.Get() + m);
            w.WriteInt32(m_selected_stage_ta.Get() + m);
            int n = RatingCountToWrite();
            w.WriteInt32(n + m);
            w.WriteBytes(m_stage_ratings.AsSpan(0, n));
            w.WriteBytes(m_stage_ratings_ta.AsSpan(0, n));
            for (int i = 0; i < Type.EActorCount; i++) w.WriteBool(m_actor_used[i]);
            w.WriteInt32(Type.EWorldCount + m);
            for (int i = 0; i < Type.EWorldCount; i++) w.WriteBool(m_unlocked_world[i]);
            w.WriteInt32(m_unlocked_stage.Get() + m);
            w.WriteInt32(m_unlocked_stage_ta.Get() + m);
            for (int i = 0; i < Type.EActorCount; i++) w.WriteBool(m_actor_unlock_with_coin[i]);
            w.WriteInt32((int)m_social_auto_login + m);
            // Named blocks follow the fixed layout (a game that does not know one steps over it).
            // The keys and pad buttons of a play, then the other options added since:
            WriteBlock(w, ControlsBlock, ControlBindings.Write, m);
            WriteOptionBlocks(w, m);
        }
        return w.ToArray();
    }

    /// <summary>The name of the save's block of key and pad bindings.</summary>
    public const string ControlsBlock = "controls";

    /// <summary>A named block: its name, its length and its bytes, masked with the save's offset like the numbers.</summary>
    static void WriteBlock(x2bWriter w, string name, Action<x2bWriter> write, int m)
    {
        var body = new x2bWriter();
        write(body);
        var bytes = body.ToArray();
        MaskBlock(bytes, m);
        w.WriteString(name);
        w.WriteInt32(bytes.Length);
        w.WriteBytes(bytes);
    }

    /// <summary>Masks or unmasks (the same operation) a block's bytes with the offset <paramref name="m"/>.</summary>
    static void MaskBlock(byte[] bytes, int m)
    {
        for (int i = 0; i < bytes.Length; i++) bytes[i] ^= (byte)(m * 31 + i * 7);
    }

    /// <summary>
    /// Reads a save into the record. The whole save is decoded and checked first and applied
    /// only when it is sound, so a damaged one changes nothing.
    /// </summary>
    public ESaveLoadResult Load(Stream stream, bool load_from_cloud)
    {
        SaveImage img;
        try
        {
            var ms = new MemoryStream();
            stream.CopyTo(ms);
            img = SaveImage.Read(ms.ToArray());
        }
        catch (Exception e) when (e is x2bFormatException or IOException)
        {
            m_last_load_error = e.Message;
            return ESaveLoadResult.Unreadable;
        }
        if (img.m_version > Setting.m_version) return ESaveLoadResult.NewerVersion;

        Initialize(false);
        if (!load_from_cloud)
        {
            Setting.m_language = img.m_language;
            Setting.m_conserve_battery = img.m_conserve_battery;
            Setting.m_use_shadow = img.m_use_shadow;
            Setting.m_use_sfx = img.m_use_sfx;
            Setting.m_use_music = img.m_use_music;
            Setting.m_use_vibration = img.m_use_vibration;
            (img.m_accessibility ?? default).ApplyToSetting();
            Setting.m_speedrun_timer = img.m_speedrun_timer ?? false;
            // Bindings stay with the device, like the options; an old save or a damaged block has the defaults.
            if (img.m_blocks.TryGetValue(ControlsBlock, out var controls) && ControlBindings.TryRead(controls, out var keys, out var pad))
                ControlBindings.Apply(keys, pad);
            else ControlBindings.ResetToDefaults();
        }
        img.ApplyTo(this);
        if (Setting.m_use_vibration && !(EngineContext.CurrentOrNull?.Application.SupportsVibration ?? false))
            Setting.m_use_vibration = false;
        if (img.m_reset) Initialize(false);

        GameSystem.OnGameEvent("GameLoaded", null);
        GameSystem.OnGameEvent("PlayerChanged", null);
        GameSystem.OnGameEvent("WorldChanged", null);
        GameSystem.OnGameEvent("OnCoinChanged", null);
        return ESaveLoadResult.Loaded;
    }

    /// <summary>A decoded save, with the masking removed; what the dump tool prints.</summary>
    public sealed partial class SaveImage
    {
        public bool m_reset;
        public int m_mask;
        public int m_version;
        public int m_language;
        public bool m_conserve_battery, m_use_shadow, m_use_sfx, m_use_music, m_use_vibration;
        public long m_daily_reward_get_day;
        public bool m_freegift_get, m_rate_us_done;
        public int m_stage_clear_count;
        public bool m_reserved_flag_1, m_reserved_flag_2;
        public int m_selected_game_mode, m_selected_actor, m_selected_world, m_coin;
        public int[] m_actor_card_num = Array.Empty<int>();
        public int m_selected_stage, m_selected_stage_ta;
        public byte[] m_stage_ratings = Array.Empty<byte>();
        public byte[] m_stage_ratings_ta = Array.Empty<byte>();
        public bool[]? m_actor_used;
        public bool[]? m_unlocked_world;
        public int? m_unlocked_stage, m_unlocked_stage_ta;
        public bool[]? m_actor_unlock_with_coin;
        public int? m_social_auto_login;
        /// <summary>The named blocks after the fixed layout, by name.</summary>
        public Dictionary<string, byte[]> m_blocks = new();
        /// <summary>The speedrun timer option; null in saves written before it existed.</summary>
        public bool? m_speedrun_timer;

        static int Count(x2bReader r, int m, int max, string what)
        {
            int n = r.ReadInt32() - m;
            if (n < 0 || n > max)
                throw new x2bFormatException($"the save stores {n} {what}, the record holds at most {max}");
            return n;
        }

        static byte[] Bytes(x2bReader r, int n) => r.ReadBytes(n);

        static bool[] Bools(x2bReader r, int n)
        {
            var b = new bool[n];
            for (int i = 0; i < n; i++) b[i] = r.ReadBool();
            return b;
        }

        /// <summary>Decodes a save; throws on a truncated file or on counts beyond the arrays.</summary>
        public static SaveImage Read(byte[] bytes)
        {
            var s = new SaveImage();
            var r = new x2bReader(bytes);
            s.m_reset = r.ReadBool();
            int stored = r.ReadInt32();
            if (stored % m_mask_multiplier != 0 || stored / m_mask_multiplier is < 1 or > 1000)
                throw new x2bFormatException("the save's masking word is not valid");
            int m = stored / m_mask_multiplier;
            s.m_mask = m;
            s.m_version = r.ReadInt32() - m;
            if (s.m_version > Setting.m_version) return s;
            s.m_language = r.ReadInt32();
            s.m_conserve_battery = r.ReadBool();
            s.m_use_shadow = r.ReadBool();
            s.m_use_sfx = r.ReadBool();
            s.m_use_music = r.ReadBool();
            s.m_use_vibration = r.ReadBool();
            s.m_daily_reward_get_day = r.ReadInt64() - m;
            s.m_freegift_get = r.ReadBool();
            s.m_rate_us_done = r.ReadBool();
            s.m_stage_clear_count = r.ReadInt32() - m;
            s.m_reserved_flag_1 = r.ReadBool();
            s.m_reserved_flag_2 = r.ReadBool();
            s.m_selected_game_mode = r.ReadInt32() - m;
            s.m_selected_actor = r.ReadInt32() - m;
            s.m_selected_world = r.ReadInt32() - m;
            s.m_coin = r.ReadInt32() - m;
            int cards = Count(r, m, Type.EActorCount, "characters");
            s.m_actor_card_num = new int[cards];
            for (int i = 0; i < cards; i++) s.m_actor_card_num[i] = r.ReadInt32() - m;
            s.m_selected_stage = r.ReadInt32() - m;
            s.m_selected_stage_ta = r.ReadInt32() - m;
            int n = Count(r, m, m_stage_rating_array_size, "stages");
            s.m_stage_ratings = Bytes(r, n);
            s.m_stage_ratings_ta = Bytes(r, n);
            if (s.m_version > 104)
            {
                s.m_actor_used = Bools(r, cards);
                int worlds = Count(r, m, Type.EWorldCount, "worlds");
                s.m_unlocked_world = Bools(r, worlds);
            }
            if (s.m_version > 105)
            {
                s.m_unlocked_stage = r.ReadInt32() - m;
                s.m_unlocked_stage_ta = r.ReadInt32() - m;
                s.m_actor_unlock_with_coin = Bools(r, cards);
            }
            if (s.m_version > 108)
            {
                s.m_social_auto_login = r.ReadInt32() - m;
                ReadBlocks(r, s.m_blocks, m);
                ReadOptionBlocks(s);
            }
            // The selections index the record's tables later on: one out of range makes the save unusable.
            if (s.m_selected_actor is < -1 or >= Type.EActorCount)
                throw new x2bFormatException($"the save selects character {s.m_selected_actor}, which does not exist");
            if (s.m_selected_world is < -1 or >= Type.EWorldCount)
                throw new x2bFormatException($"the save selects world {s.m_selected_world}, which does not exist");
            if (s.m_selected_game_mode is not ((int)EGameMode.Normal or (int)EGameMode.TimeAttack))
                throw new x2bFormatException($"the save selects game mode {s.m_selected_game_mode}, which does not exist");
            foreach (var (stage, what) in new[] { (s.m_selected_stage, "selects stage"), (s.m_selected_stage_ta, "selects time-attack stage") })
                if (stage < 0 || stage >= m_stage_rating_array_size)
                    throw new x2bFormatException($"the save {what} {stage}; stages are 0 to {m_stage_rating_array_size - 1}");
            foreach (var (stage, what) in new[] { (s.m_unlocked_stage, "opens stage"), (s.m_unlocked_stage_ta, "opens time-attack stage") })
                if (stage is < 0 or > m_stage_rating_array_size)
                    throw new x2bFormatException($"the save {what} {stage}; stages are 0 to {m_stage_rating_array_size - 1}");
            for (int i = 0; i < cards; i++)
                if (s.m_actor_card_num[i] < 0)
                    throw new x2bFormatException($"the save holds {s.m_actor_card_num[i]} cards of character {i + 1}");
            return s;
        }

        /// <summary>
        /// The named blocks up to the end. A damaged tail loses only the blocks from there on
        /// (they fall back to their defaults): the progress before them is sound.
        /// </summary>
        static void ReadBlocks(x2bReader r, Dictionary<string, byte[]> blocks, int m)
        {
            try
            {
                while (r.Remaining > 0)
                {
                    var name = r.ReadString();
                    int length = r.ReadInt32();
                    if (length < 0 || length > r.Remaining) return;
                    var bytes = r.ReadBytes(length);
                    MaskBlock(bytes, m);
                    blocks[name] = bytes;
                }
            }
            catch (x2bFormatException) { }
        }

        static int HighestRated(byte[] ratings)
        {
            for (int i = ratings.Length - 1; i >= 0; i--) if (ratings[i] != 0) return i + 1;
            return 0;
        }

        public void ApplyTo(GameData d)
        {
            d.m_daily_reward_get_day = m_daily_reward_get_day;
            d.m_freegift_get = m_freegift_get;
            d.m_rate_us_done = m_rate_us_done;
            d.m_stage_clear_count.Set(m_stage_clear_count);
            d.m_reserved_flag_1 = m_reserved_flag_1;
            d.m_reserved_flag_2 = m_reserved_flag_2;
            d.m_selected_game_mode = (EGameMode)m_selected_game_mode;
            d.m_selected_actor = (EActor)m_selected_actor;
            d.m_selected_world = (EWorld)m_selected_world;
            d.m_coin.Set(m_coin);
            for (int i = 0; i < m_actor_card_num.Length; i++) d.m_actor_card_num[i].Set(m_actor_card_num[i]);
            d.m_selected_stage.Set(m_selected_stage);
            d.m_selected_stage_ta.Set(m_selected_stage_ta);
            Array.Copy(m_stage_ratings, d.m_stage_ratings, m_stage_ratings.Length);
            Array.Copy(m_stage_ratings_ta, d.m_stage_ratings_ta, m_stage_ratings_ta.Length);
            if (m_actor_used != null) Array.Copy(m_actor_used, d.m_actor_used, m_actor_used.Length);
            if (m_unlocked_world != null) Array.Copy(m_unlocked_world, d.m_unlocked_world, m_unlocked_world.Length);
            if (m_unlocked_stage != null)
            {
                d.m_unlocked_stage.Set(m_unlocked_stage.Value);
                d.m_unlocked_stage_ta.Set(m_unlocked_stage_ta ?? 0);
            }
            else
            {
                // Old saves did not store the open stages: the highest rated one opens the next.
                d.m_unlocked_stage.Set(HighestRated(d.m_stage_ratings));
                d.m_unlocked_stage_ta.Set(HighestRated(d.m_stage_ratings_ta));
            }
            if (m_actor_unlock_with_coin != null)
                Array.Copy(m_actor_unlock_with_coin, d.m_actor_unlock_with_coin, m_actor_unlock_with_coin.Length);
            if (m_social_auto_login != null) d.m_social_auto_login = (ESocialAutoLogin)m_social_auto_login.Value;
        }
    }
}
