/*
 * Builds the lobby's song row and the detail panel that belongs to it. BuildSongList comes first:
 * it creates the LobbyCtrl whose audio source BuildDetailPanel borrows, and fills the LobbyParts
 * fields that Arrange later moves. It also calls BuildItemTemplate for the hidden card kept in
 * _songItem. The detail panel is driven by animator states, whose Enter step picks the buttons for
 * an open or a locked song. ArrangeDetail re-places that card's parts by object name, so those
 * names are part of the contract between the methods.
 */
namespace Cadenzo;

/// <summary>The category row, the song list with its item template, and the song detail panel.</summary>
public static partial class LobbyScene
{
    public const float ItemWidth = 340f;
    public const float ItemHeight = 540f;
    private const int CoverSize = 300;

    /// <summary>Gap between song cards and at both ends of the row.</summary>
    private const float SongGap = 36f;

    /// <summary>
    /// A caption's index is its button's index. On a wide window five buttons take 5 × 290 - 20 =
    /// 1430 from x = 230 and end at 1660, inside the 1700 of WideMinSize; a sixth would end at 1950
    /// and not fit.
    /// </summary>
    public static readonly string[] CategoryCaptions = { "ALL SONGS", "TOP WEEK", "NEW", "FAVOURITES", "MY SONGS" };

    /// <summary>
    /// Creates the list object with its controller, category buttons, scrolling viewport, empty
    /// message and hint. Positions given here are provisional where Arrange sets them again.
    /// </summary>
    private static LobbyCtrl BuildSongList(GameObject root, LobbyParts parts)
    {
        var list = new GameObject("SongList", root);
        list.AddComponent<RectTransform>().Stretch();
        var lobby = list.AddComponent<LobbyCtrl>();
        lobby._audioShortMp3 = list.AddComponent<AudioSource>();
        // Both faces have the size of a category button, CategoryWidth by 76, so keep them in step
        // with it.
        lobby._sprSelect = LobbyArt.PillSelected(270, 76);
        lobby._sprDefault = LobbyArt.PillDefault(270, 76);

        // Placed by the layout: one row on a wide window, two on a narrow one.
        var categories = new List<UIButton>();
        var row = Ui.Rect(list, "Categories", Ui.TopLeft, Vector2.Zero, Vector2.One);
        for (int i = 0; i < CategoryCaptions.Length; i++)
        {
            // The first category begins with the selected face.
            var b = Ui.Pill(row, "btnCategory" + i, CategoryCaptions[i], Ui.Center, Vector2.Zero, new Vector2(CategoryWidth, 76), i == 0 ? lobby._sprSelect : lobby._sprDefault, Theme.ButtonText.Sized(28));
            categories.Add(b);
        }
        lobby._btnCategory = categories;
        parts.Categories = row;

        // The viewport spans from the navigation bar to the right edge; the row grows inside it.
        var viewportGo = new GameObject("Viewport", list);
        var viewport = viewportGo.AddComponent<RectTransform>();
        // The anchors span the parent's width, so SizeDelta.X is a difference and not a width: in
        // a parent 1920 wide, -210 gives 1710, and starting at x = 210 it ends at the right edge.
        // Arrange changes only the size and position and relies on these anchors and the left
        // pivot, which is why it does not use Place for the viewport.
        viewport.AnchorMin = new Vector2(0, 0.5f);
        viewport.AnchorMax = new Vector2(1, 0.5f);
        viewport.Pivot = new Vector2(0, 0.5f);
        viewport.SizeDelta = new Vector2(-210, 620);
        viewportGo.LocalPosition = new Vector3(210, -118, 0);
        parts.Viewport = viewportGo;
        // A fully clear image gives the viewport something for the pointer to hit, so dragging and
        // the wheel also work in the gaps between cards.
        var hitArea = viewportGo.AddComponent<Image>();
        hitArea.Sprite = null;
        hitArea.Color = Color.Clear;
        viewportGo.AddComponent<RectMask>();
        var scroll = viewportGo.AddComponent<ScrollRect>();

        var contentGo = new GameObject("Content", viewportGo);
        var content = contentGo.AddComponent<RectTransform>();
        // Pinned to the viewport's left middle. One card's width is just a start, as FitContent
        // below sizes the content to its cards.
        content.Anchor(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(ItemWidth, 620));
        var songRow = Ui.Flow(contentGo, LayoutAxis.Row, SongGap);
        // The gap is used as padding at both ends too, so n cards take n × 340 + (n + 1) × 36;
        // three cards make 1164.
        songRow.Padding = new Insets(SongGap, SongGap, 0, 0);
        songRow.FitContent = true;
        lobby._songRow = songRow;
        scroll.Viewport = viewport;
        scroll.Content = content;
        lobby._scrollSong = scroll;

        // The template lives inside the row's content but is inactive, so it does not appear as a
        // card itself.
        lobby._songItem = BuildItemTemplate(contentGo);

        // Said when a category has no songs to show (no favourites yet, no server lists).
        var empty = Ui.Text(viewportGo, "EmptyCategory", "", 34, Theme.TextDim, new Vector2(0.5f, 0.5f), new Vector2(-105, 0), new Vector2(1200, 120));
        // Hidden until there is something to say. The message is shifted by -105, half the
        // viewport's 210 inset, which centres it on the window and not on the viewport.
        empty.GameObject.SetActive(false);
        lobby._txtEmpty = empty;
        parts.Empty = empty.GameObject;

        // A hint under the row for mouse and keyboard players.
        parts.Hint = Ui.Text(list, "Hint", WideHint, 24, Theme.TextDim, Ui.BottomLeft, Vector2.Zero, new Vector2(820, 36), TextAnchor.MiddleLeft);
        return lobby;
    }

    /// <summary>
    /// Builds one inactive card with all its variants in place: price, normal result, hard result
    /// and highlight. The references are split between two components, SongItemCtrl and
    /// SongCardFacts, so a change to the card may touch both. Later children draw over earlier
    /// ones, which fixes the order of the steps below.
    /// </summary>
    private static SongItemCtrl BuildItemTemplate(GameObject content)
    {
        var cardSprite = LobbyArt.Card((int)ItemWidth, (int)ItemHeight, 34, Theme.PanelLight.WithAlpha(0.94f), Theme.Night.WithAlpha(0.94f));
        var card = Ui.Image(content, "SongItem", cardSprite, Color.White, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(ItemWidth, ItemHeight));
        var go = card.GameObject;
        // Switched off before it is filled, so the half-built template is not seen.
        go.SetActive(false);
        Ui.MakeButton<SongCardButton>(card);
        var item = go.AddComponent<SongItemCtrl>();

        var cover = Ui.Rect(go, "Cover", Ui.Center, new Vector2(0, 86), new Vector2(CoverSize, CoverSize));
        var raw = cover.AddComponent<RawImage>();
        raw.Texture = LobbyArt.CoverPlaceholder;
        raw.RaycastTarget = false;
        item._imgThumnail = raw;
        // The mask rounds the cover by painting its corners in the card's own colours. It is told
        // how far the cover lies below the card's top, 270 - 86 - 150 = 34, and the card's full
        // height, so that its shades meet the card's gradient. Moving the cover means changing 86
        // here as well.
        Ui.Image(cover, "Corners", LobbyArt.CornerMask(CoverSize, 26, Theme.PanelLight.WithAlpha(0.94f), Theme.Night.WithAlpha(0.94f), (ItemHeight / 2) - 86 - (CoverSize / 2), ItemHeight), Color.White, Ui.Center, Vector2.Zero, new Vector2(CoverSize, CoverSize));

        var markNew = Ui.Image(go, "MarkNew", LobbyArt.NewBadge, Color.White, Ui.Center, new Vector2(-96, 214), new Vector2(120, 52));
        var newText = Ui.Text(markNew.GameObject, "Text", "NEW", new TextStyle(26, Color.White, Bold: true), Ui.Center, Vector2.Zero, new Vector2(120, 52));
        item._markNew = markNew.GameObject;

        var name = Ui.Text(go, "txtSongName", "Song", new TextStyle(32, Color.White, Bold: true), Ui.Center, new Vector2(0, -102), new Vector2(310, 46));
        item._txtSongName = name;
        item._txtArtist = Ui.Text(go, "txtArtist", "", 24, Theme.TextDim, Ui.Center, new Vector2(0, -144), new Vector2(310, 36));

        var facts = go.AddComponent<SongCardFacts>();
        // The length in the cover's upper right corner, clear of the title painted on most posters.
        var lengthChip = Ui.Image(cover, "LengthChip", Ui.RoundedSprite(92, 36, 18), Theme.Night.WithAlpha(0.78f), Ui.Center, new Vector2(CoverSize / 2f - 58, CoverSize / 2f - 30), new Vector2(92, 36));
        // Centred at (92, 120) in the cover, the chip keeps 12 clear of its right and top edges.
        // It ignores the pointer so that a press reaches the card.
        lengthChip.RaycastTarget = false;
        facts._txtLength = Ui.Text(lengthChip.GameObject, "txtLength", "", new TextStyle(22, Color.White, Bold: true), Ui.Center, Vector2.Zero, new Vector2(92, 34));

        // Under the name: each chart's level over its mode's best score and rank, normal left, hard right.
        const float slotX = 78;
        const float levelY = -186;
        const float slotY = -230;
        // Two slots of 150 centred at -78 and 78 leave 6 between them and 17 to each side of the
        // 340-wide card.
        var slot = new Vector2(150, 56);
        facts._txtLevelNormal = Ui.Text(go, "txtLevelNormal", "NORMAL", new TextStyle(20, Theme.TextDim, Bold: true), Ui.Center, new Vector2(-slotX, levelY), new Vector2(156, 30));
        facts._txtLevelHard = Ui.Text(go, "txtLevelHard", "HARD", new TextStyle(20, Theme.TextDim, Bold: true), Ui.Center, new Vector2(slotX, levelY), new Vector2(156, 30));
        facts._slotNormal = ModeSlot(go, "SlotNormal", new Vector2(-slotX, slotY), slot);
        facts._slotHard = ModeSlot(go, "SlotHard", new Vector2(slotX, slotY), slot);

        // The price lies across the middle of both mode slots and is drawn over them, so which of
        // them are active decides what the card's bottom line says.
        var price = Ui.Image(go, "PriceGroup", LobbyArt.PillDefault(220, 64), Color.White, Ui.Center, new Vector2(0, slotY), new Vector2(220, 64));
        // The note and the ruby icon occupy the same spot, so only one of them should be active at
        // a time.
        var iconNote = Ui.Image(price.GameObject, "iconNote", LobbyArt.NoteIcon, Color.White, Ui.Center, new Vector2(-50, 0), new Vector2(48, 48));
        var iconRuby = Ui.Image(price.GameObject, "iconRuby", LobbyArt.GemIcon, Color.White, Ui.Center, new Vector2(-50, 0), new Vector2(48, 48));
        var txtPrice = Ui.Text(price.GameObject, "txtPrice", "0", new TextStyle(34, Theme.Gold, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(34, 0), new Vector2(110, 56));
        item._iconNote = iconNote.GameObject;
        item._iconRuby = iconRuby.GameObject;
        item._txtPrice = txtPrice;

        // Normal mode's rank and best; the group is the card's rank group.
        var rankGroup = Ui.Rect(go, "RankGroup", Ui.Center, new Vector2(-slotX, slotY), slot, active: false);
        // The group has the slot's place and size and is added later, so once activated it covers
        // the "not played" slot beneath it. The letter and colour are starting values.
        var label = Ui.Image(rankGroup, "LabelRank", Ui.RoundedSprite(150, 56, 28), Theme.RankColors[4], Ui.Center, Vector2.Zero, slot);
        var rank = Ui.Text(rankGroup, "txtRank", "D", new TextStyle(34, Color.White, Bold: true, Outline: true), Ui.Center, new Vector2(-50, 0), new Vector2(40, 50));
        // The normal score goes to SongCardFacts while the normal rank text and label go to
        // SongItemCtrl; for hard mode all of them are on SongCardFacts.
        facts._txtScoreNormal = Ui.Text(rankGroup, "txtScore", "", new TextStyle(22, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(18, 0), new Vector2(100, 44));
        item._txtRank = rank;
        item._imgLabelRank = label;

        var hardGroup = Ui.Rect(go, "HardGroup", Ui.Center, new Vector2(slotX, slotY), slot, active: false);
        facts._imgLabelRankHard = Ui.Image(hardGroup, "LabelRank", Ui.RoundedSprite(150, 56, 28), Theme.RankColors[4], Ui.Center, Vector2.Zero, slot);
        facts._txtRankHard = Ui.Text(hardGroup, "txtRank", "D", new TextStyle(34, Color.White, Bold: true, Outline: true), Ui.Center, new Vector2(-50, 0), new Vector2(40, 50));
        facts._txtScoreHard = Ui.Text(hardGroup, "txtScore", "", new TextStyle(22, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(18, 0), new Vector2(100, 44));
        facts._hardGroup = hardGroup;

        // Added last so that the frame lies over everything else on the card.
        var frame = Ui.Image(go, "Highlight", LobbyArt.Frame((int)ItemWidth, (int)ItemHeight, 34), Color.White, Ui.Center, Vector2.Zero, new Vector2(ItemWidth, ItemHeight));
        frame.GameObject.SetActive(false);
        item._highlight = frame.GameObject;
        return item;
    }

    /// <summary>A mode's place on a card before it has a best score.</summary>
    private static GameObject ModeSlot(GameObject card, string name, Vector2 at, Vector2 size)
    {
        // A radius of half the height gives round ends: 28 for a slot 56 high. The text is a
        // child, so it disappears with the slot.
        var slot = Ui.Image(card, name, Ui.RoundedSprite((int)size.X, (int)size.Y, (int)(size.Y / 2)), Color.White.WithAlpha(0.07f), Ui.Center, at, size);
        slot.RaycastTarget = false;
        Ui.Text(slot.GameObject, "Text", "not played", 20, Theme.TextDim, Ui.Center, Vector2.Zero, size);
        return slot.GameObject;
    }

    /// <summary>
    /// Builds the inactive detail panel: a backdrop that closes it, the card with its parts, the
    /// arrangements for both window shapes and the three animator states. The lobby must already
    /// have its audio source, which is copied into the panel.
    /// </summary>
    private static SongDetailPanel BuildDetailPanel(GameObject root, LobbyCtrl lobby)
    {
        var panelGo = Ui.Stretch(root, "SongDetail", active: false);
        var group = panelGo.AddComponent<CanvasGroup>();
        var anim = panelGo.AddComponent<Animator>();
        var panel = panelGo.AddComponent<SongDetailPanel>();
        panel._myAnim = anim;
        // The panel and the lobby share one audio source, so a clip set by one replaces what the
        // other had on it.
        panel._audioTrailer = lobby._audioShortMp3;
        panel._listRanks = LobbyArt.RankBadges();

        var backdrop = Backdrop(panelGo, 0.62f);
        // The card's parts are placed side by side; a narrow window shrinks the whole card.
        var fit = panelGo.AddComponent<FitToCanvas>();
        // The card sits 50 right of and 10 below the centre, and the fitted area is symmetrical,
        // so each offset counts twice: 1240 + 100 wide and 680 + 20 high. Margins and the
        // leaderboard's height come on top.
        fit.Size = new Vector2(1240 + 100 + (2 * Theme.SpaceL), 680 + 20 + (2 * Theme.SpaceL) + BoardBelow);
        // The backdrop is left out of the scaling, so it still covers the window when the card
        // shrinks.
        fit.Unscaled = backdrop.GameObject;
        var backdropButton = backdrop.GameObject.AddComponent<Button>();
        backdropButton.OnClick.AddListener(panel.OnClickClose);

        const int w = 1240;
        const int h = 680;
        var card = Ui.Panel(panelGo, "Card", Ui.Center, new Vector2(50, -10 + (BoardBelow / 2)), new Vector2(w, h), face: LobbyArt.Card(w, h, Theme.RadiusPanel, Theme.PanelLight, Theme.Night));
        var c = card.GameObject;

        var poster = Ui.Rect(c, "Poster", Ui.Center, new Vector2(-350, 30), new Vector2(440, 440));
        var raw = poster.AddComponent<RawImage>();
        raw.Texture = LobbyArt.CoverPlaceholder;
        raw.RaycastTarget = false;
        panel._imgPoster = raw;
        // As on the song cards, the mask needs the poster's distance from the card's top: 340 - 30
        // - 220 = 90. The narrow card has its own mask because this distance and the height differ
        // there.
        Ui.Image(poster, "Corners", LobbyArt.CornerMask(440, 34, Theme.PanelLight, Theme.Night, (h / 2f) - 30 - 220, h), Color.White, Ui.Center, Vector2.Zero, new Vector2(440, 440));
        var lockSign = Ui.Image(poster, "Lock", LobbyArt.Disc, Ink(0.7f), Ui.Center, Vector2.Zero, new Vector2(170, 170));
        Ui.Image(lockSign.GameObject, "Icon", LobbyArt.Lock, Color.White, Ui.Center, new Vector2(0, 4), new Vector2(96, 96));
        panel._objLock = lockSign.GameObject;
        var markNew = Ui.Image(poster, "MarkNew", LobbyArt.NewBadge, Color.White, Ui.Center, new Vector2(-150, 196), new Vector2(120, 52));
        Ui.Text(markNew.GameObject, "Text", "NEW", new TextStyle(26, Color.White, Bold: true), Ui.Center, Vector2.Zero, new Vector2(120, 52));
        panel._markNew = markNew.GameObject;

        const float infoX = 250;
        // Positions from here on are starting values for the parts ArrangeDetail knows by name.
        // The song name, for example, is built at y = 224 but arranged at 196 on a wide window, so
        // change the place there.
        var name = Ui.Text(c, "txtSongName", "", new TextStyle(58, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(infoX, 224), new Vector2(640, 80));
        panel._txtSongName = name;
        panel._txtSongAuth = Ui.Text(c, "txtSongAuth", "", 36, Theme.TextDim, Ui.Center, new Vector2(infoX, 160), new Vector2(640, 50), TextAnchor.MiddleLeft);
        Ui.Image(c, "Clock", LobbyArt.Clock, Theme.TextDim, Ui.Center, new Vector2(infoX - 300, 100), new Vector2(40, 40));
        panel._txtDuration = Ui.Text(c, "txtDuration", "", 32, Theme.TextDim, Ui.Center, new Vector2(infoX + 30, 100), new Vector2(580, 44), TextAnchor.MiddleLeft);
        var label = Ui.Text(c, "txtLabel", "BEST SCORE", new TextStyle(28, Theme.Teal, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(infoX, 22), new Vector2(640, 40));
        panel._txtLabel = label;
        var best = Ui.Text(c, "txtBestScore", "0", new TextStyle(76, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(infoX, -52), new Vector2(640, 96));
        panel._txtBestScore = best;
        // Uses the first badge as a starting picture, so _listRanks must be filled before this
        // line and must not be empty.
        var rank = Ui.Image(c, "imgRank", panel._listRanks[0], Color.White, Ui.Center, new Vector2(470, -14), new Vector2(192, 192));
        panel._imgRank = rank;
        var facts = panelGo.AddComponent<SongDetailFacts>();
        // The levels share the line with the duration. The duration's text starts at x = -10 and
        // this one at 110, so the duration has 120 to itself before they would meet.
        facts._txtLevels = Ui.Text(c, "txtLevels", "", new TextStyle(28, Theme.TextDim, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(infoX + 60, 100), new Vector2(400, 44));
        BuildModeChoice(c, panel, facts, new Vector2(infoX, -138));
        // The song's leaderboard hangs under the card, so the card's own parts keep their places.
        panel._leaderboard = LeaderboardView.Build(c, "Leaderboard", Ui.Center, new Vector2(0, -(h / 2f) - BoardBelow + (LeaderboardView.BoxHeight(2) / 2)), BoardWidth, 2);

        // Play for an open song; buy and a try after an advert side by side for a locked one.
        var actions = Ui.Row(c, "Actions", Ui.Center, new Vector2(infoX, -222), new Vector2(680, 104), 20).GameObject;
        // The row is 680 wide and each set of buttons fills it exactly: 300 + 170 + 170 with two
        // gaps of 20 for an open song, 330 + 330 with one gap for a locked one. Enter switches
        // between the sets.
        panel._btnPlay = Ui.Pill(actions, "btnPlay", "PLAY", Ui.Center, Vector2.Zero, new Vector2(300, 104), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(40), LobbyArt.PlayTriangle);
        // The song's kept replays, beside PLAY: its best normal score and its last play.
        panel._btnWatchBest = Ui.Pill(actions, "btnWatchBest", "WATCH BEST", Ui.Center, Vector2.Zero, new Vector2(170, 104), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(26));
        panel._btnWatchLast = Ui.Pill(actions, "btnWatchLast", "WATCH LAST", Ui.Center, Vector2.Zero, new Vector2(170, 104), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(26));
        var buy = Ui.Pill(actions, "btnBuy", "", Ui.Center, Vector2.Zero, new Vector2(330, 104), Theme.Violet, Theme.Pink, Theme.ButtonText.Sized(40));
        // The two currency icons share one place, and neither they nor the price text get a field
        // on the panel here, so keep their names.
        Ui.Image(buy.GameObject, "iconNote", LobbyArt.NoteIcon, Color.White, Ui.Center, new Vector2(-80, 0), new Vector2(64, 64));
        Ui.Image(buy.GameObject, "iconGem", LobbyArt.GemIcon, Color.White, Ui.Center, new Vector2(-80, 0), new Vector2(64, 64));
        var price = Ui.Text(buy.GameObject, "txtPrice", "-0", new TextStyle(42, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(40, 0), new Vector2(170, 80));
        panel._btnBuy = buy;
        panel._btnWatchAds = Ui.Pill(actions, "btnWatchAds", "TRY ONCE", Ui.Center, Vector2.Zero, new Vector2(330, 104), Color.FromHex("#3a3370"), Color.FromHex("#4d4590"), Theme.ButtonText.Sized(32), LobbyArt.Advert);

        // Under the actions, held to the card's bottom-right corner so both arrangements keep it in place.
        RateControl.Build(c, Ui.BottomRight, new Vector2(-380, 34), 680, 24);
        panel._btnFavorite = Ui.IconButton(c, "btnFavorite", LobbyArt.Heart, SongDetailPanel.NotFavoriteColor, Ui.Center, new Vector2(w / 2f - 170, h / 2f - 66), new Vector2(76, 76));
        panel._btnClose = Ui.IconButton(c, "btnClose", LobbyArt.Cross, Ui.Center, new Vector2(w / 2f - 66, h / 2f - 66), new Vector2(76, 76), Color.White.WithAlpha(0.1f), new Vector2(48, 48), 38);

        // The narrow card is centred sideways, so unlike the wide size this one needs no allowance
        // for an offset.
        fit.NarrowSize = new Vector2(DetailNarrow.X + (2 * Theme.SpaceL), DetailNarrow.Y + (2 * Theme.SpaceL) + BoardBelow);
        // The face and mask built above are kept for the wide shape; the narrow pair is drawn on
        // first use and then reused through the captured variables.
        var wideFace = card.Sprite!;
        var wideMask = poster.Find("Corners")!.GetComponent<Image>()!.Sprite!;
        Sprite? narrowFace = null;
        Sprite? narrowMask = null;
        fit.Arrange = narrow =>
        {
            if (narrow)
            {
                narrowFace ??= LobbyArt.Card((int)DetailNarrow.X, (int)DetailNarrow.Y, Theme.RadiusPanel, Theme.PanelLight, Theme.Night);
                // The narrow poster lies 620 - 290 - 220 = 110 below the card's top.
                narrowMask ??= LobbyArt.CornerMask(440, 34, Theme.PanelLight, Theme.Night, (DetailNarrow.Y / 2f) - DetailPosterY - 220, DetailNarrow.Y);
            }
            card.Sprite = narrow ? narrowFace : wideFace;
            poster.Find("Corners")!.GetComponent<Image>()!.Sprite = narrow ? narrowMask : wideMask;
            ArrangeDetail(c, narrow);
        };

        var playGo = panel._btnPlay.GameObject;
        var buyGo = buy.GameObject;
        var watchGo = panel._btnWatchAds.GameObject;
        var replayGos = new[] { panel._btnWatchBest.GameObject, panel._btnWatchLast.GameObject };
        anim.AddState(SongDetailPanel.StateShow, a => Enter(group, c, playGo, buyGo, watchGo, replayGos, true));
        // Despite its name, this state presents a locked song: open is false, so Enter offers
        // buying in place of play.
        anim.AddState(SongDetailPanel.StateUnlock, a => Enter(group, c, playGo, buyGo, watchGo, replayGos, false));
        // Input is cut at once while the fade still runs for 0.3 seconds, so a late press on the
        // vanishing card does nothing. The state only fades and shrinks; it does not deactivate
        // the panel.
        anim.AddState(SongDetailPanel.StateHide, a =>
        {
            group.TweenAlpha(0f, 0.3f).SetEase(Ease.OutQuad);
            c.TweenScale(0.92f, 0.3f).SetEase(Ease.OutQuad);
            group.Interactable = false;
        });
        return panel;
    }

    /// <summary>The detail card on a narrow window: the poster above the facts, the actions under them.</summary>
    private static readonly Vector2 DetailNarrow = new(800, 1240);

    /// <summary>
    /// Puts the poster's top at 290 + 220 = 510, just under the corner buttons, whose lower edge is
    /// at 516. The narrow corner mask is computed from the same value, so the two move together.
    /// </summary>
    private const float DetailPosterY = 290;

    /// <summary>The leaderboard's width and the height it adds under the card (with its gap).</summary>
    private const float BoardWidth = 800;

    /// <summary>
    /// The row count 2 is the one passed to LeaderboardView.Build; change both together, as the
    /// card's lift, the fitted sizes and the board's place all depend on this height.
    /// </summary>
    private static float BoardBelow => LeaderboardView.BoxHeight(2) + Theme.SpaceS;

    /// <summary>
    /// Sizes the card and puts its parts where the window's shape wants them, measured from the
    /// card's centre. It runs again when the shape changes, so whatever one branch sets the other
    /// must set too.
    /// </summary>
    private static void ArrangeDetail(GameObject c, bool narrow)
    {
        var size = narrow ? DetailNarrow : new Vector2(1240, 680);
        c.Rect!.SizeDelta = size;
        // Lifted by half the leaderboard under it, so the two stay centred together.
        c.LocalPosition2 = (narrow ? Vector2.Zero : new Vector2(50, -10)) + new Vector2(0, BoardBelow / 2);
        void At(string name, float x, float y, float? width = null)
        {
            // A name that is not found is skipped without an error, so a renamed part simply stops
            // following the layout.
            if (c.Find(name) is { } go)
            {
                go.LocalPosition2 = new Vector2(x, y);
                if (width is { } w)
                {
                    // Only the width is replaced; the height given at building stays.
                    go.Rect!.SizeDelta = new Vector2(w, go.Rect.SizeDelta.Y);
                }
            }
        }
        // The corner buttons are tied to the card's edges, not to fixed places: the same 66 gives
        // y = 274 on the wide card and 554 on the narrow one.
        float top = (size.Y / 2) - 66;
        float right = size.X / 2;
        At("btnClose", right - 66, top);
        At("btnFavorite", right - 170, top);
        // This button is added by BuildRemoveButton, which gives it the wide place itself; until
        // then the line has no effect.
        At("btnRemove", right - 330, top);
        // Leaves a gap of SpaceS between the card's lower edge and the top of the board.
        At("Leaderboard", 0, -(size.Y / 2) - BoardBelow + (LeaderboardView.BoxHeight(2) / 2));
        if (narrow)
        {
            // Text boxes 640 wide centred here start at x = -360, which is 40 inside the left edge
            // of the 800-wide card.
            const float x = -40;
            At("Poster", 0, DetailPosterY);
            At("txtSongName", x, 10);
            At("txtSongAuth", x, -54);
            At("Clock", x - 300, -114);
            At("txtDuration", x + 30, -114);
            At("txtLevels", x + 160, -114);
            At("ModeChoice", 0, -352);
            // Narrowed to 480, the label and the score end at x = 120 and stay clear of the rank
            // badge, which begins at 154.
            At("txtLabel", x - 80, -176, 480);
            At("txtBestScore", x - 80, -250, 480);
            At("imgRank", 250, -230);
            At("Actions", 0, -480);
            return;
        }
        // The 640-wide texts start at x = -70, which is 60 to the right of the poster's edge at
        // -130.
        const float infoX = 250;
        At("Poster", -350, 30);
        // The name sits just under the favourite and close buttons, so a long one cannot run into them.
        At("txtSongName", infoX, 196);
        At("txtSongAuth", infoX, 132);
        At("Clock", infoX - 300, 80);
        At("txtDuration", infoX + 30, 80);
        At("txtLevels", infoX + 60, 80);
        At("ModeChoice", infoX, -138);
        // The width is given here too, to restore 640 after a narrow arrangement has cut it to
        // 480.
        At("txtLabel", infoX, 10, 640);
        At("txtBestScore", infoX, -60, 640);
        At("imgRank", 470, -14);
        At("Actions", infoX, -222);
    }

    // The card pops in; an open song offers play, a locked one buying or a try after an advert.
    private static void Enter(CanvasGroup group, GameObject card, GameObject play, GameObject buy, GameObject watch, GameObject[] replays, bool open)
    {
        play.SetActive(open);
        foreach (var r in replays)
        {
            r.SetActive(open);
        }
        buy.SetActive(!open);
        // When no adverts are on offer, a locked song shows the buy button alone.
        watch.SetActive(!open && AdsManager.OffersAdverts);
        // Hiding turned input off, so each entry has to turn it on again.
        group.Interactable = true;
        // Transparency and scale are set to their starting values before the tweens, so the
        // entrance looks the same whether the panel is new or was left faded and at 0.92 by the
        // hide state.
        group.Alpha = 0f;
        group.TweenAlpha(1f, 0.25f).SetEase(Ease.OutQuad);
        card.LocalScale = new Vector3(0.86f, 0.86f, 1);
        // OutBack runs a little past full size before settling, which gives the pop.
        card.TweenScale(1f, 0.4f).SetEase(Ease.OutBack);
    }
}
