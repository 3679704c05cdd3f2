namespace Cadenzo;

/// <summary>The settings panel's NOTE CONFIG and BACKGROUND sub-panels.</summary>
public static partial class LobbyScene
{
    /// <summary>Canvas pixels per world unit for the preview's bursts, so they look as big as in play.</summary>
    private const float PreviewBurstScale = 40f;

    private static readonly Vector2[] _previewNotes =
    {
        new(-120, 190), new(110, 110), new(-100, 0), new(120, -110), new(-60, -200),
    };

    private static void BuildNoteConfig(GameObject sub)
    {
        var fx = sub.AddComponent<FXSetting>();
        foreach (var se in MainScene.HitSounds())
        {
            se.Audio = AssetAudio.Load("Audio/" + se.Name);
            fx._listHitSound.Add(se);
        }
        fx._listNoteSkin = NoteSkins.Records;

        var rows = Ui.Rect(sub, "Rows", Ui.Center, new Vector2(-250, 0), new Vector2(660, 700));
        fx._txtTapSE = CosmeticRow(rows, "HitSound", "HIT SOUND", 230, fx.OnPrevHitSound, fx.OnNextHitSound, fx.OnBuyTapSE, out fx._objTapSELock, out fx._txtTapSEPrice);
        fx._txtTapFX = CosmeticRow(rows, "TapFx", "TAP EFFECT", 70, fx.OnPrevTapFX, fx.OnNextTapFX, fx.OnBuyTapFX, out fx._objTapFxLock, out fx._txtTapFxPrice);
        fx._txtNote = CosmeticRow(rows, "NoteSkin", "NOTE SKIN", -90, fx.OnPrevNote, fx.OnNextNote, fx.OnBuyNote, out fx._objNotelock, out fx._txtNotePrice);

        var ripple = rows.AddComponent<RippleSetting>();
        ripple._txtRipple = ChooserRow(rows, "Ripple", "RIPPLE", -250, ripple.OnPrevRipple, ripple.OnNextRipple);

        var preview = Ui.Image(sub, "Preview", LobbyArt.Card(420, 660, 40, LobbyArt.Ink.WithAlpha(0.85f), LobbyArt.Panel.WithAlpha(0.85f)), Color.White, Ui.Center, new Vector2(360, 0), new Vector2(420, 660));
        preview.RaycastTarget = false;
        var stage = preview.GameObject;
        Ui.Text(stage, "Caption", "PREVIEW", 26, LobbyArt.TextDim, Ui.Center, new Vector2(0, 292), new Vector2(380, 40)).Bold = true;
        var skin = NoteSkins.Records[0];
        for (int i = 0; i < _previewNotes.Length; i++)
        {
            var note = Ui.Image(stage, "PreviewNote" + i, skin.NoteTap, Color.White, Ui.Center, _previewNotes[i], new Vector2(96, 96));
            note.RaycastTarget = false;
            // The first child is the ring that swells and shrinks.
            Ui.Image(note.GameObject, "Border", skin.Boder, Color.White, Ui.Center, Vector2.Zero, new Vector2(110, 110)).RaycastTarget = false;
            note.GameObject.LocalScale = Vector3.Zero;
            fx._listNote.Add(note.GameObject);
        }
        fx._begin = Ui.Rect(stage, "Begin", Ui.Center, new Vector2(0, -300), new Vector2(10, 10));
        var arrow = Ui.Image(stage, "PreviewArrow", skin.Arrow, Color.White, Ui.Center, new Vector2(0, -300), new Vector2(56, 56));
        arrow.RaycastTarget = false;
        var trail = arrow.GameObject.AddComponent<TrailRenderer>();
        trail.TrailTime = 0.3f;
        trail.Width = 16f;
        trail.Color = Color.White.WithAlpha(0.4f);
        fx._arrow = arrow.GameObject;

        var bursts = new GameObject("Bursts", stage);
        fx._listTapFx = PlayArt.TapEffects(bursts);
        foreach (var t in fx._listTapFx)
        {
            if (t.Particle?.GetComponent<ParticleBurst>() is { } pb)
            {
                ScaleBurst(pb, PreviewBurstScale);
            }
        }
        fx._audio = sub.AddComponent<AudioSource>();
    }

    private static void ScaleBurst(ParticleBurst pb, float k)
    {
        pb.Speed *= k;
        pb.StartSize *= k;
        pb.EndSize *= k;
        pb.Gravity *= k;
        pb.StartRadius *= k;
    }

    /// <summary>A label, previous and next arrows around the item's name, a lock over the name and a buy tag with the price.</summary>
    private static Text CosmeticRow(GameObject rows, string name, string caption, float y, Action prev, Action next, Action buy, out GameObject? lockOverlay, out Text? price)
    {
        var text = ChooserRow(rows, name, caption, y, prev, next);
        var veil = Ui.Image(rows, name + "Lock", Ui.RoundedSprite(300, 70, 35), LobbyArt.Ink.WithAlpha(0.55f), Ui.Center, new Vector2(110, y), new Vector2(300, 70));
        veil.RaycastTarget = false;
        Ui.Image(veil.GameObject, "Icon", LobbyArt.Lock, LobbyArt.Gold, Ui.Center, new Vector2(-118, 0), new Vector2(44, 44)).RaycastTarget = false;
        lockOverlay = veil.GameObject;
        var tag = Ui.Image(rows, "btnBuy" + name, LobbyArt.PillSelected(240, 56), Color.White, Ui.Center, new Vector2(110, y - 66), new Vector2(240, 56));
        Ui.Text(tag.GameObject, "Caption", "BUY", 26, Color.White, Ui.Center, new Vector2(-62, 0), new Vector2(80, 40)).Bold = true;
        Ui.Image(tag.GameObject, "Icon", LobbyArt.NoteIcon, Color.White, Ui.Center, new Vector2(0, 0), new Vector2(40, 40)).RaycastTarget = false;
        price = Ui.Text(tag.GameObject, "txtPrice", "0", 28, LobbyArt.Gold, Ui.Center, new Vector2(66, 0), new Vector2(100, 40), TextAnchor.MiddleLeft);
        price.Bold = true;
        var b = tag.GameObject.AddComponent<UIButton>();
        b.TargetGraphic = tag;
        b.OnClick.AddListener(buy);
        return text;
    }

    private static Text ChooserRow(GameObject rows, string name, string caption, float y, Action prev, Action next)
    {
        Ui.Text(rows, name + "Label", caption, 30, LobbyArt.Cyan, Ui.Center, new Vector2(-220, y), new Vector2(220, 50), TextAnchor.MiddleLeft).Bold = true;
        ArrowButton(rows, "btnPrev" + name, LobbyArt.ArrowLeft, new Vector2(-70, y)).OnClick.AddListener(prev);
        ArrowButton(rows, "btnNext" + name, LobbyArt.ArrowRight, new Vector2(290, y)).OnClick.AddListener(next);
        var text = Ui.Text(rows, "txt" + name, "", 32, Color.White, Ui.Center, new Vector2(110, y), new Vector2(260, 60));
        text.Bold = true;
        return text;
    }

    private static void BuildBackgroundSetting(GameObject sub)
    {
        var bg = sub.AddComponent<BGSetting>();
        var big = Ui.Image(sub, "imgBG", Backgrounds.All[0].ImgBG, BGSetting.PictureTint, Ui.Center, new Vector2(-270, 40), new Vector2(560, 315));
        big.RaycastTarget = false;
        bg._imgBG = big;
        Ui.Text(sub, "Hint", "Tap a picture to use it in the lobby and in play.", 26, LobbyArt.TextDim, Ui.Center, new Vector2(-270, -180), new Vector2(560, 40));
        var all = Backgrounds.All;
        var outline = new Paint(252, 150);
        outline.RoundedRectOutline(3, 3, 246, 144, 18, 6f, Color.White);
        var frameSprite = outline.ToSprite("tile frame");
        for (int i = 0; i < all.Count; i++)
        {
            var b = all[i];
            var pos = new Vector2(170 + ((i % 2) * 262), 255 - ((i / 2) * 166));
            var frame = Ui.Image(sub, "Frame" + i, frameSprite, BGSetting.OtherFrame, Ui.Center, pos, new Vector2(252, 150));
            frame.RaycastTarget = false;
            var tile = Ui.Image(sub, "Tile" + i, b.ImgBG, Color.White, Ui.Center, pos, new Vector2(236, 133));
            var button = tile.GameObject.AddComponent<UIButton>();
            button.TargetGraphic = tile;
            var tag = Ui.Image(tile.GameObject, "PriceTag", Ui.RoundedSprite(150, 44, 22), LobbyArt.Ink.WithAlpha(0.8f), Ui.Bottom, new Vector2(0, 30), new Vector2(150, 44));
            tag.RaycastTarget = false;
            Ui.Image(tag.GameObject, "Icon", LobbyArt.NoteIcon, Color.White, Ui.Center, new Vector2(-46, 0), new Vector2(34, 34)).RaycastTarget = false;
            var price = Ui.Text(tag.GameObject, "txtPrice", b.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), 26, LobbyArt.Gold, Ui.Center, new Vector2(20, 0), new Vector2(90, 36), TextAnchor.MiddleLeft);
            price.Bold = true;
            bg._bgConfig.Add(new BGSetting.BGConfig { Name = b.Name, ID = b.ID, Price = b.Price, ImgBG = b.ImgBG, BtnBuy = button, TxtPrice = price, Boder = frame });
        }
    }
}
