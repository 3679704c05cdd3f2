/*
 * Assembles the scene in a single call to Build and then leaves it to its components. The picture
 * is made of plain sprites, of which only the star moves, and both screen effects sit on the
 * camera's own object. Build gives them their camera, materials and drop textures, then passes
 * them with the text label to an EffectsLab on the canvas, whose Update switches between them. The
 * lists of backgrounds and note skins must each hold at least one entry.
 */
namespace Cadenzo;

/// <summary>
/// A play-like frame (the chosen background and note skin, the field frame, a few notes and a glowing
/// disc on the ripple's mask layer) under every screen effect in turn; see <see cref="EffectsLab"/>.
/// </summary>
public static class EffectsScene
{
    public const string Name = "Effects";

    private static readonly Vector2[] _notes = { new(-9, 5), new(-3, -4), new(4, 6), new(10, -2), new(0, 1) };

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Background = Color.FromHex("#05040f");

        int chosen = Services.Store.GetInt(StringDefine.BACKGROUND_SELECTED, 0);
        // The saved number is matched with ID, not with a place in the list; an unknown ID falls
        // back to the first background.
        var bg = Backgrounds.All.Find(b => b.ID == chosen) ?? Backgrounds.All[0];
        var back = new GameObject("Background");
        // Scales the children from pixels to world units, so a width of 2600 covers 2600 *
        // WorldPixel units.
        back.LocalScale = new Vector3(MainScene.WorldPixel, MainScene.WorldPixel, 1);
        Ui.Image(back, "Picture", bg.ImgBG, Color.White, Vector2.Zero, Vector2.Zero, new Vector2(2600, 1460));
        // Dividing by WorldPixel undoes the parent's scale; the added 24 carries the frame 12
        // pixels past the field on each side.
        Ui.Image(back, "FieldFrame", PlayArt.FieldFrame, Color.White, Vector2.Zero, Vector2.Zero,
            new Vector2((Camera.FieldHalfWidth * 2 / MainScene.WorldPixel) + 24, (Camera.FieldHalfHeight * 2 / MainScene.WorldPixel) + 24));

        var glow = new GameObject("MaskDisc") { Layer = "TransparentFX", LocalPosition = new Vector3(3, 0, 0) };
        var disc = glow.AddComponent<SpriteRenderer>();
        disc.Sprite = LobbyArt.Disc;
        disc.Size = new Vector2(15, 15);
        disc.Color = Color.FromHex("#ffd1e8").WithAlpha(0.12f);

        int skinIndex = Services.Store.GetInt(StringDefine.NOTE_SKIN_SELECTED, 0);
        // Unlike the background's ID, this number is a place in the list, so it is checked against
        // the range first: -1 gives skin 0.
        var skin = skinIndex >= 0 && skinIndex < NoteSkins.All.Count ? NoteSkins.All[skinIndex] : NoteSkins.All[0];
        foreach (var p in _notes)
        {
            var note = new GameObject("Note") { LocalPosition = new Vector3(p, 0) };
            var sr = note.AddComponent<SpriteRenderer>();
            sr.Sprite = skin.ImgTapNoLyrics;
            sr.Size = new Vector2(3.75f, 3.75f);
            var ring = new GameObject("Ring", note).AddComponent<SpriteRenderer>();
            ring.Sprite = skin.ImgCircleScale;
            ring.Size = new Vector2(5.2f, 5.2f);
        }
        var star = new GameObject("Turning star") { LocalPosition = new Vector3(-12, -8, 0) };
        var starSprite = star.AddComponent<SpriteRenderer>();
        starSprite.Sprite = PlayArt.Star;
        starSprite.Size = new Vector2(3, 3);
        star.AddComponent<AutoRotate>().m_Speed = 90;

        var ripple = camera.GameObject.AddComponent<ScreenClickRipple>();
        ripple.m_Camera = camera;
        ripple.m_Mat = RippleShaders.CreateMaterials();
        ripple.m_SdrRippleMask = new Material("Ripple Mask", RippleShaders.Mask);
        var water = camera.GameObject.AddComponent<ScreenWaterDistortion>();
        water.m_Camera = camera;
        water.m_Mat = WaterShaders.CreateMaterial();
        (water.m_CornerNormal, water.m_CornerRelief) = WaterDrops.Corner();
        (water.m_SplatterNormal, water.m_SplatterRelief) = WaterDrops.Splatter();
        // Off until the lab reaches a water mode; with no key pressed its first Update picks mode
        // 0, a ripple.
        water.Enabled = false;

        var canvas = Ui.Canvas("EffectsCanvas");
        var label = Ui.Text(canvas.GameObject, "txtMode", "", Theme.Label.Sized(Theme.SizeSmall), Ui.Bottom, new Vector2(0, 50), new Vector2(1200, 50));
        label.Outline = true;
        var lab = canvas.GameObject.AddComponent<EffectsLab>();
        lab.Ripple = ripple;
        lab.Water = water;
        lab.TxtMode = label;
    }
}
