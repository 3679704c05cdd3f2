using Cadenzo.Tests.Support;
using Observer;

namespace Cadenzo.Tests.Lobby;

/// <summary>
/// The lobby with the carousel screen open, on a catalogue the test gives (the list lobby's songs
/// stay empty unless given too). The screen's opening fade is reported at once.
/// </summary>
public sealed class CarouselWorld : IDisposable
{
    public CarouselWorld(IEnumerable<SongData> songs, Action<MemoryKeyValueStore>? seed = null, bool adsReady = false, bool open = true, Action<GameSettings>? configure = null, IEnumerable<Song>? listSongs = null)
    {
        Lobby = new LobbyWorld(listSongs, seed: seed, adsReady: adsReady, configure: configure);
        try
        {
            Catalogue = Build(songs, open);
        }
        catch
        {
            Lobby.Dispose();
            throw;
        }
    }

    private ConfigLoader Build(IEnumerable<SongData> songs, bool open)
    {
        var go = new GameObject("ConfigLoader");
        var catalogue = go.AddComponent<ConfigLoader>();
        var api = new GameObject("ApiLinker");
        api.AddComponent<ApiLinker>();
        api.DontDestroyOnLoad();
        catalogue._songConfig = new SongListData { ListSong = songs.ToList() };
        Game.Step();
        OpenLobby();
        if (open)
        {
            Show();
        }
        return catalogue;
    }

    public LobbyWorld Lobby { get; }

    public TestGame Game => Lobby.Game;

    public ConfigLoader Catalogue { get; }

    public MemoryKeyValueStore Store => Lobby.Store;

    public RecordingLoader Loader => Lobby.Loader;

    public UILobbyMgr Screen => UILobbyMgr.Instance!;

    public ListPositionCtrl Ctrl => ListPositionCtrl.Instance!;

    public UnLockSongCtrl Dialog => Screen._unlockSongCtrl!;

    /// <summary>The boxes from top to bottom.</summary>
    public List<ListBox> BoxesTopDown => Ctrl.listBoxes.OrderByDescending(b => b.GameObject.LocalPosition.Y).ToList();

    public void OpenLobby()
    {
        Lobby.OpenLobby();
        EventDispatcher.Instance.PostEvent(EventID.SceneLoadDone, null);
        Game.Step();
    }

    public void Show()
    {
        Screen.Show();
        Game.Step();
    }

    /// <summary>Waits out the input block and the fly-in.</summary>
    public void Settle() => Game.StepSeconds(ListPositionCtrl.InputBlockSeconds + 0.2);

    /// <summary>A mouse drag through the real input path: press, move in equal steps over the frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames)
    {
        var host = Game.Host;
        host.PointerDown(from);
        Game.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.MovePointer(Vector2.Lerp(from, to, i / (float)frames));
            Game.Step();
        }
        host.PointerUp();
        Game.Step();
    }

    public static List<SongData> Songs(int count) =>
        Enumerable.Range(1, count).Select(i => new SongData
        {
            ID = i,
            SongName = "Song " + i,
            Artist = "Artist " + i,
            TypeOpen = SongTypeOpen.FREE,
            LevelNormal = i,
            LevelHard = i + 10,
            ShortMP3URL = "short_" + i + ".mp3",
            Poster = "poster_" + i + ".png",
        }).ToList();

    public void Dispose() => Lobby.Dispose();
}
