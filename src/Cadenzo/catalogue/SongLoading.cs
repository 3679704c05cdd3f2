using System.Globalization;

namespace Cadenzo;

/// <summary>
/// The panel that opens the play scene: makes sure the selected song's chart and audio are in the
/// cache (downloading what is missing, with progress), then offers the play button.
/// </summary>
public class SongLoading : Component
{
    private const string FailHeader = "ANNOUNTCEMENT";
    private const string NetworkFailText = "Network Error.Please Check Your Internet Connection !";
    private const string AudioFailText = "This Song's Audio Could Not Be Read.Please Choose Another Song !";

    // Set in the scene.
    public Text? _txtSongName;
    public Text? _txtAuthor;
    public Text? _txtTimeLengh;
    public Image? _imgPoster;

    /// <summary>The card's poster, loaded as the lobby's cards load theirs (from the cache, else the content source).</summary>
    public RawImage? _rawPoster;
    public Text? _txtProcess;
    public Text? _txtDuration;
    public Button? _btnPlay;

    /// <summary>The caption over the title; it reads "READY" once the play button shows.</summary>
    public Text? _txtStatus;
    public GameObject? _pnLoading;
    public Image? _posterPause;

    /// <summary>Presses play by itself once the song is ready (autoplay).</summary>
    public bool AutoStart;

    /// <summary>What the sequence has done so far (tests and the log read it).</summary>
    public bool Failed { get; private set; }

    public bool Ready { get; private set; }

    public bool Cancelled { get; private set; }

    /// <summary>Leaves for the lobby, stopping a download in progress.</summary>
    public Button? _btnCancel;

    private WebRequest? _download;

    protected override void Start()
    {
        var song = DataReader.Instance?.GetSongSelected();
        if (song == null)
        {
            Log.Error("no song is selected; nothing to load");
            Fail(NetworkFailText);
            return;
        }
        if (_imgPoster != null || _posterPause != null)
        {
            GetPoster(song.Poster.LocalUrl);
        }
        if (_rawPoster != null)
        {
            StartCoroutine(LobbyFiles.IELoadCover(_rawPoster, song.Poster, false));
        }
        StartCoroutine(IELoadJsonAndMp3(song));
        if (_txtSongName != null)
        {
            _txtSongName.Value = PlayPick.Title(song);
            _txtSongName.FontSize = TitleFontSize(_txtSongName.Value, _txtSongName.Rect.SizeDelta.X);
        }
        if (_txtAuthor != null)
        {
            _txtAuthor.Value = song.Artist;
        }
        if (_txtDuration != null)
        {
            _txtDuration.Value = song.Duration;
        }
        _btnPlay?.OnClick.AddListener(OnClickPlay);
        _btnCancel?.OnClick.AddListener(OnClickCancel);
    }

    /// <summary>Shows the cached poster on the loading and pause panels; a missing one leaves them as they are.</summary>
    public void GetPoster(string url)
    {
        if (!StringDefine.IsSafeFileName(url))
        {
            return;
        }
        string path = StringDefine.LOCAL_THUMNAIL_PATH + url;
        // The lobby has usually decoded this poster for its card already: decoding takes 5-50 ms.
        var tex = CoverTextures.Shared.Get(path);
        if (tex == null)
        {
            if (!Services.Files.FileExists(path))
            {
                return;
            }
            try
            {
                tex = Texture2D.Decode(Services.Files.ReadAllBytes(path), url);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("poster " + path + " could not be read: " + e.Message);
                return;
            }
            if (tex == null)
            {
                Log.Warn("poster " + path + " is not an image");
                return;
            }
            CoverTextures.Shared.Put(path, tex);
        }
        var sprite = new Sprite(tex, "poster");
        if (_imgPoster != null)
        {
            _imgPoster.Sprite = sprite;
        }
        if (_posterPause != null)
        {
            _posterPause.Sprite = sprite;
        }
    }

    public IEnumerator IELoadJsonAndMp3(Song song)
    {
        // Chart (the hard one when the carousel picked hard mode).
        var chart = PlayPick.Chart(song);
        string chartName = chart.LocalUrl;
        if (!StringDefine.IsSafeFileName(chartName))
        {
            Log.Error("chart file name \"" + chartName + "\" of song " + song.ID + " would leave the cache directory; refused");
            Fail(NetworkFailText);
            yield break;
        }
        if (!Services.Files.FileExists(StringDefine.LOCAL_JSON_PATH + chartName))
        {
            string url = DataReader.ResolveUrl(chart);
            if (url.Length == 0)
            {
                Log.Error("song " + song.ID + " has no usable chart address");
                Fail(NetworkFailText);
                yield break;
            }
            var request = Services.Web.Download(url, WebResultKind.Text, new DownloadOptions(DownloadCaps.Chart));
            _download = request;
            yield return request;
            _download = null;
            if (request.IsHttpError || request.IsNetworkError)
            {
                if (request.IsCancelled)
                {
                    yield break;
                }
                Log.Error("chart download " + url + " failed: " + request.Error);
                Fail(NetworkFailText);
                yield break;
            }
            // Parsed as play will parse it before it is kept: an answer that is no chart (a portal's
            // page, an empty body) would otherwise fail every later play on a working network.
            // Parsing and saving take tens of milliseconds: a worker does them while the card shows.
            string text = request.Text;
            var save = Workers.Run(() =>
            {
                if (MainGameController.ReadChart(text).Data == null)
                {
                    Log.Error("the answer from " + url + " is not a chart; not saved");
                    return false;
                }
                return TrySave(() => CompressMP3.SaveJson(chartName, text), chartName);
            });
            yield return new WaitUntil(() => save.IsCompleted);
            if (!save.IsCompletedSuccessfully || !save.Result)
            {
                Fail(NetworkFailText);
                yield break;
            }
        }

        // Audio.
        string audioName = song.Mp3Song.LocalUrl;
        if (!StringDefine.IsSafeFileName(audioName))
        {
            Log.Error("audio file name \"" + audioName + "\" of song " + song.ID + " would leave the cache directory; refused");
            Fail(NetworkFailText);
            yield break;
        }
        string cached = StringDefine.LOCAL_MP3_PATH + audioName;
        if (Services.Files.FileExists(cached) && CutShort(PresentSeconds(cached, [], double.MaxValue), song.Duration))
        {
            // A copy cut short by an earlier download would end every play at once. The walk reads
            // one header a frame (about a millisecond for a bundled song), so the card waits for no worker.
            Log.Warn("the cached audio " + cached + " is shorter than the song's " + song.Duration + ": it is fetched again");
            CacheFiles.TryDelete(cached);
        }
        if (!Services.Files.FileExists(cached))
        {
            string url = DataReader.ResolveUrl(song.Mp3Song);
            if (url.Length == 0)
            {
                Log.Error("song " + song.ID + " has no usable audio address");
                Fail(NetworkFailText);
                yield break;
            }
            // Streamed into a temporary file beside the cache file, never held whole in memory.
            string part;
            try
            {
                part = CacheFiles.NewPartPath(StringDefine.LOCAL_MP3_PATH, audioName);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("the audio cache folder cannot be written: " + e.Message);
                Fail(NetworkFailText);
                yield break;
            }
            var request = Services.Web.Download(url, WebResultKind.AudioClip, new DownloadOptions(DownloadCaps.Audio, part));
            _download = request;
            while (!request.IsDone)
            {
                SetProgress(Percent(request.Progress));
                yield return null;
            }
            _download = null;
            SetProgress(100);
            if (request.IsNetworkError || request.IsHttpError)
            {
                CacheFiles.TryDelete(part);
                if (request.IsCancelled)
                {
                    yield break;
                }
                Log.Error("audio download " + url + " failed: " + request.Error);
                Fail(NetworkFailText);
                yield break;
            }
            if (request.Clip == null)
            {
                // A play button would lead nowhere: the player cannot open what was not saved.
                CacheFiles.TryDelete(part);
                Log.Error("audio from " + url + " could not be decoded; not saved");
                Fail(AudioFailText);
                yield break;
            }
            // First frames that decode say nothing about the rest, and a header may announce the
            // whole song: a body that ended early would be kept for good and end every play at once.
            // The frames present are walked on a worker (a few milliseconds for a whole song).
            float decoded = request.Clip.Length;
            string downloaded = request.FilePath;
            byte[] body = request.Bytes;
            var measure = Workers.Run(() => PresentSeconds(downloaded, body, decoded));
            yield return new WaitUntil(() => measure.IsCompleted);
            double seconds = measure.IsCompletedSuccessfully ? measure.Result : decoded;
            if (CutShort(seconds, song.Duration))
            {
                CacheFiles.TryDelete(part);
                Log.Error("audio from " + url + " lasts " + seconds.ToString("0.0", CultureInfo.InvariantCulture)
                    + " s, but the song lasts " + song.Duration + ": the download was cut short; not saved");
                Fail(NetworkFailText);
                yield break;
            }
            var commit = Workers.Run(() => TrySave(() => CommitAudio(request, part, audioName), audioName));
            yield return new WaitUntil(() => commit.IsCompleted);
            if (!commit.Result)
            {
                CacheFiles.TryDelete(part);
                Fail(NetworkFailText);
                yield break;
            }
        }
        else
        {
            float t = 0;
            while (t < 1.5f)
            {
                t += Time.DeltaTime;
                SetProgress(Math.Min(100, Percent(t / 1.5f)));
                yield return null;
            }
        }

        yield return new WaitForSeconds(0.5f);
        _txtProcess?.GameObject.Parent?.SetActive(false);
        _btnPlay?.GameObject.SetActive(true);
        if (_txtStatus != null)
        {
            _txtStatus.Value = "READY";
        }
        Ready = true;
        if (!AutoStart)
        {
            // A short READY, then play starts by itself; PLAY skips the wait.
            yield return new WaitForSeconds(ReadySeconds);
        }
        OnClickPlay();
    }

    /// <summary>How long the audio frames present play: walked for MPEG audio, else what the decoder measured.</summary>
    private static double PresentSeconds(string file, byte[] bytes, double decoded)
    {
        try
        {
            using Stream stream = file.Length > 0
                ? new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024)
                : new MemoryStream(bytes, false);
            return Mp3Info.MeasurePresent(stream) is { } present ? Math.Min(present, decoded) : decoded;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("the downloaded audio " + file + " could not be measured: " + e.Message);
            return decoded;
        }
    }

    /// <summary>A streamed download is renamed into place; a loader that kept the bytes has them saved.</summary>
    private static void CommitAudio(WebRequest request, string part, string audioName)
    {
        if (request.FilePath.Length > 0)
        {
            CacheFiles.Commit(request.FilePath, StringDefine.LOCAL_MP3_PATH + audioName);
            return;
        }
        CacheFiles.TryDelete(part);
        CompressMP3.SaveMP3(audioName, request.Bytes);
    }

    /// <summary>
    /// The card's CANCEL: stops a download in progress (nothing of it is cached) and goes back to the lobby.
    /// </summary>
    public void OnClickCancel()
    {
        if (Cancelled)
        {
            return;
        }
        Cancelled = true;
        _download?.Cancel();
        StopAllCoroutines();
        Log.Info("song loading cancelled by the player");
        if (LoadingCtrl.Instance is { } loader)
        {
            loader.LoadScene(StringDefine.SCENE_LOBBY);
        }
        else
        {
            Services.Device.Quit();
        }
    }

    /// <summary>
    /// Whether decoded audio is clearly shorter than the song's listed length ("m:ss" or "h:mm:ss",
    /// rounded to the second): by more than 2 s or 5 %, whichever is more. An unreadable listing checks nothing.
    /// </summary>
    internal static bool CutShort(double decodedSeconds, string declared)
    {
        if (!TryParseDuration(declared, out double listed))
        {
            return false;
        }
        return decodedSeconds < listed - Math.Max(2.0, listed * 0.05);
    }

    internal static bool TryParseDuration(string text, out double seconds)
    {
        seconds = 0;
        string[] parts = (text ?? "").Trim().Split(':');
        if (parts.Length is < 2 or > 3)
        {
            return false;
        }
        foreach (string part in parts)
        {
            if (!int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                return false;
            }
            seconds = (seconds * 60) + n;
        }
        return seconds > 0;
    }

    internal static int Percent(float fraction) => (int)MathF.Round(fraction * 100, MidpointRounding.ToEven);

    private void SetProgress(int percent)
    {
        if (_txtProcess != null)
        {
            _txtProcess.Value = percent.ToString(CultureInfo.InvariantCulture) + " %";
        }
    }

    private static bool TrySave(Action save, string name)
    {
        try
        {
            save();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("saving " + name + " into the cache failed: " + e.Message);
            return false;
        }
    }

    private void Fail(string description)
    {
        Failed = true;
        LoadingCtrl.Instance?.ShowAnnouncement(FailHeader, description, "SONG LIST", "QUIT GAME",
            () => LoadingCtrl.Instance?.LoadScene(StringDefine.SCENE_LOBBY),
            () => Services.Device.Quit());
    }

    public const float TitleSize = 60;

    /// <summary>The title's size on one line of the card: smaller for a long title ("Title · HARD").</summary>
    public static float TitleFontSize(string title, float width)
    {
        // Bold mixed-case letters run about 0.62 of the size wide.
        float fit = width / (Math.Max(1, title.Length) * 0.62f);
        return Math.Clamp(fit, 28, TitleSize);
    }

    /// <summary>How long READY shows before play starts by itself.</summary>
    public const float ReadySeconds = 0.8f;

    private bool _started;

    public void OnClickPlay()
    {
        // The button and the start after READY can both ask: the song is prepared once.
        if (_started)
        {
            return;
        }
        _started = true;
        _pnLoading?.SetActive(false);
        MainGameController.Instance?.GameReady();
    }
}
