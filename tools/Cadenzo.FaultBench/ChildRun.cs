/*
 * Plays the game with seeded choices until it runs out of actions or is killed. Run opens the
 * startup scene, prints READY and then performs up to 40 actions, each handed to Claim or Buy,
 * which drive the real panels. Both print their GRANT line last, so a printed line stands for an
 * action that has returned. Say flushes each line, as text still buffered would die with the
 * process and the bench would miss the grant.
 */
using System.Globalization;

namespace Cadenzo.FaultBench;

/// <summary>
/// One life of the game: start, then buy songs and claim daily rewards, printing a GRANT line after
/// each one returns (its flush is done by then). The bench kills it at a random moment.
/// </summary>
internal static class ChildRun
{
    /// <summary>
    /// CheckRun counts its later date from this day, and a fixed start keeps rewards independent of
    /// the real date.
    /// </summary>
    public static readonly DateTime FirstDay = new(2026, 12, 23, 10, 0, 0);

    /// <summary>
    /// For only, "buy" rules out claims and "claim" rules out purchases; any other text allows
    /// both.
    /// </summary>
    public static int Run(string root, int seed, string only, bool hold)
    {
        var random = new Random(seed);
        using var game = new HeadlessGame(root, FirstDay);
        game.Open(GameScenes.Startup);
        game.Host.Step(3);
        Say("READY");
        var reader = DataReader.Instance ?? throw new InvalidOperationException("no song keeper");
        for (int action = 0; action < 40; action++)
        {
            bool canClaim = only != "buy" && game.Store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM) < 7;
            var song = only == "claim" ? null : Affordable(reader);
            if (!canClaim && song == null)
            {
                break;
            }
            // If no song is affordable, a claim must be possible, because the break above caught
            // the other case. The coin is tossed only when both are open.
            if (song == null || (canClaim && random.Next(2) == 0))
            {
                Claim(game);
            }
            else
            {
                Buy(game, song);
            }
            Thread.Sleep(random.Next(0, 15));
        }
        Say("DONE");
        if (hold)
        {
            Thread.Sleep(Timeout.Infinite);
        }
        return 0;
    }

    /// <summary>
    /// Picks the cheapest locked song that its own currency can pay for, or null. Every type but
    /// NOTE is measured against the gems.
    /// </summary>
    private static Song? Affordable(DataReader reader) =>
        reader.ListSong()
            .Where(s => !s.IsOpen && (s.TypeOpen == SongTypeOpen.NOTE ? reader.GetMoneyNote() : reader.GetMoneyGem()) >= s.Price)
            .OrderBy(s => s.Price)
            .FirstOrDefault();

    private static void Claim(HeadlessGame game)
    {
        // The day moves on before the scene opens, so the panel is built under the new date and
        // has a reward to offer.
        game.Clock.AdvanceDays(1);
        game.Open(HeadlessGame.DailyScene);
        var mgr = FindInScene(game, "DailyReward")?.GetComponent<DailyRewardMgr>() ?? throw new InvalidOperationException("no daily panel");
        mgr.GameObject.SetActive(true);
        game.Host.Step();
        if (mgr.Today == null)
        {
            throw new InvalidOperationException("nothing claimable on " + game.Clock.Now);
        }
        mgr.OnClickClaim();
        // Prints the total read back from the store, which BenchRun compares with the total after
        // the restart.
        Say("GRANT claim " + game.Store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM).ToString(CultureInfo.InvariantCulture));
    }

    private static void Buy(HeadlessGame game, Song song)
    {
        game.Open(StringDefine.SCENE_LOBBY);
        game.Host.Step(2);
        var panel = FindInScene(game, "SongDetail")?.GetComponent<SongDetailPanel>() ?? throw new InvalidOperationException("no detail panel");
        panel.GameObject.SetActive(true);
        game.Host.Step();
        var loader = LoadingCtrl.Instance ?? throw new InvalidOperationException("no loader");
        // The lobby may open a dialog of its own at start (the rating prompt): dismiss it first.
        for (int i = 0; i < 5 && loader.IsAnnouncementOpen; i++)
        {
            loader.OnHidePopup();
            // Gives the dialog game time to close before it is tested again; a dialog left open
            // could take the OK meant for the purchase.
            game.Host.StepSeconds(0.5);
        }
        panel.SetData(song);
        panel.OnClickBuySong();
        loader.OnClickActionOK();
        // A purchase that did not unlock the song must not print a GRANT line, or the bench would
        // report a false loss.
        if (!song.IsOpen)
        {
            throw new InvalidOperationException("song " + song.ID + " was not bought (dialog open: " + loader.IsAnnouncementOpen + ", scene " + game.Host.Scenes.ActiveScene.Name + ", gems " + DataReader.Instance?.GetMoneyGem() + ")");
        }
        Say("GRANT buy " + song.ID.ToString(CultureInfo.InvariantCulture));
        // The purchase starts the play scene; let that change finish before the next action.
        game.Host.StepUntil(() => game.Host.Scenes.ActiveScene.Name == StringDefine.SCENE_MAIN, 10);
        game.Host.Step(2);
    }

    /// <summary>
    /// Looks at each root itself and then below it; the result is null when nothing matches.
    /// </summary>
    private static GameObject? FindInScene(HeadlessGame game, string name) =>
        game.Host.Scenes.ActiveScene.Roots.Select(r => r.Name == name ? r : r.FindDeep(name)).FirstOrDefault(o => o != null);

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
