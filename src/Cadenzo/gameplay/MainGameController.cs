using Observer;

namespace Cadenzo;

/// <summary>
/// The play scene's heart: plays the song, whose playback position is the clock, releases chart
/// entries to the screen 2000 ms ahead of their time, plays the hit sound and ends the song.
/// </summary>
public partial class MainGameController : Component
{
    private const float ReleaseAheadMs = 2000f;

    private static MainGameController? _instance;

    // Set in the scene.
    public List<SkinNote> _listSkin = new();
    public List<TapSE> _listSE = new();
    public GameObject? _parentTapNote;
    public GameObject? _parentLyrics;
    public GameObject? _parentGemetry;
    public Animator? _animReady;

    private readonly Queue<Note> _queueNotes = new();
    private readonly List<Note> _queueWaitTap = new();
    private readonly Dictionary<int, Note> _notesById = new();
    private DataNote _dataNote = new();
    private SkinNote _currentSkin = new();
    private int _fileID;
    private float _songPosInBeats;
    private float _lenghSong = 1;
    private float _tapVolume = 1;
    private bool _isReady;
    private bool _isPause;
    private bool _fadingDone;
    private Note? _prevNote;
    private Action<int, ArrowMoveCtrl>? _onArrowMoveDone;
    private Action? _onCompletion;
    private ISoundPool? _soundPool;
    private bool _musicStopped;
    // The end was reached or play was ended at once: nothing restarts the song.
    private bool _isEnded;
    private float _audioOffsetMs;
    private float _visualOffsetMs;
    private int _skinIndex;
    private readonly ReplayDeck _deck = new();
    // The song time of the input being handled, while one is: what judges it and what its replay keeps.
    private float? _inputSongMs;

    public Song? song;
    public IMediaPlayer? mediaPlayer;

    public static MainGameController? Instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    /// <summary>Play has begun (after the ready animation) and the song has not ended.</summary>
    public bool IsReady => _isReady;

    public bool IsPause => _isPause;

    /// <summary>The playback rate the song runs at now: song ms per real ms.</summary>
    public float Rate { get; private set; } = 1f;

    /// <summary>Some of this play ran at a rate other than 1.00x: its score is practice.</summary>
    public bool IsPractice { get; private set; }

    /// <summary>Chart entries not yet released.</summary>
    public int QueuedNoteCount => _queueNotes.Count;

    /// <summary>The identifiers still queued, head first (tests and the log read it).</summary>
    internal IEnumerable<int> QueuedIds() => _queueNotes.Select(n => n.Id);

    /// <summary>The note skin in use.</summary>
    public SkinNote CurrentSkin => _currentSkin;

    public TapSE? CurrentTapSE { get; private set; }

    protected override void Awake()
    {
        if (Instance == null)
        {
            _instance = this;
        }
        _onArrowMoveDone = OnArrowMoveDone;
        _onCompletion = OnMediaCompletion;
    }

    /// <summary>How long a note shows before its time (ms), from the play options: drawing only.</summary>
    public float ApproachMs { get; private set; } = PlayOptions.DefaultApproachMs;

    /// <summary>How far ahead entries are released: the standard 2 s, or the approach time when that is longer.</summary>
    public float ReleaseLeadMs => Math.Max(ReleaseAheadMs, ApproachMs);

    protected override void Start()
    {
        _tapVolume = Services.Store.GetInt(StringDefine.KEY_VOLUM_SOUND, 10) * 0.1f;
        ApplyPlaySettings();
        this.RegisterListener(EventID.SceneLoadDone, FadingDone);
        song = DataReader.Instance?.GetSongSelected();
        // Without a scene change through the loader there is no opening fade to wait for (direct start, tests).
        if (LoadingCtrl.Instance is not { HasChangedScene: true })
        {
            _fadingDone = true;
        }
    }

    /// <summary>
    /// The settings a play is drawn and heard with: the stored ones, or a replay's own when one is
    /// waiting to be watched (it is taken here).
    /// </summary>
    private void ApplyPlaySettings()
    {
        var replay = ReplayDeck.Pending;
        ReplayDeck.Pending = null;
        if (replay != null)
        {
            _deck.BeginWatching(replay);
            ApproachMs = replay.ApproachMs;
            _audioOffsetMs = replay.AudioOffsetMs;
            _visualOffsetMs = replay.VisualOffsetMs;
        }
        else
        {
            _deck.Stop();
            ApproachMs = PlayOptions.ApproachMs;
            ApplyOffsets();
        }
        int skin = replay?.Skin ?? Services.Store.GetInt(StringDefine.NOTE_SKIN_SELECTED);
        if (skin >= 0 && skin < _listSkin.Count)
        {
            _skinIndex = skin;
            _currentSkin = _listSkin[skin];
        }
        else if (_listSkin.Count > 0)
        {
            Log.Warn("note skin " + skin + " is not in the list; using the first skin");
            _skinIndex = 0;
            _currentSkin = _listSkin[0];
        }
    }

    /// <summary>The window title while a song plays.</summary>
    public static string WindowTitleOf(string songName) => songName.Length > 0 ? songName + " - Cadenzo" : "Cadenzo";

    protected override void OnDestroy()
    {
        Services.Device.WindowTitle = "Cadenzo";
        if (!_musicStopped)
        {
            StopMusic();
        }
        if (mediaPlayer != null)
        {
            mediaPlayer.Completion -= _onCompletion;
            mediaPlayer.Dispose();
            mediaPlayer = null;
        }
        if (_instance == this)
        {
            _instance = null;
        }
    }

    /// <summary>Starts loading the cached chart of the selected song; play follows.</summary>
    public void GameReady()
    {
        if (song == null)
        {
            song = DataReader.Instance?.GetSongSelected();
        }
        if (song == null)
        {
            Log.Error("no song is selected; play cannot start");
            return;
        }
        StartCoroutine(IEGetJsonSong());
    }

    private IEnumerator IEGetJsonSong()
    {
        var s = song!;
        string chartName = PlayPick.Chart(s).LocalUrl;
        if (!StringDefine.IsSafeFileName(chartName))
        {
            Log.Error("Error Cmnr : chart file name \"" + chartName + "\" is not a plain file name");
            ShowCannotPlay();
            yield break;
        }
        var request = Services.Web.Download("file://" + StringDefine.LOCAL_JSON_PATH + chartName, WebResultKind.Text, new DownloadOptions(DownloadCaps.Chart));
        yield return request;
        if (!request.Succeeded)
        {
            Log.Error("Error Cmnr : " + request.Error);
            ShowCannotPlay();
            yield break;
        }
        // Parsing, checking and sizing the pools take several milliseconds: a worker does them while the card shows.
        string text = request.Text;
        ChartHash = Replay.HashOf(text);
        if (_deck.Watching is { } watching && watching.ChartHash != ChartHash)
        {
            // Judged against other notes, the input would end with other counts than the play's.
            Log.Warn("replay: song " + s.ID + "'s chart changed since the replay was recorded; it is not played");
            _deck.Stop();
            LoadingCtrl.Instance?.ShowAnnouncement("ANNOUNTCEMENT", "This replay was recorded on an older version of this chart and cannot be played.",
                "SONG LIST", "QUIT GAME", () => LoadingCtrl.Instance?.LoadScene(StringDefine.SCENE_LOBBY), () => Services.Device.Quit());
            yield break;
        }
        float lead = ReleaseLeadMs;
        var reading = Workers.Run(() => ReadChart(text, lead));
        yield return new WaitUntil(() => reading.IsCompleted);
        var (data, sizes) = reading.IsCompletedSuccessfully ? reading.Result : (null, default);
        if (data != null && sizes.TooDense)
        {
            // A sound chart, so it stays cached: only play refuses it.
            Log.Error("Error Cmnr : the chart has " + sizes.OnScreen + " notes and figures out at once, more than the "
                + ChartPoolSizes.MaxOnScreen + " play can draw at frame rate");
            ShowCannotPlay();
            yield break;
        }
        if (!QueueChart(data, out int total))
        {
            // The cache is only ever filled by whole downloads, so a broken file came from elsewhere:
            // set it aside so the next visit fetches the chart again instead of failing for ever.
            SetAsideBrokenChart(StringDefine.LOCAL_JSON_PATH + chartName);
            ShowCannotPlay();
            yield break;
        }
        ReservePools(sizes);
        if (!PreparePlayChecked())
        {
            yield break;
        }
        UIManager.Instance?.SetTotalNote(total, s.SongName);
    }

    /// <summary>How far from the field's centre the loaded chart places notes (world units, each way).</summary>
    public Vector2 NoteReach { get; private set; } = PlayFieldLayout.FullReach;

    /// <summary>Parses chart text, converts positions to scene coordinates and queues every entry in time order.</summary>
    public bool LoadChart(string text) => LoadChart(text, out _);

    /// <summary>
    /// As <see cref="LoadChart(string)"/>, with the number of entries that count as notes. A chart that cannot
    /// be played (not JSON, a member of the wrong type, a time or place that is not a finite number, a kind
    /// charts do not use) is refused whole and nothing is queued; null entries carry nothing and are dropped.
    /// </summary>
    public bool LoadChart(string text, out int total)
    {
        ChartHash = Replay.HashOf(text);
        return QueueChart(ReadChart(text, ReleaseLeadMs).Data, out total);
    }

    /// <summary>SHA-256 of the loaded chart's text: a replay is only played against the chart it was recorded on.</summary>
    public string ChartHash { get; private set; } = "";

    /// <summary>
    /// Parses, checks and orders a chart and sizes the pools for it; touches nothing else, so it can
    /// run on a worker. Null data when the chart cannot be played (the reason is logged).
    /// </summary>
    internal static (DataNote? Data, ChartPoolSizes Sizes) ReadChart(string text, float leadMs = ReleaseAheadMs)
    {
        if (!Json.TryFromJson<DataNote>(text, out var data, out var error) || data == null)
        {
            Log.Error("Error Cmnr : the chart is not valid JSON: " + (error.Length > 0 ? error : "empty"));
            return (null, default);
        }
        data.Notes ??= new List<Note>();
        int dropped = 0;
        for (int i = 0; i < data.Notes.Count; i++)
        {
            var n = data.Notes[i];
            if (n == null)
            {
                dropped++;
                continue;
            }
            string? problem = Problem(n);
            if (problem != null)
            {
                Log.Error("Error Cmnr : chart entry " + i + " (Id " + n.Id + ") " + problem);
                return (null, default);
            }
        }
        if (dropped > 0)
        {
            Log.Warn("empty chart entries skipped: " + dropped);
            data.Notes.RemoveAll(n => n == null);
        }
        SortByTime(data.Notes);
        return (data, ChartPoolSizes.From(data.Notes, leadMs));
    }

    // Queues a chart read by ReadChart, in scene coordinates (main thread: the field's size is read here).
    private bool QueueChart(DataNote? data, out int total)
    {
        total = 0;
        if (data == null)
        {
            return false;
        }
        _dataNote = data;
        _queueNotes.Clear();
        _notesById.Clear();
        var reach = Vector2.Zero;
        foreach (var n in data.Notes)
        {
            n.Lyric ??= "";
            n.Position = ToScenePosition(n.Position);
            if (n.TypeNote.IsNote())
            {
                reach = Vector2.Max(reach, Vector2.Abs(n.Position));
            }
            _queueNotes.Enqueue(n);
            _notesById.TryAdd(n.Id, n);
            if (n.TypeNote.IsCounted())
            {
                total++;
            }
        }
        NoteReach = reach == Vector2.Zero ? PlayFieldLayout.FullReach : reach;
        return true;
    }

    private static string? Problem(Note n)
    {
        if (!float.IsFinite(n.BMPNote) || !float.IsFinite(n.BMPEnd))
        {
            return "has a time that is not a finite number";
        }
        if (!float.IsFinite(n.Position.X) || !float.IsFinite(n.Position.Y))
        {
            return "has a position that is not a finite number";
        }
        // Kinds 0 to 5 are notes; 11 and above are figures (an unknown figure falls back to the first picture).
        if (n.TypeNote.IsUnused())
        {
            return "has kind " + (int)n.TypeNote + ", which charts do not use";
        }
        return null;
    }

    /// <summary>
    /// The release looks only at the head of the queue, so an entry earlier than the one before it
    /// would be held back, and an entry far in the future would hold back every later note: entries
    /// are put in time order (ties keep their file order), with a log line.
    /// </summary>
    internal static void SortByTime(List<Note> notes)
    {
        // A checkpoint is dropped as soon as it reaches the head, so it never holds anything back:
        // it keeps its place just before the entry that follows it.
        var keys = new float[notes.Count];
        float next = float.PositiveInfinity;
        for (int i = notes.Count - 1; i >= 0; i--)
        {
            if (notes[i].TypeNote != TypeNote.CHECK_POINT)
            {
                next = notes[i].BMPNote;
            }
            keys[i] = next;
        }
        bool ordered = true;
        for (int i = 1; i < keys.Length && ordered; i++)
        {
            ordered = keys[i] >= keys[i - 1];
        }
        if (ordered)
        {
            return;
        }
        var sorted = notes.Select((n, i) => (n, i)).OrderBy(p => keys[p.i]).Select(p => p.n).ToList();
        notes.Clear();
        notes.AddRange(sorted);
        Log.Warn("chart: entries out of time order sorted by time");
    }

    /// <summary>Chart field (512 x 384, origin top-left, y down) to scene coordinates (origin at the centre, y up).</summary>
    public static Vector2 ToScenePosition(Vector2 p) =>
        new((p.X - 256f) / 256f * Camera.FieldHalfWidth, (192f - p.Y) / 192f * Camera.FieldHalfHeight);

    /// <summary>Scene coordinates back to chart field units: what a replay keeps, whatever the window's size.</summary>
    public static Vector2 ToFieldPosition(Vector2 scene) =>
        new(256f + (scene.X / Camera.FieldHalfWidth * 256f), 192f - (scene.Y / Camera.FieldHalfHeight * 192f));

    /// <summary>Prepares the song and the hit sound once the chart is queued.</summary>
    public void PreparePlay() => PreparePlayChecked();

    private bool PreparePlayChecked()
    {
        int seId = Services.Store.GetInt(StringDefine.TAP_SE_SELECTED);
        CurrentTapSE = _listSE.Find(se => se.ID == seId);
        if (CurrentTapSE == null && _listSE.Count > 0)
        {
            Log.Warn("stored hit sound " + seId + " is not in the list; using the first one");
            CurrentTapSE = _listSE[0];
        }
        if (song == null || !PlayMusic(song.Mp3Song.LocalUrl))
        {
            return false;
        }
        LoadTapSound();
        return true;
    }

    private void LoadTapSound()
    {
        _soundPool = Services.Audio.CreateSoundPool(16);
        if (CurrentTapSE != null)
        {
            _fileID = _soundPool.Load("Audio/" + CurrentTapSE.Name);
            if (_fileID == 0)
            {
                Log.Warn("hit sound Audio/" + CurrentTapSE.Name + " could not be loaded");
            }
        }
    }

    /// <summary>The chart is queued and the song prepared: play can start again from its beginning in place.</summary>
    public bool CanRestart => mediaPlayer != null && _dataNote.Notes.Count > 0 && (_isReady || _isEnded);

    /// <summary>Where the play started in the song (ms): 0 unless practice started it later.</summary>
    public int StartFromMs { get; private set; }

    /// <summary>Times the play was started again in place.</summary>
    public int Restarts { get; private set; }

    /// <summary>
    /// Starts the same song again from its beginning without leaving the scene: the chart stays read
    /// and the song open; what is on the field goes back to the pools and the counters to zero, then
    /// the ready animation leads in as at the first start.
    /// </summary>
    public void Restart() => RestartFrom(0);

    /// <summary>How much of the song plays before the chosen point when practice starts from it (ms).</summary>
    public const int PracticeLeadInMs = 2000;

    /// <summary>
    /// As <see cref="Restart"/>, from a point of the song (ms): the entries before it are left out and
    /// the music starts <see cref="PracticeLeadInMs"/> earlier. Any point but the start is practice.
    /// </summary>
    public void RestartFrom(int fromMs)
    {
        if (!CanRestart)
        {
            return;
        }
        fromMs = Math.Clamp(fromMs, 0, (int)_lenghSong);
        Restarts++;
        IsPractice = fromMs > 0;
        StartFromMs = fromMs;
        StopAllCoroutines();
        mediaPlayer!.Stop();
        int startMs = Math.Max(0, fromMs - PracticeLeadInMs);
        if (startMs > 0)
        {
            mediaPlayer.Seek(startMs);
        }
        _musicStopped = false;
        _isEnded = false;
        _isReady = false;
        _isPause = false;
        _songPosInBeats = startMs;
        _prevNote = null;
        _queueWaitTap.Clear();
        _queueNotes.Clear();
        int total = 0;
        foreach (var n in _dataNote.Notes)
        {
            if (n.BMPNote < fromMs)
            {
                continue;
            }
            // Already in scene coordinates from the first reading.
            _queueNotes.Enqueue(n);
            if (n.TypeNote.IsCounted())
            {
                total++;
            }
        }
        BasePools.Instance?.TakeAllBack();
        ApplyPlaySettings();
        if (_soundPool == null)
        {
            LoadTapSound();
        }
        // Anything frozen by a pause panel moves again.
        this.PostEvent(EventID.OnGameResume);
        UIManager.Instance?.Restart(total);
        StartCoroutine(IEReady());
    }

    /// <summary>Opens and prepares a cached song file; the music starts after the ready animation.</summary>
    public bool PlayMusic(string url)
    {
        if (!StringDefine.IsSafeFileName(url))
        {
            Log.Error("song file name \"" + url + "\" is not a plain file name; play cannot start");
            ShowCannotPlay();
            return false;
        }
        string path = "file://" + StringDefine.LOCAL_MP3_PATH + url;
        var player = Services.Audio.CreateMediaPlayer();
        player.Completion += _onCompletion;
        player.SetDataSource(path);
        if (!player.Prepare())
        {
            Log.Error("the song file " + path + " could not be opened");
            player.Completion -= _onCompletion;
            player.Dispose();
            ShowCannotPlay();
            return false;
        }
        player.Volume = SoundSetting.MusicVolume01();
        mediaPlayer = player;
        _musicStopped = false;
        _lenghSong = player.Duration > 0 ? player.Duration : 1;
        StartCoroutine(IEReady());
        return true;
    }

    private static void SetAsideBrokenChart(string path)
    {
        try
        {
            Services.Files.MoveFile(path, path + ".unreadable");
            Log.Warn("the cached chart " + path + " could not be read; it was set aside and will be fetched again");
        }
        catch (Exception e)
        {
            Log.Error("could not set aside the broken chart " + path + ": " + e.Message);
        }
    }

    private static void ShowCannotPlay() =>
        LoadingCtrl.Instance?.ShowAnnouncement("ANNOUNTCEMENT", "This song could not be played.", "SONG LIST", "QUIT GAME",
            () => LoadingCtrl.Instance?.LoadScene(StringDefine.SCENE_LOBBY), () => Services.Device.Quit());

    /// <summary>Sizes the pools for the chart's busiest moment, so play never makes an object.</summary>
    private static void ReservePools(ChartPoolSizes sizes)
    {
        var pools = BasePools.Instance;
        if (pools == null)
        {
            return;
        }
        pools.Reserve(ObjectName.NOTE_TAP, sizes.Notes);
        pools.Reserve(ObjectName.ARROW_MOVE, sizes.Arrows);
        pools.Reserve(ObjectName.LINE_CONNECT, sizes.Lines);
        pools.Reserve(ObjectName.GEOMETRY, sizes.Figures);
    }

    private IEnumerator IEReady()
    {
        // The pools fill a few copies a frame during the fade; play waits for them.
        while (!_fadingDone || BasePools.Instance is { IsReady: false })
        {
            yield return null;
        }
        if (_animReady != null)
        {
            _animReady.GameObject.SetActive(true);
            _animReady.SetTrigger("ready");
        }
        yield return new WaitForSeconds(1.6f);
        _animReady?.GameObject.SetActive(false);
        _isReady = true;
        // A reward popup or announcement left from the play before holds the start.
        while (_isPause || UIManager.Instance is { DialogOpen: true })
        {
            yield return null;
        }
        UIManager.Instance?.Gameready();
        // A replay plays the song from its start, so a play from a chosen point is not kept as one.
        if (_deck.Watching == null && StartFromMs == 0)
        {
            _deck.BeginRecording(_dataNote.Notes.Count);
        }
        StartMusic();
        if (song != null)
        {
            Services.Device.WindowTitle = WindowTitleOf(song.SongName);
        }
    }

    public void FadingDone(object? param) => _fadingDone = true;

    protected internal override void Update()
    {
        if (_isPause || !_isReady || _isEnded)
        {
            return;
        }
        if (mediaPlayer != null)
        {
            _songPosInBeats = ReadPlayer();
        }
        if (_queueNotes.Count == 0)
        {
            _deck.Feed(this, _songPosInBeats);
            return;
        }
        for (int i = _queueWaitTap.Count - 1; i >= 0; i--)
        {
            if (_queueWaitTap[i].BMPNote <= _songPosInBeats)
            {
                _queueWaitTap.RemoveAt(i);
            }
        }
        // Every entry that is due goes this frame, in chart order, so slow frames lose none.
        while (_queueNotes.Count > 0 && ReleaseHead())
        {
        }
        // A replay's input due by now reaches the notes before any of them is missed on this clock.
        _deck.Feed(this, _songPosInBeats);
    }

    /// <summary>Releases, discards or keeps the head entry; false when it stays for a later frame.</summary>
    private bool ReleaseHead()
    {
        var note = _queueNotes.Peek();
        if (note.BMPNote < _songPosInBeats || note.TypeNote == TypeNote.CHECK_POINT)
        {
            _queueNotes.Dequeue();
            return true;
        }
        if (note.BMPNote - _songPosInBeats > ReleaseLeadMs)
        {
            return false;
        }
        var pools = BasePools.Instance;
        if (pools == null)
        {
            return false;
        }
        if (!note.TypeNote.IsFigure())
        {
            var obj = pools.GetObject(ObjectName.NOTE_TAP);
            var tap = obj?.GetComponent<NoteTapCtrl>();
            if (obj == null || tap == null)
            {
                return false;
            }
            var parent = note.TypeNote == TypeNote.ONLY_LYRICS ? _parentLyrics : _parentTapNote;
            obj.SetParent(parent);
            obj.LocalScale = Vector3.One;
            obj.WorldPosition = new Vector3(note.Position, 0);
            obj.SetAsFirstSibling();
            tap.InitNoteTap(note, _currentSkin);
            if (note.TypeNote != TypeNote.ONLY_LYRICS)
            {
                var begin = GetNoteByID(note.BeginNote);
                if (begin != null && begin.TypeNote == TypeNote.CHECK_POINT)
                {
                    var arrow = pools.GetObject(ObjectName.ARROW_MOVE)?.GetComponent<ArrowMoveCtrl>();
                    arrow?.InitArrow(begin.Position, note, _onArrowMoveDone, _currentSkin.ImgArrow, begin.BMPNote);
                }
            }
            if (note.TypeNote == TypeNote.NHAN_2_NOTE && _prevNote != null && _prevNote.BMPNote == note.BMPNote)
            {
                var line = pools.GetObject(ObjectName.LINE_CONNECT)?.GetComponent<LineConnectCtrl>();
                line?.InitLine(note.Position, _prevNote.Position, note.BMPNote);
            }
            if (note.TypeNote != TypeNote.ONLY_LYRICS)
            {
                _queueWaitTap.Add(note);
            }
            _queueNotes.Dequeue();
            _prevNote = note;
            return true;
        }
        var geoObj = pools.GetObject(ObjectName.GEOMETRY);
        var geo = geoObj?.GetComponent<GeometryCtrl>();
        if (geoObj == null || geo == null)
        {
            return false;
        }
        geoObj.SetParent(_parentGemetry);
        geoObj.LocalScale = Vector3.One;
        geoObj.WorldPosition = Vector3.Zero;
        geo.InitGeo(note);
        _queueNotes.Dequeue();
        return true;
    }

    /// <summary>An arrow reached its target: on to the next waiting note of the chain, or back to the pool.</summary>
    public void OnArrowMoveDone(int id, ArrowMoveCtrl arrow)
    {
        for (int i = 0; i < _queueWaitTap.Count; i++)
        {
            var next = _queueWaitTap[i];
            if (next.BeginNote == id)
            {
                var from = GetNoteByID(next.BeginNote);
                arrow.InitArrow(from != null ? from.Position : next.Position, next, _onArrowMoveDone, _currentSkin.ImgArrow, 0);
                return;
            }
        }
        BasePools.Instance?.TakeOffToPool(arrow.GameObject);
    }

    public void SetPause(bool isPause)
    {
        // A song that has ended stays ended: the players would start a stopped song from its beginning.
        if (_isEnded)
        {
            return;
        }
        _isPause = isPause;
        if (!isPause)
        {
            ApplyMusicVolume();
            StartMusic();
            return;
        }
        if (_isReady && mediaPlayer != null && mediaPlayer.IsPlaying)
        {
            mediaPlayer.Pause();
        }
    }

    // The stored rate is taken at every start and resume, so a change on the pause panel plays on.
    private void StartMusic()
    {
        if (mediaPlayer == null)
        {
            return;
        }
        // A replay plays at the rate it was recorded at; a play at the chosen one.
        Rate = _deck.Watching?.Rate ?? PlayRate.Rate;
        IsPractice |= PlayRate.IsPractice(PlayRate.PercentOf(Rate));
        mediaPlayer.Rate = Rate;
        mediaPlayer.Start();
    }

    /// <summary>Ends play at once: every note left counts as a Miss (a debugging key).</summary>
    public void EndNow()
    {
        if (_isEnded || !_isReady)
        {
            return;
        }
        _isPause = true;
        _isEnded = true;
        UIManager.Instance?.ShowEndGame();
    }

    /// <summary>Takes the stored audio and visual offsets (at the start, and after a change on the pause panel).</summary>
    public void ApplyOffsets()
    {
        _audioOffsetMs = PlayOffsets.AudioMs;
        _visualOffsetMs = PlayOffsets.VisualMs;
    }

    private void OnMediaCompletion() => StoppedStrings(0);

    /// <summary>The song reached its end: results, the clock stops, music and hit sound are released.</summary>
    public void StoppedStrings(int musicID)
    {
        _isEnded = true;
        UIManager.Instance?.ShowEndGame();
        _isReady = false;
        StopMusic();
    }

    public void StopMusic()
    {
        _musicStopped = true;
        mediaPlayer?.Stop();
        if (_soundPool != null)
        {
            _soundPool.Unload(_fileID);
            _soundPool.Release();
            _soundPool.Dispose();
            _soundPool = null;
        }
    }

    /// <summary>Sets the song player to the stored music step (step / 10).</summary>
    public void ApplyMusicVolume()
    {
        if (mediaPlayer != null)
        {
            mediaPlayer.Volume = SoundSetting.MusicVolume01();
        }
    }

    public void PlayTapSound() => _soundPool?.Play(_fileID, _tapVolume, -1, 1, 0, 1);

    /// <summary>
    /// The song clock of this frame (ms): what notes, arrows, lines and figures animate by; the
    /// visual offset draws them ahead for a screen that lags.
    /// </summary>
    public float GetCurrentSongPos() => _songPosInBeats + _visualOffsetMs;

    /// <summary>The song clock of this frame without the visual offset: what presses and misses are judged by.</summary>
    public float GetJudgementSongPos() => _songPosInBeats;

    /// <summary>
    /// The song time at this very moment (ms), read from the player rather than left from the frame's
    /// start; while paused, before play and after the end it is the frame's frozen clock.
    /// </summary>
    public float ReadSongTime() => _isPause || !_isReady || _isEnded || mediaPlayer == null ? _songPosInBeats : ReadPlayer();

    /// <summary>The song time at which the input being handled happened: a read now, less the input's age (real time, so times the rate).</summary>
    public float GetSongTimeOfInput() => _inputSongMs ?? ReadSongTime() - (float)(Input.EventAgeSeconds * 1000.0 * Rate);

    /// <summary>Records the play's input, or plays a replay's back.</summary>
    public ReplayDeck Replays => _deck;

    /// <summary>A replay is being watched: live input does not reach the notes, and the play is not recorded.</summary>
    public bool IsWatching => _deck.Watching != null;

    /// <summary>
    /// A live input reaches a note's touch area: its song time is fixed for everything that judges it,
    /// and it is recorded. False while a replay is watched: then only the replay presses.
    /// </summary>
    public bool BeginLiveInput(ReplayAction action, int pointer)
    {
        if (_deck.Watching != null)
        {
            return false;
        }
        float t = GetSongTimeOfInput();
        _inputSongMs = t;
        if (_deck.IsRecording)
        {
            var camera = Camera.Main;
            var world = camera != null ? camera.ScreenToWorldPoint(Input.PointerPosition) : Vector3.Zero;
            _deck.Record(action, pointer, t, ToFieldPosition(new Vector2(world.X, world.Y)));
        }
        return true;
    }

    /// <summary>Autoplay presses a note at its time, where it is; recorded as a live press would be.</summary>
    internal void BeginAutoInput(ReplayAction action, float songMs, Vector3 world)
    {
        _inputSongMs = songMs;
        _deck.Record(action, 0, songMs, ToFieldPosition(new Vector2(world.X, world.Y)));
    }

    /// <summary>A replayed input at its recorded song time (a hold counts its length from it).</summary>
    internal void BeginReplayedInput(float songMs)
    {
        _inputSongMs = songMs;
        Input.EventAgeSeconds = Math.Max(0, (ReadSongTime() - songMs) / 1000.0 / Rate);
    }

    public void EndInput()
    {
        _inputSongMs = null;
    }

    /// <summary>The play reached its results: a recorded play becomes a replay; a watched one ends.</summary>
    public void FinishReplay(Song? played, bool hard)
    {
        if (_deck.IsRecording && played != null)
        {
            var settings = new PlaySettings((int)_audioOffsetMs, (int)_visualOffsetMs, (int)ApproachMs, _skinIndex, Rate);
            _deck.FinishRecording(played.ID, hard, ChartHash, settings);
        }
        _deck.Stop();
    }

    // The one place the player's position becomes song time: the sound reaches the player the
    // audio offset late, so the song is where the player hears it. The offset is real time, so
    // it covers the rate's worth of song.
    private float ReadPlayer() => (float)mediaPlayer!.PositionMs - (_audioOffsetMs * Rate);

    public float GetLenghSong() => _lenghSong;

    public float GetTimeLineSong() => _songPosInBeats / _lenghSong;

    /// <summary>The first chart entry with that identifier, or null.</summary>
    public Note? GetNoteByID(int id) => _notesById.TryGetValue(id, out var n) ? n : null;
}
