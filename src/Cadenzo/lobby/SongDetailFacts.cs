namespace Cadenzo;

/// <summary>The detail panel's facts: both charts' levels beside the length, and the best score and rank of each mode on its mode button.</summary>
public class SongDetailFacts : Component
{
    public Text? _txtLevels;
    public Text? _txtModeNormal;
    public Text? _txtModeHard;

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
        // A locked song has no bests to show: the buttons name the modes alone.
        if (_txtModeNormal != null)
        {
            _txtModeNormal.Value = song.IsOpen ? ModeBest("NORMAL", f.BestNormal) : "NORMAL";
        }
        if (_txtModeHard != null)
        {
            _txtModeHard.Value = song.IsOpen ? ModeBest("HARD", f.BestHard) : "HARD";
        }
    }

    private static string ModeBest(string mode, int best) =>
        best > 0 ? mode + "  " + NumberStrings.Score(best) + "  " + SongFacts.RankLetter(best) : mode + "  not played";
}
