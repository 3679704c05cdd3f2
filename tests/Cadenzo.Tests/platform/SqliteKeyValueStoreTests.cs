/*
 * Exercises SqliteKeyValueStore on real database files: what a flush puts on disk, what stays
 * pending in memory, and how a file that is no database is handled at open. Values are typically
 * written through one store and read through a second one on the same path, so the answer comes
 * from the file and not from the first store's memory. Some tests open a plain SqliteConnection
 * beside the store, to ask SQLite directly or to hold a lock. xUnit creates the class anew for
 * each test, which gives each its own folder, but Log is static and has to be put back afterwards.
 */
using Cadenzo.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Cadenzo.Tests.Platform;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    private readonly TempFolder _dir = new("cadenzo-kv");

    public SqliteKeyValueStoreTests()
    {
        Log.ToConsole = false;
    }

    /// <summary>
    /// The console switch is shared by the whole process, so it is turned back on here. Log.Sink is
    /// not reset here: a test that sets it must clear it in its own finally block.
    /// </summary>
    public void Dispose()
    {
        Log.ToConsole = true;
        _dir.Dispose();
    }

    /// <summary>
    /// Computed at each use and must give the same path each time, because a test reopens the store
    /// through it. A test that writes the file before a store has opened it creates the nested
    /// folder first.
    /// </summary>
    private string DbPath => _dir.File("nested", "store.db");

    [Fact]
    public void FlushedValuesSurviveReopening()
    {
        using (var store = new SqliteKeyValueStore(DbPath))
        {
            store.SetInt("money_note", 1250);
            store.SetString("day_first_open_app", "04/20/2020 00:00:00");
            store.SetString("local_user_emal", "ünïcode@example.org ♪");
            // Overwrites the 1250 above before anything is flushed, so the later write has to win:
            // the reopened store must read 1300.
            store.SetInt("money_note", 1300);
            store.Flush();
            // Checked while the store is still open, because Dispose flushes too and would hide a
            // Flush that had left writes behind.
            Assert.Equal(0, store.PendingCount);
        }
        using var reopened = new SqliteKeyValueStore(DbPath);
        Assert.Equal(1300, reopened.GetInt("money_note"));
        Assert.Equal("04/20/2020 00:00:00", reopened.GetString("day_first_open_app"));
        Assert.Equal("ünïcode@example.org ♪", reopened.GetString("local_user_emal"));
    }

    [Fact]
    public void UnflushedWritesAreReadableAndKeptByTheEndOfApplicationFlush()
    {
        // Disposed by hand further down instead of with using, so that a second store can look at
        // the file while the write is still pending.
        var store = new SqliteKeyValueStore(DbPath);
        store.SetInt("has_buy_song_7", 1);
        Assert.Equal(1, store.GetInt("has_buy_song_7"));
        Assert.True(store.HasKey("has_buy_song_7"));
        Assert.Equal(1, store.PendingCount);
        using (var other = new SqliteKeyValueStore(DbPath))
        {
            // Not on disk yet.
            Assert.False(other.HasKey("has_buy_song_7"));
        }
        // No Flush was called, so the 1 read after reopening can only have been written by this
        // Dispose.
        store.Dispose();
        using var reopened = new SqliteKeyValueStore(DbPath);
        Assert.Equal(1, reopened.GetInt("has_buy_song_7"));
    }

    [Fact]
    public void CrashKeepsFlushedValuesAndLeavesAReadableFile()
    {
        var store = new SqliteKeyValueStore(DbPath);
        store.SetInt("money_gem", 40);
        store.Flush();
        // From here the store holds 99 and a new key in memory while the file holds 40. A crash
        // must give back 40 and no favorite_song_3.
        store.SetInt("money_gem", 99);
        store.SetInt("favorite_song_3", 1);

        // The files as a crash right now would leave them, copied while the store is still open.
        string crashDir = _dir.File("crash");
        Directory.CreateDirectory(crashDir);
        // In WAL mode a committed row can still sit in the -wal file alone, so copying just
        // store.db could lose the 40. A side file that does not exist is skipped.
        foreach (string suffix in new[] { "", "-wal", "-shm" })
        {
            if (File.Exists(DbPath + suffix))
            {
                File.Copy(DbPath + suffix, Path.Combine(crashDir, "store.db" + suffix));
            }
        }
        // Drops the two pending writes. Dispose would save them, and DbPath would then read 99 in
        // the loop below.
        store.CloseWithoutFlush();

        foreach (string path in new[] { DbPath, Path.Combine(crashDir, "store.db") })
        {
            using var after = new SqliteKeyValueStore(path);
            Assert.Equal(40, after.GetInt("money_gem"));
            Assert.False(after.HasKey("favorite_song_3"));
            // Asks SQLite itself, past the store. Pooling is off so that disposing the connection
            // closes the file instead of keeping its handle in the pool. The integrity check
            // answers with the single row "ok" when it finds nothing wrong.
            using var check = new SqliteConnection("Data Source=" + path + ";Pooling=False");
            check.Open();
            using var cmd = check.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }
    }

    [Fact]
    public void ReadsOfTheOtherTypeOrOfMissingKeysGiveTheDefault()
    {
        using (var store = new SqliteKeyValueStore(DbPath))
        {
            store.SetInt("volume_music", 3);
            store.SetString("local_user_name", "Ana");
            store.SetString("became_text", "x");
            // Changes the type of an existing key from text to int. The last write decides the
            // type, so the key reads as 5 in spite of its name.
            store.SetInt("became_text", 5);
            store.SetInt("negative", int.MinValue);
            store.Flush();
        }
        using var s = new SqliteKeyValueStore(DbPath);
        // A key that holds the other type reads like a missing key: the caller's default comes
        // back, or "" and 0 when none is given. No conversion is tried, so "Ana" read as an int
        // gives 0 or the given 10.
        Assert.Equal("", s.GetString("volume_music"));
        Assert.Equal("fallback", s.GetString("volume_music", "fallback"));
        Assert.Equal(0, s.GetInt("local_user_name"));
        Assert.Equal(10, s.GetInt("local_user_name", 10));
        Assert.Equal(10, s.GetInt("volume_sound", 10));
        Assert.Equal(0, s.GetInt("volume_sound"));
        Assert.Equal("", s.GetString("missing"));
        Assert.False(s.HasKey("missing"));
        Assert.Equal(5, s.GetInt("became_text"));
        Assert.Equal(int.MinValue, s.GetInt("negative"));
    }

    [Fact]
    public void KeysAreNeverPartOfTheSqlText()
    {
        // Pasted into a statement, this key would end the value list and drop the table. Both the
        // 7 and the odd pair must come back unchanged, which holds when key and value are bound as
        // parameters.
        string nasty = "x'); DROP TABLE kv; --";
        using (var store = new SqliteKeyValueStore(DbPath))
        {
            store.SetInt("money_note", 7);
            store.SetString(nasty, "'\"; DELETE FROM kv;");
            store.Flush();
        }
        using var s = new SqliteKeyValueStore(DbPath);
        Assert.Equal(7, s.GetInt("money_note"));
        Assert.Equal("'\"; DELETE FROM kv;", s.GetString(nasty));
    }

    [Fact]
    public void AFailedFlushKeepsItsWritesForTheNextFlush()
    {
        var lines = new List<string>();
        Log.Sink = lines.Add;
        try
        {
            // The short busy timeout keeps the flush that is meant to fail from waiting long on
            // the blocker's lock.
            using var store = new SqliteKeyValueStore(DbPath, busyTimeoutSeconds: 1);
            store.SetInt("money_note", 10);
            store.Flush();

            // Another writer holds the file, as a full disk or a stuck process would stop the commit.
            using (var blocker = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False"))
            {
                blocker.Open();
                using var begin = blocker.CreateCommand();
                // Takes the write lock and keeps it, since no commit follows. In WAL mode this
                // still lets others read but makes another writer's commit fail as busy.
                begin.CommandText = "BEGIN EXCLUSIVE";
                begin.ExecuteNonQuery();

                store.SetInt("money_note", 20);
                store.Flush();
                // The failed flush does not throw. It logs an error, keeps the one changed key
                // pending, and reads go on giving the new 20 while the file still holds 10.
                Assert.Equal(1, store.PendingCount);
                Assert.Equal(20, store.GetInt("money_note"));
                Assert.Contains(lines, l => l.StartsWith("error: key-value store flush failed", StringComparison.Ordinal));
            }

            // Disposing the blocker closed its connection, which rolled back its transaction and
            // released the lock, so the same pending write now goes through without being set
            // again.
            store.Flush();
            Assert.Equal(0, store.PendingCount);
        }
        finally
        {
            Log.Sink = null;
        }
        using var reopened = new SqliteKeyValueStore(DbPath);
        Assert.Equal(20, reopened.GetInt("money_note"));
    }

    [Fact]
    public void FileRunsInWalMode()
    {
        using (var store = new SqliteKeyValueStore(DbPath))
        {
            store.SetInt("a", 1);
            store.Flush();
        }
        // The WAL setting is stored in the database file, so a plain connection that sets no mode
        // of its own reports what the store chose.
        using var check = new SqliteConnection("Data Source=" + DbPath + ";Pooling=False");
        check.Open();
        using var cmd = check.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void AFileThatIsNotADatabaseIsSetAsideNotOverwritten()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DbPath)!);
        File.WriteAllText(DbPath, "this is not a database, but someone's data");
        var lines = new List<string>();
        Log.Sink = lines.Add;
        try
        {
            using var store = new SqliteKeyValueStore(DbPath);
            // Recovery is set because the open had to replace the file, and Kept is 0 because
            // plain text holds no rows to copy. The new store must still take and save values.
            Assert.Equal(0, store.Recovery!.Kept);
            store.SetInt("money_note", 5);
            store.Flush();
            Assert.Equal(5, store.GetInt("money_note"));
        }
        finally
        {
            Log.Sink = null;
        }
        // Single demands exactly one file set aside, and its text must be the old content, so the
        // user's data was moved and not rewritten.
        string aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(DbPath)!, "store.db.unreadable-*"));
        Assert.Equal("this is not a database, but someone's data", File.ReadAllText(aside));
        Assert.Contains(lines, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("moved aside", StringComparison.Ordinal));
    }
}
