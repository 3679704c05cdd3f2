/*
 * Builds the settings and shop panels on one shared frame. Shell creates the body, the strip and
 * the category buttons and stores the strip and buttons on the controller. The caller then adds a
 * title and sub-panels, lists those in _listPanel and calls FitShell last, because that step reads
 * the strip and buttons back from the controller. Shell leaves its parts at zero positions; the
 * coordinates for both window shapes live in FitShell's Arrange callback. Settings are built by an
 * iterator spread over frames, the shop in a single call. The row and offer helpers fill one
 * sub-panel each and hand its controls to their component.
 */
namespace Cadenzo;

/// <summary>The settings and shop panels, the tutorial and the daily-reward panel of the lobby.</summary>
public static partial class LobbyScene
{
    public static readonly string[] SettingCaptions = { "SOUND", "ACCOUNT", "NOTE CONFIG", "BACKGROUND" };

    // The shell's body: the strip and the content side by side (wide) or the strip as a band above it (narrow).
    private const float SubWidth = 1180f;
    private const float SubHeight = 720f;
    private const float StripWidth = 380f;
    private const float StripHeight = 1000f;
    private const float BandHeight = 250f;
    /// <summary>
    /// The strip (380) and a sub-panel (1180) stand at opposite ends of the 1730 width, which
    /// leaves a gap of 170 between them.
    /// </summary>
    private static readonly Vector2 ShellWideSize = new(1730, StripHeight);
    private static readonly Vector2 ShellNarrowSize = new(SubWidth, BandHeight + 20 + 90 + 10 + SubHeight);

    /// <summary>
    /// The shell both panels share: a backdrop over the window and a body that fits it, holding the
    /// sliding strip (a back button and one button per category), the title line and the sub-panels.
    /// </summary>
    private static GameObject Shell(string name, string[] captions, SettingCtrl ctrl, out GameObject body)
    {
        var panel = ctrl.GameObject;
        // Opaque: the lobby's own title sits where the panel's title line is.
        var backdrop = Backdrop(panel, 1f);
        // The backdrop takes the pointer, so presses beside the body do not fall through to the
        // lobby under it.
        backdrop.RaycastTarget = true;
        body = Ui.Rect(panel, "Body", Ui.Center, Vector2.Zero, ShellWideSize);
        // The strip slides inside its dock, which the arrangement places.
        var dock = Ui.Rect(body, "Dock", Ui.Center, Vector2.Zero, new Vector2(StripWidth, StripHeight));
        var stripImg = Ui.Image(dock, "Strip", LobbyArt.Card((int)StripWidth, (int)StripHeight, 48, Theme.PanelLight, Theme.Panel), Color.White, Ui.Center, Vector2.Zero, new Vector2(StripWidth, StripHeight));
        var strip = stripImg.GameObject;
        // The back button, caption and column start at zero because their places depend on the
        // window's shape; FitShell sets them.
        ctrl._btnBack = Ui.IconButton(strip, "btnBack", LobbyArt.Back, Ui.Center, Vector2.Zero, new Vector2(96, 96), Color.White.WithAlpha(0.1f), new Vector2(56, 56), 48);
        var caption = Ui.Text(strip, "Caption", name, new TextStyle(30, Theme.TextDim, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, Vector2.Zero, new Vector2(200, 50));
        // Both faces are drawn at the category buttons' own size, 320 by 88, so one can replace
        // the other without a resize.
        ctrl._sprSelected = LobbyArt.PillSelected(320, 88);
        ctrl._sprNonSelect = LobbyArt.PillDefault(320, 88);
        var column = Ui.Column(strip, "Categories", Ui.Center, Vector2.Zero, Vector2.One, 28, LayoutAlign.Start).GameObject;
        for (int i = 0; i < captions.Length; i++)
        {
            // Buttons join the list in caption order, which makes a button's index the index of
            // its caption. They begin with the unselected face.
            ctrl._listButton.Add(Ui.Pill(column, "btnCategory" + i, captions[i], Ui.Center, Vector2.Zero, new Vector2(320, 88), ctrl._sprNonSelect, Theme.ButtonText.Sized(30)));
        }
        // FitShell finds the strip through this field, so Shell has to run before it.
        ctrl._transformNavigation = strip;
        return panel;
    }

    /// <summary>Makes the body fit the window and lays out its strip, title and sub-panels for the window's shape.</summary>
    private static void FitShell(SettingCtrl ctrl, GameObject body, GameObject title)
    {
        // The margins are added to the body's size here and not to the body itself, so the
        // component keeps clear space around it while Arrange still works with the bare shell
        // sizes.
        var fit = body.AddComponent<FitToCanvas>();
        fit.Size = ShellWideSize + new Vector2(2 * Theme.SpaceL, Theme.SpaceL);
        fit.NarrowSize = ShellNarrowSize + new Vector2(Theme.SpaceL, Theme.SpaceL);
        var strip = ctrl._transformNavigation!;
        var image = strip.GetComponent<Image>()!;
        // The wide face is remembered before any arrangement can replace it, since the narrow
        // branch overwrites the image's sprite.
        var wideFace = image.Sprite;
        Sprite? bandFace = null;
        var back = ctrl._btnBack!.GameObject;
        var caption = strip.Find("Caption")!;
        var column = strip.Find("Categories")!;
        var group = column.GetComponent<LayoutGroup>()!;
        // The button count is captured once, here. Buttons added to the controller after this call
        // would not widen the narrow row.
        int n = ctrl._listButton.Count;
        fit.Arrange = narrow =>
        {
            var size = narrow ? ShellNarrowSize : ShellWideSize;
            body.Rect!.SizeDelta = size;
            if (narrow)
            {
                // A band across the top: back and caption, then the category buttons in a row.
                var band = new Vector2(SubWidth, BandHeight);
                // The parent is the dock. Arranging moves the dock and only resizes the strip, so
                // the strip's own position stays free for its sliding.
                strip.Parent!.Rect!.SizeDelta = band;
                strip.Parent.LocalPosition2 = new Vector2(0, (size.Y - BandHeight) / 2);
                // The band's face is drawn the first time the window is narrow and kept for later
                // changes of shape; a window that stays wide never pays for it.
                bandFace ??= LobbyArt.Card((int)SubWidth, (int)BandHeight, 48, Theme.PanelLight, Theme.Panel);
                image.Sprite = bandFace;
                strip.Rect!.SizeDelta = band;
                back.LocalPosition2 = new Vector2((-SubWidth / 2) + 80, 60);
                caption.LocalPosition2 = new Vector2((-SubWidth / 2) + 240, 60);
                group.Axis = LayoutAxis.Row;
                group.Spacing = 20;
                column.Rect!.SizeDelta = new Vector2((n * 320) + ((n - 1) * 20), 88);
                // Shrinks the row to fit the band with 30 clear on each side, and never enlarges
                // it. Four settings buttons need 4 × 320 + 3 × 20 = 1340, so k is 1120 / 1340,
                // about 0.84; the shop's two need 660 and keep full size.
                float k = Math.Min(1f, (SubWidth - 60) / column.Rect.SizeDelta.X);
                column.LocalScale = new Vector3(k, k, 1);
                column.LocalPosition2 = new Vector2(0, -52);
                // With a body 1090 high this is 545 - 250 - 20 - 45 = 230, the middle of the
                // 90-high title line just under the band.
                title.LocalPosition2 = new Vector2(0, (size.Y / 2) - BandHeight - 20 - 45);
            }
            else
            {
                var stripSize = new Vector2(StripWidth, StripHeight);
                strip.Parent!.Rect!.SizeDelta = stripSize;
                strip.Parent.LocalPosition2 = new Vector2((-size.X / 2) + (StripWidth / 2), 0);
                image.Sprite = wideFace;
                strip.Rect!.SizeDelta = stripSize;
                back.LocalPosition2 = new Vector2(-110, 410);
                caption.LocalPosition2 = new Vector2(40, 410);
                group.Axis = LayoutAxis.Column;
                group.Spacing = 28;
                // 436 holds four buttons of 88 with three gaps of 28. The shop's two buttons use
                // the same box.
                column.Rect!.SizeDelta = new Vector2(320, 436);
                // Undoes the shrinking the narrow branch may have left on the column.
                column.LocalScale = Vector3.One;
                column.LocalPosition2 = new Vector2(0, 96);
                title.LocalPosition2 = new Vector2((size.X / 2) - (SubWidth / 2), (size.Y / 2) - 64);
            }
            // Axis, spacing and size have all changed by now, so the buttons are laid out again
            // after them.
            group.LayoutNow();
            // Sub-panels share one place. Wide puts them against the right edge, at 865 - 590 =
            // 275; narrow centres them and rests them on the bottom edge, at -545 + 360 = -185.
            float subX = narrow ? 0 : (size.X / 2) - (SubWidth / 2);
            float subY = narrow ? (-size.Y / 2) + (SubHeight / 2) : -70;
            // The list is read on each arrangement, not captured, but panels must be in it before
            // FitShell is called to be placed by the first one.
            foreach (var sub in ctrl._listPanel)
            {
                sub.LocalPosition2 = new Vector2(subX, subY);
            }
        };
        fit.Apply();
    }

    /// <summary>
    /// Makes one category's card, hidden and centred in the body. It gets its real place only once
    /// it is in _listPanel and FitShell has run.
    /// </summary>
    private static GameObject SubPanel(GameObject body, string name)
    {
        var card = Ui.Image(body, name, LobbyArt.Card((int)SubWidth, (int)SubHeight, 48, Theme.PanelLight.WithAlpha(0.9f), Theme.Panel.WithAlpha(0.9f)), Color.White, Ui.Center, Vector2.Zero, new Vector2(SubWidth, SubHeight));
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    private static void ComingSoon(GameObject sub, Sprite icon, string title, string text)
    {
        Ui.Image(sub, "Icon", icon, Theme.Violet, Ui.Center, new Vector2(0, 120), new Vector2(150, 150));
        Ui.Text(sub, "Title", title, new TextStyle(48, Color.White, Bold: true), Ui.Center, new Vector2(0, -20), new Vector2(1000, 70));
        Ui.Text(sub, "Text", text, 32, Theme.TextDim, Ui.Center, new Vector2(0, -90), new Vector2(1000, 50));
    }

    /// <summary>Builds the settings panel in three parts, one a frame; <paramref name="ctrl"/> comes from <see cref="NewSettingsPanel"/>.</summary>
    private static IEnumerator BuildSettingsPanel(SettingCtrl ctrl)
    {
        // The returned panel is the controller's own object, which the caller already holds, so
        // only the body is kept.
        Shell("SETTINGS", SettingCaptions, ctrl, out var body);
        var title = Ui.Text(body, "txtTitle", "SETTING", new TextStyle(64, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, Vector2.Zero, new Vector2(SubWidth, 90));
        ctrl._txtTitle = title;

        var sound = SubPanel(body, "SoundPanel");
        BuildSoundSetting(sound);
        var account = SubPanel(body, "AccountPanel");
        AccountSettingPanel.Build(account);
        yield return null;
        var note = SubPanel(body, "NoteConfigPanel");
        BuildNoteConfig(note);
        yield return null;
        var backgrounds = SubPanel(body, "BackgroundPanel");
        BuildBackgroundSetting(backgrounds);
        // The order has to follow SettingCaptions, so that button i and panel i belong together.
        // The list is filled only when all four panels exist, so it stays empty during the frames
        // in between.
        ctrl._listPanel.AddRange(new[] { sound, account, note, backgrounds });
        FitShell(ctrl, body, title.GameObject);
    }

    /// <summary>
    /// Kept apart from the building so that a caller has the controller at once, on an inactive
    /// object, while BuildSettingsPanel fills it over the following frames.
    /// </summary>
    private static SettingCtrl NewSettingsPanel(GameObject root) => Ui.Stretch(root, "Settings", active: false).AddComponent<SettingCtrl>();

    private static void BuildSoundSetting(GameObject sub)
    {
        var s = sub.AddComponent<SoundSetting>();
        Ui.Text(sub, "Heading", "VOLUME", new TextStyle(30, Theme.Teal, Bold: true), Ui.Center, new Vector2(0, 270), new Vector2(1000, 44));
        // The rows write their arrow buttons straight into the component's fields through the out
        // parameters; the returned container holds the lit marks. Rows step down by 120: music at
        // 160, effects at 40, the frame cap at -80.
        s._containerBgm = VolumeRow(sub, "Music", "MUSIC", 160, out s._btnPrevBgm, out s._btnNextBgm);
        s._containerSfx = VolumeRow(sub, "Effects", "EFFECTS", 40, out s._btnPrevSfx, out s._btnNextSfx);
        FrameCapRow(sub, -80);
        Ui.Text(sub, "Note", "Music sets the song and preview volume; effects set taps and menu sounds.", 26, Theme.TextDim, Ui.Center, new Vector2(0, -270), new Vector2(1100, 40));
        var timing = Ui.Pill(sub, "btnTiming", Ui.Spaced("TIMING & KEYS"), Ui.Center, new Vector2(0, -200), new Vector2(420, 80), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(30));
        // The instance is looked up at the press, not while building; with no LoadingCtrl present
        // the press does nothing.
        timing.OnClick.AddListener(() => LoadingCtrl.Instance?.LoadScene(TimingScene.Name));
    }

    /// <summary>The frame cap: a caption, the value between two arrows.</summary>
    private static void FrameCapRow(GameObject sub, float y)
    {
        // The row is as wide as the sub-panel and centred in it, so the x offsets below match
        // those in VolumeRow and the arrows line up in all three rows.
        var row = Ui.Rect(sub, "FrameCap", Ui.Center, new Vector2(0, y), new Vector2(SubWidth, 90));
        var cap = row.AddComponent<FrameCapSetting>();
        Ui.Text(row, "Label", "FRAME CAP", new TextStyle(40, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(-430, 0), new Vector2(240, 60));
        cap._btnPrev = ArrowButton(row, "btnPrevFrameCap", LobbyArt.ArrowLeft, new Vector2(-250, 0));
        cap._btnNext = ArrowButton(row, "btnNextFrameCap", LobbyArt.ArrowRight, new Vector2(470, 0));
        // 110 is the midpoint between the arrows at -250 and 470. Text 560 wide leaves 36 clear of
        // each 88-wide button.
        cap._txtValue = Ui.Text(row, "Value", FrameCapSetting.Describe(0), new TextStyle(40, Color.White, Bold: true), Ui.Center, new Vector2(110, 0), new Vector2(560, 60));
    }

    /// <summary>
    /// Builds a caption, two arrows and a scale of marks at height y. The dim slots are children of
    /// the sub-panel and the coloured marks children of the container, so the container's children
    /// are the marks alone, one per step.
    /// </summary>
    private static GameObject VolumeRow(GameObject sub, string name, string caption, float y, out UIButton? prev, out UIButton? next)
    {
        var label = Ui.Text(sub, name + "Label", caption, new TextStyle(40, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(-430, y), new Vector2(240, 60));
        prev = ArrowButton(sub, "btnPrev" + name, LobbyArt.ArrowLeft, new Vector2(-250, y));
        next = ArrowButton(sub, "btnNext" + name, LobbyArt.ArrowRight, new Vector2(470, y));
        var container = Ui.Rect(sub, "container" + name, Ui.Center, new Vector2(110, y), new Vector2(560, 80));
        // Dim slots behind the marks show the full range.
        for (int i = 0; i < SoundSetting.MaxStep; i++)
        {
            Ui.Image(sub, name + "Slot" + i, LobbyArt.BarMark, Color.White.WithAlpha(0.1f), Ui.Center, new Vector2(110 - 252 + (i * 56), y), new Vector2(40, 72));
        }
        // The slots were added after the container, so it is moved to the end to draw its marks
        // over them.
        container.SetAsLastSibling();
        for (int i = 0; i < SoundSetting.MaxStep; i++)
        {
            // The colour runs from teal at mark 0 to pink at mark 9. This 9 and the start at -252,
            // half of 9 × 56, both assume ten marks, so a different MaxStep needs both adjusted.
            var c = Color.Lerp(Theme.Teal, Theme.Pink, i / 9f);
            Ui.Image(container, "Mark" + i, LobbyArt.BarMark, c, Ui.Center, new Vector2(-252 + (i * 56), 0), new Vector2(40, 72));
        }
        return container;
    }

    private static UIButton ArrowButton(GameObject parent, string name, Sprite arrow, Vector2 position) =>
        Ui.IconButton(parent, name, arrow, Ui.Center, position, new Vector2(88, 88), Theme.Violet, new Vector2(52, 52), 44);

    private static ShopCtrl BuildShopPanel(GameObject root)
    {
        var go = Ui.Stretch(root, "Shop", active: false);
        var ctrl = go.AddComponent<ShopCtrl>();
        // ShopCtrl is passed as a SettingCtrl, which lets the shop use the same strip and fitting
        // code as the settings.
        Shell("SHOP", new[] { "NOTES", "GEMS" }, ctrl, out var body);
        var title = Ui.Text(body, "Title", "SHOP", new TextStyle(64, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, Vector2.Zero, new Vector2(SubWidth, 90));
        var notes = SubPanel(body, "NotesTab");
        // The text and the badge are both made from the controller's constant, so a changed reward
        // shows in both.
        ctrl._btnWatchRewardNote = Offer(notes, LobbyArt.NoteIcon, "FREE NOTES", "Watch a short advert and get " + ShopCtrl.NotesPerAdvert + " notes.", "+" + ShopCtrl.NotesPerAdvert);
        var gems = SubPanel(body, "GemsTab");
        ctrl._btnWatchRewardGem = Offer(gems, LobbyArt.GemIcon, "FREE GEMS", "Watch a short advert and get " + ShopCtrl.GemsPerAdvert + " gems.", "+" + ShopCtrl.GemsPerAdvert);
        ctrl._listPanel.Add(notes);
        ctrl._listPanel.Add(gems);
        // Offer returns only its button, so the advert notice is fetched by the name Offer gave
        // it; rename it in both places.
        ctrl._noAdvertLines.Add(notes.Find("NoAdverts")!);
        ctrl._noAdvertLines.Add(gems.Find("NoAdverts")!);
        FitShell(ctrl, body, title.GameObject);
        return ctrl;
    }

    /// <summary>
    /// Fills a shop tab with the reward on the left, centred on x = -330, and the words and button
    /// on the right, starting at x = -120. The glow is added before the icon so that it lies behind
    /// it.
    /// </summary>
    private static UIButton Offer(GameObject sub, Sprite icon, string title, string text, string amount)
    {
        var glow = Ui.Image(sub, "Glow", LobbyArt.SoftGlow, Theme.Violet.WithAlpha(0.6f), Ui.Center, new Vector2(-330, 30), new Vector2(420, 420));
        Ui.Image(sub, "Icon", icon, Color.White, Ui.Center, new Vector2(-330, 30), new Vector2(240, 240));
        Ui.Text(sub, "Amount", amount, new TextStyle(54, Theme.Gold, Bold: true), Ui.Center, new Vector2(-330, -160), new Vector2(300, 70));
        Ui.Text(sub, "Title", title, new TextStyle(56, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(190, 120), new Vector2(620, 80));
        Ui.Text(sub, "Text", text, 30, Theme.TextDim, Ui.Center, new Vector2(190, 40), new Vector2(620, 50), TextAnchor.MiddleLeft);
        Ui.Text(sub, "NoAdverts", AdsManager.NoNetworkText, 26, Theme.TextDim, Ui.Center, new Vector2(160, -200), new Vector2(760, 44));
        return Ui.Pill(sub, "btnWatch", "WATCH AN ADVERT", Ui.Center, new Vector2(160, -110), new Vector2(560, 110), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(34), LobbyArt.Advert);
    }

    /// <summary>The daily-reward panel, built inactive; the lobby frame opens it by itself once a day.</summary>
    private static GameObject BuildDailyReward(GameObject root) => DailyRewardPanel.Build(root).GameObject;
}
