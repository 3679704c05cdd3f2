using Microsoft.Data.Sqlite;

namespace Cadenzo.Platform;

/// <summary>
/// The key-value store in a SQLite file. Every value is held in memory, so reads never touch the disk;
/// writes wait in a pending set until <see cref="Flush"/> commits them all in one transaction.
/// The file runs in WAL mode with full sync: a crash loses at most the writes since the last flush,
/// never the file or what was flushed before.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    private const int IntType = 0;
    private const int TextType = 1;
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private const int SqliteReadOnly = 8;

    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StoredValue> _pending = new(StringComparer.Ordinal);
    private readonly int _busyTimeoutSeconds;
    private SqliteConnection? _connection;
    private bool _flushFailing;

    /// <param name="filePath">The database file; its folder is created when missing.</param>
    /// <param name="busyTimeoutSeconds">How long a flush waits for another process holding the file (at least 1; 0 would wait for ever).</param>
    /// <param name="openWaitSeconds">How long opening keeps retrying a busy, locked, full, read-only or failing file.</param>
    /// <exception cref="StoreUnavailableException">The file could not be opened within the wait; it is left untouched.</exception>
    public SqliteKeyValueStore(string filePath, int busyTimeoutSeconds = 5, double openWaitSeconds = 10)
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
                SetAsideAndStartEmpty(failure.Message);
                return;
            }
            if (DateTime.UtcNow >= deadline)
            {
                Log.Error("key-value store " + FilePath + " could not be opened after " + attempt + " attempts: " + failure.Message + "; the file is left as it is");
                throw new StoreUnavailableException(FilePath, ReasonOf(failure), failure);
            }
            Log.Warn("key-value store " + FilePath + " is not available yet (" + failure.Message + "); trying again");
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
            using var cmd = _connection.CreateCommand();
            cmd.Transaction = tx;
            cmd.CommandText =
                "INSERT INTO kv (key, type, int_value, text_value) VALUES ($key, $type, $int, $text) " +
                "ON CONFLICT(key) DO UPDATE SET type = excluded.type, int_value = excluded.int_value, text_value = excluded.text_value";
            var pKey = cmd.Parameters.Add("$key", SqliteType.Text);
            var pType = cmd.Parameters.Add("$type", SqliteType.Integer);
            var pInt = cmd.Parameters.Add("$int", SqliteType.Integer);
            var pText = cmd.Parameters.Add("$text", SqliteType.Text);
            cmd.Prepare();
            foreach (var (key, value) in _pending)
            {
                pKey.Value = key;
                pType.Value = value.Type;
                pInt.Value = value.Type == IntType ? value.Int : DBNull.Value;
                pText.Value = value.Type == TextType ? value.Text ?? "" : DBNull.Value;
                cmd.ExecuteNonQuery();
            }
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
            DefaultTimeout = _busyTimeoutSeconds,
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

    private void SetAsideAndStartEmpty(string why)
    {
        // A file that is not a database (or is damaged beyond reading) is set aside, not overwritten,
        // so whatever it still holds can be recovered by hand; the game starts from a fresh store.
        string aside = FilePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        Log.Error("key-value store " + FilePath + " is damaged (" + why + "); moved aside to " + aside + " and starting empty");
        MoveAside(FilePath, aside);
        MoveAside(FilePath + "-wal", aside + "-wal");
        MoveAside(FilePath + "-shm", aside + "-shm");
        try
        {
            Open();
        }
        catch (SqliteException e)
        {
            Close();
            throw new StoreUnavailableException(FilePath, ReasonOf(e), e);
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
