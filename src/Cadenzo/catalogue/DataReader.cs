using System.Globalization;

namespace Cadenzo;

/// <summary>
/// Keeper of the song records of the song list file: open state, best scores, favourites, the
/// selected song, the top lists and telemetry. Balances are <see cref="Wallet"/>'s, unlocks are shared
/// through <see cref="Unlocks"/>, favourites read through <see cref="Favourites"/>. Survives scene changes.
/// </summary>
public partial class DataReader : Component
{
    public const string SongListFile = "songlist.json";

    private static DataReader? _instance;

    /// <summary>The song list text; empty: read assets/songlist.json.</summary>
    public string _jsonConfig = "";

    private AllSong _allSongConfig = new();
    private TopSong? _topSong;
    private List<int> _songFavorites = new();
    private int _idSongSelect;

    public static DataReader? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    private static readonly JsonPrefetch<AllSong> _songListAhead = new();

    /// <summary>Reads and parses the song list file on a worker ahead of the records' first start.</summary>
    public static void PrefetchSongList(string assetsPath, Func<string, string> readAllText) =>
        _songListAhead.Begin(Path.Combine(assetsPath, SongListFile), readAllText);

    /// <summary>The top-list request, while one is on its way or after it ended (tests look at it).</summary>
    public WebRequest? TopListRequest { get; private set; }

    protected override void Awake()
    {
        if (Instance != null)
        {
            return;
        }
        _instance = this;
        GameObject.DontDestroyOnLoad();
        Services.Device.KeepScreenOn = true;
        var store = Services.Store;
        int firstOpen = store.GetInt(StringDefine.KEY_FIRST_OPEN_APP);
        PushInfo("User_Login", firstOpen.ToString(CultureInfo.InvariantCulture));
        if (firstOpen == 0)
        {
            store.SetString(StringDefine.KEY_DAY_OPEN_APP, "04/20/2020 00:00:00");
            store.SetInt(StringDefine.KEY_FIRST_OPEN_APP, 1);
            store.SetInt(StringDefine.KEY_MONEY_NOTE, 200);
            store.SetInt(StringDefine.KEY_MONEY_GEM, 50);
            store.Flush();
        }
        store.SetInt(StringDefine.KEY_LUANCH_APP, 0);
    }

    protected override void Start()
    {
        if (_instance != this)
        {
            return;
        }
        _allSongConfig = ReadSongList();
        AppendMySongs(_allSongConfig);
        var store = Services.Store;
        foreach (var s in _allSongConfig.ListSong)
        {
            int id = s.ID;
            s.IsOpen = store.GetInt(StringDefine.KEY_HAS_BUY + id) > 0 || s.TypeOpen == SongTypeOpen.FREE;
            s.HighScore = store.GetInt(StringDefine.SongRecordHighScoreKey(id));
        }
        _songFavorites = new List<int>();
        GetFavorite();
        SwapSongOpen();
        RequestTopList();
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private AllSong ReadSongList()
    {
        string text = _jsonConfig;
        string source = "the song list text";
        AllSong? all = null;
        if (string.IsNullOrEmpty(text))
        {
            string path = Path.Combine(Services.Paths.AssetsPath, SongListFile);
            source = path;
            all = _songListAhead.Take(path);
            if (all == null)
            {
                try
                {
                    text = Services.Files.ReadAllText(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("song list " + path + " could not be read: " + e.Message);
                    return new AllSong();
                }
            }
        }
        if (all == null && (!Json.TryFromJson<AllSong>(text, out all, out var error) || all == null))
        {
            Log.Error("song list " + source + " is not valid: " + error);
            return new AllSong();
        }
        all.ListSong ??= new List<Song>();
        all.ListSong.RemoveAll(s => s == null);
        foreach (var s in all.ListSong)
        {
            s.Mp3Song ??= new DataLink();
            s.JsonSong ??= new DataLink();
            s.Mp3Short ??= new DataLink();
            s.Poster ??= new DataLink();
            s.SongName ??= "";
            s.Artist ??= "";
            s.Duration ??= "";
        }
        return all;
    }

    private void RequestTopList()
    {
        string host = Services.Settings.GameServerHost;
        if (string.IsNullOrEmpty(host))
        {
            Log.Info("no game server is set; the new and top-of-the-week lists stay empty");
            return;
        }
        string url = GameServerAddress.Url("SongPlayNewAndTopWeek");
        TopListRequest = Services.Web.Get(url);
        StartCoroutine(IEReadTopList(TopListRequest));
    }

    private IEnumerator IEReadTopList(WebRequest request)
    {
        yield return request;
        if (!request.Succeeded)
        {
            Log.Warn("top-list request failed: " + request.Error);
            yield break;
        }
        if (Json.TryFromJson<TopSong>(request.Text, out var top, out var error) && top != null)
        {
            top.newUpdateSongIds ??= new List<int>();
            top.topWeekSongIds ??= new List<int>();
            _topSong = top;
        }
        else
        {
            Log.Warn("top-list answer is not valid: " + error);
        }
    }

    public List<Song> ListSong() => _allSongConfig.ListSong;

    public List<int> GetTopWeek() => _topSong?.topWeekSongIds ?? new List<int>();

    public List<int> GetNewUpdate() => _topSong?.newUpdateSongIds ?? new List<int>();

    /// <summary>The favourite songs' IDs in list order, read from the store at every call.</summary>
    /// <summary>The favourite songs' IDs, checked against the store at every call (the carousel screen marks through the same keys).</summary>
    public List<int> GetFavorite()
    {
        _songFavorites.RemoveAll(id => !Favourites.IsMarked(id));
        foreach (var s in _allSongConfig.ListSong)
        {
            if (!_songFavorites.Contains(s.ID) && Favourites.IsMarked(s.ID))
            {
                _songFavorites.Add(s.ID);
            }
        }
        return _songFavorites;
    }

    /// <summary>Unlocks a song and saves it at once: a gift must survive a crash.</summary>
    public void OpenSong(int id) => OpenSong(id, flush: true);

    /// <summary>
    /// Unlocks a song; without <paramref name="flush"/> the write waits for the next flush, which a
    /// purchase (<see cref="Wallet.TryBuy"/>) makes with its spend so that both land in one transaction.
    /// </summary>
    public void OpenSong(int id, bool flush)
    {
        if (GetSongByID(id) != null)
        {
            Unlocks.WriteSong(id);
            if (flush)
            {
                Services.Store.Flush();
            }
        }
        SwapSongOpen();
    }

    /// <summary>Marks a record open (told by <see cref="Unlocks"/>, whichever screen bought it).</summary>
    internal void MarkOpen(int id)
    {
        if (GetSongByID(id) is { } s)
        {
            s.IsOpen = true;
        }
    }

    /// <summary>Toggles the favourite mark as the store holds it now (the other song screen may have changed it).</summary>
    public void UpdateFavorite(int id)
    {
        if (Favourites.Toggle(id))
        {
            if (!_songFavorites.Contains(id))
            {
                _songFavorites.Add(id);
            }
        }
        else
        {
            _songFavorites.Remove(id);
        }
    }

    public void UpdateBestScore(int score)
    {
        var s = GetSongSelected();
        if (s != null)
        {
            s.HighScore = score;
        }
        Services.Store.SetInt(StringDefine.SongRecordHighScoreKey(_idSongSelect), score);
    }

    public void SetSongSelected(int id) => _idSongSelect = id;

    public int IDOldSelected => _idSongSelect;

    public Song? GetSongSelected() => GetSongByID(_idSongSelect);

    public Song? GetSongByID(int id) => _allSongConfig.ListSong.Find(s => s.ID == id);

    public int GetMoneyNote() => Wallet.Note;

    public int GetMoneyGem() => Wallet.Gem;

    public void SetMoneyNote(int note) => Wallet.Set(Currency.Note, note);

    public void SetMoneyGem(int gem) => Wallet.Set(Currency.Gem, gem);

    public int AddMoneyNote(int note) => Wallet.Add(Currency.Note, note);

    public int AddMoneyGem(int gem) => Wallet.Add(Currency.Gem, gem);

    public void CallBackSendMoney(string js)
    {
    }

    /// <summary>Moves open songs to the front with the fixed exchange pass (not stable).</summary>
    public void SwapSongOpen()
    {
        var list = _allSongConfig.ListSong;
        for (int i = 0; i < list.Count - 1; i++)
        {
            for (int j = i + 1; j < list.Count; j++)
            {
                if (!list[i].IsOpen && list[j].IsOpen)
                {
                    (list[i], list[j]) = (list[j], list[i]);
                }
            }
        }
    }

    /// <summary>Sends one telemetry event; fire and forget.</summary>
    public void PushInfo(string key, string value)
    {
        string url = GameServerAddress.TelemetryUrl();
        if (url.Length == 0)
        {
            Log.Info("telemetry " + key + " not sent: no telemetry host is set");
            return;
        }
        var fields = new List<KeyValuePair<string, string>>
        {
            new("app_name", "Quillhaven"),
            new("device_id", Services.Device.UniqueDeviceId),
            new("version", Services.Device.Version),
            // The endpoint expects this platform name.
            new("platform", "Android"),
            new("event_key", key),
            new("events", value),
        };
        Services.Web.PostForm(url, fields);
    }

    /// <summary>
    /// Where a song file is fetched from: absolute addresses as they are; relative ones against the
    /// content base address (the bundled content folder when none is set). Empty when it cannot be fetched.
    /// </summary>
    public static string ResolveUrl(DataLink link)
    {
        string baseUrl = Services.Settings.ContentBaseUrl;
        if (string.IsNullOrEmpty(baseUrl))
        {
            baseUrl = Services.Paths is AppPaths app
                ? app.DefaultContentBaseUrl
                : "file://" + Path.Combine(Path.GetDirectoryName(Services.Paths.AssetsPath.TrimEnd('/')) ?? "", "content") + "/";
        }
        return ContentUrl.Resolve(baseUrl, link.SeverUrl ?? "");
    }
}
