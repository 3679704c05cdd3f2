/*
 * Builds one canvas with sorting order 1000 and five sections on it: dialog, reward popup, advert
 * panel, notices and transition. Build adds LoadingCtrl first, then each section's builder creates
 * its objects and either hands references to that controller or returns a component that Build
 * stores in it. The dialog, popup, advert panel and notice start inactive, while the transition
 * starts active. Nothing here checks for an existing canvas, so a caller has to do so first, as
 * SaveProblemScene does. PopIn and Dimmer are helpers for modals made of a "Panel" and a "Dim"
 * object.
 */
namespace Cadenzo;

/// <summary>
/// The loader's surviving canvas: the announcement dialog, the reward popup, the advert panel,
/// the notices and the transition screen, over every scene.
/// </summary>
public static class SharedUi
{
    public const string CanvasName = "LoadingCanvas";
    public const int SortingOrder = 1000;

    /// <summary>Builds the canvas with its <see cref="LoadingCtrl"/> and returns the controller.</summary>
    public static LoadingCtrl Build()
    {
        var canvas = Ui.Canvas(CanvasName, SortingOrder);
        var root = canvas.GameObject;
        var ctrl = root.AddComponent<LoadingCtrl>();

        BuildDialog(root, ctrl);
        ctrl._rewardCtrl = BuildRewardPopup(root);
        ctrl._advertPanel = BuildAdvertPanel(root);
        BuildNotices(root, ctrl);
        // Sections are added back to front, just as dimmers are added before their panels; the
        // transition comes last so that it covers the others.
        ctrl._fadeScr = BuildTransition(root);
        return ctrl;
    }

    /// <summary>A modal's entrance: its "Panel" pops up from a smaller scale while its "Dim" fades in.</summary>
    public static void PopIn(GameObject modal, float fromScale)
    {
        // The modal needs objects named "Panel" and "Dim", the latter with an Image; a missing one
        // fails here with a null reference.
        var panel = modal.Find("Panel")!;
        var dim = modal.Find("Dim")!.GetComponent<Image>()!;
        panel.LocalScale = new Vector3(fromScale, fromScale, 1);
        panel.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
        // Alpha and scale are set to their start values first, so the entrance looks the same
        // whether the modal is new or was left shrunk and transparent by a hide. The fade takes
        // 0.25 s and is done before the 0.35 s pop.
        dim.Color = dim.Color.WithAlpha(0);
        dim.TweenAlpha(Theme.Dim.A, 0.25f);
    }

    /// <summary>A dim full-screen backdrop that catches pointer presses behind a panel.</summary>
    public static Image Dimmer(GameObject parent, string name = "Dim") => Ui.Blocker(parent, name, Theme.Dim);

    private static void BuildDialog(GameObject root, LoadingCtrl ctrl)
    {
        var dialog = Ui.Stretch(root, "Announcement", active: false);
        var fit = dialog.AddComponent<FitToCanvas>();
        fit.Size = new Vector2(1060, 640);
        fit.Unscaled = Dimmer(dialog).GameObject;
        var panel = Ui.Panel(dialog, "Panel", Ui.Center, Vector2.Zero, new Vector2(980, 560), 48).GameObject;
        Ui.Image(panel, "Accent", Ui.RoundedSprite(220, 10, 5), Theme.Gold, Ui.Top, new Vector2(0, -40), new Vector2(220, 10));
        var header = Ui.Text(panel, "Header", "", new TextStyle(54, Theme.Gold, Bold: true), Ui.Top, new Vector2(0, -108), new Vector2(900, 80));
        var body = Ui.Text(panel, "Description", "", 40, Color.White, Ui.Center, new Vector2(0, 20), new Vector2(860, 200));
        var ok = Ui.Pill(panel, "BtnOK", Ui.Spaced("OK"), Ui.Bottom, new Vector2(210, 96), new Vector2(360, 104), Theme.Pink, Theme.Violet, Theme.ButtonText.Sized(38));
        var cancel = Ui.Pill(panel, "BtnCancel", Ui.Spaced("CANCEL"), Ui.Bottom, new Vector2(-210, 96), new Vector2(360, 104), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(38));

        var anim = dialog.AddComponent<Animator>();
        // The two states are registered without triggers here, so whatever plays them needs these
        // exact names. Keep the spelling, since the names are the link to the caller.
        anim.AddState("popupAnnount-show", a => PopIn(a.GameObject, 0.6f));
        anim.AddState("popupAnnount-hide", a =>
        {
            var p = a.GameObject.Find("Panel")!;
            var d = a.GameObject.Find("Dim")!.GetComponent<Image>()!;
            // Hiding is just an animation. The dialog stays active, shrunk to 0.7 and with a
            // transparent dimmer still in place, so it has to be deactivated by other code once
            // the longer tween, 0.4 s, is over.
            p.TweenScale(0.7f, 0.35f).SetEase(Ease.InBack);
            d.TweenAlpha(0, 0.4f);
        });
        ctrl._animConfirm = anim;
        ctrl._txtTitleHeader = header;
        ctrl._txtDescription = body;
        ctrl._btnOK = ok;
        ctrl._btnCancel = cancel;
    }

    private static RewardPopupCtrl BuildRewardPopup(GameObject root)
    {
        var go = Ui.Stretch(root, "RewardPopup", active: false);
        var popup = go.AddComponent<RewardPopupCtrl>();
        var dimButton = Dimmer(go).GameObject.AddComponent<Button>();
        // A press on the backdrop and the CLAIM button run the same handler, so dismissing the
        // popup either way has the same effect. The popup component is added before the dimmer
        // because both listeners need it.
        dimButton.OnClick.AddListener(popup.OnClickClosePopup);

        var light1 = Ui.Image(go, "Light1", SharedUiArt.LightRays(12), Theme.Gold.WithAlpha(0.8f), Ui.Center, new Vector2(0, 60), new Vector2(1000, 1000));
        var light2 = Ui.Image(go, "Light2", SharedUiArt.LightRays(8), Theme.Pink.WithAlpha(0.55f), Ui.Center, new Vector2(0, 60), new Vector2(820, 820));

        var body = Ui.Panel(go, "Body", Ui.Center, new Vector2(0, 0), new Vector2(640, 560), 56).GameObject;
        var title = Ui.Text(body, "Title", Ui.Spaced("REWARD"), new TextStyle(46, Theme.Gold, Bold: true), Ui.Top, new Vector2(0, -70), new Vector2(600, 70));
        Ui.Image(body, "Glow", SharedUiArt.GlowDot, Theme.Gold.WithAlpha(0.35f), Ui.Center, new Vector2(0, 40), new Vector2(320, 320));
        // The note and gem icons have the same size and place, and neither is hidden here. The
        // popup gets both references, so choosing the one that matches the reward is its job.
        var note = Ui.Image(body, "IconNote", SharedUiArt.NoteIcon, Color.White, Ui.Center, new Vector2(0, 50), new Vector2(190, 190));
        var gem = Ui.Image(body, "IconGem", SharedUiArt.GemIcon, Color.White, Ui.Center, new Vector2(0, 50), new Vector2(190, 190));
        var amount = Ui.Text(body, "TxtTotal", "+ 0", new TextStyle(76, Color.White, Bold: true, Outline: true), Ui.Center, new Vector2(0, -110), new Vector2(560, 100));
        var claim = Ui.Pill(body, "BtnClaim", Ui.Spaced("CLAIM"), Ui.Bottom, new Vector2(0, 70), new Vector2(340, 96), Theme.Gold, Theme.Orange, Theme.ButtonText.Sized(38));
        claim.OnClick.AddListener(popup.OnClickClosePopup);

        popup._txtTotalNote = amount;
        popup._imgIconNote = note;
        popup._imgIconGem = gem;
        popup._popup = body;
        popup._light1 = light1.GameObject;
        popup._light2 = light2.GameObject;
        return popup;
    }

    private static AdvertPanel BuildAdvertPanel(GameObject root)
    {
        var go = Ui.Stretch(root, "Advert", active: false);
        var panel = go.AddComponent<AdvertPanel>();
        Ui.Fill(go, "Backdrop", null, new Color(0.03f, 0.02f, 0.08f, 0.96f));

        var card = Ui.Panel(go, "Card", Ui.Center, new Vector2(0, 10), new Vector2(1240, 760), 60).GameObject;
        var network = Ui.Text(card, "Network", "", 28, Theme.TextSoft, Ui.TopLeft, new Vector2(260, -54), new Vector2(460, 40), TextAnchor.MiddleLeft);
        Ui.Image(card, "Logo", SharedUiArt.Logo, Color.White, Ui.Left, new Vector2(300, 30), new Vector2(340, 340));
        var title = Ui.Text(card, "Title", "CADENZO", new TextStyle(96, Color.White, Bold: true), Ui.Center, new Vector2(200, 150), new Vector2(700, 120));
        Ui.Text(card, "Tagline", "Feel every beat. New songs every week.", 36, Theme.TextSoft, Ui.Center, new Vector2(200, 50), new Vector2(700, 60));
        var status = Ui.Text(card, "Status", "", 34, Theme.Gold, Ui.Center, new Vector2(200, -40), new Vector2(700, 60));

        var ringBack = Ui.Image(card, "RingBack", Ring(160), Color.White.WithAlpha(0.15f), Ui.Center, new Vector2(200, -190), new Vector2(160, 160));
        var ring = Ui.Image(card, "Ring", Ring(160), Theme.Gold, Ui.Center, new Vector2(200, -190), new Vector2(160, 160));
        ring.FillMethod = FillMethod.Radial360;
        var count = Ui.Text(card, "Countdown", "", new TextStyle(60, Color.White, Bold: true), Ui.Center, new Vector2(200, -190), new Vector2(160, 160));

        // A child of the root and not of the card, so scaling or moving _card leaves the button
        // where it is.
        var close = Ui.Pill(go, "BtnClose", Ui.Spaced("SKIP"), Ui.BottomRight, new Vector2(-220, 90), new Vector2(300, 90), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(34));

        panel._card = card;
        panel._txtNetwork = network;
        panel._txtStatus = status;
        panel._imgRing = ring;
        panel._txtCountdown = count;
        panel._btnClose = close;
        return panel;
    }

    /// <summary>
    /// For 160 the centre is 80 and the radius 72; a 12-wide stroke centred on it reaches 78, just
    /// inside the sprite's edge. The size is part of the key so that two sizes do not share a name.
    /// </summary>
    private static Sprite Ring(int size) => Sprites.Get("shared/advert ring" + size, size, size, p => p.Ring(size / 2f, size / 2f, (size / 2f) - 8, 12, Color.White));

    private static void BuildNotices(GameObject root, LoadingCtrl ctrl)
    {
        var area = Ui.Rect(root, "Notices", Ui.Top, new Vector2(0, -150), new Vector2(1000, 90));
        var notice = Ui.Image(area, "Notice", Ui.RoundedSprite(900, 80, 40), new Color(0.1f, 0.07f, 0.24f, 0.94f), Ui.Center, Vector2.Zero, new Vector2(900, 80));
        Ui.Image(notice.GameObject, "Dot", SharedUiArt.GlowDot, Theme.Pink, Ui.Left, new Vector2(44, 0), new Vector2(36, 36));
        var txt = Ui.Text(notice.GameObject, "Text", "", 34, Color.White, Ui.Center, new Vector2(20, 0), new Vector2(800, 70));
        var anim = notice.GameObject.AddComponent<Animator>();
        anim.AddState("show", a =>
        {
            var img = a.GameObject.GetComponent<Image>()!;
            a.GameObject.LocalScale = new Vector3(0.85f, 0.85f, 1);
            a.GameObject.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
            img.Color = img.Color.WithAlpha(0);
            // The target equals the alpha the notice was built with, 0.94, so the bubble ends at
            // its designed opacity. There is no matching hide state; taking the notice down is
            // left to LoadingCtrl, which gets the object.
            img.TweenAlpha(0.94f, 0.2f);
        });
        anim.AddTrigger("show", "show");
        notice.GameObject.SetActive(false);
        ctrl._notify = notice.GameObject;
    }

    private static FadingScreen BuildTransition(GameObject root)
    {
        var go = Ui.Stretch(root, "Transition");
        var fade = go.AddComponent<FadingScreen>();
        var group = go.AddComponent<CanvasGroup>();

        // Painted at 192 by 108 and stretched over the screen; it holds just a gradient and two
        // soft glows, so the low resolution costs little detail.
        var backdrop = Sprites.Get("shared/transition", 192, 108, p =>
        {
            p.VerticalGradient(Color.FromHex("#1a1240"), Color.FromHex("#07051a"));
            p.Glow(40, 20, 110, Theme.Violet.WithAlpha(0.45f), 2f);
            p.Glow(160, 95, 90, Theme.Pink.WithAlpha(0.35f), 2f);
        });
        // The transition catches the pointer while it covers the screen.
        var backgroundImage = Ui.Fill(go, "Background", backdrop, Color.White);
        backgroundImage.RaycastTarget = true;
        var background = backgroundImage.GameObject;

        var spinner = Ui.Rect(background, "Spinner", Ui.Center, new Vector2(0, 40), new Vector2(220, 220));
        var triangle = Ui.Image(spinner, "Triangle", SharedUiArt.TriangleOutline, Theme.TextSoft, Ui.Center, Vector2.Zero, new Vector2(220, 220)).GameObject;
        var triLoading = Ui.Image(spinner, "TriLoading", SharedUiArt.PolygonSprite(128, 3, Theme.Pink, Theme.Gold), Color.White, Ui.Center, new Vector2(0, -6), new Vector2(96, 96)).GameObject;
        var label = Ui.Text(background, "Label", Ui.Spaced("LOADING"), new TextStyle(34, Theme.TextSoft, Bold: true), Ui.Center, new Vector2(0, -130), new Vector2(600, 50));
        var marks = new List<Image>();
        for (int i = 0; i < 3; i++)
        {
            // For i of 0, 1 and 2 the bars sit at x -90, 0 and 90; at 72 wide they leave gaps of
            // 18. The faint back stays whole while the coloured mark on top of it is filled
            // horizontally.
            var back = Ui.Image(background, "MarkBack" + i, SharedUiArt.Bar, Color.White.WithAlpha(0.15f), Ui.Center, new Vector2((i - 1) * 90, -190), new Vector2(72, 16));
            var mark = Ui.Image(back.GameObject, "Mark", SharedUiArt.Bar, i == 1 ? Theme.Pink : Theme.Violet, Ui.Center, Vector2.Zero, new Vector2(72, 16));
            mark.FillMethod = FillMethod.Horizontal;
            marks.Add(mark);
        }

        // A sibling of the background, not its child, so FadingScreen can show the sweep while the
        // background is hidden.
        var sweep = Ui.Image(go, "FadingOut", SharedUiArt.PolygonSprite(400, 6, Theme.Violet, Theme.Pink), Color.White, Ui.Center, Vector2.Zero, new Vector2(400, 400)).GameObject;

        fade._background = background;
        fade._fadingOut = sweep;
        fade._triangle = triangle;
        fade._triLoading = triLoading;
        fade._indicator = marks;
        // The group sits on the transition's root, so its alpha fades background and sweep
        // together.
        fade._alpha = group;
        return fade;
    }
}
