/*
 * Exercises the background picker in a running lobby, from the tiles' first build to the picture
 * used in play. Each test opens a lobby with a chosen note balance, shows the sub-panel and
 * presses tile buttons, then compares the store, the tile frames and the pictures. Ownership is
 * stored per tile as the background key followed by the tile's ID, apart from the key holding the
 * current choice. Confirmation dialogs are collected by the test loader, so a purchase completes
 * only when the test calls the dialog's OK action.
 */
using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.Settings;

/// <summary>The BACKGROUND sub-panel of the real lobby: first build, choosing, buying and the picture swap.</summary>
public class BGSettingTests
{
    /// <summary>
    /// The seed runs after the note balance is written and before the lobby opens, so it can
    /// prepare ownership or a stored choice for the first build.
    /// </summary>
    private static LobbyWorld Lobby(int notes = 200, Action<MemoryKeyValueStore>? seed = null) => CosmeticsLobby.Open(notes, seed);

    private static BGSetting Open(LobbyWorld w) => CosmeticsLobby.ShowCategory<BGSetting>(w, CosmeticsLobby.Background);

    private static Color[] Frames(BGSetting bg) => bg._bgConfig.Select(t => t.Boder!.Color).ToArray();

    /// <summary>
    /// Builds the frame colours for a row with one chosen tile: Expected(8, 2) has the chosen
    /// colour at index 2 and the other colour at the remaining seven.
    /// </summary>
    private static Color[] Expected(int count, int chosen) =>
        Enumerable.Range(0, count).Select(i => i == chosen ? BGSetting.ChosenFrame : BGSetting.OtherFrame).ToArray();

    [Fact]
    public void Free_tiles_are_recorded_owned_at_the_first_build_and_stay_owned_when_a_price_is_authored_later()
    {
        using var w = Lobby();
        var bg = Open(w);
        var free = bg._bgConfig.Where(t => t.Price == 0).Select(t => t.ID).ToList();
        Assert.Equal(new[] { 0, 1 }, free);
        foreach (var t in bg._bgConfig)
        {
            Assert.Equal(t.Price == 0 ? 1 : 0, w.Store.GetInt(StringDefine.BACKGROUND + t.ID));
            // The price label's parent is shown just for tiles that cost something, though the
            // label's text is filled in for free ones too.
            Assert.Equal(t.Price != 0, t.TxtPrice!.GameObject.Parent!.ActiveSelf);
            Assert.Equal(t.Price.ToString(System.Globalization.CultureInfo.InvariantCulture), t.TxtPrice.Value);
        }
        Assert.Equal(Expected(8, 0), Frames(bg));

        // Later the second background gets a price: it was recorded as owned, so choosing it asks nothing.
        bg._bgConfig[1].Price = 500;
        // The balance is 200, below the new price of 500, so this click can succeed only through
        // the recorded ownership.
        w.Game.Click(bg._bgConfig[1].BtnBuy!.GameObject);
        Assert.Empty(w.Loader.Dialogs);
        Assert.Equal(1, w.Store.GetInt(StringDefine.BACKGROUND_SELECTED));
        Assert.Equal(Expected(8, 1), Frames(bg));
        Assert.Same(Backgrounds.All[1].ImgBG, w.Frame._listBGImage[0].Sprite);
    }

    [Fact]
    public void Buying_with_exactly_the_price_leaves_0_and_the_lobby_counter_counts_to_it()
    {
        using var w = Lobby(notes: 100);
        var bg = Open(w);
        w.Game.StepSeconds(0.6);
        Assert.Equal("100", w.Frame._txtMoneyNote!.Value);
        var tile = bg._bgConfig[2];
        Assert.Equal(100, tile.Price);
        // Taken before the click, so that a higher count afterwards shows the purchase itself
        // flushed the store.
        int flushes = w.Store.FlushCount;

        w.Game.Click(tile.BtnBuy!.GameObject);
        var dialog = Assert.Single(w.Loader.Dialogs);
        Assert.Equal(("CONFIRM", "Do You Want Buy Background ?", "B U Y", "C A N C E L"), (dialog.Header, dialog.Text, dialog.Ok, dialog.Cancel));
        Assert.Null(dialog.CancelAction);
        // Opening the dialog changes nothing yet: the first background stays selected until OK is
        // run.
        Assert.Equal(0, w.Store.GetInt(StringDefine.BACKGROUND_SELECTED));
        dialog.OkAction!();
        w.Game.StepSeconds(0.8);

        Assert.Equal(0, w.Reader.GetMoneyNote());
        Assert.Equal("0", w.Frame._txtMoneyNote.Value);
        Assert.Equal(1, w.Store.GetInt(StringDefine.BACKGROUND + "2"));
        Assert.Equal(2, w.Store.GetInt(StringDefine.BACKGROUND_SELECTED));
        Assert.True(w.Store.FlushCount > flushes);
        // The choice must already be written out, not merely held in memory, once the purchase is
        // done.
        Assert.False(w.Store.IsPending(StringDefine.BACKGROUND_SELECTED));
        Assert.False(tile.TxtPrice!.GameObject.Parent!.ActiveSelf);
        Assert.Equal(Expected(8, 2), Frames(bg));
        Assert.Same(tile.ImgBG, bg._imgBG!.Sprite);
        Assert.Same(tile.ImgBG, w.Frame._listBGImage[0].Sprite);

        // Every later change is counted too.
        w.Frame.OnChangeMoneyNote(5);
        w.Game.StepSeconds(0.8);
        Assert.Equal("5", w.Frame._txtMoneyNote.Value);
    }

    [Fact]
    public void Too_few_notes_only_show_the_notice()
    {
        // One note short of the tile's price of 100, the closest balance that must be refused.
        using var w = Lobby(notes: 99);
        var bg = Open(w);
        w.Game.Click(bg._bgConfig[2].BtnBuy!.GameObject);
        Assert.Equal(new[] { "Not Enough Note !" }, w.Loader.Notices);
        Assert.Empty(w.Loader.Dialogs);
        Assert.Equal(99, w.Reader.GetMoneyNote());
        Assert.Equal(Expected(8, 0), Frames(bg));
    }

    [Fact]
    public void A_stored_choice_matching_no_tile_applies_the_first_tile()
    {
        // The first build offers eight tiles and none has the ID 42, so the panel falls back to
        // the first and overwrites the stored value with 0.
        using var w = Lobby(seed: s => s.SetInt(StringDefine.BACKGROUND_SELECTED, 42));
        var bg = Open(w);
        Assert.Equal(0, w.Store.GetInt(StringDefine.BACKGROUND_SELECTED));
        Assert.Equal(Expected(8, 0), Frames(bg));
        Assert.Same(Backgrounds.All[0].ImgBG, bg._imgBG!.Sprite);
    }

    [Fact]
    public void The_large_picture_dips_to_half_while_growing_then_snaps_back_and_returns_tinted()
    {
        using var w = Lobby();
        var bg = Open(w);
        // Lets a second pass so that the picture rests at its tint before the click starts a new
        // swap.
        w.Game.StepSeconds(1);
        var img = bg._imgBG!;
        Assert.Equal(BGSetting.PictureTint, img.Color);

        w.Game.Click(bg._bgConfig[1].BtnBuy!.GameObject);
        Assert.Same(bg._bgConfig[1].ImgBG, img.Sprite);
        float lowest = 1, largest = 1;
        // Negative means that no snap has been seen yet, so only the first return to normal size
        // is recorded.
        double snapAt = -1;
        for (int i = 0; i < 60; i++)
        {
            w.Game.Step();
            lowest = Math.Min(lowest, img.Color.A);
            if (img.GameObject.LocalScale.X > largest)
            {
                // Tracks the peak scale; the branch below accepts a scale of exactly 1 only after
                // some growth, so the frames before the picture starts growing are not mistaken
                // for the snap.
                largest = img.GameObject.LocalScale.X;
            }
            else if (snapAt < 0 && largest > 1 && img.GameObject.LocalScale.X == 1)
            {
                // Frames are turned into seconds at 60 per second: a snap seen at i = 19 gives 20
                // / 60, about 0.33, inside the accepted range.
                snapAt = (i + 1) / 60.0;
            }
        }
        Assert.InRange(lowest, 0.47f, 0.5f);
        Assert.InRange(largest, 1.3f, 1.36f);
        Assert.InRange(snapAt, 0.3, 0.37);
        Assert.Equal(1f, img.GameObject.LocalScale.X);
        Assert.Equal(BGSetting.PictureTint, img.Color);
    }

    [Fact]
    public void The_chosen_background_shows_in_play_at_its_next_start()
    {
        // Marks tile 5 as owned in advance, so the click selects it at once without a purchase.
        using var w = Lobby(seed: s => s.SetInt(StringDefine.BACKGROUND + "5", 1));
        var bg = Open(w);
        w.Game.Click(bg._bgConfig[5].BtnBuy!.GameObject);
        Assert.Same(Backgrounds.All[5].ImgBG, w.Frame._listBGImage[0].Sprite);

        w.Game.Open(StringDefine.SCENE_MAIN);
        w.Game.Step(2);
        var picture = w.Game.FindDeep("Background")!.Find("Picture")!.GetComponent<Image>()!;
        // The play scene was opened after the choice, so its picture must match the one the lobby
        // already shows.
        Assert.Same(Backgrounds.All[5].ImgBG, picture.Sprite);
    }
}
