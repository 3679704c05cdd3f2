namespace Cadenzo;

/// <summary>
/// Keeper of the song catalogue and the player's progress as the carousel screen sees it: unlocks,
/// hard modes, best scores per mode, favourites, the picked song and the two balances (kept by
/// <see cref="Wallet"/>; unlocks are shared with the song records through <see cref="Unlocks"/>).
/// Unlocks and balance changes go to the game server.
/// The first instance stays registered and survives scene changes.
/// </summary>
public class ConfigLoader : Component
{
    public const string CatalogueFile = "catalogue.json";

    private static ConfigLoader? _instance;
    private static bool _screenLogged;

    /// <summary>The catalogue asset; null: read assets/catalogue.json at start.</summary>
    public SongListData? _songConfig;

    private List<SongData> _dataSong = new();
    private List<SongData> _songFavorite = new();
    private SongMode _songMode = SongMode.HARD;
    private int _idSongPicked;
    private bool _isTrial;

    public static ConfigLoader? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public List<SongData> DataSong => _dataSong;

    public SongMode SongMode
    {
        get => _songMode;
        set => _songMode = value;
    }

    public bool IsTrial => _isTrial;

    protected override void Awake()
    {
        if (Instance != null)
        {
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad();
    }

    protected override void Start()
    {
        if (_instance != this)
        {
            return;
        }
        _songConfig ??= ReadCatalogue();
        _songConfig.ListSong ??= new List<SongData>();
        _songConfig.ListSong.RemoveAll(s => s == null);
        _dataSong = _songConfig.ListSong;
        _songFavorite = new List<SongData>();
        InitApp();
        Services.Device.KeepScreenOn = true;
        if (!_screenLogged)
        {
            // A desktop screen does not dim during play; the request is kept for devices that do.
            Log.Info("screen kept awake");
            _screenLogged = true;
        }
        _songMode = SongMode.HARD;
        // The local event log needs no readiness check: collection is on from the start.
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    protected internal override void OnApplicationQuit()
    {
        if (_instance != this)
        {
            return;
        }
        foreach (var s in _dataSong)
        {
            s.IsOpened = false;
            s.HasBuyHardMode = false;
        }
    }

    private static readonly JsonPrefetch<SongListData> _catalogueAhead = new();

    /// <summary>Reads and parses the catalogue file on a worker ahead of the loader's first start.</summary>
    public static void PrefetchCatalogue(string assetsPath, Func<string, string> readAllText) =>
        _catalogueAhead.Begin(Path.Combine(assetsPath, CatalogueFile), readAllText);

    private static SongListData ReadCatalogue()
    {
        string path = Path.Combine(Services.Paths.AssetsPath, CatalogueFile);
        if (_catalogueAhead.Take(path) is { } ahead)
        {
            return ahead;
        }
        if (!AssetText.TryRead(path, out string text, out string readError))
        {
            Log.Error("catalogue " + path + " could not be read: " + readError);
            return new SongListData();
        }
        if (!Json.TryFromJson<SongListData>(text, out var data, out var error) || data == null)
        {
            Log.Error("catalogue " + path + " is not valid: " + error);
            return new SongListData();
        }
        return data;
    }

    /// <summary>First-run defaults, the analytics event and the load pass.</summary>
    public void InitApp()
    {
        var store = Services.Store;
        string analyticsEvent;
        if (store.GetInt(StringDefine.KEY_FIRST_OPEN_APP) == 0)
        {
            string today = GameDate.FormatDay(Services.Clock.Now);
            store.SetString(StringDefine.KEY_DAY_OPEN_APP, today);
            store.SetString(StringDefine.KEY_DAY_INSTALL, today);
            store.SetInt(StringDefine.KEY_FIRST_OPEN_APP, 1);
            store.SetInt(StringDefine.KEY_MONEY_NOTE, 300);
            store.SetInt(StringDefine.KEY_MONEY_GEM, 50);
            store.SetInt(StringDefine.COUNT_RATE, 1);
            store.Flush();
            analyticsEvent = "First_Open_Game";
        }
        else
        {
            analyticsEvent = "User_Active_Daily";
        }
        Services.Analytics.LogEvent(analyticsEvent);
        store.SetInt(StringDefine.KEY_LUANCH_APP, 0);

        foreach (var s in _dataSong)
        {
            int id = s.ID;
            if (s.TypeOpen == SongTypeOpen.FREE || store.GetInt(StringDefine.KEY_HAS_BUY + id) != 0 || s.IsVIP)
            {
                s.IsOpened = true;
            }
            if (s.IsOpened)
            {
                s.HasBuyHardMode = store.GetInt(StringDefine.KEY_HAS_BUY_HARD_MODE + id) != 0 || s.PriceHard <= 0;
            }
            // Normal plays from the song list keep their best under the song records' key; the
            // higher of the two is this song's normal best wherever it was played.
            s.HightScoreNormal = Math.Max(store.GetInt(StringDefine.HighScoreKey(SongMode.NORMAL, id)), store.GetInt(StringDefine.SongRecordHighScoreKey(id)));
            s.HightScoreHard = store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, id));
        }
        _idSongPicked = store.GetInt(StringDefine.SONG_ID);
    }

    public void RefreshData() => InitApp();

    public void LoadGame() => InitApp();

    public SongData GetSong(int index) => _dataSong[index];

    public SongData? GetSongById(int id) => _dataSong.Find(s => s.ID == id);

    public int GetTotalSong() => _dataSong.Count;

    /// <summary>Catalogue index of the song; 0 (the first song) when there is none.</summary>
    public int GetIndexByID(int id) => Math.Max(0, _dataSong.FindIndex(s => s.ID == id));

    /// <summary>Stores the score as the picked song's best in the current mode, without comparing.</summary>
    public void UpdateHightScoreSong(int score) => RecordBest(_songMode, _idSongPicked, score);

    /// <summary>Stores the score as one song's best in one mode, without comparing, and uploads the song.</summary>
    internal void RecordBest(SongMode mode, int id, int score)
    {
        Services.Store.SetInt(StringDefine.HighScoreKey(mode, id), score);
        var s = GetSongById(id);
        if (s == null)
        {
            return;
        }
        if (mode == SongMode.HARD)
        {
            s.HightScoreHard = score;
        }
        else
        {
            s.HightScoreNormal = score;
        }
        SendUpdateSong(id);
    }

    /// <summary>
    /// Unlocks hard mode. A purchase passes <paramref name="flush"/> false from inside
    /// <see cref="Wallet.TryBuy"/>, whose flush then saves the unlock with the spend.
    /// </summary>
    public void UnLockHardMode(int id, bool flush = true)
    {
        if (GetSongById(id) == null)
        {
            return;
        }
        Unlocks.WriteHardMode(id);
        if (flush)
        {
            Services.Store.Flush();
        }
        SendUpdateSong(id);
    }

    /// <summary>Buys a song's hard mode for its price in notes; false, with nothing spent or written, when the notes are short.</summary>
    public bool TryBuyHardMode(SongData song) =>
        Wallet.TryBuy(Currency.Note, song.PriceHard, () => UnLockHardMode(song.ID, flush: false), song.SongName + " hard mode");

    /// <summary>Unlocks a song; <paramref name="flush"/> as for <see cref="UnLockHardMode"/>.</summary>
    public void OpenNewSong(int id, bool flush = true)
    {
        if (GetSongById(id) == null)
        {
            return;
        }
        Unlocks.WriteSong(id);
        if (flush)
        {
            Services.Store.Flush();
        }
        SendUpdateSong(id);
    }

    /// <summary>
    /// Marks a record open as the load pass would (told by <see cref="Unlocks"/>, whichever screen
    /// bought it): a song whose hard mode costs nothing has it at once.
    /// </summary>
    internal void MarkOpened(int id)
    {
        var s = GetSongById(id);
        if (s == null)
        {
            return;
        }
        s.IsOpened = true;
        s.HasBuyHardMode = Unlocks.OwnsHardMode(s);
    }

    internal void MarkHardMode(int id)
    {
        if (GetSongById(id) is { } s)
        {
            s.HasBuyHardMode = true;
        }
    }

    public void SendUpdateSong(int id)
    {
        var s = GetSongById(id);
        if (s == null)
        {
            return;
        }
        bool hasBuy = Services.Store.GetInt(StringDefine.KEY_HAS_BUY + id) != 0;
        ApiLinker.Instance?.RequestUpdateSong(id, s.HightScoreNormal, s.HightScoreHard, hasBuy, s.HasBuyHardMode, CallBackUpdateSong);
    }

    public void CallBackUpdateSong(string js)
    {
    }

    /// <summary>Rebuilds the favourites, in catalogue order, from the store.</summary>
    public void InitSongFavorite()
    {
        _songFavorite.Clear();
        foreach (var s in _dataSong)
        {
            if (Favourites.IsMarked(s.ID))
            {
                _songFavorite.Add(s);
            }
        }
    }

    public int GetTotalSongFavorite() => _songFavorite.Count;

    public SongData GetSongFavorite(int index) => _songFavorite[index];

    public SongData? GetSongFavoriteByID(int id) => _songFavorite.Find(s => s.ID == id);

    public int GetIndexFavoriteByID(int id) => Math.Max(0, _songFavorite.FindIndex(s => s.ID == id));

    public void SaveSongPicked(int id, bool isTrial)
    {
        _idSongPicked = id;
        _isTrial = isTrial;
        Services.Store.SetInt(StringDefine.SONG_ID, id);
    }

    public SongData? GetSongPicked() => GetSongById(_idSongPicked);

    public int GetMoneyNote() => Wallet.Note;

    public int GetMoneyGem() => Wallet.Gem;

    // The keeper stores, flushes and uploads both balances (with CallBackSendMoney's nothing to do).
    public void SetMoneyNote(int note) => Wallet.Set(Currency.Note, note);

    public void SetMoneyGem(int gem) => Wallet.Set(Currency.Gem, gem);

    /// <summary>Adds a signed amount; no lower bound (spenders check the balance first).</summary>
    public int AddMoneyNote(int note) => Wallet.Add(Currency.Note, note);

    public int AddMoneyGem(int gem) => Wallet.Add(Currency.Gem, gem);

    public void CallBackSendMoney(string js)
    {
    }
}
