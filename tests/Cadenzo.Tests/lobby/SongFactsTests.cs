/*
 * Checks how a song's length, levels, scores and dates are read, formatted and shown on its card
 * and in the detail panel. The two tables test the parsing and number formatting alone. The other
 * tests go through Open, which seeds the store, puts a catalogue beside the list and only then
 * opens the lobby, so the cards are built from data already in place.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

public class SongFactsTests
{
    /// <summary>
    /// The result is -1 for text that cannot be read. Hours are optional: 1:02:03 is 3600 + 120 + 3
    /// = 3723. Outer spaces are ignored, but seconds need two digits below 60, and a bare number is
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("1:38", 98)]
    [InlineData("02:30", 150)]
    [InlineData("1:02:03", 3723)]
    [InlineData(" 0:05 ", 5)]
    [InlineData("1:5", -1)]
    [InlineData("1:60", -1)]
    [InlineData("98", -1)]
    [InlineData("", -1)]
    [InlineData(null, -1)]
    [InlineData("-1:30", -1)]
    [InlineData("a:bc", -1)]
    public void Length_text_reads_as_seconds_or_not_at_all(string? text, int seconds) => Assert.Equal(seconds, SongFacts.ParseLength(text));

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(1_000_000, "1,000,000")]
    public void Scores_are_grouped_by_three(int score, string text) => Assert.Equal(text, NumberStrings.Score(score));

    /// <summary>
    /// One song for each state of a card: song 1 gets its bests from the seed, song 2 stays open
    /// and unplayed, and song 3 is locked at 300 notes.
    /// </summary>
    private static Song[] Songs() => new[]
    {
        LobbyWorld.MakeSong(1, score: 0),
        LobbyWorld.MakeSong(2),
        LobbyWorld.MakeSong(3, SongTypeOpen.NOTE, 300, open: false),
    };

    // The list lobby with the catalogue beside it, which knows the charts' levels.
    private static LobbyWorld Open(Action<MemoryKeyValueStore>? seed = null)
    {
        var w = new LobbyWorld(Songs(), seed);
        var go = new GameObject("ConfigLoader");
        var catalogue = go.AddComponent<ConfigLoader>();
        catalogue._songConfig = new SongListData { ListSong = CarouselWorld.Songs(3) };
        // The first catalogue entry is song 1, the only one given levels here; the tests read them
        // back as Lv 3 and Lv 5.
        catalogue._songConfig.ListSong[0].LevelNormal = 3;
        catalogue._songConfig.ListSong[0].LevelHard = 5;
        w.Game.Step();
        w.OpenLobby();
        return w;
    }

    /// <summary>
    /// Finds the card by song id, so the tests do not depend on the order of the list. First throws
    /// if there is no such card.
    /// </summary>
    private static SongItemCtrl Card(LobbyWorld w, int id) => w.List.Items.First(i => i.MyID() == id);

    [Fact]
    public void A_card_shows_length_levels_and_each_modes_best_and_rank_and_a_locked_one_its_price()
    {
        using var w = Open(s =>
        {
            // A normal play on the carousel screen counts as the normal best; hard has its own key.
            s.SetInt(StringDefine.HighScoreKey(SongMode.NORMAL, 1), 950000);
            s.SetInt(StringDefine.HighScoreKey(SongMode.HARD, 1), 650000);
        });

        var played = Card(w, 1);
        var f = played.GameObject.GetComponent<SongCardFacts>()!;
        Assert.Equal("2:30", f._txtLength!.Value);
        Assert.Equal(("NORMAL Lv 3", "HARD Lv 5"), (f._txtLevelNormal!.Value, f._txtLevelHard!.Value));
        Assert.True(played.RankGroup!.ActiveSelf);
        // The normal rank sits on the card itself, while the hard rank and both scores sit on its
        // facts component.
        Assert.Equal(("S", "950,000"), (played._txtRank!.Value, f._txtScoreNormal!.Value));
        Assert.True(f._hardGroup!.ActiveSelf);
        Assert.Equal(("C", "650,000"), (f._txtRankHard!.Value, f._txtScoreHard!.Value));

        var fresh = Card(w, 2).GameObject.GetComponent<SongCardFacts>()!;
        Assert.False(Card(w, 2).RankGroup!.ActiveSelf);
        Assert.False(fresh._hardGroup!.ActiveSelf);
        Assert.True(fresh._slotNormal!.ActiveSelf && fresh._slotHard!.ActiveSelf);

        var locked = Card(w, 3);
        var lf = locked.GameObject.GetComponent<SongCardFacts>()!;
        Assert.True(locked.PriceGroup!.ActiveSelf);
        // One assertion demands that all four groups are off, since a locked card shows its price
        // in their place.
        Assert.False(lf._slotNormal!.ActiveSelf || lf._slotHard!.ActiveSelf || lf._hardGroup!.ActiveSelf || locked.RankGroup!.ActiveSelf);
    }

    [Fact]
    public void The_detail_panel_names_both_levels_and_both_modes_bests()
    {
        // Only the hard best is seeded, so a panel that mixed up the modes would show the score on
        // the wrong line.
        using var w = Open(s => s.SetInt(StringDefine.HighScoreKey(SongMode.HARD, 1), 650000));
        Card(w, 1).OnClickSelectSong();
        var facts = w.Detail.GameObject.GetComponent<SongDetailFacts>()!;
        Assert.Equal("NORMAL Lv 3   \u00b7   HARD Lv 5", facts._txtLevels!.Value);
        Assert.Equal(("NORMAL  not played", "HARD  650,000  C"), (facts._txtModeNormal!.Value, facts._txtModeHard!.Value));
    }

    [Fact]
    public void Songs_keep_the_first_date_they_were_seen_and_play_stores_the_last_played_date()
    {
        const string old = "01/02/2021 03:04:05";
        using var w = Open(s => s.SetString(StringDefine.KEY_DATE_ADDED + "1", old));
        // No frame is stepped between here and OnClickPlay, so the same text serves for both the
        // added and the last played date. Stepping in between could make them differ.
        string now = GameDate.Format(w.Game.Clock.Now);
        Assert.Equal(old, w.Store.GetString(StringDefine.KEY_DATE_ADDED + "1"));
        Assert.Equal(now, w.Store.GetString(StringDefine.KEY_DATE_ADDED + "2"));
        Assert.Equal(now, w.Store.GetString(StringDefine.KEY_DATE_ADDED + "3"));
        // Opening the lobby stamps the added date, even for locked song 3, but must leave the last
        // played key absent until play.
        Assert.False(w.Store.HasKey(StringDefine.KEY_LAST_PLAYED + "2"));

        Card(w, 2).OnClickSelectSong();
        w.Detail.OnClickPlay();
        Assert.Equal(now, w.Store.GetString(StringDefine.KEY_LAST_PLAYED + "2"));
        // The stored text puts the month before the day, so 01/02 is read back as month 1, day 2.
        Assert.Equal(new DateTime(2021, 1, 2, 3, 4, 5), SongFacts.Of(w.Reader.GetSongByID(1)!).DateAdded);
    }
}
