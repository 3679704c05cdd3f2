/*
 * Drives purchases and credits through the click handlers and callbacks of a simulated lobby and
 * carousel, then checks the store, the on-screen counters and the requests a local recorder
 * received. A theory gets a kind by name, and SaleOf or GiftOf turns it into a record with the
 * expected amount and keys plus a delegate that performs the steps. The test then fixes the
 * balance, notes the flush count, runs the delegate and compares. That order matters: SaleOf reads
 * prices from the world and may write to the store, and SetBalance flushes, so the count has to be
 * read after both.
 */
using System.Globalization;
using Cadenzo.Tests.Lobby;
using Cadenzo.Tests.Settings;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Catalogue;

/// <summary>
/// Every kind of thing the player can buy, bought the way the player buys it, against one keeper of
/// balances: short means nothing spent and nothing granted; enough means the grant and the spend in
/// one flush, both counters counting to the new balance and the server told once.
/// </summary>
public sealed class PurchaseTests : IDisposable
{
    private const string Access = "abcdefghijklmno";

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the recorder starts empty
    /// and the tests can compare absolute request counts.
    /// </summary>
    private readonly RawHttpRecorder _server = new();

    /// <summary>
    /// Runs after the test method has ended, when its using has already disposed the world, so the
    /// recorder outlives the game that sends to it.
    /// </summary>
    public void Dispose() => _server.Dispose();

    /// <summary>How one kind of item is sold: the currency, its price, the keys the grant sets, and the player's steps.</summary>
    private sealed record Sale(Currency Currency, int Price, string[] GrantKeys, Action<CarouselWorld> Buy);

    /// <summary>
    /// The prices 150 and 20 are repeated in SaleOf and have to change together with it. The ids
    /// stay apart from 21 to 23 of the carousel catalogue, because an ownership key is a prefix
    /// plus the id and a shared id would mix up two sales.
    /// </summary>
    private static List<Song> ListSongs() =>
    [
        LobbyWorld.MakeSong(11, SongTypeOpen.NOTE, 150, open: false),
        LobbyWorld.MakeSong(12, SongTypeOpen.GEM, 20, open: false),
    ];

    private static List<SongData> CatalogueSongs()
    {
        var songs = CarouselWorld.Songs(3);
        songs[0].ID = 21;
        songs[0].TypeOpen = SongTypeOpen.NOTE;
        songs[0].PriceSong = 120;
        // Differs from the song price, so charging the wrong one shows: with exactly 120 notes, a
        // charge of 80 would leave 40 instead of 0.
        songs[0].PriceHard = 80;
        songs[1].ID = 22;
        songs[1].TypeOpen = SongTypeOpen.GEM;
        songs[1].PriceSong = 30;
        songs[1].PriceHard = 50;
        // Open, its hard mode for sale.
        songs[2].ID = 23;
        songs[2].PriceHard = 60;
        return songs;
    }

    /// <summary>
    /// The email is stored before the caller's seed runs, so a seed can overwrite it. The
    /// exact-price test expects this address in the upload body.
    /// </summary>
    private CarouselWorld World(Action<MemoryKeyValueStore>? seed = null) => new(
        CatalogueSongs(),
        seed: s =>
        {
            s.SetString(StringDefine.LOCAL_USER_EMAIL, "p@example.com");
            seed?.Invoke(s);
        },
        open: false,
        configure: s => s.UseServer(_server.Port, Access),
        listSongs: ListSongs());

    private static void ConfirmLastDialog(CarouselWorld w)
    {
        // With no dialog open, the default value leaves ok null and nothing is invoked, so the
        // same steps also serve a purchase refused before any question was asked.
        var (_, _, _, _, ok, _) = w.Loader.Dialogs.Count > 0 ? w.Loader.Dialogs[^1] : default;
        // Cleared before the action runs, so a dialog that the action itself opens stays in the
        // list.
        w.Loader.Dialogs.Clear();
        ok?.Invoke();
    }

    private static void BuyOnTheList(CarouselWorld w, int id)
    {
        w.Lobby.Detail.SetData(w.Lobby.Reader.GetSongByID(id)!);
        w.Lobby.Detail.OnClickBuySong();
        ConfirmLastDialog(w);
    }

    /// <summary>
    /// Stops at the offer: the caller decides which button of Dialog to press, the song or its hard
    /// mode.
    /// </summary>
    private static void OfferOnTheCarousel(CarouselWorld w, int id)
    {
        w.Show();
        w.Screen.UpdateInfoSongSelected(w.Catalogue.GetSongById(id)!, w.Catalogue.GetIndexByID(id));
        w.Screen.StartGame();
        w.Game.Step();
    }

    /// <summary>Opens NOTE CONFIG with the first priced item of a row shown (it is chosen in the store, not owned).</summary>
    private static T FirstPriced<T>(CarouselWorld w, Func<FXSetting, List<T>> row, string selectionKey)
        where T : FX
    {
        var fx = w.Lobby.Frame._pnSetting!.GetComponentInChildren<FXSetting>()!;
        // Free items are passed over: a price of 0 would make the short-by-one balance -1 and
        // leave nothing to charge.
        var item = row(fx).First(x => x.Price > 0);
        // Stored before the category is shown, because the OnBuy handlers take no item: the
        // selection is what ties them to this one.
        w.Store.SetInt(selectionKey, item.ID);
        CosmeticsLobby.ShowCategory<FXSetting>(w.Lobby, CosmeticsLobby.NoteConfig);
        return item;
    }

    /// <summary>
    /// Song prices are literals that mirror the two song lists, while cosmetic prices are read from
    /// the live configuration and follow it when it changes.
    /// </summary>
    private static Sale SaleOf(CarouselWorld w, string kind)
    {
        switch (kind)
        {
            case "song on the list, notes":
                // The id is appended to the key as text, so the grant is looked up under this song
                // alone.
                return new Sale(Currency.Note, 150, [StringDefine.KEY_HAS_BUY + 11], x => BuyOnTheList(x, 11));
            case "song on the list, gems":
                return new Sale(Currency.Gem, 20, [StringDefine.KEY_HAS_BUY + 12], x => BuyOnTheList(x, 12));
            case "song on the carousel, notes":
                return new Sale(Currency.Note, 120, [StringDefine.KEY_HAS_BUY + 21], x =>
                {
                    OfferOnTheCarousel(x, 21);
                    x.Dialog.OnClickBuySong();
                });
            case "song on the carousel, gems":
                return new Sale(Currency.Gem, 30, [StringDefine.KEY_HAS_BUY + 22], x =>
                {
                    OfferOnTheCarousel(x, 22);
                    x.Dialog.OnClickBuySong();
                });
            case "hard mode":
                // 60 is the PriceHard of song 23, and the grant is expected under the hard mode
                // key, not under the song's own key.
                return new Sale(Currency.Note, 60, [StringDefine.KEY_HAS_BUY_HARD_MODE + 23], x =>
                {
                    OfferOnTheCarousel(x, 23);
                    x.Dialog.OnClickUnlockHardMode();
                });
            case "hit sound":
            {
                var item = FirstPriced(w, f => f._listHitSound, StringDefine.TAP_SE_SELECTED);
                return new Sale(Currency.Note, item.Price, [StringDefine.TAP_SE + item.Name], x =>
                {
                    x.Lobby.Frame._pnSetting!.GetComponentInChildren<FXSetting>()!.OnBuyTapSE();
                    ConfirmLastDialog(x);
                });
            }
            case "tap effect":
            {
                var item = FirstPriced(w, f => f._listTapFx, StringDefine.TAP_FX_SELECTED);
                return new Sale(Currency.Note, item.Price, [StringDefine.TAP_FX + item.Name], x =>
                {
                    x.Lobby.Frame._pnSetting!.GetComponentInChildren<FXSetting>()!.OnBuyTapFX();
                    ConfirmLastDialog(x);
                });
            }
            case "note skin":
            {
                var item = FirstPriced(w, f => f._listNoteSkin, StringDefine.NOTE_SKIN_SELECTED);
                return new Sale(Currency.Note, item.Price, [StringDefine.NOTE_SKIN + item.Name], x =>
                {
                    x.Lobby.Frame._pnSetting!.GetComponentInChildren<FXSetting>()!.OnBuyNote();
                    ConfirmLastDialog(x);
                });
            }
            // Reached by "background" and by any name without a case above, so a new kind needs a
            // case here as well as an entry in Kinds.
            default:
            {
                var bg = CosmeticsLobby.ShowCategory<BGSetting>(w.Lobby, CosmeticsLobby.Background);
                int index = bg._bgConfig.FindIndex(t => t.Price > 0);
                var tile = bg._bgConfig[index];
                // A background is selected by the purchase too, so the successful case expects
                // both keys to be set.
                return new Sale(Currency.Note, tile.Price, [StringDefine.BACKGROUND + tile.ID, StringDefine.BACKGROUND_SELECTED], x =>
                {
                    bg.OnClickSelectBG(index);
                    ConfirmLastDialog(x);
                });
            }
        }
    }

    /// <summary>
    /// The strings have to match the case labels in SaleOf exactly, and they also name the cases in
    /// the test report.
    /// </summary>
    public static TheoryData<string> Kinds() =>
    [
        "song on the list, notes",
        "song on the list, gems",
        "song on the carousel, notes",
        "song on the carousel, gems",
        "hard mode",
        "hit sound",
        "tap effect",
        "note skin",
        "background",
    ];

    /// <summary>
    /// Writes past the wallet straight into the store and flushes at once, so that this write is
    /// not counted in the flush of the purchase that follows.
    /// </summary>
    private static void SetBalance(CarouselWorld w, Currency currency, int value)
    {
        w.Store.SetInt(currency == Currency.Gem ? StringDefine.KEY_MONEY_GEM : StringDefine.KEY_MONEY_NOTE, value);
        w.Store.Flush();
    }

    private int MoneyUploads() => _server.Requests.Count(r => r.Path.StartsWith("/update_money/", StringComparison.Ordinal));

    private static string Counter(Text? t) => t!.Value;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Short_by_one_nothing_is_spent_granted_saved_or_sent(string kind)
    {
        using var w = World();
        var sale = SaleOf(w, kind);
        // The highest balance that must still be refused, for example 19 gems for the song that
        // costs 20.
        SetBalance(w, sale.Currency, sale.Price - 1);
        int flushes = w.Store.FlushCount;

        sale.Buy(w);
        w.Game.StepSeconds(0.6);

        Assert.Equal(sale.Price - 1, Wallet.Balance(sale.Currency));
        Assert.Equal(flushes, w.Store.FlushCount);
        // Keys ending in "_selected" are left out, since a selection can be stored without
        // anything having been bought.
        foreach (string key in sale.GrantKeys.Where(k => !k.EndsWith("_selected", StringComparison.Ordinal)))
        {
            Assert.Equal(0, w.Store.GetInt(key));
        }
        // The detail panel's leaderboard ask may still be on its way on a busy machine: every request
        // is let land before counting the balance uploads among them.
        Assert.True(w.Game.StepUntilReal(() => ApiLinker.Instance!.InFlight == 0), "a request never landed");
        Assert.Equal(0, MoneyUploads());
        Assert.DoesNotContain(_server.Requests, r => r.Path.StartsWith("/update_song/", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_exact_price_buys_it_to_0_in_one_flush_counted_on_both_counters_and_sent_once(string kind)
    {
        using var w = World();
        var sale = SaleOf(w, kind);
        SetBalance(w, sale.Currency, sale.Price);
        int flushes = w.Store.FlushCount;

        sale.Buy(w);

        // Read before another frame is stepped: the purchase has to be complete when its handler
        // returns.
        Assert.Equal(0, Wallet.Balance(sale.Currency));
        // One flush holds both: a crash after it keeps the item and the spend, before it neither.
        Assert.Equal(flushes + 1, w.Store.FlushCount);
        var afterCrash = w.Store.AfterCrash();
        // The default of -1 tells a saved balance of 0 from a key that was never saved.
        Assert.Equal(0, afterCrash.GetInt(sale.Currency == Currency.Gem ? StringDefine.KEY_MONEY_GEM : StringDefine.KEY_MONEY_NOTE, -1));
        foreach (string key in sale.GrantKeys)
        {
            Assert.NotEqual(0, afterCrash.GetInt(key));
        }

        w.Game.StepSeconds(0.6);
        var (frame, screen) = sale.Currency == Currency.Gem
            ? (w.Lobby.Frame._txtMoneyGem, w.Screen._txtMoneyGem)
            : (w.Lobby.Frame._txtMoneyNote, w.Screen._txtMoneyNote);
        Assert.Equal(("0", "0"), (Counter(frame), Counter(screen)));

        // Both conditions are needed: nothing in flight is also true before the upload starts, and
        // one upload seen does not show that another is not still under way.
        Assert.True(w.Lobby.StepUntilReal(() => MoneyUploads() >= 1 && ApiLinker.Instance!.InFlight == 0, 10_000), "no balance upload");
        var upload = Assert.Single(_server.Requests, r => r.Path.StartsWith("/update_money/", StringComparison.Ordinal));
        string body = Uri.UnescapeDataString(upload.BodyText);
        // Doubled braces stand for literal ones in the format. The body carries both balances
        // whichever currency was spent, so after a gem purchase it holds "gem":0 beside the
        // untouched notes.
        Assert.Equal(string.Format(CultureInfo.InvariantCulture, "{{\"email_id\":\"p@example.com\",\"gem\":{0},\"note\":{1}}}", Wallet.Gem, Wallet.Note), body);
    }

    [Fact]
    public void A_confirmation_accepted_after_the_balance_fell_below_the_price_charges_and_grants_nothing()
    {
        using var w = World();
        var item = FirstPriced(w, f => f._listHitSound, StringDefine.TAP_SE_SELECTED);
        // Exactly enough, so that the question is asked at all; the balance drops by one only
        // after that.
        SetBalance(w, Currency.Note, item.Price);
        w.Lobby.Frame._pnSetting!.GetComponentInChildren<FXSetting>()!.OnBuyTapSE();
        // Held back instead of going through ConfirmLastDialog, because the balance has to change
        // between the question and the answer.
        var confirm = Assert.Single(w.Loader.Dialogs).OkAction!;
        // Spent elsewhere while the question was open.
        SetBalance(w, Currency.Note, item.Price - 1);

        confirm();

        Assert.Equal(item.Price - 1, Wallet.Note);
        Assert.Equal(0, w.Store.GetInt(StringDefine.TAP_SE + item.Name));
        Assert.Equal(new[] { FXSetting.NotEnoughNote }, w.Loader.Notices);
    }

    /// <summary>How one kind of credit is given: currency, amount, keys written with it, and the steps.</summary>
    private sealed record Gift(Currency Currency, int Amount, string[] AlsoSaved, Action<CarouselWorld> Give);

    /// <summary>
    /// Shop amounts come from the ShopCtrl constants, while the daily 150 is a literal to keep in
    /// step with the reward. The last arm also takes any unknown name.
    /// </summary>
    private static Gift GiftOf(string kind) => kind switch
    {
        "daily reward" => new Gift(Currency.Note, 150, [StringDefine.KEY_TOTAL_DAY_CLAIM], w =>
            w.Lobby.Frame._pnDailyReward!.GetComponentInChildren<DailyRewardMgr>()!.OnClickClaim()),
        "shop notes" => new Gift(Currency.Note, ShopCtrl.NotesPerAdvert, [], w => w.Lobby.Frame._shopCtr!.BuyNoteDone(ShopCtrl.NotesPerAdvert)),
        "shop gems" => new Gift(Currency.Gem, ShopCtrl.GemsPerAdvert, [], w => w.Lobby.Frame._shopCtr!.BuyGemDone(ShopCtrl.GemsPerAdvert)),
        "carousel shop notes" => new Gift(Currency.Note, ShopCtrl.NotesPerAdvert, [], w => WatchOnTheCarousel(w, "OfferNotes")),
        _ => new Gift(Currency.Gem, ShopCtrl.GemsPerAdvert, [], w => WatchOnTheCarousel(w, "OfferGems")),
    };

    /// <summary>
    /// The advert is made ready before the carousel is shown, and the credit is expected once
    /// FinishAdvert reports its end, not at the press of the button.
    /// </summary>
    private static void WatchOnTheCarousel(CarouselWorld w, string offer)
    {
        w.Lobby.Ads.Ready = true;
        w.Show();
        w.Screen.OnClickShowShop();
        w.Game.StepSeconds(0.5);
        // The search goes through the named offer first, so the button found belongs to that offer
        // and not to the other one.
        w.Game.FindDeep(offer)!.FindDeep("btnWatch")!.GetComponent<UIButton>()!.Press();
        w.Lobby.Ads.FinishAdvert();
    }

    [Theory]
    [InlineData("daily reward")]
    [InlineData("shop notes")]
    [InlineData("shop gems")]
    [InlineData("carousel shop notes")]
    [InlineData("carousel shop gems")]
    public void Every_credit_is_one_flush_with_what_came_with_it_counted_on_both_counters_and_sent_once(string kind)
    {
        // The daily reward is due (an unreadable claim date counts as long ago).
        using var w = World(s => s.SetString(StringDefine.KEY_DAY_OPEN_APP, ""));
        var gift = GiftOf(kind);
        // A start other than 0 tells adding from replacing: the daily reward must give 7 + 150 =
        // 157, where overwriting would give 150.
        SetBalance(w, gift.Currency, 7);
        int flushes = w.Store.FlushCount;

        gift.Give(w);

        int total = 7 + gift.Amount;
        Assert.Equal(total, Wallet.Balance(gift.Currency));
        // For the carousel kinds Give also opens the shop and steps frames, so the one flush
        // allowed here covers that whole path.
        Assert.Equal(flushes + 1, w.Store.FlushCount);
        var afterCrash = w.Store.AfterCrash();
        Assert.Equal(total, afterCrash.GetInt(gift.Currency == Currency.Gem ? StringDefine.KEY_MONEY_GEM : StringDefine.KEY_MONEY_NOTE));
        // Runs for the daily reward alone, whose claimed day must be saved with the notes; the
        // shop gifts list no further keys.
        foreach (string key in gift.AlsoSaved)
        {
            Assert.NotEqual(0, afterCrash.GetInt(key));
        }
        w.Game.StepSeconds(0.6);
        var (frame, screen) = gift.Currency == Currency.Gem
            ? (w.Lobby.Frame._txtMoneyGem, w.Screen._txtMoneyGem)
            : (w.Lobby.Frame._txtMoneyNote, w.Screen._txtMoneyNote);
        string shown = total.ToString(CultureInfo.InvariantCulture);
        Assert.Equal((shown, shown), (Counter(frame), Counter(screen)));
        Assert.True(w.Lobby.StepUntilReal(() => MoneyUploads() >= 1 && ApiLinker.Instance!.InFlight == 0, 10_000), "no balance upload");
        Assert.Equal(1, MoneyUploads());
    }
}
