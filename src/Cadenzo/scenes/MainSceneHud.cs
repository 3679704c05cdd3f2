/*
 * Creates the play scene's fixed interface and wires it to the components that drive it; apart
 * from the ready clip, nothing here runs after the build. BuildHud puts PlayFieldLayout on the
 * canvas, fills its fields while placing the bars, score and combo, and gives UIManager the
 * widgets that change during play. BuildReady returns an Animator whose one state plays ReadyClip,
 * and Build hands it to the game controller. BuildLoadingPanel goes on a separate canvas and
 * returns SongLoading with its texts and buttons set. BuildHud comes before BuildFeedback, which
 * finds the layout and "TopBar" by lookup.
 */
namespace Cadenzo;

/// <summary>The HUD, the ready animation and the loading panel of the play scene.</summary>
public static partial class MainScene
{
    private static void BuildHud(GameObject canvas, UIManager ui)
    {
        // Two bands docked to the window's edges: progress, title and score along the top, the combo
        // on the left of the field; the layout turns them into columns beside the field on wide windows.
        var top = SafeArea.Band(canvas, "TopBar", Edge.Top, PlayFieldLayout.TopBand);
        var left = SafeArea.Band(canvas, "LeftBar", Edge.Left, PlayFieldLayout.ComboSide);
        // Has to sit on the canvas itself: BuildFeedback fetches it from there with GetComponent
        // to add the meter and the retry ring.
        var layout = canvas.AddComponent<PlayFieldLayout>();
        layout._comboBand = left.Rect;
        layout._topBand = top.Rect;
        // Progress along the top; the top-left corner stays free for the pause button.
        var track = Ui.Image(top, "ProgressTrack", Ui.RoundedSprite(1520, 12, 6), Color.White.WithAlpha(0.14f), Ui.Top, new Vector2(60, -26), new Vector2(1520, 12));
        // Across its band at any window width; the layout sets its length.
        track.GameObject.Rect!.AnchorMin = new Vector2(0, 1);
        track.GameObject.Rect.AnchorMax = new Vector2(1, 1);
        layout._progress = track.GameObject.Rect;
        // Stretched over the track, so it follows whatever length the layout gives that;
        // FillAmount then reveals a share of it, from 0 for empty to 1 for full.
        var fill = Ui.Fill(track.GameObject, "ProgressFill", Ui.RoundedSprite(1520, 12, 6), Theme.Teal);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;
        ui._imgTimeLine = fill;

        var title = Ui.Text(top, "SongName", "", new TextStyle(PlayFieldLayout.TitleSize, Theme.TextDim, Bold: true), Ui.Top, new Vector2(60, -64), new Vector2(1000, 44));
        title.GameObject.AddComponent<SongTitle>();
        layout._title = title.GameObject.Rect;

        // Score, top right, grouped as on every other screen ("1,000,000").
        var scoreLabel = Ui.Text(top, "ScoreLabel", "SCORE", new TextStyle(PlayFieldLayout.SmallText, Theme.TextDim, Bold: true, Align: TextAnchor.MiddleRight), Ui.TopRight, new Vector2(-170, -66), new Vector2(300, 44));
        var score = Ui.Text(top, "Score", "0", new TextStyle(68, Theme.TextWarm, Bold: true, Outline: true, Align: TextAnchor.MiddleRight), Ui.TopRight, new Vector2(-260, -124), new Vector2(440, 80));
        layout._underTitle.AddRange([scoreLabel.GameObject.Rect!, score.GameObject.Rect!]);
        layout._scoreHigh = score.GameObject.Rect;
        ui._txtCountScore = score;

        // Combo, left of the field.
        var combo = Ui.Rect(left, "Combo", Ui.Left, new Vector2(PlayFieldLayout.ComboSide / 2, 40), new Vector2(300, 260));
        layout._combo = combo.Rect;
        var comboCount = Ui.Text(combo, "ComboCount", "0", new TextStyle(110, Theme.TextWarm, Bold: true, Outline: true), Ui.Center, new Vector2(0, 40), new Vector2(300, 130));
        Ui.Text(combo, "ComboLabel", "COMBO", new TextStyle(PlayFieldLayout.SmallText, Theme.TextDim, Bold: true), Ui.Center, new Vector2(0, -40), new Vector2(300, 44));
        // The judgement shows once, at the note (see HitFeedback): the combo has no badge of its own.
        var rate = Ui.Text(combo, "Rate", "", new TextStyle(PlayFieldLayout.SmallText, Theme.Gold, Bold: true), Ui.Center, new Vector2(0, -88), new Vector2(300, 44));
        rate.GameObject.AddComponent<RateBadge>()._txtRate = rate;
        ui._txtTotalCombo = comboCount;
        // The motion sits on the whole group, so count, label and rate move together, and no
        // graphic is passed for fading. Each clip's name is also its trigger: "show" settles from
        // 1.22 to 1.0 in 0.2 s, "break" swings by -16, 16, -10 and 6 within 0.26 s.
        ui._animCombo = AddMotion(combo, null,
            new MotionClip("show", Ease.OutBack, new MotionKey(0, 1.22f, 1), new MotionKey(0.2f, 1.0f, 1)),
            // A broken combo shakes sideways as its count drops to zero.
            new MotionClip("break", Ease.Linear, new MotionKey(0, 1.1f, 1, new Vector2(-16, 0)), new MotionKey(0.06f, 1.05f, 1, new Vector2(16, 0)),
                new MotionKey(0.12f, 1f, 1, new Vector2(-10, 0)), new MotionKey(0.18f, 1f, 1, new Vector2(6, 0)), new MotionKey(0.26f, 1f, 1)));
    }

    private static Animator BuildReady(GameObject canvas)
    {
        // Inactive from the start, so the words stay hidden until the group is activated. Both are
        // centred on the same spot, which works because ReadyClip shows one at a time.
        var group = Ui.Rect(canvas, "Ready", Ui.Center, Vector2.Zero, new Vector2(900, 300), active: false);
        var ready = Ui.Text(group, "ReadyText", "READY", new TextStyle(150, Theme.TextWarm, Bold: true, Outline: true), Ui.Center, Vector2.Zero, new Vector2(900, 200));
        var go = Ui.Text(group, "GoText", "GO!", new TextStyle(170, Theme.Rose, Bold: true, Outline: true), Ui.Center, Vector2.Zero, new Vector2(900, 220));
        var anim = group.AddComponent<Animator>();
        anim.AddState("ready", ReadyClip);
        anim.AddTrigger("ready", "ready");
        return anim;
    }

    // 1.6 s: "READY" pops in and fades, then "GO!" bursts and fades.
    private static IEnumerator ReadyClip(Animator a)
    {
        // Found by name, so these strings have to match the ones BuildReady gives; after a rename
        // on one side the lookup would fail.
        var ready = a.GameObject.Find("ReadyText")!;
        var go = a.GameObject.Find("GoText")!;
        var readyText = ready.GetComponent<Text>()!;
        var goText = go.GetComponent<Text>()!;
        // What the clip changes is set again before use: an earlier run leaves READY inactive and
        // GO! transparent and enlarged, and a second run would otherwise begin from there.
        ready.SetActive(true);
        go.SetActive(false);
        readyText.Color = readyText.Color.WithAlpha(1);
        ready.LocalScale = new Vector3(0.4f, 0.4f, 1);
        ready.TweenScale(Vector3.One, 0.35f).SetEase(Ease.OutBack);
        // Includes the 0.35 s pop, so READY then stands still for 0.4 s before it fades.
        yield return new WaitForSeconds(0.75f);
        readyText.TweenAlpha(0, 0.15f);
        // As long as the fade, so the text is already transparent when it is switched off.
        yield return new WaitForSeconds(0.15f);
        ready.SetActive(false);
        go.SetActive(true);
        goText.Color = goText.Color.WithAlpha(1);
        go.LocalScale = new Vector3(0.5f, 0.5f, 1);
        go.TweenScale(new Vector3(1.15f, 1.15f, 1), 0.3f).SetEase(Ease.OutBack);
        yield return new WaitForSeconds(0.4f);
        // Started but not waited for: the coroutine ends at 1.3 s while the tween runs on to 1.55
        // s, so the group has to stay active until then for the fade to be seen.
        goText.TweenAlpha(0, 0.25f);
    }

    private static SongLoading BuildLoadingPanel(GameObject canvas)
    {
        var panel = Ui.Stretch(canvas, "SongLoading");
        var dim = panel.AddComponent<Image>();
        dim.Sprite = null;
        dim.Color = Color.FromHex("#05040f").WithAlpha(0.78f);
        var loading = panel.AddComponent<SongLoading>();
        loading._pnLoading = panel;

        var card = Ui.Image(panel, "Card", Ui.RoundedSprite(1080, 560, 36), Theme.Panel.WithAlpha(0.96f), Ui.Center, Vector2.Zero, new Vector2(1080, 560));
        // Scaled down with a margin on windows narrower than the card.
        card.GameObject.AddComponent<FitToCanvas>().Size = new Vector2(1080 + (2 * Theme.SpaceL), 560 + (2 * Theme.SpaceL));
        Ui.Image(card.GameObject, "Edge", Ui.RoundedSprite(900, 6, 3), Theme.Rose, Ui.Top, new Vector2(0, -16), new Vector2(900, 6));

        var posterFrame = Ui.Image(card.GameObject, "PosterFrame", Ui.RoundedSprite(340, 340, 24), Color.White.WithAlpha(0.08f), Ui.Left, new Vector2(220, 20), new Vector2(340, 340));
        // The song's own poster, fetched as the lobby's cards fetch it; the placeholder until it comes.
        var poster = Ui.Rect(posterFrame.GameObject, "Poster", Ui.Center, Vector2.Zero, new Vector2(310, 310)).AddComponent<RawImage>();
        poster.Texture = LobbyArt.CoverPlaceholder;
        loading._rawPoster = poster;

        var info = Ui.Rect(card.GameObject, "Info", Ui.Right, new Vector2(-330, 60), new Vector2(600, 340));
        var nowLoading = Ui.Text(info, "Caption", "NOW LOADING", new TextStyle(26, Theme.Teal, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Top, new Vector2(0, -20), new Vector2(600, 40));
        // The caption doubles as the status text, so a status written through this field replaces
        // "NOW LOADING".
        loading._txtStatus = nowLoading;
        var title = Ui.Text(info, "Title", "", new TextStyle(SongLoading.TitleSize, Theme.TextWarm, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Top, new Vector2(0, -85), new Vector2(600, 80));
        loading._txtSongName = title;
        loading._txtAuthor = Ui.Text(info, "Artist", "", 36, Theme.TextDim, Ui.Top, new Vector2(0, -150), new Vector2(600, 50), TextAnchor.MiddleLeft);
        var duration = Ui.Text(info, "Duration", "", 32, Theme.TextDim, Ui.Top, new Vector2(0, -205), new Vector2(600, 44), TextAnchor.MiddleLeft);
        loading._txtDuration = duration;
        // Both fields point at one text, so the last write through either of them is what shows.
        loading._txtTimeLengh = duration;

        var progress = Ui.Rect(card.GameObject, "Progress", Ui.Bottom, new Vector2(170, 110), new Vector2(600, 90));
        var process = Ui.Text(progress, "Percent", "0 %", new TextStyle(54, Theme.TextWarm, Bold: true), Ui.Center, Vector2.Zero, new Vector2(600, 80));
        loading._txtProcess = process;

        var play = Ui.Pill(card.GameObject, "PlayButton", Ui.Spaced("PLAY"), Ui.Bottom, new Vector2(170, 110), new Vector2(420, 110), Theme.Pink, Theme.Violet, Theme.ButtonText.Sized(48));
        // The button has the same anchor and offset as the percentage, (170, 110), and the two
        // would overlap if shown together, so it starts hidden.
        play.GameObject.SetActive(false);
        loading._btnPlay = play;

        // At -320 from the card's middle, which is 220 from its left edge and the poster frame's
        // own x, the button sits centred under the poster.
        var cancel = Ui.Pill(card.GameObject, "CancelButton", Ui.Spaced("CANCEL"), Ui.Bottom, new Vector2(-320, 64), new Vector2(240, 76), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(28));
        loading._btnCancel = cancel;
        return loading;
    }
}
