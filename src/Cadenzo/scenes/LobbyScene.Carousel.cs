/*
 * Builds the carousel song-choice screen in two stages and rearranges it when the window turns
 * narrow or wide. StartCarouselScreen must run first: it creates the manager, the hidden screen
 * and the MotionFXCtrl that FinishCarouselScreen, an iterator, looks up and completes. The
 * builders store their widgets in the manager's fields, and button handlers look up the current
 * manager or list controller when clicked. Once the parts have moved under a CanvasFrame,
 * ArrangeCarousel finds them by name, so a part renamed in its builder must be renamed there too.
 */
namespace Cadenzo;

/// <summary>The carousel song-choice screen: its own canvas over the list lobby, hidden until opened.</summary>
public static partial class LobbyScene
{
    /// <summary>
    /// The boxes are linked into a closed ring of this size, so this is the number of box objects,
    /// not of songs.
    /// </summary>
    public const int CarouselBoxes = 5;
    public const int CarouselSortingOrder = 20;
    public const string CarouselClipFile = "Video/carousel_bg.czv";
    public const string CarouselStillFile = "Video/carousel_bg_first.png";

    /// <summary>
    /// Shared by the card's rect and sprite, its FitToShare width, the toggle row and the favourite
    /// button's place; the poster and facts use fixed offsets and do not follow it.
    /// </summary>
    private const float InfoWidth = 820f;

    private const string CarouselHint = "Drag the column or use the wheel  \u2022  \u2191 \u2193 move  \u2022  Enter play  \u2022  H mode  \u2022  Esc back";

    /// <summary>The carousel's column on the left half and its info panel on the right need this much room.</summary>
    public static readonly Vector2 CarouselMinSize = new(1800, 1040);

    /// <summary>A narrow window stacks the top bar (two lines), the column and the info panel.</summary>
    public static readonly Vector2 CarouselNarrowMinSize = new(1100, 2200);

    // The screen the list lobby opens with its navigation button or the C key: the canvas, background,
    // top bar and column here; the rest follows in FinishCarouselScreen, one part a frame.
    private static UILobbyMgr StartCarouselScreen()
    {
        var canvas = Ui.Canvas("CarouselCanvas", CarouselSortingOrder);
        var root = canvas.GameObject;
        var mgr = root.AddComponent<UILobbyMgr>();
        mgr._songPlayer = root.AddComponent<AudioSource>();

        // Only this child starts inactive. The manager and its audio source sit on the canvas
        // root, which stays active here.
        var screen = Ui.Stretch(root, "CarouselScreen", active: false);
        mgr._screen = screen;
        // Swallows clicks meant for the list lobby beneath.
        var bg = Ui.Fill(screen, "Background", Backgrounds.All[0].ImgBG, Color.White);
        mgr._imgBG = bg;
        // Backgrounds without a picture are left out, so a position in _listBG need not be the
        // same position in Backgrounds.All.
        foreach (var b in Backgrounds.All)
        {
            if (b.ImgBG != null)
            {
                mgr._listBG.Add(b.ImgBG);
            }
        }
        // Creation order is drawing order: the picture, the video over it, the dim layer, then the
        // parts added later.
        BuildVideoBackground(screen);
        Ui.Fill(screen, "Dim", null, Ink(0.3f));

        // Collects the animators of the three sliding bars; the right one is filled in by
        // FinishCarouselScreen, together with the info panel.
        var fx = screen.AddComponent<MotionFXCtrl>();
        BuildCarouselTopBar(screen, mgr, out fx._animTopbar);
        BuildColumn(screen, out fx._animLeftbar);
        return mgr;
    }

    // The info panel, then the dialogs and the frame that fits everything, one part a frame.
    private static IEnumerator FinishCarouselScreen(UILobbyMgr mgr)
    {
        var root = mgr.GameObject;
        var screen = mgr._screen!;
        var fx = screen.GetComponent<MotionFXCtrl>()!;
        BuildInfoPanel(screen, mgr, out fx._animRightbar);
        // Gives a frame back to the game between the info panel and the dialogs. Until the
        // iterator resumes, the parts still sit directly under the screen, unscaled.
        yield return null;
        Ui.Text(screen, "Hint", CarouselHint, 24, Theme.TextDim, Ui.Bottom, new Vector2(0, 34), new Vector2(1600, 36));

        // The shop opens over the unlock dialog when the dialog finds the balance short.
        mgr._unlockSongCtrl = BuildUnlockDialog(screen);
        mgr._animShop = BuildCarouselShop(screen, mgr);
        mgr._objTutorial = BuildCarouselHint(screen);
        // Parented to the canvas root instead of the screen, so the frame below neither scales it
        // nor hides it along with the screen.
        mgr._objRate = BuildRatePopup(root);

        // Everything above the background keeps the wide proportions, scaled down in smaller windows.
        var frame = new GameObject("Frame", screen);
        frame.AddComponent<RectTransform>();
        var fit = frame.AddComponent<CanvasFrame>();
        // On a 1600 by 1000 canvas the scale is the smaller of 1600/1800 and 1000/1040, about
        // 0.89, and the frame becomes 1800 by 1125 units.
        fit.MinSize = CarouselMinSize;
        // On a 1080 by 1920 canvas the height decides: 1920/2200 is about 0.87, and the frame
        // becomes about 1237 by 2200 units.
        fit.NarrowMinSize = CarouselNarrowMinSize;
        // Loops over a copy, because SetParent takes parts out of the screen's children during the
        // loop.
        foreach (var part in screen.Children.ToList())
        {
            // The background layers stay outside the frame so that they cover the whole window
            // unscaled, and the frame must not become its own parent.
            if (part.Name is not ("Background" or "VideoBackground" or "Dim" or "Frame"))
            {
                part.SetParent(frame);
            }
        }
        fit.Arrange = narrow => ArrangeCarousel(frame, narrow);
        // Apply skips a canvas size it has already handled, so the sizes and the handler are set
        // before this call; a value changed later would wait for the next resize.
        fit.Apply();
    }

    // The column on the left half and the info panel on the right (wide), or one above the other (narrow).
    private static void ArrangeCarousel(GameObject frame, bool narrow)
    {
        // The main parts are taken as present, so they must already have been moved under the
        // frame when this runs.
        var bar = frame.Find("TopBar")!;
        float barHeight = narrow ? 250 : 148;
        bar.Rect!.SizeDelta = new Vector2(0, barHeight);
        // The position is the bar's centre, half its height below the top edge: -74 when wide,
        // -125 when narrow.
        MoveHome(bar, new Vector2(0, -barHeight / 2));
        // When narrow, the counters take the upper line of the bar, and the back button and titles
        // the lower one.
        bar.Find("Counters")!.LocalPosition2 = new Vector2(-360, narrow ? 60 : 0);
        bar.Find("btnBack")!.LocalPosition2 = new Vector2(90, narrow ? -50 : 0);
        bar.Find("Title")!.LocalPosition2 = new Vector2(180 + 350, narrow ? -42 : 10);
        bar.Find("Subtitle")!.LocalPosition2 = new Vector2(180 + 350, narrow ? -94 : -40);

        var area = frame.Find("CarouselArea")!;
        var areaRect = area.Rect!;
        areaRect.AnchorMin = areaRect.AnchorMax = narrow ? new Vector2(0.5f, 1f) : new Vector2(0.25f, 0.5f);
        // When narrow, the column's centre lies 740 units below the top. Its clip is 880 high and
        // 40 lower, so boxes show from 340 to 1220 units down.
        area.LocalPosition2 = narrow ? new Vector2(20, -barHeight - 490) : new Vector2(-100, -40);
        var leftBar = frame.Find("LeftBar")!;
        var leftRect = leftBar.Rect!;
        leftRect.AnchorMin = leftRect.AnchorMax = narrow ? new Vector2(0f, 1f) : new Vector2(0f, 0.5f);
        // Lands 780 units down when narrow, level with the middle of the clipped column.
        MoveHome(leftBar, narrow ? new Vector2(40, -barHeight - 530) : new Vector2(40, -40));

        var info = frame.Find("InfoPanel")!;
        // The narrow drag test measures both edges again whenever it is called, so it follows
        // resizes and sliding bars. Null removes the zone, which leaves the controller to its own
        // rule.
        if (area.GetComponent<ListPositionCtrl>() is { } ctrl)
        {
            // Stacked, the column spans the window's width: drags are read between the top bar and the info panel.
            ctrl.DragZone = narrow ? p => p.Y > ScreenEdge(bar, bottom: true) && p.Y < ScreenEdge(info, bottom: false) : null;
        }
        var infoRect = info.Rect!;
        infoRect.AnchorMin = infoRect.AnchorMax = narrow ? new Vector2(0.5f, 0f) : new Vector2(0.75f, 0.5f);
        // 410 is half the panel's height, so its bottom edge stays 140 units above the window's
        // and clear of the hint line. In a frame 2200 high the full-size panel starts 1240 units
        // down, 20 below the end of the column's clip.
        MoveHome(info, narrow ? new Vector2(0, 140 + 410) : new Vector2(20, -50));
        // Stacked, the panel may use the frame's full width; side by side it gets half, and
        // FitToShare shrinks it if that is too little.
        info.GetComponent<FitToShare>()!.Share = narrow ? 1f : 0.5f;

        // The tutorial card and the hint line are optional here: a missing one is skipped and the
        // rest is still arranged.
        if (frame.FindDeep("CarouselTutorial")?.Find("Card") is { } hint)
        {
            hint.LocalPosition2 = new Vector2(narrow ? 0 : -300, narrow ? 300 : 0);
        }
        if (frame.Find("Hint")?.GetComponent<Text>() is { } text)
        {
            // Both widths stay inside the frame's smallest width, 1100 units when narrow and 1800
            // when wide.
            text.GameObject.Rect!.SizeDelta = new Vector2(narrow ? 1060 : 1600, 36);
            text.Value = narrow ? "Drag or wheel  \u2022  \u2191 \u2193 move  \u2022  Enter play  \u2022  H mode  \u2022  Esc back" : CarouselHint;
        }
    }

    // An object's top or bottom edge on screen (pixels, y down).
    private static float ScreenEdge(GameObject o, bool bottom)
    {
        // With no host or rect to measure, the infinities make both comparisons of the drag test
        // succeed, so drags are accepted at any height instead of being blocked.
        var host = GameHost.Current;
        if (host == null || o.Rect == null)
        {
            return bottom ? float.NegativeInfinity : float.PositiveInfinity;
        }
        float half = GameHost.ScreenSizeOf(o).Y / 2;
        float centre = host.ScreenPositionOf(o).Y;
        // Y grows downwards, so the bottom edge is the larger number: a centre at 100 and a height
        // of 60 give edges at 70 and 130.
        return bottom ? centre + half : centre - half;
    }

    // A bar that slides in and out keeps its resting place in its motion.
    private static void MoveHome(GameObject go, Vector2 home)
    {
        // BarMotion rewrites the object's position from Home on its updates, so moving only the
        // object would be undone. The position is set as well, so objects without a motion move
        // too and the others need not wait for an update.
        if (go.GetComponent<BarMotion>() is { } motion)
        {
            motion.Home = new Vector3(home, 0);
        }
        go.LocalPosition2 = home;
    }

    /// <summary>
    /// Only wires the player to its files and its surface; reading starts when Prepare is called on
    /// the player. The surface is 80 percent opaque, so the picture behind it shines through a
    /// little.
    /// </summary>
    private static void BuildVideoBackground(GameObject screen)
    {
        var go = Ui.Stretch(screen, "VideoBackground");
        var raw = go.AddComponent<RawImage>();
        raw.Color = Color.White.WithAlpha(0.8f);
        var player = go.AddComponent<VideoPlayer>();
        player.ClipPath = Path.Combine(Services.Paths.AssetsPath, CarouselClipFile);
        player.StillPath = Path.Combine(Services.Paths.AssetsPath, CarouselStillFile);
        var ctrl = go.AddComponent<VideoBGCtrl>();
        ctrl._videoPlayer = player;
        ctrl._rawScreen = raw;
    }

    /// <summary>
    /// Makes a bar slide and fade as one. The bar should already be at its resting place, because
    /// BarMotion records its position as home when it awakes. The offset is scaled by the square of
    /// the hidden part: a half-faded bar is a quarter of the way out.
    /// </summary>
    private static Animator Bar(GameObject bar, Vector2 awayOffset)
    {
        var anim = bar.AddComponent<Animator>();
        var motion = bar.AddComponent<BarMotion>();
        motion.Anim = anim;
        motion.Group = bar.AddComponent<CanvasGroup>();
        motion.AwayOffset = awayOffset;
        return anim;
    }

    private static GameObject BuildCarouselTopBar(GameObject screen, UILobbyMgr mgr, out Animator? anim)
    {
        var bar = Ui.Rect(screen, "TopBar", Ui.Top, new Vector2(0, -74), new Vector2(1920, 148));
        // Stretches the bar between the parent's left and right edges; with these anchors a size
        // of 0 means exactly the parent's width, which replaces the 1920 above.
        bar.Rect!.AnchorMin = new Vector2(0, 1);
        bar.Rect.AnchorMax = new Vector2(1, 1);
        bar.Rect.SizeDelta = new Vector2(0, 148);
        // Sliding up by 200 takes the 148-high bar fully past the top edge.
        anim = Bar(bar, new Vector2(0, 200));
        var backButton = Ui.IconButton(bar, "btnBack", LobbyArt.Back, Ui.Left, new Vector2(90, 0), new Vector2(96, 96), Color.White.WithAlpha(0.12f), new Vector2(56, 56), 48);
        // The null check makes a click do nothing while there is no current manager.
        backButton.OnClick.AddListener(() => UILobbyMgr.Instance?.Hide());
        // Positions are centres, so 180 + 350 puts the left edge of the 700-wide text 180 units
        // from the bar's edge, clear of the back button.
        var title = Ui.Text(bar, "Title", "SONG CAROUSEL", 56, Color.White, Ui.Left, new Vector2(180 + 350, 10), new Vector2(700, 64), TextAnchor.MiddleLeft);
        title.Bold = true;
        title.Outline = true;
        Ui.Text(bar, "Subtitle", "Spin the column, pick a song and its difficulty", 26, Theme.TextDim, Ui.Left, new Vector2(180 + 350, -40), new Vector2(700, 36), TextAnchor.MiddleLeft);

        var counters = Ui.Row(bar, "Counters", Ui.Right, new Vector2(-360, 0), new Vector2(680, 92), Theme.SpaceM).GameObject;
        mgr._txtMoneyNote = CurrencyPill(counters, "Notes", LobbyArt.NoteIcon, out var addNote);
        mgr._txtMoneyGem = CurrencyPill(counters, "Gems", LobbyArt.GemIcon, out var addGem);
        // A pill may come without its add button, hence the null checks; both buttons open the
        // same shop.
        addNote?.OnClick.AddListener(() => UILobbyMgr.Instance?.OnClickShowShop());
        addGem?.OnClick.AddListener(() => UILobbyMgr.Instance?.OnClickShowShop());
        return bar;
    }

    private static GameObject BuildColumn(GameObject screen, out Animator? leftBar)
    {
        // The column keeps to the middle of the left half, the half its drags are read on.
        var area = Ui.Rect(screen, "CarouselArea", new Vector2(0.25f, 0.5f), new Vector2(20, -40), new Vector2(960, 1080));
        area.AddComponent<ListBank>();
        var ctrl = area.AddComponent<ListPositionCtrl>();
        ctrl.alignToCenter = true;

        var strip = Ui.Image(screen, "LeftBar", Ui.RoundedSprite(16, 620, 8), Theme.Pink.WithAlpha(0.8f), Ui.Left, new Vector2(40, -40), new Vector2(16, 620));
        // Shifting by -120 moves the strip's centre from 40 to -80, wholly outside the left edge.
        leftBar = Bar(strip.GameObject, new Vector2(-120, 0));

        // The centre mark the chosen box settles on.
        var mark = Ui.Image(area, "CentreGlow", LobbyArt.SoftGlow, Theme.Violet.WithAlpha(0.45f), Ui.Center, new Vector2(-20, 0), new Vector2(760, 300));

        // Boxes leaving at either end are clipped below the top bar and above the hint line.
        var clip = Ui.Rect(area, "Clip", Ui.Center, new Vector2(0, -40), new Vector2(1100, 880));
        clip.AddComponent<RectMask>();
        // The +40 cancels the clip's -40, so the boxes keep the area's centre while the visible
        // slot reaches from 400 above it to 480 below.
        var column = Ui.Rect(clip, "Column", Ui.Center, new Vector2(0, 40), new Vector2(960, 1080));
        for (int i = 0; i < CarouselBoxes; i++)
        {
            ctrl.listBoxes.Add(BuildBox(column, i));
        }
        // A second pass, because the links need all the boxes to exist. Of five boxes, box 0 gets
        // box 4 as its last and box 4 gets box 0 as its next; adding CarouselBoxes first keeps the
        // remainder from going negative.
        for (int i = 0; i < CarouselBoxes; i++)
        {
            ctrl.listBoxes[i].lastListBox = ctrl.listBoxes[(i + CarouselBoxes - 1) % CarouselBoxes];
            ctrl.listBoxes[i].nextListBox = ctrl.listBoxes[(i + 1) % CarouselBoxes];
        }
        // The arrows belong to the area and not to the clip, so the mask does not cut them.
        var up = ArrowButton(area, "btnLast", CarouselArt.ArrowUp, new Vector2(-20, 430));
        up.OnClick.AddListener(() => ListPositionCtrl.Instance?.LastContent());
        var down = ArrowButton(area, "btnNext", CarouselArt.ArrowDown, new Vector2(-20, -430));
        down.OnClick.AddListener(() => ListPositionCtrl.Instance?.NextContent());
        ctrl.buttons.Add(up.GameObject);
        ctrl.buttons.Add(down.GameObject);
        return area;
    }

    private static ListBox BuildBox(GameObject column, int id)
    {
        var go = Ui.Rect(column, "Box" + id, Ui.Center, Vector2.Zero, new Vector2(600, 190));
        var box = go.AddComponent<ListBox>();
        box.listBoxID = id;
        // The whole face hangs under this container, so it can be moved, scaled or hidden without
        // touching the box object itself.
        var container = Ui.Rect(go, "Container", Ui.Center, Vector2.Zero, new Vector2(600, 190));
        box.Container = container;
        var card = Ui.Image(container, "Card", CarouselArt.BoxCard, Color.White, Ui.Center, Vector2.Zero, new Vector2(600, 190));
        var disc = Ui.Image(container, "Disc", LobbyArt.Disc, Theme.Violet, Ui.Center, new Vector2(-218, 0), new Vector2(120, 120));
        Ui.Image(disc.GameObject, "Notes", LobbyArt.MusicNotes, Color.White, Ui.Center, Vector2.Zero, new Vector2(70, 70));
        var name = Ui.Text(container, "txtName", "", 40, Color.White, Ui.Center, new Vector2(40, 22), new Vector2(380, 60), TextAnchor.MiddleLeft);
        name.Bold = true;
        box.content = name;
        box.LevelCaption = Ui.Text(container, "LevelCaption", "LEVEL", 24, Theme.TextDim, Ui.Center, new Vector2(-90, -40), new Vector2(120, 40), TextAnchor.MiddleLeft).GameObject;
        // The level text starts empty, so its caption is hidden rather than left standing alone.
        box.LevelCaption.SetActive(false);
        var level = Ui.Text(container, "txtLevel", "", 36, Theme.Gold, Ui.Center, new Vector2(10, -40), new Vector2(100, 48), TextAnchor.MiddleLeft);
        level.Bold = true;
        box.Level = level;

        // Created after the texts so that it darkens them too; the lock is its child and comes and
        // goes with it.
        var mask = Ui.Image(container, "MaskLock", CarouselArt.BoxShade, Ink(0.6f), Ui.Center, Vector2.Zero, new Vector2(600, 190));
        var lockIcon = Ui.Image(mask.GameObject, "Lock", LobbyArt.Lock, Color.White, Ui.Center, new Vector2(236, 0), new Vector2(72, 72));
        box.ObjMaskLock = mask.GameObject;
        box._imgMask = mask;

        var shade = Ui.Image(container, "Shade", CarouselArt.BoxShade, Ink(0.75f), Ui.Center, Vector2.Zero, new Vector2(600, 190));
        // The group sits on the shade alone, so its alpha sets how dark the box looks without
        // making the card or texts transparent.
        box._cvGroup = shade.GameObject.AddComponent<CanvasGroup>();
        return box;
    }

    private static GameObject BuildInfoPanel(GameObject screen, UILobbyMgr mgr, out Animator? rightBar)
    {
        var card = Ui.Image(screen, "InfoPanel", LobbyArt.Card((int)InfoWidth, 820, 48, Theme.PanelLight.WithAlpha(0.9f), Theme.Night.WithAlpha(0.9f)), Color.White, new Vector2(0.75f, 0.5f), new Vector2(0, -50), new Vector2(InfoWidth, 820));
        var c = card.GameObject;
        // Must equal the card's real width, since the scale is the available room divided by it.
        // In an 1800-wide frame half is 900, and the card keeps full size if at least 820 remain
        // after the margin.
        c.AddComponent<FitToShare>().Width = InfoWidth;
        // The slide is longer than the card is wide, so the card moves by more than its own width.
        rightBar = Bar(c, new Vector2(900, 0));

        // Poster with the two turning decorations behind it.
        var deco = c.AddComponent<RotateDisc>();
        var ring = Ui.Image(c, "Ring", LobbyArt.RingSprite, Theme.Teal.WithAlpha(0.5f), Ui.Center, new Vector2(-200, 140), new Vector2(400, 400));
        deco._circleRotate = ring.GameObject;
        var star = Ui.Image(c, "Emblem", CarouselArt.Sparkle, Theme.Gold, Ui.Center, new Vector2(-40, 300), new Vector2(90, 90));
        deco._girlRotate = star.GameObject;
        var poster = Ui.Rect(c, "Poster", Ui.Center, new Vector2(-200, 140), new Vector2(300, 300));
        var raw = poster.AddComponent<RawImage>();
        raw.Texture = LobbyArt.CoverPlaceholder;
        mgr._imgPoster = raw;
        var mask = Ui.Image(poster, "MaskLock", Ui.RoundedSprite(300, 300, 24), Ink(0.65f), Ui.Center, Vector2.Zero, new Vector2(300, 300));
        Ui.Image(mask.GameObject, "Lock", LobbyArt.Lock, Color.White, Ui.Center, Vector2.Zero, new Vector2(110, 110));
        mgr._objMaskLock = mask.GameObject;
        mask.GameObject.SetActive(false);

        // The song's facts flow down a column beside the poster.
        var facts = Ui.Rect(c, "Facts", Ui.Center, new Vector2(190, 140), new Vector2(380, 380));
        // The layout places the texts, which is why their positions are zero. Their heights add up
        // to 326 of the 380 available, leaving 54 for the six gaps; a further line needs a taller
        // box.
        var column = facts.AddComponent<LayoutGroup>();
        column.Axis = LayoutAxis.Column;
        column.Spacing = Theme.SpaceXs;
        column.CrossAlign = LayoutAlign.Stretch;
        var caption = Theme.Caption.Colored(Theme.Teal).Left;
        mgr._txtSttSong = Ui.Text(facts, "txtSttSong", "0 / 0", caption.Sized(28), Ui.Center, Vector2.Zero, new Vector2(380, 38));
        mgr._txtNameSongSelected = Ui.Text(facts, "txtNameSongSelected", "", Theme.Heading.Sized(44).Left, Ui.Center, Vector2.Zero, new Vector2(380, 60));
        mgr._txtArtist = Ui.Text(facts, "txtArtist", "Artist: ", Theme.BodyDim.Sized(28).Left, Ui.Center, Vector2.Zero, new Vector2(380, 40));
        Ui.Text(facts, "BestCaption", "BEST SCORE", caption, Ui.Center, Vector2.Zero, new Vector2(380, 34));
        mgr._txtBestScore = Ui.Text(facts, "txtBestScore", "0", Theme.Heading.Sized(56).Left, Ui.Center, Vector2.Zero, new Vector2(380, 64));
        mgr._objLevelCaption = Ui.Text(facts, "LevelCaption", "LEVEL", caption, Ui.Center, Vector2.Zero, new Vector2(380, 34)).GameObject;
        mgr._txtLevelMode = Ui.Text(facts, "txtLevelMode", "", Theme.Heading.Sized(44).Colored(Theme.Gold).Left, Ui.Center, Vector2.Zero, new Vector2(380, 56));

        // Puts the 110-wide button in the top right corner, 21 units from the right edge and 15
        // from the top.
        mgr._skelFavorite = BuildFavoriteButton(c, new Vector2(InfoWidth / 2 - 76, 340));

        // Mode toggle and list switch side by side: one picture of each pair is shown.
        var toggles = Ui.Rect(c, "Toggles", Ui.Center, new Vector2(0, -150), new Vector2(InfoWidth - 100, 88));
        var row = toggles.AddComponent<LayoutGroup>();
        // The two 340-wide pills take 680 of the row's 720 units, so 40 are left for the spacing.
        row.Spacing = Theme.SpaceL;
        row.Align = LayoutAlign.Center;
        // The pill has no caption of its own, because the two faces laid over it bring theirs.
        var mode = Ui.Pill(toggles, "btnChangeMode", "", Ui.Center, Vector2.Zero, new Vector2(340, 88), LobbyArt.PillDefault(340, 88), Theme.ButtonText.Sized(30));
        mgr._imgModeNormal = ToggleFace(mode.GameObject, "imgModeNormal", "NORMAL", Theme.Teal, LobbyArt.MusicNotes);
        mgr._imgModeHard = ToggleFace(mode.GameObject, "imgModeHard", "HARD", CarouselArt.Hard, CarouselArt.Flame);
        mode.OnClick.AddListener(() => UILobbyMgr.Instance?.OnClickChangeMode());
        var list = Ui.Pill(toggles, "btnShowListSong", "", Ui.Center, Vector2.Zero, new Vector2(340, 88), LobbyArt.PillDefault(340, 88), Theme.ButtonText.Sized(30));
        mgr._imgAllSongSelected = ToggleFace(list.GameObject, "imgAllSong", "ALL SONGS", Theme.Violet, LobbyArt.MusicNotes);
        mgr._imgFavSongSelected = ToggleFace(list.GameObject, "imgFavSong", "FAVOURITES", Theme.Pink, LobbyArt.Heart);
        // Both faces fill the same place, so this one starts hidden and the button first reads ALL
        // SONGS.
        mgr._imgFavSongSelected.SetActive(false);
        list.OnClick.AddListener(() => UILobbyMgr.Instance?.OnClickShowListSong());

        var play = Ui.Pill(c, "btnStartGame", "PLAY", Ui.Center, new Vector2(0, -290), new Vector2(520, 112), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(44), LobbyArt.PlayTriangle);
        play.OnClick.AddListener(() => UILobbyMgr.Instance?.StartGame());
        return c;
    }

    /// <summary>
    /// Groups dot, icon and caption under one object, so a single SetActive swaps the whole face.
    /// </summary>
    private static GameObject ToggleFace(GameObject button, string name, string caption, Color color, Sprite icon)
    {
        var face = Ui.Rect(button, name, Ui.Center, Vector2.Zero, new Vector2(340, 88));
        Ui.Image(face, "Dot", LobbyArt.Disc, color, Ui.Center, new Vector2(-120, 0), new Vector2(64, 64));
        Ui.Image(face, "Icon", icon, Color.White, Ui.Center, new Vector2(-120, 0), new Vector2(40, 40));
        var t = Ui.Text(face, "Text", caption, 30, Color.White, Ui.Center, new Vector2(30, 0), new Vector2(240, 60));
        t.Bold = true;
        return face;
    }

    /// <summary>The favourite button: a heart with two sparkles, posed by three named animations.</summary>
    private static SkeletonAnimation BuildFavoriteButton(GameObject parent, Vector2 position)
    {
        var back = Ui.Image(parent, "btnFavorite", Ui.RoundedSprite(110, 110, 55), Color.White.WithAlpha(0.08f), Ui.Center, position, new Vector2(110, 110));
        var button = Ui.MakeButton<UIButton>(back);
        button.OnClick.AddListener(() => UILobbyMgr.Instance?.OnClickBookMarkSong());
        var skeletonGo = Ui.Rect(back.GameObject, "Skeleton", Ui.Center, Vector2.Zero, new Vector2(110, 110));
        var skel = skeletonGo.AddComponent<SkeletonAnimation>();
        var heart = Ui.Image(skeletonGo, "Heart", LobbyArt.Heart, Color.White, Ui.Center, Vector2.Zero, new Vector2(70, 70));
        var left = Ui.Image(skeletonGo, "SparkleL", CarouselArt.Sparkle, Theme.Gold, Ui.Center, new Vector2(-30, 20), new Vector2(30, 30));
        var right = Ui.Image(skeletonGo, "SparkleR", CarouselArt.Sparkle, Theme.Gold, Ui.Center, new Vector2(30, 24), new Vector2(26, 26));
        // The clips below address the parts by these names, so a renamed bone must be renamed in
        // its keys too.
        skel.AddBone("heart", heart.GameObject);
        skel.AddBone("sparkleL", left.GameObject);
        skel.AddBone("sparkleR", right.GameObject);

        var grey = Color.White.WithAlpha(0.45f);
        var pink = Theme.Pink;
        // Transparent white, so a sparkle going between this and white changes only in opacity,
        // not in hue.
        var hidden = Color.White.WithAlpha(0);
        // A slow grey breath of 2.4 seconds; the heart's first and last keys are equal, so a
        // repeat shows no jump. One key is enough to keep a sparkle hidden.
        skel.AddClip(new SkeletonClip(UILobbyMgr.AnimNormal)
            .Key("heart", 0, Vector2.Zero, 0, 1f, grey).Key("heart", 1.2f, Vector2.Zero, 0, 0.94f, grey).Key("heart", 2.4f, Vector2.Zero, 0, 1f, grey)
            .Key("sparkleL", 0, Vector2.Zero, 0, 0.5f, hidden)
            .Key("sparkleR", 0, Vector2.Zero, 0, 0.5f, hidden));
        // The heart swells to 1.35 while turning pink as the sparkles fly outwards and vanish. It
        // ends pink at 1.05, exactly where the idle clip's heart begins, so the two join smoothly;
        // change these keys together.
        skel.AddClip(new SkeletonClip(UILobbyMgr.AnimTouch)
            .Key("heart", 0, Vector2.Zero, 0, 0.7f, grey).Key("heart", 0.18f, new Vector2(0, 6), -12, 1.35f, pink).Key("heart", 0.36f, Vector2.Zero, 8, 0.92f, pink).Key("heart", 0.5f, Vector2.Zero, 0, 1.05f, pink)
            .Key("sparkleL", 0, Vector2.Zero, 0, 0.3f, hidden).Key("sparkleL", 0.2f, new Vector2(-14, 14), 90, 1.2f, Color.White).Key("sparkleL", 0.5f, new Vector2(-26, 26), 180, 0.4f, hidden)
            .Key("sparkleR", 0, Vector2.Zero, 0, 0.3f, hidden).Key("sparkleR", 0.24f, new Vector2(16, 12), -90, 1.1f, Color.White).Key("sparkleR", 0.5f, new Vector2(28, 22), -180, 0.4f, hidden));
        // Two quick heartbeats, at 0.15 and 0.45 seconds, then a rest until 1.6. The sparkles take
        // turns: the left is brightest at 0.8, when the right is hidden.
        skel.AddClip(new SkeletonClip(UILobbyMgr.AnimIdle)
            .Key("heart", 0, Vector2.Zero, 0, 1.05f, pink).Key("heart", 0.15f, Vector2.Zero, 0, 1.16f, pink).Key("heart", 0.3f, Vector2.Zero, 0, 1.02f, pink).Key("heart", 0.45f, Vector2.Zero, 0, 1.12f, pink).Key("heart", 1.6f, Vector2.Zero, 0, 1.05f, pink)
            .Key("sparkleL", 0, Vector2.Zero, 0, 0.6f, hidden).Key("sparkleL", 0.8f, new Vector2(-4, 6), 45, 0.9f, Color.White.WithAlpha(0.9f)).Key("sparkleL", 1.6f, Vector2.Zero, 90, 0.6f, hidden)
            .Key("sparkleR", 0, Vector2.Zero, 0, 0.6f, Color.White.WithAlpha(0.9f)).Key("sparkleR", 0.8f, new Vector2(4, 6), -45, 0.9f, hidden).Key("sparkleR", 1.6f, Vector2.Zero, -90, 0.6f, Color.White.WithAlpha(0.9f)));
        return skel;
    }
}
