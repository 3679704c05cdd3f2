using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Lobby;

/// <summary>The detail panel's NORMAL / HARD choice, on a catalogue the test gives: song 3 has a hard chart for 50 notes, song 5 none.</summary>
public sealed class SongDetailModeTests
{
    private const string Access = "modeaccess123456";

    private static SongData Entry(int id, int priceHard, string jsonHard) => new()
    {
        ID = id,
        SongName = "Song " + id,
        Artist = "Artist " + id,
        TypeOpen = SongTypeOpen.FREE,
        PriceHard = priceHard,
        LevelNormal = 2,
        LevelHard = 6,
        JsonNormal = "song" + id + "_normal.json",
        JsonHard = jsonHard,
    };

    private static CarouselWorld World(int notes, LoopbackServer? server = null) => new(
        new[] { Entry(3, 50, "song3_hard.json"), Entry(5, 0, "") },
        s => s.SetInt(StringDefine.KEY_MONEY_NOTE, notes),
        open: false,
        configure: server == null ? null : g => g.UseServer(server.Port, Access),
        listSongs: new[] { LobbyWorld.MakeSong(3), LobbyWorld.MakeSong(5) });

    private static SongDetailPanel Open(CarouselWorld w, int id)
    {
        w.Game.Click(w.Lobby.Item(id).GameObject);
        w.Game.StepSeconds(0.5);
        return w.Lobby.Detail;
    }

    private static List<string> Boards(LoopbackServer server) =>
        server.Requests.Select(r => r.PathAndQuery.Split('?')[0]).Where(p => p.StartsWith("/leaderboard/", StringComparison.Ordinal)).ToList();

    [Theory]
    // notes held -> notes left, hard mode bought
    [InlineData(200, 150, true)]
    [InlineData(50, 0, true)]
    [InlineData(49, 49, false)]
    public void Hard_on_a_hard_mode_not_bought_offers_it_for_its_notes_and_charges_once(int notes, int left, bool bought)
    {
        using var w = World(notes);
        var d = Open(w, 3);
        w.Game.Click(d._btnModeHard!.GameObject);
        Assert.Equal(SongMode.HARD, d.Mode);
        Assert.False(d._btnPlay!.GameObject.ActiveSelf);
        var buy = d._btnBuy!.GameObject;
        Assert.True(buy.ActiveSelf);
        Assert.Equal("-50", buy.FindDeep("txtPrice")!.GetComponent<Text>()!.Value);
        Assert.Equal((true, false), (buy.FindDeep("iconNote")!.ActiveSelf, buy.FindDeep("iconGem")!.ActiveSelf));
        Assert.Equal(("UNLOCK HARD MODE", "50 NOTES"), (d._txtLabel!.Value, d._txtBestScore!.Value));

        int flushes = w.Store.FlushCount;
        w.Game.Click(buy);
        // A second press (Enter again on a button that has gone) charges nothing more.
        d.OnClickBuySong();
        Assert.Equal(left, w.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
        Assert.Equal((bought ? 1 : 0, bought), (w.Store.GetInt(StringDefine.KEY_HAS_BUY_HARD_MODE + 3), w.Catalogue.GetSongById(3)!.HasBuyHardMode));
        Assert.Equal(flushes + (bought ? 1 : 0), w.Store.FlushCount);
        Assert.Equal(bought ? new[] { UnLockSongCtrl.UnlockHardText } : new[] { UnLockSongCtrl.NotEnoughNote, UnLockSongCtrl.NotEnoughNote }, w.Loader.Notices);
        // Short of notes the shop opens, as on the carousel screen; bought, the panel plays hard.
        Assert.Equal(!bought, w.Lobby.Frame._shopCtr!.GameObject.ActiveSelf);
        Assert.Equal((bought, !bought), (d._btnPlay.GameObject.ActiveSelf, buy.ActiveSelf));
        Assert.Empty(w.Loader.Scenes);
        if (bought)
        {
            // The spend and the unlock land in one flush.
            var afterCrash = w.Store.AfterCrash();
            Assert.Equal((left, 1), (afterCrash.GetInt(StringDefine.KEY_MONEY_NOTE), afterCrash.GetInt(StringDefine.KEY_HAS_BUY_HARD_MODE + 3)));
            w.Game.Click(d._btnPlay.GameObject);
            Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
            Assert.True(PlayPick.IsHard(3));
            Assert.Equal("song3_hard.json", PlayPick.Chart(w.Lobby.Reader.GetSongSelected()!).LocalUrl);
        }
    }

    [Fact]
    public void Keys_alone_reach_the_choice_choose_HARD_and_buy_it()
    {
        using var w = World(200);
        // Opened as Enter on a chosen card opens it, with the pointer out of the window (a resting pointer takes the focus where it hovers).
        w.Game.Host.MovePointer(new Vector2(-100, -100));
        w.Game.Step();
        w.Lobby.Item(3).OnClickSelectSong();
        w.Game.StepSeconds(0.5);
        var d = w.Lobby.Detail;
        var events = w.Game.Host.Events;
        void Press(Key key)
        {
            w.Game.Host.PressKey(key);
            w.Game.Step();
        }
        Assert.Same(d._btnPlay, events.Focused);
        Press(Key.Up);
        Assert.Same(d._btnModeNormal, events.Focused);
        Press(Key.Right);
        Assert.Same(d._btnModeHard, events.Focused);
        Press(Key.Enter);
        Assert.Equal(SongMode.HARD, d.Mode);
        // The focus stays on HARD; the offer lies under the choice.
        Assert.Same(d._btnModeHard, events.Focused);
        Press(Key.Left);
        Press(Key.Down);
        Assert.Same(d._btnBuy, events.Focused);
        Press(Key.Enter);
        Assert.Equal(150, w.Store.GetInt(StringDefine.KEY_MONEY_NOTE));
        // Bought: Enter now plays the hard chart.
        Assert.Same(d._btnPlay, events.Focused);
        Press(Key.Enter);
        Assert.Equal(new[] { StringDefine.SCENE_MAIN }, w.Loader.Scenes);
        Assert.True(PlayPick.IsHard(3));
    }

    [Fact]
    public void The_leaderboard_follows_the_mode_and_the_choice_holds_for_later_songs_and_visits()
    {
        using var server = new LoopbackServer();
        using var w = World(0, server);
        var asked = new List<string>();
        // Each ask is waited for before the next, so the server sees them in the order they were made.
        void Asks(string songAndMode)
        {
            asked.Add("/leaderboard/" + Access + "/" + songAndMode);
            Assert.True(w.Game.StepUntilReal(() => Boards(server).Count == asked.Count), "no ask for " + songAndMode);
            Assert.Equal(asked, Boards(server));
        }
        var d = Open(w, 3);
        Asks("3/0");
        w.Game.Click(d._btnModeHard!.GameObject);
        Asks("3/1");
        Assert.Equal(1, d._leaderboard!.Mode);
        d.OnClickClose();
        w.Game.StepSeconds(0.6);

        // Song 5 has no hard chart: it shows and plays NORMAL, and HARD cannot be chosen on it.
        d = Open(w, 5);
        Asks("5/0");
        Assert.Equal(SongMode.NORMAL, d.Mode);
        Assert.False(d._btnModeHard!.Interactable);
        w.Game.Click(d._btnPlay!.GameObject);
        Assert.False(PlayPick.IsHard(5));
        d.OnClickClose();
        w.Game.StepSeconds(0.6);

        // A new lobby visit keeps HARD for song 3.
        w.OpenLobby();
        d = Open(w, 3);
        Asks("3/1");
        Assert.Equal(SongMode.HARD, d.Mode);
        w.Game.Click(d._btnModeNormal!.GameObject);
        Asks("3/0");
    }
}
