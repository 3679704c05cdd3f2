/*
 * Drives the carousel screen of the lobby inside a CarouselWorld, which holds the game, the stored
 * settings, the song catalogue and a loader that records scenes, notices and dialogs. Each test
 * prepares songs and stored values, calls the screen's handlers or presses keys, steps game time,
 * and then reads the widgets and the store. Time matters throughout: previews wait a second,
 * favourite switches are blocked for a while, and loading audio needs StepUntilReal. State kept in
 * statics, such as the mark left by a started play, has to end with its game.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

/// <summary>
/// Song IDs start at 1 while lists start at 0, so songs[1] is song 2 and UpdateInfoSongSelected
/// takes the index ID - 1. Stored values go in through the world's callback, so that the lobby
/// finds them when it starts.
/// </summary>
public class CarouselScreenTests
{
    /// <summary>
    /// Real audio is needed because the tests wait until the player is really playing it.
    /// </summary>
    private static byte[] PreviewMp3() =>
        File.ReadAllBytes(Path.Combine(AppPaths.FindBundledFolder("content", AppContext.BaseDirectory), "preview", "song01_preview.mp3"));

    /// <summary>
    /// Gives the catalogue's own record, which lets a test compare by reference with the song a
    /// dialog offers.
    /// </summary>
    private static SongData Song(CarouselWorld w, int id) => w.Catalogue.GetSongById(id)!;

    [Fact]
    public void Preview_starts_one_second_after_centring_from_the_cache_only_and_centring_the_same_song_again_changes_nothing()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(5));
        // Only song 2 is cached. Songs 1 and 3 have no preview file, and song 3 serves as the
        // missing case below.
        w.Game.CacheFile("ShortAudio", "short_2.mp3", PreviewMp3());
        var screen = w.Screen;
        w.Game.Step(2);
        Assert.Equal(1, screen.SongSelected!.ID);

        // Song 1 is left within a second: its preview never starts.
        w.Game.StepSeconds(0.6);
        screen.UpdateInfoSongSelected(Song(w, 2), 1);
        w.Game.StepSeconds(0.6);
        // 1.2 s have passed since the opening, but only 0.6 s since song 2 was centred. No request
        // yet means that centring a new song restarts the wait.
        Assert.Null(screen.PreviewRequest);
        Assert.True(screen.IsNewSelect);
        // This brings song 2 to 1.05 s, just past the wait.
        w.Game.StepSeconds(0.45);
        var request = screen.PreviewRequest;
        Assert.NotNull(request);
        Assert.Equal("file://" + StringDefine.LOCAL_SHORT_MP3_PATH + "short_2.mp3", request!.Url);
        Assert.True(w.Lobby.StepUntilReal(() => screen._songPlayer!.IsPlaying));

        // The same record again: the preview keeps playing and nothing restarts.
        screen.UpdateInfoSongSelected(Song(w, 2), 1);
        Assert.False(screen.IsNewSelect);
        Assert.True(screen._songPlayer!.IsPlaying);

        // Another song stops it; a song without a cached preview plays nothing and says nothing.
        screen.UpdateInfoSongSelected(Song(w, 3), 2);
        Assert.False(screen._songPlayer.IsPlaying);
        w.Game.StepSeconds(1.1);
        // The request is made for an uncached song too. It ends without playing, and the failure
        // must stay silent: no notice and no dialog.
        Assert.EndsWith("short_3.mp3", screen.PreviewRequest!.Url);
        Assert.True(w.Lobby.StepUntilReal(() => screen.PreviewRequest.IsDone));
        w.Game.Step(2);
        Assert.False(screen._songPlayer.IsPlaying);
        Assert.Empty(w.Loader.Notices);
        Assert.Empty(w.Loader.Dialogs);
    }

    [Fact]
    public void Info_shows_best_score_and_level_for_the_mode_and_the_mode_toggle_switches_both_indicators()
    {
        var songs = CarouselWorld.Songs(4);
        // A price on hard mode locks it for song 2 while the song itself stays open, so the lock
        // mask must follow the mode and not only the song.
        songs[1].PriceHard = 40;
        using var w = new CarouselWorld(songs, s =>
        {
            // The stored song is the one centred at the opening, hence "2 / 4". Its two best
            // scores differ so that a mix-up of the modes would show.
            s.SetInt(StringDefine.SONG_ID, 2);
            s.SetInt(StringDefine.HighScoreKey(SongMode.NORMAL, 2), 123456);
            s.SetInt(StringDefine.HighScoreKey(SongMode.HARD, 2), 7890);
        });
        var screen = w.Screen;
        w.Game.Step(2);
        Assert.Equal(SongMode.HARD, w.Catalogue.SongMode);
        Assert.True(screen._imgModeHard!.ActiveSelf);
        Assert.False(screen._imgModeNormal!.ActiveSelf);
        Assert.Equal(("Song 2", "2 / 4", "Artist: Artist 2"), (screen._txtNameSongSelected!.Value, screen._txtSttSong!.Value, screen._txtArtist!.Value));
        // Open song, hard mode not bought: lock mask, empty level, the hard best score.
        Assert.Equal(("7,890", ""), (screen._txtBestScore!.Value, screen._txtLevelMode!.Value));
        Assert.True(screen._objMaskLock!.ActiveSelf);

        screen.OnClickChangeMode();
        Assert.Equal(SongMode.NORMAL, w.Catalogue.SongMode);
        Assert.True(screen._imgModeNormal.ActiveSelf);
        Assert.False(screen._imgModeHard.ActiveSelf);
        Assert.Equal(("123,456", "2"), (screen._txtBestScore.Value, screen._txtLevelMode.Value));
        Assert.False(screen._objMaskLock.ActiveSelf);
        // The switch must reach the boxes of the column as well as the info panel.
        Assert.All(w.Ctrl.listBoxes, b => Assert.Equal(b.Song!.LevelNormal.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Level!.Value));

        // The H key toggles back.
        w.Game.StepSeconds(2.2);
        w.Lobby.Press(Key.H);
        Assert.Equal(SongMode.HARD, w.Catalogue.SongMode);
    }

    [Fact]
    public void Favourites_switch_does_nothing_without_favourites_and_is_blocked_for_two_seconds_after_a_switch()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(6), s => s.SetInt(StringDefine.SONG_ID, 4));
        var screen = w.Screen;
        w.Settle();
        // No favourites are stored yet, so the call must leave the flag, both indicators and the
        // ListBank unchanged.
        screen.OnClickShowListSong();
        w.Game.Step(3);
        Assert.False(screen.FavoriteShowing);
        Assert.True(screen._imgAllSongSelected!.ActiveSelf);
        Assert.False(screen._imgFavSongSelected!.ActiveSelf);
        Assert.False(ListBank.Instance!.IsFavorite);

        // A favourite is the key prefix plus the song ID, set to 1. The switch works only a few
        // frames after the refused one, so a refusal does not start the block.
        w.Store.SetInt(StringDefine.KEY_FAVORITE + 2, 1);
        w.Store.SetInt(StringDefine.KEY_FAVORITE + 5, 1);
        screen.OnClickShowListSong();
        w.Game.Step(3);
        Assert.True(screen.FavoriteShowing);
        Assert.True(ListBank.Instance.IsFavorite);
        Assert.Equal(2, screen.TotalSong);
        Assert.False(screen._skelFavorite!.GameObject.Parent!.ActiveSelf);
        Assert.True(screen._imgFavSongSelected.ActiveSelf);
        // Stored song 4 is not a favourite: the column starts at the first favourite and repeats.
        Assert.Equal(new[] { 2, 5, 2, 5, 2 }, w.BoxesTopDown.Select(b => b.Song!.ID).ToArray());

        // Only three frames after the switch, this call must be ignored. The same call after
        // another 2.1 s is accepted.
        screen.OnClickShowListSong();
        w.Game.Step(3);
        Assert.True(screen.FavoriteShowing);
        w.Game.StepSeconds(2.1);
        screen.OnClickShowListSong();
        w.Game.Step(3);
        Assert.False(screen.FavoriteShowing);
        Assert.Equal(6, screen.TotalSong);
    }

    [Fact]
    public void Every_opening_starts_on_all_songs_and_unmarked_favourites_do_not_hold_the_switch()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(6), s =>
        {
            s.SetInt(StringDefine.SONG_ID, 4);
            s.SetInt(StringDefine.KEY_FAVORITE + 2, 1);
        });
        var screen = w.Screen;
        w.Settle();
        screen.OnClickShowListSong();
        w.Game.Step(3);
        Assert.True(screen.FavoriteShowing);

        // Back to the list lobby and in again: all songs, from the stored song.
        screen.Hide();
        screen.Show();
        w.Game.Step(2);
        Assert.False(screen.FavoriteShowing);
        Assert.False(ListBank.Instance!.IsFavorite);
        Assert.True(screen._imgAllSongSelected!.ActiveSelf);
        Assert.False(screen._imgFavSongSelected!.ActiveSelf);
        Assert.True(screen._skelFavorite!.GameObject.Parent!.ActiveSelf);
        Assert.Equal(6, screen.TotalSong);
        // The stored song 4 sits in the middle of the five boxes, with two neighbours on each
        // side.
        Assert.Equal(new[] { 2, 3, 4, 5, 6 }, w.BoxesTopDown.Select(b => b.Song!.ID).ToArray());

        // Showing favourites, the only one is unmarked elsewhere: the switch still goes back to all songs.
        w.Settle();
        screen.OnClickShowListSong();
        w.Game.Step(3);
        Assert.True(screen.FavoriteShowing);
        // Written straight to the store, so the screen is not told. No favourites are left now,
        // and the rule that refuses a switch without favourites must apply only on the way in.
        w.Store.SetInt(StringDefine.KEY_FAVORITE + 2, 0);
        w.Settle();
        screen.OnClickShowListSong();
        w.Game.Step(3);
        Assert.False(screen.FavoriteShowing);
        Assert.False(ListBank.Instance.IsFavorite);
        Assert.Equal(6, screen.TotalSong);
    }

    [Fact]
    public void The_screen_shows_the_background_chosen_since_its_last_opening()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(3), s => s.SetInt(StringDefine.BACKGROUND_SELECTED, 1));
        var screen = w.Screen;
        Assert.Same(Backgrounds.All[1].ImgBG, screen._imgBG!.Sprite);
        // The background is read when the screen is shown, so each new value needs a Hide and a
        // Show to be seen.
        screen.Hide();
        w.Store.SetInt(StringDefine.BACKGROUND_SELECTED, 5);
        screen.Show();
        Assert.Same(Backgrounds.All[5].ImgBG, screen._imgBG.Sprite);
        screen.Hide();
        // 99 is no valid index: the screen falls back to background 0 and does not throw.
        w.Store.SetInt(StringDefine.BACKGROUND_SELECTED, 99);
        screen.Show();
        Assert.Same(Backgrounds.All[0].ImgBG, screen._imgBG.Sprite);
    }

    /// <summary>
    /// Step 3 gives 3 / 10 = 0.3. A stored 0 means silence, while null leaves the key unset and
    /// gives full volume, so the two must not be treated alike.
    /// </summary>
    [Theory]
    [InlineData(3, 0.3f)]
    [InlineData(0, 0f)]
    [InlineData(null, 1f)]
    public void The_preview_plays_at_the_music_step_over_ten(int? step, float volume)
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(3), s =>
        {
            if (step is int v)
            {
                s.SetInt(StringDefine.KEY_VOLUME_MUSIC, v);
            }
        });
        w.Game.CacheFile("ShortAudio", "short_1.mp3", PreviewMp3());
        var screen = w.Screen;
        // Longer than the one-second wait, so the preview of song 1 has been requested.
        w.Game.StepSeconds(1.2);
        Assert.True(w.Lobby.StepUntilReal(() => screen._songPlayer!.IsPlaying));
        Assert.Equal(volume, screen._songPlayer!.Volume, 3);
    }

    [Fact]
    public void Favourite_button_plays_touch_once_then_idle_and_unmarking_plays_normal()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(3));
        var screen = w.Screen;
        var skel = screen._skelFavorite!;
        w.Game.Step(2);
        Assert.Equal((UILobbyMgr.AnimNormal, true), (skel.AnimationName, skel.Loop));

        // Marking writes 1 to the store at once and plays the touch animation without looping.
        // After 0.6 s it has given way to the looping idle.
        screen.OnClickBookMarkSong();
        Assert.Equal(1, w.Store.GetInt(StringDefine.KEY_FAVORITE + 1));
        Assert.Equal((UILobbyMgr.AnimTouch, false), (skel.AnimationName, skel.Loop));
        w.Game.StepSeconds(0.6);
        Assert.Equal((UILobbyMgr.AnimIdle, true), (skel.AnimationName, skel.Loop));
        w.Game.StepSeconds(3);
        Assert.Equal(UILobbyMgr.AnimIdle, skel.AnimationName);
        // One start after three more seconds shows that idle loops by itself and is not set again
        // every frame.
        Assert.Equal(1, skel.StartCount(UILobbyMgr.AnimIdle));

        // Unmarking goes straight to the normal loop, without a touch animation.
        screen.OnClickBookMarkSong();
        Assert.Equal(0, w.Store.GetInt(StringDefine.KEY_FAVORITE + 1));
        Assert.Equal((UILobbyMgr.AnimNormal, true), (skel.AnimationName, skel.Loop));
    }

    [Fact]
    public void Start_plays_an_open_song_and_opens_the_unlock_dialog_for_a_song_it_may_not_play()
    {
        var songs = CarouselWorld.Songs(3);
        // Two different reasons to refuse a start: song 2 is open but its hard mode is not bought,
        // and song 3 is itself locked behind a price of 100.
        songs[1].PriceHard = 50;
        songs[2].TypeOpen = SongTypeOpen.NOTE;
        songs[2].PriceSong = 100;
        using var w = new CarouselWorld(songs);
        var screen = w.Screen;
        w.Settle();

        // Song 1 in hard mode: hard comes with the song (price 0); Enter starts it.
        w.Lobby.Press(Key.Enter);
        // The loader records the scene name, so a start can be checked without loading the play
        // scene. The lines below check what the play scene will read: the song ID, the mode and
        // that this is no trial.
        Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
        Assert.Equal(1, w.Lobby.Reader.IDOldSelected);
        Assert.Equal(1, w.Store.GetInt(StringDefine.SONG_ID));
        Assert.False(w.Catalogue.IsTrial);
        Assert.True(PlayPick.IsHard(1));

        foreach (int id in new[] { 2, 3 })
        {
            screen.UpdateInfoSongSelected(Song(w, id), id - 1);
            screen.StartGame();
            Assert.True(w.Dialog.GameObject.ActiveSelf);
            Assert.Same(Song(w, id), w.Dialog.SongOffered);
            // Closed before the next round, so that song 3 has to open the dialog itself.
            w.Dialog.DeActiveMe();
        }
        // Still the one scene from song 1: neither refused song started a play.
        Assert.Single(w.Loader.Scenes);
    }

    [Fact]
    public void A_play_started_here_reopens_the_screen_on_the_next_lobby_visit_of_the_same_game_only()
    {
        // The inner block disposes the first game before the second is built, which is what makes
        // this a test of state left in statics.
        using (var w = new CarouselWorld(CarouselWorld.Songs(2)))
        {
            w.Settle();
            w.Lobby.Press(Key.Enter);
            Assert.Single(w.Loader.Scenes);
            // The lobby comes back after a play started from this screen, so the screen must open
            // without a click.
            w.OpenLobby();
            Assert.True(w.Screen.IsShown);
            // Started again, and the game ends before the lobby comes back.
            UILobbyMgr.PlayPicked(1);
        }
        // A new game must not inherit the mark that PlayPicked left just before the first one
        // ended.
        using var next = new LobbyWorld();
        next.OpenLobby();
        Assert.False(UILobbyMgr.Instance!.IsShown);
    }

    /// <summary>
    /// readsAtStart lists the counter as each lobby start finds it. The prompt shows when it is a
    /// multiple of 5, 0 included: from 1 the fifth start reads 5 and shows it. An unset counter
    /// reads as 1. Once a rating was sent, the counter stays at 5 and even that 5 shows nothing.
    /// </summary>
    [Theory]
    [InlineData(1, false, new[] { 1, 2, 3, 4, 5, 6 }, new[] { false, false, false, false, true, false })]
    [InlineData(10, false, new[] { 10, 11, 12, 13, 14, 15, 16 }, new[] { true, false, false, false, false, true, false })]
    [InlineData(0, false, new[] { 0, 1 }, new[] { true, false })]
    [InlineData(null, false, new[] { 1, 2, 3, 4, 5 }, new[] { false, false, false, false, true })]
    [InlineData(5, true, new[] { 5, 5 }, new[] { false, false })]
    public void Rating_prompt_shows_on_every_fifth_lobby_start_until_a_rating_was_sent(int? countRate, bool hasRate, int[] readsAtStart, bool[] shown)
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(2), s =>
        {
            // A null leaves the key out of the store altogether, which is a different case from a
            // stored 0.
            if (countRate != null)
            {
                s.SetInt(StringDefine.COUNT_RATE, countRate.Value);
            }
            s.SetInt(StringDefine.HAS_RATE, hasRate ? 1 : 0);
        }, open: false);
        // The world's first lobby start already counted: open the lobby again for each further start.
        var seen = new List<bool> { w.Screen._objRate!.ActiveSelf };
        for (int i = 1; i < readsAtStart.Length; i++)
        {
            w.OpenLobby();
            seen.Add(w.Screen._objRate!.ActiveSelf);
        }
        Assert.Equal(shown, seen.ToArray());
        int last = readsAtStart[^1];
        // Each start stores the value it read plus one: a last read of 6 leaves 7. After a rating
        // the counter is no longer raised.
        Assert.Equal(hasRate ? last : last + 1, w.Store.GetInt(StringDefine.COUNT_RATE));
    }

    [Fact]
    public void The_list_lobby_opens_the_screen_by_its_button_and_the_C_key_and_Escape_goes_back()
    {
        // Both ways in and both ways out run in one world, so the screen must also open again
        // after it was closed.
        using var w = new CarouselWorld(CarouselWorld.Songs(3), open: false);
        Assert.False(w.Screen.IsShown);
        w.Game.Click("btnCarousel");
        w.Game.Step();
        Assert.True(w.Screen.IsShown);
        w.Lobby.Press(Key.Escape);
        Assert.False(w.Screen.IsShown);
        w.Lobby.Press(Key.C);
        Assert.True(w.Screen.IsShown);
        w.Game.Click(w.Game.Find("CarouselCanvas/CarouselScreen/Frame/TopBar/btnBack")!);
        w.Game.Step();
        Assert.False(w.Screen.IsShown);
    }
}
