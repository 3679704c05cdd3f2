/*
 * Builds the daily-reward panel in code and wires it to a DailyRewardMgr, which receives the
 * tiles, the hint text, two tile faces and the animator. Build creates everything once; after that
 * the FitToCanvas callback calls Arrange to switch the same objects between one row of days and
 * two. The animator's "show" state pops the panel in, and its "hide" state runs HideClip, which
 * ends by calling the manager's DeActiveMe.
 */
namespace Cadenzo;

/// <summary>The daily-reward panel: seven day tiles, a close button, "show" and "hide" motions.</summary>
public static class DailyRewardPanel
{
    private const int TileW = 220;
    private const int TileH = 300;
    private const float TileGap = 14;
    private static readonly Vector2 WideSize = new(1740, 700);

    // A narrow window takes the days in two rows (four, then three) on a taller panel.
    private static readonly Vector2 NarrowSize = new(1000, 1040);

    /// <summary>Builds the panel under a canvas object, inactive until shown, and returns its manager.</summary>
    public static DailyRewardMgr Build(GameObject parent)
    {
        var root = Ui.Stretch(parent, "DailyReward", active: false);
        var mgr = root.AddComponent<DailyRewardMgr>();
        // The panel shrinks in windows smaller than it; a narrow one gets two rows of days.
        var fit = root.AddComponent<FitToCanvas>();
        // The margin is counted on both sides, so the panel keeps a gap to the window's edge when
        // it is scaled to fit.
        fit.Size = WideSize + new Vector2(2 * Theme.SpaceL, 2 * Theme.SpaceL);
        fit.NarrowSize = NarrowSize + new Vector2(2 * Theme.SpaceS, 2 * Theme.SpaceS);
        fit.Unscaled = SharedUi.Dimmer(root).GameObject;
        var face = Ui.Panel(root, "Panel", Ui.Center, Vector2.Zero, WideSize, 60);
        var panel = face.GameObject;
        var title = Ui.Text(panel, "Title", Ui.Spaced("DAILY REWARD"), new TextStyle(58, Theme.Gold, Bold: true), Ui.Top, new Vector2(0, -86), new Vector2(1400, 84));
        mgr._txtHint = Ui.Text(panel, "Subtitle", DailyRewardMgr.ComeBackHint, 32, Theme.TextSoft, Ui.Top, new Vector2(0, -150), new Vector2(1400, 50));

        var claimed = TileSprite(Theme.PanelLight, Color.FromHex("#1d1840"), Theme.PanelEdge);
        var today = TileSprite(Color.FromHex("#ffe27a"), Color.FromHex("#ff9d2e"), Color.White);
        var normal = TileSprite(Theme.PanelEdge, Color.FromHex("#251d57"), Theme.Violet);

        // Seven tiles and six gaps take 7 * 220 + 6 * 14 = 1624, which just fits the row's width
        // of 1640.
        var row = Ui.Row(panel, "Days", Ui.Center, new Vector2(0, -60), new Vector2(1640, TileH), TileGap).GameObject;
        for (int i = 0; i < 7; i++)
        {
            // Claims count from 1 while the tile index counts from 0; tiles join the list in day
            // order, so entry i is day i + 1.
            var (amount, isNote) = DailyRewardMgr.RewardOfClaim(i + 1);
            mgr._listDay.Add(Tile(row, i, normal, amount, isNote));
        }
        // Kept for the callback below, because Arrange overwrites the face's sprite and the wide
        // one must be put back later.
        var wideFace = face.Sprite!;
        Sprite? narrowFace = null;
        fit.Arrange = narrow =>
        {
            if (narrow)
            {
                // Drawn on the first narrow layout only and then reused, since the callback holds
                // on to the variable.
                narrowFace ??= Ui.PanelFace((int)NarrowSize.X, (int)NarrowSize.Y, 60, Theme.PanelTop, Theme.PanelBottom, Theme.Violet.WithAlpha(0.55f));
            }
            Arrange(face, narrow ? narrowFace! : wideFace, title.GameObject, mgr._txtHint.GameObject, row, narrow);
        };

        var close = Ui.Pill(panel, "BtnClose", Ui.Spaced("CLOSE"), Ui.Bottom, new Vector2(0, 70), new Vector2(340, 96), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(36));
        close.OnClick.AddListener(mgr.OnClickClose);

        var anim = root.AddComponent<Animator>();
        anim.AddState("show", a => SharedUi.PopIn(a.GameObject, 0.7f));
        anim.AddState("hide", HideClip);
        anim.AddTrigger("show", "show");
        anim.AddTrigger("hide", "hide");

        mgr._sprClaimed = claimed;
        mgr._sprTodayClaim = today;
        mgr._myAnim = anim;
        return mgr;
    }

    /// <summary>
    /// Sets every size and position that differs between the two layouts, so it can be called in
    /// either direction and repeatedly.
    /// </summary>
    private static void Arrange(Image face, Sprite sprite, GameObject title, GameObject hint, GameObject row, bool narrow)
    {
        var size = narrow ? NarrowSize : WideSize;
        face.Sprite = sprite;
        face.GameObject.Rect!.SizeDelta = size;
        float textWidth = size.X - 100;
        title.Rect!.SizeDelta = new Vector2(textWidth, 84);
        hint.Rect!.SizeDelta = new Vector2(textWidth, 50);
        var group = row.GetComponent<LayoutGroup>()!;
        // The layout group would line the tiles up in one row, so it is off while they are placed
        // by hand.
        group.Enabled = !narrow;
        if (!narrow)
        {
            row.Rect!.SizeDelta = new Vector2(1640, TileH);
            row.LocalPosition2 = new Vector2(0, -60);
            // The tiles may still sit where the narrow layout put them, so the row is laid out
            // again at once.
            group.MarkDirty();
            group.LayoutNow();
            return;
        }
        // Room for four columns and two rows: 4 * 220 + 3 * 14 = 922 wide and 2 * 300 + 20 = 620
        // high.
        row.Rect!.SizeDelta = new Vector2((4 * TileW) + (3 * TileGap), (2 * TileH) + 20);
        row.LocalPosition2 = new Vector2(0, 10);
        var tiles = row.Children;
        for (int i = 0; i < tiles.Count; i++)
        {
            int inRow = i < 4 ? 4 : tiles.Count - 4;
            int col = i < 4 ? i : i - 4;
            // Centres each row on its own tile count, in steps of 234: four tiles land at -351,
            // -117, 117 and 351, the last three at -234, 0 and 234.
            float x = (col - ((inRow - 1) / 2f)) * (TileW + TileGap);
            // Tile centres at 160 and -160 leave 20 between the rows, matching the extra 20 in the
            // row object's height.
            tiles[i].LocalPosition2 = new Vector2(x, i < 4 ? (TileH / 2) + 10 : -(TileH / 2) - 10);
        }
    }

    private static IEnumerator HideClip(Animator a)
    {
        // Both parts are looked up by name, so renaming "Panel" or the dimmer's "Dim" object
        // breaks the hide motion.
        var p = a.GameObject.Find("Panel")!;
        var dim = a.GameObject.Find("Dim")!.GetComponent<Image>()!;
        p.TweenScale(0.7f, 0.25f).SetEase(Ease.InBack);
        dim.TweenAlpha(0, 0.25f);
        // Equals the length of both tweens; a shorter wait would deactivate the panel before they
        // finish.
        yield return new WaitForSeconds(0.25f);
        a.GameObject.GetComponent<DailyRewardMgr>()?.DeActiveMe();
    }

    /// <summary>
    /// The ring and the checked mask start hidden and the face is the one passed in, so a new tile
    /// looks like an ordinary unclaimed day.
    /// </summary>
    private static GameObject Tile(GameObject row, int index, Sprite face, int amount, bool isNote)
    {
        var img = Ui.Image(row, "Day" + (index + 1), face, Color.White, Ui.Center, Vector2.Zero, new Vector2(TileW, TileH));
        var tile = img.GameObject;
        var button = Ui.MakeButton<Button>(img);
        var day = Ui.Text(tile, "txtDay", Ui.Spaced("DAY") + "  " + (index + 1), new TextStyle(30, Color.White, Bold: true), Ui.Top, new Vector2(0, -36), new Vector2(TileW, 44));
        var ring = Ui.Image(tile, "circleRotate", SharedUiArt.DashedRing, Color.White, Ui.Center, new Vector2(0, 10), new Vector2(170, 170));
        ring.GameObject.SetActive(false);
        var icon = Ui.Image(tile, "iconReward", isNote ? SharedUiArt.NoteIcon : SharedUiArt.GemIcon, Color.White, Ui.Center, new Vector2(0, 10), new Vector2(110, 110));
        var qty = Ui.Text(tile, "txtQuantity", amount.ToString(System.Globalization.CultureInfo.InvariantCulture), new TextStyle(40, Color.White, Bold: true), Ui.Bottom, new Vector2(0, 44), new Vector2(TileW, 56));
        var mask = Ui.Image(tile, "mask", Ui.RoundedSprite(TileW, TileH, 30), new Color(0.02f, 0.01f, 0.08f, 0.55f), Ui.Center, Vector2.Zero, new Vector2(TileW, TileH));
        Ui.Image(mask.GameObject, "check", SharedUiArt.Check, Color.White, Ui.Center, new Vector2(0, 10), new Vector2(96, 96));
        mask.GameObject.SetActive(false);
        return tile;
    }

    /// <summary>
    /// Draws the face at exactly the tile's size with the same corner radius of 30 as the mask, so
    /// the mask covers it edge to edge.
    /// </summary>
    private static Sprite TileSprite(Color top, Color bottom, Color edge) => Ui.PanelFace(TileW, TileH, 30, top, bottom, edge.WithAlpha(0.7f));
}
