/*
 * Opens the game on the folder a killed run left and prints its balances, purchases, best scores
 * and set-aside stores as lines of text. BenchRun reads them by prefix and field position, so a
 * change of format must be made in both. A store that cannot be opened ends the run early with
 * exit code 3.
 */
using System.Globalization;

namespace Cadenzo.FaultBench;

/// <summary>The restart after a kill: the game starts again as a player would and reports what the save holds.</summary>
internal static class CheckRun
{
    public static int Run(string root)
    {
        HeadlessGame game;
        try
        {
            // ChildRun moves its clock one day per claim and stops at seven, so this date lies
            // after every claim.
            game = new HeadlessGame(root, ChildRun.FirstDay.AddDays(30));
        }
        catch (StoreUnavailableException e)
        {
            Console.Out.WriteLine("UNAVAILABLE " + e.Reason);
            return 3;
        }
        using (game)
        {
            game.Open(GameScenes.Startup);
            game.Host.Step(3);
            var store = game.Store;
            var inv = CultureInfo.InvariantCulture;
            Console.Out.WriteLine("STORE " + store.GetInt(StringDefine.KEY_MONEY_NOTE).ToString(inv) + " " + store.GetInt(StringDefine.KEY_MONEY_GEM).ToString(inv) + " " + store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM).ToString(inv));
            foreach (var s in DataReader.Instance!.ListSong())
            {
                // Free songs have no purchase to check, but still report their best scores below.
                if (s.TypeOpen != SongTypeOpen.FREE)
                {
                    Console.Out.WriteLine("SONG " + s.ID.ToString(inv) + " " + (int)s.TypeOpen + " " + s.Price.ToString(inv) + " " + store.GetInt(StringDefine.KEY_HAS_BUY + s.ID).ToString(inv));
                }
                Console.Out.WriteLine("BEST " + s.ID.ToString(inv) + " " + store.GetInt(StringDefine.SongRecordHighScoreKey(s.ID)).ToString(inv) + " " + store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, s.ID)).ToString(inv));
            }
            int aside = Directory.GetFiles(game.Paths.PersistentDataPath, "store.db.unreadable-*").Length;
            Console.Out.WriteLine("ASIDE " + aside.ToString(inv));
        }
        return 0;
    }
}
