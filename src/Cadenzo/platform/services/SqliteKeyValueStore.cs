using Microsoft.Data.Sqlite;

namespace Cadenzo.Platform;

/// <summary>
/// The key-value store in a SQLite file. Every value is held in memory, so reads never touch the disk;
/// writes wait in a pending set until <see cref="Flush"/> commits them all in one transaction.
/// The file runs in WAL mode with full sync: a crash loses at most the writes since the last flush,
/// never the file or what was flushed before. A file found damaged at open keeps what can still be
/// read (see <see cref="Recovery"/>); one that can only be opened read-only is refused.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    private const int IntType = 0;
    private const int TextType = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteReadOnly = 8;
    private const int OpenAttemptTimeoutSeconds = 1;

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredValue> _pending = new(StringComparer.Ordinal);
    private readonly int _busyTimeoutSeconds;
    private SqliteConnection? _connection;
    private bool _flushFailing;

    /// <param name="filePath">The database file; its folder is created when missing.</param>
    /// <param name="busyTimeoutSeconds">How long a flush waits for another process holding the file (at least 1; 0 would wait for ever).</param>
    /// <param name="openWaitSeconds">How long opening keeps retrying a busy, locked, full, read-only or failing file.</param>
    /// <param name="waiting">Told the cause in the player's words when a first attempt fails and opening goes on trying.</param>
    /// <exception cref="StoreUnavailableException">The file could not be opened within the wait; it is left untouched.</exception>
    public SqliteKeyValueStore(string filePath, int busyTimeoutSeconds = 5, double openWaitSeconds = 10, Action<string>? waiting = null)
    {
        _busyTimeoutSeconds = Math.Max(1, busyTimeoutSeconds);
        FilePath = Path.GetFullPath(filePath);
        string? dir = Path.GetDirectoryName(FilePath);
        try
        {
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the folder of key-value store " + FilePath + " cannot be created: " + e.Message);
            throw new StoreUnavailableException(FilePath, "its folder cannot be created", e);
        }
        try
        {
            FinishCutShortRepair();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("the repaired copy of key-value store " + FilePath + " cannot be moved into place: " + e.Message);
            throw new StoreUnavailableException(FilePath, "its repaired copy cannot be moved into place", e);
        }
        var deadline = DateTime.UtcNow.AddSeconds(Math.Max(0, openWaitSeconds));
        for (int attempt = 1; ; attempt++)
        {
            SqliteException? failure;
            try
            {
                Open();
                return;
            }
            catch (SqliteException e)
            {
                failure = e;
            }
            Close();
            _values.Clear();
            if (IsDamaged(failure))
            {
                RecoverDamaged(failure.Message);
                return;
            }
            if (DateTime.UtcNow >= deadline)
            {
                Log.Error("key-value store " + FilePath + " could not be opened after " + attempt + " attempts: " + failure.Message + "; the file is left as it is");
                throw new StoreUnavailableException(FilePath, ReasonOf(failure), failure);
            }
            Log.Warn("key-value store " + FilePath + " is not available yet (" + failure.Message + "); trying again");
            if (attempt == 1)
            {
                waiting?.Invoke(ReasonOf(failure));
            }
            Thread.Sleep(250);
        }
    }

    /// <summary>
    /// Raised on the first failed flush after a good one (a full disk, a read-only folder), with the
    /// reason; not again until a flush has succeeded. The writes stay pending meanwhile.
    /// </summary>
    public event Action<string>? FlushFailed;

    public string FilePath { get; }

    /// <summary>Writes not yet committed to the file.</summary>
    public int PendingCount => _pending.Count;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Type == IntType ? (int)v.Int : defaultValue;

    public void SetInt(string key, int value) => Set(key, new StoredValue(IntType, value, null));

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Type == TextType ? v.Text ?? defaultValue : defaultValue;

    public void SetString(string key, string value) => Set(key, new StoredValue(TextType, 0, value ?? ""));

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>
    /// Commits every pending write in one transaction. On failure (a full disk, say) the transaction is
    /// rolled back, the writes stay pending for the next flush and a line is logged.
    /// </summary>
    public void Flush()
    {
        if (_pending.Count == 0)
        {
            return;
        }
        if (_connection == null)
        {
            Log.Error("key-value store " + FilePath + " is closed; " + _pending.Count + " writes cannot be saved");
            return;
        }
        try
        {
            using var tx = _connection.BeginTransaction();
            WriteRows(_connection, tx, _pending.Select(p => (p.Key, p.Value)));
            tx.Commit();
            _pending.Clear();
            _flushFailing = false;
        }
        catch (Exception e) when (e is SqliteException or IOException or InvalidOperationException)
        {
            Log.Error("key-value store flush failed, " + _pending.Count + " writes kept for the next flush: " + e.Message);
            if (!_flushFailing)
            {
                _flushFailing = true;
                FlushFailed?.Invoke(e is SqliteException se ? ReasonOf(se) : e.Message);
            }
        }
    }

    /// <summary>Flushes and closes the file (the application's end).</summary>
    public void Dispose()
    {
        Flush();
        Close();
    }

    /// <summary>Closes the file without committing pending writes, as a crash would leave it.</summary>
    internal void CloseWithoutFlush()
    {
        _pending.Clear();
        Close();
    }

    /// <summary>Whether the file is open (false after Dispose).</summary>
    public bool IsOpen => _connection != null;

    private void Set(string key, StoredValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _pending[key] = value;
    }

    private void Open()
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose; the store owns its one connection.
            Pooling = false,
            // Each attempt at opening waits a second at most for another program's lock, so the wait
            // is reported early; flushes wait the whole busy timeout.
            DefaultTimeout = Math.Min(OpenAttemptTimeoutSeconds, _busyTimeoutSeconds),
        };
        _connection = new SqliteConnection(builder.ToString());
        _connection.Open();
        using (var check = _connection.CreateCommand())
        {
            // A file whose pages are damaged opens fine and fails later; find out now.
            check.CommandText = "PRAGMA quick_check";
            if (check.ExecuteScalar() is string verdict && verdict != "ok")
            {
                throw new SqliteException("integrity check failed: " + verdict, SqliteCorrupt);
            }
        }
        // SQLite opens a file it may not write (immutable, read-only) read-only without a word, and
        // every flush would then fail: such a save is refused here, like a locked one.
        if (SQLitePCL.raw.sqlite3_db_readonly(_connection.Handle, "main") == 1)
        {
            throw new SqliteException("the file cannot be opened for writing", SqliteReadOnly);
        }
        Execute("PRAGMA journal_mode=WAL");
        Execute("PRAGMA synchronous=FULL");
        Execute("CREATE TABLE IF NOT EXISTS kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, int_value INTEGER, text_value TEXT)");
        // The write lock, taken and given back: refused on a connection that cannot write, whatever the cause.
        Execute("BEGIN IMMEDIATE");
        Execute("ROLLBACK");
        _connection.DefaultTimeout = _busyTimeoutSeconds;
        using var cmd = _connection.CreateCommand();
        cmd.CommandText = "SELECT key, type, int_value, text_value FROM kv";
        using var reader = cmd.ExecuteReader();
        while (reader.Read())
        {
            string key = reader.GetString(0);
            int type = reader.GetInt32(1);
            if (type == IntType)
            {
                _values[key] = new StoredValue(IntType, reader.IsDBNull(2) ? 0 : reader.GetInt64(2), null);
            }
            else if (type == TextType)
            {
                _values[key] = new StoredValue(TextType, 0, reader.IsDBNull(3) ? "" : reader.GetString(3));
            }
        }
    }

    private void Execute(string sql)
    {
        using var cmd = _connection!.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private void Close()
    {
        _connection?.Dispose();
        _connection = null;
    }

    /// <summary>Only a file SQLite calls "not a database" or "malformed" is damaged; everything else may pass.</summary>
    private static bool IsDamaged(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteNotADatabase or SqliteCorrupt;

    /// <summary>The cause in the player's words; the log line carries SQLite's own message.</summary>
    private static string ReasonOf(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        5 or 6 => "another program is using it",
        13 => "the disk is full",
        8 => "it is read-only",
        3 or 23 => "permission was denied",
        14 => "the file or its folder cannot be opened",
        10 => "the disk reported an error",
        _ => "SQLite error " + e.SqliteErrorCode,
    };

    /// <summary>
    /// Set when the file was damaged at open: the rows that could still be read were copied into a
    /// fresh file, and the damaged one was kept beside it.
    /// </summary>
    public StoreRecovery? Recovery { get; private set; }

    // Point reads go on this far past the last row found before they give up (rows are numbered
    // densely: the game never deletes a key).
    private const int RowsPastLastFound = 100_000;

    private void RecoverDamaged(string why)
    {
        // The damaged file stays where it is until the copy of its readable rows is on disk: a
        // failure on the way leaves the save exactly as it was, to be tried again at the next start.
        var rows = ReadWhatCanBeRead(FilePath, out int total);
        string fresh = FilePath + ".recovering";
        try
        {
            DeleteIfPresent(fresh);
            DeleteIfPresent(fresh + "-journal");
            WriteFresh(fresh, rows);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error("key-value store " + FilePath + " is damaged (" + why + ") and its readable rows could not be copied: " + e.Message + "; the file is left as it is");
            TryDelete(fresh);
            throw new StoreUnavailableException(FilePath, e is SqliteException se ? ReasonOf(se) : "it could not be repaired", e);
        }
        string aside = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        // Its journal goes first: a journal left behind would be replayed into the fresh file.
        MoveAside(FilePath + "-wal", aside + "-wal");
        MoveAside(FilePath + "-shm", aside + "-shm");
        try
        {
            File.Move(FilePath, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("key-value store " + FilePath + " is damaged (" + why + ") and could not be moved aside: " + e.Message + "; the file is left as it is");
            MoveAside(aside + "-wal", FilePath + "-wal");
            MoveAside(aside + "-shm", FilePath + "-shm");
            TryDelete(fresh);
            throw new StoreUnavailableException(FilePath, "it is damaged and could not be moved aside", e);
        }
        int lost = total >= 0 ? Math.Max(0, total - rows.Count) : -1;
        Log.Error("key-value store " + FilePath + " is damaged (" + why + "); " + rows.Count + " readable entries copied into a fresh file"
            + (lost >= 0 ? ", " + lost + " lost" : "") + "; the damaged file moved aside to " + aside);
        try
        {
            File.Move(fresh, FilePath);
            Open();
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            Close();
            _values.Clear();
            throw new StoreUnavailableException(FilePath, e is SqliteException se ? ReasonOf(se) : e.Message, e);
        }
        Recovery = new StoreRecovery(aside, rows.Count, lost);
    }

    /// <summary>A repair stopped after the damaged file was moved aside: its finished copy is the save.</summary>
    private void FinishCutShortRepair()
    {
        string fresh = FilePath + ".recovering";
        if (File.Exists(FilePath) || !File.Exists(fresh))
        {
            return;
        }
        DeleteIfPresent(FilePath + "-wal");
        DeleteIfPresent(FilePath + "-shm");
        File.Move(fresh, FilePath);
        Log.Warn("key-value store " + FilePath + ": the repaired copy of a damaged save was moved into place");
    }

    /// <summary>
    /// The rows of a damaged file that SQLite can still read, in row order: a scan until it meets the
    /// damage, then one read per row number past it. <paramref name="total"/> is how many rows the
    /// key index lists, -1 when it cannot be read.
    /// </summary>
    private static List<(string Key, StoredValue Value)> ReadWhatCanBeRead(string path, out int total)
    {
        var rows = new List<(string, StoredValue)>();
        total = -1;
        // A read-only reader of a WAL file leaves an empty journal behind: it is removed again, so the
        // damaged file is kept with exactly the journal it had.
        bool hadWal = File.Exists(path + "-wal");
        bool hadShm = File.Exists(path + "-shm");
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        try
        {
            ReadRows(builder.ToString(), rows, out total);
        }
        catch (SqliteException e)
        {
            // Not a database at all, or its schema is damaged: nothing can be read.
            Log.Warn("nothing can be read from the damaged key-value store " + path + ": " + e.Message);
        }
        if (!hadWal)
        {
            TryDelete(path + "-wal");
        }
        if (!hadShm)
        {
            TryDelete(path + "-shm");
        }
        return rows;
    }

    private static void ReadRows(string connectionString, List<(string, StoredValue)> rows, out int total)
    {
        total = -1;
        using var connection = new SqliteConnection(connectionString);
        connection.Open();
        long last = 0;
        bool whole = false;
        try
        {
            using var scan = connection.CreateCommand();
            scan.CommandText = "SELECT rowid, key, type, int_value, text_value FROM kv ORDER BY rowid";
            using var reader = scan.ExecuteReader();
            while (reader.Read())
            {
                last = reader.GetInt64(0);
                AddRow(rows, reader);
            }
            whole = true;
        }
        catch (SqliteException)
        {
        }
        if (!whole)
        {
            ReadRowsPast(connection, last, rows);
        }
        try
        {
            using var count = connection.CreateCommand();
            count.CommandText = "SELECT count(*) FROM kv INDEXED BY sqlite_autoindex_kv_1";
            total = Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (SqliteException)
        {
        }
    }

    /// <summary>Reads rows one by one past the one the scan stopped after, skipping those that fail.</summary>
    private static void ReadRowsPast(SqliteConnection connection, long last, List<(string, StoredValue)> rows)
    {
        long end = long.MaxValue;
        try
        {
            using var max = connection.CreateCommand();
            max.CommandText = "SELECT max(rowid) FROM kv";
            if (max.ExecuteScalar() is long m)
            {
                end = m;
            }
        }
        catch (SqliteException)
        {
        }
        using var one = connection.CreateCommand();
        one.CommandText = "SELECT rowid, key, type, int_value, text_value FROM kv WHERE rowid = $r";
        var r = one.Parameters.Add("$r", SqliteType.Integer);
        long found = last;
        for (long id = last + 1; id <= end && id - found <= RowsPastLastFound; id++)
        {
            r.Value = id;
            try
            {
                using var reader = one.ExecuteReader();
                if (reader.Read())
                {
                    found = id;
                    AddRow(rows, reader);
                }
            }
            catch (SqliteException)
            {
            }
        }
    }

    private static void AddRow(List<(string, StoredValue)> rows, SqliteDataReader reader)
    {
        // A damaged cell may still decode into values of the wrong kind: only well-formed rows are kept.
        if (reader.GetFieldType(1) != typeof(string) || reader.IsDBNull(2))
        {
            return;
        }
        long type = reader.GetInt64(2);
        if (type == IntType && !reader.IsDBNull(3) && reader.GetFieldType(3) == typeof(long))
        {
            rows.Add((reader.GetString(1), new StoredValue(IntType, reader.GetInt64(3), null)));
        }
        else if (type == TextType && (reader.IsDBNull(4) || reader.GetFieldType(4) == typeof(string)))
        {
            rows.Add((reader.GetString(1), new StoredValue(TextType, 0, reader.IsDBNull(4) ? "" : reader.GetString(4))));
        }
    }

    /// <summary>A new database at <paramref name="path"/> holding <paramref name="rows"/>, committed and closed.</summary>
    private static void WriteFresh(string path, List<(string Key, StoredValue Value)> rows)
    {
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using (var setup = connection.CreateCommand())
        {
            // A single file, so it can be moved into place; the store turns WAL on when it opens it.
            setup.CommandText = "PRAGMA journal_mode=DELETE; PRAGMA synchronous=FULL; " +
                "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, int_value INTEGER, text_value TEXT)";
            setup.ExecuteNonQuery();
        }
        using var tx = connection.BeginTransaction();
        WriteRows(connection, tx, rows);
        tx.Commit();
    }

    /// <summary>Writes each row over the stored one of its key, inside <paramref name="tx"/>.</summary>
    private static void WriteRows(SqliteConnection connection, SqliteTransaction tx, IEnumerable<(string Key, StoredValue Value)> rows)
    {
        using var cmd = connection.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText =
            "INSERT INTO kv (key, type, int_value, text_value) VALUES ($key, $type, $int, $text) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, int_value = excluded.int_value, text_value = excluded.text_value";
        var pKey = cmd.Parameters.Add("$key", SqliteType.Text);
        var pType = cmd.Parameters.Add("$type", SqliteType.Integer);
        var pInt = cmd.Parameters.Add("$int", SqliteType.Integer);
        var pText = cmd.Parameters.Add("$text", SqliteType.Text);
        cmd.Prepare();
        foreach (var (key, value) in rows)
        {
            pKey.Value = key;
            pType.Value = value.Type;
            pInt.Value = value.Type == IntType ? value.Int : DBNull.Value;
            pText.Value = value.Type == TextType ? value.Text ?? "" : DBNull.Value;
            cmd.ExecuteNonQuery();
        }
    }

    private static void DeleteIfPresent(string path)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            DeleteIfPresent(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not remove " + path + ": " + e.Message);
        }
    }

    private static void MoveAside(string from, string to)
    {
        try
        {
            if (File.Exists(from))
            {
                File.Move(from, to);
            }
        }
        catch (IOException e)
        {
            Log.Error("could not move " + from + " aside: " + e.Message);
        }
    }

    private readonly record struct StoredValue(int Type, long Int, string? Text);
}
