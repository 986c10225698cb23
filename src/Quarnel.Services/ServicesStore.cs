/*
 * Stores game players, leaderboard scores, saved slots and run records behind synchronous methods
 * that share no open connection. A store comes from one of two factories, Sqlite or Postgres,
 * which bring the schema up to date through Migrate before handing the object out. After that a
 * public call opens a connection, builds a parameterised command through Command, maps the result
 * to a small record and disposes the connection. Calls that change data go through Write, whose
 * lock is the only mutable coordination between threads; reads skip it. Times are UTC milliseconds
 * taken from Now.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Quarnel.Services;

/// <summary>
/// Fixed when the store is built; it picks the connection class, the per-connection settings, the
/// bytes column type and whether writes queue.
/// </summary>
public enum EStoreKind { Sqlite, Postgres }

/// <summary>A player as the store keeps it (the token only as its hash).</summary>
public sealed record PlayerRow(string Id, string Name);

/// <summary>
/// Rank is one plus the number of strictly better scores on the same board, computed by the query
/// and not stored.
/// </summary>
public sealed record ScoreRow(string PlayerId, string Player, long Score, int Rank);

/// <summary>
/// Data is null when the row comes from Slots, which leaves the bytes out; Slot fills it. Size is
/// the byte count saved beside the data, so a list can show it without loading the content.
/// </summary>
public sealed record SlotRow(string Name, string Description, long SavedAt, int Size, byte[]? Data);

/// <summary>
/// Players, scores, cloud slots and verified runs in SQLite (a file) or PostgreSQL, through plain
/// ADO.NET with parameters only: no value ever becomes part of a statement's text. Both stores
/// run the same numbered migrations; the only difference is the name of the bytes type.
/// </summary>
public sealed class ServicesStore
{
    readonly string m_connection;
    public readonly EStoreKind m_kind;
    // SQLite takes one writer at a time and makes the others poll with sleeps; queueing them here
    // instead keeps the waits short and in order. PostgreSQL needs no such lock.
    readonly object? m_write_lock;

    ServicesStore(EStoreKind kind, string connection)
    {
        m_kind = kind;
        m_connection = connection;
        // A null lock is the signal Write uses to run the callback directly, so this must stay in
        // step with the store kind.
        m_write_lock = kind == EStoreKind.Sqlite ? new object() : null;
    }

    /// <summary>Runs a write, one at a time on SQLite.</summary>
    T Write<T>(Func<T> write)
    {
        // Without a lock, callbacks may run at the same time on several threads, so they must keep
        // their state in locals and rely on the database for consistency.
        if (m_write_lock == null) return write();
        // The lock is held for the whole callback, including opening the connection and
        // committing. It belongs to this instance, so it queues only the writes made through this
        // object; other processes on the same file still meet SQLite's own lock.
        lock (m_write_lock) return write();
    }

    /// <summary>
    /// Builds a store on a database file, creating the file and its folder when they don't exist
    /// yet.
    /// </summary>
    public static ServicesStore Sqlite(string path)
    {
        // The path is made absolute first because a bare file name has no folder part; this way it
        // resolves to the current directory. Creating a folder that already exists does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 30 }.ToString();
        var store = new ServicesStore(EStoreKind.Sqlite, cs);
        // The WAL setting is recorded in the database file, so setting it once here is enough,
        // unlike the settings in Open, which belong to a single connection.
        using (var c = store.Open())
        {
            // Readers never wait for the writer; a writer waits for another up to the busy time-out.
            Exec(c, "PRAGMA journal_mode=WAL;");
        }
        store.Migrate();
        return store;
    }

    /// <summary>
    /// Takes an Npgsql connection string as it is. The server must be reachable at this point,
    /// because the migrations run before the store is returned.
    /// </summary>
    public static ServicesStore Postgres(string connection)
    {
        var store = new ServicesStore(EStoreKind.Postgres, connection);
        store.Migrate();
        return store;
    }

    /// <summary>
    /// Returns an open connection that the caller owns and must dispose; with pooling on, disposing
    /// hands it back for reuse.
    /// </summary>
    public DbConnection Open()
    {
        // Both branches are held as the common base class, so the rest of the class needs no
        // provider-specific calls.
        DbConnection c = m_kind == EStoreKind.Sqlite ? new SqliteConnection(m_connection) : new NpgsqlConnection(m_connection);
        c.Open();
        // In WAL mode NORMAL keeps every commit whole; a power cut may only lose the last few.
        if (m_kind == EStoreKind.Sqlite) Exec(c, "PRAGMA busy_timeout=30000; PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL;");
        return c;
    }

    /// <summary>
    /// Runs fixed SQL without parameters, for settings and schema steps. Values that come from
    /// callers belong in Command instead.
    /// </summary>
    static void Exec(DbConnection c, string sql, DbTransaction? tx = null)
    {
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static DbCommand Command(DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] args)
    {
        var cmd = c.CreateCommand();
        // The SQLite provider refuses a command that doesn't carry the transaction currently open
        // on its connection, so code inside a transaction has to pass tx here.
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            // ADO.NET expresses SQL NULL as DBNull; a plain null value would be treated as a
            // parameter that was not set.
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    // ---- migrations -------------------------------------------------------------------------

    /// <summary>The schema, one step per version; {BYTES} is the store's type for raw bytes.</summary>
    static readonly string[] ms_migrations =
    {
        """
        CREATE TABLE players (
            id TEXT PRIMARY KEY,
            name TEXT NOT NULL,
            token_hash TEXT NOT NULL UNIQUE,
            created_at BIGINT NOT NULL
        );
        CREATE TABLE scores (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id),
            score BIGINT NOT NULL,
            updated_at BIGINT NOT NULL,
            PRIMARY KEY (board, player_id)
        );
        CREATE INDEX scores_by_value ON scores (board, score);
        CREATE TABLE slots (
            player_id TEXT NOT NULL REFERENCES players(id),
            name TEXT NOT NULL,
            description TEXT NOT NULL,
            data {BYTES} NOT NULL,
            size INTEGER NOT NULL,
            saved_at BIGINT NOT NULL,
            PRIMARY KEY (player_id, name)
        );
        """,
        """
        CREATE TABLE runs (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players(id),
            stage INTEGER NOT NULL,
            actor TEXT NOT NULL,
            frames BIGINT NOT NULL,
            inputs TEXT NOT NULL,
            created_at BIGINT NOT NULL
        );
        CREATE INDEX runs_by_player ON runs (player_id, created_at);
        """,
    };

    /// <summary>
    /// The highest migration applied, read from the database on each call; 0 when none is recorded.
    /// </summary>
    public int SchemaVersion
    {
        get
        {
            using var c = Open();
            using var cmd = Command(c, "SELECT MAX(version) FROM schema_version", null);
            // MAX over an empty table still returns a row, holding NULL, so both null and DBNull
            // count as "nothing applied". Convert absorbs the difference between the 64-bit
            // integer SQLite gives and the 32-bit one PostgreSQL gives.
            return cmd.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt32(v) : 0;
        }
    }

    /// <summary>
    /// Applies the steps of ms_migrations that this database has not had yet. A step that has been
    /// applied is never run again, so changing its text does not reach existing databases; schema
    /// changes must be appended as a new step.
    /// </summary>
    void Migrate()
    {
        using var c = Open();
        // Must exist before the version can be read, so it stands outside the numbered steps and
        // is harmless to repeat.
        Exec(c, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER PRIMARY KEY, applied_at BIGINT NOT NULL)");
        int have;
        using (var cmd = Command(c, "SELECT MAX(version) FROM schema_version", null))
            have = cmd.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt32(v) : 0;
        string bytes = m_kind == EStoreKind.Sqlite ? "BLOB" : "BYTEA";
        // Version n sits at index n - 1. With 1 recorded and two steps in the array, only version
        // 2 (index 1) runs; with 2 recorded the loop doesn't start.
        for (int version = have + 1; version <= ms_migrations.Length; version++)
        {
            // Schema changes are transactional in both databases. Step and version mark commit
            // together, so a failure rolls both back and the step is tried again the next time a
            // store is created.
            using var tx = c.BeginTransaction();
            Exec(c, ms_migrations[version - 1].Replace("{BYTES}", bytes), tx);
            using (var mark = Command(c, "INSERT INTO schema_version (version, applied_at) VALUES (@v, @t)", tx, ("@v", version), ("@t", Now())))
                mark.ExecuteNonQuery();
            tx.Commit();
        }
    }

    static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // ---- players ----------------------------------------------------------------------------

    public PlayerRow CreatePlayer(string name, string token_hash)
    {
        return Write(() =>
        {
            // Formats the id as 32 hexadecimal digits without dashes. It is made here and not by
            // the database, so it can be returned without reading the row back.
            var id = Guid.NewGuid().ToString("N");
            using var c = Open();
            using var cmd = Command(c, "INSERT INTO players (id, name, token_hash, created_at) VALUES (@id, @name, @hash, @t)", null,
                ("@id", id), ("@name", name), ("@hash", token_hash), ("@t", Now()));
            // The token hash is unique in the schema, so a duplicate makes this throw and no
            // player is added. Names may repeat.
            cmd.ExecuteNonQuery();
            return new PlayerRow(id, name);
        });
    }

    /// <summary>
    /// Looks a player up by the hash, compared exactly as stored, so it must be computed the same
    /// way as the one given to CreatePlayer. The unique column means at most one row can match;
    /// null means no match.
    /// </summary>
    public PlayerRow? FindByTokenHash(string token_hash)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT id, name FROM players WHERE token_hash = @hash", null, ("@hash", token_hash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new PlayerRow(r.GetString(0), r.GetString(1)) : null;
    }

    // ---- scores -----------------------------------------------------------------------------

    public long? BestOf(string board, string player_id)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT score FROM scores WHERE board = @b AND player_id = @p", null, ("@b", board), ("@p", player_id));
        // Null means the player has no score on this board, which is different from a stored score
        // of 0.
        return cmd.ExecuteScalar() is { } v and not DBNull ? Convert.ToInt64(v) : null;
    }

    /// <summary>Keeps <paramref name="score"/> when it beats the player's best (higher, or lower for timed boards); returns the best now held.</summary>
    public long Submit(string board, string player_id, long score, bool lower_is_better)
    {
        return Write(() =>
        {
            using var c = Open();
            // The condition is fixed text: only the direction picks between two statements.
            string better = lower_is_better ? "excluded.score < scores.score" : "excluded.score > scores.score";
            // One statement handles both cases, so there is no gap between checking and writing. A
            // first score is inserted; an existing one changes only if the condition holds. With
            // 500 held and higher better, 400 and 500 leave the row alone and 600 replaces it. A
            // tie also keeps the old updated_at, which preserves the player's place in Top.
            using (var up = Command(c,
                "INSERT INTO scores (board, player_id, score, updated_at) VALUES (@b, @p, @s, @t) " +
                "ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, updated_at = excluded.updated_at WHERE " + better,
                null, ("@b", board), ("@p", player_id), ("@s", score), ("@t", Now())))
                up.ExecuteNonQuery();
            // Reads back because the upsert may have kept the older score. The row exists by now,
            // so the result is not null.
            using var read = Command(c, "SELECT score FROM scores WHERE board = @b AND player_id = @p", null, ("@b", board), ("@p", player_id));
            return Convert.ToInt64(read.ExecuteScalar());
        });
    }

    /// <summary>
    /// Equals the number of players on the board, since the key allows one row per board and
    /// player; an unknown board gives 0.
    /// </summary>
    public int Count(string board)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT COUNT(*) FROM scores WHERE board = @b", null, ("@b", board));
        return Convert.ToInt32(cmd.ExecuteScalar());
    }

    /// <summary>Ranks as players see them: equal scores share a rank; earlier holders come first in the list.</summary>
    public List<ScoreRow> Top(string board, int n, bool lower_is_better)
    {
        string order = lower_is_better ? "s.score ASC" : "s.score DESC";
        // Strict comparison makes equal scores share a rank: 900, 700, 700, 500 with higher better
        // gives 1, 2, 2, 4. It must point the same way as the sort order above.
        string beats = lower_is_better ? "o.score < s.score" : "o.score > s.score";
        using var c = Open();
        // The subquery counts over the whole board, so the limit cuts the list without changing
        // ranks. The player id as last sort key makes the order repeatable when score and time are
        // both equal.
        using var cmd = Command(c,
            "SELECT s.player_id, p.name, s.score, (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND " + beats + ") + 1 " +
            "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b ORDER BY " + order + ", s.updated_at ASC, s.player_id ASC LIMIT @n",
            null, ("@b", board), ("@n", n));
        using var r = cmd.ExecuteReader();
        var list = new List<ScoreRow>();
        while (r.Read()) list.Add(new ScoreRow(r.GetString(0), r.GetString(1), r.GetInt64(2), Convert.ToInt32(r.GetValue(3))));
        return list;
    }

    /// <summary>
    /// Uses the same rank calculation as Top, so both agree when given the same direction. Null
    /// when the player has no score on the board.
    /// </summary>
    public ScoreRow? RankOf(string board, string player_id, bool lower_is_better)
    {
        string beats = lower_is_better ? "o.score < s.score" : "o.score > s.score";
        using var c = Open();
        using var cmd = Command(c,
            "SELECT s.player_id, p.name, s.score, (SELECT COUNT(*) FROM scores o WHERE o.board = s.board AND " + beats + ") + 1 " +
            "FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @b AND s.player_id = @p",
            null, ("@b", board), ("@p", player_id));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new ScoreRow(r.GetString(0), r.GetString(1), r.GetInt64(2), Convert.ToInt32(r.GetValue(3))) : null;
    }

    /// <summary>
    /// Appends a row on each call; runs have no unique key, so repeats are kept. The player must
    /// exist, because the foreign key rejects an unknown id.
    /// </summary>
    public void RecordRun(string board, string player_id, int stage, string actor, long frames, string inputs)
    {
        Write(() =>
        {
            using var c = Open();
            using var cmd = Command(c, "INSERT INTO runs (board, player_id, stage, actor, frames, inputs, created_at) VALUES (@b, @p, @s, @a, @f, @i, @t)", null,
                ("@b", board), ("@p", player_id), ("@s", stage), ("@a", actor), ("@f", frames), ("@i", inputs), ("@t", Now()));
            cmd.ExecuteNonQuery();
            // Write needs a result; this one is ignored.
            return 0;
        });
    }

    // ---- slots ------------------------------------------------------------------------------

    public List<SlotRow> Slots(string player_id)
    {
        using var c = Open();
        // Lists the newest save first, then by name when times are equal. The data column is left
        // out so that listing doesn't load the saved bytes.
        using var cmd = Command(c, "SELECT name, description, saved_at, size FROM slots WHERE player_id = @p ORDER BY saved_at DESC, name ASC", null, ("@p", player_id));
        using var r = cmd.ExecuteReader();
        var list = new List<SlotRow>();
        while (r.Read()) list.Add(new SlotRow(r.GetString(0), r.GetString(1), r.GetInt64(2), Convert.ToInt32(r.GetValue(3)), null));
        return list;
    }

    /// <summary>
    /// Reads one slot with its content; null when the player has no slot of that name.
    /// </summary>
    public SlotRow? Slot(string player_id, string name)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT name, description, saved_at, size, data FROM slots WHERE player_id = @p AND name = @n", null, ("@p", player_id), ("@n", name));
        using var r = cmd.ExecuteReader();
        return r.Read() ? new SlotRow(r.GetString(0), r.GetString(1), r.GetInt64(2), Convert.ToInt32(r.GetValue(3)), (byte[])r.GetValue(4)) : null;
    }

    /// <summary>Writes a slot; a new one only while the player has fewer than <paramref name="max_slots"/>. False when that limit refused it.</summary>
    public bool PutSlot(string player_id, string name, string description, byte[] data, int max_slots)
    {
        return Write(() =>
        {
            using var c = Open();
            // The check, the count and the write share a transaction, so leaving early or throwing
            // disposes it uncommitted and changes nothing.
            using var tx = c.BeginTransaction();
            bool exists;
            using (var has = Command(c, "SELECT COUNT(*) FROM slots WHERE player_id = @p AND name = @n", tx, ("@p", player_id), ("@n", name)))
                exists = Convert.ToInt32(has.ExecuteScalar()) > 0;
            // Only a new name is held to the limit. With max_slots 3 and three slots saved, a
            // fourth name is refused while saving over one of the three still works.
            if (!exists)
            {
                using var count = Command(c, "SELECT COUNT(*) FROM slots WHERE player_id = @p", tx, ("@p", player_id));
                if (Convert.ToInt32(count.ExecuteScalar()) >= max_slots) return false;
            }
            // Saving over an existing slot replaces description, data, size and time together, so
            // the size keeps matching the bytes.
            using (var put = Command(c,
                "INSERT INTO slots (player_id, name, description, data, size, saved_at) VALUES (@p, @n, @d, @data, @size, @t) " +
                "ON CONFLICT (player_id, name) DO UPDATE SET description = excluded.description, data = excluded.data, size = excluded.size, saved_at = excluded.saved_at",
                tx, ("@p", player_id), ("@n", name), ("@d", description), ("@data", data), ("@size", data.Length), ("@t", Now())))
                put.ExecuteNonQuery();
            tx.Commit();
            return true;
        });
    }

    public bool DeleteSlot(string player_id, string name)
    {
        return Write(() =>
        {
            using var c = Open();
            using var cmd = Command(c, "DELETE FROM slots WHERE player_id = @p AND name = @n", null, ("@p", player_id), ("@n", name));
            // The number of deleted rows is 0 or 1 because player and name form the key; false
            // means there was nothing to delete.
            return cmd.ExecuteNonQuery() > 0;
        });
    }
}
