using Cadenzo.ContentTool;

namespace Cadenzo.Tests.Lobby;

/// <summary>The library of a thousand songs the content tool writes, once for the tests of this class.</summary>
public sealed class ThousandSongLibrary : IDisposable
{
    public const int Count = 1000;

    public ThousandSongLibrary()
    {
        Folder = Path.Combine(Path.GetTempPath(), "cadenzo-library-" + Guid.NewGuid().ToString("N"));
        string root = ContentPaths.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
        Library.Write(root, Folder, Count, TextWriter.Null);
        string text = File.ReadAllText(Path.Combine(Folder, "assets", "songlist.json"));
        Assert.True(Json.TryFromJson<AllSong>(text, out var all, out string error), error);
        Records = all!.ListSong;
    }

    public string Folder { get; }

    /// <summary>The song records as the game reads them from the written song list.</summary>
    public List<Song> Records { get; }

    public string PosterPath(Song song) => Path.Combine(Folder, "content", "posters", song.Poster.LocalUrl);

    public void Dispose() => Directory.Delete(Folder, true);
}

/// <summary>
/// The lobby with a thousand songs whose posters are all in the cache: it opens, scrolls, sorts and
/// filters like a short list, with cards, and decoded posters, only for the songs in view and the few
/// kept ready beside it.
/// </summary>
public class LibraryScaleTests : IClassFixture<ThousandSongLibrary>
{
    private readonly ThousandSongLibrary _library;

    public LibraryScaleTests(ThousandSongLibrary library) => _library = library;

    private LobbyWorld Open()
    {
        // Fresh records each time: the lobby writes scores and states into them.
        string text = File.ReadAllText(Path.Combine(_library.Folder, "assets", "songlist.json"));
        Assert.True(Json.TryFromJson<AllSong>(text, out var all, out _));
        var w = new LobbyWorld(all!.ListSong, s => s.SetInt(StringDefine.KEY_FAVORITE + "500", 1));
        foreach (var song in all.ListSong)
        {
            w.Game.CacheFile("Thumnail", song.Poster.LocalUrl, File.ReadAllBytes(_library.PosterPath(song)));
        }
        CoverTextures.Shared.Clear();
        return w;
    }

    // The cards a view can hold: those it shows (one cut at each edge) and the look-ahead on both sides.
    private static int Bound(LobbyWorld w) =>
        (int)MathF.Ceiling(w.List.ScrollSong!.Viewport!.Size.X / w.List.CardPitch) + 1 + (2 * LobbyCtrl.LookAhead);

    private static int[] Cards(LobbyWorld w) => w.List.Items.Select(i => i.MyID()).ToArray();

    private static int[] Shown(LobbyWorld w) => w.List.ShownSongs.Select(s => s.ID).ToArray();

    // Every card shows its own song's poster, read from the cache (the texture keeps the file's name).
    private static void AssertOwnPosters(LobbyWorld w)
    {
        Assert.NotEmpty(w.List.Items);
        Assert.All(w.List.Items, card => Assert.Equal(card.MySong!.Poster.LocalUrl, card._imgThumnail!.Texture!.Name));
    }

    // Cards shown are a run of the shown songs, in their order.
    private static void AssertCardsInOrder(LobbyWorld w)
    {
        var cards = Cards(w);
        var shown = Shown(w);
        int first = Array.IndexOf(shown, cards[0]);
        Assert.True(first >= 0);
        Assert.Equal(shown.Skip(first).Take(cards.Length), cards);
    }

    [Fact]
    public void A_thousand_songs_open_scroll_sort_and_filter_with_cards_and_decoded_posters_only_for_the_view()
    {
        using var w = Open();
        int decoded = LobbyFiles.CoversDecoded;
        w.OpenLobby();
        int bound = Bound(w);
        Assert.True(bound < 20, "a view of " + bound + " cards");
        Assert.Equal(_library.Records.Select(s => s.ID), Shown(w));
        Assert.Equal(1, Cards(w)[0]);
        AssertOwnPosters(w);
        Assert.InRange(w.List.CardsMade, 1, bound);
        Assert.InRange(LobbyFiles.CoversDecoded - decoded, 1, bound);

        // To the end of the row: the last songs get cards and posters; the first ones give theirs back.
        decoded = LobbyFiles.CoversDecoded;
        w.List.ScrollSong!.HorizontalNormalizedPosition = 1;
        // A jump of more than a view waits for the row to stand still before the covers load.
        Assert.True(w.Game.StepUntil(() => Cards(w)[^1] == ThousandSongLibrary.Count && w.List.Items.All(c => !c.CoverPending), 1));
        Assert.DoesNotContain(1, Cards(w));
        AssertCardsInOrder(w);
        AssertOwnPosters(w);
        Assert.InRange(w.List.CardsMade, 1, bound);
        Assert.InRange(LobbyFiles.CoversDecoded - decoded, 1, bound);
        // The last card is drawn inside the view, and a click on it opens the song.
        var last = w.List.Items[^1];
        w.Game.Click(last.GameObject);
        Assert.True(w.Detail.IsShown);
        Assert.Equal(ThousandSongLibrary.Count, w.Detail.MySong!.ID);
        w.Detail.OnClickClose();
        w.Game.StepSeconds(0.6);

        // Each keystroke of a search shows exactly the matching songs from the start of the row.
        foreach (string typed in new[] { "l", "la", "lan", "lant", "lanter", "lantern" })
        {
            decoded = LobbyFiles.CoversDecoded;
            w.List.SetSearch(typed);
            w.Game.Step();
            var expected = _library.Records.Where(s => s.SongName.Contains(typed, StringComparison.OrdinalIgnoreCase) || s.Artist.Contains(typed, StringComparison.OrdinalIgnoreCase)).Select(s => s.ID);
            Assert.Equal(expected, Shown(w));
            Assert.Equal(Shown(w)[0], Cards(w)[0]);
            AssertCardsInOrder(w);
            AssertOwnPosters(w);
            Assert.InRange(w.List.CardsMade, 1, bound);
            Assert.InRange(LobbyFiles.CoversDecoded - decoded, 0, bound);
        }
        Assert.InRange(Shown(w).Length, 50, 100);

        // A sort by title orders the found songs; the view starts again at the first.
        w.List.SetOrder(SongOrder.TITLE, false);
        w.Game.Step();
        var byTitle = w.List.ShownSongs.Select(s => s.SongName).ToArray();
        Assert.Equal(byTitle.OrderBy(t => t, StringComparer.OrdinalIgnoreCase), byTitle);
        Assert.Equal(Shown(w)[0], Cards(w)[0]);
        AssertOwnPosters(w);

        // The search cleared and the favourites chosen: the one favourite alone.
        w.List.SetSearch("");
        w.Game.Click(w.List._btnCategory[3].GameObject);
        Assert.True(w.Game.StepUntil(() => w.List.Items.Count == 1, 1));
        Assert.Equal(new[] { 500 }, Shown(w));
        Assert.Equal(new[] { 500 }, Cards(w));
        AssertOwnPosters(w);
        Assert.InRange(w.List.CardsMade, 1, bound);
    }

    [Fact]
    public void Opening_glides_far_down_the_row_to_the_song_played_last_without_decoding_the_covers_it_passes()
    {
        using var w = Open();
        w.Reader.SetSongSelected(900);
        int decoded = LobbyFiles.CoversDecoded;
        w.OpenLobby();
        Assert.True(w.Game.StepUntil(() => w.List.Items.All(c => !c.CoverPending), 1));
        // Song 900's card is whole in view, not only in the look-ahead: bringing it into view moves nothing.
        float at = w.List.ScrollSong!.HorizontalNormalizedPosition;
        var card = w.List.ScrollIntoView(w.List.ShownSongs.ToList().FindIndex(s => s.ID == 900));
        Assert.Equal(900, card!.MyID());
        Assert.Equal(at, w.List.ScrollSong.HorizontalNormalizedPosition);
        AssertOwnPosters(w);
        int bound = Bound(w);
        Assert.InRange(w.List.CardsMade, 1, bound);
        // The cards in view at the start and at the end; the glide passed the rest faster than a view a frame.
        Assert.InRange(LobbyFiles.CoversDecoded - decoded, 1, 2 * bound);
    }

    [Fact]
    public void The_arrow_keys_walk_far_into_a_thousand_songs_with_the_frame_on_the_chosen_card()
    {
        using var w = Open();
        w.OpenLobby();
        var keys = w.Game.Get<LobbyKeyboard>()!;
        for (int i = 0; i < 40; i++)
        {
            w.Press(Key.Right);
        }
        Assert.Equal(40, keys.ChosenSong!.ID);
        var chosen = keys.Chosen!;
        Assert.Equal(40, chosen.MyID());
        Assert.True(chosen._highlight!.ActiveSelf);
        Assert.All(w.List.Items.Where(c => c != chosen), c => Assert.False(c._highlight!.ActiveSelf));
        Assert.InRange(w.List.CardsMade, 1, Bound(w));
        AssertOwnPosters(w);

        // The wheel scrolls the chosen card away: its frame goes with it, and Right goes on from song 40.
        w.List.ScrollSong!.HorizontalNormalizedPosition = 1;
        w.Game.Step();
        Assert.Null(keys.Chosen);
        Assert.All(w.List.Items, c => Assert.False(c._highlight!.ActiveSelf));
        w.Press(Key.Right);
        Assert.Equal(41, keys.Chosen!.MyID());
        w.Press(Key.Enter);
        Assert.True(w.Detail.IsShown);
        Assert.Equal(41, w.Detail.MySong!.ID);
    }
}
