using System.Reflection;
using Cadenzo.Tests.Support;
using Observer;

namespace Cadenzo.Tests.Road;

/// <summary>Small scenes and helpers for the start-up, results and reward tests.</summary>
internal static class RoadScenes
{
    /// <summary>Counts bus events heard by components of the active scene (they register when they start).</summary>
    internal sealed class BusProbe : Component
    {
        public static readonly List<(EventID Id, double At)> Heard = new();

        protected override void Start()
        {
            this.RegisterListener(EventID.SceneLoadDone, _ => Heard.Add((EventID.SceneLoadDone, Time.GameTime)));
            this.RegisterListener(EventID.OnGamePause, _ => Heard.Add((EventID.OnGamePause, Time.GameTime)));
            this.RegisterListener(EventID.OnGameResume, _ => Heard.Add((EventID.OnGameResume, Time.GameTime)));
        }

        public static int Count(EventID id) => Heard.Count(h => h.Id == id);
    }

    /// <summary>Registers a play-like scene: a HUD canvas with the results half wired, and a bus probe.</summary>
    public static void RegisterResultsScene(GameHost host, string name = "ResultsTest")
    {
        host.Scenes.Register(name, _ =>
        {
            var canvas = Ui.Canvas("HudCanvas");
            var ui = canvas.GameObject.AddComponent<UIManager>();
            MainSceneResults.Build(canvas.GameObject, ui);
            new GameObject("Probe").AddComponent<BusProbe>();
        });
    }

    /// <summary>Opens the start-up scene (the loader and the keepers), then the named scene through the host.</summary>
    public static void StartThen(TestGame game, string scene)
    {
        BusProbe.Heard.Clear();
        game.Open(GameScenes.Startup);
        game.Host.LoadScene(scene);
        game.Step();
    }

    /// <summary>Gives the song records a list of songs (the song list file is read by the records keeper itself).</summary>
    public static List<Song> SetSongs(DataReader reader, params (int Id, bool Open, int High)[] songs)
    {
        var list = songs.Select(s => new Song { ID = s.Id, SongName = "Song " + s.Id, Artist = "Artist " + s.Id, IsOpen = s.Open, HighScore = s.High }).ToList();
        var field = typeof(DataReader).GetField("_allSongConfig", BindingFlags.Instance | BindingFlags.NonPublic)!;
        field.SetValue(reader, new AllSong { ListSong = list });
        return list;
    }
}
