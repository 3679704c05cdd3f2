using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.Ads;

/// <summary>What the screens offer with and without advert networks in the build.</summary>
public class AdvertOfferTests
{
    private static void Networks(GameSettings s, bool on) => s.SimulatedAdverts = on;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_advert_networks_the_shops_say_why_and_no_try_out_is_offered(bool networks)
    {
        var songs = CarouselWorld.Songs(2);
        songs[1].TypeOpen = SongTypeOpen.NOTE;
        songs[1].PriceSong = 500;
        using (var w = new CarouselWorld(songs, adsReady: networks, configure: s => Networks(s, networks)))
        {
            // The carousel's shop: the watch buttons wait for an advert, a line says why there is none.
            w.Screen.OnClickShowShop();
            w.Game.Step();
            var shop = w.Screen._animShop!.GameObject;
            var card = shop.Find("Card")!;
            Assert.Equal(!networks, card.Find("NoAdverts")!.ActiveSelf);
            Assert.Equal(networks, card.Find("Text")!.ActiveSelf);
            foreach (var offer in new[] { "OfferNotes", "OfferGems" })
            {
                Assert.Equal(networks, card.Find(offer)!.Find("btnWatch")!.GetComponent<UIButton>()!.Interactable);
            }
            w.Screen.OnClickHideShop();
            w.Game.StepSeconds(0.4);

            // The unlock dialog offers no try-out after an advert.
            w.Screen.UpdateInfoSongSelected(w.Catalogue.GetSongById(2)!, 1);
            w.Screen.StartGame();
            w.Game.Step();
            Assert.Equal(networks, w.Dialog._btnWatchAds!.GameObject.ActiveSelf);
            // Without the try-out row the card ends a margin under the offers, with no empty band.
            var offerCard = w.Dialog.GameObject.Find("Offer")!;
            float bottom = -offerCard.Rect!.SizeDelta.Y / 2;
            var offers = offerCard.Find("Offers")!;
            float below = offers.LocalPosition.Y - (offers.Rect!.SizeDelta.Y / 2) - bottom;
            if (networks)
            {
                var tryOut = w.Dialog._btnWatchAds.GameObject;
                // The row and its note (under the button) stay inside the card.
                Assert.True(tryOut.LocalPosition.Y - (tryOut.Rect!.SizeDelta.Y / 2) - 80 > bottom);
            }
            else
            {
                Assert.InRange(below, 40, 120);
            }
        }

        var locked = LobbyWorld.MakeSong(4, SongTypeOpen.GEM, 500, open: false);
        using (var w = new LobbyWorld(new[] { locked }, adsReady: networks, configure: s => Networks(s, networks)))
        {
            w.OpenLobby();
            // The list lobby's shop.
            w.Frame.OnClickAddNote();
            w.Game.StepSeconds(0.6);
            var shop = w.Frame._shopCtr!;
            Assert.Equal(networks, shop._btnWatchRewardNote!.Interactable);
            Assert.All(shop._noAdvertLines, l => Assert.Equal(!networks, l.ActiveSelf));
            Assert.Equal(!networks, shop._btnWatchRewardNote.GameObject.Parent!.Find("NoAdverts")!.ActiveInHierarchy);
            shop.OnClickCloseSetting();
            w.Game.StepSeconds(0.6);

            // The song detail of a locked song: buy, and a try only when adverts exist.
            w.Game.Click(w.Item(4).GameObject);
            w.Game.StepSeconds(0.5);
            Assert.True(w.Detail._btnBuy!.GameObject.ActiveSelf);
            Assert.Equal(networks, w.Detail._btnWatchAds!.GameObject.ActiveSelf);
        }
    }
}
