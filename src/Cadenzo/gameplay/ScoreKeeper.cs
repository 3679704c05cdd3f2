namespace Cadenzo;

/// <summary>
/// The arithmetic of one play, without any screen: judgement counters, the combo, the Perfect
/// weight, the score out of 1,000,000, the rank and the note reward. A Perfect scores its share of
/// the maximum times the weight; the weight starts at 100, falls to 90 after a Great, 70 after a Bad
/// and 60 after a Miss, and climbs back 5 points a Perfect for the second and third in a run, 10 after.
/// </summary>
public sealed class ScoreKeeper
{
    public const int MaxScore = 1_000_000;

    /// <summary>Share of a note's points for a Great and a Bad.</summary>
    public const float GreatShare = 0.55f;
    public const float BadShare = 0.09f;

    public int TotalNote { get; private set; }

    /// <summary>Points of one fully weighted note.</summary>
    public float MaxScoreOneNote { get; private set; }

    /// <summary>Perfects in a row since the last other judgement.</summary>
    public int PerfectRun { get; private set; }

    /// <summary>A Perfect has been scored in this song.</summary>
    public bool FirstPerfectSeen { get; private set; }

    public int Perfect { get; private set; }

    public int Great { get; private set; }

    public int Bad { get; private set; }

    public int Miss { get; private set; }

    public int Combo { get; private set; }

    public int MaxCombo { get; private set; }

    public int Score { get; private set; }

    /// <summary>The Perfect weight in percent.</summary>
    public float PerfectWeight { get; private set; }

    /// <summary>The rank picture index of the score: 0 (S) is the best, 4 (D) the lowest.</summary>
    public int Rank => RankOf(Score);

    /// <summary>The notes this play earns.</summary>
    public int Reward => RewardOf(Score, TotalNote, Perfect, Great, Bad, Miss, MaxCombo);

    /// <summary>Starts counting a chart of <paramref name="totalNote"/> counted notes.</summary>
    public void Begin(int totalNote)
    {
        TotalNote = totalNote;
        MaxScoreOneNote = totalNote > 0 ? MaxScore / (float)totalNote : 0;
    }

    /// <summary>Counts one judgement and its points; true when the combo grew (a Perfect or a Great).</summary>
    public bool Record(Judgement judgement)
    {
        switch (judgement)
        {
            case Judgement.Perfect:
                Perfect++;
                PerfectRun++;
                if (!FirstPerfectSeen)
                {
                    PerfectWeight = 100;
                    FirstPerfectSeen = true;
                }
                Score += Round(MaxScoreOneNote * PerfectWeight / 100f);
                PerfectWeight = Math.Min(100, PerfectWeight + (PerfectRun is 2 or 3 ? 5 : 10));
                if (Perfect == TotalNote)
                {
                    // Every counted note Perfect: the rounding of the shares must not cost the last points.
                    Score = MaxScore;
                }
                RaiseCombo();
                return true;
            case Judgement.Great:
                Great++;
                PerfectRun = 0;
                Score += Round(MaxScoreOneNote * GreatShare);
                PerfectWeight = 90;
                RaiseCombo();
                return true;
            case Judgement.Bad:
                Bad++;
                PerfectRun = 0;
                Combo = 0;
                Score += Round(MaxScoreOneNote * BadShare);
                PerfectWeight = 70;
                return false;
            default:
                Miss++;
                PerfectRun = 0;
                Combo = 0;
                PerfectWeight = 60;
                return false;
        }
    }

    /// <summary>Back to the start of the same chart: every counter, the combo and the weight at zero.</summary>
    public void Restart()
    {
        Perfect = Great = Bad = Miss = Combo = MaxCombo = Score = PerfectRun = 0;
        FirstPerfectSeen = false;
        PerfectWeight = 0;
    }

    /// <summary>Ends the play: notes never judged count as misses; all Perfect is the maximum.</summary>
    public void Finish()
    {
        Miss = Math.Max(0, TotalNote - Perfect - Bad - Great);
        if (TotalNote > 0 && Perfect == TotalNote)
        {
            Score = MaxScore;
        }
    }

    /// <summary>Sets the counts directly (a play restored or staged).</summary>
    public void Set(int totalNote, int perfect, int great, int bad, int maxCombo, int score)
    {
        Begin(totalNote);
        Perfect = perfect;
        Great = great;
        Bad = bad;
        MaxCombo = maxCombo;
        Score = score;
    }

    /// <summary>The one rank rule: above 900,000 is S, above 800,000 A, 700,000 B, 600,000 C, else D.</summary>
    public static int RankOf(int score) => score switch
    {
        > 900000 => 0,
        > 800000 => 1,
        > 700000 => 2,
        > 600000 => 3,
        _ => 4,
    };

    /// <summary>
    /// Notes earned by a song: rank reward plus combo and accuracy bonuses, or 0 when too few notes
    /// were hit (Perfect and Great together no more than a fifth of the notes).
    /// </summary>
    public static int RewardOf(int score, int totalNote, int perfect, int great, int bad, int miss, int maxCombo)
    {
        if (totalNote <= 0 || perfect + great <= 0.2f * totalNote)
        {
            return 0;
        }
        int baseReward = RankOf(score) switch
        {
            0 => 10,
            1 => 9,
            2 => 8,
            _ => 7,
        };
        int combo = bad == 0 && miss == 0 ? 3 : (maxCombo / (float)totalNote > 0.75f ? 2 : 1);
        float accuracy = perfect / (float)totalNote;
        int acc = perfect == totalNote ? 5 : accuracy > 0.9f ? 3 : accuracy > 0.8f ? 2 : 0;
        return baseReward + combo + acc;
    }

    /// <summary>The judgement named by its word ("Perfect", "Great", "Bad", "Miss").</summary>
    public static Judgement? Parse(string word) =>
        word == StringDefine.PERFECT ? Judgement.Perfect
        : word == StringDefine.GREAT ? Judgement.Great
        : word == StringDefine.BAD ? Judgement.Bad
        : word == StringDefine.MISS ? Judgement.Miss
        : null;

    /// <summary>One more note in the combo.</summary>
    public void RaiseCombo()
    {
        Combo++;
        MaxCombo = Math.Max(MaxCombo, Combo);
    }

    private static int Round(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
