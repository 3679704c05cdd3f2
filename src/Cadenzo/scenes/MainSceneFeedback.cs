/*
 * Builds the part of the HUD that answers each hit: a fixed set of judgement texts, the hit-error
 * meter and the ring for the retry hold. BuildFeedback only creates and places the objects, then
 * hands them to HitFeedback and PlayKeys, which sit on the "Feedback" holder. It looks up
 * PlayFieldLayout and "TopBar" on the canvas, so BuildHud has to run on that canvas first.
 */
namespace Cadenzo;

/// <summary>The judgement pops, the hit-error meter and the retry fill of the play scene.</summary>
public static partial class MainScene
{
    private const int PopCount = 10;
    private const float MeterHalfWidth = 260;

    private static HitFeedback BuildFeedback(GameObject canvas)
    {
        var holder = Ui.Stretch(canvas, "Feedback");
        var pops = Ui.Stretch(holder, "Pops");
        var words = new Text[PopCount];
        var marks = new Text[PopCount];
        for (int i = 0; i < PopCount; i++)
        {
            words[i] = Ui.Text(pops, "Pop" + i, "", new TextStyle(54, Theme.Gold, Bold: true, Outline: true), Ui.Center, Vector2.Zero, new Vector2(360, 70));
            // A child of its word, so it moves and scales along with it.
            marks[i] = Ui.Text(words[i].GameObject, "Mark", "", new TextStyle(PlayFieldLayout.SmallText, Theme.Sky, Bold: true, Outline: true), Ui.Center, new Vector2(0, -52), new Vector2(220, 44));
        }

        // The meter along the bottom edge: the Great windows shaded, Perfect brighter, a tick a hit.
        var meter = Ui.Rect(holder, "HitErrorMeter", Ui.Bottom, new Vector2(0, 34), new Vector2((2 * MeterHalfWidth) + 8, 30));
        if (canvas.GetComponent<PlayFieldLayout>() is { } layout)
        {
            layout._meter = meter.Rect;
        }
        // Full width of a window reaching ms to both sides of zero, clamped so that no band
        // outgrows the bar: RangeMs or more gives 520, half of RangeMs gives 260, or 130 either
        // side.
        float Span(float ms) => 2 * MeterHalfWidth * Math.Min(ms, HitErrorMeter.RangeMs) / HitErrorMeter.RangeMs;
        Ui.Image(meter, "Bad", Ui.RoundedSprite(64, 12, 6), Theme.Orange.WithAlpha(0.22f), Ui.Center, Vector2.Zero, new Vector2(2 * MeterHalfWidth, 12));
        float earlyGreat = Span(NoteTiming.GreatEarlyMs) / 2;
        float lateGreat = Span(NoteTiming.GreatLateMs) / 2;
        // The early and late windows may differ, so the centre moves by half their difference.
        // With 130 early and 104 late the centre is -13 and the width 234, which puts the edges at
        // -130 and 104.
        Ui.Image(meter, "Great", null, Theme.Mint.WithAlpha(0.3f), Ui.Center, new Vector2((lateGreat - earlyGreat) / 2, 0), new Vector2(earlyGreat + lateGreat, 12));
        Ui.Image(meter, "Perfect", null, Theme.Gold.WithAlpha(0.45f), Ui.Center, Vector2.Zero, new Vector2(Span(NoteTiming.PerfectMs), 12));
        Ui.Image(meter, "Zero", null, Color.White, Ui.Center, Vector2.Zero, new Vector2(3, 26));
        var ticks = new Image[HitErrorMeter.Capacity];
        for (int i = 0; i < ticks.Length; i++)
        {
            ticks[i] = Ui.Image(meter, "Tick" + i, null, Color.White, Ui.Center, Vector2.Zero, new Vector2(4, 24));
        }
        var mean = Ui.Image(meter, "Mean", null, Color.White, Ui.Center, new Vector2(0, 20), new Vector2(10, 6));

        var feedback = holder.AddComponent<HitFeedback>();
        feedback._popWords = words;
        feedback._popMarks = marks;
        feedback._meterTicks = ticks;
        feedback._meterMean = mean;
        feedback._meterHalfWidth = MeterHalfWidth;

        // The retry hold fills a ring at the top-right corner below the score, in the score's band.
        var keys = holder.AddComponent<PlayKeys>();
        var scoreBand = canvas.Find("TopBar") ?? holder;
        var fill = Ui.Image(scoreBand, "RetryFill", Ui.RoundedSprite(64, 64, 32), Theme.Rose.WithAlpha(0.85f), Ui.TopRight, new Vector2(-60, -200), new Vector2(56, 56));
        fill.FillMethod = FillMethod.Radial360;
        fill.FillAmount = 0;
        fill.Enabled = false;
        keys._retryFill = fill;
        // Joins the score's rects in the same list, so the layout treats the ring as it treats
        // them.
        canvas.GetComponent<PlayFieldLayout>()?._underTitle.Add(fill.GameObject.Rect!);
        return feedback;
    }
}
