using System.Globalization;
using Observer;

namespace Cadenzo;

/// <summary>
/// The carousel song-choice screen: shows the centred song (name, place, artist, poster, best score and
/// level for the mode, lock mask, favourite mark), plays its preview a second after it was centred,
/// switches mode and list source, opens the unlock dialog and starts play. It works on the catalogue.
/// </summary>
public partial class UILobbyMgr : Component
{
    public const string AnimIdle = "Favorite_btn_idle";
    public const string AnimNormal = "Favorite_btn_nomal";
    public const string AnimTouch = "Favorite_btn_tourch";
    public const float PreviewDelay = 1.0f;
    /// <summary>
    /// Minimum scene time between two list switches, and between opening the screen and the first
    /// switch.
    /// </summary>
    public const float SwitchBlockSeconds = 2.0f;

    private static UILobbyMgr? _instance;

    public List<Sprite> _listBG = new();
    public AudioSource? _songPlayer;
    public Text? _txtNameSongSelected;
    public Text? _txtSttSong;
    public Text? _txtBestScore;
    public Text? _txtLevelMode;
    public Text? _txtArtist;

    /// <summary>The "LEVEL" caption over the level; hidden while there is no level to show.</summary>
    public GameObject? _objLevelCaption;
    public Text? _txtMoneyNote;
    public Text? _txtMoneyGem;
    public RawImage? _imgPoster;
    public Image? _imgBG;
    public Animator? _animShop;
    public GameObject? _objDailyReward;
    public GameObject? _imgModeNormal;
    public GameObject? _imgModeHard;
    public GameObject? _imgAllSongSelected;
    public GameObject? _imgFavSongSelected;
    public GameObject? _objMaskLock;
    public SkeletonAnimation? _skelFavorite;
    public UnLockSongCtrl? _unlockSongCtrl;
    public GameObject? _objRate;
    public GameObject? _objTutorial;

    /// <summary>The whole screen; hidden while the list lobby is shown.</summary>
    public GameObject? _screen;

    /// <summary>
    /// Null from Show until a song is next reported; meanwhile bookmarking, level refresh and
    /// StartGame do nothing.
    /// </summary>
    private SongData? _songSelected;
    /// <summary>
    /// Size of the list now chosen, all songs or favourites; it is the second number of the "3 /
    /// 40" label.
    /// </summary>
    private int _totalSong;
    private bool _favoriteShowing;
    private bool _isFavorite;
    /// <summary>
    /// True while a preview is waiting for its delay: set when a new song is centred, cleared when
    /// the delay ends or the screen hides.
    /// </summary>
    private bool _isNewSelect;
    private bool _fadingDone;
    private double _timeShowSong;
    private float _timePlayMP3;
    private WebRequest? _previewRequest;
    /// <summary>
    /// Loaded covers by song ID, kept for the life of this component. Failed loads are not stored,
    /// so they are tried again when the song is next centred.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _posters = new();

    public static UILobbyMgr? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public SongData? SongSelected => _songSelected;

    public bool FavoriteShowing => _favoriteShowing;

    public bool IsFavorite => _isFavorite;

    public bool IsNewSelect => _isNewSelect;

    public int TotalSong => _totalSong;

    /// <summary>The preview request last started (tests read it).</summary>
    public WebRequest? PreviewRequest => _previewRequest;

    public bool IsShown => _screen != null && _screen.ActiveSelf;

    protected override void Awake()
    {
        _instance = this;
        _totalSong = ConfigLoader.Instance?.GetTotalSong() ?? 0;
    }

    protected override void OnDestroy()
    {
        this.RemoveListener(EventID.SceneLoadDone, FadingDone);
        this.RemoveListener(EventID.MoneyChanged, OnMoneyChanged);
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected override void Start()
    {
        this.RegisterListener(EventID.SceneLoadDone, FadingDone);
        this.RegisterListener(EventID.MoneyChanged, OnMoneyChanged);
        // Every lobby visit starts clear: only a pick made on this screen plays a hard chart.
        PlayPick.Clear();
        bool hard = ConfigLoader.Instance?.SongMode == SongMode.HARD;
        _imgModeHard?.SetActive(hard);
        _imgModeNormal?.SetActive(!hard);
        ShowBackground();
        if (PopupRateApp.CountVisit())
        {
            _objRate?.SetActive(true);
        }
        if (Services.Store.GetInt(StringDefine.TUTORIAL, 0) != 0)
        {
            if (_objTutorial != null)
            {
                GameObject.Destroy(_objTutorial);
                _objTutorial = null;
            }
        }
        else
        {
            _objTutorial?.SetActive(true);
        }
        // Without the scene loader there is no opening fade to wait for.
        if (LoadingCtrl.Instance == null)
        {
            FadingDone(null);
        }
        if (PlayPick.TakeReturnToCarousel())
        {
            Show();
        }
    }

    /// <summary>
    /// Runs as the SceneLoadDone listener, or directly from Start when there is no loader; the
    /// parameter is not used. Until it has run, Update holds back the preview timer.
    /// </summary>
    public void FadingDone(object? param)
    {
        _fadingDone = true;
        InitDailyReward();
        UpdateMoney();
    }

    /// <summary>Opens the screen over the list lobby.</summary>
    public void Show()
    {
        if (_screen == null || _screen.ActiveSelf)
        {
            return;
        }
        _screen.SetActive(true);
        UpdateMoney();
        // The background may have been chosen in SETTINGS since the last opening.
        ShowBackground();
        ShowAllSongs();
        var ctrl = ListPositionCtrl.Instance;
        if (ctrl != null)
        {
            // The first opening sets the column up; later ones refill it from the stored song.
            if (ctrl.IsSetUp)
            {
                ctrl.UpdateListSong();
            }
            else
            {
                ctrl.SetUp();
            }
        }
        _timeShowSong = Time.SceneTime;
        _songSelected = null;
    }

    /// <summary>The stored background; an unknown number shows the first.</summary>
    public void ShowBackground()
    {
        int bg = Services.Store.GetInt(StringDefine.BACKGROUND_SELECTED, 0);
        if (_imgBG != null && _listBG.Count > 0)
        {
            _imgBG.Sprite = _listBG[bg >= 0 && bg < _listBG.Count ? bg : 0];
        }
    }

    // Every opening starts on all songs: favourites kept from an earlier visit may since have been
    // unmarked, and an empty favourites list could not be switched away from.
    private void ShowAllSongs()
    {
        _favoriteShowing = false;
        _imgAllSongSelected?.SetActive(true);
        _imgFavSongSelected?.SetActive(false);
        _skelFavorite?.GameObject.Parent?.SetActive(true);
        ListBank.Instance?.SetFavoriteMode(false);
        // The list lobby's search narrows this screen's songs too.
        ListBank.Instance?.SetSearch(LobbyCtrl.Instance?.SearchQuery ?? "");
        _totalSong = ListBank.Instance?.GetListLength() ?? ConfigLoader.Instance?.GetTotalSong() ?? 0;
    }

    /// <summary>Back to the list lobby: the preview stops and the lobby's counters catch up.</summary>
    public void Hide()
    {
        if (_screen == null || !_screen.ActiveSelf)
        {
            return;
        }
        _songPlayer?.Stop();
        // Update counts the preview delay without checking that the screen is shown, so a pending
        // preview has to be cancelled here.
        _isNewSelect = false;
        _screen.SetActive(false);
        // Adding zero leaves the amount to add at nothing but still runs the lobby's counting
        // towards the balance it gets back.
        UILobbyCtrl.Instance?.OnChangeMoneyNote(0);
        UILobbyCtrl.Instance?.OnChangeMoneyGem(0);
    }

    public void UpdateInfoSongSelected(SongData song, int stt)
    {
        if (ReferenceEquals(song, _songSelected))
        {
            return;
        }
        _songSelected = song;
        SetText(_txtNameSongSelected, song.SongName);
        SetText(_txtSttSong, string.Format(CultureInfo.InvariantCulture, "{0} / {1}", stt + 1, _totalSong));
        SetText(_txtArtist, "Artist: " + song.Artist);
        _isFavorite = Favourites.IsMarked(song.ID);
        _skelFavorite?.SetAnimation(_isFavorite ? AnimIdle : AnimNormal, true);
        ShowPoster(song);
        UpdateLevel();
        if (_songPlayer != null && _songPlayer.IsPlaying)
        {
            _songPlayer.Stop();
        }
        _isNewSelect = true;
        _timePlayMP3 = 0;
    }

    public void UpdateLevel()
    {
        var song = _songSelected;
        if (song == null)
        {
            return;
        }
        if (ConfigLoader.Instance?.SongMode == SongMode.HARD)
        {
            SetText(_txtBestScore, NumberStrings.Score(song.HightScoreHard));
            SetText(_txtLevelMode, song.HasBuyHardMode ? Number(song.LevelHard) : "");
            _objMaskLock?.SetActive(!song.HasBuyHardMode);
        }
        else
        {
            SetText(_txtBestScore, NumberStrings.Score(song.HightScoreNormal));
            SetText(_txtLevelMode, song.IsOpened ? Number(song.LevelNormal) : "");
            _objMaskLock?.SetActive(!song.IsOpened);
        }
        _objLevelCaption?.SetActive(_txtLevelMode != null && _txtLevelMode.Value.Length > 0);
    }

    /// <summary>
    /// Called by the unlock dialog after a purchase; refreshes the centred song's labels and mask,
    /// then the carousel itself.
    /// </summary>
    public void JustUnlockSong()
    {
        UpdateLevel();
        ListPositionCtrl.Instance?.UpdateLevel();
    }

    protected internal override void Update()
    {
        if (_fadingDone && _isNewSelect)
        {
            _timePlayMP3 += Time.DeltaTime;
            // With frames of 0.25 s the sum is exactly 1.0 after four frames, which is not enough;
            // the fifth frame starts the load.
            if (_timePlayMP3 > PreviewDelay)
            {
                // Cleared before the coroutine starts, so each selection loads once; IELoadPreview
                // also gives up when it finds this flag set again.
                _isNewSelect = false;
                if (_songSelected != null)
                {
                    StartCoroutine(IELoadPreview(_songSelected));
                }
            }
        }
        if (IsShown)
        {
            ReadKeys();
        }
    }

    // The preview comes from the cache folder only; a missing file plays nothing and says nothing.
    private IEnumerator IELoadPreview(SongData song)
    {
        if (!StringDefine.IsSafeFileName(song.ShortMP3URL))
        {
            yield break;
        }
        var request = Services.Web.Get("file://" + StringDefine.LOCAL_SHORT_MP3_PATH + song.ShortMP3URL, WebResultKind.AudioClip);
        _previewRequest = request;
        yield return request;
        if (request.Clip == null || _songPlayer == null || !ReferenceEquals(song, _songSelected) || _isNewSelect || !IsShown)
        {
            yield break;
        }
        _songPlayer.Clip = request.Clip;
        _songPlayer.Volume = SoundSetting.MusicVolume01();
        _songPlayer.Play();
    }

    /// <summary>Adds to the note balance through the keeper; the counters follow its change event.</summary>
    public void OnChangeMoneyNote(int quantity)
    {
        int total = Wallet.Add(Currency.Note, quantity);
        if (quantity == 0)
        {
            // A real change reaches every counter through the keeper's change event.
            UILobbyCtrl.CountTo(_txtMoneyNote, total);
        }
    }

    public void OnChangeMoneyGem(int quantity)
    {
        int total = Wallet.Add(Currency.Gem, quantity);
        if (quantity == 0)
        {
            // A real change reaches every counter through the keeper's change event.
            UILobbyCtrl.CountTo(_txtMoneyGem, total);
        }
    }

    private void OnMoneyChanged(object? currency)
    {
        if (currency is Currency.Gem)
        {
            UILobbyCtrl.CountTo(_txtMoneyGem, Wallet.Gem);
        }
        else
        {
            UILobbyCtrl.CountTo(_txtMoneyNote, Wallet.Note);
        }
    }

    public void UpdateMoney()
    {
        SetText(_txtMoneyNote, Number(Wallet.Note));
        SetText(_txtMoneyGem, Number(Wallet.Gem));
    }

    public void OnClickShowShop()
    {
        if (_animShop == null)
        {
            return;
        }
        _animShop.GameObject.SetActive(true);
        _animShop.SetTrigger("show");
    }

    public void OnClickHideShop()
    {
        if (_animShop == null || !_animShop.GameObject.ActiveSelf)
        {
            return;
        }
        _animShop.SetTrigger("hide");
        // The object stays active while the hide animation plays, so IsShopShown remains true
        // until the coroutine switches it off 0.3 s later.
        StartCoroutine(IEHideShop());
    }

    private IEnumerator IEHideShop()
    {
        yield return new WaitForSeconds(0.3f);
        _animShop?.GameObject.SetActive(false);
    }

    public bool IsShopShown => _animShop != null && _animShop.GameObject.ActiveSelf;

    public void OnClickShowListSong()
    {
        var c = ConfigLoader.Instance;
        if (c == null || Time.SceneTime - _timeShowSong < SwitchBlockSeconds)
        {
            return;
        }
        c.InitSongFavorite();
        // Favourites unmarked while they were shown must not hold the switch on an empty list.
        if (!_favoriteShowing && c.GetTotalSongFavorite() == 0)
        {
            return;
        }
        _favoriteShowing = !_favoriteShowing;
        _imgAllSongSelected?.SetActive(!_favoriteShowing);
        _imgFavSongSelected?.SetActive(_favoriteShowing);
        _skelFavorite?.GameObject.Parent?.SetActive(!_favoriteShowing);
        _timeShowSong = Time.SceneTime;
        StartCoroutine(IESwitchList());
    }

    private IEnumerator IESwitchList()
    {
        var c = ConfigLoader.Instance;
        _totalSong = _favoriteShowing ? c?.GetTotalSongFavorite() ?? 0 : c?.GetTotalSong() ?? 0;
        yield return WaitForEndOfFrame.Instance;
        ListBank.Instance?.SetFavoriteMode(_favoriteShowing);
        if (ListBank.Instance is { IsSearching: true } bank)
        {
            _totalSong = bank.GetListLength();
        }
        yield return WaitForEndOfFrame.Instance;
        ListPositionCtrl.Instance?.UpdateListSong();
    }

    public void OnClickBookMarkSong()
    {
        var song = _songSelected;
        if (song == null)
        {
            return;
        }
        // The mark as stored now: the list lobby may have changed it since this song was shown.
        _isFavorite = Favourites.Toggle(song.ID);
        bool was = !_isFavorite;
        if (was)
        {
            _skelFavorite?.SetAnimation(AnimNormal, true);
        }
        else
        {
            _skelFavorite?.SetAnimation(AnimTouch, false, () => _skelFavorite?.SetAnimation(AnimIdle, true));
        }
    }

    public void OnClickChangeMode()
    {
        var c = ConfigLoader.Instance;
        if (c == null)
        {
            return;
        }
        bool toHard = c.SongMode != SongMode.HARD;
        _imgModeHard?.SetActive(toHard);
        _imgModeNormal?.SetActive(!toHard);
        // Must be set before the two refreshes below, because UpdateLevel reads the mode from
        // here.
        c.SongMode = toHard ? SongMode.HARD : SongMode.NORMAL;
        ListPositionCtrl.Instance?.UpdateLevel();
        UpdateLevel();
    }

    public void StartGame()
    {
        var song = _songSelected;
        var c = ConfigLoader.Instance;
        if (song == null || c == null)
        {
            return;
        }
        // The song itself must be open in both modes, and hard mode needs its own unlock too. An
        // open song without hard mode plays in normal mode but brings up the dialog in hard mode.
        if (!song.IsOpened || (c.SongMode == SongMode.HARD && !song.HasBuyHardMode))
        {
            if (_unlockSongCtrl != null)
            {
                _unlockSongCtrl.GameObject.SetActive(true);
                _unlockSongCtrl.ShowPopupBuySong(song);
            }
            return;
        }
        c.SaveSongPicked(song.ID, false);
        PlayPicked(song.ID);
    }

    /// <summary>Hands the catalogue's pick to play: the song records select it and the play scene loads.</summary>
    public static void PlayPicked(int id)
    {
        PlayPick.MarkFromCarousel();
        SongFacts.MarkPlayed(id);
        var c = ConfigLoader.Instance;
        PlayPick.Set(id, c?.SongMode == SongMode.HARD, c?.IsTrial ?? false);
        DataReader.Instance?.SetSongSelected(id);
        Instance?._songPlayer?.Stop();
        if (LoadingCtrl.Instance != null)
        {
            LoadingCtrl.Instance.LoadScene(StringDefine.SCENE_MAIN);
        }
        else
        {
            GameHost.Current?.Scenes.LoadSceneAsync(StringDefine.SCENE_MAIN);
        }
    }

    /// <summary>The daily-reward rule of the lobby frame, on this screen's panel.</summary>
    public void InitDailyReward()
    {
        // The check marks the run when it returns true, so whichever lobby screen asks first opens
        // its panel and the other gets false.
        if (UILobbyCtrl.DailyRewardDue())
        {
            _objDailyReward?.SetActive(true);
        }
    }

    private void ShowPoster(SongData song)
    {
        if (_imgPoster == null)
        {
            return;
        }
        if (_posters.TryGetValue(song.ID, out var tex))
        {
            _imgPoster.Texture = tex;
            return;
        }
        // Replaces the previous song's cover while this one loads, and stays if the load fails.
        _imgPoster.Texture = LobbyArt.CoverPlaceholder;
        var link = new DataLink { LocalUrl = song.Poster, SeverUrl = "posters/" + song.Poster };
        StartCoroutine(IEPoster(song, link));
    }

    /// <summary>
    /// Loads into a hidden one-pixel image instead of the visible poster, which may belong to
    /// another song by the time the load ends. A cover that arrives late is still cached, and the
    /// probe is destroyed whether or not it got a texture.
    /// </summary>
    private IEnumerator IEPoster(SongData song, DataLink link)
    {
        var probe = Ui.Rect(GameObject, "PosterProbe", Ui.Center, Vector2.Zero, Vector2.One, active: false).AddComponent<RawImage>();
        yield return LobbyFiles.IELoadCover(probe, link, false);
        if (probe.Texture != null)
        {
            _posters[song.ID] = probe.Texture;
            if (ReferenceEquals(song, _songSelected) && _imgPoster != null)
            {
                _imgPoster.Texture = probe.Texture;
            }
        }
        GameObject.Destroy(probe.GameObject);
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null)
        {
            t.Value = value;
        }
    }

    /// <summary>
    /// Culture-independent digits, matching the way CountTo parses a counter's text.
    /// </summary>
    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
