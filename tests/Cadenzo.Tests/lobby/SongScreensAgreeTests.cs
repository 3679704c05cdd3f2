/*
 * Buys or marks a song on one screen and then asks the other about it, inside a single running
 * world. CarouselWorld holds both sides: Lobby gives the list with its Reader and Detail, while
 * Catalogue, Screen and Dialog belong to the carousel. The player's notes are read after each
 * purchase, so a second charge shows up as a wrong balance. On the carousel a song has to be
 * picked before StartGame or the bookmark click can act on it.
 */
namespace Cadenzo.Tests.Lobby;

/// <summary>
/// The list lobby and the carousel screen show the same songs through two keepers: what is bought or
/// marked on one is what the other shows and charges, at once.
/// </summary>
public sealed class SongScreensAgreeTests
{
    /// <summary>
    /// Given by hand to the carousel's first entry and to the list's first song, so that either
    /// keeper finds the same song under this id.
    /// </summary>
    private const int Both = 31;

    /// <summary>Song 31 is in both keepers (150 notes, hard mode 80 more); the player has 300 notes.</summary>
    private static CarouselWorld World()
    {
        var catalogue = CarouselWorld.Songs(2);
        catalogue[0].ID = Both;
        catalogue[0].TypeOpen = SongTypeOpen.NOTE;
        catalogue[0].PriceSong = 150;
        catalogue[0].PriceHard = 80;
        // 300 notes pay for the song once and leave 150; a second charge would bring them to 0.
        // The carousel starts closed and is opened by PickOnCarousel.
        var w = new CarouselWorld(
            catalogue,
            seed: s => s.SetInt(StringDefine.KEY_MONEY_NOTE, 300),
            open: false,
            listSongs: [LobbyWorld.MakeSong(Both, SongTypeOpen.NOTE, 150, open: false), LobbyWorld.MakeSong(2)]);
        return w;
    }

    private static void PickOnCarousel(CarouselWorld w, int id)
    {
        w.Show();
        // The screen wants the record and its index in the catalogue, so both are looked up by id.
        w.Screen.UpdateInfoSongSelected(w.Catalogue.GetSongById(id)!, w.Catalogue.GetIndexByID(id));
    }

    [Fact]
    public void A_song_bought_on_the_list_plays_on_the_carousel_and_is_never_charged_again()
    {
        using var w = World();
        w.Lobby.Detail.SetData(w.Lobby.Reader.GetSongByID(Both)!);
        w.Lobby.Detail.OnClickBuySong();
        // On the list, buying only raises a question. The notes are taken when the OK action of
        // the newest dialog runs.
        w.Loader.Dialogs[^1].OkAction!();
        Assert.Equal(150, Wallet.Note);
        // Cleared so that the scene check below sees only what StartGame loads.
        w.Loader.Scenes.Clear();

        PickOnCarousel(w, Both);
        // Normal mode keeps the separate price of the hard mode out of this first start.
        w.Catalogue.SongMode = SongMode.NORMAL;
        w.Screen.StartGame();
        w.Game.Step();

        Assert.False(w.Dialog.GameObject.ActiveSelf);
        Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
        Assert.Equal(150, Wallet.Note);
        // In hard mode only the hard mode is left to buy.
        w.Catalogue.SongMode = SongMode.HARD;
        w.Screen.StartGame();
        w.Game.Step();
        Assert.False(w.Dialog._btnUnlockSong!.GameObject.ActiveSelf);
        // The 150 notes left are enough for the 80 the hard mode costs.
        Assert.True(w.Dialog._btnUnlockHard!.Interactable);
    }

    [Fact]
    public void A_song_bought_on_the_carousel_shows_open_on_the_list_and_its_buy_does_nothing()
    {
        using var w = World();
        // The card is fetched once, before the purchase, so the same card object has to change
        // when the song is bought elsewhere.
        var card = w.Lobby.List.Items.Single(i => i.MyID() == Both);
        Assert.True(card.PriceGroup!.ActiveSelf);

        PickOnCarousel(w, Both);
        w.Screen.StartGame();
        w.Game.Step();
        // The carousel's dialog is itself the question, so this click charges at once.
        w.Dialog.OnClickBuySong();
        Assert.Equal(150, Wallet.Note);
        w.Screen.Hide();
        w.Game.Step();

        Assert.False(card.PriceGroup.ActiveSelf);
        w.Lobby.Detail.SetData(w.Lobby.Reader.GetSongByID(Both)!);
        w.Lobby.Detail.OnClickBuySong();
        // No dialog means there is nothing to confirm, and so no second charge.
        Assert.Empty(w.Loader.Dialogs);
        Assert.Equal(150, Wallet.Note);
    }

    [Fact]
    public void A_favourite_set_or_cleared_on_one_screen_is_what_the_other_shows_and_toggles()
    {
        using var w = World();
        PickOnCarousel(w, Both);
        w.Screen.OnClickBookMarkSong();
        Assert.True(w.Screen.IsFavorite);
        w.Screen.Hide();

        // The list sees the mark, and clearing it there clears it (not the stale "not marked" flipped to marked).
        Assert.Equal(new[] { Both }, w.Lobby.Reader.GetFavorite());
        w.Lobby.Detail.SetData(w.Lobby.Reader.GetSongByID(Both)!);
        Assert.True(w.Lobby.Detail.IsFavorite);
        w.Lobby.Detail.OnClickFavorite();
        Assert.Equal(0, w.Store.GetInt(StringDefine.KEY_FAVORITE + Both));
        Assert.Empty(w.Lobby.Reader.GetFavorite());

        // Back on the carousel the same song shows unmarked, and marking it again marks it.
        PickOnCarousel(w, Both);
        Assert.False(w.Screen.IsFavorite);
        // Counts the favourites afresh, so the total must reflect the mark cleared on the list.
        w.Catalogue.InitSongFavorite();
        Assert.Equal(0, w.Catalogue.GetTotalSongFavorite());
        w.Screen.OnClickBookMarkSong();
        Assert.Equal(1, w.Store.GetInt(StringDefine.KEY_FAVORITE + Both));
    }

    [Fact]
    public void A_song_whose_hard_mode_comes_with_it_plays_hard_once_bought_and_hard_mode_is_never_offered_for_0()
    {
        var catalogue = CarouselWorld.Songs(2);
        catalogue[1].TypeOpen = SongTypeOpen.NOTE;
        catalogue[1].PriceSong = 100;
        catalogue[1].PriceHard = 0;
        // The player owns exactly the price of song 2, which leaves 0 for anything further.
        using var w = new CarouselWorld(catalogue, seed: s => s.SetInt(StringDefine.KEY_MONEY_NOTE, 100), open: false);
        // The rest of the test depends on hard mode being selected from the start, so this is
        // checked first.
        Assert.Equal(SongMode.HARD, w.Catalogue.SongMode);
        PickOnCarousel(w, 2);
        w.Screen.StartGame();
        w.Game.Step();
        Assert.True(w.Dialog.GameObject.ActiveSelf);
        Assert.False(w.Dialog._btnUnlockHard!.GameObject.ActiveSelf);

        w.Dialog.OnClickBuySong();
        Assert.Equal(0, Wallet.Note);
        // With a hard price of 0, buying the song also sets the hard mode as bought.
        Assert.True(w.Catalogue.GetSongById(2)!.HasBuyHardMode);
        Assert.False(w.Dialog._btnUnlockHard.GameObject.ActiveSelf);

        // Closed by hand, so that a dialog seen after the next start could only have been opened
        // by that start.
        w.Dialog.GameObject.SetActive(false);
        w.Screen.StartGame();
        w.Game.Step();
        Assert.False(w.Dialog.GameObject.ActiveSelf);
        Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
        Assert.True(PlayPick.IsHard(2));
    }
}
