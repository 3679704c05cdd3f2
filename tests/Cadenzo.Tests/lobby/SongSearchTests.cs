/*
 * Tests the word search first as a plain function and then as the lobby uses it.
 * SongSearch.Matches gets strings directly; the lobby tests feed typed characters and key presses
 * to the host's input, then read the query, the active cards and the focus. Characters and keys
 * are separate inputs, so a letter that is also a shortcut has to be sent as both. The last test
 * sets the query without typing and checks that the carousel follows it when shown.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

public class SongSearchTests
{
    /// <summary>
    /// Each word of the query must occur somewhere in the title or the artist, in any order: "neon
    /// orbit" finds one word in each, while "neon moon" fails on its second. Part of a word is
    /// enough, as with "lánt" in Lanterns. Accents are dropped on both sides, and ß and ø need a
    /// mapping of their own since Unicode does not split them into letter and accent. A blank query
    /// matches, and null fields simply hold no words.
    /// </summary>
    [Theory]
    [InlineData("neon", "Neon Tide", "The Velvet Orbit", true)]
    [InlineData("NEON tide", "Neon Tide", "The Velvet Orbit", true)]
    [InlineData("tide neon", "Neon Tide", "The Velvet Orbit", true)]
    [InlineData("neon orbit", "Neon Tide", "The Velvet Orbit", true)]
    [InlineData("neon moon", "Neon Tide", "The Velvet Orbit", false)]
    [InlineData("beyonce", "Halo", "Beyoncé", true)]
    [InlineData("BEYONCÉ", "Halo", "Beyonce", true)]
    [InlineData("lánt", "Paper Lanterns", "", true)]
    [InlineData("strasse", "Straße", "", true)]
    [InlineData("soren", "Søren", "", true)]
    [InlineData("uber", "Über Alles", "", true)]
    [InlineData("", "Neon Tide", "", true)]
    [InlineData("   ", "Neon Tide", "", true)]
    [InlineData("zzz", "Neon Tide", "", false)]
    [InlineData("tide", null, null, false)]
    public void Words_match_title_or_artist_without_case_or_accents(string query, string? title, string? artist, bool expected) =>
        Assert.Equal(expected, SongSearch.Matches(query, title, artist));
}

public class LobbySearchTests
{
    /// <summary>
    /// Songs 3 and 4 share the word Garden, so a query can narrow to two cards and then to one.
    /// Song 4 is locked, which must not keep it out of the results.
    /// </summary>
    private static Song[] Songs() => new[]
    {
        LobbyWorld.MakeSong(1, name: "Paper Lanterns"),
        LobbyWorld.MakeSong(2, name: "Neon Tide"),
        LobbyWorld.MakeSong(3, name: "Clockwork Garden"),
        LobbyWorld.MakeSong(4, name: "Garden Party", type: SongTypeOpen.NOTE, price: 100, open: false),
    };

    private static int[] Shown(LobbyWorld w) => w.List.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.MyID()).ToArray();

    /// <summary>
    /// The characters are queued before the key, so the game meets both in the same frame. PressKey
    /// runs a frame of its own; without a key, Step has to do it.
    /// </summary>
    private static void Type(LobbyWorld w, string text, Key key = Key.None)
    {
        w.Game.Host.Input.TypedChars.AddRange(text);
        if (key != Key.None)
        {
            w.Game.Host.PressKey(key);
        }
        else
        {
            w.Game.Step();
        }
    }

    [Fact]
    public void Typing_filters_as_it_goes_backspace_widens_and_escape_shows_every_song_again()
    {
        using var w = new LobbyWorld(Songs());
        w.OpenLobby();
        var search = w.Game.Get<LobbySearch>()!;

        Type(w, "gar");
        Assert.Equal(new[] { 3, 4 }, Shown(w));
        Assert.Equal("gar", search.Query);
        Type(w, "den p");
        // The text adds to what was typed before: "garden p" is left with Garden Party only.
        Assert.Equal(new[] { 4 }, Shown(w));

        w.Game.Host.PressKey(Key.Backspace);
        w.Game.Step();
        w.Game.Host.PressKey(Key.Backspace);
        // Two presses remove the "p" and the space before it. The step between them keeps them
        // apart as two presses.
        Assert.Equal("garden", search.Query);
        Assert.Equal(new[] { 3, 4 }, Shown(w));

        Type(w, "xyz");
        Assert.Empty(Shown(w));
        Assert.True(w.List._txtEmpty!.GameObject.ActiveSelf);
        // The empty text repeats the query, so the player can see what found nothing.
        Assert.Contains("gardenxyz", w.List._txtEmpty.Value);

        w.Game.Host.PressKey(Key.Escape);
        Assert.Equal("", search.Query);
        Assert.False(search.IsFocused);
        Assert.Equal(new[] { 1, 2, 3, 4 }, Shown(w));
        Assert.False(w.List._txtEmpty.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_search_narrows_the_category_shown_and_a_new_category_keeps_it()
    {
        using var w = new LobbyWorld(Songs());
        w.OpenLobby();
        // Marked in the store, where the favourites live, and in the song records' list of them.
        foreach (int id in new[] { 2, 3 })
        {
            w.Store.SetInt(StringDefine.KEY_FAVORITE + id, 1);
            w.Reader.GetFavorite().Add(id);
        }
        w.Game.Click(w.List._btnCategory[3].GameObject);
        // The category fills over several frames, so the test waits for both favourites before it
        // types.
        Assert.True(w.Game.StepUntil(() => Shown(w).Length == 2, 5));

        Type(w, "garden");
        Assert.Equal(new[] { 3 }, Shown(w));

        w.Game.Click(w.List._btnCategory[0].GameObject);
        Assert.True(w.Game.StepUntil(() => Shown(w).Length == 2, 5));
        // The wait ends as soon as two cards are shown. Two more frames would bring up a further
        // card if the refill ignored the search.
        w.Game.Step(2);
        Assert.Equal(new[] { 3, 4 }, Shown(w));
    }

    [Fact]
    public void C_opens_the_carousel_only_while_the_search_is_empty_and_slash_or_ctrl_f_start_one()
    {
        using var w = new LobbyWorld(Songs());
        w.OpenLobby();
        var search = w.Game.Get<LobbySearch>()!;

        // "/" is not part of the search; the "c" after it is.
        Type(w, "/");
        Assert.True(search.IsFocused);
        Type(w, "c", Key.C);
        Assert.Equal("c", search.Query);
        Assert.False(UILobbyMgr.Instance!.IsShown);
        // Only Clockwork Garden contains a "c".
        Assert.Equal(new[] { 3 }, Shown(w));

        w.Game.Host.PressKey(Key.Escape);
        w.Game.Step();
        // Control has to be held while F is pressed, and let go afterwards so that it does not
        // alter the keys that follow.
        w.Game.Host.KeyDown(Key.LeftControl);
        w.Game.Host.PressKey(Key.F);
        w.Game.Host.KeyUp(Key.LeftControl);
        Assert.True(search.IsFocused);
        w.Game.Host.PressKey(Key.Escape);
        Assert.False(search.IsFocused);
        w.Game.Step();

        // With the search empty and left, C is the carousel key and its letter is no search.
        Type(w, "c", Key.C);
        Assert.True(UILobbyMgr.Instance!.IsShown);
        Assert.Equal("", search.Query);
    }

    [Fact]
    public void Space_and_enter_belong_to_the_search_while_typing_then_enter_opens_the_first_match()
    {
        using var w = new LobbyWorld(Songs());
        w.OpenLobby();
        var keys = w.Game.Get<LobbyKeyboard>()!;
        var search = w.Game.Get<LobbySearch>()!;
        // A card holds the button focus, as under the mouse.
        keys.Move(1);
        Assert.Equal(1, keys.Chosen!.MyID());

        Type(w, "neon");
        // Space goes in as character and key together. If the key still reached the focused card,
        // it would open the detail panel, which must stay closed.
        Type(w, " ", Key.Space);
        Assert.Equal("neon ", search.Query);
        Assert.False(w.Detail.IsShown);
        Type(w, "tide");
        Assert.Equal(new[] { 2 }, Shown(w));

        // The first Enter only leaves the search and moves the choice to the first match; it takes
        // a second one to open the song.
        w.Game.Host.PressKey(Key.Enter);
        Assert.False(search.IsFocused);
        Assert.False(w.Detail.IsShown);
        Assert.Equal(2, keys.Chosen!.MyID());
        w.Game.Step();
        w.Game.Host.PressKey(Key.Enter);
        Assert.True(w.Game.StepUntil(() => w.Detail.IsShown, 5));
        Assert.Equal(2, w.Detail.MySong!.ID);
        // The panel's keys are its own again.
        Assert.Null(EventSystem.TextOwner);
    }

    [Fact]
    public void The_carousel_screen_shows_only_the_songs_the_lobby_search_matches()
    {
        var songs = CarouselWorld.Songs(5);
        // Song 2 matches by title and song 4 by artist, so both fields have to be searched here
        // too.
        songs[1].SongName = "Clockwork Garden";
        songs[3].Artist = "Garden State";
        using var w = new CarouselWorld(songs, open: false);
        // Set while the carousel is closed, since it takes up the query when it is shown. For the
        // same reason it is hidden and shown again after the query is cleared.
        w.Game.Get<LobbySearch>()!.SetQuery("GARDEN");
        w.Show();
        w.Settle();

        Assert.Equal(2, w.Screen.TotalSong);
        // Every box must hold a matching song, however many boxes there are for the two songs.
        Assert.All(w.Ctrl.listBoxes, b => Assert.Contains(b.Song!.ID, new[] { 2, 4 }));
        Assert.EndsWith("/ 2", w.Screen._txtSttSong!.Value);

        w.Screen.Hide();
        w.Game.Get<LobbySearch>()!.SetQuery("");
        w.Show();
        Assert.Equal(5, w.Screen.TotalSong);
    }
}
