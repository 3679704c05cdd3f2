using System.Globalization;

namespace Cadenzo;

/// <summary>
/// The practice playback rate, stored in hundredths: 0.50x to 1.50x in steps of 0.05. The song,
/// its clock, the notes and the judgement all run at it; the judgement windows stay the same in
/// song time. The music's pitch follows the rate. A play at any rate but 1.00x is practice: its
/// score never goes to the song's best, only to a best of its own per rate.
/// </summary>
public static class PlayRate
{
    public const string Key = "PLAY_RATE_PERCENT";

    /// <summary>Best practice score: mode, song ID, rate in hundredths.</summary>
    public const string PracticeBestKeyFormat = "practice_best_{0}_{1}_{2}";

    public const int NormalPercent = 100;
    public const int MinPercent = 50;
    public const int MaxPercent = 150;
    public const int StepPercent = 5;

    /// <summary>Shown beside the setting: the pitch changes with the rate.</summary>
    public const string Caption = "PLAYBACK RATE (PITCH FOLLOWS)";

    /// <summary>The stored rate in hundredths, clamped and on a step.</summary>
    public static int Percent
    {
        get => Snap(Services.Store.GetInt(Key, NormalPercent));
        set => Services.Store.SetInt(Key, Snap(value));
    }

    public static float Rate => Percent / 100f;

    /// <summary>The rate a step faster (+1) or slower (-1), stored and flushed.</summary>
    public static void Step(int steps)
    {
        Percent += steps * StepPercent;
        Services.Store.Flush();
    }

    public static bool IsPractice(int percent) => percent != NormalPercent;

    /// <summary>Hundredths on the nearest step within the range.</summary>
    public static int Snap(int percent)
    {
        int clamped = Math.Clamp(percent, MinPercent, MaxPercent);
        return (int)Math.Round(clamped / (double)StepPercent, MidpointRounding.AwayFromZero) * StepPercent;
    }

    public static int PercentOf(float rate) => Snap((int)MathF.Round(rate * 100f));

    /// <summary>"0.75x".</summary>
    public static string Describe(int percent) => (percent / 100f).ToString("0.00", CultureInfo.InvariantCulture) + "x";

    public static string PracticeBestKey(SongMode mode, int id, int percent) =>
        string.Format(CultureInfo.InvariantCulture, PracticeBestKeyFormat, (int)mode, id, Snap(percent));
}
