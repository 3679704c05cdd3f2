/*
 * Assembles the start-up scene and, where they are missing, the objects that outlast it. Build
 * first finds or creates the loader, then the keepers, which need the loader's advert panel, and
 * then the screen, which is handed to the loader at the end. Looking these objects up in
 * Scene.Persistent is what keeps a second visit from creating them twice. Last, it starts painting
 * pictures for later scenes.
 */
namespace Cadenzo;

/// <summary>The start-up scene: the start-up screen and the objects that live for the whole run.</summary>
public static class StartScene
{
    /// <summary>Root of the long-lived keepers (song records, catalogue, game-server client, menu sounds, adverts).</summary>
    public const string KeepersName = "Keepers";

    public static void Build(Scene scene)
    {
        var loader = LoadingCtrl.Instance;
        // Both tests must hold before the shared interface is built. If its canvas exists but no
        // loader is registered, loader stays null and BuildScreen makes a screen that works
        // without one.
        bool firstVisit = loader == null && Scene.Persistent.Find(SharedUi.CanvasName) == null;
        if (firstVisit)
        {
            loader = SharedUi.Build();
        }
        if (Scene.Persistent.Find(KeepersName) == null)
        {
            BuildKeepers(loader?._advertPanel);
        }
        BuildScreen(loader);
        // The lobby and play pictures are painted on workers while this screen shows.
        Backgrounds.PaintAhead();
        NoteSkins.PaintAhead();
        PlayArt.PaintAhead();
    }

    private static void BuildKeepers(IAdvertPresenter? presenter)
    {
        // Build searches for this name to decide whether the keepers exist. The objects below are
        // its children, so they stay or go with it.
        var keepers = new GameObject(KeepersName);
        keepers.AddComponent<KeepAcrossScenes>();
        keepers.AddComponent<DataReader>();
        // After the song records: their first-run step runs when they are created, before this one starts.
        new GameObject("ConfigLoader", keepers).AddComponent<ConfigLoader>();
        new GameObject("ApiLinker", keepers).AddComponent<ApiLinker>();

        var sounds = new GameObject("SoundManager", keepers);
        sounds.AddComponent<AudioSource>();
        var manager = sounds.AddComponent<SoundManager>();
        // Without paths there is no folder to read from, and the sound manager keeps the
        // configuration it already has.
        if (GameServices.Current.Paths != null)
        {
            manager._soundConfig = SoundManager.LoadConfig(Path.Combine(Services.Paths.AssetsPath, "Sounds"));
        }

        var ads = new GameObject("AdsManager", keepers).AddComponent<AdsManager>();
        // Null when there is no loader to supply an advert panel.
        ads._presenter = presenter;
    }

    private static void BuildScreen(LoadingCtrl? loader)
    {
        var canvas = Ui.Canvas("StartCanvas");
        var root = canvas.GameObject;

        var bg = new Paint(320, 180);
        bg.VerticalGradient(Color.FromHex("#1b1147"), Color.FromHex("#05040f"));
        bg.Glow(60, 40, 150, Theme.Violet.WithAlpha(0.5f), 2.2f);
        bg.Glow(280, 150, 130, Theme.Pink.WithAlpha(0.4f), 2.2f);
        // The fixed seed gives the same stars on each run. Every star takes four numbers in order
        // (x, y, radius, alpha), so adding or reordering a draw changes the whole sky.
        var rng = new Random(20261);
        for (int i = 0; i < 60; i++)
        {
            bg.Circle((float)rng.NextDouble() * 320, (float)rng.NextDouble() * 180, 0.3f + ((float)rng.NextDouble() * 0.6f), Color.White.WithAlpha(0.2f + ((float)rng.NextDouble() * 0.5f)));
        }
        Ui.Fill(root, "Background", bg.ToSprite("startBg"), Color.White);

        // The logo, the name and the button keep together and shrink in a narrow window.
        var group = Ui.Rect(root, "Centre", Ui.Center, Vector2.Zero, new Vector2(1000, 1000));
        group.AddComponent<FitToCanvas>().Size = new Vector2(1000, 1000);
        // From here on root means the shrinking group. The version text below is given the canvas
        // itself, so it stays in the window's corner at full size.
        root = group;
        var halo = Ui.Image(root, "Halo", SharedUiArt.GlowDot, Theme.Violet.WithAlpha(0.55f), Ui.Center, new Vector2(0, 190), new Vector2(620, 620));
        halo.GameObject.TweenScale(1.12f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        var logo = Ui.Image(root, "Logo", SharedUiArt.Logo, Color.White, Ui.Center, new Vector2(0, 190), new Vector2(340, 340));
        // Set before the tween so the logo grows from 0.6; OutBack carries it a little past full
        // size before it settles.
        logo.GameObject.LocalScale = new Vector3(0.6f, 0.6f, 1);
        logo.GameObject.TweenScale(1f, 0.7f).SetEase(Ease.OutBack);

        var title = Ui.Text(root, "Title", "CADENZO", new TextStyle(150, Color.White, Bold: true, Outline: true), Ui.Center, new Vector2(0, -70), new Vector2(920, 180));
        Ui.Text(root, "Tagline", "F E E L   E V E R Y   B E A T", 34, Theme.TextSoft, Ui.Center, new Vector2(0, -165), new Vector2(900, 60));

        var progress = Ui.Text(root, "Progress", "LOADING ... 0%", new TextStyle(40, Theme.Gold, Bold: true), Ui.Center, new Vector2(0, -300), new Vector2(900, 70));
        var version = Ui.Text(canvas.GameObject, "Version", "", 28, Theme.TextSoft.WithAlpha(0.8f), Ui.BottomRight, new Vector2(-190, 44), new Vector2(340, 50), TextAnchor.MiddleRight);

        // Shares its position with the progress text, so only one of the two should be visible at
        // a time; the button therefore starts hidden.
        var enter = Ui.Pill(root, "BtnEnter", Ui.Spaced("START"), Ui.Center, new Vector2(0, -300), new Vector2(440, 120), Theme.Pink, Theme.Violet, Theme.ButtonText.Sized(46));
        enter.GameObject.SetActive(false);

        if (loader == null)
        {
            // Started straight into another scene before: no loader to hand the screen to.
            progress.GameObject.SetActive(false);
            enter.GameObject.SetActive(true);
            // With no current host the click does nothing.
            enter.OnClick.AddListener(() => GameHost.Current?.Scenes.LoadSceneAsync(StringDefine.SCENE_LOBBY));
            return;
        }
        // Hands over the progress text, the version text, still empty, and the hidden button; this
        // method does not touch them again.
        loader.AttachStartScreen(progress, version, enter);
    }
}
