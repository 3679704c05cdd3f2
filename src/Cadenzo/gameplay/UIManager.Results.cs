using Observer;

namespace Cadenzo;

/// <summary>Pause, results and rewards.</summary>
public partial class UIManager
{
    /// <summary>
    /// The name is fixed, so each capture is written to the same path in the temporary cache.
    /// </summary>
    private const string ScreenshotFileName = "cadenzo_results.png";

    /// <summary>After the song's name on the results of a watched replay.</summary>
    public const string ReplaySuffix = " \u00b7 REPLAY";

    // Pause panel.
    internal Animator? _animPause;
    internal UIButton? _btnPause;
    internal UIButton? _btnPauseRetry;
    internal UIButton? _btnPauseResume;
    internal UIButton? _btnPauseQuit;

    // Results panel.
    internal GameObject? _objEndGame;
    internal LeaderboardView? _leaderboard;
    internal Text? _txtTotalPerfect;
    internal Text? _txtTotalGreat;
    internal Text? _txtTotalBad;
    internal Text? _txtTotalMiss;
    internal Text? _txtMaxCombo;
    internal Text? _txtAccuracy;
    internal Text? _txtPauseOffsets;
    internal Text? _txtTiming;
    internal RawImage? _imgTimingGraph;
    internal RawImage? _imgHistogram;
    internal RawImage? _imgSections;
    internal Text? _txtYourScore;
    internal Text? _txtSongNameEndGame;
    internal Text? _txtAuthorEndgame;
    internal Text? _txtBestScore;
    internal Text? _txtResultRate;
    internal Image? _imgRank;
    internal List<Sprite> _sprRanks = new();
    internal UIButton? _btnGotoLobby;
    internal UIButton? _btnRetry;
    internal UIButton? _btnShare;
    internal UIButton? _btnWatch;

    private Coroutine? _resume;
    private Coroutine? _reward;
    /// <summary>
    /// True from the share click until that frame ends, so a second click in between starts no
    /// second capture.
    /// </summary>
    private bool _sharing;
    /// <summary>
    /// Set by the first ShowEndGame and then kept for the life of this component; it also makes
    /// IsPausePanelOpen false once the results are up.
    /// </summary>
    private bool _endShown;

    /// <summary>The rank of the last results (index into the rank pictures), or -1 before any.</summary>
    public int LastRank { get; private set; } = -1;

    /// <summary>The notes granted by the last results (0 when nothing was granted).</summary>
    public int LastReward { get; private set; }

    partial void OnStartResults()
    {
        _btnGotoLobby?.OnClick.AddListener(BackToMenu);
        _btnRetry?.OnClick.AddListener(ReloadScene);
        _btnPause?.OnClick.AddListener(OnClickPause);
        _btnPauseRetry?.OnClick.AddListener(ReloadScene);
        _btnPauseResume?.OnClick.AddListener(OnClickResume);
        _btnPauseQuit?.OnClick.AddListener(OnQuitByPause);
        _btnShare?.OnClick.AddListener(OnCaptureScreenShot);
        _btnWatch?.OnClick.AddListener(WatchLastReplay);
    }

    /// <summary>WATCH: the last play's replay, at once in place as a retry is.</summary>
    public void WatchLastReplay()
    {
        var last = ReplayDeck.Last;
        var song = DataReader.Instance?.GetSongSelected();
        if (last == null || song == null || last.SongId != song.ID)
        {
            Log.Warn("no replay of this song to watch");
            return;
        }
        ReplayDeck.Pending = last;
        ReloadScene();
    }

    /// <summary>Going to the background pauses the song; coming back leaves it paused for the player.</summary>
    protected internal override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            OnClickPause();
        }
    }

    public void OnClickPause()
    {
        // A resume countdown still running would restart the music behind the panel.
        if (_resume != null)
        {
            _resume.Stop();
            _resume = null;
        }
        MainGameController.Instance?.SetPause(true);
        this.PostEvent(EventID.OnGamePause);
        if (_animPause != null)
        {
            _animPause.GameObject.SetActive(true);
            _animPause.GameObject.SetAsLastSibling();
            _animPause.SetTrigger("show");
        }
        // Retry is offered only for an open song that is not a try-out, the same rule as CanRetry.
        _btnPauseRetry?.GameObject.SetActive(SelectedSongIsOpen());
        GameHost.Current?.Events.SetFocus(_btnPauseResume);
        if (_txtPauseOffsets != null)
        {
            _txtPauseOffsets.Value = "AUDIO OFFSET " + PlayOffsets.Describe(PlayOffsets.AudioMs) + "   VISUAL OFFSET " + PlayOffsets.Describe(PlayOffsets.VisualMs);
        }
    }

    public void OnClickResume()
    {
        // A click during the countdown is ignored; otherwise two countdowns would run and only the
        // later one could be stopped through _resume.
        if (_resume is { IsDone: false })
        {
            return;
        }
        // IEResume waits before it clears _resume, so this assignment comes first and the later
        // clearing is not overwritten.
        _resume = StartCoroutine(IEResume());
    }

    /// <summary>Accuracy in percent of the finished play.</summary>
    public float Accuracy => TimingSummary.Accuracy(TotalPerfect, TotalGreat, TotalBad, TotalMiss);

    private void ShowTiming()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (_txtAccuracy != null)
        {
            _txtAccuracy.Value = "ACCURACY " + Accuracy.ToString("0.0", inv) + " %";
        }
        var summary = HitFeedback.Instance?.Summary;
        if (summary == null)
        {
            return;
        }
        if (_txtTiming != null)
        {
            _txtTiming.Value = summary.Count == 0
                ? "No timed hits"
                : "UR " + summary.UnstableRate.ToString("0.0", inv) + "   MEAN " + PlayOffsets.Describe((int)MathF.Round(summary.Mean)) + "   EARLY " + summary.Early + "   LATE " + summary.Late;
        }
        float length = MainGameController.Instance?.GetLenghSong() ?? 1;
        if (_imgTimingGraph != null)
        {
            _imgTimingGraph.Texture = TimingGraph.Draw(summary, length);
        }
        if (_imgHistogram != null)
        {
            _imgHistogram.Texture = TimingGraph.DrawHistogram(summary);
        }
        if (_imgSections != null)
        {
            _imgSections.Texture = TimingGraph.DrawSections(summary, length);
        }
    }

    /// <summary>The pause panel shows and its countdown has not begun.</summary>
    public bool IsPausePanelOpen => _animPause != null && _animPause.GameObject.ActiveSelf && !IsResuming && !_endShown;

    /// <summary>The results panel shows.</summary>
    public bool IsEndShown => _endShown;

    /// <summary>A reward popup or an announcement is over the play.</summary>
    public bool DialogOpen => LoadingCtrl.Instance is { } l && (l.IsAnnouncementOpen || l._rewardCtrl is { GameObject.ActiveSelf: true });

    /// <summary>
    /// Back to the start of the same chart for a retry in place: counters, score, combo, progress and
    /// panels as at the first start. A reward still waiting for its popup shows it now (it was paid).
    /// </summary>
    public void Restart(int totalNote)
    {
        if (_reward != null)
        {
            _reward.Stop();
            _reward = null;
            ShowRewardPopup(LastReward);
        }
        if (_resume != null)
        {
            _resume.Stop();
            _resume = null;
        }
        _keeper.Restart();
        _keeper.Begin(totalNote);
        HitFeedback.Instance?.Begin(totalNote);
        _scoreT = -1;
        ShowScore(0);
        if (_txtTotalCombo != null)
        {
            _txtTotalCombo.Value = NumberStrings.Get(0);
            _txtTotalCombo.Color = Theme.TextWarm;
        }
        SetBadge(null);
        if (_imgTimeLine != null)
        {
            _imgTimeLine.FillAmount = 0;
        }
        _fadingDone = false;
        _endShown = false;
        LastRank = -1;
        LastReward = 0;
        _leaderboard?.Forget();
        _objEndGame?.SetActive(false);
        _animPause?.GameObject.SetActive(false);
    }

    /// <summary>The song may be played again (it is open to the player).</summary>
    public bool CanRetry => SelectedSongIsOpen();

    /// <summary>True while the resume countdown runs.</summary>
    public bool IsResuming => _resume is { IsDone: false };

    private IEnumerator IEResume()
    {
        _animPause?.SetTrigger("ready");
        yield return new WaitForSeconds(3f);
        // Cleared before the song restarts, so IsResuming is already false when listeners of
        // OnGameResume run.
        _resume = null;
        _animPause?.GameObject.SetActive(false);
        MainGameController.Instance?.SetPause(false);
        this.PostEvent(EventID.OnGameResume);
    }

    public void OnQuitByPause()
    {
        MainGameController.Instance?.StopMusic();
        LoadSceneThroughLoader(StringDefine.SCENE_LOBBY);
    }

    /// <summary>Retry: the song starts again at once in place when it is loaded, else the scene loads again.</summary>
    public void ReloadScene()
    {
        if (MainGameController.Instance is { CanRestart: true } ctrl)
        {
            ctrl.Restart();
            return;
        }
        var host = GameHost.Current;
        if (host != null)
        {
            LoadSceneThroughLoader(host.Scenes.ActiveScene.Name);
        }
    }

    public void BackToMenu()
    {
        LoadSceneThroughLoader(StringDefine.SCENE_LOBBY);
        AdsManager.Instance?.ShowIntertialAds();
    }

    /// <summary>
    /// Prefers the loading screen's loader and falls back to loading the scene directly, so the
    /// buttons still work where no LoadingCtrl exists.
    /// </summary>
    private static void LoadSceneThroughLoader(string scene)
    {
        var loader = LoadingCtrl.Instance;
        if (loader != null)
        {
            loader.LoadScene(scene);
        }
        else
        {
            GameHost.Current?.Scenes.LoadSceneAsync(scene);
        }
    }

    private static bool SelectedSongIsOpen() => DataReader.Instance?.GetSongSelected() is { } s && IsOpenToReplay(s);

    /// <summary>
    /// A song may be played again when it is the player's: free or bought on either song screen (the
    /// list's record may predate a carousel purchase, so the stored unlock is read too), but never a
    /// one-time try-out.
    /// </summary>
    internal static bool IsOpenToReplay(Song song)
    {
        if (PlayPick.IsTrial(song.ID))
        {
            return false;
        }
        return song.IsOpen || Services.Store.GetInt(StringDefine.KEY_HAS_BUY + song.ID) > 0;
    }

    /// <summary>Shows the results panel: counts, score, rank, best score and reward.</summary>
    public void ShowEndGame()
    {
        // The end of the song and the Space key can both ask; the reward is paid once.
        if (_endShown)
        {
            return;
        }
        _endShown = true;
        _objEndGame?.SetActive(true);
        _objEndGame?.SetAsLastSibling();
        _keeper.Finish();
        CountUp(_txtTotalPerfect, TotalPerfect);
        CountUp(_txtTotalGreat, TotalGreat);
        CountUp(_txtTotalBad, TotalBad);
        CountUp(_txtTotalMiss, TotalMiss);
        CountUp(_txtMaxCombo, MaxCombo);
        CountUp(_txtYourScore, CountScore, NumberStrings.Score);
        ShowTiming();

        var reader = DataReader.Instance;
        var song = reader?.GetSongSelected();
        var ctrl = MainGameController.Instance;
        bool practice = ctrl is { IsPractice: true };
        float rate = ctrl?.Rate ?? 1f;
        if (_txtResultRate != null)
        {
            _txtResultRate.Value = practice ? "PRACTICE " + PlayRate.Describe(PlayRate.PercentOf(rate)) + "  BEST" : Ui.Spaced("BEST");
            _txtResultRate.Color = practice ? Theme.Gold : Theme.TextSoft;
        }
        // A watched replay shows its results but stores no best score and earns no reward.
        bool watched = ctrl is { IsWatching: true };
        if (song != null)
        {
            if (_txtSongNameEndGame != null)
            {
                _txtSongNameEndGame.Value = PlayPick.Title(song).ToUpperInvariant() + (watched ? ReplaySuffix : "");
            }
            if (_txtAuthorEndgame != null)
            {
                _txtAuthorEndgame.Value = song.Artist;
            }
        }
        // The best before this play, to know whether its replay is now the best one.
        int bestBefore = song == null ? 0
            : PlayPick.IsHard(song.ID) ? Services.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, song.ID), 0) : song.HighScore;
        if (song != null && watched)
        {
            if (_txtBestScore != null)
            {
                _txtBestScore.Value = NumberStrings.Score(bestBefore);
            }
        }
        else if (song != null)
        {
            int best = practice ? StorePracticeBest(song.ID, PlayPick.IsHard(song.ID), rate, CountScore)
                : PlayPick.IsHard(song.ID) ? StoreHardBest(song.ID, CountScore) : Math.Max(CountScore, song.HighScore);
            if (_txtBestScore != null)
            {
                _txtBestScore.Value = NumberStrings.Score(best);
            }
            if (!practice && !PlayPick.IsHard(song.ID))
            {
                reader!.UpdateBestScore(best);
                StoreNormalBest(song.ID, best);
            }
            // The best shown here is on disk now, whether or not a reward's flush follows.
            Services.Store.Flush();
        }
        else
        {
            Log.Warn("results without a selected song: best score and reward are not stored");
        }
        if (song != null)
        {
            // Asked once the play's own score has gone out, so it can be on the board.
            _leaderboard?.ShowAfterUpdates(song.ID, PlayPick.IsHard(song.ID) ? (int)SongMode.HARD : (int)SongMode.NORMAL);
        }
        // A try-out plays once: no retry.
        _btnRetry?.GameObject.SetActive(song != null && IsOpenToReplay(song));

        int rank = _keeper.Rank;
        LastRank = rank;
        if (_imgRank != null && rank < _sprRanks.Count)
        {
            _imgRank.Sprite = _sprRanks[rank];
            _imgRank.GameObject.LocalScale = new Vector3(2.2f, 2.2f, 1);
            _imgRank.GameObject.TweenScale(1f, 0.6f).SetEase(Ease.OutBack);
        }

        // Practice earns nothing: a slowed song would pay as much as the song itself.
        int reward = practice ? 0 : _keeper.Reward;
        LastReward = 0;
        if (reward > 0 && reader != null && song != null && !watched)
        {
            LastReward = reward;
            reader.AddMoneyNote(reward);
            _reward = StartCoroutine(IEReward(reward));
        }
        _fadingDone = false;
        Log.Info($"results: {TotalPerfect} perfect, {TotalGreat} great, {TotalBad} bad, {TotalMiss} miss, best combo {MaxCombo} (last {CountCombo}), score {CountScore}, rank {rank}, reward {LastReward}");
        bool hard = song != null && PlayPick.IsHard(song.ID);
        Log.Info(PlayEndedLine.Of(song?.ID ?? 0, hard, _keeper, rate));
        ctrl?.FinishReplay(song, hard);
        if (song != null && !watched && !practice && CountScore > bestBefore && ReplayDeck.LastPath.Length > 0)
        {
            Services.Store.SetString(ReplayDeck.BestKey(hard ? SongMode.HARD : SongMode.NORMAL, song.ID), Path.GetFileName(ReplayDeck.LastPath));
            Services.Store.Flush();
        }
        // Watching plays the song again, so a try-out offers it no more than RETRY.
        _btnWatch?.GameObject.SetActive(ReplayDeck.Last is { } last && song != null && last.SongId == song.ID && IsOpenToReplay(song));
    }

    /// <summary>A practice play's best goes under a key of its own per mode, song and rate, never the song's best.</summary>
    internal static int StorePracticeBest(int id, bool hard, float rate, int score)
    {
        string key = PlayRate.PracticeBestKey(hard ? SongMode.HARD : SongMode.NORMAL, id, PlayRate.PercentOf(rate));
        int stored = Services.Store.GetInt(key, 0);
        if (score > stored)
        {
            Services.Store.SetInt(key, score);
            return score;
        }
        return stored;
    }

    /// <summary>A hard play's best goes under the catalogue's hard key, only when it beats the stored one.</summary>
    internal static int StoreHardBest(int id, int score)
    {
        var catalogue = ConfigLoader.Instance;
        int stored = Services.Store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, id), 0);
        if (score <= stored || catalogue == null)
        {
            return Math.Max(score, stored);
        }
        // Stored for this song alone: the carousel's picked song and mode stay as they were.
        catalogue.RecordBest(SongMode.HARD, id, score);
        return score;
    }

    /// <summary>
    /// A normal best also goes to the catalogue's normal record, which is what the server is sent,
    /// so the song's normal leaderboard hears of it; only a rise is sent.
    /// </summary>
    internal static void StoreNormalBest(int id, int best)
    {
        if (ConfigLoader.Instance is { } catalogue && catalogue.GetSongById(id) is { } s && best > s.HightScoreNormal)
        {
            catalogue.RecordBest(SongMode.NORMAL, id, best);
        }
    }

    private static void CountUp(Text? label, int value, Func<int, string>? format = null)
    {
        if (label == null)
        {
            return;
        }
        format ??= NumberStrings.Get;
        label.Value = "0";
        Tweens.Int(0, value, 1f, v => label.Value = format(v), label.GameObject);
    }

    /// <summary>Rank picture index for a score: 0 is the best.</summary>
    public static int RankOf(int score) => ScoreKeeper.RankOf(score);

    /// <summary>Notes earned by a song (see <see cref="ScoreKeeper.RewardOf"/>).</summary>
    public static int RewardOf(int score, int totalNote, int perfect, int great, int bad, int miss, int maxCombo) =>
        ScoreKeeper.RewardOf(score, totalNote, perfect, great, bad, miss, maxCombo);

    private IEnumerator IEReward(int stt)
    {
        yield return new WaitForSeconds(2f);
        _reward = null;
        ShowRewardPopup(stt);
    }

    private void ShowRewardPopup(int stt)
    {
        var loader = LoadingCtrl.Instance;
        if (loader != null)
        {
            loader.ShowReward(stt, true, CheckRewardNewSong);
        }
        else
        {
            CheckRewardNewSong();
        }
    }

    /// <summary>After the reward popup: songs 1 to 10 give the next song (3 to 11) when it is still locked.</summary>
    public void CheckRewardNewSong()
    {
        var reader = DataReader.Instance;
        var song = reader?.GetSongSelected();
        if (reader == null || song == null || song.ID > 10)
        {
            return;
        }
        // Song 1 would give 2 but is raised to 3; song 5 gives 6 and song 10 gives 11. The check
        // above already keeps the result from passing 11.
        int next = Math.Clamp(song.ID + 1, 3, 11);
        var nextSong = reader.GetSongByID(next);
        if (nextSong == null)
        {
            Log.Info("no song " + next + " to give as a bonus");
            return;
        }
        // An open next song ends it here, so playing the same song again brings no second
        // announcement.
        if (nextSong.IsOpen)
        {
            return;
        }
        // Opened before the announcement, so cancelling only declines to play it now.
        reader.OpenSong(next);
        LoadingCtrl.Instance?.ShowAnnouncement(
            "congratulations".ToUpperInvariant(),
            "You Get The Song '" + nextSong.SongName + "'",
            "P L A Y  N O W",
            "C A N C E L",
            () =>
            {
                // The selection is changed before the load is asked for, so the play scene starts
                // with the new song.
                DataReader.Instance?.SetSongSelected(next);
                LoadSceneThroughLoader(StringDefine.SCENE_MAIN);
            },
            null);
    }

    public void OnCaptureScreenShot()
    {
        if (_sharing)
        {
            return;
        }
        _sharing = true;
        StartCoroutine(IECaptureScreenShot());
    }

    private IEnumerator IECaptureScreenShot()
    {
        // The screen can be read only once the frame is fully drawn.
        yield return WaitForEndOfFrame.Instance;
        // Released before the saving. Nothing below yields, so no click can come in until the
        // sharing is over.
        _sharing = false;
        string? path = SaveScreenShot();
        if (path == null)
        {
            LoadingCtrl.Instance?.ShowNotify("Could not save the screenshot");
            yield break;
        }
        // A failure in sharing is logged and reported to the player; the picture written before it
        // stays in the cache.
        try
        {
            Services.Share.Share(path, "Subject goes here", "Hello world!");
        }
        catch (Exception e)
        {
            Log.Error("sharing the screenshot failed: " + e.Message);
            LoadingCtrl.Instance?.ShowNotify("Could not share the screenshot");
            yield break;
        }
        LoadingCtrl.Instance?.ShowNotify("Screenshot saved: " + SharedPath(path));
    }

    /// <summary>Where the share sheet put the picture, when it says; else the file written.</summary>
    private static string SharedPath(string written)
    {
        return Services.Share is FolderShareSheet { LastSavedPath: { Length: > 0 } saved } ? saved : written;
    }

    /// <summary>Reads the finished frame and writes it as PNG into the temporary cache; null on failure.</summary>
    private static string? SaveScreenShot()
    {
        try
        {
            var (w, h, rgb) = Services.Capture.ReadScreenRgb();
            // Three bytes are needed for each pixel, so 1920 x 1080 takes 6,220,800. A shorter
            // buffer is refused before the PNG writer would read past its end.
            if (w <= 0 || h <= 0 || rgb.Length < w * h * 3)
            {
                Log.Error("screen capture gave no picture");
                return null;
            }
            string path = Path.Combine(Services.Paths.TemporaryCachePath, ScreenshotFileName);
            // The PNG is built in memory first, so a failed encoding leaves no half-written file.
            using var png = new MemoryStream();
            new StbImageWriteSharp.ImageWriter().WritePng(rgb, w, h, StbImageWriteSharp.ColorComponents.RedGreenBlue, png);
            Services.Files.WriteAllBytes(path, png.ToArray());
            return path;
        }
        catch (Exception e)
        {
            Log.Error("saving the screenshot failed: " + e.Message);
            return null;
        }
    }

    /// <summary>Sets the play counters directly (tests and tools that skip play).</summary>
    internal void SetPlayCounts(int totalNote, int perfect, int great, int bad, int maxCombo, int score)
    {
        _keeper.Set(totalNote, perfect, great, bad, maxCombo, score);
    }
}
