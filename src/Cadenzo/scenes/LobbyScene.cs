namespace Cadenzo;

/// <summary>
/// The lobby scene: background, navigation bar, currency bar, category row and song list, with the
/// detail, settings, shop, tutorial and daily-reward panels above them.
/// </summary>
public static partial class LobbyScene
{
    public const float NavigationX = 104f;

    /// <summary>
    /// Builds the lobby a part at a time, one part a frame while the transition covers the screen;
    /// the pictures the parts ask for are painted on workers meanwhile.
    /// </summary>
    public static IEnumerator Build(Scene scene)
    {
        // The backgrounds are painted ahead at the start screen; the build waits for them without holding a frame.
        yield return Backgrounds.Ready;
        yield return NoteSkins.Ready;

        // First, so that it counts the visit for the rating prompt before the frame marks the tutorial seen.
        var carousel = StartCarouselScreen();
        yield return null;
        yield return FinishCarouselScreen(carousel);
        yield return null;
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

        // The lobby's own parts live in a frame that keeps their proportions in any window; the
        // background above fills the rest, and the panels below fit themselves.
        var body = new GameObject("Frame", root);
        body.AddComponent<RectTransform>();
        var fit = body.AddComponent<CanvasFrame>();
        fit.MinSize = WideMinSize;
        fit.NarrowMinSize = NarrowMinSize;
        var parts = new LobbyParts();
        BuildHeader(body, parts);
        BuildCurrencyBar(body, frame, parts);
        var lobby = BuildSongList(body, parts);
        // In the subtitle's place: the layout moves it as it moved the subtitle.
        parts.Subtitle = BuildSearchBox(body, lobby, keyboard).GameObject;
        var sortButton = BuildSortButton(body);
        parts.Sort = sortButton.GameObject;
        BuildNavigation(body, frame, parts);
        yield return null;

        // The import card sits under the panels, so a panel's backdrop covers it.
        parts.ImportCard = BuildImportCard(body, parts.Hint);
        var detail = BuildDetailPanel(root, lobby);
        lobby._songDetail = detail;
        BuildRemoveButton(lobby, detail);
        var sortPanel = BuildSortPanel(root, lobby, sortButton);
        sortPanel.Bind();
        keyboard._sortPanel = sortPanel;
        yield return null;

        var account = SignInWidget.Build(root, body);
        parts.SignIn = account.GameObject;
        fit.Arrange = narrow => Arrange(parts, narrow);
        fit.Apply();
        yield return null;
        var settings = NewSettingsPanel(root);
        yield return BuildSettingsPanel(settings);
        account._setting = settings;
        frame._pnSetting = settings.GameObject;
        yield return null;
        var shop = BuildShopPanel(root);
        frame._shopCtr = shop;
        yield return null;

        var daily = BuildDailyReward(root);
        frame._pnDailyReward = daily;
        carousel._objDailyReward = daily;
        yield return null;

        var tutorial = BuildTutorial(root, out var lesson);
        frame._pnTutorial = tutorial;

        keyboard._lobby = lobby;
        keyboard._songDetail = detail;
        keyboard._setting = settings;
        keyboard._shop = shop;
        keyboard._pnTutorial = tutorial;
        keyboard._tutorialLesson = lesson;
        keyboard._pnDailyReward = daily;
        _ = scene;
    }

    private static Color Ink(float alpha) => Theme.Night.WithAlpha(alpha);

    private static void BuildHeader(GameObject root, LobbyParts parts)
    {
        parts.Title = Ui.Text(root, "Title", "CHOOSE YOUR SONG", new TextStyle(62, Color.White, Bold: true, Outline: true, Align: TextAnchor.MiddleLeft), Ui.TopLeft, Vector2.Zero, new Vector2(TitleWidth, 76)).GameObject;
    }

    private static void BuildCurrencyBar(GameObject root, UILobbyCtrl frame, LobbyParts parts)
    {
        var bar = Ui.Row(root, "CurrencyBar", Ui.TopRight, new Vector2(-360, -96), new Vector2(680, 92), Theme.SpaceM).GameObject;
        parts.CurrencyBar = bar;
        frame._txtMoneyNote = CurrencyPill(bar, "Notes", LobbyArt.NoteIcon, out frame._btnAddNote);
        frame._txtMoneyGem = CurrencyPill(bar, "Gems", LobbyArt.GemIcon, out frame._btnAddGem);
    }

    private static Text CurrencyPill(GameObject bar, string name, Sprite icon, out UIButton? plus)
    {
        var pill = Ui.Image(bar, name, LobbyArt.Card(320, 88, 44, Theme.PanelLight.WithAlpha(0.95f), Theme.Panel.WithAlpha(0.95f), 0.22f), Color.White, Ui.Center, Vector2.Zero, new Vector2(320, 88));
        Ui.Image(pill.GameObject, "Icon", icon, Color.White, Ui.Center, new Vector2(-112, 0), new Vector2(72, 72));
        var counter = Ui.Text(pill.GameObject, "txtMoney", "0", new TextStyle(42, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(-2, 0), new Vector2(150, 60));
        plus = Ui.IconButton(pill.GameObject, "btnAdd", LobbyArt.Plus, Theme.Pink, Ui.Center, new Vector2(112, 0), new Vector2(62, 62));
        return counter;
    }

    private static void BuildNavigation(GameObject root, UILobbyCtrl frame, LobbyParts parts)
    {
        // The bar slides within its dock, which the layout places (left edge, or bottom band when narrow).
        var dock = Ui.Rect(root, "NavDock", Ui.Left, new Vector2(NavigationX, 0), new Vector2(168, 1000));
        parts.NavDock = dock;
        var nav = Ui.Image(dock, "LeftNavigation", LobbyArt.Card(168, 1000, 48, Theme.PanelLight.WithAlpha(0.92f), Theme.Night.WithAlpha(0.92f)), Color.White, Ui.Center, Vector2.Zero, new Vector2(168, 1000));
        parts.Navigation = nav;
        frame._leftNavigation = nav.GameObject;
        var logo = Ui.Image(nav.GameObject, "Logo", LobbyArt.Disc, Theme.Pink, Ui.Center, new Vector2(0, 428), new Vector2(96, 96));
        var notes = Ui.Image(logo.GameObject, "Notes", LobbyArt.MusicNotes, Color.White, Ui.Center, Vector2.Zero, new Vector2(58, 58));
        notes.GameObject.AddComponent<AutoRotate>();
        var brand = Ui.Text(nav.GameObject, "Brand", "CADENZO", new TextStyle(26, Color.White, Bold: true), Ui.Center, new Vector2(0, 358), new Vector2(160, 36));
        parts.Logo = logo.GameObject;
        parts.Brand = brand.GameObject;

        // Each button carries its label under it, inside the gap to the next one.
        var buttons = Ui.Column(nav.GameObject, "Buttons", Ui.Center, Vector2.Zero, Vector2.One, NavSpacing, LayoutAlign.Start).GameObject;
        parts.NavButtons = buttons;
        NavButton(buttons, "btnSongs", LobbyArt.MusicNotes, "SONGS", true);
        var carousel = NavButton(buttons, "btnCarousel", CarouselArt.ColumnIcon, "CAROUSEL", false);
        carousel.OnClick.AddListener(() => UILobbyMgr.Instance?.Show());
        var shop = NavButton(buttons, "btnShop", LobbyArt.Bag, "SHOP", false);
        shop.OnClick.AddListener(() => UILobbyCtrl.Instance?.OnClickAddNote());
        frame._btnSetting = NavButton(buttons, "btnSetting", LobbyArt.Gear, "SETTINGS", false);
        var account = NavButton(buttons, "btnAccount", LobbyArt.Person, "ACCOUNT", false);
        account.OnClick.AddListener(() => UILobbyCtrl.Instance?.OnClickAccount());

        // Leaving the game asks first; between the brand and the buttons.
        var quit = Ui.Pill(nav.GameObject, "btnQuit", "QUIT", Ui.Center, new Vector2(0, 304), new Vector2(128, 52), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(24));
        quit.OnClick.AddListener(AskQuit);
        parts.Quit = quit.GameObject;
    }

    /// <summary>The quit confirmation; only its QUIT ends the game.</summary>
    public static void AskQuit()
    {
        if (LoadingCtrl.Instance is { } loader)
        {
            loader.ShowAnnouncement("QUIT", "Quit Cadenzo? Your progress is saved.", "QUIT", "CANCEL", () => Services.Device.Quit(), null);
        }
        else
        {
            Services.Device.Quit();
        }
    }

    private static UIButton NavButton(GameObject column, string name, Sprite icon, string label, bool current)
    {
        var b = Ui.IconButton(column, name, icon, Ui.Center, Vector2.Zero, new Vector2(NavButtonSize, NavButtonSize), current ? Theme.Violet : Color.White.WithAlpha(0.07f), new Vector2(58, 58), 32);
        Ui.Text(b.GameObject, "Label", label, new TextStyle(22, current ? Color.White : Theme.TextDim, Bold: true), Ui.Center, new Vector2(0, -72), new Vector2(140, 30));
        return b;
    }

    /// <summary>A modal backdrop that swallows clicks to what lies beneath.</summary>
    private static Image Backdrop(GameObject parent, float alpha) => Ui.Blocker(parent, "Backdrop", Ink(alpha));
}
