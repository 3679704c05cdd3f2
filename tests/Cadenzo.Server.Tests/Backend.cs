using System.Text.Json;
using Npgsql;

namespace Cadenzo.Server.Tests;

/// <summary>
/// A fresh database for one test: a SQLite file in a temporary folder, or a new PostgreSQL database
/// (dropped afterwards) on the server named by the test settings.
/// </summary>
public sealed class Backend : IDisposable
{
    private readonly string _folder;
    private readonly string? _pgDatabase;
    private readonly string? _pgAdmin;

    private Backend(string folder, string setting, string? pgDatabase = null, string? pgAdmin = null)
    {
        _folder = folder;
        Setting = setting;
        _pgDatabase = pgDatabase;
        _pgAdmin = pgAdmin;
    }

    /// <summary>The command-line argument that points a server at this database.</summary>
    public string Setting { get; }

    public bool IsPostgres => _pgDatabase != null;

    /// <summary>The database itself, for a test that writes rows the way an older server did.</summary>
    public GameDatabase Open()
    {
        string value = Setting[(Setting.IndexOf('=', StringComparison.Ordinal) + 1)..];
        return IsPostgres ? GameDatabase.Postgres(value) : GameDatabase.Sqlite(value);
    }

    public static Backend Sqlite()
    {
        string folder = Path.Combine(Path.GetTempPath(), "cadenzo-server-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        return new Backend(folder, "--Cadenzo:Database=" + Path.Combine(folder, "game.db"));
    }

    /// <summary>A new PostgreSQL database, or null with the reason it cannot be had.</summary>
    public static Backend? Postgres(out string reason)
    {
        string admin = AdminConnectionString();
        string name = "cadenzo_t_" + Guid.NewGuid().ToString("N")[..12];
        try
        {
            using var c = new NpgsqlConnection(admin);
            c.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + name, c);
            cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is NpgsqlException or System.Net.Sockets.SocketException or TimeoutException or InvalidOperationException)
        {
            reason = "PostgreSQL is not reachable with the test settings (" + e.Message + "); start it with `pg_ctlcluster 15 main start` as .ci/run does";
            return null;
        }
        reason = "";
        var builder = new NpgsqlConnectionStringBuilder(admin) { Database = name };
        string folder = Path.Combine(Path.GetTempPath(), "cadenzo-server-" + name);
        Directory.CreateDirectory(folder);
        return new Backend(folder, "--Cadenzo:PostgreSql=" + builder.ConnectionString, name, admin);
    }

    public static string AdminConnectionString()
    {
        string? env = Environment.GetEnvironmentVariable("CADENZO_TEST_POSTGRESQL");
        if (!string.IsNullOrEmpty(env))
        {
            return env;
        }
        string file = Path.Combine(AppContext.BaseDirectory, "testsettings.json");
        using var doc = JsonDocument.Parse(File.ReadAllText(file));
        return doc.RootElement.GetProperty("PostgreSqlAdmin").GetString() ?? "";
    }

    public void Dispose()
    {
        if (_pgDatabase != null && _pgAdmin != null)
        {
            NpgsqlConnection.ClearAllPools();
            try
            {
                using var c = new NpgsqlConnection(_pgAdmin);
                c.Open();
                using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + _pgDatabase + " WITH (FORCE)", c);
                cmd.ExecuteNonQuery();
            }
            catch (NpgsqlException)
            {
                // Left behind on a server that went away; names are unique.
            }
        }
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
