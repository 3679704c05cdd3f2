/*
 * Runs the list lobby inside a simulated game and checks what a player would see or hear. A test
 * builds a LobbyWorld from Song records, opens the lobby, then clicks, hovers or presses keys and
 * reads the cards, the detail panel, the audio log and the loader's dialogs. Tests about downloads
 * first start a LoopbackServer and point links at it, so the requests it got can be counted. The
 * server is declared before the world, so it is disposed after it. Effects spread over frames need
 * Step before they are checked; those that wait on the server or files are polled with
 * StepUntilReal.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

public class SongListTests
{
    /// <summary>
    /// Songs 1 and 2 take the maker's defaults; 3 and 4 are locked, at 300 notes and 120 gems. The
    /// array is built anew on each call, so a test may change its songs without touching another's.
    /// </summary>
    private static Song[] FourSongs() => new[]
    {
        LobbyWorld.MakeSong(1), LobbyWorld.MakeSong(2), LobbyWorld.MakeSong(3, SongTypeOpen.NOTE, 300, open: false), LobbyWorld.MakeSong(4, SongTypeOpen.GEM, 120, open: false),
    };

    /// <summary>
    /// Counts by the card's own active flag. Filtering switches cards off and leaves them in Items,
    /// so the length of Items says nothing about what is shown.
    /// </summary>
    private static int Shown(LobbyWorld w) => w.List.Items.Count(i => i.GameObject.ActiveSelf);

    [Fact]
    public void List_has_one_item_per_song_in_record_order()
    {
        using var w = new LobbyWorld(FourSongs());
        w.OpenLobby();
        // Comparing the whole sequence checks count, ids and order in one go.
        Assert.Equal(new[] { 1, 2, 3, 4 }, w.List.Items.Select(i => i.MyID()));
        Assert.Equal(0f, w.List.ScrollSong!.HorizontalNormalizedPosition);
    }

    [Fact]
    public void Favourites_category_without_favourites_hides_everything_and_clicking_it_again_does_nothing()
    {
        using var w = new LobbyWorld(FourSongs());
        w.OpenLobby();
        var buttons = w.List._btnCategory;

        w.Game.Click(buttons[3].GameObject);
        w.Game.Step(3);
        // No song is a favourite yet, so the filter leaves no card and the empty text takes their
        // place.
        Assert.Equal(0, Shown(w));
        Assert.True(w.List._txtEmpty!.GameObject.ActiveInHierarchy);
        // Sprites are compared by reference: the clicked button must hold the list's select sprite
        // itself, and the first button must have been given the default one back.
        Assert.Same(w.List._sprSelect, buttons[3].GameObject.GetComponent<Image>()!.Sprite);
        Assert.Same(w.List._sprDefault, buttons[0].GameObject.GetComponent<Image>()!.Sprite);

        // The category already shown is not filtered again, even though a favourite now exists.
        w.Reader.GetFavorite().Add(2);
        w.Game.Click(buttons[3].GameObject);
        w.Game.Step(3);
        Assert.Equal(0, Shown(w));

        w.Game.Click(buttons[0].GameObject);
        // The refill is spread over frames: straight after the click one or two of the four cards
        // are back, and five more steps bring the rest. Filling the row in a single go would fail
        // here.
        Assert.InRange(Shown(w), 1, 2);
        w.Game.Step(5);
        Assert.Equal(4, Shown(w));
        Assert.False(w.List._txtEmpty!.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void Clicking_the_first_category_at_start_changes_nothing()
    {
        using var w = new LobbyWorld(FourSongs());
        w.OpenLobby();
        w.Game.Click(w.List._btnCategory[0].GameObject);
        // Read without stepping first. A refill would show only a card or two at this moment, so
        // seeing all four proves the click started none.
        Assert.Equal(4, Shown(w));
        Assert.Equal(0, w.List.CurrentCategory);
    }

    [Fact]
    public void Favourites_category_shows_only_favourite_songs()
    {
        using var w = new LobbyWorld(FourSongs());
        w.OpenLobby();
        // The marks are written to the store after the lobby has opened, so the category has to
        // pick them up when it is chosen. Song 4 is marked before song 2, yet 2 is expected first:
        // the row keeps record order, not marking order.
        w.Store.SetInt(StringDefine.KEY_FAVORITE + 4, 1);
        w.Store.SetInt(StringDefine.KEY_FAVORITE + 2, 1);
        w.List.OnClickCategory(3);
        w.Game.Step(4);
        Assert.Equal(new[] { 2, 4 }, w.List.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.MyID()));
        Assert.False(w.List._txtEmpty!.GameObject.ActiveInHierarchy);
    }

    /// <summary>
    /// Each band leaves out its lower edge: 900001 is S but 900000 is already A, and the same holds
    /// at 800000, 700000 and 600000. D runs down to 1; a song without a score has its rank group
    /// hidden, which the next test checks.
    /// </summary>
    [Theory]
    [InlineData(1000000, "S", 0)]
    [InlineData(900001, "S", 0)]
    [InlineData(900000, "A", 1)]
    [InlineData(800001, "A", 1)]
    [InlineData(800000, "B", 2)]
    [InlineData(700001, "B", 2)]
    [InlineData(700000, "C", 3)]
    [InlineData(600001, "C", 3)]
    [InlineData(600000, "D", 4)]
    [InlineData(1, "D", 4)]
    public void Rank_letter_label_colour_and_picture_follow_the_score_bands(int score, string letter, int band)
    {
        // Indexed by band, from S at 0 to D at 4, the same order as the detail panel's _listRanks.
        var expected = new[] { new Color(1.0f, 0.4f, 0.0f, 1), new Color(0.6f, 0.0f, 1.0f, 1), new Color(0.0f, 0.8f, 1.0f, 1), new Color(0.0f, 0.6f, 0.1f, 1), new Color(0.4f, 0.4f, 0.4f, 1) };
        using var w = new LobbyWorld(new[] { LobbyWorld.MakeSong(1, score: score) });
        w.OpenLobby();
        var item = w.Item(1);
        Assert.True(item.RankGroup!.ActiveSelf);
        Assert.Equal(letter, item._txtRank!.Value);
        Assert.Equal(expected[band], item._imgLabelRank!.Color);
        // The panel must pick the same band as the card, so the two cannot disagree on a score at
        // an edge.
        Assert.Same(w.Detail._listRanks[band], w.Detail.Rank(score));
    }

    [Fact]
    public void New_mark_price_and_rank_groups_show_by_song_state()
    {
        // One song for each state: open and unplayed, open with a score, locked for gems, locked
        // for notes.
        using var w = new LobbyWorld(new[]
        {
            LobbyWorld.MakeSong(1), LobbyWorld.MakeSong(2, score: 750000), LobbyWorld.MakeSong(3, SongTypeOpen.GEM, 120, open: false), LobbyWorld.MakeSong(4, SongTypeOpen.NOTE, 300, open: false),
        });
        w.OpenLobby();
        // Without a game server no song is named new: none carries the mark.
        Assert.All(w.List.Items, i => Assert.False(i._markNew!.ActiveSelf));
        var fresh = w.Item(1);
        Assert.False(fresh.RankGroup!.ActiveSelf);
        Assert.False(fresh.PriceGroup!.ActiveSelf);

        var played = w.Item(2);
        Assert.False(played._markNew!.ActiveSelf);
        Assert.True(played.RankGroup!.ActiveSelf);
        // 750000 lies between 700001 and 800000, hence B.
        Assert.Equal("B", played._txtRank!.Value);

        var gem = w.Item(3);
        // A locked song shows its price where a played one shows its rank. The ruby icon goes with
        // GEM and the note icon with NOTE, one of them at a time.
        Assert.True(gem.PriceGroup!.ActiveSelf);
        Assert.False(gem.RankGroup!.ActiveSelf);
        Assert.True(gem._iconRuby!.ActiveSelf);
        Assert.False(gem._iconNote!.ActiveSelf);
        Assert.Equal("120", gem._txtPrice!.Value);

        var note = w.Item(4);
        Assert.True(note._iconNote!.ActiveSelf);
        Assert.False(note._iconRuby!.ActiveSelf);
        Assert.Equal("300", note._txtPrice!.Value);
    }

    [Fact]
    public void Preview_in_the_cache_plays_without_a_request_at_the_music_volume()
    {
        using var server = new LoopbackServer();
        var song = LobbyWorld.MakeSong(1);
        // The link leads to a running server with no route mapped. The preview can therefore only
        // be heard if it comes from the cached file.
        song.Mp3Short.SeverUrl = server.Url("short_1.mp3");
        using var w = new LobbyWorld(new[] { song }, s => s.SetInt(StringDefine.KEY_VOLUME_MUSIC, 4));
        // The file has to be in place before the card is clicked, under the name the link ends in,
        // or the game would turn to the server.
        w.Game.CacheFile("ShortAudio", "short_1.mp3", TestAudio.Mp3(1.0));
        w.OpenLobby();

        w.Game.Click(w.Item(1).GameObject);
        Assert.True(w.StepUntilReal(() => w.Game.Audio.VoicePlays.Count > 0));
        Assert.True(w.Detail.IsShown);
        // Single also fails if the preview was started twice.
        var play = w.Game.Audio.VoicePlays.Single();
        // The stored music volume counts in tenths: 4 is played at 0.4, compared to three
        // decimals.
        Assert.Equal(0.4f, play.Volume, 3);
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Preview_and_cover_are_fetched_once_then_kept_in_the_cache()
    {
        using var server = new LoopbackServer();
        server.Map("short_1.mp3", new LoopbackRoute { Body = TestAudio.Mp3(1.0), ContentType = "audio/mpeg" });
        server.Map("poster_1.png", new LoopbackRoute { Body = LobbyWorld.Png(), ContentType = "image/png" });
        var song = LobbyWorld.MakeSong(1);
        song.Mp3Short.SeverUrl = server.Url("short_1.mp3");
        song.Poster.SeverUrl = server.Url("poster_1.png");
        using var w = new LobbyWorld(new[] { song });
        w.OpenLobby();
        string poster = Path.Combine(w.Game.Paths.PersistentDataPath, "Data", "Data", "Thumnail", "poster_1.png");
        // Opening the lobby is enough to fetch the cover; no click is needed. The file on disk is
        // the sign that it has arrived.
        Assert.True(w.StepUntilReal(() => File.Exists(poster)));
        Assert.Equal(4, w.Item(1)._imgThumnail!.Texture!.Width);

        w.Game.Click(w.Item(1).GameObject);
        Assert.True(w.StepUntilReal(() => w.Game.Audio.VoicePlays.Count > 0));
        string preview = Path.Combine(w.Game.Paths.PersistentDataPath, "Data", "Data", "ShortAudio", "short_1.mp3");
        // By the time the preview is heard its file must already be in the cache.
        Assert.True(File.Exists(preview));
        Assert.Empty(w.Loader.Dialogs);
    }

    [Fact]
    public void Top_week_and_new_categories_fill_from_the_game_server_answer()
    {
        using var server = new LoopbackServer();
        server.MapText("/SongPlayNewAndTopWeek/abcdefghijklmno", "{\"newUpdateSongIds\":[3,4],\"topWeekSongIds\":[2],\"error\":0,\"msg\":\"\"}", contentType: "application/json");
        // The server is set through configure because the top list is requested as the world
        // starts, before the lobby is opened.
        using var w = new LobbyWorld(FourSongs(), configure: s => s.UseServer(server.Port, "abcdefghijklmno"));
        // The answer is awaited first, and two frames let the game take it in. A category clicked
        // earlier would have no ids to filter by.
        Assert.True(w.StepUntilReal(() => w.Reader.TopListRequest is { IsDone: true }));
        w.Game.Step(2);
        w.OpenLobby();

        w.Game.Click(w.List._btnCategory[1].GameObject);
        w.Game.Step(5);
        Assert.Equal(new[] { 2 }, w.List.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.MyID()));
        w.Game.Click(w.List._btnCategory[2].GameObject);
        w.Game.Step(5);
        Assert.Equal(new[] { 3, 4 }, w.List.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.MyID()));
        // One request must serve both categories. Single fails if either click asked the server
        // again.
        Assert.Equal("/SongPlayNewAndTopWeek/abcdefghijklmno", server.Requests.Single().PathAndQuery);
    }

    // The server's answer at once, or after the lobby has made its items.
    [Theory]
    [InlineData(0)]
    [InlineData(1500)]
    public void Only_the_songs_the_server_names_new_carry_the_new_mark(int answerDelayMs)
    {
        using var server = new LoopbackServer();
        server.Map("/SongPlayNewAndTopWeek/abcdefghijklmno", new LoopbackRoute
        {
            Body = System.Text.Encoding.UTF8.GetBytes("{\"newUpdateSongIds\":[2,3],\"topWeekSongIds\":[1],\"error\":0,\"msg\":\"\"}"),
            ContentType = "application/json",
            DelayMs = answerDelayMs,
        });
        using var w = new LobbyWorld(FourSongs(), configure: s => s.UseServer(server.Port, "abcdefghijklmno"));
        // The lobby opens before the answer is awaited. With a delay of 1500 the cards already
        // exist unmarked when the ids come in, so the mark has to be applied to existing cards as
        // well.
        w.OpenLobby();
        // The limit of 10,000 leaves ample room for the delayed answer.
        Assert.True(w.StepUntilReal(() => w.Reader.TopListRequest is { IsDone: true }, 10_000));
        w.Game.Step(3);
        // Sorted by id, since this test is about which cards are marked and not about their order.
        var marked = w.List.Items.Where(i => i._markNew!.ActiveSelf).Select(i => i.MyID()).OrderBy(id => id);
        Assert.Equal(new[] { 2, 3 }, marked);

        // The detail panel marks them the same way, open or locked.
        foreach (var (id, isNew) in new[] { (1, false), (2, true), (3, true), (4, false) })
        {
            // The four songs cover each pairing: 1 is open and not new, 2 open and new, 3 locked
            // and new, 4 locked and not new.
            w.List.OnClickSelectSong(w.Reader.GetSongByID(id)!);
            w.Game.Step();
            Assert.Equal(isNew, w.Detail._markNew!.ActiveSelf);
        }
    }

    [Fact]
    public void Cover_and_preview_names_that_would_leave_their_folder_are_refused_before_any_request()
    {
        using var server = new LoopbackServer();
        // Both routes would answer with good content, so an empty request list can only mean that
        // the game did not ask.
        server.Map("p.png", new LoopbackRoute { Body = LobbyWorld.Png(), ContentType = "image/png" });
        server.Map("s.mp3", new LoopbackRoute { Body = TestAudio.Mp3(1.0), ContentType = "audio/mpeg" });
        var song = LobbyWorld.MakeSong(1);
        // The cover name climbs with a forward slash and the preview name with a backslash, so
        // both separators are tried.
        song.Poster = new DataLink { LocalUrl = "../escaping_cover.png", SeverUrl = server.Url("p.png") };
        song.Mp3Short = new DataLink { LocalUrl = "..\\escaping_preview.mp3", SeverUrl = server.Url("s.mp3") };
        var lines = new List<string>();
        // Log.Sink is static and outlives the world. The finally block resets it, or later tests
        // would go on writing into this list.
        Log.Sink = lines.Add;
        try
        {
            using var w = new LobbyWorld(new[] { song });
            w.OpenLobby();
            w.Game.Click(w.Item(1).GameObject);
            w.Detail.OnClickClose();
            // Gives the panel time to finish closing, so that the next click reaches the card
            // again.
            w.Game.StepSeconds(0.6);
            w.Game.Click(w.Item(1).GameObject);
            w.OpenLobby();
            // The condition never holds, so this only lets time pass for a stray request to
            // arrive; the result is of no interest.
            w.StepUntilReal(() => false, 300);

            Assert.Empty(server.Requests);
            // The song was picked twice and the lobby opened twice, yet each refused name may be
            // logged only once.
            Assert.Single(lines, l => l.Contains("../escaping_cover.png", StringComparison.Ordinal));
            Assert.Single(lines, l => l.Contains("escaping_preview.mp3", StringComparison.Ordinal));
            Assert.Empty(w.Game.Audio.VoicePlays);
            Assert.Empty(w.Loader.Dialogs);
        }
        finally
        {
            Log.Sink = null;
        }
    }

    [Fact]
    public void Failing_content_server_raises_one_network_dialog_and_the_lobby_stays_usable()
    {
        using var server = new LoopbackServer();
        var songs = new[] { LobbyWorld.MakeSong(1), LobbyWorld.MakeSong(2) };
        foreach (var s in songs)
        {
            // Cover and preview are mapped under their local names and both answer 500, so nothing
            // can be downloaded for either song.
            server.Map(s.Poster.LocalUrl, new LoopbackRoute { Status = 500 });
            server.Map(s.Mp3Short.LocalUrl, new LoopbackRoute { Status = 500 });
            s.Poster.SeverUrl = server.Url(s.Poster.LocalUrl);
            s.Mp3Short.SeverUrl = server.Url(s.Mp3Short.LocalUrl);
        }
        using var w = new LobbyWorld(songs);
        w.OpenLobby();
        // Two covers fail, so at least two dialog calls are awaited; the first is then inspected.
        Assert.True(w.StepUntilReal(() => w.Loader.Dialogs.Count >= 2));
        var dialog = w.Loader.Dialogs[0];
        Assert.Equal("ANNOUNCEMENT", dialog.Header);
        Assert.Equal("Network Error.Please Check Your Internet Connection !", dialog.Text);
        Assert.Equal("O K", dialog.Ok);
        Assert.Equal("Q U I T", dialog.Cancel);
        // OK carries no action and just dismisses the message, while the quit button must have
        // one.
        Assert.Null(dialog.OkAction);
        Assert.NotNull(dialog.CancelAction);

        // The preview fails silently; the panel still works and nothing half-made is left in the cache.
        w.Game.Click(w.Item(2).GameObject);
        // A failed preview raises nothing that could be awaited, so the server's request log is
        // watched instead.
        Assert.True(w.StepUntilReal(() => server.Requests.Any(r => r.PathAndQuery.Contains("short_2", StringComparison.Ordinal))));
        // Give the refused answer time to arrive and be handled.
        w.StepUntilReal(() => false, 300);
        Assert.Empty(w.Game.Audio.VoicePlays);
        Assert.Equal(2, w.Detail.MySong!.ID);
        // Not even the folder may exist: it is absent before the first preview, and a failed
        // download must not create it.
        Assert.False(Directory.Exists(Path.Combine(w.Game.Paths.PersistentDataPath, "Data", "Data", "ShortAudio")));
        w.Detail.OnClickClose();
        w.Game.StepSeconds(0.6);
        Assert.False(w.Detail.GameObject.ActiveSelf);
        // With no favourites marked, an empty row shows that the category buttons still work after
        // the failures.
        w.Game.Click(w.List._btnCategory[3].GameObject);
        w.Game.Step(2);
        Assert.Equal(0, Shown(w));
    }

    [Fact]
    public void Arrow_keys_choose_among_shown_songs_Enter_opens_and_Escape_closes()
    {
        // Eight cards make the row long enough to scroll, which the check on the last song relies
        // on.
        var songs = Enumerable.Range(1, 8).Select(i => LobbyWorld.MakeSong(i)).ToArray();
        using var w = new LobbyWorld(songs);
        w.OpenLobby();
        var keys = w.Game.Get<LobbyKeyboard>()!;
        w.Press(Key.Right);
        // With nothing chosen yet, the first Right lands on the first card instead of stepping
        // past it.
        Assert.Equal(1, keys.Chosen!.MyID());
        Assert.True(keys.Chosen._highlight!.ActiveSelf);
        // Seven more presses lead from song 1 to song 8.
        for (int i = 0; i < 7; i++)
        {
            w.Press(Key.Right);
        }
        Assert.Equal(8, keys.Chosen.MyID());
        // Only the chosen card is framed (the first one has scrolled out of the row's cards).
        Assert.All(w.List.Items.Where(i => i.MyID() != 8), i => Assert.False(i._highlight!.ActiveSelf));
        // The last song is scrolled into view.
        Assert.True(w.List.ScrollSong!.HorizontalNormalizedPosition > 0.9f);
        w.Press(Key.Left);
        Assert.Equal(7, keys.Chosen.MyID());

        w.Press(Key.Enter);
        Assert.True(w.Detail.IsShown);
        Assert.Equal(7, w.Detail.MySong!.ID);
        // While the panel is open the arrows do not move the list's choice.
        w.Press(Key.Right);
        Assert.Equal(7, keys.Chosen.MyID());
        w.Press(Key.Escape);
        // The panel stays active while it closes, so its active flag is read only after 0.6
        // seconds.
        w.Game.StepSeconds(0.6);
        Assert.False(w.Detail.GameObject.ActiveSelf);
    }

    [Fact]
    public void Card_frame_follows_the_one_focus_whether_the_pointer_or_the_arrows_move_it()
    {
        var songs = Enumerable.Range(1, 6).Select(i => LobbyWorld.MakeSong(i)).ToArray();
        using var w = new LobbyWorld(songs);
        w.OpenLobby();
        var keys = w.Game.Get<LobbyKeyboard>()!;
        var events = w.Game.Host.Events;
        void Hover(GameObject go)
        {
            // Moving the pointer alone changes nothing yet; the following frame is what lets the
            // event system move the focus.
            w.Game.Host.MovePointer(w.Game.Host.ScreenPositionOf(go));
            w.Game.Step();
        }

        // After each step: at most one card frame, and only on the card holding the focus.
        void AssertOneHighlight(string step, int? card)
        {
            var framed = w.List.Items.Where(i => i._highlight!.ActiveSelf).Select(i => i.MyID()).ToArray();
            // Checked first so that a failure names the step and the framed cards.
            Assert.True(framed.Length <= 1, step + ": frames on " + string.Join(",", framed));
            // The focus may be on something that is no card, such as a category button, or on
            // nothing. Both give null here, which matches a null card.
            var focusedCard = events.Focused?.GetComponent<SongItemCtrl>();
            Assert.Equal(card, framed.Length == 1 ? framed[0] : null);
            Assert.Equal(card, focusedCard?.MyID());
        }

        Hover(w.Item(3).GameObject);
        AssertOneHighlight("hover 3", 3);
        // The arrows go on from the card under the pointer: hovering 3 and pressing Right gives 4,
        // hovering 2 and pressing Left gives 1.
        w.Press(Key.Right);
        AssertOneHighlight("right from the hovered card", 4);
        Hover(w.Item(2).GameObject);
        AssertOneHighlight("hover 2", 2);
        w.Press(Key.Left);
        AssertOneHighlight("left from 2", 1);
        Assert.Equal(1, keys.Chosen!.MyID());
        // The pointer on a category button takes the focus off the cards.
        Hover(w.List._btnCategory[1].GameObject);
        AssertOneHighlight("hover a category", null);
        Assert.Same(w.List._btnCategory[1], events.Focused);
        // Escape clears the focus; the arrows then start again from the card chosen last.
        w.Game.Host.MovePointer(new Vector2(1, 1));
        // The pointer now rests in a corner, away from the category button, so hovering does not
        // take the focus back during the steps that follow.
        w.Game.Step();
        w.Press(Key.Escape);
        AssertOneHighlight("escape", null);
        w.Press(Key.Right);
        // Card 1 was the last choice and is remembered through the category hover and Escape, so
        // Right leads to 2.
        AssertOneHighlight("right after escape", 2);
        // Enter presses the focused card: its detail opens.
        w.Press(Key.Enter);
        Assert.True(w.Detail.IsShown);
        Assert.Equal(2, w.Detail.MySong!.ID);
    }

    [Fact]
    public void List_glides_to_the_song_selected_last()
    {
        var songs = Enumerable.Range(1, 10).Select(i => LobbyWorld.MakeSong(i)).ToArray();
        using var w = new LobbyWorld(songs);
        // Has to be set before the lobby opens, because opening it is what sends the list to the
        // selected song.
        w.Reader.SetSongSelected(8);
        w.OpenLobby();
        // A range is accepted rather than one value: past the middle of the row, but short of its
        // end at 1.
        Assert.InRange(w.List.ScrollSong!.HorizontalNormalizedPosition, 0.6f, 0.71f);
    }
}
