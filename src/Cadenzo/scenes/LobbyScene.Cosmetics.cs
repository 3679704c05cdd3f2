/*
 * Fills two settings sub-panels and hands the parts to the components that run them. The note
 * panel gives FXSetting its sounds, skins, effects and a preview stage, and stacks chooser rows
 * whose arrows and buy tags call straight back into FXSetting or RippleSetting. The background
 * panel lays out one tile per entry of Backgrounds.All and registers each with BGSetting. Nothing
 * is selected or bought here; texts, locks and prices get starting values that the components can
 * update through the references they receive.
 */
namespace Cadenzo;

/// <summary>The settings panel's NOTE CONFIG and BACKGROUND sub-panels.</summary>
public static partial class LobbyScene
{
    /// <summary>Canvas pixels per world unit for the preview's bursts, so they look as big as in play.</summary>
    private const float PreviewBurstScale = 40f;

    /// <summary>
    /// Offsets from the centre of the preview stage, zigzagging from top to bottom. The stage is
    /// 420 wide and a note's ring 110, so x has to stay within 155 either way (210 - 55) for the
    /// ring to remain inside.
    /// </summary>
    private static readonly Vector2[] _previewNotes =
    {
        new(-120, 190), new(110, 110), new(-100, 0), new(120, -110), new(-60, -200),
    };

    private static void BuildNoteConfig(GameObject sub)
    {
        var fx = sub.AddComponent<FXSetting>();
        foreach (var se in MainScene.HitSounds())
        {
            // The sound's Name is also its asset name under Audio, so renaming a sound changes
            // which asset is loaded.
            se.Audio = AssetAudio.Load("Audio/" + se.Name);
            fx._listHitSound.Add(se);
        }
        fx._listNoteSkin = NoteSkins.Records;

        var rows = Ui.Rect(sub, "Rows", Ui.Center, new Vector2(-250, 0), new Vector2(660, 660));
        var column = rows.AddComponent<LayoutGroup>();
        column.Axis = LayoutAxis.Column;
        column.Spacing = Theme.SpaceS;
        column.Align = LayoutAlign.Center;
        // Each call wires one row to FXSetting's previous, next and buy methods and gives back the
        // three parts it updates: the name text, the lock overlay and the price.
        fx._txtTapSE = CosmeticRow(rows, "HitSound", "HIT SOUND", fx.OnPrevHitSound, fx.OnNextHitSound, fx.OnBuyTapSE, out fx._objTapSELock, out fx._txtTapSEPrice);
        fx._txtTapFX = CosmeticRow(rows, "TapFx", "TAP EFFECT", fx.OnPrevTapFX, fx.OnNextTapFX, fx.OnBuyTapFX, out fx._objTapFxLock, out fx._txtTapFxPrice);
        fx._txtNote = CosmeticRow(rows, "NoteSkin", "NOTE SKIN", fx.OnPrevNote, fx.OnNextNote, fx.OnBuyNote, out fx._objNotelock, out fx._txtNotePrice);
        var ripple = rows.AddComponent<RippleSetting>();
        // Ripples have no lock or price, so this row uses ChooserRow alone and is 110 high instead
        // of 150. The four rows add up to 560 of the column's 660, leaving 100 for the three gaps.
        ripple._txtRipple = ChooserRow(Row(rows, "Ripple", RowHeight - 40), "Ripple", "RIPPLE", ripple.OnPrevRipple, ripple.OnNextRipple);

        var face = Ui.PanelFace(420, 660, Theme.RadiusCard, Theme.Night.WithAlpha(0.85f), Theme.Panel.WithAlpha(0.85f), Theme.Violet.WithAlpha(0.35f));
        var stage = Ui.Image(sub, "Preview", face, Color.White, Ui.Center, new Vector2(360, 0), new Vector2(420, 660)).GameObject;
        Ui.Text(stage, "Caption", "PREVIEW", Theme.Caption, Ui.Center, new Vector2(0, 292), new Vector2(380, 40));
        // The first skin only supplies the starting look, but at least one must exist or the
        // indexing throws.
        var skin = NoteSkins.Records[0];
        for (int i = 0; i < _previewNotes.Length; i++)
        {
            var note = Ui.Image(stage, "PreviewNote" + i, skin.NoteTap, Color.White, Ui.Center, _previewNotes[i], new Vector2(96, 96));
            // The first child is the ring that swells and shrinks.
            Ui.Image(note.GameObject, "Border", skin.Boder, Color.White, Ui.Center, Vector2.Zero, new Vector2(110, 110));
            // Notes begin at scale zero and stay invisible until the preview enlarges them.
            note.GameObject.LocalScale = Vector3.Zero;
            fx._listNote.Add(note.GameObject);
        }
        // An empty marker at the same point as the arrow, 30 above the bottom edge of the stage,
        // so FXSetting has a fixed start position even after the arrow has moved.
        fx._begin = Ui.Rect(stage, "Begin", Ui.Center, new Vector2(0, -300), new Vector2(10, 10));
        var arrow = Ui.Image(stage, "PreviewArrow", skin.Arrow, Color.White, Ui.Center, new Vector2(0, -300), new Vector2(56, 56));
        var trail = arrow.GameObject.AddComponent<TrailRenderer>();
        trail.TrailTime = 0.3f;
        trail.Width = 16f;
        trail.Color = Color.White.WithAlpha(0.4f);
        fx._arrow = arrow.GameObject;

        var bursts = new GameObject("Bursts", stage);
        fx._listTapFx = PlayArt.TapEffects(bursts);
        foreach (var t in fx._listTapFx)
        {
            // Effects without a particle object, or whose object has no ParticleBurst, fail the
            // pattern and are skipped.
            if (t.Particle?.GetComponent<ParticleBurst>() is { } pb)
            {
                ScaleBurst(pb, PreviewBurstScale);
            }
        }
        fx._audio = sub.AddComponent<AudioSource>();
    }

    /// <summary>
    /// Multiplies every length-based value by the same factor, so a burst keeps its shape and only
    /// grows: with k = 40 a speed of 3 becomes 120. It changes the burst in place, so a second call
    /// on the same one would scale it again.
    /// </summary>
    private static void ScaleBurst(ParticleBurst pb, float k)
    {
        pb.Speed *= k;
        pb.StartSize *= k;
        pb.EndSize *= k;
        pb.Gravity *= k;
        pb.StartRadius *= k;
    }

    /// <summary>
    /// Tall enough for the buy tag, which is centred at -44 and 56 high: it ends at -72, just
    /// inside the row's lower edge at -75.
    /// </summary>
    private const float RowHeight = 150;

    private static GameObject Row(GameObject rows, string name, float height = RowHeight) =>
        Ui.Rect(rows, "Row" + name, Ui.Center, Vector2.Zero, new Vector2(660, height));

    /// <summary>A label, previous and next arrows around the item's name, a lock over the name and a buy tag with the price under it.</summary>
    private static Text CosmeticRow(GameObject rows, string name, string caption, Action prev, Action next, Action buy, out GameObject? lockOverlay, out Text? price)
    {
        var row = Row(rows, name);
        var text = ChooserRow(row, name, caption, prev, next);
        // Shares the centre (110, 22) with the item's name and is 300 wide against the text's 260,
        // so it covers the name fully. It is created after the chooser so that it draws on top.
        var veil = Ui.Image(row, name + "Lock", Ui.RoundedSprite(300, 70, 35), Theme.Night.WithAlpha(0.55f), Ui.Center, new Vector2(110, 22), new Vector2(300, 70));
        Ui.Image(veil.GameObject, "Icon", LobbyArt.Lock, Theme.Gold, Ui.Center, new Vector2(-118, 0), new Vector2(44, 44));
        lockOverlay = veil.GameObject;
        var tag = Ui.Pill(row, "btnBuy" + name, "BUY", Ui.Center, new Vector2(110, -44), new Vector2(240, 56), Theme.Pink, Theme.Violet, Theme.ButtonText.Sized(Theme.SizeCaption));
        // Moves the pill's caption left to make room for the icon at 0 and the price at 66. This
        // relies on Ui.Pill naming its caption child "Text"; under another name Find returns
        // nothing and the line throws.
        tag.GameObject.Find("Text")!.LocalPosition = new Vector3(-62, 0, 0);
        Ui.Image(tag.GameObject, "Icon", LobbyArt.NoteIcon, Color.White, Ui.Center, Vector2.Zero, new Vector2(40, 40));
        price = Ui.Text(tag.GameObject, "txtPrice", "0", Theme.Label.Sized(28).Colored(Theme.Gold).Left, Ui.Center, new Vector2(66, 0), new Vector2(100, 40));
        tag.OnClick.AddListener(buy);
        return text;
    }

    /// <summary>
    /// The arrows sit at -70 and 290, each 180 from the name at 110. The whole line is raised to y
    /// = 22, which leaves the space below free for a buy tag. The returned text is empty until a
    /// setting component fills it.
    /// </summary>
    private static Text ChooserRow(GameObject row, string name, string caption, Action prev, Action next)
    {
        float y = 22;
        Ui.Text(row, name + "Label", caption, Theme.Caption.Sized(Theme.SizeSmall).Colored(Theme.Teal).Left, Ui.Center, new Vector2(-220, y), new Vector2(220, 50));
        var arrow = new Vector2(52, 52);
        Ui.IconButton(row, "btnPrev" + name, LobbyArt.ArrowLeft, Ui.Center, new Vector2(-70, y), new Vector2(88, 88), Theme.Violet, arrow, 44).OnClick.AddListener(prev);
        Ui.IconButton(row, "btnNext" + name, LobbyArt.ArrowRight, Ui.Center, new Vector2(290, y), new Vector2(88, 88), Theme.Violet, arrow, 44).OnClick.AddListener(next);
        return Ui.Text(row, "txt" + name, "", Theme.Label.Sized(Theme.SizeSmall), Ui.Center, new Vector2(110, y), new Vector2(260, 60));
    }

    /// <summary>
    /// Two tiles side by side take 504 of the grid's 540 width, leaving 36 for the gap between
    /// them.
    /// </summary>
    private static readonly Vector2 _tileSize = new(252, 150);

    private static void BuildBackgroundSetting(GameObject sub)
    {
        var bg = sub.AddComponent<BGSetting>();
        bg._imgBG = Ui.Image(sub, "imgBG", Backgrounds.All[0].ImgBG, BGSetting.PictureTint, Ui.Center, new Vector2(-270, 40), new Vector2(560, 315));
        Ui.Text(sub, "Hint", "Tap a picture to use it in the lobby and in play.", Theme.BodyDim.Sized(Theme.SizeCaption), Ui.Center, new Vector2(-270, -180), new Vector2(560, 40));
        // Drawn once in white and shared by all slots, so a slot's frame colour comes from its
        // Image tint and can change without a new sprite.
        var frame = Sprites.ForScene("lobby/background-tile-frame", (int)_tileSize.X, (int)_tileSize.Y, p => p.RoundedRectOutline(3, 3, _tileSize.X - 6, _tileSize.Y - 6, 18, 6f, Color.White));
        var grid = Ui.Rect(sub, "Grid", Ui.Center, new Vector2(300, 0), new Vector2(540, 680));
        var column = grid.AddComponent<LayoutGroup>();
        column.Axis = LayoutAxis.Column;
        column.Spacing = Theme.SpaceS;
        column.Align = LayoutAlign.Center;
        GameObject? line = null;
        var all = Backgrounds.All;
        for (int i = 0; i < all.Count; i++)
        {
            // Every even index opens a new line, so line is set from the first pass on. Five
            // backgrounds would give the pairs 0-1 and 2-3, with 4 alone and centred on the third
            // line.
            if (i % 2 == 0)
            {
                line = Ui.Rect(grid, "Line" + (i / 2), Ui.Center, Vector2.Zero, new Vector2(540, _tileSize.Y));
                var row = line.AddComponent<LayoutGroup>();
                row.Spacing = Theme.SpaceS;
                row.Align = LayoutAlign.Center;
            }
            var b = all[i];
            var slot = Ui.Rect(line!, "Slot" + i, Ui.Center, Vector2.Zero, _tileSize);
            var border = Ui.Image(slot, "Frame" + i, frame, BGSetting.OtherFrame, Ui.Center, Vector2.Zero, _tileSize);
            // The picture is 236 by 133 on a 252 by 150 slot, so the frame created before it stays
            // visible around the edge.
            var tile = Ui.MakeButton<UIButton>(Ui.Image(slot, "Tile" + i, b.ImgBG, Color.White, Ui.Center, Vector2.Zero, _tileSize - new Vector2(16, 17)));
            var tag = Ui.Image(tile.GameObject, "PriceTag", Ui.RoundedSprite(150, 44, 22), Theme.Night.WithAlpha(0.8f), Ui.Bottom, new Vector2(0, 30), new Vector2(150, 44));
            Ui.Image(tag.GameObject, "Icon", LobbyArt.NoteIcon, Color.White, Ui.Center, new Vector2(-46, 0), new Vector2(34, 34));
            var price = Ui.Text(tag.GameObject, "txtPrice", b.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Label.Sized(Theme.SizeCaption).Colored(Theme.Gold).Left, Ui.Center, new Vector2(20, 0), new Vector2(90, 36));
            // Entries are added in the order of Backgrounds.All, so both lists share the same
            // indexes.
            bg._bgConfig.Add(new BGSetting.BGConfig { Name = b.Name, ID = b.ID, Price = b.Price, ImgBG = b.ImgBG, BtnBuy = tile, TxtPrice = price, Boder = border });
        }
    }
}
