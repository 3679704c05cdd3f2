namespace Cadenzo;

/// <summary>The pause button, the pause panel and the results panel of the play scene.</summary>
public static class MainSceneResults
{
    /// <summary>The HUD's top-left corner kept free for the pause button.</summary>
    public static readonly Vector2 PauseCorner = new(160, 160);

    /// <summary>Adds both panels under the HUD canvas and wires them to the scene's <see cref="UIManager"/>.</summary>
    public static void Build(GameObject hudCanvas, UIManager ui)
    {
        var pauseBtn = Ui.Image(hudCanvas, "BtnPause", SharedUiArt.PauseIcon, Color.White, Ui.TopLeft, new Vector2(PauseCorner.X / 2, -PauseCorner.Y / 2), new Vector2(112, 112));
        ui._btnPause = Ui.MakeButton<UIButton>(pauseBtn);

        BuildPausePanel(hudCanvas, ui);
        BuildResultsPanel(hudCanvas, ui);
    }

    private static void BuildPausePanel(GameObject hud, UIManager ui)
    {
        var root = Ui.Stretch(hud, "PausePanel", active: false);
        SharedUi.Dimmer(root);
        var panel = Ui.Panel(root, "Panel", Ui.Center, Vector2.Zero, new Vector2(820, 640), 52).GameObject;
        var title = Ui.Text(panel, "Title", "P A U S E D", 60, Color.White, Ui.Top, new Vector2(0, -92), new Vector2(760, 90));
        title.Bold = true;
        Ui.Image(panel, "Accent", Ui.RoundedSprite(200, 10, 5), Theme.Pink, Ui.Top, new Vector2(0, -150), new Vector2(200, 10));

        var buttons = Ui.Rect(panel, "Buttons", Ui.Center, new Vector2(0, -40), new Vector2(760, 420));
        ui._btnPauseResume = Ui.Pill(buttons, "BtnResume", "R E S U M E", Ui.Center, new Vector2(0, 90), new Vector2(480, 110), Theme.Pink, Theme.Violet, Theme.ButtonText.Sized(44));
        ui._btnPauseRetry = Ui.Pill(buttons, "BtnRetry", "R E T R Y", Ui.Center, new Vector2(-130, -60), new Vector2(230, 96), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(34));
        ui._btnPauseQuit = Ui.Pill(buttons, "BtnQuit", "L O B B Y", Ui.Center, new Vector2(130, -60), new Vector2(230, 96), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(34));

        var countdown = Ui.Text(panel, "Countdown", "3", 220, Theme.Gold, Ui.Center, new Vector2(0, -40), new Vector2(400, 300));
        countdown.Bold = true;
        countdown.Outline = true;
        countdown.GameObject.SetActive(false);

        var anim = root.AddComponent<Animator>();
        anim.AddState("show", a =>
        {
            var p = a.GameObject.Find("Panel")!;
            p.Find("Buttons")!.SetActive(true);
            p.Find("Countdown")!.SetActive(false);
            p.Find("Title")!.GetComponent<Text>()!.Value = "P A U S E D";
            p.LocalScale = new Vector3(0.7f, 0.7f, 1);
            p.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
        });
        anim.AddState("ready", ReadyClip);
        anim.AddTrigger("show", "show");
        anim.AddTrigger("ready", "ready");
        ui._animPause = anim;
    }

    /// <summary>"3", "2", "1" over the three seconds before play resumes.</summary>
    private static IEnumerator ReadyClip(Animator a)
    {
        var p = a.GameObject.Find("Panel")!;
        p.Find("Buttons")!.SetActive(false);
        p.Find("Title")!.GetComponent<Text>()!.Value = "G E T  R E A D Y";
        var count = p.Find("Countdown")!;
        count.SetActive(true);
        var text = count.GetComponent<Text>()!;
        for (int n = 3; n >= 1; n--)
        {
            text.Value = n == 3 ? "3" : n == 2 ? "2" : "1";
            count.LocalScale = new Vector3(1.6f, 1.6f, 1);
            count.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
            yield return new WaitForSeconds(1f);
        }
    }

    private static void BuildResultsPanel(GameObject hud, UIManager ui)
    {
        var root = Ui.Stretch(hud, "EndGame", active: false);
        SharedUi.Dimmer(root);
        var panel = Ui.Panel(root, "Panel", Ui.Center, Vector2.Zero, new Vector2(1500, 900), 60).GameObject;

        var song = Ui.Text(panel, "SongName", "", 58, Color.White, Ui.Top, new Vector2(0, -80), new Vector2(1380, 80));
        song.Bold = true;
        var artist = Ui.Text(panel, "Artist", "", 34, Theme.TextSoft, Ui.Top, new Vector2(0, -140), new Vector2(1380, 50));
        Ui.Image(panel, "Accent", Ui.RoundedSprite(240, 10, 5), Theme.Gold, Ui.Top, new Vector2(0, -182), new Vector2(240, 10));

        // Left: rank, score and best.
        var left = Ui.Rect(panel, "Left", Ui.Left, new Vector2(390, 10), new Vector2(620, 560));
        Ui.Image(left, "RankGlow", SharedUiArt.GlowDot, Theme.Violet.WithAlpha(0.5f), Ui.Top, new Vector2(0, -140), new Vector2(420, 420));
        var rank = Ui.Image(left, "Rank", SharedUiArt.RankSprites()[4], Color.White, Ui.Top, new Vector2(0, -140), new Vector2(270, 270));
        Ui.Text(left, "ScoreCaption", "S C O R E", 30, Theme.TextSoft, Ui.Center, new Vector2(0, -50), new Vector2(600, 44));
        var score = Ui.Text(left, "Score", "0", 80, Theme.Gold, Ui.Center, new Vector2(0, -115), new Vector2(600, 100));
        score.Bold = true;
        Ui.Text(left, "BestCaption", "B E S T", 26, Theme.TextSoft, Ui.Center, new Vector2(0, -190), new Vector2(600, 40));
        var best = Ui.Text(left, "BestScore", "0", 40, Color.White, Ui.Center, new Vector2(0, -235), new Vector2(600, 56));

        // Right: the counts.
        var right = Ui.Image(panel, "Counts", Ui.RoundedSprite(620, 520, 36), new Color(1, 1, 1, 0.05f), Ui.Right, new Vector2(-390, 10), new Vector2(620, 520)).GameObject;
        ui._txtTotalPerfect = CountRow(right, "Perfect", "P E R F E C T", Theme.Gold, 0);
        ui._txtTotalGreat = CountRow(right, "Great", "G R E A T", Theme.Mint, 1);
        ui._txtTotalBad = CountRow(right, "Bad", "B A D", Theme.Sky, 2);
        ui._txtTotalMiss = CountRow(right, "Miss", "M I S S", Theme.Pink, 3);
        ui._txtMaxCombo = CountRow(right, "MaxCombo", "M A X  C O M B O", Color.White, 4);

        // Bottom: the ways out and the share button.
        ui._btnRetry = Ui.Pill(panel, "BtnRetry", "R E T R Y", Ui.Bottom, new Vector2(-330, 90), new Vector2(300, 100), Theme.Secondary, Theme.SecondaryDeep, Theme.ButtonText.Sized(36));
        ui._btnGotoLobby = Ui.Pill(panel, "BtnLobby", "L O B B Y", Ui.Bottom, new Vector2(0, 90), new Vector2(300, 100), Theme.Pink, Theme.Violet, Theme.ButtonText.Sized(36));
        ui._btnShare = Ui.Pill(panel, "BtnShare", "S H A R E", Ui.Bottom, new Vector2(330, 90), new Vector2(300, 100), Theme.Sky, Theme.Indigo, Theme.ButtonText.Sized(36));

        ui._objEndGame = root;
        ui._txtSongNameEndGame = song;
        ui._txtAuthorEndgame = artist;
        ui._txtYourScore = score;
        ui._txtBestScore = best;
        ui._imgRank = rank;
        ui._sprRanks = SharedUiArt.RankSprites();
    }

    private static Text CountRow(GameObject parent, string name, string caption, Color accent, int row)
    {
        float y = 200 - (row * 100);
        var line = Ui.Rect(parent, name, Ui.Center, new Vector2(0, y), new Vector2(560, 84));
        Ui.Image(line, "Dot", Ui.RoundedSprite(16, 16, 8), accent, Ui.Left, new Vector2(20, 0), new Vector2(16, 16));
        Ui.Text(line, "Caption", caption, 30, Theme.TextSoft, Ui.Left, new Vector2(210, 0), new Vector2(320, 60), TextAnchor.MiddleLeft);
        var value = Ui.Text(line, "Value", "0", 46, Color.White, Ui.Right, new Vector2(-110, 0), new Vector2(200, 70), TextAnchor.MiddleRight);
        value.Bold = true;
        if (row < 4)
        {
            Ui.Image(parent, name + "Rule", null, new Color(1, 1, 1, 0.08f), Ui.Center, new Vector2(0, y - 50), new Vector2(540, 2));
        }
        return value;
    }
}
