namespace Cadenzo;

/// <summary>The settings and shop panels, the tutorial and the daily-reward panel of the lobby.</summary>
public static partial class LobbyScene
{
    public static readonly string[] SettingCaptions = { "SOUND", "ACCOUNT", "NOTE CONFIG", "BACKGROUND" };

    private const float StripX = 220f;

    /// <summary>The shell both panels share: backdrop, sliding strip with a back button and one button per category.</summary>
    private static GameObject Shell(GameObject root, string name, string[] captions, SettingCtrl ctrl, out GameObject strip)
    {
        var panel = ctrl.GameObject;
        var backdrop = Backdrop(panel, 0.95f);
        backdrop.RaycastTarget = true;
        var stripImg = Ui.Image(panel, "Strip", LobbyArt.Card(380, 1000, 48, Theme.PanelLight, Theme.Panel), Color.White, Ui.Left, new Vector2(StripX, 0), new Vector2(380, 1000));
        strip = stripImg.GameObject;
        ctrl._btnBack = Ui.IconButton(strip, "btnBack", LobbyArt.Back, Ui.Center, new Vector2(-110, 410), new Vector2(96, 96), Color.White.WithAlpha(0.1f), new Vector2(56, 56), 48);
        var caption = Ui.Text(strip, "Caption", name, new TextStyle(30, Theme.TextDim, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(40, 410), new Vector2(200, 50));
        ctrl._sprSelected = LobbyArt.PillSelected(320, 88);
        ctrl._sprNonSelect = LobbyArt.PillDefault(320, 88);
        var column = Ui.Column(strip, "Categories", Ui.Center, new Vector2(0, 96), new Vector2(320, 436), 28, LayoutAlign.Start).GameObject;
        for (int i = 0; i < captions.Length; i++)
        {
            ctrl._listButton.Add(Ui.Pill(column, "btnCategory" + i, captions[i], Ui.Center, Vector2.Zero, new Vector2(320, 88), ctrl._sprNonSelect, Theme.ButtonText.Sized(30)));
        }
        ctrl._transformNavigation = strip;
        _ = root;
        return panel;
    }

    private static GameObject SubPanel(GameObject panel, string name)
    {
        var card = Ui.Image(panel, name, LobbyArt.Card(1180, 720, 48, Theme.PanelLight.WithAlpha(0.9f), Theme.Panel.WithAlpha(0.9f)), Color.White, Ui.Center, new Vector2(210, -70), new Vector2(1180, 720));
        card.GameObject.SetActive(false);
        return card.GameObject;
    }

    private static void ComingSoon(GameObject sub, Sprite icon, string title, string text)
    {
        Ui.Image(sub, "Icon", icon, Theme.Violet, Ui.Center, new Vector2(0, 120), new Vector2(150, 150));
        Ui.Text(sub, "Title", title, new TextStyle(48, Color.White, Bold: true), Ui.Center, new Vector2(0, -20), new Vector2(1000, 70));
        Ui.Text(sub, "Text", text, 32, Theme.TextDim, Ui.Center, new Vector2(0, -90), new Vector2(1000, 50));
    }

    private static SettingCtrl BuildSettingsPanel(GameObject root)
    {
        var go = Ui.Stretch(root, "Settings", active: false);
        var ctrl = go.AddComponent<SettingCtrl>();
        Shell(root, "SETTINGS", SettingCaptions, ctrl, out _);
        var title = Ui.Text(go, "txtTitle", "SETTING", new TextStyle(64, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Top, new Vector2(210, -104), new Vector2(1180, 90));
        ctrl._txtTitle = title;

        var sound = SubPanel(go, "SoundPanel");
        BuildSoundSetting(sound);
        var account = SubPanel(go, "AccountPanel");
        AccountSettingPanel.Build(account);
        var note = SubPanel(go, "NoteConfigPanel");
        BuildNoteConfig(note);
        var backgrounds = SubPanel(go, "BackgroundPanel");
        BuildBackgroundSetting(backgrounds);
        ctrl._listPanel.AddRange(new[] { sound, account, note, backgrounds });
        return ctrl;
    }

    private static void BuildSoundSetting(GameObject sub)
    {
        var s = sub.AddComponent<SoundSetting>();
        Ui.Text(sub, "Heading", "VOLUME", new TextStyle(30, Theme.Teal, Bold: true), Ui.Center, new Vector2(0, 270), new Vector2(1000, 44));
        s._containerBgm = VolumeRow(sub, "Music", "MUSIC", 110, out s._btnPrevBgm, out s._btnNextBgm);
        s._containerSfx = VolumeRow(sub, "Effects", "EFFECTS", -100, out s._btnPrevSfx, out s._btnNextSfx);
        Ui.Text(sub, "Note", "Music sets the song and preview volume; effects set taps and menu sounds.", 26, Theme.TextDim, Ui.Center, new Vector2(0, -270), new Vector2(1100, 40));
        var timing = Ui.Pill(sub, "btnTiming", Ui.Spaced("TIMING & KEYS"), Ui.Center, new Vector2(0, -200), new Vector2(420, 80), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(30));
        timing.OnClick.AddListener(() => LoadingCtrl.Instance?.LoadScene(TimingScene.Name));
    }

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
        container.SetAsLastSibling();
        for (int i = 0; i < SoundSetting.MaxStep; i++)
        {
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
        Shell(root, "SHOP", new[] { "NOTES", "GEMS" }, ctrl, out _);
        Ui.Text(go, "Title", "SHOP", new TextStyle(64, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Top, new Vector2(210, -104), new Vector2(1180, 90));
        var notes = SubPanel(go, "NotesTab");
        ctrl._btnWatchRewardNote = Offer(notes, LobbyArt.NoteIcon, "FREE NOTES", "Watch a short advert and get " + ShopCtrl.NotesPerAdvert + " notes.", "+" + ShopCtrl.NotesPerAdvert);
        var gems = SubPanel(go, "GemsTab");
        ctrl._btnWatchRewardGem = Offer(gems, LobbyArt.GemIcon, "FREE GEMS", "Watch a short advert and get " + ShopCtrl.GemsPerAdvert + " gems.", "+" + ShopCtrl.GemsPerAdvert);
        ctrl._listPanel.Add(notes);
        ctrl._listPanel.Add(gems);
        return ctrl;
    }

    private static UIButton Offer(GameObject sub, Sprite icon, string title, string text, string amount)
    {
        var glow = Ui.Image(sub, "Glow", LobbyArt.SoftGlow, Theme.Violet.WithAlpha(0.6f), Ui.Center, new Vector2(-330, 30), new Vector2(420, 420));
        Ui.Image(sub, "Icon", icon, Color.White, Ui.Center, new Vector2(-330, 30), new Vector2(240, 240));
        Ui.Text(sub, "Amount", amount, new TextStyle(54, Theme.Gold, Bold: true), Ui.Center, new Vector2(-330, -160), new Vector2(300, 70));
        Ui.Text(sub, "Title", title, new TextStyle(56, Color.White, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Center, new Vector2(190, 120), new Vector2(620, 80));
        Ui.Text(sub, "Text", text, 30, Theme.TextDim, Ui.Center, new Vector2(190, 40), new Vector2(620, 50), TextAnchor.MiddleLeft);
        return Ui.Pill(sub, "btnWatch", "WATCH AN ADVERT", Ui.Center, new Vector2(160, -110), new Vector2(560, 110), Theme.Teal, Theme.Blue, Theme.ButtonText.Sized(34), LobbyArt.Advert);
    }

    /// <summary>The daily-reward panel, built inactive; the lobby frame opens it by itself once a day.</summary>
    private static GameObject BuildDailyReward(GameObject root) => DailyRewardPanel.Build(root).GameObject;
}
