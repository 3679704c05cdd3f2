/*
 * Opens the main scene with LaunchOptions.PlaySongId already set, so a song starts without a
 * click, and steps the game in wall-clock time until it plays or fails. One test then leaves the
 * scene to check what is released and what survives; the other takes its content from a loopback
 * server and expects the network error dialog. The options are static and have to be set before
 * Open.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Gameplay;

public class DirectStartTests
{
    [Fact]
    public void Starting_straight_into_play_makes_the_keepers_and_plays_a_bundled_song()
    {
        using var g = new TestGame();
        LaunchOptions.PlaySongId = 1;
        LaunchOptions.Autoplay = true;
        g.Open(StringDefine.SCENE_MAIN);
        var reader = DataReader.Instance;
        Assert.NotNull(reader);
        Assert.True(reader!.GameObject.SurvivesSceneChange);
        Assert.NotNull(SoundManager.Instance);
        Assert.Equal(1, reader.GetSongSelected()?.ID);

        // The bundled content is fetched through file:// into the cache, then play starts by itself.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The pattern fails for a missing player as well as a silent one, so the loop covers the
        // whole fetch.
        while (!(g.Player is { IsPlaying: true }) && clock.Elapsed.TotalSeconds < 20)
        {
            g.Step();
            Thread.Sleep(2);
        }
        Assert.True(g.Player is { IsPlaying: true });
        Assert.True(File.Exists(StringDefine.LOCAL_JSON_PATH + reader.GetSongSelected()!.JsonSong.LocalUrl));
        Assert.True(UIManager.Instance!.TotalNote > 0);

        // Leaving the scene releases the song player and the hit sounds.
        var player = g.Player!;
        // Player and pool are picked up before the scene changes, so the released objects
        // themselves can be examined afterwards.
        var pool = g.Audio.SoundPools[^1];
        // An empty scene, so the keepers found after the change must have survived it.
        g.Host.Scenes.Register("Elsewhere", _ => { });
        g.Host.LoadScene("Elsewhere");
        Assert.True(player.IsDisposed);
        Assert.True(pool.IsReleased);
        Assert.NotNull(DataReader.Instance);
        Assert.Equal(12, ConfigLoader.Instance?.GetTotalSong());
        Assert.NotNull(ApiLinker.Instance);
    }

    [Fact]
    public void Starting_straight_into_a_song_whose_download_fails_still_shows_the_dialog()
    {
        using var server = new LoopbackServer();
        using var g = new TestGame(s => s.ContentBaseUrl = server.BaseUrl);
        LaunchOptions.PlaySongId = 1;
        g.Open(StringDefine.SCENE_MAIN);
        var loading = g.Get<SongLoading>()!;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!loading.Failed && clock.Elapsed.TotalSeconds < 15)
        {
            g.Step();
            Thread.Sleep(2);
        }
        Assert.True(loading.Failed);
        // Two more frames after the failure before the dialog is looked for.
        g.Step(2);
        var loader = LoadingCtrl.Instance;
        Assert.NotNull(loader);
        Assert.True(loader!.IsAnnouncementOpen);
        Assert.Equal("ANNOUNTCEMENT", loader._txtTitleHeader!.Value);
        Assert.Equal("Network Error.Please Check Your Internet Connection !", loader._txtDescription!.Value);
    }
}
