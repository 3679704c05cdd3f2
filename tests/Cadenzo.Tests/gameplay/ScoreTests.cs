/*
 * Drives a real UIManager, built by Hud on a fresh EngineFixture, with judgement words and checks
 * the score and combo it keeps. UpdateCombo changes CountScore at once, while ShownScore and the
 * text fields catch up over later frames, so tests step the host before reading the display.
 * SetTotalNote must come first because each note is worth a million divided by that total.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Gameplay;

public class ScoreTests
{
    private static UIManager Hud(EngineFixture f, int total)
    {
        var go = new GameObject("Hud");
        var ui = go.AddComponent<UIManager>();
        ui._txtCountScore = go.AddComponent<Text>();
        ui.SetTotalNote(total, "song");
        f.Host.Step();
        return ui;
    }

    /// <summary>
    /// With 10 notes a note is worth 100,000: Great pays 55%, Bad 9%, Miss nothing.
    /// "Perfect,Bad,Perfect" gives 100,000 + 9,000 + 70,000 = 179,000. With 3 notes, thirds of
    /// 333,333 add up to 999,999, yet all Perfect must still give the full million.
    /// </summary>
    [Theory]
    [InlineData(4, "Great,Perfect,Perfect,Perfect", 887_500)]
    [InlineData(10, "Perfect,Miss,Perfect,Perfect", 230_000)]
    [InlineData(10, "Bad,Perfect", 109_000)]
    [InlineData(10, "Miss,Perfect,Perfect,Perfect,Perfect,Perfect,Perfect", 600_000)]
    [InlineData(10, "Perfect,Great,Perfect", 245_000)]
    [InlineData(10, "Perfect,Bad,Perfect", 179_000)]
    [InlineData(3, "Perfect,Perfect,Perfect", 1_000_000)]
    [InlineData(7, "Perfect,Perfect,Perfect,Perfect,Perfect,Perfect,Perfect", 1_000_000)]
    public void Score_follows_the_weight_rules(int total, string judgements, int expected)
    {
        using var f = new EngineFixture();
        var ui = Hud(f, total);
        foreach (var j in judgements.Split(','))
        {
            ui.UpdateCombo(j);
        }
        Assert.Equal(expected, ui.CountScore);
        f.Host.StepSeconds(0.35);
        Assert.Equal(expected, ui.ShownScore);
    }

    [Fact]
    public void Perfect_weight_climbs_back_after_a_miss()
    {
        using var f = new EngineFixture();
        var ui = Hud(f, 100);
        ui.UpdateCombo("Perfect");
        ui.UpdateCombo("Miss");
        var earned = new List<int>();
        // With 100 notes a full Perfect pays 10,000, so dividing the gain by 100 leaves the weight
        // in percent.
        for (int i = 0; i < 7; i++)
        {
            int before = ui.CountScore;
            ui.UpdateCombo("Perfect");
            earned.Add((ui.CountScore - before) / 100);
        }
        Assert.Equal(new[] { 60, 70, 75, 80, 90, 100, 100 }, earned);
    }

    [Fact]
    public void A_broken_combo_shows_zero_at_once_and_unknown_words_change_no_counter()
    {
        using var f = new EngineFixture();
        var ui = Hud(f, 10);
        var comboText = new GameObject("c").AddComponent<Text>();
        ui._txtTotalCombo = comboText;
        ui.UpdateCombo("Perfect");
        ui.UpdateCombo("Great");
        Assert.Equal("2", comboText.Value);
        ui.UpdateCombo("Bad");
        Assert.Equal(0, ui.CountCombo);
        Assert.Equal("0", comboText.Value);
        Assert.Equal(1, ui.ComboBreaks);
        ui.UpdateCombo("Great");
        Assert.Equal("1", comboText.Value);
        Assert.Equal(2, ui.MaxCombo);
        int score = ui.CountScore;
        // An unknown word must leave the score and the four judgement counts alone.
        ui.UpdateCombo("Nice");
        Assert.Equal((score, 1, 2, 1, 0), (ui.CountScore, ui.TotalPerfect, ui.TotalGreat, ui.TotalBad, ui.TotalMiss));
    }

    [Fact]
    public void Score_display_counts_up_and_a_split_display_reads_back_the_same_number()
    {
        using var f = new EngineFixture();
        var ui = Hud(f, 3);
        var low = new GameObject("low").AddComponent<Text>();
        ui._txtCountScoreLow = low;
        ui.UpdateCombo("Perfect");
        f.Host.Step();
        // One frame after the Perfect the display must have left zero without having reached
        // 333,333.
        Assert.InRange(ui.ShownScore, 1, 333_332);
        f.Host.StepSeconds(0.35);
        Assert.Equal(333_333, ui.ShownScore);
        // The first text holds the thousands and the low text the last three digits.
        Assert.Equal(("333", "333"), (ui._txtCountScore!.Value, low.Value));
    }
}
