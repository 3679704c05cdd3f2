namespace Cadenzo.Tests.Gameplay;

public class ScoreKeeperTests
{
    private static ScoreKeeper Play(int totalNote, string judgements)
    {
        var k = new ScoreKeeper();
        k.Begin(totalNote);
        foreach (char c in judgements)
        {
            k.Record(c switch
            {
                'P' => Judgement.Perfect,
                'G' => Judgement.Great,
                'B' => Judgement.Bad,
                _ => Judgement.Miss,
            });
        }
        return k;
    }

    [Theory]
    // The weight climbs back after a Great: 100 first, then 90 -> 100 (first Perfect always 100).
    [InlineData(10, "PPPPPPPPPP", 1_000_000, 10, 100f)]
    [InlineData(10, "GPPP", 55_000 + 100_000 + 100_000 + 100_000, 4, 100f)]
    // Bad then Perfects: 70, 80, 85, 90 (the second and third of a run add 5, later ones 10).
    [InlineData(10, "PBPPPP", 100_000 + 9_000 + 70_000 + 80_000 + 85_000 + 90_000, 4, 100f)]
    [InlineData(10, "PMPP", 100_000 + 60_000 + 70_000, 2, 75f)]
    [InlineData(4, "GGGG", 4 * 137_500, 4, 90f)]
    public void Score_combo_and_perfect_weight_follow_the_judgements(int total, string judgements, int score, int maxCombo, float weight)
    {
        var k = Play(total, judgements);
        Assert.Equal(score, k.Score);
        Assert.Equal(maxCombo, k.MaxCombo);
        Assert.Equal(weight, k.PerfectWeight);
    }

    [Fact]
    public void Combo_breaks_on_bad_and_miss_and_the_best_run_is_kept()
    {
        var k = Play(20, "PPPGB");
        Assert.Equal(0, k.Combo);
        Assert.Equal(4, k.MaxCombo);
        Assert.True(k.Record(Judgement.Great));
        Assert.False(k.Record(Judgement.Miss));
        Assert.Equal((3, 2, 1, 1), (k.Perfect, k.Great, k.Bad, k.Miss));
    }

    [Fact]
    public void Finish_counts_unjudged_notes_as_misses_and_all_perfect_is_the_maximum()
    {
        var k = Play(7, "PPB");
        k.Finish();
        Assert.Equal(4, k.Miss);

        // Three notes: a third of a million each does not add up by rounding; all Perfect still pays the maximum.
        var all = Play(3, "PPP");
        all.Finish();
        Assert.Equal(ScoreKeeper.MaxScore, all.Score);
        Assert.Equal(0, all.Rank);
    }

    [Theory]
    [InlineData(1_000_000, 0)]
    [InlineData(900_001, 0)]
    [InlineData(900_000, 1)]
    [InlineData(800_000, 2)]
    [InlineData(700_000, 3)]
    [InlineData(600_000, 4)]
    [InlineData(0, 4)]
    public void One_rank_rule_for_results_and_song_cards(int score, int rank)
    {
        Assert.Equal(rank, ScoreKeeper.RankOf(score));
        Assert.Equal(rank, SongItemCtrl.RankBand(score));
        Assert.Equal(rank, UIManager.RankOf(score));
    }

    [Fact]
    public void Reward_comes_from_the_kept_counts()
    {
        var k = Play(10, "PPPPPPPPPG");
        k.Finish();
        Assert.Equal(ScoreKeeper.RewardOf(k.Score, 10, 9, 1, 0, 0, 10), k.Reward);
        // S rank (10) + no bad or miss (3) + accuracy above 90% is not reached at exactly 90% (2).
        Assert.Equal(10 + 3 + 2, k.Reward);

        var poor = Play(10, "PB");
        poor.Finish();
        Assert.Equal(0, poor.Reward);
    }
}
