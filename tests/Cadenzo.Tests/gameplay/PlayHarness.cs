using System.Globalization;
using System.Text;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Gameplay;

/// <summary>
/// The play scene with a chart fixture in the cache, driven frame by frame: the test sets the
/// song player's position and steps frames.
/// </summary>
public sealed class PlayHarness : IDisposable
{
    public const int SongId = 7;

    public PlayHarness(string chartJson, Action<TestGame>? before = null, string songList = "")
    {
        Game = new TestGame();
        try
        {
            Reader = Build(chartJson, before, songList, out var audio);
            Audio = audio;
        }
        catch
        {
            // A harness that fails to start takes its host and singletons with it.
            Game.Dispose();
            throw;
        }
    }

    private DataReader Build(string chartJson, Action<TestGame>? before, string songList, out HeadlessAudioSystem audio)
    {
        // Hit sounds come from a packaged-assets folder of the test's own.
        var assets = Game.Folder.File("assets");
        Directory.CreateDirectory(Path.Combine(assets, "Audio"));
        foreach (var se in MainScene.HitSounds())
        {
            File.WriteAllBytes(Path.Combine(assets, "Audio", se.Name), TestAudio.Wav(0.1));
        }
        audio = new HeadlessAudioSystem(Game.Services.MainThread, assets, () => Time.RealTime)
        {
            MediaPlayerFactory = () => new ManualMediaPlayer(),
        };
        Game.Services.Audio = audio;
        Game.CacheFile("Json", "fixture.json", Encoding.UTF8.GetBytes(chartJson));
        Game.CacheFile("Audio", "fixture.mp3", TestAudio.Mp3(1));
        before?.Invoke(Game);
        var reader = StartReader(Game, songList.Length > 0 ? songList : SongList(SongId, "fixture.json", "fixture.mp3"));
        reader.SetSongSelected(SongId);
        Game.Open(StringDefine.SCENE_MAIN);
        Assert.True(Game.StepUntil(() => BasePools.Instance?.IsFilled == true, 5));
        return reader;
    }

    public TestGame Game { get; }

    public DataReader Reader { get; }

    public HeadlessAudioSystem Audio { get; }

    public ManualMediaPlayer? LastPlayer => Audio.MediaPlayers.Count > 0 ? Audio.MediaPlayers[^1] as ManualMediaPlayer : null;

    public ManualMediaPlayer Player => LastPlayer ?? throw new InvalidOperationException("no song player yet");

    public MainGameController Ctrl => MainGameController.Instance!;

    public UIManager Hud => UIManager.Instance!;

    /// <summary>A song keeper over a song list text, as the start-up scene would make it.</summary>
    public static DataReader StartReader(TestGame game, string songList)
    {
        var go = new GameObject("DataReader");
        var reader = go.AddComponent<DataReader>();
        reader._jsonConfig = songList;
        game.Step();
        return reader;
    }

    /// <param name="duration">The listed length; the loading card refuses audio clearly shorter (the cached fixture lasts 1 s).</param>
    public static string SongList(int id, string chart, string audio, string chartUrl = "charts/x.json", string audioUrl = "audio/x.mp3", string duration = "0:01") =>
        "{\"ListSong\":[{\"ID\":" + id + ",\"SongName\":\"Fixture\",\"Artist\":\"Tests\",\"Duration\":\"" + duration + "\",\"TypeOpen\":0," +
        "\"JsonSong\":{\"LocalUrl\":\"" + chart + "\",\"SeverUrl\":\"" + chartUrl + "\"}," +
        "\"Mp3Song\":{\"LocalUrl\":\"" + audio + "\",\"SeverUrl\":\"" + audioUrl + "\"}," +
        "\"Poster\":{\"LocalUrl\":\"p.png\",\"SeverUrl\":\"posters/p.png\"}}]}";

    /// <summary>Presses play once the loading panel offers it and steps until the music has started.</summary>
    public void StartPlay()
    {
        var loading = Game.Get<SongLoading>()!;
        // The chart is read and the song prepared on workers: wait for them in wall-clock time.
        Assert.True(Game.StepUntilReal(() => loading.Ready, 30), "the song did not get ready");
        loading.OnClickPlay();
        Assert.True(Game.StepUntilReal(() => LastPlayer is { IsPlaying: true } && Ctrl.IsReady, 30), "play did not start");
    }

    /// <summary>Sets the song position and runs one frame.</summary>
    public void At(int ms)
    {
        Player.Position = ms;
        Game.Step();
    }

    /// <summary>Runs frames from the current position to <paramref name="ms"/> in steps of about one frame.</summary>
    public void RunTo(int ms, int stepMs = 16)
    {
        int p = Player.Position;
        while (p < ms)
        {
            p = Math.Min(ms, p + stepMs);
            At(p);
        }
    }

    public NoteTapCtrl? NoteById(int id) => NoteTapCtrl.Active.Find(n => n.MyID == id);

    public IEnumerable<T> Live<T>()
        where T : Component
    {
        var list = new List<T>();
        foreach (var root in Game.Host.Scenes.ActiveScene.Roots)
        {
            root.GetComponentsInChildren(list, includeInactive: false);
        }
        return list;
    }

    public void Dispose() => Game.Dispose();
}

/// <summary>Builds chart JSON: entries in chart field units (512 x 384).</summary>
public sealed class ChartBuilder
{
    private readonly StringBuilder _sb = new("{\"Notes\":[");
    private bool _first = true;

    public ChartBuilder Add(int id, TypeNote kind, float ms, float x = 256, float y = 192, string lyric = "", int begin = 0, float end = 0)
    {
        if (!_first)
        {
            _sb.Append(',');
        }
        _first = false;
        _sb.Append(CultureInfo.InvariantCulture, $"{{\"Id\":{id},\"TypeNote\":{(int)kind},\"BMPNote\":{ms},\"Lyric\":\"{lyric}\",\"BeginNote\":{begin},\"Position\":{{\"x\":{x},\"y\":{y}}},\"BMPEnd\":{end}}}");
        return this;
    }

    public string Json() => _sb + "]}";
}
