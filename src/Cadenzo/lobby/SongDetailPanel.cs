using System.Globalization;

namespace Cadenzo;

/// <summary>
/// The detail panel of the song list: play an open song in the mode chosen (NORMAL or HARD), buy a
/// locked one or its hard mode, try it after an advert, mark a favourite.
/// </summary>
public class SongDetailPanel : Component
{
    public const string StateShow = "songdetal-show";
    public const string StateUnlock = "songdetail-unlock";
    public const string StateHide = "songdetail-hide";

    public static readonly Color FavoriteColor = new(1, 0, 0, 1);
    public static readonly Color NotFavoriteColor = new(0.5f, 0.5f, 0.5f, 1);

    public RawImage? _imgPoster;
    public GameObject? _markNew;
    public GameObject? _objLock;
    public Text? _txtSongName;
    public Text? _txtSongAuth;
    public Text? _txtDuration;
    public Text? _txtLabel;
    public Text? _txtBestScore;
    public UIButton? _btnPlay;
    public UIButton? _btnBuy;
    public UIButton? _btnWatchAds;
    public UIButton? _btnWatchBest;
    public UIButton? _btnWatchLast;
    public UIButton? _btnClose;
    public UIButton? _btnFavorite;
    public AudioSource? _audioTrailer;
    public Animator? _myAnim;
    public Image? _imgRank;
    public List<Sprite> _listRanks = new();
    public LeaderboardView? _leaderboard;

    /// <summary>The mode choice: the chosen mode's button wears <see cref="_sprModeChosen"/>, the other <see cref="_sprModeOther"/>.</summary>
    public UIButton? _btnModeNormal;
    public UIButton? _btnModeHard;
    public Sprite? _sprModeChosen;
    public Sprite? _sprModeOther;

    private Song? _mySong;
    private bool _isFavorite;
    private bool _bound;
    private bool _closing;
    private Coroutine? _closeRoutine;
    private SongHardMode _hard;

    public Song? MySong => _mySong;

    /// <summary>The mode the shown song plays in: the one chosen, unless the song has no hard chart.</summary>
    public SongMode Mode => _mySong == null ? SongMode.NORMAL : ModeFor(_hard);

    private static SongMode ModeFor(SongHardMode hard) => PlayPick.ListMode == SongMode.HARD && hard.HasChart ? SongMode.HARD : SongMode.NORMAL;

    public bool IsFavorite => _isFavorite;

    /// <summary>Showing a song and not closing.</summary>
    public bool IsShown => GameObject.ActiveInHierarchy && !_closing && _mySong != null;

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (_bound)
        {
            return;
        }
        _bound = true;
        _btnClose?.OnClick.AddListener(OnClickClose);
        _btnBuy?.OnClick.AddListener(OnClickBuySong);
        _btnPlay?.OnClick.AddListener(OnClickPlay);
        _btnWatchAds?.OnClick.AddListener(OnClickWatchAds);
        _btnFavorite?.OnClick.AddListener(OnClickFavorite);
        _btnWatchBest?.OnClick.AddListener(OnClickWatchBest);
        _btnWatchLast?.OnClick.AddListener(OnClickWatchLast);
        _btnModeNormal?.OnClick.AddListener(OnClickModeNormal);
        _btnModeHard?.OnClick.AddListener(OnClickModeHard);
    }

    public void SetData(Song song)
    {
        _mySong = song;
        _closing = false;
        _closeRoutine?.Stop();
        _closeRoutine = null;
        GameObject.SetActive(true);
        Bind();
        SetText(_txtSongName, song.SongName);
        SetText(_txtSongAuth, song.Artist);
        SetText(_txtDuration, song.Duration);
        if (_imgPoster != null)
        {
            _imgPoster.Texture = LobbyArt.CoverPlaceholder;
            StartCoroutine(LobbyFiles.IELoadCover(_imgPoster, song.Poster, false));
        }
        _myAnim?.Play(song.IsOpen ? StateShow : StateUnlock);

        _isFavorite = Favourites.IsMarked(song.ID);
        PaintFavorite();

        if (_btnWatchAds != null)
        {
            // The advert button only promises what it can give.
            _btnWatchAds.Interactable = AdsManager.Instance?.IsReady() ?? false;
            LobbyArt.ShowEnabled(_btnWatchAds, _btnWatchAds.Interactable);
        }
        _markNew?.SetActive(SongItemCtrl.IsNamedNew(song.ID));
        ShowMode();
        if (_btnPlay != null && _btnPlay.GameObject.ActiveSelf)
        {
            // Enter plays at once.
            GameHost.Current?.Events.SetFocus(_btnPlay);
        }
    }

    /// <summary>
    /// Paints what depends on the chosen mode: the mode buttons, the best score, the actions and (when
    /// <paramref name="askBoard"/>: a new song or mode) the leaderboard.
    /// </summary>
    private void ShowMode(bool askBoard = true)
    {
        var song = _mySong;
        if (song == null)
        {
            return;
        }
        _hard = SongHardMode.Of(song);
        bool hard = Mode == SongMode.HARD;
        var facts = GameObject.GetComponent<SongDetailFacts>();
        facts?.Show(song);
        PaintModeButtons(hard);
        if (askBoard)
        {
            _leaderboard?.Show(song.ID, (int)Mode);
        }

        // An open song whose hard mode is not the player's offers it, as a locked song offers itself.
        bool hardLocked = song.IsOpen && hard && !_hard.Owned;
        bool playable = song.IsOpen && !hardLocked;
        ShowActions(playable);
        _objLock?.SetActive(!playable);
        if (playable)
        {
            int best = hard ? (facts?.Facts ?? SongFacts.Of(song)).BestHard : song.HighScore;
            SetText(_txtLabel, "BEST SCORE");
            SetText(_txtBestScore, NumberStrings.Score(best));
            if (_imgRank != null)
            {
                bool ranked = best > 0;
                _imgRank.GameObject.SetActive(ranked);
                if (ranked)
                {
                    _imgRank.Sprite = Rank(best);
                    _imgRank.SetNativeSize();
                }
            }
            ShowWatch(_btnWatchBest, ReplayDeck.BestFile(song.ID, hard) != null);
            ShowWatch(_btnWatchLast, ReplayDeck.LastFile(song.ID) != null);
            return;
        }
        bool gems = !hardLocked && song.TypeOpen == SongTypeOpen.GEM;
        bool notes = hardLocked || song.TypeOpen == SongTypeOpen.NOTE;
        int price = hardLocked ? _hard.Price : song.Price;
        if (_btnBuy != null)
        {
            if (_btnBuy.GameObject.FindDeep("txtPrice")?.GetComponent<Text>() is { } priceText)
            {
                priceText.Value = "-" + price.ToString(CultureInfo.InvariantCulture);
            }
            _btnBuy.GameObject.FindDeep("iconGem")?.SetActive(gems);
            _btnBuy.GameObject.FindDeep("iconNote")?.SetActive(notes);
        }
        SetText(_txtLabel, hardLocked ? "UNLOCK HARD MODE" : "UNLOCK SONG");
        // Nothing locked has a best score: the line tells what unlocking costs instead.
        SetText(_txtBestScore, price.ToString(CultureInfo.InvariantCulture) + (gems ? " GEMS" : notes ? " NOTES" : ""));
        _imgRank?.GameObject.SetActive(false);
    }

    // The opening animation shows the actions for an open or a locked song; a mode whose hard chart is locked shows the locked ones.
    private void ShowActions(bool playable)
    {
        _btnPlay?.GameObject.SetActive(playable);
        _btnWatchBest?.GameObject.SetActive(playable);
        _btnWatchLast?.GameObject.SetActive(playable);
        _btnBuy?.GameObject.SetActive(!playable);
        _btnWatchAds?.GameObject.SetActive(!playable && AdsManager.OffersAdverts);
    }

    private void PaintModeButtons(bool hard)
    {
        Paint(_btnModeNormal, !hard, true);
        Paint(_btnModeHard, hard, _hard.HasChart);

        void Paint(UIButton? button, bool chosen, bool offered)
        {
            if (button == null)
            {
                return;
            }
            if (button.GameObject.GetComponent<Image>() is { } face && (chosen ? _sprModeChosen : _sprModeOther) is { } sprite)
            {
                face.Sprite = sprite;
            }
            button.Interactable = offered;
            LobbyArt.ShowEnabled(button, offered);
        }
    }

    public void OnClickModeNormal() => Choose(SongMode.NORMAL);

    public void OnClickModeHard() => Choose(SongMode.HARD);

    /// <summary>Chooses the mode for this and later songs of the run; a song without a hard chart stays on NORMAL.</summary>
    public void Choose(SongMode mode)
    {
        if (_mySong == null || (mode == SongMode.HARD && !_hard.HasChart) || mode == PlayPick.ListMode)
        {
            return;
        }
        PlayPick.ListMode = mode;
        ShowMode();
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null)
        {
            t.Value = value;
        }
    }

    /// <summary>The rank picture of a score (S, A, B, C, D bands).</summary>
    public Sprite? Rank(int score)
    {
        int i = SongItemCtrl.RankBand(score);
        // A band past the end of the list gives null instead of throwing: with three sprites, band
        // 2 gets the last one and band 3 gets none.
        return i < _listRanks.Count ? _listRanks[i] : null;
    }

    private void PaintFavorite()
    {
        var img = _btnFavorite?.GameObject.GetComponent<Image>();
        if (img != null)
        {
            img.Color = _isFavorite ? FavoriteColor : NotFavoriteColor;
        }
    }

    public void OnClickFavorite()
    {
        if (_mySong == null)
        {
            return;
        }
        // The mark as stored now: the carousel screen may have changed it while this panel was open.
        _isFavorite = Favourites.Toggle(_mySong.ID);
        PaintFavorite();
    }

    public void OnClickClose()
    {
        // A second click during the half-second hide is ignored, so only one close routine runs.
        if (_closing)
        {
            return;
        }
        _closing = true;
        _myAnim?.Play(StateHide);
        _closeRoutine = StartCoroutine(IEClose());
    }

    private IEnumerator IEClose()
    {
        yield return new WaitForSeconds(0.5f);
        if (_audioTrailer != null && _audioTrailer.IsPlaying)
        {
            _audioTrailer.Stop();
        }
        _closeRoutine = null;
        _closing = false;
        _mySong = null;
        _leaderboard?.Forget();
        GameObject.SetActive(false);
    }

    public void OnClickPlay() => Play(_mySong, trial: false);

    /// <summary>Plays the song in the chosen mode; a try-out after an advert plays once.</summary>
    private static void Play(Song? song, bool trial)
    {
        if (song == null)
        {
            return;
        }
        var hardMode = SongHardMode.Of(song);
        bool hard = ModeFor(hardMode) == SongMode.HARD;
        if (hard && !trial && !hardMode.Playable(song))
        {
            // The buy button offers a hard mode that is not the player's.
            return;
        }
        // Play, its results and RETRY read the chart and where the best goes from the pick.
        PlayPick.Set(song.ID, hard, trial);
        DataReader.Instance?.SetSongSelected(song.ID);
        SongFacts.MarkPlayed(song.ID);
        if (LoadingCtrl.Instance is { } loader)
        {
            loader.LoadScene(StringDefine.SCENE_MAIN);
        }
        else
        {
            GameHost.Current?.Scenes.LoadSceneAsync(StringDefine.SCENE_MAIN);
        }
    }

    private static void ShowWatch(UIButton? button, bool kept)
    {
        if (button != null)
        {
            button.Interactable = kept;
            LobbyArt.ShowEnabled(button, kept);
        }
    }

    /// <summary>WATCH BEST: the replay of the song's best score in the chosen mode.</summary>
    public void OnClickWatchBest() => Watch(_mySong == null ? null : ReplayDeck.BestFile(_mySong.ID, Mode == SongMode.HARD));

    /// <summary>WATCH LAST: the song's newest replay, in whichever mode it was played.</summary>
    public void OnClickWatchLast() => Watch(_mySong == null ? null : ReplayDeck.LastFile(_mySong.ID));

    private void Watch(string? path)
    {
        var replay = path == null ? null : Replay.Load(path);
        if (_mySong == null || replay == null || replay.SongId != _mySong.ID)
        {
            return;
        }
        PlayPick.Set(replay.SongId, replay.Hard, false);
        ReplayDeck.Pending = replay;
        DataReader.Instance?.SetSongSelected(_mySong.ID);
        if (LoadingCtrl.Instance is { } loader)
        {
            loader.LoadScene(StringDefine.SCENE_MAIN);
        }
        else
        {
            GameHost.Current?.Scenes.LoadSceneAsync(StringDefine.SCENE_MAIN);
        }
    }

    public void OnClickWatchAds()
    {
        var song = _mySong;
        if (song == null)
        {
            return;
        }
        AdsManager.Instance?.ShowAds(() =>
        {
            // The reward may come after the panel moved on to another song: play the one the advert was for.
            _mySong = song;
            Play(song, trial: true);
        });
    }

    public void OnClickBuySong()
    {
        SoundManager.Instance?.PlaySound(SoundType.Click_UI);
        var song = _mySong;
        var reader = DataReader.Instance;
        if (song == null || reader == null)
        {
            return;
        }
        if (song.IsOpen)
        {
            if (Mode == SongMode.HARD && !_hard.Owned)
            {
                BuyHardMode(song);
            }
            return;
        }
        bool notes = song.TypeOpen == SongTypeOpen.NOTE;
        if (song.TypeOpen == SongTypeOpen.FREE)
        {
            return;
        }
        if (!CanPay(reader, song))
        {
            Notify(notes ? "Not Engouh Note" : "Not Engouh Gems");
            return;
        }
        string text = string.Format(
            CultureInfo.InvariantCulture,
            notes ? "Do You Want Buy Song {0} \n By {1} Note ?" : "Do You Want Buy Song {0} \n By {1} Gems ?",
            song.SongName,
            song.Price);
        var loader = LoadingCtrl.Instance;
        if (loader == null)
        {
            Log.Warn("no loader to confirm the purchase of " + song.SongName);
            return;
        }
        loader.ShowAnnouncement("CONFIRM", text, "B U Y", "C A N C E L", () => Buy(song), null);
    }

    private static Currency PaidWith(Song song) => song.TypeOpen == SongTypeOpen.GEM ? Currency.Gem : Currency.Note;

    private static bool CanPay(DataReader reader, Song song) => reader != null && Wallet.CanPay(PaidWith(song), song.Price);

    private void Buy(Song song)
    {
        var reader = DataReader.Instance;
        // Checked again by the keeper: the balance, or the song (bought on the carousel meanwhile), may have changed while the dialog was open.
        if (reader == null || song.IsOpen)
        {
            return;
        }
        if (!Wallet.TryBuy(PaidWith(song), song.Price, () => reader.OpenSong(song.ID, flush: false), song.SongName))
        {
            Notify(song.TypeOpen == SongTypeOpen.NOTE ? "Not Engouh Note" : "Not Engouh Gems");
            return;
        }
        Notify("Buy Success New Song");
        SoundManager.Instance?.PlaySound(SoundType.Buy_Complete);
        reader.PushInfo("Buy_Song", song.SongName);
        _mySong = song;
        var hardMode = SongHardMode.Of(song);
        if (ModeFor(hardMode) == SongMode.HARD && !hardMode.Owned)
        {
            // Hard mode is chosen and not bought with the song: the panel now offers it.
            ShowMode(askBoard: false);
            return;
        }
        OnClickPlay();
    }

    /// <summary>Unlocks the shown song's hard mode for its price in notes, as the carousel's unlock dialog does.</summary>
    private void BuyHardMode(Song song)
    {
        var catalogue = ConfigLoader.Instance;
        var record = catalogue?.GetSongById(song.ID);
        if (catalogue == null || record == null)
        {
            Log.Warn("no catalogue entry to unlock the hard mode of " + song.SongName);
            return;
        }
        // Read again: the carousel screen may have sold it since the panel was painted.
        var hard = SongHardMode.Of(song);
        if (hard.Owned)
        {
            ShowMode(askBoard: false);
            return;
        }
        if (!catalogue.TryBuyHardMode(record))
        {
            Notify(UnLockSongCtrl.NotEnoughNote);
            UILobbyCtrl.Instance?.OnClickAddNote();
            return;
        }
        Notify(UnLockSongCtrl.UnlockHardText);
        SoundManager.Instance?.PlaySound(SoundType.Buy_Complete);
        UnLockSongCtrl.LogEvent("Unlock_Hard_Mode", record);
        ShowMode(askBoard: false);
        if (_btnPlay != null && _btnPlay.GameObject.ActiveSelf)
        {
            GameHost.Current?.Events.SetFocus(_btnPlay);
        }
    }

    private static void Notify(string text)
    {
        // With no loader to show it, the notice goes to the log.
        if (LoadingCtrl.Instance is { } loader)
        {
            loader.ShowNotify(text);
        }
        else
        {
            Log.Info("notice: " + text);
        }
    }
}
