namespace Cadenzo;

/// <summary>
/// The informing half of a song card: the length on the cover, the level of each chart, and for an
/// open song the best score and rank of each mode (a grey "not played" slot until there is one).
/// </summary>
public class SongCardFacts : Component
{
    public Text? _txtLength;
    public Text? _txtLevelNormal;
    public Text? _txtLevelHard;

    /// <summary>Normal mode's score, inside the card's rank group (which shows its letter).</summary>
    public Text? _txtScoreNormal;
    public GameObject? _slotNormal;

    public GameObject? _hardGroup;
    public Text? _txtRankHard;
    public Image? _imgLabelRankHard;
    public Text? _txtScoreHard;
    public GameObject? _slotHard;

    private SongFacts? _facts;

    public SongFacts? Facts => _facts;

    public void Show(Song song, SongItemCtrl item)
    {
        var f = SongFacts.Of(song);
        _facts = f;
        if (_txtLength != null)
        {
            _txtLength.Value = f.LengthText;
            (_txtLength.GameObject.Parent ?? _txtLength.GameObject).SetActive(f.LengthSeconds > 0);
        }
        SetText(_txtLevelNormal, SongFacts.LevelCaption(SongMode.NORMAL, f.LevelNormal));
        SetText(_txtLevelHard, SongFacts.LevelCaption(SongMode.HARD, f.LevelHard));
        bool open = song.IsOpen;
        _slotNormal?.SetActive(open);
        _slotHard?.SetActive(open);
        if (open && f.BestNormal > 0)
        {
            item.RankGroup?.SetActive(true);
            item.GetRank(f.BestNormal);
            SetText(_txtScoreNormal, NumberStrings.Score(f.BestNormal));
        }
        else
        {
            item.RankGroup?.SetActive(false);
        }
        bool hard = open && f.BestHard > 0;
        _hardGroup?.SetActive(hard);
        if (hard)
        {
            int band = SongItemCtrl.RankBand(f.BestHard);
            SetText(_txtRankHard, SongItemCtrl.RankLetters[band]);
            if (_imgLabelRankHard != null)
            {
                _imgLabelRankHard.Color = Theme.RankColors[band];
            }
            SetText(_txtScoreHard, NumberStrings.Score(f.BestHard));
        }
    }

    private static void SetText(Text? t, string value)
    {
        if (t != null)
        {
            t.Value = value;
        }
    }
}
