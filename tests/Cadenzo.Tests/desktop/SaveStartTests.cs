/*
 * Prepares a save file, spoils access to it or its content, runs the desktop program on it and
 * then opens the file again to see what survived. One test holds the save locked or read-only for
 * the whole run and expects exit code 5 with the file unchanged. The other overwrites part of the
 * file and expects a normal start, a copy set aside and most entries still there. Both write the
 * money value 4321 beforehand and read it back as proof that progress was kept.
 */
using Cadenzo.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Desktop;

/// <summary>The real window started on a save it cannot use at once: what the player sees, and that the file is kept.</summary>
public sealed class SaveStartTests : IDisposable
{
    private readonly TempFolder _dir = new("cadenzo-save-start");
    private readonly ITestOutputHelper _output;

    public SaveStartTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The program is given the temp folder itself as --data-dir and keeps its save in the "data"
    /// folder below it, so this path must match that layout.
    /// </summary>
    private string Db => _dir.File("data", "store.db");

    /// <summary>
    /// Writes the save through the game's own store and closes it again, so the file is complete
    /// and free before a test locks it or makes it read-only.
    /// </summary>
    private void Seed()
    {
        using var s = new SqliteKeyValueStore(Db);
        s.SetInt(StringDefine.KEY_FIRST_OPEN_APP, 1);
        s.SetInt(StringDefine.KEY_MONEY_NOTE, 4321);
        s.Flush();
    }

    [SkippableTheory]
    [InlineData("locked", "another program is using it")]
    [InlineData("immutable", "it is read-only")]
    public void A_save_that_stays_unusable_is_waited_for_in_an_open_window_then_explained_and_kept(string how, string reason)
    {
        Skip.If(DesktopRun.XvfbRun.Length == 0, "xvfb-run is not installed");
        Seed();
        byte[] before = File.ReadAllBytes(Db);
        IDisposable? hold = null;
        if (how == "locked")
        {
            // Pooling is off so that disposing the connection really closes it. A pooled one could
            // stay open and keep the file in use after the run.
            var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Db, Pooling = false }.ToString());
            other.Open();
            using var exclusive = other.CreateCommand();
            // The transaction is never committed; its lock lasts until the connection is disposed.
            // Only the command ends with this block, while the connection is handed to hold.
            exclusive.CommandText = "BEGIN EXCLUSIVE";
            exclusive.ExecuteNonQuery();
            hold = other;
        }
        else
        {
            // A null result means the file could not be made unwritable on this machine; the test
            // is then skipped with the reason given.
            hold = UnwritableFile.TryMake(Db, how, out string why);
            Skip.If(hold == null, why);
        }
        string output;
        int code;
        // The hold spans the whole run, so the save never becomes usable while the program waits.
        // It ends before the checks below, which read the file and open it as a store.
        using (hold)
        {
            var (c, stdout, stderr) = DesktopRun.Run(true, "--data-dir", _dir.Path, "--exit-after", "2");
            (code, output) = (c, stdout + stderr);
            _output.WriteLine(output);
        }
        Assert.Equal(5, code);
        Assert.Contains("the window says so: Waiting for your saved progress: " + reason, output, StringComparison.Ordinal);
        Assert.Contains("save problem shown to the player: " + reason, output, StringComparison.Ordinal);
        // The bytes are compared before the store is opened again, so that opening it cannot
        // affect the comparison.
        Assert.Equal(before, File.ReadAllBytes(Db));
        using var reopened = new SqliteKeyValueStore(Db);
        Assert.Equal(4321, reopened.GetInt(StringDefine.KEY_MONEY_NOTE));
    }

    [SkippableFact]
    public void A_damaged_save_starts_with_what_could_be_read_and_says_where_the_damaged_file_is()
    {
        Skip.If(DesktopRun.XvfbRun.Length == 0, "xvfb-run is not installed");
        using (var s = new SqliteKeyValueStore(Db))
        {
            s.SetInt(StringDefine.KEY_FIRST_OPEN_APP, 1);
            s.SetInt(StringDefine.KEY_MONEY_NOTE, 4321);
            // 300 values of over 200 characters come to more than 60,000 bytes, which spreads them
            // over many database pages. Damage to one page then costs only some of the entries.
            for (int i = 0; i < 300; i++)
            {
                s.SetString("filler" + i, "value-of-" + i + "-" + new string('v', 200));
            }
            s.Flush();
        }
        byte[] bytes = File.ReadAllBytes(Db);
        int at = bytes.AsSpan().IndexOf("value-of-150-"u8);
        Assert.True(at > 0);
        // Dividing and multiplying by 4096 rounds down to the start of a block: position 10,000
        // gives 8192. 4096 is SQLite's default page size, and a table page keeps its header at its
        // start, so 64 wrong bytes there spoil the page that holds entry 150.
        Array.Fill(bytes, (byte)0xA5, at / 4096 * 4096, 64);
        File.WriteAllBytes(Db, bytes);

        var (code, stdout, stderr) = DesktopRun.Run(true, "--data-dir", _dir.Path, "--exit-after", "3");
        _output.WriteLine(stdout + stderr);

        Assert.Equal(0, code);
        string aside = Assert.Single(Directory.GetFiles(_dir.File("data"), "store.db.unreadable-*"));
        // The copy set aside must be the damaged file byte for byte, with no repair applied to it.
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        Assert.Contains("save repair shown to the player", stdout + stderr, StringComparison.Ordinal);
        using var reopened = new SqliteKeyValueStore(Db);
        // No recovery on this opening shows that the run left a sound save behind, not one that
        // needs repair at each start.
        Assert.Null(reopened.Recovery);
        Assert.Equal(4321, reopened.GetInt(StringDefine.KEY_MONEY_NOTE));
        Assert.False(reopened.HasKey("filler150"));
        // The first and last entries lie away from the damaged page, so their survival shows that
        // the loss stayed local.
        Assert.True(reopened.HasKey("filler0") && reopened.HasKey("filler299"));
    }
}
