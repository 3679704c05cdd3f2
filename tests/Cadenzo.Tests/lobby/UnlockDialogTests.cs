/*
 * Runs the dialog that sells a locked song or its hard mode inside a simulated lobby, and checks
 * balances, saved state, notices and widgets after each step. Songs supplies the catalogue, Open
 * seeds the two balances, and Offer selects a song and presses start so that the dialog comes up.
 * The tests then click its buttons or call its handlers directly, and step the game before reading
 * what changes over several frames. Each test builds and disposes its own CarouselWorld, so
 * purchases in one do not reach another. Song ids start at 1 while list positions start at 0, so
 * song 2 is songs[1].
 */
namespace Cadenzo.Tests.Lobby;

public class UnlockDialogTests
{
    /// <summary>
    /// The balances in the tests are chosen against these prices: song 2 costs 120 notes plus 80
    /// more for hard mode, and song 3 costs 30 gems. Song 1 gets no price or open type here, which
    /// the free-song test relies on.
    /// </summary>
    private static List<SongData> Songs()
    {
        var songs = CarouselWorld.Songs(4);
        songs[1].TypeOpen = SongTypeOpen.NOTE;
        songs[1].PriceSong = 120;
        songs[1].PriceHard = 80;
        songs[2].TypeOpen = SongTypeOpen.GEM;
        songs[2].PriceSong = 30;
        songs[3].SongName = "Elevenchars";
        return songs;
    }

    /// <summary>
    /// Balances go in through the constructor's callback, so a test starts with them already
    /// stored. The day claim count of 3 comes back as the parameter of the purchase event.
    /// </summary>
    private static CarouselWorld Open(int note, int gem) =>
        new(Songs(), s =>
        {
            s.SetInt(StringDefine.KEY_MONEY_NOTE, note);
            s.SetInt(StringDefine.KEY_MONEY_GEM, gem);
            s.SetInt(StringDefine.KEY_TOTAL_DAY_CLAIM, 3);
        });

    /// <summary>
    /// Selection must come before StartGame, which acts on the selected song. The second argument
    /// is the song's zero-based position, so id 2 passes 1. The id must exist in the catalogue, as
    /// the lookup result is used without a null check.
    /// </summary>
    private static UnLockSongCtrl Offer(CarouselWorld w, int id)
    {
        w.Screen.UpdateInfoSongSelected(w.Catalogue.GetSongById(id)!, id - 1);
        w.Screen.StartGame();
        w.Game.Step();
        return w.Dialog;
    }

    /// <summary>
    /// Relies on the button's child order: the price text is child 0 and the currency icon is child
    /// 1.
    /// </summary>
    private static Text PriceOf(UIButton b) => b.GameObject.Children[0].GetComponent<Text>()!;

    [Fact]
    public void Exact_balance_buys_the_song_to_zero_and_the_dialog_stays_open_on_the_hard_mode_offer()
    {
        using var w = Open(note: 120, gem: 0);
        var d = Offer(w, 2);
        Assert.True(d._btnUnlockSong!.GameObject.ActiveSelf);
        Assert.Equal("120", PriceOf(d._btnUnlockSong).Value);
        Assert.Same(d._sprNote, d._btnUnlockSong.GameObject.Children[1].GetComponent<Image>()!.Sprite);
        Assert.False(d._btnUnlockHard!.Interactable);
        Assert.Equal("80", PriceOf(d._btnUnlockHard).Value);
        Assert.Same(d._sprUnlockSong, d._imgTitleUnlock!.Sprite);

        // Taken just before the click, so that the difference counts only the saves made by the
        // purchase.
        int flushes = w.Store.FlushCount;
        w.Game.Click(d._btnUnlockSong.GameObject);
        w.Game.Step();
        // Spend and unlock are saved together: no crash can keep one without the other.
        Assert.Equal(flushes + 1, w.Store.FlushCount);
        Assert.Equal(0, w.Catalogue.GetMoneyNote());
        Assert.True(w.Catalogue.GetSongById(2)!.IsOpened);
        Assert.Equal(1, w.Store.GetInt(StringDefine.KEY_HAS_BUY + 2));
        Assert.Equal(2, w.Store.GetInt(StringDefine.SONG_ID));
        Assert.Equal(new[] { UnLockSongCtrl.UnlockSongText }, w.Loader.Notices);
        var e = w.Game.Analytics.Events.Last();
        Assert.Equal("Buy_New_Song", e.Name);
        // The value matches the day claim count that Open stored.
        Assert.Equal("3", e.Parameters["Song 2"]);
        Assert.True(d.GameObject.ActiveSelf);
        Assert.False(d._btnUnlockSong.GameObject.ActiveSelf);
        // The hard mode offer becomes clickable although the balance is now 0 and its price is 80:
        // the button follows ownership of the song, not the money at hand.
        Assert.True(d._btnUnlockHard.Interactable);
        Assert.Same(d._sprEnable, ((Image)d._btnUnlockHard.TargetGraphic!).Sprite);
        // The open song's box drops its lock mask; its hard mode stays locked in hard mode.
        Assert.False(w.Screen._txtLevelMode!.Value.Length > 0);
        // The stored balance is 0 at once, but the label on screen is read only after 0.6 s of
        // game time.
        w.Game.StepSeconds(0.6);
        Assert.Equal("0", w.Screen._txtMoneyNote!.Value);
    }

    /// <summary>
    /// Each row is one short of the price in the song's own currency (119 of 120 notes, 29 of 30
    /// gems) and has plenty of the other, so the notice can only be right if the matching balance
    /// was checked.
    /// </summary>
    [Theory]
    [InlineData(2, 119, 99, "Not Enough Note !")]
    [InlineData(3, 999, 29, "Not Enough Gem !")]
    public void Too_little_money_names_the_currency_opens_the_shop_and_changes_nothing(int id, int note, int gem, string notice)
    {
        using var w = Open(note, gem);
        var d = Offer(w, id);
        d.OnClickBuySong();
        w.Game.Step();
        Assert.Equal(new[] { notice }, w.Loader.Notices);
        Assert.True(w.Screen.IsShopShown);
        Assert.Equal((note, gem), (w.Catalogue.GetMoneyNote(), w.Catalogue.GetMoneyGem()));
        Assert.False(w.Catalogue.GetSongById(id)!.IsOpened);
        Assert.False(w.Ctrl.CanSwipe);
        w.Screen.OnClickHideShop();
        w.Game.StepSeconds(0.4);
        Assert.False(w.Screen.IsShopShown);
    }

    [Fact]
    public void The_shop_opened_for_a_short_balance_lies_over_the_offer_and_takes_its_clicks()
    {
        // Built without Open because it needs a ready advert. Ten notes are far below the price of
        // 120, so the click on buy leads to the shop.
        using var w = new CarouselWorld(Songs(), s => s.SetInt(StringDefine.KEY_MONEY_NOTE, 10), adsReady: true);
        var d = Offer(w, 2);
        w.Game.StepSeconds(0.5);
        w.Game.Click(d._btnUnlockSong!.GameObject);
        w.Game.StepSeconds(0.5);
        Assert.True(w.Screen.IsShopShown);

        // A click on the shop's watch button reaches the shop, not the offer beneath it.
        var watch = w.Screen._animShop!.GameObject.FindDeep("OfferNotes")!.Find("btnWatch")!;
        w.Game.Click(watch);
        Assert.Equal(1, w.Lobby.Ads.Shown);
        w.Lobby.Ads.FinishAdvert();
        // The reward is added to the 10 notes already held. The song staying locked shows that the
        // click did not also reach the buy button.
        Assert.Equal(10 + ShopCtrl.NotesPerAdvert, w.Catalogue.GetMoneyNote());
        Assert.False(w.Catalogue.GetSongById(2)!.IsOpened);

        // Escape closes the shop first and leaves the offer open.
        w.Lobby.Press(Key.Escape);
        w.Game.StepSeconds(0.4);
        Assert.False(w.Screen.IsShopShown);
        Assert.True(d.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_offer_header_is_a_plain_banner_without_an_empty_mark()
    {
        using var w = Open(note: 0, gem: 0);
        var d = Offer(w, 2);
        foreach (var sprite in new[] { d._sprUnlockSong!, d._sprUnlockHard! })
        {
            // The banner's colour runs left to right only: at one x, the middle matches the top rows.
            var t = sprite.Texture;
            // Packs the four bytes of one pixel into an int, so one comparison covers every
            // channel. Rows are stored one after another: pixel (60, 12) starts at byte (12 *
            // Width + 60) * 4.
            int Px(int x, int y) => BitConverter.ToInt32(t.Pixels, ((y * t.Width) + x) * 4);
            foreach (int x in new[] { 60, 260, 460 })
            {
                Assert.Equal(Px(x, 12), Px(x, t.Height / 2));
            }
        }
        // The caption is centred on the banner, with nothing beside it.
        var banner = d._imgTitleUnlock!.GameObject;
        // The last argument is a number of decimals, not a tolerance: the offset must round to
        // 0.0.
        Assert.Equal(0, d._txtTitle!.GameObject.LocalPosition.X, 1);
        Assert.Single(banner.Children);
    }

    [Fact]
    public void Hard_mode_unlock_takes_notes_plays_the_done_view_and_hides_its_offer()
    {
        using var w = Open(note: 200, gem: 0);
        // The song is made owned before the dialog opens, so only hard mode is left to sell.
        w.Store.SetInt(StringDefine.KEY_HAS_BUY + 2, 1);
        w.Catalogue.OpenNewSong(2);
        var d = Offer(w, 2);
        Assert.False(d._btnUnlockSong!.GameObject.ActiveSelf);
        Assert.True(d._btnUnlockHard!.Interactable);
        Assert.Same(d._sprUnlockHard, d._imgTitleUnlock!.Sprite);

        // The balance changes while the dialog is already open, one note below the price of 80.
        // The refusal shows that the handler reads the balance when called, not when the dialog
        // was shown.
        w.Catalogue.SetMoneyNote(79);
        d.OnClickBuyHardMode();
        Assert.Equal(new[] { UnLockSongCtrl.NotEnoughNote }, w.Loader.Notices);
        Assert.False(w.Catalogue.GetSongById(2)!.HasBuyHardMode);
        // The shop it opened lies over the dialog until it is closed.
        w.Screen.OnClickHideShop();
        w.Game.StepSeconds(0.4);

        w.Catalogue.SetMoneyNote(100);
        int flushes = w.Store.FlushCount;
        d.OnClickBuyHardMode();
        w.Game.Step();
        Assert.Equal(flushes + 1, w.Store.FlushCount);
        // 100 notes less the price of 80.
        Assert.Equal(20, w.Catalogue.GetMoneyNote());
        Assert.True(w.Catalogue.GetSongById(2)!.HasBuyHardMode);
        // The refusal above is still in the list, so only the last notice belongs to this
        // purchase.
        Assert.Equal(UnLockSongCtrl.UnlockHardText, w.Loader.Notices[^1]);
        Assert.Equal("Song 2- Hard Mode", d._txtNameSongUnlock!.Value);
        Assert.Equal("complete", d._animPopup!.LastTrigger);
        Assert.True(d.GameObject.Find("Done")!.ActiveSelf);
        Assert.False(d._btnUnlockHard.GameObject.ActiveSelf);
        Assert.Equal("Unlock_Hard_Mode", w.Game.Analytics.Events.Last().Name);
        Assert.Equal("12", w.Screen._txtLevelMode!.Value);
        Assert.False(w.Screen._objMaskLock!.ActiveSelf);

        w.Game.Click(d._btnHideDone!.GameObject);
        w.Game.StepSeconds(0.4);
        Assert.False(d.GameObject.ActiveSelf);
        Assert.True(w.Ctrl.CanSwipe);
    }

    [Fact]
    public void A_free_song_ignores_the_buy_button()
    {
        using var w = Open(note: 500, gem: 50);
        w.Catalogue.SongMode = SongMode.HARD;
        var song = w.Catalogue.GetSongById(1)!;
        // Forced shut so that the handler cannot return merely because the song is open. Both
        // balances are ample, so an attempted sale would show up as a notice or a changed balance.
        song.IsOpened = false;
        w.Screen.UpdateInfoSongSelected(song, 0);
        w.Screen.StartGame();
        w.Dialog.OnClickBuySong();
        Assert.Empty(w.Loader.Notices);
        Assert.Equal((500, 50), (w.Catalogue.GetMoneyNote(), w.Catalogue.GetMoneyGem()));
    }

    // Names that fit the window stay whole and still, however long; only longer ones scroll.
    [Theory]
    [InlineData("Tenchars!!", false)]
    [InlineData("Elevenchars", false)]
    [InlineData("Midnight Arcade", false)]
    [InlineData("Kite String Skyline", false)]
    [InlineData("The Night We Danced Beneath The Harbour Lights", true)]
    public void Only_names_too_wide_for_their_window_scroll_and_they_restart_from_the_right(string name, bool scrolls)
    {
        using var w = Open(note: 0, gem: 0);
        var song = w.Catalogue.GetSongById(2)!;
        // The name must be set before Offer, which fills the dialog and settles whether the name
        // scrolls.
        song.SongName = name;
        var d = Offer(w, 2);
        var text = d._txtNameSongBuy!.GameObject;
        Assert.Equal(scrolls, d.ScrollName);
        float width = d._txtNameSongBuy.Rect.Size.X;
        float start = text.LocalPosition.X;
        w.Game.StepSeconds(0.5);
        // The text moves left by 2 units a second, so half a second covers exactly one
        // PixelsPerUnit. A name that fits rests at 0.
        float expected = scrolls ? start - (2 * Canvas.PixelsPerUnit * 0.5f) : 0;
        Assert.Equal(expected, text.LocalPosition.X, 1);
        if (!scrolls)
        {
            return;
        }
        float lowest = 0;
        bool wrapped = false;
        // A jump to the right can only be the restart, since scrolling lowers X. The limit of 600
        // steps ends the loop if no restart comes.
        for (int i = 0; i < 600 && !wrapped; i++)
        {
            float before = text.LocalPosition.X;
            w.Game.Step();
            wrapped = text.LocalPosition.X > before;
            lowest = Math.Min(lowest, before);
        }
        Assert.True(wrapped);
        // The last position before the restart lies within 4 pixels of -1.3 widths. For a width of
        // 400 that is -520 to -516, and the text then reappears at 600.
        Assert.InRange(lowest, -1.3f * width, (-1.3f * width) + 4);
        Assert.Equal(1.5f * width, text.LocalPosition.X, 2);
    }

    [Fact]
    public void Try_out_after_an_advert_picks_the_song_as_a_one_time_play_without_unlocking_it()
    {
        using var w = new CarouselWorld(Songs(), adsReady: true);
        var d = Offer(w, 2);
        d.OnClickWatchAdsTrialSong();
        // Nothing loads until the advert has finished; the trial is granted by its completion, not
        // by the click.
        Assert.Empty(w.Loader.Scenes);
        w.Lobby.Ads.FinishAdvert();
        Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
        Assert.True(w.Catalogue.IsTrial);
        Assert.Equal(2, w.Catalogue.GetSongPicked()!.ID);
        Assert.False(w.Catalogue.GetSongById(2)!.IsOpened);
        Assert.True(PlayPick.IsTrial(2));
        Assert.Equal(2, w.Lobby.Reader.IDOldSelected);
    }
}
