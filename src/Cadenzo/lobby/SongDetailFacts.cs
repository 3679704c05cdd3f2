namespace Cadenzo;

/// <summary>The detail panel's facts: both charts' levels beside the length, and the best score and rank of each mode.</summary>
public class SongDetailFacts : Component
{
    public Text? _txtLevels;
    public Text? _txtModes;

    private SongFacts? _facts;

    public SongFacts? Facts => _facts;

    public void Show(Song song)
    {
        var f = SongFacts.Of(song);
        _facts = f;
        if (_txtLevels != null)
        {
            _txtLevels.Value = SongFacts.LevelCaption(SongMode.NORMAL, f.LevelNormal) + "   \u00b7   " + SongFacts.LevelCaption(SongMode.HARD, f.LevelHard);
        }
        if (_txtModes != null)
        {
            _txtModes.Value = song.IsOpen ? ModeBest("NORMAL", f.BestNormal) + "      " + ModeBest("HARD", f.BestHard) : "";
        }
    }

    private static string ModeBest(string mode, int best) =>
        best > 0 ? mode + "  " + NumberStrings.Score(best) + "  " + SongFacts.RankLetter(best) : mode + "  not played";
}
