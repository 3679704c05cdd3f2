using System.Globalization;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

/// <summary>A loader that records what the lobby asks of it instead of showing it.</summary>
public sealed class RecordingLoader : LoadingCtrl
{
    public readonly List<string> Notices = new();
    public readonly List<string> Scenes = new();
    public readonly List<(int Amount, bool IsNote)> Rewards = new();
    public readonly List<(string Header, string Text, string Ok, string Cancel, Action? OkAction, Action? CancelAction)> Dialogs = new();

    public override void LoadScene(string scene) => Scenes.Add(scene);

    public override void ShowNotify(string mgs) => Notices.Add(mgs);

    public override void ShowAnnouncement(string header, string description, string btnOk, string btnCancel, Action? actionOk, Action? actionCancel) =>
        Dialogs.Add((header, description, btnOk, btnCancel, actionOk, actionCancel));

    public override void ShowReward(int stt, bool isNote, Action? callback)
    {
        Rewards.Add((stt, isNote));
        callback?.Invoke();
    }
}

/// <summary>An advert network the test controls: ready or not, and the reward paid when the test says so.</summary>
public sealed class TestAds : AdsManager
{
    public bool Ready;
    public Action? Pending;
    public int Shown;

    public override bool IsReady() => Ready;

    public override void ShowAds(Action action)
    {
        if (!Ready)
        {
            return;
        }
        Shown++;
        Pending = action;
    }

    public void FinishAdvert()
    {
        var a = Pending;
        Pending = null;
        a?.Invoke();
    }
}

/// <summary>
/// The lobby on the headless game: the long-lived keepers (song records, a recording loader, test
/// adverts) are made first and survive into the lobby, with the songs the test gives.
/// </summary>
public sealed class LobbyWorld : IDisposable
{
    public LobbyWorld(IEnumerable<Song>? songs = null, Action<MemoryKeyValueStore>? seed = null, Action<GameSettings>? configure = null, bool adsReady = false, Func<bool>? networkReachable = null)
    {
        Game = new TestGame(configure, networkReachable: networkReachable);
        try
        {
            (Reader, Loader, Ads) = Build(seed, songs, adsReady);
        }
        catch
        {
            // A world that fails to start takes its host and singletons with it.
            Game.Dispose();
            throw;
        }
    }

    private (DataReader, RecordingLoader, TestAds) Build(Action<MemoryKeyValueStore>? seed, IEnumerable<Song>? songs, bool adsReady)
    {
        // A returning player by default: tutorial seen, daily reward claimed today.
        Store.SetInt(StringDefine.KEY_FIRST_OPEN_APP, 1);
        Store.SetInt(StringDefine.TUTORIAL, 1);
        Store.SetString(StringDefine.KEY_DAY_OPEN_APP, Date(Game.Clock.Now.Date));
        seed?.Invoke(Store);

        Game.Host.Scenes.Register("LobbyTestBoot", _ => { });
        Game.Open("LobbyTestBoot");
        var keepers = new GameObject("Keepers");
        var reader = keepers.AddComponent<DataReader>();
        var loader = keepers.AddComponent<RecordingLoader>();
        var ads = keepers.AddComponent<TestAds>();
        ads.Ready = adsReady;
        keepers.DontDestroyOnLoad();
        Game.Step();
        reader.ListSong().Clear();
        reader.ListSong().AddRange(songs ?? Array.Empty<Song>());
        return (reader, loader, ads);
    }

    public TestGame Game { get; }

    public DataReader Reader { get; }

    public RecordingLoader Loader { get; }

    public TestAds Ads { get; }

    public MemoryKeyValueStore Store => Game.Store;

    public UILobbyCtrl Frame => Game.Get<UILobbyCtrl>()!;

    public LobbyCtrl List => Game.Get<LobbyCtrl>()!;

    public SongDetailPanel Detail => List._songDetail!;

    public static string Date(DateTime d) => d.ToString(StringDefine.DATE_FORMAT, CultureInfo.InvariantCulture);

    /// <summary>Opens the lobby and waits until every item was made.</summary>
    public void OpenLobby()
    {
        Game.Open(StringDefine.SCENE_LOBBY);
        Assert.True(Game.StepUntil(() => List.ListReady, 10));
    }

    public static Song MakeSong(int id, SongTypeOpen type = SongTypeOpen.FREE, int price = 0, bool open = true, int score = 0, string name = "")
    {
        return new Song
        {
            ID = id,
            SongName = name.Length > 0 ? name : "Song " + id,
            Artist = "Artist " + id,
            Duration = "02:30",
            TypeOpen = type,
            Price = price,
            IsOpen = open,
            HighScore = score,
            Poster = new DataLink { LocalUrl = "poster_" + id + ".png", SeverUrl = "" },
            Mp3Short = new DataLink { LocalUrl = "short_" + id + ".mp3", SeverUrl = "" },
        };
    }

    /// <summary>A small PNG, as a poster.</summary>
    public static byte[] Png()
    {
        var t = new Texture2D(4, 4);
        for (int i = 0; i < t.Pixels.Length; i++)
        {
            t.Pixels[i] = 200;
        }
        return t.EncodePng();
    }

    /// <summary>Steps frames while waiting in wall-clock time, for answers that come from other threads.</summary>
    public bool StepUntilReal(Func<bool> condition, int timeoutMs = 5000)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
            {
                return false;
            }
            Game.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Presses a key for a frame, then lets a frame pass with it released.</summary>
    public void Press(Key key)
    {
        Game.Host.PressKey(key);
        Game.Step();
    }

    public SongItemCtrl Item(int id) => List.Items.First(i => i.MyID() == id);

    public void Dispose() => Game.Dispose();
}
