using System.Globalization;

namespace Cadenzo;

/// <summary>The detail panel of the song list: play an open song, buy a locked one, try it after an advert, mark a favourite.</summary>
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

    private Song? _mySong;
    private bool _isFavorite;
    private bool _bound;
    private bool _closing;
    private Coroutine? _closeRoutine;

    public Song? MySong => _mySong;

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
        GameObject.GetComponent<SongDetailFacts>()?.Show(song);
        // The list lobby plays the normal chart.
        _leaderboard?.Show(song.ID, (int)SongMode.NORMAL);
        if (_imgPoster != null)
        {
            _imgPoster.Texture = LobbyArt.CoverPlaceholder;
            StartCoroutine(LobbyFiles.IELoadCover(_imgPoster, song.Poster, false));
        }
        _myAnim?.Play(song.IsOpen ? StateShow : StateUnlock);
        _objLock?.SetActive(!song.IsOpen);

        _isFavorite = Favourites.IsMarked(song.ID);
        PaintFavorite();

        if (_btnWatchAds != null)
        {
            // The advert button only promises what it can give.
            _btnWatchAds.Interactable = AdsManager.Instance?.IsReady() ?? false;
            LobbyArt.ShowEnabled(_btnWatchAds, _btnWatchAds.Interactable);
        }

        if (song.IsOpen)
        {
            SetText(_txtLabel, "BEST SCORE");
            SetText(_txtBestScore, NumberStrings.Score(song.HighScore));
            if (_imgRank != null)
            {
                bool ranked = song.HighScore > 0;
                _imgRank.GameObject.SetActive(ranked);
                if (ranked)
                {
                    _imgRank.Sprite = Rank(song.HighScore);
                    _imgRank.SetNativeSize();
                }
            }
            _markNew?.SetActive(SongItemCtrl.IsNamedNew(song.ID));
            ShowWatch(_btnWatchBest, ReplayDeck.BestFile(song.ID, false) != null);
            ShowWatch(_btnWatchLast, ReplayDeck.LastFile(song.ID) != null);
            // Enter plays at once.
            GameHost.Current?.Events.SetFocus(_btnPlay);
            return;
        }
        if (_btnBuy != null)
        {
            if (_btnBuy.GameObject.FindDeep("txtPrice")?.GetComponent<Text>() is { } price)
            {
                price.Value = "-" + song.Price.ToString(CultureInfo.InvariantCulture);
            }
            _btnBuy.GameObject.FindDeep("iconGem")?.SetActive(song.TypeOpen == SongTypeOpen.GEM);
            _btnBuy.GameObject.FindDeep("iconNote")?.SetActive(song.TypeOpen == SongTypeOpen.NOTE);
        }
        SetText(_txtLabel, "UNLOCK SONG");
        // A locked song has no best score: the line tells what unlocking costs instead.
        SetText(_txtBestScore, song.Price.ToString(CultureInfo.InvariantCulture) + (song.TypeOpen == SongTypeOpen.GEM ? " GEMS" : song.TypeOpen == SongTypeOpen.NOTE ? " NOTES" : ""));
        _imgRank?.GameObject.SetActive(false);
        _markNew?.SetActive(SongItemCtrl.IsNamedNew(song.ID));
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

    public void OnClickPlay()
    {
        if (_mySong == null)
        {
            return;
        }
        DataReader.Instance?.SetSongSelected(_mySong.ID);
        SongFacts.MarkPlayed(_mySong.ID);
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

    /// <summary>WATCH BEST: the replay of the song's best normal score.</summary>
    public void OnClickWatchBest() => Watch(_mySong == null ? null : ReplayDeck.BestFile(_mySong.ID, false));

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
            OnClickPlay();
        });
    }

    public void OnClickBuySong()
    {
        SoundManager.Instance?.PlaySound(SoundType.Click_UI);
        var song = _mySong;
        var reader = DataReader.Instance;
        if (song == null || reader == null || song.IsOpen)
        {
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
        OnClickPlay();
    }

    private static void Notify(string text)
    {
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
