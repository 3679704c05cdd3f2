/*
 * Opens the lobby and play screens in a hosted game and checks, in window pixels, that their parts
 * stay inside the window and off each other. A test sets the window size, opens the lobby, brings
 * one screen up and steps the game before it measures. ScreenRect turns an object into a
 * rectangle; AssertAllInside walks a tree and holds its buttons and texts against the window,
 * while AssertApart compares the listed parts pair by pair. Both allow one pixel of slack. The
 * theories run once per row of Sizes and the two facts at one fixed size. Tests that load the play
 * scene choose a song first, and wait for its loading to end before the game is disposed.
 */
using System.Drawing;
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Scenes;

/// <summary>
/// Every menu screen at the window shapes players use: each shown button and text lies inside the
/// window, the parts that share a screen do not cover each other, and the daily reward stays legible.
/// </summary>
public sealed class MenuFitTests
{
    /// <summary>
    /// Width then height, in window pixels. The rows cover 4:3, 16:9 at two sizes, a very wide
    /// window and an upright 9:16 one; a new row here is picked up by each theory that names this
    /// field.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 800, 600 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
        { 540, 960 },
    };

    /// <summary>
    /// Sets the size before the lobby opens, so the scene comes up at the shape under test instead
    /// of being resized afterwards. The caller owns the returned game and must dispose it, which
    /// the tests do with a using declaration.
    /// </summary>
    private static TestGame OpenLobby(int width, int height, bool dailyDue = false)
    {
        var game = new TestGame();
        game.Host.SetScreenSize(width, height);
        game.OpenLobbyAsReturningPlayer(dailyDue);
        return game;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Lobby_parts_lie_inside_the_window_and_apart(int width, int height)
    {
        using var game = OpenLobby(width, height);
        var canvas = game.FindDeep("LobbyCanvas")!;
        // The song row scrolls past the window's edge by design; its viewport is checked instead.
        AssertAllInside(game, width, height, canvas, skip: canvas.FindDeep("Content")!);

        // These are compared pairwise, so none of them may be the parent of another: a child lies
        // within its parent's rectangle and would be reported as an overlap.
        var parts = new List<GameObject>
        {
            canvas.FindDeep("Title")!,
            canvas.FindDeep("Search")!,
            canvas.FindDeep("CurrencyBar")!,
            canvas.FindDeep("Viewport")!,
            canvas.FindDeep("LeftNavigation")!,
            canvas.FindDeep("btnSignIn")!,
            canvas.FindDeep("Hint")!,
        };
        // The categories go in one by one, not as their container, so two categories that cover
        // each other fail as well.
        parts.AddRange(canvas.FindDeep("Categories")!.Children);
        AssertApart(game, parts);
        // The navigation buttons need a list of their own because LeftNavigation, which holds
        // them, is already in the first one. The quit button is appended here so that it is
        // measured against each of them.
        AssertApart(game, canvas.FindDeep("LeftNavigation")!.FindDeep("Buttons")!.Children.Append(canvas.FindDeep("btnQuit")!).ToList());
        // A song card is whole inside the viewport, top to bottom.
        AssertInside(ScreenRect(game, canvas.FindDeep("Viewport")!), ScreenRect(game, game.FindDeep("Song 1")!), "Song 1");
    }

    /// <summary>
    /// Drives the card through a refused import: a bad file is queued, the card is measured while
    /// its notice shows, then OK is clicked and the lobby must return to its earlier state. The
    /// hint gives way to the card, so it is checked for being hidden here and for coming back at
    /// the end.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_import_card_stays_clear_of_the_songs_and_the_account_widget_and_its_OK_can_be_pressed(int width, int height)
    {
        using var game = OpenLobby(width, height);
        var canvas = game.FindDeep("LobbyCanvas")!;
        // A file that is not audio: the card shows its refusal until OK is pressed.
        string bad = game.Folder.File("not audio.mp3");
        // Plain text under an .mp3 name: the name fits an audio file and only the content gives it
        // away.
        File.WriteAllText(bad, "this is not audio");
        SongImports.Enqueue(new[] { bad });
        var ctrl = game.Get<ImportProgressCard>()!;
        // Waits for the notice and the active card together. The checks below need the card on
        // screen, since AssertAllInside passes over inactive objects and then fails for having
        // found nothing.
        Assert.True(game.StepUntilReal(() => ctrl.Notice != null && ctrl._card!.ActiveSelf), "no refusal shown");
        game.Step(2);
        var card = ctrl._card!;
        AssertAllInside(game, width, height, card, skip: null);
        var parts = new List<GameObject>
        {
            card,
            canvas.FindDeep("Viewport")!,
            canvas.FindDeep("SignIn")!,
            canvas.FindDeep("LeftNavigation")!,
            canvas.FindDeep("CurrencyBar")!,
            canvas.FindDeep("Categories")!,
        };
        AssertApart(game, parts);
        var hint = canvas.FindDeep("Hint")!;
        Assert.False(hint.ActiveInHierarchy);

        // OK is the topmost thing under its own centre, so a click there closes the card.
        var ok = ctrl._btnOk!.GameObject;
        Assert.True(ok.ActiveInHierarchy);
        game.Click(ok);
        game.Step(2);
        // Three things must change on the one click: the notice is cleared, the card is hidden and
        // the hint is shown again. The first two alone would leave the lobby without its hint.
        Assert.Null(ctrl.Notice);
        Assert.False(card.ActiveSelf);
        Assert.True(hint.ActiveInHierarchy);
    }

    /// <summary>
    /// Settings and Shop are both driven by a SettingCtrl, so one loop serves both. Pressing a
    /// category button swaps the visible content, which is why the measuring is repeated after each
    /// press.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Settings_and_shop_fit_with_every_category_shown(int width, int height)
    {
        using var game = OpenLobby(width, height);
        foreach (var name in new[] { "Settings", "Shop" })
        {
            var panel = game.FindDeep(name)!;
            var ctrl = panel.GetComponent<SettingCtrl>()!;
            panel.SetActive(true);
            game.StepSeconds(0.6);
            // The index ties a button to its panel: button i must open _listPanel[i]. The two
            // lists therefore have to keep the same order, and there must be a panel for each
            // button.
            for (int i = 0; i < ctrl._listButton.Count; i++)
            {
                ctrl._listButton[i].Press();
                game.Step(2);
                AssertAllInside(game, width, height, panel, skip: null, what: name + " category " + i);
                var parts = new List<GameObject> { ctrl._transformNavigation!, ctrl._listPanel[i] };
                // Uses the title text the controller holds, and falls back to a child named Title
                // when the controller has none.
                parts.Add(ctrl._txtTitle?.GameObject ?? panel.FindDeep("Title")!);
                AssertApart(game, parts);
            }
            // Closed before the next name is taken, so the two panels are never measured while
            // lying over one another.
            panel.SetActive(false);
            game.Step();
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Opening_settings_takes_the_navigation_out_of_the_window_and_closing_brings_it_back(int width, int height)
    {
        using var game = OpenLobby(width, height);
        var frame = game.Get<UILobbyCtrl>()!;
        var nav = frame._leftNavigation!;
        var window = new RectangleF(0, 0, width, height);
        // Measured before settings open; the last line of the test compares against this
        // rectangle.
        var home = ScreenRect(game, nav);
        frame.OnClickSetting();
        game.StepSeconds(0.8);
        Assert.True(frame._pnSetting!.ActiveSelf);
        // IntersectsWith does not count touching edges. A navigation 200 wide at x = -200 ends
        // exactly at 0 and passes, while one at x = -199 still shows a pixel and fails.
        Assert.False(window.IntersectsWith(ScreenRect(game, nav)), $"navigation at {ScreenRect(game, nav)} still shows");
        frame._pnSetting.GetComponent<SettingCtrl>()!.OnClickCloseSetting();
        game.StepSeconds(1.6);
        // An exact comparison without the one-pixel slack used elsewhere, so a navigation that
        // stops slightly short of its starting place fails.
        Assert.Equal(home, ScreenRect(game, nav));
    }

    /// <summary>
    /// Checks two panels in one game: first the daily reward, which is there because the lobby is
    /// opened with dailyDue set, then the song detail that a click on a song card opens.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Daily_reward_and_detail_fit_and_the_reward_text_stays_legible(int width, int height)
    {
        using var game = OpenLobby(width, height, dailyDue: true);
        var daily = game.FindDeep("DailyReward")!;
        Assert.True(daily.ActiveInHierarchy);
        AssertAllInside(game, width, height, daily.Find("Panel")!, skip: null);
        // Looks the days up by name, Day1 to Day7, so a missing or renamed day fails here and not
        // silently in a shorter list.
        var days = Enumerable.Range(1, 7).Select(d => daily.FindDeep("Day" + d)!).ToList();
        AssertApart(game, days.Append(daily.FindDeep("BtnClose")!).Append(daily.FindDeep("Title")!).ToList());
        // The smallest words on the panel (the day captions) are at least 13 window pixels tall.
        var caption = days[0].FindDeep("txtDay")!;
        // Font size times the object's accumulated scale times the canvas scale gives the height
        // in window pixels. A caption of size 24 at scale 1 on a canvas scaled by 0.5 comes to 12
        // and fails the limit of 13.
        float px = caption.GetComponent<Text>()!.FontSize * caption.LossyScale.Y * Canvas.ScaleFactor;
        Assert.True(px >= 13, $"day caption is {px:0.0} px at {width}x{height}");

        // The reward is put away first, so that the click below is aimed at the song card with no
        // panel left open over the lobby.
        daily.SetActive(false);
        game.Step();
        game.Click(game.FindDeep("Song 1")!);
        game.StepSeconds(1);
        var detail = game.FindDeep("SongDetail")!;
        var card = detail.Find("Card")!;
        AssertAllInside(game, width, height, card, skip: null);
        AssertApart(game, new[] { "Poster", "txtSongName", "txtSongAuth", "txtDuration", "txtLabel", "txtBestScore", "Actions", "btnFavorite", "btnClose", "Leaderboard" }
            .Select(n => card.Find(n)!).ToList());
        // The leaderboard hangs under the card, clear of everything on it (the rate control included).
        AssertApart(game, new List<GameObject> { card.Find("Leaderboard")!, card.FindDeep("Rate")! });
    }

    /// <summary>The detail panel's NORMAL / HARD choice, on NORMAL, on HARD with a ranked best and on a hard mode still to buy, keeps clear of the card's other parts.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Detail_mode_choice_fits_on_either_mode_and_on_a_hard_mode_to_buy(int width, int height)
    {
        using var game = new TestGame();
        game.Host.SetScreenSize(width, height);
        // Stored before the lobby opens, which is why this test builds its game itself instead of
        // calling OpenLobby. It gives song 1 a best score on HARD for the ranked case.
        game.Store.SetInt(StringDefine.HighScoreKey(SongMode.HARD, 1), 1000000);
        game.OpenLobbyAsReturningPlayer();
        var lobby = game.Get<LobbyCtrl>()!;
        var detail = lobby._songDetail!;
        // Song 1's hard mode comes with it; song 3's costs notes.
        foreach (var (id, mode) in new[] { (1, SongMode.NORMAL), (1, SongMode.HARD), (3, SongMode.HARD) })
        {
            string what = $"song {id} {mode}";
            lobby.Items.First(i => i.MyID() == id).OnClickSelectSong();
            game.StepSeconds(1);
            detail.Choose(mode);
            game.Step(2);
            // Confirms that the choice took effect. Without this a refused switch to HARD would
            // leave NORMAL on screen, and the same layout would be measured twice.
            Assert.Equal(mode, detail.Mode);
            var card = detail.GameObject.Find("Card")!;
            AssertAllInside(game, width, height, card, skip: null, what: what);
            var choice = card.Find("ModeChoice")!;
            AssertInside(ScreenRect(game, card), ScreenRect(game, choice), what + " choice");
            var parts = new[] { "ModeChoice", "Poster", "txtLevels", "txtLabel", "txtBestScore", "Actions", "Leaderboard" }.Select(n => card.Find(n)!).ToList();
            AssertApart(game, parts);
            // The rank badge sits beside the best score, above the choice and the actions.
            if (detail._imgRank!.GameObject.ActiveSelf)
            {
                // Done only while the badge is showing, because AssertApart does not look at
                // whether a part is active and would measure a hidden badge too.
                AssertApart(game, new List<GameObject> { detail._imgRank.GameObject, choice, card.Find("Actions")! });
            }
            AssertApart(game, new List<GameObject> { detail._btnModeNormal!.GameObject, detail._btnModeHard!.GameObject });
            // The panel is closed and given time to go before the next round picks its song from
            // the lobby again.
            detail.OnClickClose();
            game.StepSeconds(0.6);
        }
    }

    /// <summary>
    /// Reaches the results without playing a song: one is selected, the play scene is loaded, and
    /// ShowEndGame is called directly once UIManager exists. The selection has to come before the
    /// scene load.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Results_fit_with_their_parts_apart(int width, int height)
    {
        using var game = OpenLobby(width, height);
        DataReader.Instance!.SetSongSelected(1);
        game.Host.LoadScene(StringDefine.SCENE_MAIN);
        Assert.True(game.StepUntil(() => UIManager.Instance != null, 10), "the play scene did not open");
        var ui = UIManager.Instance!;
        ui.ShowEndGame();
        game.StepSeconds(1.5);
        var panel = ui._objEndGame!.Find("Panel")!;
        AssertAllInside(game, width, height, panel, skip: null);
        AssertApart(game, new List<GameObject>
        {
            panel.Find("SongName")!, panel.Find("Artist")!, panel.Find("Counts")!, panel.Find("Timing")!, panel.Find("Analysis")!, panel.Find("Left")!.Find("BestScore")!,
            ui._btnRetry!.GameObject, ui._btnGotoLobby!.GameObject, ui._btnShare!.GameObject,
        });
        // The leaderboard sits beside the panel's face or under it, never on it.
        var face = ScreenRect(game, panel);
        var board = ScreenRect(game, ui._leaderboard!.GameObject);
        // The pattern names the intersection so that both its sides can be tested; it matches any
        // value and adds no condition. Rectangles that lie apart intersect to an empty one, whose
        // zero width passes.
        Assert.True(RectangleF.Intersect(face, board) is var o && (o.Width <= 1 || o.Height <= 1), $"leaderboard {board} overlaps the panel {face}");
        // The card's downloads write into the data folder on workers: let them finish before it goes.
        var loading = game.Get<SongLoading>()!;
        Assert.True(game.StepUntilReal(() => loading.Ready || loading.Failed, 20));
    }

    /// <summary>
    /// The column of boxes needs separate treatment, as its boxes reach beyond the clip. They are
    /// skipped in the window check, and only their visible part is then compared with the
    /// neighbouring panels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Carousel_screen_fits_with_its_column_and_info_apart(int width, int height)
    {
        using var game = OpenLobby(width, height);
        var mgr = UILobbyMgr.Instance!;
        mgr.Show();
        game.StepSeconds(2);
        var frame = game.FindDeep("CarouselScreen")!.Find("Frame")!;
        // The tutorial may be absent, hence the null check; when present it is hidden so that its
        // card does not take part in the window check.
        frame.FindDeep("CarouselTutorial")?.SetActive(false);
        game.Step();
        // Boxes leaving the column's ends are clipped by design; the clip itself is checked.
        AssertAllInside(game, width, height, frame, skip: frame.FindDeep("Column")!);
        var bar = frame.Find("TopBar")!;
        AssertApart(game, new List<GameObject>
        {
            bar.Find("Title")!, bar.Find("Subtitle")!, bar.Find("Counters")!, bar.Find("btnBack")!,
            frame.Find("InfoPanel")!, frame.Find("Hint")!,
        });
        // The part of each box the clip lets through stays clear of the info panel and the top bar.
        var clip = ScreenRect(game, frame.FindDeep("Clip")!);
        var others = new[] { frame.Find("InfoPanel")!, bar.Find("Counters")!, bar.Find("Subtitle")! };
        foreach (var box in frame.FindDeep("Column")!.Children)
        {
            // Cuts the box down to what the player can see. A box wholly outside the clip becomes
            // an empty rectangle and so cannot overlap anything.
            var seen = RectangleF.Intersect(ScreenRect(game, box), clip);
            foreach (var other in others)
            {
                var overlap = RectangleF.Intersect(seen, ScreenRect(game, other));
                // An overlap must exceed one pixel both ways to fail: 200 by 0.8 is accepted as
                // two edges meeting, 200 by 3 is not.
                Assert.True(overlap.Width <= 1 || overlap.Height <= 1, $"{box.Path} {seen} overlaps {other.Path}");
            }
        }
    }

    /// <summary>
    /// Switches the tutorial's objects on by hand instead of playing through it. The start screen
    /// is hidden before the lesson is shown, so each card is measured on its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Tutorial_cards_fit_the_window(int width, int height)
    {
        using var game = OpenLobby(width, height);
        var tutorial = game.FindDeep("Tutorial")!;
        tutorial.SetActive(true);
        game.Step(2);
        AssertAllInside(game, width, height, tutorial.Find("StartScreen")!.Find("Card")!, skip: null, what: "start");
        tutorial.Find("StartScreen")!.SetActive(false);
        tutorial.Find("Lesson")!.SetActive(true);
        game.Step(2);
        AssertAllInside(game, width, height, tutorial.Find("Lesson")!.Find("Card")!, skip: null, what: "lesson");
    }

    /// <summary>The card before play, with a hard title (the longest), and the frame-rate overlay both lie inside the window.</summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void Ready_card_with_a_hard_title_and_the_fps_overlay_fit(int width, int height)
    {
        using var game = OpenLobby(width, height);
        var keys = WindowKeys.Create();
        keys.ToggleFps();
        game.Step(2);
        var fps = game.FindDeep("WindowOverlay")!.Find("Fps")!;
        AssertInside(new RectangleF(0, 0, width, height), ScreenRect(game, fps), "fps overlay");

        // Takes the longest title in the list, so the width check below covers the worst case of
        // the song list. On a tie the sort keeps list order and the first one wins.
        int id = DataReader.Instance!.ListSong().OrderByDescending(s => s.SongName.Length).First().ID;
        DataReader.Instance.SetSongSelected(id);
        // Has to precede the scene load: the loading card reads the pick for its title, and the
        // suffix check below relies on the hard one being in place.
        PlayPick.Set(id, hard: true, trial: false);
        game.Host.LoadScene(StringDefine.SCENE_MAIN);
        Assert.True(game.StepUntil(() => game.Get<SongLoading>() != null, 10), "the play scene did not open");
        game.Step(2);
        var loading = game.Get<SongLoading>()!;
        var card = loading._pnLoading!.Find("Card")!;
        AssertAllInside(game, width, height, card, skip: null, what: "ready card");
        // The title keeps to one line of its box: a wrapped second line would cover READY or the artist.
        var title = loading._txtSongName!;
        Assert.EndsWith(PlayPick.HardSuffix, title.Value);
        // An estimate, not a measurement: each character counts as 0.62 of the font size. Thirty
        // characters at 40 px come to 744, which must fit the width of the title's box.
        float lineWidth = title.FontSize * 0.62f * title.Value.Length;
        Assert.True(lineWidth <= title.Rect.SizeDelta.X, $"\"{title.Value}\" at {title.FontSize} px runs about {lineWidth:0} wide in a {title.Rect.SizeDelta.X} box");
        AssertApart(game, new List<GameObject> { title.GameObject, loading._txtStatus!.GameObject, loading._txtAuthor!.GameObject });
        // The pick is held statically and not by this game, so it is put back here to keep the
        // hard choice from reaching a later test.
        PlayPick.Reset();
        // The card's downloads write into the data folder on workers: let them finish before it goes.
        Assert.True(game.StepUntilReal(() => loading.Ready || loading.Failed, 20));
    }

    /// <summary>The settings and shop panels hide the lobby under them: its title would show through their own title line.</summary>
    [Fact]
    public void Settings_hide_the_lobby_title_under_their_title_line()
    {
        using var game = OpenLobby(800, 600);
        foreach (var name in new[] { "Settings", "Shop" })
        {
            var panel = game.FindDeep(name)!;
            panel.SetActive(true);
            game.StepSeconds(0.6);
            var list = game.Host.RenderList;
            list.Build(game.Host.Scenes.ActiveScene, Scene.Persistent);
            var items = list.Items.ToArray();
            // The position in the list is the drawing order, so a cover with a higher index than
            // the title is painted over it. FindIndex gives -1 for a missing title, which any
            // cover would beat; hence the check for a title that is there at all comes first.
            int title = Array.FindIndex(items, i => i.Kind == DrawKind.Text && i.Text == "CHOOSE YOUR SONG");
            int cover = Cadenzo.Rendering.ScreenCover.LastCover(items, list.WorldItemCount, list.OnScreenItemCount, list.ScreenSize);
            Assert.True(title >= 0, "the lobby title is not drawn at all");
            Assert.True(cover > title, $"{name}: nothing opaque covers the lobby title (cover {cover}, title {title})");
            panel.SetActive(false);
            game.Step();
        }
    }

    /// <summary>
    /// Opens the second category and searches its panel for a further text reading ACCOUNT beside
    /// the controller's own title line. The category buttons carry the word too and are left out by
    /// their path.
    /// </summary>
    [Fact]
    public void The_account_category_names_its_account_once()
    {
        using var game = OpenLobby(1280, 720);
        var panel = game.FindDeep("Settings")!;
        var ctrl = panel.GetComponent<SettingCtrl>()!;
        panel.SetActive(true);
        game.StepSeconds(0.6);
        ctrl._listButton[1].Press();
        game.Step(2);
        Assert.Equal("ACCOUNT", ctrl._txtTitle!.Value);
        var shown = new List<string>();
        // Collects the paths instead of stopping at the first hit, so a failure lists each
        // repeated caption. An inactive object ends its branch, since nothing below it is shown.
        void Visit(GameObject o)
        {
            if (!o.ActiveInHierarchy)
            {
                return;
            }
            if (o.GetComponent<Text>() is { } t && t.Value == "ACCOUNT" && !ReferenceEquals(t, ctrl._txtTitle) && !o.Path.Contains("btnCategory", StringComparison.Ordinal))
            {
                shown.Add(o.Path);
            }
            foreach (var c in o.Children)
            {
                Visit(c);
            }
        }
        Visit(ctrl._listPanel[1]);
        Assert.Empty(shown);
    }

    /// <summary>
    /// Converts a centre and a size into the corner form RectangleF uses. A centre of (400, 300)
    /// with a size of 200 by 100 becomes a rectangle at (300, 250).
    /// </summary>
    private static RectangleF ScreenRect(TestGame game, GameObject go)
    {
        var centre = game.Host.ScreenPositionOf(go);
        var size = GameHost.ScreenSizeOf(go);
        return new RectangleF(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);
    }

    /// <summary>
    /// Grows the outer rectangle by one pixel on each side to absorb rounding. For an 800 by 600
    /// window, x may run from -1 to 801 and y from -1 to 601, with the limits included.
    /// </summary>
    private static void AssertInside(RectangleF outer, RectangleF r, string what)
    {
        var room = RectangleF.Inflate(outer, 1, 1);
        Assert.True(room.Contains(r), $"{what} is {r}, outside {outer}");
    }

    /// <summary>Every active button and text under <paramref name="root"/> (but not under <paramref name="skip"/>) lies inside the window.</summary>
    private static void AssertAllInside(TestGame game, int width, int height, GameObject root, GameObject? skip, string what = "")
    {
        var window = new RectangleF(0, 0, width, height);
        // Counts what was really measured. The final assertion needs at least one, otherwise a
        // hidden or empty root would pass without a single check.
        int checkedCount = 0;
        void Visit(GameObject o)
        {
            // Returning here drops the whole branch, so neither the children of an inactive object
            // nor those of the skipped one are visited.
            if (!o.ActiveInHierarchy || ReferenceEquals(o, skip))
            {
                return;
            }
            // Only buttons and texts with something to say are measured. Plain images may reach
            // past the window, and an empty text has nothing to cut off, but the children of both
            // are still visited.
            if (o.Rect != null && (o.GetComponent<Button>() != null || o.GetComponent<Text>() is { Value.Length: > 0 }))
            {
                AssertInside(window, ScreenRect(game, o), (what + " " + o.Path).Trim());
                checkedCount++;
            }
            foreach (var c in o.Children)
            {
                Visit(c);
            }
        }
        Visit(root);
        Assert.True(checkedCount > 0, "nothing shown under " + root.Path);
    }

    /// <summary>
    /// Compares each pair once, as j starts after i: 7 parts make 21 comparisons. Parts are
    /// measured whether active or not, so callers leave out what is hidden. A pair fails when it
    /// overlaps by more than a pixel in both directions.
    /// </summary>
    private static void AssertApart(TestGame game, List<GameObject> parts)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            for (int j = i + 1; j < parts.Count; j++)
            {
                var a = ScreenRect(game, parts[i]);
                var b = ScreenRect(game, parts[j]);
                var overlap = RectangleF.Intersect(a, b);
                Assert.True(overlap.Width <= 1 || overlap.Height <= 1, $"{parts[i].Path} {a} overlaps {parts[j].Path} {b}");
            }
        }
    }
}
