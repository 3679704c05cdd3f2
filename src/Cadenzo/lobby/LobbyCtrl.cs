using Observer;

namespace Cadenzo;

/// <summary>The lobby's song list: one item per song record, category filters, and the preview of the chosen song.</summary>
public partial class LobbyCtrl : Component
{
    public SongItemCtrl? _songItem;
    public SongDetailPanel? _songDetail;
    public AudioSource? _audioShortMp3;
    public List<UIButton> _btnCategory = new();
    public Sprite? _sprSelect;
    public Sprite? _sprDefault;
    public ScrollRect? _scrollSong;

    /// <summary>The line shown in place of the row when a category holds no song.</summary>
    public Text? _txtEmpty;

    /// <summary>Lines the items up in the scroll content and sizes the content to them.</summary>
    public LayoutGroup? _songRow;

    private int _cacheCategory;
    private Coroutine? _filter;
    private int _previewToken;

    public int CurrentCategory => _cacheCategory;

    public ScrollRect? ScrollSong => _scrollSong;

    /// <summary>True once every item was made and the glide to the last song ended.</summary>
    public bool ListReady { get; private set; }

    protected override void Start()
    {
        // The bus goes with the lobby scene, and this registration with it.
        this.RegisterListener(EventID.SongUnlocked, OnSongUnlocked);
        StartCoroutine(IEInitList());
        StartCoroutine(IENewMarksOnAnswer());
    }

    // A song bought on the carousel screen shows open here at once.
    private void OnSongUnlocked(object? id)
    {
        if (IsDestroyed || id is not int songId)
        {
            return;
        }
        foreach (var item in _bound.Values)
        {
            if (item.MyID() == songId)
            {
                item.Refresh();
            }
        }
    }

    private IEnumerator IEInitList()
    {
        var records = DataReader.Instance?.ListSong() ?? new List<Song>();
        SongFacts.NoteAdded(records);
        LoadSortChoice();
        _songs.Clear();
        _songs.AddRange(Sorted(records));
        int lastSelected = DataReader.Instance?.IDOldSelected ?? 0;
        // A search typed while the row is still coming already applies; the cards in view come one a frame.
        ShowSongs(SongsOf(_cacheCategory), reveal: true);
        // The glide goes to the last song's place among those shown (stored filters may leave some out).
        int target = Math.Max(0, _shown.FindIndex(s => s.ID == lastSelected));
        while (_revealed < _shown.Count)
        {
            yield return WaitForEndOfFrame.Instance;
        }
        for (int k = 0; k < _btnCategory.Count; k++)
        {
            int n = k;
            _btnCategory[k]?.OnClick.AddListener(() => OnClickCategory(n));
        }
        if (_shown.Count > 0 && _scrollSong != null)
        {
            Layout();
            float bound = target / (float)_shown.Count;
            for (float t = 0; t < bound; t += Time.DeltaTime)
            {
                _scrollSong.HorizontalNormalizedPosition = t;
                yield return null;
            }
            // In a long row the glide's last step stops many cards short: the song is brought into view.
            if (target > 0)
            {
                ScrollIntoView(target);
            }
        }
        ListReady = true;
    }

    // The game server's list of new songs may come after the items were made: their marks follow it.
    private IEnumerator IENewMarksOnAnswer()
    {
        var request = DataReader.Instance?.TopListRequest;
        if (request == null || request.IsDone)
        {
            yield break;
        }
        yield return request;
        // The song records read the answer when it completes; the marks follow a frame later. Items
        // made after that read the list themselves.
        yield return null;
        foreach (var item in _bound.Values)
        {
            item.ShowNewMark();
        }
    }

    protected override void Awake()
    {
        _instance = this;
        ListenForImports();
        if (_songRow != null)
        {
            // Keep the view inside a row that got shorter.
            _songRow.LaidOut += () =>
            {
                if (_scrollSong != null)
                {
                    _scrollSong.HorizontalNormalizedPosition = _scrollSong.HorizontalNormalizedPosition;
                }
            };
        }
    }

    /// <summary>Gives the songs in view their cards and places them now (the row also does it itself before drawing).</summary>
    public void Layout()
    {
        BindView();
        _songRow?.LayoutIfChanged();
    }

    public void OnClickSelectSong(Song song)
    {
        if (_songDetail == null)
        {
            return;
        }
        _songDetail.SetData(song);
        // The number is raised before the coroutine starts, so every click makes earlier previews
        // out of date, even a second click on the same song.
        StartCoroutine(IEPreview(song, ++_previewToken));
    }

    public void OnClickCategory(int n)
    {
        // A click on the current category neither restarts the reveal nor moves the scroll
        // position.
        if (n == _cacheCategory)
        {
            return;
        }
        for (int i = 0; i < _btnCategory.Count; i++)
        {
            if (_btnCategory[i]?.GameObject.GetComponent<Image>() is { } img)
            {
                img.Sprite = i == n ? _sprSelect : _sprDefault;
            }
        }
        // A new filter replaces one still revealing items, so two walks never interleave.
        _filter?.Stop();
        _filter = StartCoroutine(IEFilter(n));
        _cacheCategory = n;
    }

    // The category's songs come one a frame from the start of the row; songs left out cost no frame.
    private IEnumerator IEFilter(int n)
    {
        var songs = SongsOf(n);
        ShowEmptyHint(n, songs.Count == 0);
        ShowSongs(songs, reveal: true);
        while (_revealed < _shown.Count)
        {
            yield return WaitForEndOfFrame.Instance;
        }
    }

    private void ShowEmptyHint(int category, bool empty)
    {
        if (_txtEmpty == null)
        {
            return;
        }
        string text = _searchWords.Length > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, NoMatchText, _searchQuery.Trim())
            : _filters != SongFilter.NONE && _songs.Count > 0 ? FilteredOutText
            : category switch
            {
                3 => "No favourites yet: tap the heart on a song to keep it here.",
                1 or 2 => "This list comes from the game server and is empty for now.",
                MySongsCategory => MySongsEmptyText,
                _ => "",
            };
        _txtEmpty.Value = text;
        _txtEmpty.GameObject.SetActive(empty && text.Length > 0);
    }

    /// <summary>Plays the chosen song's preview, from the cache when it is there, else fetched and kept.</summary>
    private IEnumerator IEPreview(Song song, int token)
    {
        string local = song.Mp3Short.LocalUrl;
        if (LobbyFiles.IsRefusedName(local))
        {
            yield break;
        }
        string? path = LobbyFiles.CachePath(StringDefine.LOCAL_SHORT_MP3_PATH, local);
        // Without a cache path or a file there, the preview is downloaded instead.
        if (path != null && LocalFiles.Exists(path))
        {
            var fromCache = Services.Web.Download("file://" + path, WebResultKind.AudioClip, new DownloadOptions(DownloadCaps.PreviewAudio));
            yield return fromCache;
            if (fromCache.Clip == null)
            {
                Log.Warn("preview " + path + " could not be played: " + fromCache.Error);
                // A cached file that gives no clip ends the preview here; it does not fall back to
                // a download.
                yield break;
            }
            PlayPreview(song, token, fromCache.Clip);
            yield break;
        }
        string url = LobbyFiles.ResolveUrl(song.Mp3Short);
        if (url.Length == 0)
        {
            Log.Warn("preview of " + song.SongName + " has no address");
            yield break;
        }
        var request = Services.Web.Download(url, WebResultKind.AudioClip, new DownloadOptions(DownloadCaps.PreviewAudio));
        yield return request;
        if (request.IsNetworkError || request.IsHttpError)
        {
            Log.Info("preview " + song.Mp3Short.SeverUrl + " skipped: " + request.Error);
            yield break;
        }
        if (request.Clip != null)
        {
            PlayPreview(song, token, request.Clip);
            // Saved only when the reply became a clip, so an error page is not kept as audio. The
            // save comes after playback starts and happens even if the preview stayed silent.
            LobbyFiles.SaveAudio(local, request.Bytes);
        }
        else
        {
            Log.Warn("preview " + song.Mp3Short.SeverUrl + " is not audio");
        }
    }

    // A preview that arrives after another song was chosen, or after the panel closed, stays silent.
    private void PlayPreview(Song song, int token, AudioClip clip)
    {
        // If song A is clicked and then song B, they hold tokens 1 and 2, and a late clip for A
        // fails the test. The panel checks also cover closing it, which does not change the token.
        if (_audioShortMp3 == null || _songDetail == null || !_songDetail.IsShown || _songDetail.MySong != song || token != _previewToken)
        {
            return;
        }
        _audioShortMp3.Clip = clip;
        // Read at playback, so a volume changed during the download still counts.
        _audioShortMp3.Volume = SoundSetting.MusicVolume01();
        _audioShortMp3.Play();
    }
}
