/*
 * Opens the lobby on four songs that differ in each sortable fact and compares the row of active
 * cards after an order, filter or search is chosen. The facts come from three places: title,
 * artist and length from the song records, scores, dates and favourites from the key-value store,
 * and levels from a ConfigLoader catalogue. Open fills all three before the lobby is shown. Each
 * call makes its own world and store, so a test of kept settings must copy them across itself.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

public class SongSortTests
{
    // Song 1 "Beta": level 5, 3:00, best 700000, played 2 days ago, added long ago.
    // Song 2 "alpha": level 2, 1:00, best 950000 (S, on hard), played yesterday, added yesterday.
    // Song 3 "Gamma": level 9, no length, never played, added today; a favourite.
    // Song 10000 "Delta": imported, never played.
    private static LobbyWorld Open(Action<MemoryKeyValueStore>? more = null)
    {
        // The artists run backwards through the alphabet, so sorting by artist must turn the list
        // order round completely.
        var songs = new[]
        {
            Song(1, "Beta", "Zed", "3:00"),
            Song(2, "alpha", "Yan", "1:00"),
            Song(3, "Gamma", "Xu", ""),
            Song(MySongLibrary.FirstId, "Delta", "Wu", "2:00"),
        };
        var w = new LobbyWorld(songs, s =>
        {
            var now = new DateTime(2026, 12, 23, 10, 0, 0);
            // Song 1 has its score under the record key and song 2 under the hard mode key, so the
            // best score has to look at both.
            s.SetInt(StringDefine.SongRecordHighScoreKey(1), 700000);
            s.SetInt(StringDefine.HighScoreKey(SongMode.HARD, 2), 950000);
            s.SetString(StringDefine.KEY_LAST_PLAYED + "1", GameDate.Format(now.AddDays(-2)));
            s.SetString(StringDefine.KEY_LAST_PLAYED + "2", GameDate.Format(now.AddDays(-1)));
            // Song 3 gets no added date here, and the DATE_ADDED case expects it to count as the
            // newest.
            s.SetString(StringDefine.KEY_DATE_ADDED + "1", GameDate.Format(now.AddDays(-30)));
            s.SetString(StringDefine.KEY_DATE_ADDED + "2", GameDate.Format(now.AddDays(-1)));
            s.SetString(StringDefine.KEY_DATE_ADDED + "10000", GameDate.Format(now.AddDays(-3)));
            s.SetInt(StringDefine.KEY_FAVORITE + "3", 1);
            // Runs after the seeds above, so a test can add to them or overwrite them.
            more?.Invoke(s);
        });
        var catalogue = new GameObject("ConfigLoader").AddComponent<ConfigLoader>();
        // Only three entries are made, so the imported song has no level and belongs at the end
        // when sorting by level.
        var entries = CarouselWorld.Songs(3);
        entries[0].LevelNormal = 5;
        entries[1].LevelNormal = 2;
        entries[2].LevelNormal = 9;
        catalogue._songConfig = new SongListData { ListSong = entries };
        // One frame for the catalogue component before the lobby opens.
        w.Game.Step();
        w.OpenLobby();
        return w;
    }

    private static Song Song(int id, string name, string artist, string duration)
    {
        var s = LobbyWorld.MakeSong(id, name: name);
        s.Artist = artist;
        s.Duration = duration;
        return s;
    }

    /// <summary>
    /// Keeps the order of Items, so sorting has to reorder that list as well as the cards on
    /// screen.
    /// </summary>
    private static int[] Row(LobbyWorld w) => w.List.Items.Where(i => i.GameObject.ActiveSelf).Select(i => i.MyID()).ToArray();

    /// <summary>
    /// Titles ignore case, so "alpha" comes before "Beta". Scores and dates run from highest or
    /// newest down, levels and lengths from lowest up. Reversing turns only the songs that have the
    /// fact: by length it gives 3:00, 2:00, 1:00, and song 3, which has none, stays last. Songs
    /// that lack the fact keep their list order, as 3 and 10000 do by score.
    /// </summary>
    [Theory]
    [InlineData(SongOrder.LIST, false, new[] { 1, 2, 3, 10000 })]
    [InlineData(SongOrder.TITLE, false, new[] { 2, 1, 10000, 3 })]
    [InlineData(SongOrder.TITLE, true, new[] { 3, 10000, 1, 2 })]
    [InlineData(SongOrder.ARTIST, false, new[] { 10000, 3, 2, 1 })]
    [InlineData(SongOrder.LEVEL, false, new[] { 2, 1, 3, 10000 })]
    [InlineData(SongOrder.LENGTH, false, new[] { 2, 10000, 1, 3 })]
    [InlineData(SongOrder.LENGTH, true, new[] { 1, 10000, 2, 3 })]
    [InlineData(SongOrder.BEST_SCORE, false, new[] { 2, 1, 3, 10000 })]
    [InlineData(SongOrder.LAST_PLAYED, false, new[] { 2, 1, 3, 10000 })]
    [InlineData(SongOrder.DATE_ADDED, false, new[] { 3, 2, 10000, 1 })]
    public void Each_order_runs_its_natural_way_and_songs_without_the_fact_go_last(SongOrder order, bool reverse, int[] expected)
    {
        using var w = Open();
        w.List.SetOrder(order, reverse);
        Assert.Equal(expected, Row(w));
        // The keys walk the row as it is shown.
        var keys = w.Game.Get<LobbyKeyboard>()!;
        // With no card chosen before, one move forward picks the first card of the row.
        keys.Move(1);
        Assert.Equal(expected[0], keys.Chosen!.MyID());
    }

    /// <summary>
    /// A song must pass each filter that is set, so favourites (3) and imported (10000) together
    /// leave nothing. NOT_YET_S drops only song 2, whose 950000 is an S; unplayed songs count as
    /// not yet S.
    /// </summary>
    [Theory]
    [InlineData(SongFilter.UNPLAYED, new[] { 3, 10000 })]
    [InlineData(SongFilter.NOT_YET_S, new[] { 1, 3, 10000 })]
    [InlineData(SongFilter.FAVOURITES, new[] { 3 })]
    [InlineData(SongFilter.IMPORTED, new[] { 10000 })]
    [InlineData(SongFilter.UNPLAYED | SongFilter.IMPORTED, new[] { 10000 })]
    [InlineData(SongFilter.FAVOURITES | SongFilter.IMPORTED, new int[0])]
    public void Filters_leave_out_songs_and_combine(SongFilter filters, int[] expected)
    {
        using var w = Open();
        w.List.SetFilters(filters);
        Assert.Equal(expected, Row(w));
        Assert.Equal(expected.Length == 0, w.List._txtEmpty!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_choice_is_kept_across_starts_and_applies_with_the_search()
    {
        // Only carries the three settings from the first world to the second; neither world uses
        // it as its own store.
        var store = new MemoryKeyValueStore();
        using (var w = Open())
        {
            w.List.SetOrder(SongOrder.TITLE, true);
            w.List.SetFilters(SongFilter.NOT_YET_S);
            // The label gives the order, its direction, and +1 for the one filter that is set.
            Assert.Equal("SORT: TITLE, REV  +1", w.Game.FindDeep("btnSort")!.Find("Text")!.GetComponent<Text>()!.Value);
            foreach (var key in new[] { StringDefine.KEY_LOBBY_SORT, StringDefine.KEY_LOBBY_SORT_REVERSE, StringDefine.KEY_LOBBY_FILTERS })
            {
                store.SetInt(key, w.Store.GetInt(key));
            }
        }
        using var again = Open(s =>
        {
            foreach (var key in new[] { StringDefine.KEY_LOBBY_SORT, StringDefine.KEY_LOBBY_SORT_REVERSE, StringDefine.KEY_LOBBY_FILTERS })
            {
                s.SetInt(key, store.GetInt(key));
            }
        });
        Assert.Equal((SongOrder.TITLE, true, SongFilter.NOT_YET_S), (again.List.SongOrder, again.List.Reverse, again.List.Filters));
        // Reversed titles give 3, 10000, 1, 2, and the filter then takes out song 2.
        Assert.Equal(new[] { 3, 10000, 1 }, Row(again));
        Assert.Equal("SORT: TITLE, REV  +1", again.Game.FindDeep("btnSort")!.Find("Text")!.GetComponent<Text>()!.Value);

        again.Game.Get<LobbySearch>()!.SetQuery("a");
        Assert.Equal(new[] { 3, 10000, 1 }, Row(again));
        again.Game.Get<LobbySearch>()!.SetQuery("ta");
        // "ta" is in Delta and Beta but not in Gamma, and the reversed title order still holds.
        Assert.Equal(new[] { 10000, 1 }, Row(again));
    }

    [Fact]
    public void The_panel_opens_from_its_button_applies_each_click_and_escape_closes_it()
    {
        using var w = Open();
        var panel = w.Game.FindDeep("SortPanel")!.GetComponent<LobbySortPanel>()!;
        w.Game.Click("btnSort");
        Assert.True(panel.IsShown);
        // Buttons are named after the number of their enum value, so the cast finds the right one.
        w.Game.Click("btnOrder" + (int)SongOrder.TITLE);
        Assert.Equal(new[] { 2, 1, 10000, 3 }, Row(w));
        // The order already chosen, chosen again, turns round.
        w.Game.Click("btnOrder" + (int)SongOrder.TITLE);
        Assert.True(w.List.Reverse);
        w.Game.Click("btnFilter" + (int)SongFilter.FAVOURITES);
        // The filter is applied on top of the reversed title order without closing the panel.
        Assert.Equal(new[] { 3 }, Row(w));
        Assert.Same(panel._sprSelect, w.Game.FindDeep("btnFilter" + (int)SongFilter.FAVOURITES)!.GetComponent<Image>()!.Sprite);

        w.Game.Host.PressKey(Key.Escape);
        Assert.False(panel.IsShown);
    }
}
