/*
 * Builds four full-screen panels in code and hands each back inactive, so a caller decides when to
 * switch it on. Each builder creates the panel, lays out its cards at offsets from the centre, and
 * connects buttons either to listeners here or to fields of a controller component on the panel.
 * The shop, unlock dialog and rating prompt share one animation scheme: a CanvasGroup for the
 * whole panel, an Animator with named states, and PopIn and FadeOut as the bodies of those states.
 * The hint has no animation and is simply switched on and off.
 */
namespace Cadenzo;

/// <summary>The panels over the carousel: its shop, the unlock dialog, the first-visit hint and the rating prompt.</summary>
public static partial class LobbyScene
{
    private static Animator BuildCarouselShop(GameObject screen, UILobbyMgr mgr)
    {
        var panel = Ui.Stretch(screen, "CarouselShop", active: false);
        panel.AddComponent<SwipeSong>();
        var group = panel.AddComponent<CanvasGroup>();
        var anim = panel.AddComponent<Animator>();
        var backdrop = Backdrop(panel, 0.7f);
        // The lobby manager is looked up at click time, not captured while building, and the click
        // does nothing if there is no instance. The close button below takes the same route, so
        // both ways out go through OnClickHideShop.
        backdrop.GameObject.AddComponent<Button>().OnClick.AddListener(() => UILobbyMgr.Instance?.OnClickHideShop());
        var card = Ui.Image(panel, "Card", LobbyArt.Card(1100, 560, 48, Theme.PanelLight, Theme.Night), Color.White, Ui.Center, Vector2.Zero, new Vector2(1100, 560));
        var c = card.GameObject;
        Ui.Text(c, "Title", "SHOP", 56, Color.White, Ui.Center, new Vector2(0, 220), new Vector2(900, 80)).Bold = true;
        var pitch = Ui.Text(c, "Text", "Short of notes or gems? Watch an advert for free currency.", 28, Theme.TextDim, Ui.Center, new Vector2(0, 160), new Vector2(1000, 44));
        // Occupies exactly the same spot as the pitch above. Both objects are handed to
        // AdvertOffers below, and they would overlap if shown together.
        var noNetwork = Ui.Text(c, "NoAdverts", AdsManager.NoNetworkText, 28, Theme.TextDim, Ui.Center, new Vector2(0, 160), new Vector2(1000, 44));
        var notes = ShopOffer(c, "OfferNotes", LobbyArt.NoteIcon, "+" + ShopCtrl.NotesPerAdvert, new Vector2(-250, -40));
        // The reward sits in the callback given to ShowAds, so the click itself credits nothing.
        // The label, the wallet credit and the reward display all read NotesPerAdvert, which keeps
        // the promised and paid amounts equal. The gem offer follows the same pattern, passing
        // false instead of true to ShowReward.
        notes.OnClick.AddListener(() => AdsManager.Instance?.ShowAds(() =>
        {
            Wallet.Add(Currency.Note, ShopCtrl.NotesPerAdvert);
            LoadingCtrl.Instance?.ShowReward(ShopCtrl.NotesPerAdvert, true, null);
        }));
        var gems = ShopOffer(c, "OfferGems", LobbyArt.GemIcon, "+" + ShopCtrl.GemsPerAdvert, new Vector2(250, -40));
        gems.OnClick.AddListener(() => AdsManager.Instance?.ShowAds(() =>
        {
            Wallet.Add(Currency.Gem, ShopCtrl.GemsPerAdvert);
            LoadingCtrl.Instance?.ShowReward(ShopCtrl.GemsPerAdvert, false, null);
        }));
        var offers = panel.AddComponent<AdvertOffers>();
        offers._buttons.Add(notes);
        offers._buttons.Add(gems);
        offers._pitch = pitch.GameObject;
        offers._noNetwork = noNetwork.GameObject;
        // Positions are measured from the card's centre, so 550 and 280 are half its width and
        // height. Taking 66 off each gives (484, 214), which leaves 28 units between the 76-unit
        // button and the card's top and right edges. Change these with the card size.
        var close = CloseButton(c, new Vector2(550 - 66, 280 - 66));
        close.OnClick.AddListener(() => UILobbyMgr.Instance?.OnClickHideShop());
        // Neither state switches the panel on or off: "show" needs an active panel to be seen, and
        // "hide" only fades it and stops its input.
        anim.AddState("show", _ => PopIn(group, c));
        anim.AddState("hide", _ => FadeOut(group, c));
        anim.AddTrigger("show", "show");
        anim.AddTrigger("hide", "hide");
        _ = mgr;
        return anim;
    }

    /// <summary>
    /// Draws one offer and returns only its pill button, so the caller attaches the reward to it;
    /// the surrounding card and icon get no click handler.
    /// </summary>
    private static UIButton ShopOffer(GameObject card, string name, Sprite icon, string amount, Vector2 position)
    {
        var offer = Ui.Image(card, name, LobbyArt.Card(420, 300, 36, Theme.Panel, Theme.Night), Color.White, Ui.Center, position, new Vector2(420, 300));
        Ui.Image(offer.GameObject, "Icon", icon, Color.White, Ui.Center, new Vector2(-110, 50), new Vector2(120, 120));
        Ui.Text(offer.GameObject, "Amount", amount, 56, Theme.Gold, Ui.Center, new Vector2(70, 50), new Vector2(200, 80)).Bold = true;
        return Ui.Pill(offer.GameObject, "btnWatch", "WATCH AN ADVERT", Ui.Center, new Vector2(0, -80), new Vector2(360, 92), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(26), LobbyArt.Advert);
    }

    private static UIButton CloseButton(GameObject parent, Vector2 position)
    {
        return Ui.IconButton(parent, "btnClose", LobbyArt.Cross, Ui.Center, position, new Vector2(76, 76), Color.White.WithAlpha(0.1f), new Vector2(48, 48), 38);
    }

    /// <summary>
    /// Opens a panel from a fixed start, whatever an earlier or unfinished FadeOut left behind:
    /// input back on, alpha 0, card at 0.86 scale. The alpha belongs to the group and so covers the
    /// whole panel, backdrop included, while the scale affects only the given card.
    /// </summary>
    private static void PopIn(CanvasGroup group, GameObject card)
    {
        group.Interactable = true;
        group.Alpha = 0f;
        group.TweenAlpha(1f, 0.25f).SetEase(Ease.OutQuad);
        card.LocalScale = new Vector3(0.86f, 0.86f, 1);
        card.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
    }

    /// <summary>
    /// Input is cut at once, so a second click cannot land during the 0.25 second fade. The tweens
    /// set no start values and leave the group invisible and non-interactive, which is why
    /// reopening must go through PopIn.
    /// </summary>
    private static void FadeOut(CanvasGroup group, GameObject card)
    {
        group.Interactable = false;
        group.TweenAlpha(0f, 0.25f).SetEase(Ease.OutQuad);
        card.TweenScale(0.92f, 0.25f).SetEase(Ease.OutQuad);
    }

    /// <summary>
    /// Puts two cards on one panel, the purchase offer and the "unlocked" confirmation, and lets
    /// the animator states choose between them. The buttons get no listeners here; they are stored
    /// on the controller, as are the texts and sprites it works with.
    /// </summary>
    private static UnLockSongCtrl BuildUnlockDialog(GameObject screen)
    {
        var panel = Ui.Stretch(screen, "UnlockDialog", active: false);
        panel.AddComponent<SwipeSong>();
        var group = panel.AddComponent<CanvasGroup>();
        var anim = panel.AddComponent<Animator>();
        var ctrl = panel.AddComponent<UnLockSongCtrl>();
        ctrl._animPopup = anim;
        Backdrop(panel, 0.7f);

        // Without adverts there is no try-out row: the card is shorter and its rows move down with its top.
        bool tryOut = AdsManager.NetworksConfigured;
        int height = tryOut ? 640 : 470;
        // Half the height lost, which is how far the top edge of a centred card drops. At 640 it
        // is 0; at 470 it is 85, so the banner moves from 250 to 165 and stays 70 below the top
        // edge (320 or 235).
        float top = (640 - height) / 2f;
        var offer = Ui.Image(panel, "Offer", LobbyArt.Card(980, height, 48, Theme.PanelLight, Theme.Night), Color.White, Ui.Center, Vector2.Zero, new Vector2(980, height)).GameObject;
        ctrl._sprUnlockSong = CarouselArt.Banner(false);
        ctrl._sprUnlockHard = CarouselArt.Banner(true);
        var banner = Ui.Image(offer, "imgTitleUnlock", ctrl._sprUnlockSong, Color.White, Ui.Center, new Vector2(0, 250 - top), new Vector2(520, 120));
        ctrl._imgTitleUnlock = banner;
        var caption = Ui.Text(banner.GameObject, "Caption", "UNLOCK THIS SONG", 38, Color.White, Ui.Center, Vector2.Zero, new Vector2(480, 70));
        caption.Bold = true;
        ctrl._txtTitle = caption;

        // The name scrolls inside a clipped window when it is long.
        var window = Ui.Rect(offer, "NameWindow", Ui.Center, new Vector2(0, 130 - top), new Vector2(880, 80));
        window.AddComponent<RectMask>();
        var name = Ui.Text(window, "txtNameSongBuy", "", 52, Color.White, Ui.Center, Vector2.Zero, new Vector2(880, 80));
        name.Bold = true;
        ctrl._txtNameSongBuy = name;

        ctrl._sprNote = LobbyArt.NoteIcon;
        ctrl._sprGem = LobbyArt.GemIcon;
        // Both faces are 400 by 104, the size of the image in PriceButton, so swapping them does
        // not stretch the button.
        ctrl._sprEnable = Ui.PillFace(400, 104, CarouselArt.Hard, Theme.Gold);
        ctrl._sprDisable = Ui.PillFace(400, 104, Theme.Secondary, Theme.SecondaryDeep);

        // The two offers share a row; once the song is bought the hard-mode offer moves to the middle.
        var offers = Ui.Rect(offer, "Offers", Ui.Center, new Vector2(0, -10 - top), new Vector2(900, 104));
        // The layout group places the buttons, which is why they are created at Vector2.Zero. Two
        // 400-wide buttons in a 900-wide row leave 100 for the spacing.
        var row = offers.AddComponent<LayoutGroup>();
        row.Spacing = Theme.SpaceL;
        row.Align = LayoutAlign.Center;
        ctrl._btnUnlockSong = PriceButton(offers, "btnUnlockSong", Vector2.Zero, LobbyArt.NoteIcon, "UNLOCK", Ui.PillFace(400, 104, Theme.Violet, Theme.Pink));
        ctrl._btnUnlockHard = PriceButton(offers, "btnUnlockHard", Vector2.Zero, LobbyArt.NoteIcon, "HARD MODE", ctrl._sprEnable);
        // Not shifted by top, because it is only shown with the full-height card, where top is 0.
        ctrl._btnWatchAds = Ui.Pill(offer, "btnWatchAds", "TRY ONCE", Ui.Center, new Vector2(0, -150), new Vector2(400, 96), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(32), LobbyArt.Advert);
        // The note goes with the try-out button: both are hidden when the build has no adverts.
        Ui.Text(ctrl._btnWatchAds.GameObject, "TryNote", "Watch an advert to play it once in the chosen mode", 24, Theme.TextDim, Ui.Center, new Vector2(0, -80), new Vector2(900, 36));
        ctrl._btnHideBuy = CloseButton(offer, new Vector2(490 - 66, (height / 2f) - 66));

        var done = Ui.Image(panel, "Done", LobbyArt.Card(900, 520, 48, Theme.PanelLight, Theme.Night), Color.White, Ui.Center, Vector2.Zero, new Vector2(900, 520)).GameObject;
        done.SetActive(false);
        Ui.Image(done, "Flame", CarouselArt.Flame, CarouselArt.Hard, Ui.Center, new Vector2(0, 150), new Vector2(130, 130));
        Ui.Text(done, "Title", "UNLOCKED!", 60, Theme.Gold, Ui.Center, new Vector2(0, 40), new Vector2(800, 80)).Bold = true;
        ctrl._txtNameSongUnlock = Ui.Text(done, "txtNameSongUnlock", "", 38, Color.White, Ui.Center, new Vector2(0, -40), new Vector2(840, 60));
        ctrl._btnHideDone = Ui.Button(done, "btnHideDone", "O K", Ui.Center, new Vector2(0, -160), new Vector2(320, 96), Theme.Violet, 40);

        // Each opening state sets both cards, so the dialog can go straight from "buy" to
        // "complete" without a hide in between.
        anim.AddState("buy", _ =>
        {
            offer.SetActive(true);
            done.SetActive(false);
            PopIn(group, offer);
        });
        anim.AddState("complete", _ =>
        {
            offer.SetActive(false);
            done.SetActive(true);
            PopIn(group, done);
        });
        // The two hide states differ only in which card shrinks. Both return a coroutine, because
        // closing has to wait for the fade.
        anim.AddState("hidebuy", a => HideDialog(a, group, offer, ctrl));
        anim.AddState("hidedone", a => HideDialog(a, group, done, ctrl));
        foreach (var t in new[] { "buy", "complete", "hidebuy", "hidedone" })
        {
            anim.AddTrigger(t, t);
        }
        return ctrl;
    }

    private static IEnumerator HideDialog(Animator a, CanvasGroup group, GameObject card, UnLockSongCtrl ctrl)
    {
        FadeOut(group, card);
        // Must outlast the 0.25 second tweens in FadeOut; a shorter wait would call DeActiveMe
        // while the card is still fading. Lengthen it together with them.
        yield return new WaitForSeconds(0.3f);
        ctrl.DeActiveMe();
        _ = a;
    }

    /// <summary>A price button: child 0 the price, child 1 the currency icon, then the caption.</summary>
    private static UIButton PriceButton(GameObject parent, string name, Vector2 position, Sprite icon, string caption, Sprite sprite)
    {
        var img = Ui.Image(parent, name, sprite, Color.White, Ui.Center, position, new Vector2(400, 104));
        // Created first to keep child index 0, with the icon next; reordering these calls breaks
        // that contract. The price box spans -20 to 100 and is left-aligned, so the number starts
        // just right of the icon, which ends at -22.
        var price = Ui.Text(img.GameObject, "txtPrice", "0", Theme.Figure.Sized(44).Left, Ui.Center, new Vector2(40, 12), new Vector2(120, 60));
        price.Outline = false;
        Ui.Image(img.GameObject, "Icon", icon, Color.White, Ui.Center, new Vector2(-50, 12), new Vector2(56, 56));
        var t = Ui.Text(img.GameObject, "Caption", caption, 24, Color.White.WithAlpha(0.85f), Ui.Center, new Vector2(0, -30), new Vector2(360, 32));
        t.Bold = true;
        return Ui.MakeButton<UIButton>(img);
    }

    /// <summary>
    /// The backdrop and the GOT IT button both close the hint by deactivating it directly, so no
    /// fade or controller is involved.
    /// </summary>
    private static GameObject BuildCarouselHint(GameObject screen)
    {
        var hint = Ui.Stretch(screen, "CarouselTutorial", active: false);
        hint.AddComponent<SwipeSong>();
        var backdrop = Backdrop(hint, 0.55f);
        backdrop.GameObject.AddComponent<Button>().OnClick.AddListener(() => hint.SetActive(false));
        var card = Ui.Image(hint, "Card", LobbyArt.Card(900, 420, 48, Theme.PanelLight, Theme.Night), Color.White, Ui.Center, new Vector2(-300, 0), new Vector2(900, 420)).GameObject;
        Ui.Text(card, "Title", "HOW TO CHOOSE", 48, Color.White, Ui.Center, new Vector2(0, 140), new Vector2(800, 70)).Bold = true;
        Ui.Text(card, "Line1", "Drag the column up or down, or turn the wheel", 30, Theme.TextDim, Ui.Center, new Vector2(0, 60), new Vector2(840, 44));
        Ui.Text(card, "Line2", "The song in the middle plays a short preview", 30, Theme.TextDim, Ui.Center, new Vector2(0, 10), new Vector2(840, 44));
        Ui.Text(card, "Line3", "Switch NORMAL / HARD, then press PLAY", 30, Theme.TextDim, Ui.Center, new Vector2(0, -40), new Vector2(840, 44));
        var ok = Ui.Button(card, "btnGotIt", "GOT IT", Ui.Center, new Vector2(0, -140), new Vector2(300, 90), Theme.Violet, 36);
        ok.OnClick.AddListener(() => hint.SetActive(false));
        return hint;
    }

    /// <summary>
    /// Leaves the stars, comment field and both buttons to PopupRateApp, which receives them
    /// through its fields; no click listeners are added here.
    /// </summary>
    private static GameObject BuildRatePopup(GameObject root)
    {
        var panel = Ui.Stretch(root, "RatePopup", active: false);
        panel.AddComponent<SwipeSong>();
        var group = panel.AddComponent<CanvasGroup>();
        var anim = panel.AddComponent<Animator>();
        var popup = panel.AddComponent<PopupRateApp>();
        popup._myAnim = anim;
        Backdrop(panel, 0.7f);
        var card = Ui.Image(panel, "Card", LobbyArt.Card(1000, 660, 48, Theme.PanelLight, Theme.Night), Color.White, Ui.Center, Vector2.Zero, new Vector2(1000, 660)).GameObject;
        Ui.Text(card, "Title", "ENJOYING CADENZO?", 52, Color.White, Ui.Center, new Vector2(0, 250), new Vector2(900, 76)).Bold = true;
        Ui.Text(card, "Text", "Rate the game and tell us what you think", 30, Theme.TextDim, Ui.Center, new Vector2(0, 190), new Vector2(900, 44));
        popup._noneStar = CarouselArt.StarNone;
        popup._pickStar = CarouselArt.StarPicked;
        for (int i = 0; i < 5; i++)
        {
            // Centres the five stars on the card: i - 2 runs from -2 to 2, giving x from -260 to
            // 260 with gaps of 20. They are added left to right, so list index 0 is the leftmost
            // star.
            var img = Ui.Image(card, "Star" + i, popup._noneStar, Color.White, Ui.Center, new Vector2((i - 2) * 130, 80), new Vector2(110, 110));
            popup._listStar.Add(Ui.MakeButton<Button>(img));
        }
        var box = Ui.Image(card, "Comment", Ui.RoundedSprite(800, 150, 24), Color.White.WithAlpha(0.08f), Ui.Center, new Vector2(0, -80), new Vector2(800, 150));
        // The box has to receive pointer hits, since the input field sits on it and is activated
        // by clicking there.
        box.RaycastTarget = true;
        var input = box.GameObject.AddComponent<InputField>();
        input.CharacterLimit = 200;
        // Typed text and placeholder share one rectangle and alignment, so typing starts where the
        // prompt stood, 20 in from the sides and 10 from the top of the box.
        input.TextComponent = Ui.Text(box.GameObject, "Text", "", 30, Color.White, Ui.Center, Vector2.Zero, new Vector2(760, 130), TextAnchor.UpperLeft);
        input.Placeholder = Ui.Text(box.GameObject, "Placeholder", "Click here and write a comment (Ctrl+V pastes)", 28, Theme.TextDim.WithAlpha(0.7f), Ui.Center, Vector2.Zero, new Vector2(760, 130), TextAnchor.UpperLeft);
        popup._inputComment = input;
        popup._btnCancle = Ui.Button(card, "btnCancle", "C A N C E L", Ui.Center, new Vector2(-210, -240), new Vector2(340, 96), Color.White.WithAlpha(0.14f), 32);
        popup._btnSend = Ui.Pill(card, "btnSend", "S E N D", Ui.Center, new Vector2(210, -240), new Vector2(340, 96), Theme.Violet, Theme.Pink, Theme.ButtonText.Sized(32));
        // State names come from PopupRateApp's own constants, so the two stay in step. Only states
        // are registered here, without the triggers the shop and unlock dialog add.
        anim.AddState(PopupRateApp.StateAppear, _ => PopIn(group, card));
        anim.AddState(PopupRateApp.StateHide, _ => FadeOut(group, card));
        return panel;
    }
}
