namespace Cadenzo;

/// <summary>
/// The lobby scene: background, navigation bar, currency bar, category row and song list, with the
/// detail, settings, shop, tutorial and daily-reward panels above them.
/// </summary>
public static partial class LobbyScene
{
    public const float NavigationX = 104f;

    public static void Build(Scene scene)
    {
        // First, so that it counts the visit for the rating prompt before the frame marks the tutorial seen.
        var carousel = BuildCarouselScreen();
        var canvas = Ui.Canvas("LobbyCanvas");
        var root = canvas.GameObject;

        // The frame's component goes first so that it is the live instance before the panels wake.
        var frame = root.AddComponent<UILobbyCtrl>();
        var keyboard = root.AddComponent<LobbyKeyboard>();

        var bg = Ui.Fill(root, "Background", Backgrounds.All[0].ImgBG, Color.White);
        frame._listBGImage.Add(bg);
        foreach (var b in Backgrounds.All)
        {
            if (b.ImgBG != null)
            {
                frame._listBGSprite.Add(b.ImgBG);
            }
        }
        Ui.Fill(root, "Dim", null, Ink(0.35f));
        Ui.Fill(root, "Shade", LobbyArt.Shade, Color.White);

        BuildHeader(root);
        BuildCurrencyBar(root, frame);
        var lobby = BuildSongList(root, out var categoryButtons);
        BuildNavigation(root, frame);

        // The import card sits under the panels, so a panel's backdrop covers it.
        BuildImportCard(root);
        var detail = BuildDetailPanel(root, lobby);
        lobby._songDetail = detail;
        BuildRemoveButton(lobby, detail);

        var settings = BuildSettingsPanel(root);
        frame._pnSetting = settings.GameObject;
        var shop = BuildShopPanel(root);
        frame._shopCtr = shop;

        var daily = BuildDailyReward(root);
        frame._pnDailyReward = daily;
        carousel._objDailyReward = daily;

        var tutorial = BuildTutorial(root, out var lesson);
        frame._pnTutorial = tutorial;

        keyboard._lobby = lobby;
        keyboard._songDetail = detail;
        keyboard._setting = settings;
        keyboard._shop = shop;
        keyboard._pnTutorial = tutorial;
        keyboard._tutorialLesson = lesson;
        keyboard._pnDailyReward = daily;
        _ = categoryButtons;
    }

    private static Color Ink(float alpha) => Theme.Night.WithAlpha(alpha);

    private static void BuildHeader(GameObject root)
    {
        var title = Ui.Text(root, "Title", "CHOOSE YOUR SONG", 62, Color.White, Ui.TopLeft, new Vector2(230 + 450, -96), new Vector2(900, 84), TextAnchor.MiddleLeft);
        title.Bold = true;
        title.Outline = true;
        Ui.Text(root, "Subtitle", "Pick a track and play it to the beat", 30, Theme.TextDim, Ui.TopLeft, new Vector2(230 + 450, -152), new Vector2(900, 44), TextAnchor.MiddleLeft);
    }

    private static void BuildCurrencyBar(GameObject root, UILobbyCtrl frame)
    {
        var bar = Ui.Rect(root, "CurrencyBar", Ui.TopRight, new Vector2(-360, -96), new Vector2(680, 92));
        frame._txtMoneyNote = CurrencyPill(bar, "Notes", LobbyArt.NoteIcon, new Vector2(-172, 0), out frame._btnAddNote);
        frame._txtMoneyGem = CurrencyPill(bar, "Gems", LobbyArt.GemIcon, new Vector2(172, 0), out frame._btnAddGem);
    }

    private static Text CurrencyPill(GameObject bar, string name, Sprite icon, Vector2 position, out UIButton? plus)
    {
        var pill = Ui.Image(bar, name, LobbyArt.Card(320, 88, 44, Theme.PanelLight.WithAlpha(0.95f), Theme.Panel.WithAlpha(0.95f), 0.22f), Color.White, Ui.Center, position, new Vector2(320, 88));
        Ui.Image(pill.GameObject, "Icon", icon, Color.White, Ui.Center, new Vector2(-112, 0), new Vector2(72, 72));
        var counter = Ui.Text(pill.GameObject, "txtMoney", "0", 42, Color.White, Ui.Center, new Vector2(-2, 0), new Vector2(150, 60), TextAnchor.MiddleLeft);
        counter.Bold = true;
        var add = Ui.Image(pill.GameObject, "btnAdd", LobbyArt.Plus, Theme.Pink, Ui.Center, new Vector2(112, 0), new Vector2(62, 62));
        plus = Ui.MakeButton<UIButton>(add);
        return counter;
    }

    private static void BuildNavigation(GameObject root, UILobbyCtrl frame)
    {
        var nav = Ui.Image(root, "LeftNavigation", LobbyArt.Card(168, 1000, 48, Theme.PanelLight.WithAlpha(0.92f), Theme.Night.WithAlpha(0.92f)), Color.White, Ui.Left, new Vector2(NavigationX, 0), new Vector2(168, 1000));
        frame._leftNavigation = nav.GameObject;
        var logo = Ui.Image(nav.GameObject, "Logo", LobbyArt.Disc, Theme.Pink, Ui.Center, new Vector2(0, 404), new Vector2(108, 108));
        Ui.Image(logo.GameObject, "Notes", LobbyArt.MusicNotes, Color.White, Ui.Center, Vector2.Zero, new Vector2(64, 64));
        var brand = Ui.Text(nav.GameObject, "Brand", "CADENZO", 26, Color.White, Ui.Center, new Vector2(0, 326), new Vector2(160, 36));
        brand.Bold = true;

        NavButton(nav.GameObject, "btnSongs", LobbyArt.MusicNotes, "SONGS", 190, true);
        var carousel = NavButton(nav.GameObject, "btnCarousel", CarouselArt.ColumnIcon, "CAROUSEL", 45, false);
        carousel.OnClick.AddListener(() => UILobbyMgr.Instance?.Show());
        var shop = NavButton(nav.GameObject, "btnShop", LobbyArt.Bag, "SHOP", -100, false);
        shop.OnClick.AddListener(() => UILobbyCtrl.Instance?.OnClickAddNote());
        frame._btnSetting = NavButton(nav.GameObject, "btnSetting", LobbyArt.Gear, "SETTINGS", -245, false);
        var account = NavButton(nav.GameObject, "btnAccount", LobbyArt.Person, "ACCOUNT", -390, false);
        account.OnClick.AddListener(() => UILobbyCtrl.Instance?.OnClickAccount());
    }

    private static UIButton NavButton(GameObject nav, string name, Sprite icon, string label, float y, bool current)
    {
        var back = Ui.Image(nav, name, Ui.RoundedSprite(120, 120, 34), current ? Theme.Violet : Color.White.WithAlpha(0.07f), Ui.Center, new Vector2(0, y + 16), new Vector2(120, 120));
        Ui.Image(back.GameObject, "Icon", icon, Color.White, Ui.Center, Vector2.Zero, new Vector2(62, 62));
        var t = Ui.Text(back.GameObject, "Label", label, 22, current ? Color.White : Theme.TextDim, Ui.Center, new Vector2(0, -84), new Vector2(160, 30));
        t.Bold = true;
        var b = Ui.MakeButton<UIButton>(back);
        return b;
    }

    /// <summary>A modal backdrop that swallows clicks to what lies beneath.</summary>
    private static Image Backdrop(GameObject parent, float alpha) => Ui.Blocker(parent, "Backdrop", Ink(alpha));
}
