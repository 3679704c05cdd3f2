/*
 * Builds the play scene's pause button, pause panel and results panel in code, and hands the
 * widgets that change at run time to the UIManager's fields. Build is the way in and has to run
 * before those fields are used; both panels start inactive. Positions are offsets of an element's
 * centre from its anchor, with y growing upwards. The pause panel's animator has two states, and
 * show puts back what ready hid, so one panel serves repeated pauses. The results panel shares its
 * FitToCanvas with the leaderboard, which enlarges the size first set for the panel alone.
 */
namespace Cadenzo;

/// <summary>The pause button, the pause panel and the results panel of the play scene.</summary>
public static class MainSceneResults
{
    /// <summary>The HUD's top-left corner kept free for the pause button.</summary>
    public static readonly Vector2 PauseCorner = new(160, 160);

    /// <summary>Adds both panels under the HUD canvas and wires them to the scene's <see cref="UIManager"/>.</summary>
    public static void Build(GameObject hudCanvas, UIManager ui)
    {
        // Centred in PauseCorner: the middle is 80 in and 80 down, so the 112 square covers 24 to
        // 136 and keeps a margin of 24 inside the 160 corner. Another corner size moves the button
        // but does not resize it.
        ui._btnPause = Ui.IconButton(hudCanvas, "BtnPause", SharedUiArt.PauseIcon, Color.White, Ui.TopLeft, new Vector2(PauseCorner.X / 2, -PauseCorner.Y / 2), new Vector2(112, 112));

        BuildPausePanel(hudCanvas, ui);
        BuildResultsPanel(hudCanvas, ui);
    }

    /// <summary>
    /// The animator states look the panel's children up by name, and two of those rows are made
    /// elsewhere: Rate by RateControl.Build and Seek by BuildSeekBar. Renaming a child means
    /// changing both states as well, or the lookup fails when the state plays.
    /// </summary>
    private static void BuildPausePanel(GameObject hud, UIManager ui)
    {
        var root = Ui.Stretch(hud, "PausePanel", active: false);
        var fitPause = root.AddComponent<FitToCanvas>();
        // The 820 by 720 panel with 20 to spare on each side, so the two sizes have to change
        // together.
        fitPause.Size = new Vector2(860, 760);
        fitPause.Unscaled = SharedUi.Dimmer(root).GameObject;
        var panel = Ui.Panel(root, "Panel", Ui.Center, Vector2.Zero, new Vector2(820, 720), 52).GameObject;
        var title = Ui.Text(panel, "Title", Ui.Spaced("PAUSED"), new TextStyle(60, Color.White, Bold: true), Ui.Top, new Vector2(0, -92), new Vector2(760, 90));
        Ui.Image(panel, "Accent", Ui.RoundedSprite(200, 10, 5), Theme.Pink, Ui.Top, new Vector2(0, -150), new Vector2(200, 10));

        // Resume above, retry and lobby side by side under it.
        var buttons = Ui.Rect(panel, "Buttons", Ui.Center, new Vector2(0, 12), new Vector2(760, 246));
        Ui.Flow(buttons, LayoutAxis.Column, Theme.SpaceL, LayoutAlign.Center);
        ui._btnPauseResume = Ui.Pill(buttons, "BtnResume", Ui.Spaced("RESUME"), Ui.Center, Vector2.Zero, new Vector2(480, 110), Theme.Pink, Theme.Violet, Theme.ButtonText.Sized(44));
        // Two pills of 230 and the gap of 30 make exactly 490. The resume pill's 110 and this
        // row's 96 leave 40 of the column's 246 for the gap between them.
        var pair = Ui.Rect(buttons, "Pair", Ui.Center, Vector2.Zero, new Vector2(490, 96));
        Ui.Flow(pair, LayoutAxis.Row, 30);
        ui._btnPauseRetry = Ui.Pill(pair, "BtnRetry", Ui.Spaced("RETRY"), Ui.Center, Vector2.Zero, new Vector2(230, 96), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(34));
        ui._btnPauseQuit = Ui.Pill(pair, "BtnQuit", Ui.Spaced("LOBBY"), Ui.Center, Vector2.Zero, new Vector2(230, 96), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(34));

        ui._txtPauseOffsets = Ui.Text(panel, "Offsets", "", new TextStyle(28, Theme.TextSoft), Ui.Center, new Vector2(0, -150), new Vector2(760, 44));
        // Taken when play resumes (or on retry).
        RateControl.Build(panel, Ui.Center, new Vector2(0, -226));
        BuildSeekBar(panel);

        // Overlaps the place of the buttons, so it stays hidden until the ready state has cleared
        // them away.
        var countdown = Ui.Text(panel, "Countdown", "3", new TextStyle(220, Theme.Gold, Bold: true, Outline: true), Ui.Center, new Vector2(0, -40), new Vector2(400, 300));
        countdown.GameObject.SetActive(false);

        var anim = root.AddComponent<Animator>();
        // Undoes each change that ReadyClip makes, because a new pause can follow an earlier
        // countdown on the same objects: the four rows return, the number goes and the title is
        // reset.
        anim.AddState("show", a =>
        {
            var p = a.GameObject.Find("Panel")!;
            p.Find("Buttons")!.SetActive(true);
            p.Find("Offsets")!.SetActive(true);
            p.Find("Rate")!.SetActive(true);
            p.Find("Seek")!.SetActive(true);
            p.Find("Countdown")!.SetActive(false);
            p.Find("Title")!.GetComponent<Text>()!.Value = Ui.Spaced("PAUSED");
            // Set before the tween so that each opening grows from 0.7 to 1; a second showing
            // would otherwise start at full size and not move.
            p.LocalScale = new Vector3(0.7f, 0.7f, 1);
            p.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        });
        anim.AddState("ready", ReadyClip);
        anim.AddTrigger("show", "show");
        anim.AddTrigger("ready", "ready");
        ui._animPause = anim;
    }

    /// <summary>Where practice starts: the point on a bar over the song, and PLAY FROM.</summary>
    private static void BuildSeekBar(GameObject panel)
    {
        // Across the 760 of the row, the From text takes 0 to 160, the bar 170 to 510 and the pill
        // 540 to 760.
        var row = Ui.Rect(panel, "Seek", Ui.Center, new Vector2(0, -298), new Vector2(760, 62));
        var from = Ui.Text(row, "From", "", new TextStyle(26, Theme.TextSoft, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Left, new Vector2(80, 0), new Vector2(160, 60));
        // The whole row's height takes presses; the track drawn in it is thinner.
        var hit = Ui.Image(row, "Bar", null, Color.White.WithAlpha(0), Ui.Left, new Vector2(340, 0), new Vector2(340, 62));
        var track = Ui.Image(hit.GameObject, "Track", Ui.RoundedSprite(340, 24, 12), Color.White.WithAlpha(0.14f), Ui.Center, Vector2.Zero, new Vector2(340, 24));
        // The track and the fill lie over the transparent press area, so both give up raycasts and
        // leave the presses to the bar, which carries the SeekBar.
        track.RaycastTarget = false;
        var fill = Ui.Fill(track.GameObject, "Fill", Ui.RoundedSprite(340, 24, 12), Theme.Teal);
        fill.FillMethod = FillMethod.Horizontal;
        fill.RaycastTarget = false;
        var play = Ui.Pill(row, "BtnPlayFrom", "PLAY FROM", Ui.Right, new Vector2(-110, 0), new Vector2(220, 60), Theme.Violet, Theme.Indigo, Theme.ButtonText.Sized(24));
        var seek = hit.GameObject.AddComponent<SeekBar>();
        // These parts go to the SeekBar and not to the UIManager, unlike the panel's other
        // buttons.
        seek._imgFill = fill;
        seek._txtFrom = from;
        seek._btnPlayFrom = play;
    }

    /// <summary>"3", "2", "1" over the three seconds before play resumes.</summary>
    private static IEnumerator ReadyClip(Animator a)
    {
        // The rows hidden here stay hidden after the clip ends, until the show state brings them
        // back. A row added to the panel has to be handled in both places.
        var p = a.GameObject.Find("Panel")!;
        p.Find("Buttons")!.SetActive(false);
        p.Find("Offsets")!.SetActive(false);
        p.Find("Rate")!.SetActive(false);
        p.Find("Seek")!.SetActive(false);
        p.Find("Title")!.GetComponent<Text>()!.Value = Ui.Spaced("GET READY");
        var count = p.Find("Countdown")!;
        count.SetActive(true);
        var text = count.GetComponent<Text>()!;
        // Three turns of one second each. The wait comes after the number is set, so the 1 also
        // gets its second before the clip ends.
        for (int n = 3; n >= 1; n--)
        {
            text.Value = n == 3 ? "3" : n == 2 ? "2" : "1";
            // Each number shrinks from 1.6 to 1 in 0.35 seconds, so its tween is over before the
            // next turn sets the scale again.
            count.LocalScale = new Vector3(1.6f, 1.6f, 1);
            count.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
            yield return new WaitForSeconds(1f);
        }
    }

    /// <summary>
    /// Lays the 1500 by 1180 panel out in fixed bands, measured here from its bottom edge: buttons
    /// 14 to 114, timing 130 to 270, analysis 290 to 450 and counts 460 to 980, with the song and
    /// artist above. A band made taller runs into its neighbour unless the others move too.
    /// </summary>
    private static void BuildResultsPanel(GameObject hud, UIManager ui)
    {
        var root = Ui.Stretch(hud, "EndGame", active: false);
        var fitResults = root.AddComponent<FitToCanvas>();
        fitResults.Size = new Vector2(1540, 1220);
        fitResults.Unscaled = SharedUi.Dimmer(root).GameObject;
        var panel = Ui.Panel(root, "Panel", Ui.Center, Vector2.Zero, new Vector2(1500, 1180), 60).GameObject;
        // Reads fitResults.Size and enlarges it, so it has to come after the size for the panel
        // alone is set.
        BuildLeaderboard(root, panel, fitResults, ui);

        var song = Ui.Text(panel, "SongName", "", new TextStyle(58, Color.White, Bold: true), Ui.Top, new Vector2(0, -80), new Vector2(1380, 74));
        var artist = Ui.Text(panel, "Artist", "", 34, Theme.TextSoft, Ui.Top, new Vector2(0, -144), new Vector2(1380, 50));
        Ui.Image(panel, "Accent", Ui.RoundedSprite(240, 10, 5), Theme.Gold, Ui.Top, new Vector2(0, -182), new Vector2(240, 10));

        // Left: rank, score and best.
        var left = Ui.Rect(panel, "Left", Ui.Left, new Vector2(390, 130), new Vector2(620, 560));
        Ui.Image(left, "RankGlow", SharedUiArt.GlowDot, Theme.Violet.WithAlpha(0.5f), Ui.Top, new Vector2(0, -140), new Vector2(420, 420));
        // Index 4 is D, the last of the five; it only gives the image a picture to start with.
        var rank = Ui.Image(left, "Rank", SharedUiArt.RankSprites()[4], Color.White, Ui.Top, new Vector2(0, -140), new Vector2(270, 270));
        Ui.Text(left, "ScoreCaption", Ui.Spaced("SCORE"), 30, Theme.TextSoft, Ui.Center, new Vector2(0, -50), new Vector2(600, 44));
        var score = Ui.Text(left, "Score", "0", new TextStyle(80, Theme.Gold, Bold: true), Ui.Center, new Vector2(0, -115), new Vector2(600, 100));
        // It says the rate as well after practice, whose best is kept apart.
        var bestCaption = Ui.Text(left, "BestCaption", Ui.Spaced("BEST"), 26, Theme.TextSoft, Ui.Center, new Vector2(0, -190), new Vector2(600, 40));
        var best = Ui.Text(left, "BestScore", "0", 40, Color.White, Ui.Center, new Vector2(0, -235), new Vector2(600, 56));

        // Right: the counts.
        var right = Ui.Image(panel, "Counts", Ui.RoundedSprite(620, 520, 36), new Color(1, 1, 1, 0.05f), Ui.Right, new Vector2(-390, 130), new Vector2(620, 520)).GameObject;
        Ui.Flow(right, LayoutAxis.Column, Theme.SpaceS, LayoutAlign.Center);
        // Five rows of 84 use 420 of the 520, which leaves 100 for the four gaps. The last row
        // gets no rule, so no line hangs under the list.
        ui._txtTotalPerfect = CountRow(right, "Perfect", Ui.Spaced("PERFECT"), Theme.Gold, true);
        ui._txtTotalGreat = CountRow(right, "Great", Ui.Spaced("GREAT"), Theme.Mint, true);
        ui._txtTotalBad = CountRow(right, "Bad", Ui.Spaced("BAD"), Theme.Sky, true);
        ui._txtTotalMiss = CountRow(right, "Miss", Ui.Spaced("MISS"), Theme.Pink, true);
        ui._txtMaxCombo = CountRow(right, "MaxCombo", Ui.Spaced("MAX COMBO"), Color.White, false);

        // Timing: accuracy and the error figures on the left, the graph over the song on the right.
        var timing = Ui.Image(panel, "Timing", Ui.RoundedSprite(1380, 140, 28), new Color(1, 1, 1, 0.05f), Ui.Bottom, new Vector2(0, 200), new Vector2(1380, 140)).GameObject;
        ui._txtAccuracy = Ui.Text(timing, "Accuracy", "", new TextStyle(44, Theme.Gold, Bold: true, Align: TextAnchor.MiddleLeft), Ui.Left, new Vector2(360, 28), new Vector2(660, 56));
        ui._txtTiming = Ui.Text(timing, "Figures", "", new TextStyle(28, Theme.TextSoft, Align: TextAnchor.MiddleLeft), Ui.Left, new Vector2(360, -30), new Vector2(660, 44));
        var graph = Ui.Rect(timing, "Graph", Ui.Right, new Vector2(-340, 0), new Vector2(600, 120));
        // No texture is set here, nor for the histogram and the sections below; the UIManager's
        // fields are the way to supply them.
        ui._imgTimingGraph = graph.AddComponent<RawImage>();

        // Under it: the hit errors as a histogram, and the accuracy over the song by section.
        var analysis = Ui.Image(panel, "Analysis", Ui.RoundedSprite(1380, 160, 28), new Color(1, 1, 1, 0.05f), Ui.Bottom, new Vector2(0, 370), new Vector2(1380, 160)).GameObject;
        Ui.Text(analysis, "HistogramCaption", "HIT ERRORS  (EARLY | LATE)", new TextStyle(24, Theme.TextSoft, Bold: true), Ui.Left, new Vector2(345, 58), new Vector2(600, 34));
        ui._imgHistogram = Ui.Rect(analysis, "Histogram", Ui.Left, new Vector2(345, -16), new Vector2(600, 100)).AddComponent<RawImage>();
        Ui.Text(analysis, "SectionsCaption", "ACCURACY BY SECTION", new TextStyle(24, Theme.TextSoft, Bold: true), Ui.Right, new Vector2(-345, 58), new Vector2(600, 34));
        ui._imgSections = Ui.Rect(analysis, "Sections", Ui.Right, new Vector2(-345, -16), new Vector2(600, 100)).AddComponent<RawImage>();

        // Bottom: the ways out and the share button.
        var buttons = Ui.Rect(panel, "Buttons", Ui.Bottom, new Vector2(0, 64), new Vector2(1380, 100));
        Ui.Flow(buttons, LayoutAxis.Row, 30, LayoutAlign.Center);
        ui._btnRetry = Ui.Pill(buttons, "BtnRetry", Ui.Spaced("RETRY"), Ui.Center, Vector2.Zero, new Vector2(300, 100), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(36));
        ui._btnGotoLobby = Ui.Pill(buttons, "BtnLobby", Ui.Spaced("LOBBY"), Ui.Center, Vector2.Zero, new Vector2(300, 100), Theme.Pink, Theme.Violet, Theme.ButtonText.Sized(36));
        ui._btnShare = Ui.Pill(buttons, "BtnShare", Ui.Spaced("SHARE"), Ui.Center, Vector2.Zero, new Vector2(300, 100), Theme.Sky, Theme.Indigo, Theme.ButtonText.Sized(36));
        ui._btnWatch = Ui.Pill(buttons, "BtnWatch", Ui.Spaced("WATCH"), Ui.Center, Vector2.Zero, new Vector2(300, 100), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(36));

        // The root is kept and not the panel, so that switching it takes the dimmer and the
        // leaderboard along.
        ui._objEndGame = root;
        ui._txtSongNameEndGame = song;
        ui._txtAuthorEndgame = artist;
        ui._txtYourScore = score;
        ui._txtBestScore = best;
        ui._txtResultRate = bestCaption;
        ui._imgRank = rank;
        // Best first, so index 0 is S and index 4 is D; code that picks by index depends on this
        // order.
        ui._sprRanks = SharedUiArt.RankSprites();
    }

    /// <summary>
    /// The song's leaderboard beside the panel on a wide window (the pair centred together), under it on a narrow one.
    /// </summary>
    private static void BuildLeaderboard(GameObject root, GameObject panel, FitToCanvas fit, UIManager ui)
    {
        const float width = 440;
        float height = LeaderboardView.BoxHeight(1);
        float gap = Theme.SpaceS;
        // A child of the panel, so its positions below count from the panel's centre and it moves
        // along when the panel is shifted.
        var view = LeaderboardView.Build(panel, "Leaderboard", Ui.Center, Vector2.Zero, width, 1);
        // Kept aside because fit.Size is overwritten before NarrowSize is worked out. From 1540 by
        // 1220, the wide size becomes 1980 plus the gap across, while the narrow one keeps 1540
        // and grows in height.
        var size = fit.Size;
        fit.Size = new Vector2(size.X + width + gap, size.Y);
        fit.NarrowSize = new Vector2(size.X, size.Y + height + gap);
        fit.Arrange = narrow =>
        {
            // Shifts the panel by half of what the board adds, which centres the pair. On a wide
            // window it goes left by 220 and half a gap, and both outer edges then lie 970 and
            // half a gap from the middle.
            panel.LocalPosition2 = narrow ? new Vector2(0, (height + gap) / 2) : new Vector2(-(width + gap) / 2, 0);
            // 590 and 750 are half of the panel's 1180 and 1500, so the board starts one gap
            // beyond its edge. They have to follow a change of the panel's size in
            // BuildResultsPanel.
            view.GameObject.LocalPosition2 = narrow ? new Vector2(0, -590 - gap - (height / 2)) : new Vector2(750 + gap + (width / 2), 0);
        };
        ui._leaderboard = view;
    }

    /// <summary>
    /// Returns only the number's text, which starts at 0, so that the caller can store it for later
    /// writing; the dot, caption and rule never change. The name is the row's object name, while
    /// the caption is what the player reads.
    /// </summary>
    private static Text CountRow(GameObject parent, string name, string caption, Color accent, bool rule)
    {
        var line = Ui.Rect(parent, name, Ui.Center, Vector2.Zero, new Vector2(560, 84));
        Ui.Image(line, "Dot", Ui.RoundedSprite(16, 16, 8), accent, Ui.Left, new Vector2(20, 0), new Vector2(16, 16));
        Ui.Text(line, "Caption", caption, 30, Theme.TextSoft, Ui.Left, new Vector2(210, 0), new Vector2(320, 60), TextAnchor.MiddleLeft);
        // This box starts at 350 and the caption's ends at 370. The overlap stays unseen while the
        // texts are short, as one is aligned left and the other right.
        var value = Ui.Text(line, "Value", "0", new TextStyle(46, Color.White, Bold: true, Align: TextAnchor.MiddleRight), Ui.Right, new Vector2(-110, 0), new Vector2(200, 70));
        if (rule)
        {
            // Centred 8 below the row's lower edge, in the gap before the next row, so it adds
            // nothing to the row's height.
            Ui.Image(line, "Rule", null, new Color(1, 1, 1, 0.08f), Ui.Bottom, new Vector2(0, -8), new Vector2(540, 2));
        }
        return value;
    }
}
