/*
 * Builds a demonstration scene in code: Build sets up the camera with its vignette, BuildWorld
 * adds the moving world objects, and BuildCanvas adds the interface on top. Motion comes partly
 * from endless tweens and partly from the small private components at the end, which Build's
 * helpers attach and wire up by setting their fields or calling Bind. Orbit and WaveMotion move
 * things in Update, while PercentLabel reads the ring in LateUpdate, after the tweens. The sprites
 * are painted on first use and kept in static fields, so objects share them.
 */
namespace Cadenzo;

/// <summary>
/// A small scene that exercises the whole drawing and input path: canvas text, a game button that
/// changes a label, a tweened sprite, a world sprite under the camera, a line, a trail behind a
/// moving object, a particle burst every second and a radial fill ring.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Darkens the world picture towards its corners, optionally tinted.</summary>
    private const string VignetteSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float strength;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 d = fragTexCoord - vec2(0.5);
            float v = clamp(1.0 - (strength * dot(d, d) * 2.0), 0.0, 1.0);
        #ifdef TINTED
            c.rgb *= tint.rgb;
        #endif
            finalColor = vec4(c.rgb * v, c.a);
        }
        """;

    public static void Build(Scene scene)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.Background = new Color(0.05f, 0.04f, 0.12f);
        var vignette = new Material("Vignette", VignetteSource);
        // The shader darkens by strength * squared distance from the centre * 2. At 1.1 the middle
        // of an edge keeps 1 - 1.1 * 0.25 * 2 = 0.45 of its light, and a corner comes to -0.1,
        // which the clamp turns into black.
        vignette.SetFloat("strength", 1.1f);
        vignette.SetVector("tint", new Vector4(1f, 0.96f, 1.06f, 1f));
        // The shader reads tint only inside its TINTED block, so without this keyword the vector
        // set above has no effect.
        vignette.EnableKeyword("TINTED");
        cam.PostProcess = vignette;
        BuildWorld();
        BuildCanvas();
    }

    /// <summary>
    /// Creates the backdrop, wave, star and comet. The wave and comet get a component that moves
    /// them each frame; the star is driven by tweens alone.
    /// </summary>
    private static void BuildWorld()
    {
        var backdrop = new GameObject("Backdrop");
        var glow = backdrop.AddComponent<SpriteRenderer>();
        glow.Sprite = GlowSprite();
        glow.Size = new Vector2(34, 34);
        glow.Color = new Color(0.45f, 0.25f, 0.85f, 0.55f);

        var wave = new GameObject("Wave");
        var line = wave.AddComponent<LineRenderer>();
        // Only the room for the points is made here. WaveMotion fills the array in place each
        // frame and takes its point count from the array's length.
        line.Points = new Vector2[48];
        line.PositionCount = line.Points.Length;
        line.Width = 0.22f;
        line.Color = Theme.Teal;
        wave.AddComponent<WaveMotion>().Line = line;

        var star = new GameObject("Star");
        star.LocalPosition = new Vector3(-9f, 1.5f, 0);
        var starSprite = star.AddComponent<SpriteRenderer>();
        starSprite.Sprite = StarSprite();
        starSprite.Size = new Vector2(6.5f, 6.5f);
        // A full turn ends where it began, and linear easing keeps the speed even, so the endless
        // loop shows no seam.
        star.TweenRotateBy(-360f, 6f).SetEase(Ease.Linear).SetLoops(-1);
        // Set before the scale tween is made, so the star pulses between 0.85 and 1.1 and not from
        // full size.
        star.LocalScale = new Vector3(0.85f, 0.85f, 1);
        star.TweenScale(new Vector3(1.1f, 1.1f, 1), 0.9f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var comet = new GameObject("Comet");
        var cometSprite = comet.AddComponent<SpriteRenderer>();
        cometSprite.Sprite = DotSprite();
        cometSprite.Size = new Vector2(1.3f, 1.3f);
        cometSprite.Color = Theme.Gold;
        var trail = comet.AddComponent<TrailRenderer>();
        trail.TrailTime = 0.45f;
        trail.Width = 0.55f;
        trail.Color = Theme.Gold.WithAlpha(0.8f);
        var burst = comet.AddComponent<ParticleBurst>();
        burst.Sprite = DotSprite();
        burst.Count = 24;
        burst.Speed = 7f;
        // Shorter than the one second between bursts in Orbit, so one burst has faded before the
        // next begins.
        burst.Lifetime = 0.7f;
        burst.StartSize = 1.0f;
        burst.EndSize = 0.25f;
        burst.StartColor = Theme.Rose;
        burst.EndColor = Theme.Gold.WithAlpha(0);
        var orbit = comet.AddComponent<Orbit>();
        orbit.Centre = new Vector2(8.5f, 1.5f);
        // Orbit decides when to fire; the burst itself sits on the same object and so starts from
        // the comet's position.
        orbit.Burst = burst;
    }

    /// <summary>
    /// Lays out the title, the button panel, the filling ring, the ticker and the sticker. Child
    /// elements are placed relative to their parent, so moving a panel or badge takes its contents
    /// along.
    /// </summary>
    private static void BuildCanvas()
    {
        var canvas = Ui.Canvas("ShowcaseCanvas");
        var root = canvas.GameObject;

        var title = Ui.Text(root, "Title", "Cadenzo", new TextStyle(112, Theme.TextWarm, Bold: true), Ui.Top, new Vector2(0, -120), new Vector2(1400, 150));
        Ui.Text(root, "Subtitle", "Engine showcase  \u266A  sprites, text, lines, trails, particles", 40, Theme.TextDim, Ui.Top, new Vector2(0, -215), new Vector2(1600, 60));

        var panel = Ui.Image(root, "Panel", Ui.RoundedSprite(720, 250, 36), Theme.Panel.WithAlpha(0.92f), Ui.Bottom, new Vector2(0, 190), new Vector2(720, 250));
        var label = Ui.Text(panel.GameObject, "Label", "Press the button \u2605", 38, Theme.TextWarm, Ui.Top, new Vector2(0, -52), new Vector2(660, 60));
        var button = Ui.Button(panel.GameObject, "Button", "Tap me", Ui.Bottom, new Vector2(0, 82), new Vector2(360, 96), Theme.Rose, 44);
        // Sits on the button's own object, so the sound pool is released when the button is
        // destroyed.
        var sound = button.GameObject.AddComponent<ClickSound>();
        // Captured by the click handler, so the count lasts as long as the button and starts from
        // zero in each new build.
        int clicks = 0;
        button.OnClick.AddListener(() =>
        {
            sound.Play();
            clicks++;
            label.Value = clicks == 1 ? "Clicked once \u2713" : "Clicked " + clicks + " times \u2713";
            // The label jumps to 1.15 first to give the tween a way to travel back. OutBack
            // overshoots, so it dips slightly below full size before it settles.
            label.GameObject.LocalScale = new Vector3(1.15f, 1.15f, 1);
            label.GameObject.TweenScale(Vector3.One, 0.3f).SetEase(Ease.OutBack);
        });

        var ringBack = Ui.Image(root, "RingTrack", RingSprite(), new Color(1, 1, 1, 0.12f), Ui.BottomRight, new Vector2(-190, 190), new Vector2(220, 220));
        // Uses the same sprite and size as the track behind it, so the coloured part covers the
        // faint ring exactly as it fills.
        var ring = Ui.Image(ringBack.GameObject, "Ring", RingSprite(), Theme.Teal, Ui.Center, Vector2.Zero, new Vector2(220, 220));
        ring.FillMethod = FillMethod.Radial360;
        // Starts empty so that the tween sweeps the whole range, 2.4 seconds up and 2.4 back.
        ring.FillAmount = 0f;
        ring.TweenFill(1f, 2.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);

        var percent = Ui.Text(ringBack.GameObject, "RingLabel", "0%", new TextStyle(40, Theme.TextWarm, Bold: true), Ui.Center, Vector2.Zero, new Vector2(200, 60));
        ringBack.GameObject.AddComponent<PercentLabel>().Bind(ring, percent);

        // A strip that clips a scrolling line of text.
        var strip = Ui.Image(root, "Ticker", Ui.RoundedSprite(420, 84, 42), new Color(1, 1, 1, 0.08f), Ui.BottomLeft, new Vector2(250, 120), new Vector2(420, 84));
        // The window is 60 narrower than the strip, which cuts the text off 30 short of each
        // rounded end. The mask has to be on a parent of the text to clip it.
        var window = Ui.Rect(strip.GameObject, "Window", Ui.Center, Vector2.Zero, new Vector2(360, 84));
        window.AddComponent<RectMask>();
        var ticker = Ui.Text(window, "Line", "Z / X tap at the pointer  \u2022  \u266B caf\u00E9 na\u00EFve \u00FCber se\u00F1or \u0141\u00F3d\u017A  \u2022", 30, Theme.TextDim, Ui.Left, new Vector2(560, 0), new Vector2(1100, 60), TextAnchor.MiddleLeft);
        ticker.Outline = true;
        // Linear easing keeps the scrolling at one speed from start to end.
        ticker.GameObject.TweenLocalPosition(new Vector3(-560, 0, 0), 9f).SetEase(Ease.Linear).SetLoops(-1);

        // A tilted sticker: rotated text over a rotated badge.
        var sticker = Ui.Image(root, "Sticker", Ui.RoundedSprite(170, 64, 32), Theme.Gold, Ui.Top, new Vector2(400, -95), new Vector2(170, 64));
        // The rotation and the pulse below are set on the badge; the text is its child and follows
        // both.
        sticker.GameObject.LocalRotation = -12f;
        var stickerText = Ui.Text(sticker.GameObject, "Text", "NEW \u2605", new TextStyle(34, new Color(0.25f, 0.12f, 0.05f), Bold: true), Ui.Center, Vector2.Zero, new Vector2(170, 64));
        sticker.GameObject.TweenScale(new Vector3(1.08f, 1.08f, 1), 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary>
    /// Static, so the pictures outlive the scene and a later Build reuses them. Each is filled by
    /// its method below on the first request.
    /// </summary>
    private static Sprite? _star;
    private static Sprite? _dot;
    private static Sprite? _ring;
    private static Sprite? _glow;

    private static Sprite StarSprite()
    {
        if (_star != null)
        {
            return _star;
        }
        var p = new Paint(256, 256);
        p.Glow(128, 128, 126, new Color(1f, 0.55f, 0.75f, 0.6f));
        // The fill and the outline repeat the same centre, radius and shape numbers; change them
        // together or the outline leaves the star's edge.
        p.Polygon(128, 128, 104, 5, Theme.Gold, 0, 46);
        p.PolygonOutline(128, 128, 104, 5, 6, new Color(1f, 0.95f, 0.8f), 0, 46);
        p.Circle(128, 128, 20, new Color(1f, 1f, 1f, 0.9f));
        _star = p.ToSprite("showcase-star");
        return _star;
    }

    /// <summary>
    /// Painted in white so that each user can tint it: gold for the comet, rose fading to clear
    /// gold for the particles.
    /// </summary>
    private static Sprite DotSprite()
    {
        if (_dot != null)
        {
            return _dot;
        }
        var p = new Paint(64, 64);
        p.Glow(32, 32, 31, Color.White, 1.5f);
        p.Circle(32, 32, 14, Color.White);
        _dot = p.ToSprite("showcase-dot");
        return _dot;
    }

    private static Sprite RingSprite()
    {
        if (_ring != null)
        {
            return _ring;
        }
        // Matches the 220 by 220 elements that show it, so the ring is not stretched. White lets
        // the track and the fill take their own colours.
        var p = new Paint(220, 220);
        p.Ring(110, 110, 92, 26, Color.White);
        _ring = p.ToSprite("showcase-ring");
        return _ring;
    }

    private static Sprite GlowSprite()
    {
        if (_glow != null)
        {
            return _glow;
        }
        var p = new Paint(256, 256);
        p.Glow(128, 128, 127, Color.White, 2.2f);
        _glow = p.ToSprite("showcase-glow");
        return _glow;
    }

    /// <summary>Moves its object on a figure of eight and fires the particle burst every second.</summary>
    private sealed class Orbit : Component
    {
        /// <summary>
        /// Starts at the full interval, so the first burst fires on the first Update and not a
        /// second later.
        /// </summary>
        private float _sinceBurst = 1f;

        public Vector2 Centre;
        public ParticleBurst? Burst;

        protected internal override void Update()
        {
            float t = (float)Time.SceneTime * 1.3f;
            // The vertical sine runs twice as fast as the horizontal one, which draws the figure
            // of eight. Around the centre (8.5, 1.5) it spans x 3 to 14 and y -1.7 to 4.7, with
            // one round in about 4.8 seconds. The position comes straight from the scene time, so
            // no error builds up over frames.
            GameObject.LocalPosition = new Vector3(Centre.X + (MathF.Sin(t) * 5.5f), Centre.Y + (MathF.Sin(2 * t) * 3.2f), 0);
            _sinceBurst += Time.DeltaTime;
            if (_sinceBurst >= 1f && Burst != null)
            {
                // Resets to zero and drops any excess, so the gap is one second rounded up to a
                // whole frame: with frames of 0.3 seconds it is 1.2. A long frame still gives a
                // single burst.
                _sinceBurst = 0;
                Burst.Play();
            }
        }
    }

    /// <summary>A hit sound from the packaged assets, played through a sound pool so quick clicks overlap.</summary>
    private sealed class ClickSound : Component
    {
        public const string AssetPath = "Audio/Clap.wav";

        private ISoundPool? _pool;
        private int _handle;

        protected override void Start()
        {
            // Without an audio service or a pool the handle stays 0, and the scene runs on
            // silently.
            _pool = GameServices.Current.Audio?.CreateSoundPool(4);
            _handle = _pool?.Load(AssetPath) ?? 0;
        }

        public void Play()
        {
            // Also covers a click that comes before Start has loaded the sound.
            if (_handle != 0)
            {
                _pool!.Play(_handle, 0.8f, -1f, 1, 0, 1f);
            }
        }

        protected override void OnDestroy()
        {
            _pool?.Release();
            _pool = null;
        }
    }

    /// <summary>Shows a fill amount as a whole percentage from a table of ready-made strings.</summary>
    private sealed class PercentLabel : Component
    {
        /// <summary>
        /// One table shared by all labels, indexed by the percentage itself, so no new string is
        /// built each frame.
        /// </summary>
        private static readonly string[] _texts = MakeTexts();
        private Image? _image;
        private Text? _text;

        /// <summary>
        /// Must be called before the label shows anything; until then LateUpdate does nothing.
        /// </summary>
        public void Bind(Image image, Text text)
        {
            _image = image;
            _text = text;
        }

        private static string[] MakeTexts()
        {
            var t = new string[101];
            for (int i = 0; i <= 100; i++)
            {
                t[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
            }
            return t;
        }

        // After the tweens, so the label shows this frame's fill.
        protected internal override void LateUpdate()
        {
            if (_image != null && _text != null)
            {
                // Rounds to the nearest whole, so 0.347 shows 35%; an exact half goes to the even
                // number, so 0.125 shows 12%. The clamp keeps the index inside the table's 101
                // entries if the fill leaves the range 0 to 1.
                _text.Value = _texts[Math.Clamp((int)MathF.Round(_image.FillAmount * 100), 0, 100)];
            }
        }
    }

    /// <summary>Rolls a sine wave along the bottom of the play field.</summary>
    private sealed class WaveMotion : Component
    {
        public LineRenderer? Line;

        protected internal override void Update()
        {
            if (Line == null)
            {
                return;
            }
            float t = (float)Time.SceneTime;
            int n = Line.Points.Length;
            for (int i = 0; i < n; i++)
            {
                // Spreads the points evenly from -15 to 15, both ends included. With 48 points the
                // step is 30 / 47, about 0.64. The division by n - 1 requires at least two points.
                float x = -15f + (30f * i / (n - 1));
                // The wave stays between y -4.3 and -2.5. Adding time to the phase moves its
                // crests to the left, at 2.2 / 0.45, about 4.9 units a second.
                Line.Points[i] = new Vector2(x, -3.4f + (MathF.Sin((x * 0.45f) + (t * 2.2f)) * 0.9f));
            }
        }
    }
}
