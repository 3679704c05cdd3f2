/*
 * Measures what a player sees on the play screen: text height, the reach of approach circles, pops
 * against lyrics, and note brightness against dimmed backgrounds. The layout tests build a
 * PlayHarness at a given window size, run the song to a chosen time, press notes directly and
 * compare positions converted to window pixels. Their helpers read static state such as
 * Camera.Main, so a harness has to be running before they are called. The skin contrast test needs
 * no scene and works on sprite pixels alone, while the dim test reads the tint from a built scene.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Gameplay;

/// <summary>The play screen reads at a glance at every window size.</summary>
public sealed class HudReadsTests
{
    /// <summary>
    /// Covers both HUD arrangements: 1280x720, 1920x1080 and 2560x1080 put the HUD beside the
    /// field, 800x600 and 540x960 above and below it.
    /// </summary>
    public static readonly TheoryData<int, int> Sizes = new()
    {
        { 800, 600 },
        { 1280, 720 },
        { 1920, 1080 },
        { 2560, 1080 },
        { 540, 960 },
    };

    private static PlayHarness Start(int width, int height, Action<TestGame>? before = null)
    {
        // Notes 1 and 2 are there to be pressed; note 3, at 6000, leaves the song with a note
        // still to come while the HUD is measured.
        var chart = new ChartBuilder()
            .Add(1, TypeNote.NHAN_BINH_THUONG, 3000, 256, 192, lyric: "la")
            .Add(2, TypeNote.NHAN_BINH_THUONG, 3400, 60, 40, lyric: "lu")
            .Add(3, TypeNote.NHAN_BINH_THUONG, 6000, 460, 340)
            .Json();
        var h = new PlayHarness(chart, g =>
        {
            // The size is set first, so a caller's own setup runs after it and could still change
            // it.
            g.Host.SetScreenSize(width, height);
            before?.Invoke(g);
        });
        h.StartPlay();
        return h;
    }

    /// <summary>Window pixels of a text's letters.</summary>
    internal static float TextPixels(Text t) => t.FontSize * t.GameObject.LossyScale.Y * Canvas.ScaleFactor;

    /// <summary>The HUD's shown texts, with a judgement pop and its early/late mark on screen.</summary>
    internal static List<(string Name, float Px)> ShownTexts(PlayHarness h)
    {
        var list = new List<(string, float)>();
        var canvas = h.Game.FindDeep("HudCanvas")!;
        var all = new List<Text>();
        // Texts are gathered from the whole canvas rather than from a list of names, so a text
        // newly added to the HUD is measured too. Empty ones and those of the end and pause panels
        // are dropped below.
        canvas.GetComponentsInChildren(all, includeInactive: false);
        foreach (var t in all)
        {
            if (t.GameObject.ActiveInHierarchy && t.Value.Length > 0 && !t.GameObject.Path.Contains("EndGame", StringComparison.Ordinal) && !t.GameObject.Path.Contains("PausePanel", StringComparison.Ordinal))
            {
                list.Add((t.GameObject.Path + " \"" + t.Value + "\"", TextPixels(t)));
            }
        }
        return list;
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_HUD_text_is_at_least_14_pixels_tall(int width, int height)
    {
        using var h = Start(width, height);
        h.RunTo(2990);
        h.NoteById(1)!.OnClickOrDragNote();
        // Note 2 is due at 3400, so this press is 100 ms early, outside the Perfect window, which
        // is what brings up the mark.
        h.RunTo(3300);
        // 120 ms early: a Great with its early mark.
        h.NoteById(2)!.OnClickOrDragNote();
        h.Game.Step();
        var texts = ShownTexts(h);
        // Without this check the test could pass with no early mark on screen, leaving that text
        // unmeasured.
        Assert.Contains(texts, t => t.Name.Contains("Mark", StringComparison.Ordinal));
        var smallest = texts.MinBy(t => t.Px);
        Console.WriteLine($"{width}x{height}: smallest HUD text {smallest.Px:0.0} px ({smallest.Name})");
        Assert.True(smallest.Px >= 14, $"{smallest.Name} is {smallest.Px:0.0} px tall at {width}x{height}");
    }

    // The field and the margin its notes keep, which the layout keeps clear of every HUD part.
    private static System.Drawing.RectangleF NoteArea()
    {
        // Screen Y grows downwards, so the world's upper left corner (-X, +Y) gives the
        // rectangle's Left and Top. One pixel of slack is added on each side against rounding: the
        // origin moves by 1 and the size grows by 2.
        var cam = Camera.Main!;
        var m = PlayFieldLayout.NoteMargin;
        var a = cam.WorldToScreenPoint(new Vector3(-Camera.FieldHalfWidth - m.X, Camera.FieldHalfHeight + m.Y, 0));
        var b = cam.WorldToScreenPoint(new Vector3(Camera.FieldHalfWidth + m.X, -Camera.FieldHalfHeight - m.Y, 0));
        return new System.Drawing.RectangleF(a.X - 1, a.Y - 1, b.X - a.X + 2, b.Y - a.Y + 2);
    }

    // A world-space picture's or text's rectangle on screen.
    private static System.Drawing.RectangleF WorldRect(GameObject o, Vector2 size)
    {
        var cam = Camera.Main!;
        var c = cam.WorldToScreenPoint(o.WorldPosition);
        // Absolute scales keep the width and height positive for a mirrored object.
        var s = size * new Vector2(Math.Abs(o.LossyScale.X), Math.Abs(o.LossyScale.Y)) * cam.PixelsPerUnit;
        return new System.Drawing.RectangleF(c.X - (s.X / 2), c.Y - (s.Y / 2), s.X, s.Y);
    }

    /// <summary>Approach circles of notes at the field's corners and edges never show past the notes' own margin round the field (where the HUD is kept off).</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    public void Approach_circles_stay_inside_the_field(int width, int height)
    {
        var chart = new ChartBuilder();
        var places = new (float X, float Y)[] { (0, 0), (512, 0), (0, 384), (512, 384), (256, 0), (0, 192), (256, 192) };
        for (int i = 0; i < places.Length; i++)
        {
            chart.Add(i + 1, TypeNote.NHAN_BINH_THUONG, 4000, places[i].X, places[i].Y);
        }
        using var h = new PlayHarness(chart.Json(), g => g.Host.SetScreenSize(width, height));
        h.StartPlay();
        var field = NoteArea();
        int seen = 0;
        // Sixteen milliseconds is about one frame at 60 per second, and the run ends at the moment
        // the notes are due.
        for (int ms = 2000; ms <= 4000; ms += 16)
        {
            h.At(ms);
            foreach (var note in NoteTapCtrl.Active)
            {
                var circle = note._imgCircle!;
                // Circles that are inactive, almost transparent or scaled to zero show nothing, so
                // they neither fail the test nor count as seen.
                if (!circle.GameObject.ActiveInHierarchy || circle.Color.A < 0.01f || circle.GameObject.LocalScale.X == 0)
                {
                    continue;
                }
                var r = WorldRect(circle.GameObject, circle.Rect.SizeDelta);
                // Round: the square's corners may cross, its inscribed circle may not.
                float inset = r.Width * 0.146f;
                // Taking 14.6 % off each side leaves the square that fits inside the circle: a 100
                // px circle is tested as a box of 70.8 px.
                var round = System.Drawing.RectangleF.Inflate(r, -inset, -inset);
                Assert.True(field.Contains(round) || circle.Color.A < 0.05f, $"note {note.MyID}'s circle {r} (alpha {circle.Color.A:0.00}) crosses the field {field} at {ms} ms");
                seen++;
            }
        }
        // Guards against an empty pass: had every circle been skipped above, no assertion in the
        // loop would have run.
        Assert.True(seen > 50, "no circles were drawn");
    }

    /// <summary>The judgement pop never lies on the lyric the hit sends up from its note.</summary>
    [Theory]
    [InlineData(1280, 720, 256, 192)]
    [InlineData(800, 600, 256, 380)]
    [InlineData(540, 960, 20, 10)]
    [InlineData(1920, 1080, 256, 384)]
    [InlineData(2560, 1080, 500, 384)]
    public void The_judgement_pop_keeps_off_the_notes_lyric(int width, int height, float x, float y)
    {
        var chart = new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 3000, x, y, lyric: "love").Json();
        using var h = new PlayHarness(chart, g => g.Host.SetScreenSize(width, height));
        h.StartPlay();
        h.RunTo(3000);
        h.NoteById(1)!.OnClickOrDragNote();
        var feedback = HitFeedback.Instance!;
        var pop = feedback._popWords[feedback.LastPop];
        // Single throws unless exactly one lyric is showing, so the chart has just one note.
        var lyric = FXController.Instance!.LyricTexts.Single(t => t.GameObject.LocalScale.X > 0);
        // Both can move after the hit, so the overlap is checked on each frame until the pop is
        // hidden, for 30 frames at most.
        for (int i = 0; i < 30; i++)
        {
            h.Game.Step();
            if (!pop.GameObject.ActiveInHierarchy)
            {
                break;
            }
            // The letters, not the text boxes: a box is wider than its word.
            var popCentre = h.Game.Host.ScreenPositionOf(pop.GameObject);
            float popH = TextPixels(pop);
            var popRect = new System.Drawing.RectangleF(popCentre.X - (popH * 2), popCentre.Y - (popH / 2), popH * 4, popH);
            var cam = Camera.Main!;
            // The lyric lives in world space, so its height scales with the camera's pixels per
            // unit, not with the canvas factor TextPixels uses.
            float lyricH = lyric.FontSize * Math.Abs(lyric.GameObject.LossyScale.Y) * cam.PixelsPerUnit;
            var lc = cam.WorldToScreenPoint(lyric.GameObject.WorldPosition);
            var lyricRect = new System.Drawing.RectangleF(lc.X - (lyricH * 1.4f), lc.Y - (lyricH / 2), lyricH * 2.8f, lyricH);
            // An overlap counts only while the lyric can be seen: alpha above 0.05 and letters
            // over 1 px tall.
            Assert.False(popRect.IntersectsWith(lyricRect) && lyric.Color.A > 0.05f && lyricH > 1, $"pop {popRect} lies on the lyric {lyricRect} {i} frames after the hit");
        }
    }
}

/// <summary>The default background dim keeps every bundled background behind every note skin's notes.</summary>
public sealed class BackgroundDimTests
{
    /// <summary>
    /// Relative luminance from 0 (black) to 1 (white); `i` is the index of the pixel's red byte,
    /// with green and blue after it.
    /// </summary>
    private static float Luminance(byte[] p, int i)
    {
        static float Lin(byte c)
        {
            float v = c / 255f;
            // Undoes the sRGB curve, since the channel weights hold only for linear light.
            return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        }
        return (0.2126f * Lin(p[i])) + (0.7152f * Lin(p[i + 1])) + (0.0722f * Lin(p[i + 2]));
    }

    // Luminances of a sprite's pixels that are mostly opaque.
    private static List<float> Lums(Sprite s)
    {
        var t = s.Texture!;
        var list = new List<float>();
        // Every second row and column is read, about a quarter of the pixels, which is enough for
        // a mean or a percentile.
        for (int y = (int)s.Y; y < s.Y + s.Height; y += 2)
        {
            for (int x = (int)s.X; x < s.X + s.Width; x += 2)
            {
                int i = ((y * t.Width) + x) * 4;
                if (t.Pixels[i + 3] > 200)
                {
                    list.Add(Luminance(t.Pixels, i));
                }
            }
        }
        // Ascending order is needed by the caller, which picks the value nine tenths of the way up
        // the list.
        list.Sort();
        return list;
    }

    [Fact]
    public void Notes_of_every_skin_stand_out_from_every_background_at_the_default_dim()
    {
        // The tint multiplies sRGB values, so light falls by roughly its 2.2 power: a tint of 0.3
        // leaves about 0.07 of the luminance.
        float keep = MainScene.BackgroundTintAt(PlayOptions.DefaultDim).R;
        // The brightest tenth of a background, darkened; the mean of a note's body.
        var backgrounds = Backgrounds.All.Select(b => (b.Name, Bright: Lums(b.ImgBG!)[(int)(Lums(b.ImgBG!).Count * 0.9f)] * MathF.Pow(keep, 2.2f))).ToList();
        foreach (var skin in NoteSkins.All)
        {
            var body = Lums(skin.ImgTapNoLyrics!);
            float note = body.Average();
            foreach (var (name, bright) in backgrounds)
            {
                // The 0.05 on both sides keeps the ratio finite on black: a note at 0.40 over a
                // background at 0.05 gives 0.45 / 0.10 = 4.5.
                float contrast = (note + 0.05f) / (bright + 0.05f);
                Console.WriteLine($"{skin.SkinName} on {name}: {contrast:0.00}");
                Assert.True(contrast >= 3, $"skin {skin.SkinName} on {name}: contrast {contrast:0.00} at a {PlayOptions.DefaultDim} % dim");
            }
        }
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(70, 0.3f)]
    [InlineData(100, 0f)]
    public void The_play_background_is_dimmed_as_set(int dim, float keep)
    {
        // The dim is stored before the scene is built, so the background is first shown with it.
        using var h = new PlayHarness(new ChartBuilder().Add(1, TypeNote.NHAN_BINH_THUONG, 3000).Json(), g => g.Store.SetInt(PlayOptions.DimKey, dim));
        var picture = h.Game.FindDeep("Background")!.Find("Picture")!.GetComponent<Image>()!;
        Assert.Equal(keep, picture.Color.R, 3);
        // Alpha stays at 1 because dimming darkens the picture's colour and does not fade it.
        Assert.Equal(1f, picture.Color.A, 3);
    }
}
