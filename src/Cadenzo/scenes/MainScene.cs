namespace Cadenzo;

/// <summary>The play scene "Main": the world (background, field, figures, notes, effects), the HUD and the loading panel.</summary>
public static partial class MainScene
{
    /// <summary>World units per reference pixel inside the world containers, so notes can be sized like UI.</summary>
    public const float WorldPixel = 0.025f;

    /// <summary>
    /// Builds the play scene a part at a time, one part a frame behind the transition; pictures
    /// painted ahead at the start screen are waited for without holding a frame.
    /// </summary>
    public static IEnumerator Build(Scene scene)
    {
        EnsureLongLivedObjects();
        yield return Backgrounds.Ready;
        yield return NoteSkins.Ready;
        yield return PlayArt.FiguresReady;

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Background = Color.FromHex("#05040f");

        // Templates live under an inactive holder: they are copied, never shown.
        var templates = new GameObject("Templates", null, false);

        var world = BuildWorld(out var bgImage);
        AddRipple(camera, bgImage);
        // Drawn in creation order: figures, pooled arrows and lines, lyrics, notes, effects.
        var pools = new GameObject("Pools");
        var lyricNotes = WorldContainer("LyricNotes");
        var tapNotes = WorldContainer("TapNotes");
        var fxLyrics = WorldContainer("FxLyrics");

        yield return null;
        var skins = NoteSkins.All;
        var noteTemplate = BuildNoteTemplate(templates);
        var arrowTemplate = BuildArrowTemplate(templates);
        var lineTemplate = BuildLineTemplate(templates);
        var holdTemplate = BuildHoldParticleTemplate(templates);
        var geoTemplate = BuildGeometryTemplate(templates);
        var pool = pools.AddComponent<BasePools>();
        pool._listObject.Add(new ObjectInPool { Name = "Notes", Number = 40, Prefabs = noteTemplate });
        pool._listObject.Add(new ObjectInPool { Name = "Arrows", Number = 6, Prefabs = arrowTemplate });
        pool._listObject.Add(new ObjectInPool { Name = "Lines", Number = 6, Prefabs = lineTemplate });
        pool._listObject.Add(new ObjectInPool { Name = "Hold particles", Number = 4, Prefabs = holdTemplate });
        pool._listObject.Add(new ObjectInPool { Name = "Figures", Number = 4, Prefabs = geoTemplate });

        yield return null;
        var fxObject = new GameObject("FX");
        var fx = fxObject.AddComponent<FXController>();
        fx._lisTapFX = PlayArt.TapEffects(templates);
        fx._txtLyric = BuildFloatingLyric(fxLyrics);

        var controllerObject = new GameObject("GameController");
        var ctrl = controllerObject.AddComponent<MainGameController>();
        ctrl._listSkin = skins;
        ctrl._listSE = HitSounds();
        ctrl._parentTapNote = tapNotes;
        ctrl._parentLyrics = lyricNotes;
        ctrl._parentGemetry = world.Geometry;
        if (LaunchOptions.Autoplay)
        {
            controllerObject.AddComponent<AutoPlay>();
        }

        yield return null;
        var canvas = Ui.Canvas("HudCanvas");
        var ui = canvas.GameObject.AddComponent<UIManager>();
        ui._listBG = Backgrounds.All;
        ui._listBGImage.Add(bgImage);
        BuildHud(canvas.GameObject, ui);
        BuildFeedback(canvas.GameObject);
        ctrl._animReady = BuildReady(canvas.GameObject);
        yield return null;
        MainSceneResults.Build(canvas.GameObject, ui);
        yield return null;

        var loadingCanvas = Ui.Canvas("LoadingCanvas", 5);
        var loading = BuildLoadingPanel(loadingCanvas.GameObject);
        // A replay from the command line plays by itself, as autoplay does.
        loading.AutoStart = (LaunchOptions.Autoplay || ReplayDeck.Pending != null) && !LaunchOptions.Scripted;
        _ = scene;
    }

    /// <summary>Started straight into play (no start-up scene): the long-lived keepers are made here.</summary>
    private static void EnsureLongLivedObjects()
    {
        // Needed only when a song id was given at launch. Both the live LoadingCtrl and the named
        // canvas are looked for, and finding either one prevents a second set of dialogs.
        if (LaunchOptions.PlaySongId > 0 && LoadingCtrl.Instance == null && Scene.Persistent.Find(SharedUi.CanvasName) == null)
        {
            // The shared dialogs and notices: a failed download must still say so.
            SharedUi.Build();
        }
        // An existing DataReader ends the method here, so the sound, catalogue and server keepers
        // below are considered only when it is missing.
        if (DataReader.Instance != null)
        {
            return;
        }
        // They mark themselves surviving when they wake with the scene; an object moved to the
        // surviving set while the scene is still being built would never wake.
        var keeper = new GameObject("DataReader");
        var reader = keeper.AddComponent<DataReader>();
        // Ids start at 1 for this purpose: zero or less means no song was asked for, and the
        // reader's selection is left alone.
        if (LaunchOptions.PlaySongId > 0)
        {
            reader.SetSongSelected(LaunchOptions.PlaySongId);
        }
        if (SoundManager.Instance == null)
        {
            new GameObject("SoundManager").AddComponent<SoundManager>();
        }
        EnsureServerKeepers();
    }

    /// <summary>The catalogue keeper and the game-server client, after the song records they follow.</summary>
    private static void EnsureServerKeepers()
    {
        // Each keeper has its own check, so one that already lives is kept and only the missing
        // one is made.
        if (ConfigLoader.Instance == null)
        {
            new GameObject("ConfigLoader").AddComponent<ConfigLoader>();
        }
        if (ApiLinker.Instance == null)
        {
            new GameObject("ApiLinker").AddComponent<ApiLinker>();
        }
    }

    /// <summary>The hit sounds, named like their files in the packaged assets' Audio folder.</summary>
    public static List<TapSE> HitSounds() => new()
    {
        new TapSE { Name = "Clap.wav", ID = 0, Price = 0 },
        new TapSE { Name = "Wood.wav", ID = 1, Price = 100 },
        new TapSE { Name = "Bell.wav", ID = 2, Price = 150 },
        new TapSE { Name = "Snap.wav", ID = 3, Price = 150 },
        new TapSE { Name = "Drum.wav", ID = 4, Price = 250 },
        new TapSE { Name = "Chime.wav", ID = 5, Price = 350 },
    };

    /// <summary>The touch ripple in the style the player chose, with the background's "tap" pulse; nothing at all when it is off.</summary>
    private static void AddRipple(Camera camera, Image bgImage)
    {
        // With nothing stored the style is 0, so the ripple is on by default. Only 0, 1 and 2 are
        // styles; a stored 3 or -1 leaves before any component is added.
        int style = Services.Store.GetInt(StringDefine.SCREEN_RIPPLE, 0);
        if (style < 0 || style > 2)
        {
            return;
        }
        var ripple = camera.GameObject.AddComponent<ScreenClickRipple>();
        ripple.m_Camera = camera;
        ripple.m_Mat = RippleShaders.CreateMaterials();
        ripple.m_SdrRippleMask = new Material("Ripple Mask", RippleShaders.Mask);
        // The cast relies on the range check above, so the enum must keep values for 0 to 2.
        ripple.m_RippleType = (ScreenClickRipple.ERippleType)style;
        // No graphic is passed for fading, so the pulse only scales: up 3.5% in 0.08 seconds, then
        // back to exactly 1 at 0.3, which leaves the background at its normal size after a tap.
        ripple._animBG = AddMotion(bgImage.GameObject, null,
            new MotionClip(ScreenClickRipple.TapTrigger, Ease.OutQuad, new MotionKey(0, 1f, 1), new MotionKey(0.08f, 1.035f, 1), new MotionKey(0.3f, 1f, 1)));
    }

    /// <summary>
    /// Children are sized in reference pixels and shrunk by the container: a 150-pixel note becomes
    /// 150 × 0.025 = 3.75 world units. Scales multiply down the hierarchy, so nesting one container
    /// in another would shrink its content twice.
    /// </summary>
    private static GameObject WorldContainer(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        go.LocalScale = new Vector3(WorldPixel, WorldPixel, 1);
        return go;
    }

    private readonly record struct World(GameObject Geometry);

    private static World BuildWorld(out Image bgImage)
    {
        // The picture is added before the frame, and the figures' container after both, which
        // gives the back-to-front order.
        var back = WorldContainer("Background");
        // Wide enough for any window up to 21:9 around the 4:3 field.
        // One full-screen layer: the dim is the picture's tint, not a second layer over it (the
        // player's dim setting replaces it when the scene starts).
        bgImage = Ui.Image(back, "Picture", Backgrounds.All[0].ImgBG, BackgroundTint, Vector2.Zero, Vector2.Zero, new Vector2(4400, 2600));
        AddFieldFrame(back);
        var geometry = WorldContainer("Figures");
        return new World(geometry);
    }

    /// <summary>The background picture darkened as the default dim's black shade over it would.</summary>
    public static readonly Color BackgroundTint = BackgroundTintAt(PlayOptions.DefaultDim);

    /// <summary>The picture's tint for a dim of <paramref name="percent"/> % (100 is black).</summary>
    public static Color BackgroundTintAt(int percent)
    {
        float keep = 1 - (Math.Clamp(percent, 0, 100) / 100f);
        return new Color(keep, keep, keep, 1f);
    }

    /// <summary>Texture pixels of the field frame's edge bands (corner radius and ticks fit inside).</summary>
    private const int FrameBand = 44;

    /// <summary>
    /// The field frame as four thin bands cut from its picture, so its empty middle covers no pixels.
    /// </summary>
    private static void AddFieldFrame(GameObject back)
    {
        // The field size is turned into reference pixels, plus 24, so the frame reaches 12 pixels
        // past the field on each side. sx and sy stretch the art to that size; for art 1000 wide
        // shown at 1200, sx is 1.2 and a 44-pixel band is drawn 52.8 wide.
        var art = PlayArt.FieldFrame;
        var tex = art.Texture;
        float w = (Camera.FieldHalfWidth * 2 / WorldPixel) + 24;
        float h = (Camera.FieldHalfHeight * 2 / WorldPixel) + 24;
        float sx = w / art.Width;
        float sy = h / art.Height;
        float bandW = FrameBand * sx;
        float bandH = FrameBand * sy;
        // The side bands take only the rows between the top and bottom bands, so corners are drawn
        // once. The art must be taller than 88 pixels, or nothing is left for the sides.
        int midRows = art.Height - (2 * FrameBand);
        // The cut starts at art.X and art.Y because the picture may be a region of a larger
        // texture. Moving the centre up by (h - bandH) / 2 puts the band's outer edge exactly at h
        // / 2.
        Ui.Image(back, "FieldFrameTop", new Sprite(tex, art.X, art.Y, art.Width, FrameBand, "field frame top"), Color.White, Vector2.Zero, new Vector2(0, (h - bandH) / 2), new Vector2(w, bandH));
        Ui.Image(back, "FieldFrameBottom", new Sprite(tex, art.X, art.Y + art.Height - FrameBand, art.Width, FrameBand, "field frame bottom"), Color.White, Vector2.Zero, new Vector2(0, -(h - bandH) / 2), new Vector2(w, bandH));
        // The height midRows * sy plus the two bandH strips adds up to h, so the sides meet the
        // top and bottom without a gap or overlap.
        Ui.Image(back, "FieldFrameLeft", new Sprite(tex, art.X, art.Y + FrameBand, FrameBand, midRows, "field frame left"), Color.White, Vector2.Zero, new Vector2(-(w - bandW) / 2, 0), new Vector2(bandW, midRows * sy));
        Ui.Image(back, "FieldFrameRight", new Sprite(tex, art.X + art.Width - FrameBand, art.Y + FrameBand, FrameBand, midRows, "field frame right"), Color.White, Vector2.Zero, new Vector2((w - bandW) / 2, 0), new Vector2(bandW, midRows * sy));
    }

    /// <summary>
    /// Centres the picture on its parent; without a colour it is tinted white, which shows the
    /// sprite's own colours.
    /// </summary>
    private static Image Img(GameObject parent, string name, Sprite? sprite, Vector2 size, Color? color = null)
    {
        var img = Ui.Image(parent, name, sprite, color ?? Color.White, Vector2.Zero, Vector2.Zero, size);
        return img;
    }

    /// <summary>
    /// Children are added back to front: glow, note, hold ring, orbit, lyric, circle. Reordering
    /// them changes what covers what.
    /// </summary>
    private static GameObject BuildNoteTemplate(GameObject templates)
    {
        var skin = NoteSkins.All[0];
        var root = new GameObject("NoteTap", templates);
        root.AddComponent<RectTransform>().SizeDelta = new Vector2(150, 150);
        // A fully transparent image over the root's 150 by 150 rectangle serves as the touch
        // surface, apart from the visible pictures.
        var touch = root.AddComponent<Image>();
        touch.Sprite = null;
        touch.Color = Color.Clear;
        var note = root.AddComponent<NoteTapCtrl>();
        note.Name = ObjectName.NOTE_TAP;
        root.AddComponent<NoteTouchArea>().Note = note;
        note._myBtnTouch = touch;

        var glow = Img(root, "HoldGlow", PlayArt.SoftGlow, new Vector2(260, 260), Color.FromHex("#ffd1e8").WithAlpha(0.55f));
        // The hold parts (glow, ring and orbit) start inactive, so a copied note looks like a
        // plain tap until they are switched on.
        glow.GameObject.SetActive(false);
        note._fxHold_2 = glow.GameObject;
        note._imgNote = Img(root, "Note", skin.ImgTapNoLyrics, new Vector2(150, 150));
        var ring = Img(root, "HoldRing", skin.ImgHoldBorder, new Vector2(170, 170));
        // A radial fill lets the ring be drawn as part of a circle, which the hold countdown
        // needs.
        ring.FillMethod = FillMethod.Radial360;
        ring.GameObject.SetActive(false);
        note._imgHoldCountDown = ring;
        var orbit = new GameObject("HoldOrbit", root);
        orbit.SetActive(false);
        // The dot sits 85 pixels from the orbit's centre, half the ring's 170, so turning the
        // empty parent carries it round the ring's edge.
        Img(orbit, "Dot", PlayArt.Dot, new Vector2(30, 30)).GameObject.LocalPosition = new Vector3(0, 85, 0);
        note._fxHold_1 = orbit;
        var lyric = Ui.Text(root, "Lyric", "", new TextStyle(46, Color.White, Bold: true, Outline: true), Vector2.Zero, Vector2.Zero, new Vector2(260, 80));
        note._txtLyrics = lyric;
        note._imgCircle = Img(root, "Circle", skin.ImgCircleScale, new Vector2(170, 170));
        note._sprNoteFade = NoteSkins.Fade;
        return root;
    }

    private static GameObject BuildArrowTemplate(GameObject templates)
    {
        // Sizes here are world units, since this template is not built for a scaled container:
        // 0.42 equals 16.8 reference pixels before ShownScale is applied.
        var go = new GameObject("ArrowMove", templates);
        go.LocalScale = new Vector3(ArrowMoveCtrl.ShownScale, ArrowMoveCtrl.ShownScale, 1);
        var trail = go.AddComponent<TrailRenderer>();
        trail.TrailTime = 0.25f;
        trail.Width = 0.35f;
        trail.Color = Color.White.WithAlpha(0.45f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = NoteSkins.All[0].ImgArrow;
        sr.Size = new Vector2(0.42f, 0.42f);
        var arrow = go.AddComponent<ArrowMoveCtrl>();
        arrow.Name = ObjectName.ARROW_MOVE;
        arrow._imgArrow = sr;
        arrow._duoi = trail;
        return go;
    }

    private static GameObject BuildLineTemplate(GameObject templates)
    {
        var go = new GameObject("LineConnect", templates);
        // The width is in world units too: 0.16 equals 6.4 reference pixels.
        var lr = go.AddComponent<LineRenderer>();
        lr.Width = 0.16f;
        lr.Color = Color.White.WithAlpha(0.75f);
        var line = go.AddComponent<LineConnectCtrl>();
        line.Name = ObjectName.LINE_CONNECT;
        line._myLine = lr;
        return go;
    }

    private static GameObject BuildHoldParticleTemplate(GameObject templates)
    {
        var go = new GameObject("HoldParticle", templates);
        // The plain BaseObject gives the pooled burst its name; the particles need no controller
        // of their own here.
        go.AddComponent<BaseObject>().Name = ObjectName.HOLD_PARTICLE;
        var pb = go.AddComponent<ParticleBurst>();
        pb.Sprite = PlayArt.Spark;
        pb.Looping = true;
        pb.Count = 6;
        // At 36 sparks a second living 0.55 seconds each, steady emission keeps about 20 alive at
        // once. Raising either number raises the drawing load.
        pb.EmissionRate = 36;
        pb.Lifetime = 0.55f;
        pb.Speed = 4f;
        pb.StartRadius = 1.6f;
        pb.StartSize = 0.55f;
        pb.EndSize = 0.05f;
        pb.StartColor = Color.FromHex("#ffd1e8");
        pb.EndColor = Color.FromHex("#ff7eb6").WithAlpha(0);
        return go;
    }

    private static GameObject BuildGeometryTemplate(GameObject templates)
    {
        var root = new GameObject("Geometry", templates);
        var geo = root.AddComponent<GeometryCtrl>();
        geo.Name = ObjectName.GEOMETRY;
        geo._listGeometry = PlayArt.Figures;

        var figure = Img(root, "Figure", PlayArt.Figures[0], new Vector2(384, 384));
        geo._imgHinhHoc = figure;
        // "hide" starts from the scale and opacity where "show" ends (2.0 and 1), so the figure
        // does not jump between them. At scale 2.0 the 384-pixel picture covers 768 reference
        // pixels.
        geo._animHinh = AddMotion(figure.GameObject, figure,
            new MotionClip("show", Ease.OutQuad, new MotionKey(0, 1.6f, 0), new MotionKey(0.6f, 2.0f, 1)),
            new MotionClip("hide", Ease.OutQuad, new MotionKey(0, 2.0f, 1), new MotionKey(0.3f, 2.3f, 0)));

        // The lyric is a sibling of the figure, not its child, so the figure's growth does not
        // enlarge the text.
        var lyric = Ui.Text(root, "BigLyric", "", new TextStyle(120, Theme.TextWarm, Bold: true, Outline: true), Vector2.Zero, Vector2.Zero, new Vector2(1400, 180));
        geo._txtLyric = lyric;
        geo._animLyric = AddMotion(lyric.GameObject, lyric,
            new MotionClip("show", Ease.OutBack, new MotionKey(0, 0.6f, 0), new MotionKey(0.35f, 1.0f, 1)),
            new MotionClip("hide", Ease.OutQuad, new MotionKey(0, 1.0f, 1), new MotionKey(0.3f, 0.8f, 0)));
        return root;
    }

    /// <summary>
    /// Registers every clip under one name three ways: as an animator state, as the trigger leading
    /// to it, and as a StateMotion clip. The state gets no routine, so the movement comes from the
    /// clip. A null fade means no graphic changes its opacity.
    /// </summary>
    private static Animator AddMotion(GameObject go, Graphic? fade, params MotionClip[] clips)
    {
        var anim = go.AddComponent<Animator>();
        var motion = go.AddComponent<StateMotion>();
        motion.Fade = fade;
        foreach (var c in clips)
        {
            anim.AddState(c.Trigger, (Func<Animator, IEnumerator>?)null);
            anim.AddTrigger(c.Trigger, c.Trigger);
            motion.Clips.Add(c);
        }
        return anim;
    }

    private static Text BuildFloatingLyric(GameObject container)
    {
        var t = Ui.Text(container, "FloatLyric", "", new TextStyle(58, Color.FromHex("#fff3d6"), Bold: true, Outline: true), Vector2.Zero, Vector2.Zero, new Vector2(400, 90));
        // Zero width keeps the text unseen until "appear" is triggered.
        t.GameObject.LocalScale = new Vector3(0, 1, 1);
        // The text pops to 1.15, settles at 1.0 and rises 100 pixels (2.5 world units) in 0.8
        // seconds. The last key returns to scale 0 and opacity 0, so it ends hidden again without
        // a separate "hide" clip.
        AddMotion(t.GameObject, t,
            new MotionClip("appear", Ease.OutQuad,
                new MotionKey(0, 0.3f, 1),
                new MotionKey(0.15f, 1.15f, 1, new Vector2(0, 30)),
                new MotionKey(0.55f, 1.0f, 1, new Vector2(0, 80)),
                new MotionKey(0.8f, 0f, 0, new Vector2(0, 100))));
        return t;
    }
}
