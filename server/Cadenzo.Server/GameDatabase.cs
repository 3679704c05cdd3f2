using System.Data;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Cadenzo.Server;

/// <summary>
/// The server's storage: one schema and one set of queries for SQLite and PostgreSQL (only the
/// identity column and the migration lock differ). Every write runs in one transaction, committed
/// before it is answered; the process keeps no state, so several instances can share one PostgreSQL
/// database.
/// </summary>
public sealed class GameDatabase : IAsyncDisposable
{
    private readonly string _connectionString;
    private readonly SqliteWriter? _sqliteWriter;

    private GameDatabase(bool postgres, string connectionString)
    {
        IsPostgres = postgres;
        _connectionString = connectionString;
        _sqliteWriter = postgres ? null : new SqliteWriter(connectionString);
    }

    public bool IsPostgres { get; }

    /// <summary>The PostgreSQL pool of one instance when its connection string sets none.</summary>
    public const int DefaultPoolSize = 64;

    public static GameDatabase Sqlite(string file)
    {
        // The full path is taken first so that a bare name such as "cadenzo.db" also yields a
        // folder. SQLite creates a missing file but not a missing folder.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // The command timeout is also how long a busy database is retried (by the driver) before failing.
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true, DefaultTimeout = 30 };
        return new GameDatabase(false, cs.ToString());
    }

    /// <summary>
    /// PostgreSQL; without a pool size of its own each instance keeps at most 64 connections: a commit waits
    /// for its log flush, so updates per second follow the updates in flight (a pool of 20 held 64 clients
    /// to a third of what the database does). Several instances over one database need a pool size each
    /// whose sum stays within its max_connections. Statements used again and again are prepared on each
    /// connection, and a connection handed back to the pool is not reset (the server sets no session state),
    /// which would otherwise cost a round trip and a transaction of its own per request.
    /// </summary>
    public static GameDatabase Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Mentions(connectionString, "pool size"))
        {
            builder.MaxPoolSize = DefaultPoolSize;
        }
        if (!Mentions(connectionString, "auto prepare"))
        {
            builder.MaxAutoPrepare = 32;
            builder.AutoPrepareMinUsages = 2;
        }
        if (!Mentions(connectionString, "reset on close"))
        {
            builder.NoResetOnClose = true;
        }
        return new GameDatabase(true, builder.ConnectionString);
    }

    private static bool Mentions(string connectionString, string key) =>
        connectionString.Replace(" ", "", StringComparison.Ordinal).Contains(key.Replace(" ", "", StringComparison.Ordinal), StringComparison.OrdinalIgnoreCase);

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        DbConnection connection = IsPostgres ? new NpgsqlConnection(_connectionString) : new SqliteConnection(_connectionString);
        await connection.OpenAsync(ct).ConfigureAwait(false);
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction, committed before this returns. On SQLite the work
    /// joins the writer's next batch: several writes share one commit, each in a savepoint of its own, so
    /// one that fails takes nothing else with it.
    /// </summary>
    public async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default)
    {
        if (_sqliteWriter != null)
        {
            return await _sqliteWriter.RunAsync(work, ct).ConfigureAwait(false);
        }
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        await using var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct).ConfigureAwait(false);
        T result = await work(connection, tx).ConfigureAwait(false);
        await tx.CommitAsync(ct).ConfigureAwait(false);
        return result;
    }

    /// <summary>
    /// A write that is a single statement: on PostgreSQL it runs on its own (its own transaction, one
    /// round trip, no BEGIN and COMMIT of ours; the transaction is null); on SQLite it joins a batch as
    /// <see cref="WriteAsync{T}"/> does.
    /// </summary>
    public async Task<T> WriteStatementAsync<T>(Func<DbConnection, DbTransaction?, Task<T>> work, CancellationToken ct = default)
    {
        if (_sqliteWriter != null)
        {
            return await _sqliteWriter.RunAsync<T>((c, tx) => work(c, tx), ct).ConfigureAwait(false);
        }
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return await work(connection, null).ConfigureAwait(false);
    }

    /// <summary>
    /// Gives the delegate a connection without a transaction, so two SELECTs in one delegate may
    /// see different commits.
    /// </summary>
    public async Task<T> ReadAsync<T>(Func<DbConnection, Task<T>> work, CancellationToken ct = default)
    {
        await using var connection = await OpenAsync(ct).ConfigureAwait(false);
        return await work(connection).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_sqliteWriter != null)
        {
            await _sqliteWriter.DisposeAsync().ConfigureAwait(false);
        }
    }

    /// <summary>Brings the schema up to date; safe when several instances start at once.</summary>
    /// <param name="upTo">Stop at this version (tests build an older database this way); null: the latest.</param>
    public async Task MigrateAsync(CancellationToken ct = default, int? upTo = null)
    {
        if (!IsPostgres)
        {
            await using var c = await OpenAsync(ct).ConfigureAwait(false);
            await ExecAsync(c, null, "PRAGMA busy_timeout = 30000").ConfigureAwait(false);
            await ExecAsync(c, null, "PRAGMA journal_mode = WAL").ConfigureAwait(false);
        }
        await WriteAsync(async (c, tx) =>
        {
            if (IsPostgres)
            {
                await ExecAsync(c, tx, "SELECT pg_advisory_xact_lock(5708)").ConfigureAwait(false);
            }
            await ExecAsync(c, tx, "CREATE TABLE IF NOT EXISTS schema_version (version integer NOT NULL)").ConfigureAwait(false);
            object? current = await ScalarAsync(c, tx, "SELECT MAX(version) FROM schema_version").ConfigureAwait(false);
            int version = current is null or DBNull ? 0 : Convert.ToInt32(current, System.Globalization.CultureInfo.InvariantCulture);
            var steps = Migrations();
            int last = Math.Min(steps.Count, upTo ?? steps.Count);
            for (int i = version; i < last; i++)
            {
                await steps[i](c, tx).ConfigureAwait(false);
                await ExecAsync(c, tx, "INSERT INTO schema_version (version) VALUES (@v)", ("v", i + 1)).ConfigureAwait(false);
            }
            return last;
        }, ct).ConfigureAwait(false);
    }

    private List<Func<DbConnection, DbTransaction, Task>> Migrations()
    {
        string identity = IsPostgres ? "integer GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY AUTOINCREMENT";
        return new List<Func<DbConnection, DbTransaction, Task>>
        {
            Sql(
                "CREATE TABLE accounts (id " + identity + ", email text NOT NULL UNIQUE, user_id text NOT NULL DEFAULT '', " +
                "username text NOT NULL DEFAULT '', avatar text NOT NULL DEFAULT '', gem integer NOT NULL DEFAULT 0, " +
                "note integer NOT NULL DEFAULT 0, created_at bigint NOT NULL, updated_at bigint NOT NULL)",
                "CREATE TABLE song_progress (email text NOT NULL, song_id integer NOT NULL, highscore_normal integer NOT NULL, " +
                "highscore_hard integer NOT NULL, has_buy integer NOT NULL, is_open integer NOT NULL, updated_at bigint NOT NULL, " +
                "PRIMARY KEY (email, song_id))",
                "CREATE INDEX song_progress_song ON song_progress (song_id)",
                "CREATE TABLE song_events (song_id integer NOT NULL, at_unix bigint NOT NULL)",
                "CREATE INDEX song_events_at ON song_events (at_unix)",
                "CREATE TABLE reviews (rate integer NOT NULL, review text NOT NULL, at_unix bigint NOT NULL)",
                "CREATE TABLE telemetry (app_name text NOT NULL, device_id text NOT NULL, version text NOT NULL, " +
                "platform text NOT NULL, event_key text NOT NULL, events text NOT NULL, at_unix bigint NOT NULL)"),
            async (c, tx) =>
            {
                // When the account first logged in (0: never; a row made by a balance update alone).
                // Rows with a profile came from a login.
                await Sql(
                    "ALTER TABLE accounts ADD COLUMN logged_in_at bigint NOT NULL DEFAULT 0",
                    "UPDATE accounts SET logged_in_at = updated_at WHERE user_id <> '' OR username <> '' OR avatar <> ''")(c, tx).ConfigureAwait(false);
                await AccountKeys.FoldStoredAsync(c, tx).ConfigureAwait(false);
            },
        };
    }

    private static Func<DbConnection, DbTransaction, Task> Sql(params string[] statements) => async (c, tx) =>
    {
        foreach (string sql in statements)
        {
            await ExecAsync(c, tx, sql).ConfigureAwait(false);
        }
    };

    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Returns null when the query yields no row and DBNull when the value is SQL NULL; callers
    /// have to expect both.
    /// </summary>
    public static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteScalarAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Parameter names are given without the "@" that the SQL text uses. The caller disposes the
    /// command.
    /// </summary>
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
