/*
 * Drives the song detail panel through a simulated lobby and checks what it leaves in the store,
 * in the loader's recorded dialogs, notices and scenes, and on its own widgets. Tests build a
 * LobbyWorld around one song, open the lobby and click that song's card before they touch the
 * panel. A purchase stops at a recorded dialog whose OkAction the test runs by hand, so state can
 * be changed between asking and buying. The second class writes replay files before the lobby
 * opens, then reads which replay and mode the watch buttons choose.
 */
namespace Cadenzo.Tests.Lobby;

public class SongDetailPanelTests
{
    /// <summary>
    /// The balances go in through the seed callback, so they are in the store before OpenLobby
    /// runs. The half second stepped after the click gives the panel time to open. The caller owns
    /// the returned world and must dispose it.
    /// </summary>
    private static LobbyWorld Open(Song song, int notes = 0, int gems = 0, bool adsReady = false)
    {
        var w = new LobbyWorld(new[] { song }, s =>
        {
            s.SetInt(StringDefine.KEY_MONEY_NOTE, notes);
            s.SetInt(StringDefine.KEY_MONEY_GEM, gems);
        }, adsReady: adsReady);
        w.OpenLobby();
        w.Game.Click(w.Item(song.ID).GameObject);
        w.Game.StepSeconds(0.5);
        return w;
    }

    /// <summary>
    /// The NOTE row holds exactly the price, so a balance equal to the price is enough and 300 -
    /// 300 leaves 0. The GEM row leaves change: 95 - 80 = 15.
    /// </summary>
    [Theory]
    [InlineData(SongTypeOpen.NOTE, 300, 300, 0)]
    [InlineData(SongTypeOpen.GEM, 80, 95, 15)]
    public void Enough_money_asks_then_buys_opens_and_plays(SongTypeOpen type, int price, int balance, int left)
    {
        var song = LobbyWorld.MakeSong(5, type, price, open: false, name: "Night Drive");
        // Only the currency the song is priced in gets a balance; the other is 0, so a purchase
        // that looked at the wrong one could not succeed.
        using var w = Open(song, notes: type == SongTypeOpen.NOTE ? balance : 0, gems: type == SongTypeOpen.GEM ? balance : 0);
        Assert.Equal(SongDetailPanel.StateUnlock, w.Detail._myAnim!.CurrentState);
        Assert.Equal("-" + price, w.Detail._btnBuy!.GameObject.FindDeep("txtPrice")!.GetComponent<Text>()!.Value);

        w.Game.Click(w.Detail._btnBuy.GameObject);
        var dialog = Assert.Single(w.Loader.Dialogs);
        Assert.Equal("CONFIRM", dialog.Header);
        string unit = type == SongTypeOpen.NOTE ? "Note" : "Gems";
        Assert.Equal("Do You Want Buy Song Night Drive \n By " + price + " " + unit + " ?", dialog.Text);
        Assert.Equal(("B U Y", "C A N C E L"), (dialog.Ok, dialog.Cancel));
        // With no cancel action, only OkAction can change anything once the dialog is up.
        Assert.Null(dialog.CancelAction);
        Assert.Empty(w.Loader.Scenes);

        // Counted after the dialog has opened, so the one extra flush expected below belongs to
        // OkAction alone.
        int flushes = w.Store.FlushCount;
        dialog.OkAction!();
        string key = type == SongTypeOpen.NOTE ? StringDefine.KEY_MONEY_NOTE : StringDefine.KEY_MONEY_GEM;
        Assert.Equal(left, w.Store.GetInt(key));
        // The spend and the unlock land in one flush: a crash keeps both or neither.
        Assert.Equal(flushes + 1, w.Store.FlushCount);
        var afterCrash = w.Store.AfterCrash();
        Assert.Equal((left, 1), (afterCrash.GetInt(key), afterCrash.GetInt(StringDefine.KEY_HAS_BUY + 5)));
        Assert.Contains("Buy Success New Song", w.Loader.Notices);
        Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
        Assert.Equal(5, w.Reader.IDOldSelected);
        // The counter follows the spent balance.
        w.Game.StepSeconds(0.6);
        var counter = type == SongTypeOpen.NOTE ? w.Frame._txtMoneyNote! : w.Frame._txtMoneyGem!;
        // The expected values, 0 and 15, are too short to be grouped, so this comparison says
        // nothing about thousands separators.
        Assert.Equal(left.ToString(System.Globalization.CultureInfo.InvariantCulture), counter.Value);
    }

    /// <summary>
    /// Both balances are 299, one short of the price. As both fall short alike, the notice has to
    /// take its currency from the song's type. The texts are compared letter for letter.
    /// </summary>
    [Theory]
    [InlineData(SongTypeOpen.NOTE, "Not Engouh Note")]
    [InlineData(SongTypeOpen.GEM, "Not Engouh Gems")]
    public void Too_little_money_names_the_currency_and_changes_nothing(SongTypeOpen type, string notice)
    {
        var song = LobbyWorld.MakeSong(5, type, 300, open: false);
        using var w = Open(song, notes: 299, gems: 299);
        w.Game.Click(w.Detail._btnBuy!.GameObject);
        Assert.Equal(new[] { notice }, w.Loader.Notices);
        Assert.Empty(w.Loader.Dialogs);
        Assert.Empty(w.Loader.Scenes);
        Assert.Equal(299, w.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
        Assert.Equal(299, w.Store.GetInt(StringDefine.KEY_MONEY_GEM));
    }

    /// <summary>
    /// The balance is checked twice. At the click 300 covers the price and the dialog opens; the 50
    /// spent meanwhile leaves 250, so OkAction has to refuse. Relying on the first check alone
    /// would take the balance to -50.
    /// </summary>
    [Fact]
    public void Money_spent_while_the_confirmation_is_open_cancels_the_purchase()
    {
        var song = LobbyWorld.MakeSong(5, SongTypeOpen.NOTE, 300, open: false);
        using var w = Open(song, notes: 300);
        w.Game.Click(w.Detail._btnBuy!.GameObject);
        w.Reader.AddMoneyNote(-50);
        w.Loader.Dialogs[0].OkAction!();
        Assert.Equal(250, w.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
        Assert.Empty(w.Loader.Scenes);
        Assert.Equal(new[] { "Not Engouh Note" }, w.Loader.Notices);
    }

    [Fact]
    public void Open_song_shows_its_best_score_and_rank_and_plays()
    {
        var song = LobbyWorld.MakeSong(7, score: 850000);
        using var w = Open(song);
        var d = w.Detail;
        Assert.Equal(SongDetailPanel.StateShow, d._myAnim!.CurrentState);
        Assert.Equal("BEST SCORE", d._txtLabel!.Value);
        Assert.Equal("850,000", d._txtBestScore!.Value);
        Assert.True(d._imgRank!.GameObject.ActiveSelf);
        // A score of 850,000 earns the second entry of the rank list. Assert.Same asks for that
        // very sprite object, not one that merely looks alike.
        Assert.Same(d._listRanks[1], d._imgRank.Sprite);
        Assert.False(d._objLock!.ActiveSelf);
        Assert.True(d._btnPlay!.GameObject.ActiveSelf);
        Assert.False(d._btnBuy!.GameObject.ActiveSelf);

        w.Game.Click(d._btnPlay.GameObject);
        Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
        Assert.Equal(7, w.Reader.IDOldSelected);
    }

    [Fact]
    public void Favourite_button_is_red_for_a_favourite_and_grey_otherwise_and_toggles()
    {
        var song = LobbyWorld.MakeSong(3);
        // The world is built here because Open seeds balances only, and the favourite flag, the
        // key with the song's id appended, has to be stored before the lobby opens.
        using var w = new LobbyWorld(new[] { song }, s => s.SetInt(StringDefine.KEY_FAVORITE + "3", 1));
        w.OpenLobby();
        w.Game.Click(w.Item(3).GameObject);
        w.Game.StepSeconds(0.5);
        var heart = w.Detail._btnFavorite!.GameObject.GetComponent<Image>()!;
        Assert.True(w.Detail.IsFavorite);
        Assert.Equal(new Color(1, 0, 0, 1), heart.Color);

        // The heart image is fetched once, before the clicks, so each toggle must recolour that
        // same component rather than replace it.
        w.Game.Click(w.Detail._btnFavorite.GameObject);
        Assert.False(w.Detail.IsFavorite);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), heart.Color);
        w.Game.Click(w.Detail._btnFavorite.GameObject);
        Assert.True(w.Detail.IsFavorite);
        Assert.Equal(new Color(1, 0, 0, 1), heart.Color);
    }

    [Fact]
    public void Advert_plays_a_locked_song_once_without_opening_it()
    {
        // The gem balance stays at 0 against a price of 500, so the advert is the only way this
        // song can be played here.
        var song = LobbyWorld.MakeSong(9, SongTypeOpen.GEM, 500, open: false);
        using var w = Open(song, adsReady: true);
        Assert.True(w.Detail._btnWatchAds!.GameObject.ActiveSelf);
        w.Game.Click(w.Detail._btnWatchAds.GameObject);
        Assert.Equal(1, w.Ads.Shown);
        // The scene must wait for the advert: showing it loads nothing, and only FinishAdvert
        // leads on to play.
        Assert.Empty(w.Loader.Scenes);
        w.Ads.FinishAdvert();
        Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
        Assert.Equal(9, w.Reader.IDOldSelected);
        // The bought flag is still 0 after play has started, so the advert granted one play and
        // not the song.
        Assert.Equal(0, w.Store.GetInt(StringDefine.KEY_HAS_BUY + "9"));
    }

    [Fact]
    public void Close_hides_the_panel_and_stops_the_preview_half_a_second_later()
    {
        var song = LobbyWorld.MakeSong(2);
        using var w = new LobbyWorld(new[] { song });
        // The preview is cached under the song's id before the lobby opens, so that selecting song
        // 2 finds its audio in place.
        w.Game.CacheFile("ShortAudio", "short_2.mp3", Support.TestAudio.Mp3(5.0));
        w.OpenLobby();
        w.Game.Click(w.Item(2).GameObject);
        // Waits for playback to begin instead of stepping a fixed time; without this the final
        // check that it stopped could pass on a preview that never played.
        Assert.True(w.StepUntilReal(() => w.List._audioShortMp3!.IsPlaying));
        w.Game.Click(w.Detail._btnClose!.GameObject);
        Assert.Equal(SongDetailPanel.StateHide, w.Detail._myAnim!.CurrentState);
        // These steps bracket the delay: at 0.3 s the panel is still active though its hide state
        // began at the click, and at 0.3 + 0.25 = 0.55 s it is gone.
        w.Game.StepSeconds(0.3);
        Assert.True(w.Detail.GameObject.ActiveSelf);
        w.Game.StepSeconds(0.25);
        Assert.False(w.Detail.GameObject.ActiveSelf);
        Assert.False(w.List._audioShortMp3!.IsPlaying);
    }
}

public class SongDetailReplayTests
{
    /// <summary>
    /// Gives the serialised bytes of a replay with a single press. The mode and the play time are
    /// what the test later reads back to tell one replay from the other.
    /// </summary>
    private static byte[] ReplayOf(int songId, bool hard, DateTime played) => new Replay
    {
        SongId = songId,
        Hard = hard,
        ChartHash = new string('a', 64),
        PlayedUtc = played,
        Inputs = new List<ReplayInput> { new(ReplayAction.Press, 0, 3000f, 100f, 100f) },
    }.ToBytes();

    [Theory]
    // No replay kept: both buttons off. A best and a later hard play: BEST watches the best, LAST the hard one.
    [InlineData(false, false, false)]
    [InlineData(true, true, true)]
    public void Watch_best_and_last_play_the_songs_kept_replays(bool keepBest, bool keepLast, bool bestEnabled)
    {
        var song = LobbyWorld.MakeSong(5, SongTypeOpen.FREE, 0, open: true, name: "Night Drive");
        using var w = new LobbyWorld(new[] { song });
        // Noon plus the 20 hours added below is 08:00 the next day, which agrees with the stamps
        // in the two file names. Change them together.
        var start = new DateTime(2027, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        if (keepBest)
        {
            var best = ReplayOf(5, false, start);
            Services.Files.WriteAllBytes(ReplayDeck.Folder + "5-normal-20270101-120000-000.czr", best);
            // A best needs both the file and this key naming it. The hard replay below gets a file
            // and no key, so LAST has to find it without one.
            w.Store.SetString(ReplayDeck.BestKey(SongMode.NORMAL, 5), "5-normal-20270101-120000-000.czr");
        }
        if (keepLast)
        {
            Services.Files.WriteAllBytes(ReplayDeck.Folder + "5-hard-20270102-080000-000.czr", ReplayOf(5, true, start.AddHours(20)));
        }
        w.OpenLobby();
        w.Game.Click(w.Item(song.ID).GameObject);
        w.Game.StepSeconds(0.5);
        var panel = w.Detail;
        Assert.Equal(bestEnabled, panel._btnWatchBest!.Interactable);
        Assert.Equal(keepLast || keepBest, panel._btnWatchLast!.Interactable);
        // The handler is called directly, past the disabled button, and must still do nothing: no
        // scene and no pending replay.
        if (!bestEnabled)
        {
            panel.OnClickWatchBest();
            Assert.Empty(w.Loader.Scenes);
            Assert.Null(ReplayDeck.Pending);
            return;
        }

        panel.OnClickWatchBest();
        Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
        Assert.False(ReplayDeck.Pending!.Hard);
        Assert.False(PlayPick.IsHard(5));

        // Asked for while the best is still pending, LAST must replace it. The play time
        // identifies the later file, and the picked mode turns from normal to hard with the
        // replay.
        panel.OnClickWatchLast();
        Assert.True(ReplayDeck.Pending!.Hard);
        Assert.Equal(start.AddHours(20), ReplayDeck.Pending.PlayedUtc);
        Assert.True(PlayPick.IsHard(5));
    }
}
