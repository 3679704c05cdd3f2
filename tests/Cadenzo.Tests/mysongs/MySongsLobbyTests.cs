/*
 * Runs the lobby list against the real importer and the song folders on disk. Copy supplies
 * genuine audio under a chosen name, ShowMySongs switches category, and Shown looks for the song's
 * row in the scene. One test imports through the background queue while the lobby is open; another
 * imports directly, rebuilds the data reader and only then opens the lobby, so its list can come
 * only from what was saved.
 */
using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.MySongs;

/// <summary>MY SONGS in the real lobby scene: imports arriving while it is open, after a restart, and removal from the detail panel.</summary>
public sealed class MySongsLobbyTests : IDisposable
{
    private readonly LobbyWorld _world;
    private readonly string _audio = Path.Combine(AppPaths.FindBundledFolder("content", AppContext.BaseDirectory), "audio");

    public MySongsLobbyTests()
    {
        // Two ordinary songs are present so the tests can see that MY SONGS filters them out.
        _world = new LobbyWorld(new[] { LobbyWorld.MakeSong(1), LobbyWorld.MakeSong(2) });
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Song 3 is read from song03.mp3. The name given to the copy matters, because it becomes the
    /// imported song's title.
    /// </summary>
    private string Copy(int song, string name)
    {
        string path = _world.Game.Folder.File(name);
        File.Copy(Path.Combine(_audio, "song" + song.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".mp3"), path);
        return path;
    }

    /// <summary>
    /// A row that does not exist and one that is hidden both count as not shown.
    /// </summary>
    private bool Shown(int id) => _world.Game.FindDeep("Song " + id)?.ActiveInHierarchy == true;

    private void ShowMySongs()
    {
        _world.List.OnClickCategory(LobbyCtrl.MySongsCategory);
        _world.Game.StepSeconds(1);
    }

    [Fact]
    public void A_song_imported_while_the_lobby_is_open_joins_my_songs_and_the_card_reports_it()
    {
        _world.OpenLobby();
        ShowMySongs();
        Assert.Equal(LobbyCtrl.MySongsEmptyText, _world.List._txtEmpty!.Value);
        Assert.True(_world.List._txtEmpty.GameObject.ActiveInHierarchy);

        // LastResult is static and may still hold another import's outcome, so it is captured
        // before queueing and completion is recognised by its changing.
        var before = SongImports.LastResult;
        SongImports.Enqueue(new[] { Copy(3, "Sunday Tune.mp3") });
        var card = _world.Game.Get<ImportProgressCard>()!;
        Assert.True(_world.StepUntilReal(() => card._card!.ActiveSelf, 2000), "the card did not show while importing");
        // Both conditions are needed: a new result shows this import was processed, and an idle
        // queue shows no work is left.
        Assert.True(_world.StepUntilReal(() => SongImports.LastResult != before && !SongImports.Busy, 60_000), "the import did not finish");
        _world.Game.StepSeconds(0.5);

        Assert.True(SongImports.LastResult!.Added, SongImports.LastResult.Notice);
        Assert.True(Shown(10000));
        Assert.False(Shown(1));
        Assert.False(_world.List._txtEmpty.GameObject.ActiveInHierarchy);
        Assert.Equal("Sunday Tune", _world.Reader.GetSongByID(10000)!.SongName);
        Assert.Equal("Added \"Sunday Tune\" to MY SONGS.", card.Notice);
    }

    [Fact]
    public void Imported_songs_are_listed_after_a_restart_and_removal_asks_first_then_deletes_them()
    {
        var imported = SongImporter.Import(Copy(5, "Old Favourite.mp3"), MySongLibrary.Load());
        Assert.True(imported.Added, imported.Notice);

        // A new start: the keepers are made again and the song records read from disk.
        GameObject.Destroy(_world.Reader.GameObject);
        // The step lets the destruction take effect before the new reader is added, so that
        // Instance can pass to the new one, as asserted below.
        _world.Game.Step();
        var keepers = new GameObject("Restarted");
        var reader = keepers.AddComponent<DataReader>();
        var loader = keepers.AddComponent<RecordingLoader>();
        // The keepers must outlive the scene change made by opening the lobby.
        keepers.DontDestroyOnLoad();
        _world.Game.Step(2);
        Assert.Same(reader, DataReader.Instance);
        var song = reader.GetSongByID(10000)!;
        Assert.Equal("Old Favourite", song.SongName);
        Assert.True(song.IsOpen);
        Assert.Equal(new[] { 10000 }, reader.GetMySongs());

        _world.Game.Open(StringDefine.SCENE_LOBBY);
        Assert.True(_world.Game.StepUntil(() => _world.List.ListReady, 20));
        ShowMySongs();
        Assert.True(Shown(10000));

        _world.List.OnClickSelectSong(song);
        _world.Game.StepSeconds(0.6);
        var remove = _world.Game.FindDeep("btnRemove")!;
        Assert.True(remove.ActiveInHierarchy);
        _world.Game.Click(remove);
        // The recording loader keeps the dialog instead of waiting for a player, so the test can
        // check that nothing is deleted yet and then confirm by calling OkAction itself.
        var dialog = Assert.Single(loader.Dialogs);
        Assert.Equal(RemoveSongButton.ConfirmHeader, dialog.Header);
        Assert.True(Directory.Exists(MySongLibrary.FolderOf(10000)), "nothing may go before the player confirms");

        dialog.OkAction!();
        _world.Game.StepSeconds(0.5);
        Assert.False(Directory.Exists(MySongLibrary.FolderOf(10000)));
        Assert.Null(reader.GetSongByID(10000));
        // Stricter than Shown: the row must be gone from the scene, not merely hidden.
        Assert.Null(_world.Game.FindDeep("Song 10000"));
        Assert.True(_world.List._txtEmpty!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_remove_button_is_only_offered_for_imported_songs()
    {
        _world.OpenLobby();
        _world.List.OnClickSelectSong(_world.Reader.GetSongByID(1)!);
        _world.Game.StepSeconds(0.6);
        // The button object exists in the panel for a bundled song too; only its active state
        // differs.
        Assert.False(_world.Game.FindDeep("btnRemove")!.ActiveInHierarchy);
    }
}
