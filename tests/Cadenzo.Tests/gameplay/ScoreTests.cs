/*
 * Checks scoring as the HUD applies it: UpdateCombo takes a judgement as a word, changes the
 * score, combo and counters at once, and the displayed score then counts up over later frames.
 * Tests therefore read CountScore straight away but step the host before reading ShownScore or the
 * text. The last test covers the grouped number format by itself.
 */
using Cadenzo.Tests.Support;

namespace Cadenzo.Tests.Gameplay;

public class ScoreTests
{
    /// <summary>
    /// The note total must be set before any judgement, since it fixes what one note is worth. The
    /// step then runs a first frame with the score text in place.
    /// </summary>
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
    /// With 10 notes each is worth 100,000. Perfect, Miss, Perfect, Perfect pays 100,000 + 0 +
    /// 60,000 + 70,000 = 230,000. A Miss before the first Perfect costs only itself, so six
    /// Perfects after it pay 600,000. With 7 notes, whole shares of 142,857 add up to 999,999, yet
    /// all Perfect must give 1,000,000.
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
        // With 100 notes each is worth 10,000, so the points earned divided by 100 are the weight
        // in percent.
        var ui = Hud(f, 100);
        // The first Perfect always pays 100%, so it has to come before the Miss for the lowered
        // weight to show.
        ui.UpdateCombo("Perfect");
        ui.UpdateCombo("Miss");
        var earned = new List<int>();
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
        // An unknown word leaves the score and all four judgement counts as they were.
        ui.UpdateCombo("Nice");
        Assert.Equal((score, 1, 2, 1, 0), (ui.CountScore, ui.TotalPerfect, ui.TotalGreat, ui.TotalBad, ui.TotalMiss));
    }

    [Fact]
    public void Score_display_counts_up_in_one_grouped_text_and_reads_back_the_same_number()
    {
        using var f = new EngineFixture();
        var ui = Hud(f, 3);
        ui.UpdateCombo("Perfect");
        f.Host.Step();
        // One frame in, the display must have left 0 but not yet reached 333,333.
        Assert.InRange(ui.ShownScore, 1, 333_332);
        f.Host.StepSeconds(0.35);
        Assert.Equal(333_333, ui.ShownScore);
        Assert.Equal("333,333", ui._txtCountScore!.Value);
        ui.UpdateCombo("Perfect");
        ui.UpdateCombo("Perfect");
        f.Host.StepSeconds(0.35);
        Assert.Equal("1,000,000", ui._txtCountScore.Value);
    }

    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1000, "1,000")]
    [InlineData(45_007, "45,007")]
    [InlineData(999_999, "999,999")]
    [InlineData(1_000_000, "1,000,000")]
    public void The_HUD_writes_a_score_as_every_other_screen_does(int score, string shown)
    {
        Assert.Equal(shown, NumberStrings.Score(score));
        // Rewriting in place: one text changing through lengths and back ends with the right digits.
        var text = new ScoreText();
        // Long, short and middle lengths in turn, so digits or commas left from a longer text
        // would show in the last result.
        text.Format(1_000_000);
        text.Format(7);
        text.Format(123_456);
        Assert.Equal(shown, text.Format(score));
        Assert.Equal(score, NumberStrings.ParseShown(shown));
    }
}
