using System.Globalization;

namespace Cadenzo.FaultBench;

/// <summary>
/// One life of the game: start, then buy songs, claim daily rewards and finish plays on the results
/// screen (with and without a reward, normal and hard), printing a GRANT line after each one returns
/// (its flush is done by then). The bench kills it at a random moment.
/// </summary>
internal static class ChildRun
{
    /// <summary>
    /// CheckRun counts its later date from this day, and a fixed start keeps rewards independent of
    /// the real date.
    /// </summary>
    public static readonly DateTime FirstDay = new(2026, 12, 23, 10, 0, 0);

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
            bool canClaim = (only == "" || only == "claim") && game.Store.GetInt(StringDefine.KEY_TOTAL_DAY_CLAIM) < 7;
            var song = only == "" || only == "buy" ? Affordable(reader) : null;
            bool canPlay = only == "" || only == "results";
            var kinds = new List<int>();
            if (canClaim)
            {
                kinds.Add(0);
            }
            if (song != null)
            {
                kinds.Add(1);
            }
            if (canPlay)
            {
                kinds.Add(2);
            }
            if (kinds.Count == 0)
            {
                break;
            }
            switch (kinds[random.Next(kinds.Count)])
            {
                case 0:
                    Claim(game);
                    break;
                case 1:
                    Buy(game, song!);
                    break;
                default:
                    Results(game, reader, random);
                    break;
            }
            // One kind asked for: its first grant is the one a test kills the game after, so none follows it.
            if (only != "")
            {
                break;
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
    /// A play of an open song ends on the results screen: a hundred notes, a few hit (no reward) or
    /// many (a reward). "TRY" names the reward about to be paid, "GRANT results" the best the screen
    /// showed and the reward paid, once the results have returned.
    /// </summary>
    private static void Results(HeadlessGame game, DataReader reader, Random random)
    {
        var open = reader.ListSong().Where(s => s.IsOpen).ToList();
        var song = open[random.Next(open.Count)];
        // The results path does not ask whether hard mode was bought: any open song serves for a hard play.
        bool hard = random.Next(2) == 0;
        bool rewarded = random.Next(2) == 0;
        reader.SetSongSelected(song.ID);
        PlayPick.Set(song.ID, hard, trial: false);
        game.Open(HeadlessGame.ResultsScene);
        var ui = UIManager.Instance ?? throw new InvalidOperationException("no results screen");
        const int notes = 100;
        // More than a fifth of the notes hit earns a reward; up to a fifth earns none.
        int hits = rewarded ? random.Next(40, notes + 1) : random.Next(1, notes / 5 + 1);
        ui.SetTotalNote(notes, song.SongName);
        for (int i = 0; i < hits; i++)
        {
            ui.UpdateCombo(StringDefine.PERFECT);
        }
        var k = ui.Keeper;
        int score = hits == notes ? ScoreKeeper.MaxScore : k.Score;
        int reward = ScoreKeeper.RewardOf(score, notes, k.Perfect, k.Great, k.Bad, notes - k.Perfect - k.Great - k.Bad, k.MaxCombo);
        var inv = CultureInfo.InvariantCulture;
        Say("TRY results " + reward.ToString(inv));
        ui.ShowEndGame();
        if (ui.LastReward != reward)
        {
            throw new InvalidOperationException("the results paid " + ui.LastReward + ", not " + reward);
        }
        int best = hard ? game.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, song.ID)) : song.HighScore;
        Say("GRANT results " + song.ID.ToString(inv) + " " + (hard ? "1" : "0") + " " + best.ToString(inv) + " " + reward.ToString(inv));
        PlayPick.Clear();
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
