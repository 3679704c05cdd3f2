using System.Globalization;

namespace Cadenzo;

/// <summary>The one log line a finished play writes, the same for a play and for its replay.</summary>
public static class PlayEndedLine
{
    public const string Prefix = "play ended: ";

    /// <summary>"play ended: song 3 hard perfect 10 great 2 bad 0 miss 1 combo 9 score 912345", with " rate 0.75" when not 1.0.</summary>
    public static string Of(int songId, bool hard, ScoreKeeper keeper, float rate = 1f)
    {
        var inv = CultureInfo.InvariantCulture;
        string line = string.Create(inv,
            $"{Prefix}song {songId} {(hard ? "hard" : "normal")} perfect {keeper.Perfect} great {keeper.Great} bad {keeper.Bad} miss {keeper.Miss} combo {keeper.MaxCombo} score {keeper.Score}");
        return Math.Abs(rate - 1f) < 0.001f ? line : line + " rate " + rate.ToString("0.0#", inv);
    }
}
