/*
 * Checks the numbers behind the results screen, first on TimingSummary alone and then through a
 * whole play. Begin clears the summary, Record takes a time and a signed error in ms,
 * RecordJudgement takes a time and a judgement, and the statistics are read afterwards. The last
 * test drives PlayHarness to the end of a song and reads the text and pixels the HUD drew from the
 * same summary.
 */
namespace Cadenzo.Tests.Gameplay;

/// <summary>The results teach: unstable rate, where the errors fell, and which part of the song went wrong.</summary>
public sealed class ResultsAnalysisTests
{
    [Fact]
    public void Unstable_rate_is_ten_times_the_standard_deviation_of_the_errors()
    {
        var s = new TimingSummary();
        s.Begin(8);
        foreach (float e in new[] { -20f, -10f, 0f, 10f, 20f })
        {
            s.Record(1000, e);
        }
        // Sample standard deviation of -20..20 in steps of 10: sqrt(250) = 15.81.
        Assert.Equal(158.1f, s.UnstableRate, 1);
        // Begin again drops the five errors above. One error alone has no spread, so the rate must
        // be 0 and not NaN from dividing by n - 1 = 0.
        s.Begin(8);
        s.Record(1000, 35);
        Assert.Equal(0, s.UnstableRate);
    }

    [Fact]
    public void The_histogram_puts_each_error_in_its_bin_and_the_ends_take_what_lies_beyond()
    {
        var s = new TimingSummary();
        s.Begin(8);
        // -500 joins -99 in the first bin and 500 joins 99 in the last. 0 lies on an edge and
        // belongs to the bin above it, with 1.
        foreach (float e in new[] { -500f, -99f, -1f, 0f, 1f, 99f, 500f })
        {
            s.Record(1000, e);
        }
        var bins = new int[4];
        s.Histogram(100, bins);
        // Bins of 50 ms from -100: [-100,-50) [-50,0) [0,50) [50,100).
        Assert.Equal(new[] { 2, 1, 2, 2 }, bins);
    }

    [Fact]
    public void Accuracy_by_section_follows_the_judgements_in_each_stretch_of_the_song()
    {
        var s = new TimingSummary();
        s.Begin(10);
        // First half all Perfect, third quarter Greats and a Miss, nothing in the last quarter.
        s.RecordJudgement(100, Judgement.Perfect);
        s.RecordJudgement(400, Judgement.Perfect);
        s.RecordJudgement(1200, Judgement.Perfect);
        s.RecordJudgement(2100, Judgement.Great);
        s.RecordJudgement(2400, Judgement.Miss);
        var sections = new float[4];
        // 4000 ms over four sections gives 1000 ms each, so 2100 and 2400 share the third. An
        // empty section is NaN, which keeps it apart from a section played at 0%.
        s.SectionAccuracy(4000, sections);
        Assert.Equal(100f, sections[0], 2);
        Assert.Equal(100f, sections[1], 2);
        Assert.Equal(100f * ScoreKeeper.GreatShare / 2, sections[2], 2);
        Assert.True(float.IsNaN(sections[3]));
    }

    [Fact]
    public void A_finished_play_shows_its_unstable_rate_histogram_and_sections()
    {
        var chart = new ChartBuilder()
            .Add(1, TypeNote.NHAN_BINH_THUONG, 3000, 100, 100)
            .Add(2, TypeNote.NHAN_BINH_THUONG, 3500, 400, 100)
            .Add(3, TypeNote.NHAN_BINH_THUONG, 4000, 100, 300)
            .Json();
        using var h = new PlayHarness(chart);
        h.StartPlay();
        // About 20 ms early here and 40 ms late on note 2, so the two errors differ and the
        // unstable rate is above 0. Note 3 is left to pass and still counts as judged.
        h.RunTo(2980);
        h.NoteById(1)!.OnClickOrDragNote();
        h.RunTo(3540);
        h.NoteById(2)!.OnClickOrDragNote();
        h.RunTo(4600);
        h.Player.FireCompletion();
        h.Game.Step();
        var hud = h.Hud;
        var summary = HitFeedback.Instance!.Summary;
        Assert.Equal(3, summary.JudgedCount);
        Assert.StartsWith("UR " + summary.UnstableRate.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture), hud._txtTiming!.Value);
        Assert.True(summary.UnstableRate > 0);
        var histogram = hud._imgHistogram!.Texture!;
        var sections = hud._imgSections!.Texture!;
        Assert.Equal((600, 110), (histogram.Width, histogram.Height));
        // The bottom row of the bins the two hits fell in is coloured; the other bins are the faint ground.
        int lit = 0;
        for (int b = 0; b < TimingGraph.HistogramBins; b++)
        {
            // The half steps to the middle of the bin, clear of its edges.
            int x = (int)((b + 0.5f) * 600 / TimingGraph.HistogramBins);
            if (TimingGraph.PixelAt(histogram, x, 109).A > 0.5f)
            {
                lit++;
            }
        }
        Assert.Equal(2, lit);
        Assert.True(TimingGraph.PixelAt(sections, 30, 109).A > 0.5f, "the first section's bar is missing");
    }
}
