/*
 * Tests the sub-panel where the hit sound, tap effect and note skin are browsed and bought, and
 * its looping preview. Each test opens a lobby through CosmeticsLobby with a chosen balance and
 * stored values, then works the previous, next and buy buttons, which are found by name from a row
 * such as "HitSound". What is shown and what is chosen are separate: the texts and preview follow
 * the browsing, while the stored choice moves only onto owned items. The preview tests count
 * frames from the moment the panel is shown, so extra steps before them would shift the expected
 * times.
 */
using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.Settings;

/// <summary>The NOTE CONFIG sub-panel of the real lobby: browsing, locks, buying and the preview loop.</summary>
public class FXSettingTests
{
    private static LobbyWorld Lobby(int notes = 200, Action<MemoryKeyValueStore>? seed = null) => CosmeticsLobby.Open(notes, seed);

    /// <summary>
    /// Finds the component even while the settings panel is hidden, which lets a test change the
    /// panel's lists before it is first shown.
    /// </summary>
    private static FXSetting Panel(LobbyWorld w) => w.Frame._pnSetting!.GetComponentInChildren<FXSetting>()!;

    private static FXSetting Open(LobbyWorld w) => CosmeticsLobby.ShowCategory<FXSetting>(w, CosmeticsLobby.NoteConfig);

    /// <summary>
    /// The closing takes a moment, so the panel is stepped for 0.6 s and checked to be hidden.
    /// Reopening it sooner would not test a fresh showing.
    /// </summary>
    private static void Close(LobbyWorld w)
    {
        w.Frame._pnSetting!.GetComponent<SettingCtrl>()!.OnClickCloseSetting();
        w.Game.StepSeconds(0.6);
        Assert.False(w.Frame._pnSetting.ActiveSelf);
    }

    /// <summary>
    /// Counts a missing object as not shown. It looks at the object's own flag, so a hidden parent
    /// does not matter.
    /// </summary>
    private static bool Shown(GameObject? o) => o != null && o.ActiveSelf;

    [Fact]
    public void Fresh_install_chooses_id_0_and_a_priced_unowned_first_item_is_shown_locked_while_0_stays_stored()
    {
        using var w = Lobby();
        var fx = Panel(w);
        // A first skin with a price: it is previewed but cannot be chosen.
        fx._listNoteSkin = new List<NoteSkin>(NoteSkins.Records);
        // Replaces the entry in a copied list, so the shared NoteSkins.Records keeps its free
        // first skin. It must happen before Open, which fills the rows from this list.
        fx._listNoteSkin[0] = new NoteSkin { Name = "Paid First", ID = 0, Price = 40, NoteTap = NoteSkins.Records[0].NoteTap };
        Open(w);

        Assert.Equal(("Clap.wav", "Sparks", "Paid First"), (fx._txtTapSE!.Value, fx._txtTapFX!.Value, fx._txtNote!.Value));
        Assert.False(Shown(fx._objTapSELock));
        Assert.False(Shown(fx._txtTapSEPrice!.GameObject.Parent));
        Assert.True(Shown(fx._objNotelock));
        Assert.True(Shown(fx._txtNotePrice!.GameObject.Parent));
        Assert.Equal("40", fx._txtNotePrice.Value);
        // The default of -1 tells a stored 0 from a missing key: the free first sound and effect
        // really were written.
        Assert.Equal(0, w.Store.GetInt(StringDefine.TAP_SE_SELECTED, -1));
        Assert.Equal(0, w.Store.GetInt(StringDefine.TAP_FX_SELECTED, -1));
        // Nothing is written for a skin that is not owned. The 0 read on the next line is the
        // default for the missing key.
        Assert.False(w.Store.HasKey(StringDefine.NOTE_SKIN_SELECTED));
        Assert.Equal(0, w.Store.GetInt(StringDefine.NOTE_SKIN_SELECTED));
    }

    [Theory]
    [InlineData("HitSound")]
    [InlineData("TapFx")]
    [InlineData("NoteSkin")]
    public void Next_wraps_from_the_last_item_to_the_first_and_previous_stops_at_the_first(string row)
    {
        using var w = Lobby(seed: s =>
        {
            // Everything owned, so every step is also a choice.
            foreach (var se in MainScene.HitSounds())
            {
                s.SetInt(StringDefine.TAP_SE + se.Name, 1);
            }
            // The names are written out because seeding runs before the lobby exists, when there
            // is no panel list to read them from.
            foreach (var name in new[] { "Sparks", "Ring Burst", "Stars", "Bubbles", "Comet Dust", "Bloom" })
            {
                s.SetInt(StringDefine.TAP_FX + name, 1);
            }
            foreach (var skin in NoteSkins.Records)
            {
                s.SetInt(StringDefine.NOTE_SKIN + skin.Name, 1);
            }
        });
        var fx = Open(w);
        // Picks the names, label and store key of the row under test, so the steps below are the
        // same for the three rows.
        var (names, text, key) = row switch
        {
            "HitSound" => (fx._listHitSound.Select(x => x.Name).ToList(), fx._txtTapSE!, StringDefine.TAP_SE_SELECTED),
            "TapFx" => (fx._listTapFx.Select(x => x.Name).ToList(), fx._txtTapFX!, StringDefine.TAP_FX_SELECTED),
            _ => (fx._listNoteSkin.Select(x => x.Name).ToList(), fx._txtNote!, StringDefine.NOTE_SKIN_SELECTED),
        };
        var prev = w.Game.FindDeep("btnPrev" + row)!;
        var next = w.Game.FindDeep("btnNext" + row)!;

        // At the first item, previous must stay where it is and not wrap to the last.
        w.Game.Click(prev);
        Assert.Equal(names[0], text.Value);
        Assert.Equal(0, w.Store.GetInt(key));
        for (int i = 1; i < names.Count; i++)
        {
            w.Game.Click(next);
            Assert.Equal(names[i], text.Value);
            // The store holds the position in the list, not the name, and follows each step
            // because every item is owned.
            Assert.Equal(i, w.Store.GetInt(key));
        }
        // In a list of six the counter goes from 5 to 6 and shows item 0, and the stored choice is
        // 0 too, not 6.
        w.Game.Click(next);
        Assert.Equal(names[0], text.Value);
        Assert.Equal(0, w.Store.GetInt(key));
        // The counter has no upper bound: one step back from the wrap is the last item again.
        w.Game.Click(prev);
        Assert.Equal(names[^1], text.Value);
    }

    [Fact]
    public void Browsing_onto_a_locked_skin_keeps_the_owned_choice_and_play_uses_the_owned_one()
    {
        using var w = Lobby(seed: s =>
        {
            s.SetInt(StringDefine.NOTE_SKIN + "Candy Gem", 1);
            // Position 1 in the skin list is Candy Gem, which the line above marks as owned.
            s.SetInt(StringDefine.NOTE_SKIN_SELECTED, 1);
        });
        var fx = Open(w);
        Assert.Equal("Candy Gem", fx._txtNote!.Value);
        Assert.False(Shown(fx._objNotelock));

        w.Game.Click("btnNextNoteSkin");
        Assert.Equal("Minimal Flat", fx._txtNote.Value);
        Assert.True(Shown(fx._objNotelock));
        // The locked skin is previewed on the notes and the arrow...
        Assert.Same(NoteSkins.Records[2].NoteTap, fx._listNote[0].GetComponent<Image>()!.Sprite);
        Assert.Same(NoteSkins.Records[2].Arrow, fx._arrow!.GetComponent<Image>()!.Sprite);
        // ...but the choice stays.
        Assert.Equal(1, w.Store.GetInt(StringDefine.NOTE_SKIN_SELECTED));
        Close(w);

        w.Game.Open(StringDefine.SCENE_MAIN);
        w.Game.Step(2);
        // Play reads the stored choice, so the skin that was only previewed does not carry over.
        Assert.Equal("Candy Gem", MainGameController.Instance!.CurrentSkin.SkinName);
    }

    [Theory]
    [InlineData("HitSound", "Do You Want Buy Wood.wav", "Wood.wav", 100)]
    [InlineData("TapFx", "Do You Want Buy Ring Burst", "Ring Burst", 200)]
    [InlineData("NoteSkin", "Do You Want Buy Candy Gem ?", "Candy Gem", 100)]
    public void Buying_with_exactly_the_price_leaves_0_and_the_item_is_chosen_and_reopens_selected(string row, string question, string name, int price)
    {
        var (prefix, selection) = row switch
        {
            "HitSound" => (StringDefine.TAP_SE, StringDefine.TAP_SE_SELECTED),
            "TapFx" => (StringDefine.TAP_FX, StringDefine.TAP_FX_SELECTED),
            _ => (StringDefine.NOTE_SKIN, StringDefine.NOTE_SKIN_SELECTED),
        };
        // The balance is set to the exact price, so the purchase must pass and leave 0.
        using var w = Lobby(notes: price);
        var fx = Open(w);
        // One step moves from the free first item to the second, which is locked and is the item
        // named in the test data.
        w.Game.Click("btnNext" + row);
        var tag = w.Game.FindDeep("btnBuy" + row)!;
        Assert.True(tag.ActiveInHierarchy, "the buy tag shows while the item is locked");
        int flushes = w.Store.FlushCount;

        w.Game.Click(tag);
        var dialog = Assert.Single(w.Loader.Dialogs);
        Assert.Equal(("CONFIRM", question, "B U Y", "C A N C E L"), (dialog.Header, dialog.Text, dialog.Ok, dialog.Cancel));
        Assert.Null(dialog.CancelAction);
        dialog.OkAction!();
        w.Game.StepSeconds(0.6);

        Assert.Equal(0, w.Reader.GetMoneyNote());
        // Here the lobby counter does follow the purchase, unlike in the background panel, where
        // it keeps the old number.
        Assert.Equal("0", w.Frame._txtMoneyNote!.Value);
        Assert.Equal(1, w.Store.GetInt(prefix + name));
        // The bought item is also chosen: 1 is its position in the list.
        Assert.Equal(1, w.Store.GetInt(selection));
        Assert.True(w.Store.FlushCount > flushes);
        Assert.False(tag.ActiveSelf);
        Assert.False(w.Game.FindDeep(row + "Lock")!.ActiveSelf);

        // Away onto a locked item, then the panel shown again: the bought one is back.
        w.Game.Click("btnNext" + row);
        Close(w);
        Open(w);
        // The same component is read after the reopening, so its text shows that the panel went
        // back to the stored choice and dropped the item last browsed.
        var text = row switch { "HitSound" => fx._txtTapSE!, "TapFx" => fx._txtTapFX!, _ => fx._txtNote! };
        Assert.Equal(name, text.Value);
    }

    [Fact]
    public void Buy_with_too_few_notes_only_shows_the_notice()
    {
        // One note less than the 100 that Candy Gem costs.
        using var w = Lobby(notes: 99);
        var fx = Open(w);
        w.Game.Click("btnNextNoteSkin");
        w.Game.Click("btnBuyNoteSkin");
        Assert.Equal(new[] { "Not Enough Note !" }, w.Loader.Notices);
        Assert.Empty(w.Loader.Dialogs);
        Assert.Equal(99, w.Reader.GetMoneyNote());
        Assert.Equal(0, w.Store.GetInt(StringDefine.NOTE_SKIN + "Candy Gem"));
        Assert.True(Shown(fx._objNotelock));
    }

    [Fact]
    public void A_preview_lap_of_five_notes_lasts_5_1_s_with_pop_ring_swell_and_shrink_and_a_hit_at_each_arrival()
    {
        using var w = Lobby();
        var fx = Open(w);
        Assert.Equal(5, fx._listNote.Count);
        var note = fx._listNote[0];
        var ring = note.GetChild(0);
        // Remembers how many sounds have played so far, so that those made by opening the panel
        // are left out of the count below.
        int voicePlays = w.Game.Audio.VoicePlays.Count;
        // One frame of the pop has run since the panel was shown.
        Assert.InRange(note.LocalScale.X, 0f, 0.2f);

        float ringPeak = 0;
        // With the frame already run this makes 20 frames, or 0.33 s, by which time the note has
        // reached full size. The ring is sampled on the way because its peak is passed before the
        // loop ends.
        for (int i = 0; i < 19; i++)
        {
            w.Game.Step();
            ringPeak = Math.Max(ringPeak, ring.LocalScale.X);
        }
        Assert.Equal(1f, note.LocalScale.X, 2);
        Assert.InRange(ringPeak, 1.45f, 1.5f);
        w.Game.StepSeconds(0.6);
        Assert.InRange(ring.LocalScale.X, 0.6f, 1.2f);
        Assert.Equal(0, fx.Arrivals);

        var times = new List<double>();
        // Seconds since the panel was shown: about 20 / 60 + 0.6 = 0.93 have passed. The small
        // difference from 0.92 is covered by the 0.04 s tolerance below.
        double t = 0.92;
        while (times.Count < 7 && t < 10)
        {
            int before = fx.Arrivals;
            w.Game.Step();
            t += 1.0 / 60;
            // A change in the counter marks an arrival, timed to the frame in which it happened.
            if (fx.Arrivals != before)
            {
                times.Add(t);
            }
        }
        // Five notes are reached one second apart, and a lap lasts 5.1 s, so the second lap's
        // arrivals come at 5.1 + 1 = 6.1 and 5.1 + 2 = 7.1.
        double[] expected = { 1, 2, 3, 4, 5, 6.1, 7.1 };
        Assert.Equal(expected.Length, times.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.InRange(times[i], expected[i] - 0.04, expected[i] + 0.04);
        }
        // Each arrival played the shown hit sound and the shown burst where the arrow is.
        var plays = w.Game.Audio.VoicePlays.Skip(voicePlays).ToList();
        Assert.Equal(7, plays.Count(p => p.ClipName.Contains("Clap", StringComparison.Ordinal)));
        Assert.Same(fx._listTapFx[0].Particle!.GetComponent<ParticleBurst>(), fx._cacheTapFx);
        // The seventh arrival was at the second note of the second lap.
        Assert.True(Vector3.Distance(fx._listNote[1].WorldPosition, fx._cacheTapFx!.GameObject.WorldPosition) < 0.5f);
        Assert.True(fx._cacheTapFx.IsPlaying);
        // The first note was hit a second earlier, in this second lap, and has shrunk away by now.
        Assert.Equal(0f, note.LocalScale.X);

        // Hidden: the loop stops.
        Close(w);
        int arrivals = fx.Arrivals;
        // Arrivals are about a second apart, so a loop still running would have added to the count
        // within 3 s.
        w.Game.StepSeconds(3);
        Assert.Equal(arrivals, fx.Arrivals);
    }

    /// <summary>
    /// The angle is counter-clockwise from up: a note to the right needs -90, one to the left 90.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(1, 0, -90)]
    [InlineData(-1, 0, 90)]
    [InlineData(0, -1, 180)]
    public void The_arrow_turns_its_up_side_towards_the_next_note(float dx, float dy, float degrees)
    {
        float r = FXSetting.UpTowards(new Vector2(dx, dy));
        // Compares the angles as directions, ignoring full turns. For a note straight below, -180
        // is as good as 180: the difference is -360, whose remainder is 0.
        Assert.Equal(0, Math.IEEERemainder(r - degrees, 360), 3);
    }
}
