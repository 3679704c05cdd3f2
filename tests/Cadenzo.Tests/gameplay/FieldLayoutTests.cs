using System.Drawing;

namespace Cadenzo.Tests.Gameplay;

/// <summary>Notes at the field's corners and edges lie inside the window and clear of every HUD part, at any window shape.</summary>
public sealed class FieldLayoutTests
{
    private static readonly string[] HudParts =
    [
        "BtnPause", "ProgressTrack", "SongName", "ScoreLabel", "Score", "Combo", "HitErrorMeter",
    ];

    // Corners, edge middles and centre of the chart's rectangle kept `inset` chart units in from the field's edges.
    private static (float X, float Y)[] Places(float inset)
    {
        float l = inset, r = 512 - inset, t = inset, b = 384 - inset;
        return [(l, t), (r, t), (l, b), (r, b), (256, t), (256, b), (l, 192), (r, 192)];
    }

    public static TheoryData<int, int, float> Sizes()
    {
        var data = new TheoryData<int, int, float>();
        foreach (var (w, h) in new[] { (800, 600), (1280, 720), (1920, 1080), (2560, 1080), (540, 960), (1024, 1024) })
        {
            // A chart that uses the field up to its edges, and one kept in as the game's own charts are.
            data.Add(w, h, 0);
            data.Add(w, h, 40);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Notes_at_the_fields_corners_and_edges_stay_in_the_window_and_off_the_HUD(int width, int height, float inset)
    {
        var places = Places(inset);
        using var h = Start(width, height, places);
        var cam = Camera.Main!;
        float ppu = cam.PixelsPerUnit;
        var window = new RectangleF(0, 0, width, height);
        var hud = HudParts.Select(n => (n, ScreenRect(h, n))).ToList();
        for (int i = 0; i < places.Length; i++)
        {
            var note = h.NoteById(i + 1)!;
            var c = cam.WorldToScreenPoint(note.GameObject.WorldPosition);
            var half = PlayFieldLayout.NoteMargin * ppu;
            var r = new RectangleF(c.X - half.X, c.Y - half.Y, 2 * half.X, 2 * half.Y);
            Assert.True(window.Contains(r), $"note at {places[i]} is {r}, outside the {width}x{height} window");
            foreach (var (name, part) in hud)
            {
                Assert.False(part.IntersectsWith(r), $"note at {places[i]} ({r}) lies on {name} ({part}) at {width}x{height}");
            }
        }
        // The title, the combo and the meter keep clear of the other HUD parts.
        foreach (var (name, part) in hud.Where(p => p.n is "SongName" or "Combo" or "HitErrorMeter"))
        {
            foreach (var (other, rect) in hud.Where(p => p.n != name))
            {
                Assert.False(part.IntersectsWith(rect), $"{name} ({part}) lies on {other} ({rect}) at {width}x{height}");
            }
        }
        // The HUD itself is inside the window too.
        foreach (var (name, part) in hud)
        {
            Assert.True(Inflate(window, 1).Contains(part), $"{name} ({part}) leaves the {width}x{height} window");
        }
    }

    /// <summary>
    /// On wide windows the HUD moves beside the field, which then takes most of the height (less the
    /// hit-error meter's band under it); narrow windows keep the bands above and below it.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 40, true, 0.90)]
    [InlineData(2560, 1080, 40, true, 0.89)]
    [InlineData(1280, 720, 40, true, 0.90)]
    [InlineData(1920, 1080, 0, true, 0.75)]
    [InlineData(800, 600, 40, false, 0.60)]
    [InlineData(540, 960, 40, false, 0.28)]
    [InlineData(1024, 1024, 40, false, 0.42)]
    public void The_field_takes_its_share_of_the_window_height(int width, int height, float inset, bool columns, double least)
    {
        using var h = Start(width, height, Places(inset));
        var layout = h.Game.FindDeep("HudCanvas")!.GetComponent<PlayFieldLayout>()!;
        Assert.Equal(columns, layout.InColumns);
        var cam = Camera.Main!;
        double share = 2 * Camera.FieldHalfHeight * cam.PixelsPerUnit / height;
        Assert.True(share >= least, $"the field is {share:P1} of the {width}x{height} window's height, less than {least:P0}");
        var score = ScreenRect(h, "Score");
        var field = FieldRect(cam);
        if (columns)
        {
            // The score and the combo sit beside the field, not over or under it.
            Assert.True(score.Left >= field.Right, $"score {score} is not right of the field {field}");
            Assert.True(ScreenRect(h, "Combo").Right <= field.Left, $"combo is not left of the field {field}");
        }
        else
        {
            Assert.True(score.Bottom <= field.Top, $"score {score} is not above the field {field}");
        }
        AssertMeterCentred(h, field, under: true, least: 0.2f);
    }

    private static void AssertMeterCentred(PlayHarness h, RectangleF field, bool under, float least)
    {
        var meter = ScreenRect(h, "HitErrorMeter");
        float centre = field.Left + (field.Width / 2);
        Assert.True(Math.Abs(meter.Left + (meter.Width / 2) - centre) <= 1, $"meter {meter} is not centred on the field {field}");
        Assert.True(under ? meter.Top >= field.Bottom : meter.Bottom <= field.Top, $"meter {meter} is not {(under ? "under" : "over")} the field {field}");
        Assert.True(meter.Width >= least * field.Width, $"meter {meter} is narrower than {least:P0} of the field {field}");
    }

    /// <summary>The meter's size and place are the player's: a third of the field's width by default, scaled by the setting, over or under the field.</summary>
    [Theory]
    [InlineData(1920, 1080, 100, false)]
    [InlineData(1920, 1080, 200, true)]
    [InlineData(800, 600, 60, false)]
    [InlineData(800, 600, 200, true)]
    [InlineData(540, 960, 140, true)]
    [InlineData(2560, 1080, 60, true)]
    public void The_hit_error_meter_takes_the_size_and_place_the_player_set(int width, int height, int size, bool over)
    {
        using var h = Start(width, height, Places(40), g =>
        {
            g.Store.SetInt(PlayOptions.MeterSizeKey, size);
            PlayOptions.MeterPlace = over ? MeterPlace.OverField : MeterPlace.UnderField;
        });
        var field = FieldRect(Camera.Main!);
        AssertMeterCentred(h, field, under: !over, least: size / 300f - 0.01f);
        var meter = ScreenRect(h, "HitErrorMeter");
        Assert.True(Inflate(new RectangleF(0, 0, width, height), 1).Contains(meter), $"meter {meter} leaves the window");
        foreach (var other in HudParts.Where(p => p != "HitErrorMeter"))
        {
            Assert.False(meter.IntersectsWith(ScreenRect(h, other)), $"meter {meter} lies on {other} at {width}x{height}");
        }
    }

    /// <summary>A window resized during play, from columns to bands and back, is laid out as one opened at its new size.</summary>
    [Theory]
    [InlineData(1280, 720, 800, 600)]
    [InlineData(540, 960, 1920, 1080)]
    public void A_resized_window_gets_the_layout_of_its_new_size(int fromWidth, int fromHeight, int width, int height)
    {
        var places = Places(40);
        var fresh = new List<RectangleF>();
        float freshPpu;
        using (var h = Start(width, height, places))
        {
            fresh.AddRange(HudParts.Select(n => ScreenRect(h, n)));
            freshPpu = Camera.Main!.PixelsPerUnit;
        }
        using var resized = Start(fromWidth, fromHeight, places);
        resized.Game.Host.SetScreenSize(width, height);
        resized.Game.Step(2);
        Assert.Equal(freshPpu, Camera.Main!.PixelsPerUnit, 0.01f);
        for (int i = 0; i < HudParts.Length; i++)
        {
            var r = ScreenRect(resized, HudParts[i]);
            Assert.True(Math.Abs(r.X - fresh[i].X) < 1 && Math.Abs(r.Y - fresh[i].Y) < 1 && Math.Abs(r.Width - fresh[i].Width) < 1 && Math.Abs(r.Height - fresh[i].Height) < 1,
                $"{HudParts[i]} is {r} after the resize, {fresh[i]} when opened at {width}x{height}");
        }
    }

    [Fact]
    public void A_long_title_is_set_smaller_to_fit_its_row_and_cut_where_it_would_not_read()
    {
        Assert.Equal(PlayFieldLayout.TitleSize, PlayFieldLayout.TitleFontSize("PAPER LANTERNS", 1000));
        Assert.Equal("PAPER LANTERNS", PlayFieldLayout.FitTitle("PAPER LANTERNS", 1000));
        float size = PlayFieldLayout.TitleFontSize(new string('W', 24), 600);
        Assert.InRange(size, PlayFieldLayout.SmallText, PlayFieldLayout.TitleSize - 1);
        string cut = PlayFieldLayout.FitTitle(new string('W', 40), 450);
        Assert.EndsWith("...", cut);
        Assert.True(cut.Length * PlayFieldLayout.SmallText * 0.68f <= 450, cut);
    }

    private static PlayHarness Start(int width, int height, (float X, float Y)[] places, Action<Cadenzo.Tests.Support.TestGame>? before = null)
    {
        var chart = new ChartBuilder();
        for (int i = 0; i < places.Length; i++)
        {
            chart.Add(i + 1, TypeNote.NHAN_BINH_THUONG, 4000, places[i].X, places[i].Y, lyric: "wide");
        }
        // Sized before the scene is built, so its first layout is for this window.
        var h = new PlayHarness(chart.Json(), g =>
        {
            g.Host.SetScreenSize(width, height);
            before?.Invoke(g);
        });
        h.StartPlay();
        h.RunTo(3500);
        return h;
    }

    private static RectangleF FieldRect(Camera cam)
    {
        var a = cam.WorldToScreenPoint(new Vector3(-Camera.FieldHalfWidth, Camera.FieldHalfHeight, 0));
        var b = cam.WorldToScreenPoint(new Vector3(Camera.FieldHalfWidth, -Camera.FieldHalfHeight, 0));
        return new RectangleF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
    }

    private static RectangleF Inflate(RectangleF r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    // The part's rectangle on screen, with the scale its columns are shown at.
    private static RectangleF ScreenRect(PlayHarness h, string name)
    {
        var go = h.Game.FindDeep(name) ?? throw new InvalidOperationException("no " + name);
        var centre = h.Game.Host.ScreenPositionOf(go);
        var size = GameHost.ScreenSizeOf(go);
        return new RectangleF(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);
    }
}
