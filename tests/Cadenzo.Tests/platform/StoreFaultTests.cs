/*
 * Puts a known save file in trouble and checks what SqliteKeyValueStore does at open and at flush.
 * Seed writes three values, a test then fills the disk, blocks writing, holds a lock or overwrites
 * part of a page, and AssertProfileKept reopens the file once the trouble is over. A file that
 * cannot be used for now must make the constructor throw StoreUnavailableException, while damage
 * must yield an open store whose Recovery tells what was saved. Tests that depend on a mount or on
 * file protection end early or are skipped where the machine cannot provide it.
 */
using Cadenzo.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Platform;

/// <summary>
/// The save under a hostile or unlucky disk: only a file SQLite calls damaged may be set aside; busy,
/// locked, full and read-only files are retried, reported and left exactly as they are.
/// </summary>
public sealed class StoreFaultTests : IDisposable
{
    private readonly TempFolder _dir = new("cadenzo-store-fault");
    private readonly ITestOutputHelper _output;
    private readonly List<string> _log = new();

    public StoreFaultTests(ITestOutputHelper output)
    {
        _output = output;
        Log.ToConsole = false;
        // Collects the log lines for the running test. The lock lets lines arrive from a thread
        // other than the test's own without corrupting the list. The sink is static, so Dispose
        // must clear it, or later tests would go on writing here.
        Log.Sink = l =>
        {
            lock (_log)
            {
                _log.Add(l);
            }
        };
    }

    public void Dispose()
    {
        Log.Sink = null;
        Log.ToConsole = true;
        _dir.Dispose();
    }

    /// <summary>
    /// Disposes its store before returning, so the file is closed when a test starts to interfere
    /// with it. AssertProfileKept expects exactly these three values, as do the rows the lock test
    /// inserts by hand, so they have to change together.
    /// </summary>
    private static void Seed(string db)
    {
        using var s = new SqliteKeyValueStore(db);
        s.SetInt(StringDefine.KEY_MONEY_NOTE, 1234);
        s.SetInt(StringDefine.KEY_MONEY_GEM, 77);
        s.SetInt(StringDefine.KEY_HAS_BUY + 7, 1);
        s.Flush();
    }

    /// <summary>
    /// Opens the store in the normal way, so the full disk, the lock or the write protection must
    /// be lifted before this is called. Also fails if a file with "unreadable" in its name lies
    /// beside the save, as that would mean it was taken for damaged.
    /// </summary>
    private static void AssertProfileKept(string db)
    {
        using var s = new SqliteKeyValueStore(db);
        Assert.Equal((1234, 77, 1), (s.GetInt(StringDefine.KEY_MONEY_NOTE), s.GetInt(StringDefine.KEY_MONEY_GEM), s.GetInt(StringDefine.KEY_HAS_BUY + 7)));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(db)!, "*unreadable*"));
    }

    [Fact]
    public void A_full_disk_at_start_is_reported_and_the_profile_survives_until_space_is_freed()
    {
        // Without a mount there is no disk to fill, so the test prints the reason and ends as
        // passed, unlike the unwritable-file test, which reports itself as skipped.
        using var mount = ScratchMount.TryTmpfs(_dir.File("tiny"), 1024, out string why);
        if (mount == null)
        {
            _output.WriteLine(why);
            return;
        }
        string db = Path.Combine(mount.Path, "store.db");
        Seed(db);
        mount.Fill();

        // The short timeouts bound how long the open retries before it gives up. Disk space does
        // not come back during the attempt, so longer ones would just slow the test.
        var e = Assert.Throws<StoreUnavailableException>(() => new SqliteKeyValueStore(db, busyTimeoutSeconds: 1, openWaitSeconds: 0.5));
        Assert.Equal(db, e.FilePath);
        Assert.Empty(Directory.GetFiles(mount.Path, "*unreadable*"));

        mount.Free();
        AssertProfileKept(db);
    }

    [Fact]
    public void A_read_only_save_is_never_set_aside_or_replaced()
    {
        string source = _dir.File("rw");
        Seed(Path.Combine(source, "store.db"));
        // The same folder is now reachable by two paths: writable through source and read-only
        // through the mount. Seeding has to come first and go through source.
        using var mount = ScratchMount.TryReadOnlyBind(source, _dir.File("ro"), out string why);
        if (mount == null)
        {
            _output.WriteLine(why);
            return;
        }
        string db = Path.Combine(mount.Path, "store.db");
        var e = Assert.Throws<StoreUnavailableException>(() => new SqliteKeyValueStore(db, busyTimeoutSeconds: 1, openWaitSeconds: 0.5));
        Assert.Equal(db, e.FilePath);
        // Unmounts before the source is checked. The using declaration disposes the mount again at
        // the end of the method, so its Dispose has to stand a second call.
        mount.Dispose();
        AssertProfileKept(Path.Combine(source, "store.db"));
    }

    [SkippableTheory]
    [InlineData("immutable")]
    [InlineData("read-only")]
    public void A_save_file_that_cannot_be_written_is_refused_at_open_and_left_as_it_is(string how)
    {
        string db = _dir.File("unwritable", "store.db");
        Seed(db);
        // Taken before the file is protected, so the comparison below shows that the refused open
        // changed not a single byte.
        byte[] before = File.ReadAllBytes(db);
        // The protection has to end with this block, because AssertProfileKept opens the store
        // again and that open is refused while the file cannot be written.
        using (var unwritable = UnwritableFile.TryMake(db, how, out string why))
        {
            Skip.If(unwritable == null, why);
            var e = Assert.Throws<StoreUnavailableException>(() => new SqliteKeyValueStore(db, busyTimeoutSeconds: 1, openWaitSeconds: 0.3));
            Assert.Equal("it is read-only", e.Reason);
        }
        Assert.Equal(before, File.ReadAllBytes(db));
        AssertProfileKept(db);
    }

    /// <summary>
    /// In the first case the lock lasts 1.5 s and the open may wait 10 s. One busy timeout of 1 s
    /// is too short for that, so the open has to try again. In the second case the lock lasts 3 s
    /// and the open gives up after about 1 s with the lock still held.
    /// </summary>
    [Theory]
    [InlineData(1.5, 10, true)]
    [InlineData(3, 1, false)]
    public void A_lock_held_by_another_connection_is_waited_for_never_taken_for_damage(double holdSeconds, double openWait, bool opens)
    {
        string db = _dir.File("locked", "store.db");
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        var cs = new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString();
        var other = new SqliteConnection(cs);
        other.Open();
        // With a rollback journal, an exclusive transaction shuts out readers as well as writers.
        // In WAL mode the store could still read the file, and the lock would not test the open
        // fully.
        Exec(other, "PRAGMA journal_mode=DELETE");
        // Built by hand instead of with Seed, so the columns and the type value 0 for an int must
        // match what the store reads.
        Exec(other, "CREATE TABLE kv (key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, int_value INTEGER, text_value TEXT)");
        Exec(other, "INSERT INTO kv VALUES ('money_note', 0, 1234, NULL), ('money_gem', 0, 77, NULL), ('has_buy_song_7', 0, 1, NULL)");
        Exec(other, "BEGIN EXCLUSIVE");
        // The connection passes to this thread: the test's own thread does not touch it again
        // after Start, so the two do not use it at the same time.
        var release = new Thread(() =>
        {
            Thread.Sleep(TimeSpan.FromSeconds(holdSeconds));
            Exec(other, "COMMIT");
            other.Dispose();
        });
        release.Start();
        try
        {
            if (opens)
            {
                using var store = new SqliteKeyValueStore(db, busyTimeoutSeconds: 1, openWaitSeconds: openWait);
                Assert.Equal(1234, store.GetInt(StringDefine.KEY_MONEY_NOTE));
            }
            else
            {
                var e = Assert.Throws<StoreUnavailableException>(() => new SqliteKeyValueStore(db, busyTimeoutSeconds: 1, openWaitSeconds: openWait));
                Assert.Contains("another program", e.Reason, StringComparison.Ordinal);
            }
        }
        finally
        {
            // Waits until the lock is gone and the connection is closed, even after a failed
            // assert, so that neither the final check nor the folder's cleanup meets an open file.
            release.Join();
        }
        AssertProfileKept(db);
    }

    [Fact]
    public void A_store_that_fills_up_while_running_says_so_once_and_saves_once_space_is_back()
    {
        using var mount = ScratchMount.TryTmpfs(_dir.File("tiny"), 1024, out string why);
        if (mount == null)
        {
            _output.WriteLine(why);
            return;
        }
        string db = Path.Combine(mount.Path, "store.db");
        var told = new List<string>();
        using (var store = new SqliteKeyValueStore(db))
        {
            store.FlushFailed += told.Add;
            store.SetInt(StringDefine.KEY_MONEY_NOTE, 10);
            store.Flush();
            mount.Fill();
            // Larger than the room left on the full disk, so this flush and the next one both
            // fail. They must share one message: FlushFailed is raised at the first failure and
            // not again at the second.
            store.SetString("big", new string('x', 300_000));
            store.Flush();
            store.SetInt(StringDefine.KEY_MONEY_NOTE, 20);
            store.Flush();
            Assert.Equal(["the disk is full"], told);
            Assert.True(store.PendingCount > 0);

            mount.Free();
            store.Flush();
            // This success ends the first outage. The next failure counts as a new one and is told
            // again, which brings the total to 2.
            Assert.Equal(0, store.PendingCount);
            mount.Fill();
            store.SetString("big2", new string('y', 300_000));
            store.Flush();
            Assert.Equal(2, told.Count);
            // Space must be back before the block ends, because Dispose flushes the pending big2.
            mount.Free();
        }
        using var reopened = new SqliteKeyValueStore(db);
        Assert.Equal(20, reopened.GetInt(StringDefine.KEY_MONEY_NOTE));
        Assert.Equal(300_000, reopened.GetString("big").Length);
    }

    [Fact]
    public void A_damaged_page_keeps_every_readable_row_in_a_fresh_file_and_the_damaged_one_beside_it()
    {
        string db = _dir.File("damaged", "store.db");
        using (var s = new SqliteKeyValueStore(db))
        {
            // Each row takes well over 200 bytes, so a 4096-byte page holds fewer than 20 of them
            // and the table spreads over many pages. Losing one page therefore costs few rows,
            // which the 370 to 399 range below relies on.
            for (int i = 0; i < 400; i++)
            {
                s.SetString("key" + i, "value-of-" + i + "-" + new string('v', 200));
            }
            s.SetInt(StringDefine.KEY_MONEY_NOTE, 1234);
            s.Flush();
        }
        // Scribble over the one table page that holds key 200: the header and the other pages are fine.
        byte[] bytes = File.ReadAllBytes(db);
        // Finds the row in the main file, which works because closing the last connection moves
        // the WAL content there. The assert stops the test if the text is not found.
        int at = IndexOf(bytes, System.Text.Encoding.ASCII.GetBytes("value-of-200-"));
        Assert.True(at > 0);
        const int pageSize = 4096;
        // Integer division rounds down to the start of the page: an offset of 10000 gives 2 * 4096
        // = 8192. Overwriting the first 64 bytes there destroys the page's own header, so SQLite
        // can no longer read any of its rows.
        Array.Fill(bytes, (byte)0xA5, at / pageSize * pageSize, 64);
        File.WriteAllBytes(db, bytes);

        using (var store = new SqliteKeyValueStore(db))
        {
            var recovery = store.Recovery;
            Assert.NotNull(recovery);
            Assert.Equal(bytes, File.ReadAllBytes(recovery.DamagedFile));
            Assert.StartsWith(db + ".unreadable-", recovery.DamagedFile, StringComparison.Ordinal);
            Assert.False(store.HasKey("key200"));
            var kept = Enumerable.Range(0, 400).Where(i => store.HasKey("key" + i)).ToList();
            // Only the rows of the one damaged page are gone, and every row kept is whole.
            Assert.InRange(kept.Count, 370, 399);
            Assert.All(kept, i => Assert.Equal("value-of-" + i + "-" + new string('v', 200), store.GetString("key" + i)));
            Assert.Equal(1234, store.GetInt(StringDefine.KEY_MONEY_NOTE));
            // Kept includes the money entry, hence the + 1. With 385 readable keys, for example,
            // the store must report 386 kept and 15 lost.
            Assert.Equal((kept.Count + 1, 400 - kept.Count), (recovery.Kept, recovery.Lost));
            Assert.Contains(_log, l => l.Contains("readable entries copied", StringComparison.Ordinal));
            // Not flushed by hand, so Dispose has to save it. Reading 5 after reopening shows that
            // the fresh file takes writes like any other.
            store.SetInt(StringDefine.KEY_MONEY_GEM, 5);
        }
        using var reopened = new SqliteKeyValueStore(db);
        // The repair belongs to the open that did it. A later open finds a sound file, reports no
        // recovery and sets nothing more aside.
        Assert.Null(reopened.Recovery);
        Assert.Equal((1234, 5), (reopened.GetInt(StringDefine.KEY_MONEY_NOTE), reopened.GetInt(StringDefine.KEY_MONEY_GEM)));
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(db)!, "store.db.unreadable-*"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(db)!, "*.recovering*"));
    }

    [Fact]
    public void A_repair_cut_short_after_the_damaged_file_was_moved_aside_is_finished_at_the_next_open()
    {
        string db = _dir.File("cut", "store.db");
        // Reproduces the moment between two renames: the repaired copy is complete under its
        // temporary name, and store.db does not exist. The open must adopt the copy and not start
        // an empty save.
        Seed(db + ".recovering");
        // Leaves the copy as a single file. File.Delete does not throw when the file is absent, so
        // it does not matter whether closing the store already removed it.
        File.Delete(db + ".recovering-wal");
        using (var store = new SqliteKeyValueStore(db))
        {
            Assert.Equal(1234, store.GetInt(StringDefine.KEY_MONEY_NOTE));
        }
        Assert.False(File.Exists(db + ".recovering"));
        AssertProfileKept(db);
    }

    /// <summary>
    /// Gives the offset of the first match, or -1 if there is none. The loop bound keeps the slice
    /// inside the array, and a needle longer than the haystack skips the loop altogether.
    /// </summary>
    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (int i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
            {
                return i;
            }
        }
        return -1;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
