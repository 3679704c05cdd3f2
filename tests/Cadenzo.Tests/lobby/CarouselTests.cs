/*
 * Drives the lobby's song carousel through simulated frames and checks where its boxes sit, which
 * songs they show and which song the screen takes as selected. A test builds a CarouselWorld,
 * which seeds the store, opens the lobby and shows the screen, then reads the boxes through the
 * ListPositionCtrl instance. Input is ignored at first after opening, so most tests call Settle
 * before they drag or press a key, then step the game until the slide has ended. Two numberings
 * meet here: song IDs start at 1, while the content IDs held by the boxes are indices from 0 that
 * wrap at the end of the list.
 */
using Observer;

namespace Cadenzo.Tests.Lobby;

public class CarouselTests
{
    // Window 1280 x 720: the canvas scale is 2/3 and the left half ends at x = 640.
    private static readonly Vector2 LeftMiddle = new(300, 360);

    /// <summary>
    /// Reads the content indices from the highest box to the lowest. Sorting by position matters
    /// because the boxes trade places as the column moves, so their order in listBoxes says nothing
    /// about their order on screen.
    /// </summary>
    private static List<int> ShownIndices(CarouselWorld w) => w.BoxesTopDown.Select(b => b.GetCurrentContentID()).ToList();

    /// <summary>
    /// Doubles as a check: Assert.Single fails when no box, or more than one, lies within
    /// SelectDistance of Y = 0. It looks at Y alone, so it suits the vertical column and not the
    /// horizontal row.
    /// </summary>
    private static ListBox Centred(CarouselWorld w) => Assert.Single(w.Ctrl.listBoxes, b => MathF.Abs(b.GameObject.LocalPosition.Y) < ListBox.SelectDistance);

    /// <summary>
    /// With ID 8 of ten songs the centre index is 7, and two neighbours on either side give 5 to 9.
    /// ID 1 is index 0, so the boxes above it wrap to 8 and 9. With three songs the five boxes
    /// repeat songs: 1, 2, 0, 1, 2. ID 99 is not in the list and gives the same column as the first
    /// song.
    /// </summary>
    [Theory]
    [InlineData(10, 8, new[] { 5, 6, 7, 8, 9 })]
    [InlineData(10, 1, new[] { 8, 9, 0, 1, 2 })]
    [InlineData(3, 1, new[] { 1, 2, 0, 1, 2 })]
    [InlineData(10, 99, new[] { 8, 9, 0, 1, 2 })]
    public void Boxes_show_the_stored_song_at_the_centre_and_its_neighbours_around_it(int songs, int storedId, int[] expected)
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(songs), s => s.SetInt(StringDefine.SONG_ID, storedId));
        Assert.Equal(expected, ShownIndices(w));
        // The generated IDs run from 1, so ID - 1 must equal the index. This catches a box whose
        // index is right but whose Song belongs to another place.
        Assert.Equal(expected, w.BoxesTopDown.Select(b => b.Song!.ID - 1).ToList());
    }

    [Fact]
    public void Layout_follows_the_canvas_and_the_centre_box_reports_once_after_the_fly_in()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(10), s => s.SetInt(StringDefine.SONG_ID, 8));
        var c = w.Ctrl;
        // 1280 x 720 at scale 2/3 is a canvas of 1920 x 1080, and half of that is 960 x 540. With
        // five boxes one unit is half of this again, 480 x 270, and the bounds lie three units
        // out: 1440 and 810.
        Assert.Equal(new Vector2(960, 540), c._canvasMaxPos_L);
        Assert.Equal(new Vector2(480, 270), c._unitPos_L);
        Assert.Equal(new Vector2(-1440, -810), c._lowerBoundPos_L);
        Assert.Equal(new Vector2(1440, 810), c._upperBoundPos_L);

        // Outer boxes fly in from the left; the centre one does not move.
        var top = w.BoxesTopDown[0];
        // Must be read before Settle, while the fly-in is still running.
        Assert.True(top.IsFading);
        Assert.True(top.GameObject.LocalPosition.X < -600);
        Assert.False(Centred(w).IsFading);
        w.Settle();
        Assert.All(w.Ctrl.listBoxes, b => Assert.False(b.IsFading));
        Assert.InRange(top.GameObject.LocalPosition.X, 0, 288);

        var centre = Centred(w);
        Assert.Equal(7, centre.GetCurrentContentID());
        Assert.Equal(1, centre.ReportCount);
        Assert.Same(centre.Song, w.Screen.SongSelected);
        // The counter shows the song's ID and the size of the catalogue, so stored ID 8 of ten
        // songs reads "8 / 10", not the index 7.
        Assert.Equal("8 / 10", w.Screen._txtSttSong!.Value);
        Assert.Equal("Artist: Artist 8", w.Screen._txtArtist!.Value);
        // Shaping at the centre: full size, no shade, bowed out by the whole swing.
        Assert.Equal(288, centre.GameObject.LocalPosition.X, 3);
        Assert.Equal(1f, centre.Container!.LocalScale.X, 3);
        Assert.Equal(0f, centre._cvGroup!.Alpha, 3);
        Assert.Equal(0.6f, top.Container!.LocalScale.X, 3);
    }

    [Fact]
    public void A_quick_flick_slides_five_times_as_far_over_half_the_frames()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(10));
        var c = w.Ctrl;
        Assert.True(c.alignToCenter);
        // Pins both limits from either side: 361 units in 14 frames is a flick, while 360 units,
        // or 15 frames, is not. The last case moves 900 units along X, which does not count for a
        // vertical list.
        Assert.True(c.IsFastSliding(14, new Vector3(0, 361, 0)));
        Assert.False(c.IsFastSliding(14, new Vector3(0, 360, 0)));
        Assert.False(c.IsFastSliding(15, new Vector3(0, 900, 0)));
        Assert.False(c.IsFastSliding(3, new Vector3(900, 0, 0)));

        var lastDelta = new Vector3(0, 30, 0);
        // The first drag passes both limits of a flick: five times the last delta, 30 * 5 = 150,
        // over 17 frames. The second is long enough but too slow, the third quick enough but too
        // short, so both keep a factor of 1 over 8 frames.
        foreach (var (frames, distance, expectedFrames, factor) in new[] { (14, 400f, 17, 5f), (20, 400f, 8, 1f), (5, 100f, 8, 1f) })
        {
            c.SetDrag(Vector3.Zero, new Vector3(0, distance, 0), lastDelta, frames);
            c.SetSlidingEffect();
            Assert.All(c.listBoxes, b =>
            {
                Assert.Equal(expectedFrames, b.SlidingFramesLeft);
                Assert.Equal(lastDelta * factor, b.SlidingDistanceLeft);
                Assert.True(b.NeedsAlignToCenter);
            });
        }

        // Without settling, a normal slide lasts the full frames and a flick twice as long.
        c.alignToCenter = false;
        // 400 units in 10 frames is a flick and gives 70 frames; the 100 units below are a normal
        // slide and give 35. The aligned counts above, 17 and 8, equal a quarter of these rounded
        // down.
        c.SetDrag(Vector3.Zero, new Vector3(0, 400, 0), lastDelta, 10);
        c.SetSlidingEffect();
        Assert.Equal(70, c.listBoxes[0].SlidingFramesLeft);
        c.SetDrag(Vector3.Zero, new Vector3(0, 100, 0), lastDelta, 10);
        c.SetSlidingEffect();
        Assert.Equal(35, c.listBoxes[0].SlidingFramesLeft);
    }

    /// <summary>
    /// Offsets are in window pixels, and one pixel is 1.5 canvas units at this scale. 250 px is
    /// thus 375 units, more than the 270 between two boxes, while 37 px is about 56 units. Short,
    /// long, slow and quick drags in both directions must come to rest the same way.
    /// </summary>
    [Theory]
    [InlineData(0, 250, 4)]
    [InlineData(0, -250, 4)]
    [InlineData(0, 130, 30)]
    [InlineData(0, -420, 6)]
    [InlineData(0, 37, 20)]
    [InlineData(0, 600, 40)]
    public void Every_drag_ends_with_one_box_at_the_centre_that_reports_its_song_once(int dx, int dy, int frames)
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(10), s => s.SetInt(StringDefine.SONG_ID, 5));
        w.Settle();
        w.Drag(LeftMiddle, LeftMiddle + new Vector2(dx, dy), frames);
        w.Game.StepSeconds(2);
        Assert.All(w.Ctrl.listBoxes, b => Assert.False(b.IsSliding));
        var centre = Centred(w);
        Assert.Equal(0, centre.GameObject.LocalPosition.Y, 2);
        Assert.Same(centre.Song, w.Screen.SongSelected);
        // A lower bound, because a box that was at the centre earlier may have reported then as
        // well. The sum taken below shows that resting adds no further report.
        Assert.True(centre.ReportCount >= 1);
        // Resting there, it does not report again.
        int reports = w.Ctrl.listBoxes.Sum(b => b.ReportCount);
        w.Game.StepSeconds(1);
        Assert.Equal(reports, w.Ctrl.listBoxes.Sum(b => b.ReportCount));
        // The boxes keep one unit apart around the ring.
        var ys = w.BoxesTopDown.Select(b => b.GameObject.LocalPosition.Y).ToList();
        for (int i = 1; i < ys.Count; i++)
        {
            Assert.Equal(270, ys[i - 1] - ys[i], 1);
        }
        // The shown songs still follow one another down the column.
        var ids = ShownIndices(w);
        for (int i = 1; i < ids.Count; i++)
        {
            // The modulo accepts the step from index 9 back to 0, which can fall anywhere in the
            // column.
            Assert.Equal((ids[i - 1] + 1) % 10, ids[i]);
        }
    }

    // Songs, drag length in pixels (a third of a box is 90 px at 1280 x 720), drag frames and frame time:
    // short and long drags, one-frame jumps of several boxes (a slow frame), more boxes than songs.
    [Theory]
    [InlineData(10, 600, 1, 1f / 60)]
    [InlineData(10, -600, 1, 1f / 60)]
    [InlineData(10, 330, 1, 1f / 10)]
    [InlineData(10, -1400, 2, 1f / 5)]
    [InlineData(10, 2000, 1, 1f / 60)]
    [InlineData(10, 900, 30, 1f / 144)]
    [InlineData(10, -45, 9, 1f / 30)]
    [InlineData(3, 700, 1, 1f / 60)]
    [InlineData(7, -1000, 3, 1f / 20)]
    [InlineData(1, 500, 1, 1f / 60)]
    public void The_column_shows_consecutive_songs_at_every_frame_however_far_it_moves_in_one(int songs, int dy, int frames, float dt)
    {
        // Starts on index 0, so the column already spans the wrap between the last song and the
        // first before it moves.
        using var w = new CarouselWorld(CarouselWorld.Songs(songs), s => s.SetInt(StringDefine.SONG_ID, 1));
        w.Settle();
        var host = w.Game.Host;
        // Checks the order from the top box down, with the frame's label in the failure message.
        // With one song the expected index is (0 + 1) % 1 = 0, so the boxes must all show that
        // song.
        void CheckOrder(string when)
        {
            var boxes = w.BoxesTopDown;
            for (int i = 1; i < boxes.Count; i++)
            {
                int expected = (boxes[i - 1].GetCurrentContentID() + 1) % songs;
                Assert.True(expected == boxes[i].GetCurrentContentID(), when + ": " + string.Join(",", boxes.Select(b => b.GetCurrentContentID())));
                // The index and the song object are compared separately, so a box that took a new
                // index but kept its old song fails.
                Assert.Same(w.Catalogue.GetSong(boxes[i].GetCurrentContentID()), boxes[i].Song);
            }
        }

        // Steps the host directly instead of calling Drag, because the frame time varies by case
        // and the order has to be checked between the moves.
        host.PointerDown(LeftMiddle);
        host.Step(1, dt);
        for (int i = 1; i <= frames; i++)
        {
            // Splits the distance evenly: -1400 px over two frames moves the pointer by -700 and
            // then to -1400. It may leave the window, which is intended to push the column several
            // boxes in one frame.
            host.MovePointer(LeftMiddle + new Vector2(0, dy * i / (float)frames));
            host.Step(1, dt);
            CheckOrder("drag frame " + i);
        }
        host.PointerUp();
        // Slides are counted in frames, not seconds, so the wait is 60 steps whatever the frame
        // time. At 1/144 s that is only about 0.4 s.
        for (int i = 0; i < 60; i++)
        {
            host.Step(1, dt);
            CheckOrder("slide frame " + i);
        }
        Assert.All(w.Ctrl.listBoxes, b => Assert.False(b.IsSliding));
        Assert.Same(Centred(w).Song, w.Screen.SongSelected);
    }

    [Fact]
    public void A_refill_after_drags_puts_the_stored_song_back_at_the_centre_in_order_and_reports_it_at_once()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(10), s => s.SetInt(StringDefine.SONG_ID, 3));
        w.Settle();
        w.Drag(LeftMiddle, LeftMiddle + new Vector2(0, -260), 5);
        w.Game.StepSeconds(2);
        // Proves that the drag left song 3. Without this the checks after the refill could pass
        // with UpdateListSong doing nothing.
        Assert.NotEqual(3, w.Screen.SongSelected!.ID);
        w.Ctrl.UpdateListSong();
        w.Game.Step(2);
        // Stored ID 3 is index 2, so the column reads 0 to 4. Only two frames have passed since
        // the refill, so the selection checked next did not wait for a fly-in to end.
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, ShownIndices(w));
        Assert.Equal(3, w.Screen.SongSelected!.ID);
        w.Settle();
        Assert.All(w.Ctrl.listBoxes, b => Assert.False(b.IsFading));
        Assert.Equal(new[] { 540f, 270f, 0f, -270f, -540f }, w.BoxesTopDown.Select(b => MathF.Round(b.GameObject.LocalPosition.Y)).ToArray());
    }

    [Fact]
    public void A_narrow_window_reads_drags_across_the_stacked_column_but_not_on_the_info_panel()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(10));
        w.Game.Host.SetScreenSize(540, 960);
        w.Game.Step(2);
        w.Settle();
        // Keeps hold of this one box, so Y() goes on measuring the same box after it leaves the
        // centre.
        var centre = Centred(w);
        float Y() => centre.GameObject.LocalPosition.Y;
        float columnY = w.Game.Host.ScreenPositionOf(centre.GameObject).Y;
        var info = w.Game.Host.ScreenPositionOf(w.Game.FindDeep("InfoPanel")!);
        // Window Y grows downwards, so the larger value is the lower one. Local Y on the canvas
        // grows upwards, as the sort in BoxesTopDown shows.
        Assert.True(info.Y > columnY, "the info panel sits under the column");

        // On the info panel: nothing moves.
        w.Drag(new Vector2(400, info.Y), new Vector2(400, info.Y + 60), 6);
        w.Game.StepSeconds(1);
        Assert.Equal(0, Y(), 3);

        // On the column's right side (the right half of the window): the column follows.
        w.Game.Host.PointerDown(new Vector2(400, columnY));
        w.Game.Step();
        w.Game.Host.MovePointer(new Vector2(400, columnY + 30));
        w.Game.Step();
        // Read while the pointer is still down, before the slide after a release could bring a box
        // back to the centre.
        Assert.NotEqual(0, Y(), 3);
        w.Game.Host.PointerUp();
        w.Game.Step();
    }

    [Fact]
    public void Drags_are_ignored_in_the_first_two_seconds_on_the_right_half_and_while_a_panel_covers_the_column()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(10));
        var centre = Centred(w);
        float Y() => centre.GameObject.LocalPosition.Y;

        // Half a second is well short of the input block, so this drag starts while input is still
        // ignored.
        w.Game.StepSeconds(0.5);
        w.Drag(LeftMiddle, LeftMiddle + new Vector2(0, 200), 10);
        w.Game.StepSeconds(1);
        Assert.Equal(0, Y(), 3);

        w.Settle();
        // x = 700 lies past the middle of the window at 640. The block has run out by now, so only
        // the position can explain why nothing moves.
        w.Drag(new Vector2(700, 360), new Vector2(700, 560), 10);
        w.Game.StepSeconds(1);
        Assert.Equal(0, Y(), 3);

        // A release on the right half is ignored too: the drag stops where the pointer left the left half.
        w.Game.Host.PointerDown(LeftMiddle);
        w.Game.Step();
        w.Game.Host.MovePointer(LeftMiddle + new Vector2(0, 30));
        w.Game.Step();
        float moved = Y();
        Assert.NotEqual(0, moved, 3);
        w.Game.Host.MovePointer(new Vector2(900, 500));
        w.Game.Step();
        w.Game.Host.PointerUp();
        w.Game.Step(3);
        // The column stays at the offset it had, away from a resting place, since the ignored
        // release starts no slide.
        Assert.Equal(moved, Y(), 3);
        Assert.All(w.Ctrl.listBoxes, b => Assert.False(b.IsSliding));

        // Two covering panels: dragging comes back as soon as either closes.
        var shop = w.Screen._animShop!.GameObject;
        var hint = w.Dialog.GameObject;
        shop.SetActive(true);
        hint.SetActive(true);
        Assert.False(w.Ctrl.CanSwipe);
        hint.SetActive(false);
        Assert.True(w.Ctrl.CanSwipe);
        shop.SetActive(false);
        Assert.True(w.Ctrl.CanSwipe);
        EventDispatcher.Instance.PostEvent(EventID.DisableSwipeSong, null);
        // The earlier drag left the column off centre, so the comparison is with its present Y and
        // not with 0.
        float y = Y();
        w.Drag(LeftMiddle, LeftMiddle + new Vector2(0, 200), 10);
        w.Game.StepSeconds(1);
        Assert.Equal(y, Y(), 3);
    }

    [Fact]
    public void Wheel_and_keys_move_one_box_and_wrap_through_the_list()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(10), s => s.SetInt(StringDefine.SONG_ID, 9));
        w.Settle();
        var seen = new List<int>();
        void Move(Action act)
        {
            // The second of waiting lets the slide end, so the ID recorded is that of the song
            // come to rest.
            act();
            w.Game.StepSeconds(1);
            seen.Add(w.Screen.SongSelected!.ID);
        }

        Move(() => w.Lobby.Press(Key.Down));
        Move(() => w.Lobby.Press(Key.Down));
        Move(() => w.Lobby.Press(Key.Down));
        Move(() =>
        {
            // The wheel value is set for a single frame and then cleared, so that it stands for
            // one notch.
            w.Game.Host.Input.Wheel = 1;
            w.Game.Step();
            w.Game.Host.Input.Wheel = 0;
        });
        Move(() => w.Lobby.Press(Key.Up));
        Move(() => w.Lobby.Press(Key.Up));
        Move(() => w.Lobby.Press(Key.Up));
        // From 9, three presses of Down give 10, 1 and 2, wrapping past the end. A wheel value of
        // 1 goes back like Up, to 1, and three presses of Up give 10, 9 and 8.
        Assert.Equal(new[] { 10, 1, 2, 1, 10, 9, 8 }, seen);
        Assert.Equal(0, Centred(w).GameObject.LocalPosition.Y, 2);

        // Presses quicker than a slide add up and still end on a box.
        for (int i = 0; i < 3; i++)
        {
            w.Lobby.Press(Key.Down);
            w.Game.Step(3);
        }
        w.Game.StepSeconds(1.5);
        // From song 8, three quick presses pass 9 and 10 and wrap to 1, so a press made during a
        // slide is not lost.
        Assert.Equal(1, w.Screen.SongSelected!.ID);
        Assert.Equal(0, Centred(w).GameObject.LocalPosition.Y, 2);
    }

    /// <summary>
    /// For an open song only the mode decides: hard not yet bought shows the mask object with its
    /// image off, hard bought shows level 3 + 10 = 13, normal shows 3. A song that is not open
    /// shows mask and image in both modes and no level.
    /// </summary>
    [Theory]
    [InlineData(SongMode.HARD, true, false, true, false, "")]
    [InlineData(SongMode.HARD, true, true, false, true, "13")]
    [InlineData(SongMode.NORMAL, true, false, false, true, "3")]
    [InlineData(SongMode.NORMAL, false, false, true, true, "")]
    [InlineData(SongMode.HARD, false, false, true, true, "")]
    public void A_box_shows_the_level_and_lock_mask_of_the_mode(SongMode mode, bool open, bool hardBought, bool maskShown, bool maskImage, string level)
    {
        var songs = CarouselWorld.Songs(5);
        songs[2].TypeOpen = open ? SongTypeOpen.FREE : SongTypeOpen.NOTE;
        songs[2].PriceHard = 80;
        using var w = new CarouselWorld(songs, s =>
        {
            s.SetInt(StringDefine.SONG_ID, 3);
            // The purchase is stored per song, under a key that ends in the song's ID.
            s.SetInt(StringDefine.KEY_HAS_BUY_HARD_MODE + 3, hardBought ? 1 : 0);
        });
        // The mode changes after the boxes were filled, so UpdateLevel has to be called for them
        // to follow.
        w.Catalogue.SongMode = mode;
        var box = Centred(w);
        box.Level!.Value = "previous";
        w.Ctrl.UpdateLevel();
        Assert.Equal(maskShown, box.ObjMaskLock!.ActiveSelf);
        Assert.Equal(maskImage, box._imgMask!.Enabled);
        // A locked song shows no level, not the one left from the box's previous song.
        Assert.Equal(level, box.Level.Value);
        // "LEVEL" is captioned only with a level beside it, on the box and on the info panel.
        Assert.Equal(level.Length > 0, box.LevelCaption!.ActiveSelf);
        w.Screen.UpdateLevel();
        Assert.Equal(level, w.Screen._txtLevelMode!.Value);
        Assert.Equal(level.Length > 0, w.Screen._objLevelCaption!.ActiveSelf);
    }

    [Fact]
    public void Horizontal_layout_driven_by_the_buttons_grows_the_centre_box_and_ignores_drags()
    {
        using var w = new CarouselWorld(CarouselWorld.Songs(10), open: false);
        w.Game.Host.Scenes.Register("Row", _ =>
        {
            var canvas = Ui.Canvas("RowCanvas");
            canvas.GameObject.AddComponent<ListBank>();
            var ctrl = canvas.GameObject.AddComponent<ListPositionCtrl>();
            ctrl.direction = ListPositionCtrl.Direction.HORIZONTAL;
            ctrl.controlByButton = true;
            var button = Ui.Rect(canvas.GameObject, "btnNext", Ui.Center, Vector2.Zero, new Vector2(10, 10));
            ctrl.buttons.Add(button);
            for (int i = 0; i < 4; i++)
            {
                var box = Ui.Rect(canvas.GameObject, "Box" + i, Ui.Center, Vector2.Zero, new Vector2(100, 100)).AddComponent<ListBox>();
                box.listBoxID = i;
                ctrl.listBoxes.Add(box);
            }
            for (int i = 0; i < 4; i++)
            {
                // Links the boxes into a closed ring: box 0 has box 3 before it, and box 3 has box
                // 0 after it.
                ctrl.listBoxes[i].lastListBox = ctrl.listBoxes[(i + 3) % 4];
                ctrl.listBoxes[i].nextListBox = ctrl.listBoxes[(i + 1) % 4];
            }
        });
        w.Game.Open("Row");
        // Longer than the two-second input block, so the drag below is ignored because of
        // controlByButton and not because it came too early.
        w.Game.StepSeconds(2.5);
        var c = ListPositionCtrl.Instance!;
        Assert.True(c.buttons[0].ActiveSelf);
        // Even count: bounds move in by half a unit and boxes sit half a unit off the centre.
        Assert.Equal(new Vector2(-1200, -675), c._lowerBoundPos_L);
        // The lower bound is -1440 + 240 = -1200, and the boxes start there, 480 apart.
        Assert.Equal(new[] { -1200f, -720f, -240f, 240f }, c.listBoxes.Select(b => b.GameObject.LocalPosition.X).ToArray());
        var inner = c.listBoxes[3];
        // The box 240 from the centre is a fifth of the way to the bound of 1200. Its bow is 162 *
        // cos(18°), about 154, and its scale is 1 + 0.32 * 0.8 = 1.256.
        Assert.Equal(162 * MathF.Cos(240f / 1200 * MathF.PI / 2), inner.GameObject.LocalPosition.Y, 2);
        Assert.Equal(1 + (0.32f * (1 - (240f / 1200))), inner.GameObject.LocalScale.X, 3);

        w.Drag(LeftMiddle, LeftMiddle + new Vector2(200, 0), 8);
        Assert.Equal(240, inner.GameObject.LocalPosition.X, 2);
        c.NextContent();
        w.Game.StepSeconds(1);
        Assert.Equal(720, inner.GameObject.LocalPosition.X, 2);
        // After the move the boxes stand at -720, -240, 240 and 720. With an even count none rests
        // on the centre, so none is selected.
        Assert.All(c.listBoxes, b => Assert.False(b.IsSelected));

        // A move of several places in one step, either way, keeps the row in order left to right.
        foreach (float dx in new[] { 2900f, -4100f, 700f })
        {
            foreach (var b in c.listBoxes)
            {
                b.UpdatePosition(new Vector3(dx, 0, 0));
            }
            // Boxes that pass a bound reappear on the other side, so the row must be sorted by X
            // before neighbours can be compared.
            var row = c.listBoxes.OrderBy(b => b.GameObject.LocalPosition.X).Select(b => b.GetCurrentContentID()).ToList();
            for (int i = 1; i < row.Count; i++)
            {
                Assert.Equal((row[i - 1] + 1) % 10, row[i]);
            }
        }
    }
}
