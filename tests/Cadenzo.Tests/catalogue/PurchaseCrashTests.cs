using System.Diagnostics;
using Cadenzo.Tests.Desktop;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Catalogue;

/// <summary>
/// Whatever the player paid for or was given is on disk when the game says so: the headless game in a
/// child process buys or claims, is killed with SIGKILL at once, and the save is read back.
/// </summary>
public sealed class PurchaseCrashTests : IDisposable
{
    private readonly TempFolder _dir = new("cadenzo-crash");

    public void Dispose() => _dir.Dispose();

    private static string BenchDll()
    {
        string config = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string dll = Path.Combine(DesktopRun.RepoRoot(), "tools", "Cadenzo.FaultBench", "bin", config, "net10.0", "Cadenzo.FaultBench.dll");
        Assert.True(File.Exists(dll), "the fault bench is not built at " + dll);
        return dll;
    }

    /// <summary>Runs the game until it prints the first line starting with <paramref name="prefix"/>, then kills it.</summary>
    private string KillAfter(string only, string prefix)
    {
        var psi = new ProcessStartInfo("dotnet", [BenchDll(), "child", _dir.Path, "1", "--only", only, "--hold"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var child = Process.Start(psi)!;
        var stderr = child.StandardError.ReadToEndAsync();
        try
        {
            var watch = Stopwatch.StartNew();
            while (watch.Elapsed < TimeSpan.FromSeconds(60))
            {
                string? line = child.StandardOutput.ReadLine();
                if (line == null)
                {
                    break;
                }
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    child.Kill();
                    return line;
                }
            }
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }
            child.WaitForExit();
        }
        Assert.Fail("the game never printed " + prefix + ": " + stderr.Result);
        return "";
    }

    private SqliteKeyValueStore OpenSave() => new(Path.Combine(_dir.Path, "data", "store.db"));

    [Fact]
    public void A_purchase_survives_a_kill_right_after_it_with_its_spend()
    {
        string line = KillAfter("buy", "GRANT buy ");
        int id = int.Parse(line["GRANT buy ".Length..], System.Globalization.CultureInfo.InvariantCulture);
        using var save = OpenSave();
        Assert.Equal(1, save.GetInt(StringDefine.KEY_HAS_BUY + id));
        // The cheapest song bought first with the first-run balances (200 notes, 50 gems).
        var song = Json.FromJson<AllSong>(File.ReadAllText(Path.Combine(DesktopRun.RepoRoot(), "assets", DataReader.SongListFile)))!.ListSong.Single(s => s.ID == id);
        int left = song.TypeOpen == SongTypeOpen.NOTE ? save.GetInt(StringDefine.KEY_MONEY_NOTE) : save.GetInt(StringDefine.KEY_MONEY_GEM);
        Assert.Equal((song.TypeOpen == SongTypeOpen.NOTE ? 200 : 50) - song.Price, left);
    }

    [Fact]
    public void A_daily_claim_survives_a_kill_right_after_it()
    {
        KillAfter("claim", "GRANT claim 1");
        using var save = OpenSave();
        Assert.Equal(1, save.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM));
        Assert.Equal(350, save.GetInt(StringDefine.KEY_MONEY_NOTE));
    }
}
