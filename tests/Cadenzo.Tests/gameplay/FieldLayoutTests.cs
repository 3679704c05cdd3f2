using System.Drawing;

namespace Cadenzo.Tests.Gameplay;

/// <summary>Notes at the field's corners and edges lie inside the window and clear of every HUD part, at any window shape.</summary>
public sealed class FieldLayoutTests
{
    private static readonly (float X, float Y)[] Places =
    [
        (0, 0), (512, 0), (0, 384), (512, 384), (256, 0), (256, 384), (0, 192), (512, 192),
    ];

    private static readonly string[] HudParts =
    [
        "BtnPause", "ProgressTrack", "SongName", "ScoreLabel", "ScoreLow", "Score", "Combo", "HitErrorMeter",
    ];

    [Theory]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1080)]
    [InlineData(540, 960)]
    [InlineData(1024, 1024)]
    public void Notes_at_the_fields_corners_and_edges_stay_in_the_window_and_off_the_HUD(int width, int height)
    {
        var chart = new ChartBuilder();
        for (int i = 0; i < Places.Length; i++)
        {
            chart.Add(i + 1, TypeNote.NHAN_BINH_THUONG, 4000, Places[i].X, Places[i].Y, lyric: "wide");
        }
        using var h = new PlayHarness(chart.Json());
        h.Game.Host.SetScreenSize(width, height);
        h.StartPlay();
        h.RunTo(3500);
        var cam = Camera.Main!;
        float ppu = cam.PixelsPerUnit;
        var window = new RectangleF(0, 0, width, height);
        var hud = HudParts.Select(n => (n, ScreenRect(h, n))).ToList();
        for (int i = 0; i < Places.Length; i++)
        {
            var note = h.NoteById(i + 1)!;
            var c = cam.WorldToScreenPoint(note.GameObject.WorldPosition);
            var half = PlayFieldLayout.NoteMargin * ppu;
            var r = new RectangleF(c.X - half.X, c.Y - half.Y, 2 * half.X, 2 * half.Y);
            Assert.True(window.Contains(r), $"note at {Places[i]} is {r}, outside the {width}x{height} window");
            foreach (var (name, part) in hud)
            {
                Assert.False(part.IntersectsWith(r), $"note at {Places[i]} ({r}) lies on {name} ({part}) at {width}x{height}");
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
            Assert.True(window.Contains(Rectangle.Round(part)) || Inflate(window, 1).Contains(part), $"{name} ({part}) leaves the {width}x{height} window");
        }
    }

    private static RectangleF Inflate(RectangleF r, float by) => new(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by));

    private static RectangleF ScreenRect(PlayHarness h, string name)
    {
        var go = h.Game.FindDeep(name) ?? throw new InvalidOperationException("no " + name);
        var rect = go.Rect!;
        var centre = h.Game.Host.ScreenPositionOf(go);
        var size = rect.Size * Canvas.ScaleFactor;
        return new RectangleF(centre.X - (size.X / 2), centre.Y - (size.Y / 2), size.X, size.Y);
    }
}
