namespace Cadenzo;

/// <summary>
/// How the carousel screen's pick reaches play: the song records select the song as usual, and this
/// says whether that song is to be played on its hard chart and whether it is a one-time try-out.
/// The list lobby's detail panel sets it too, with the mode chosen there (<see cref="ListMode"/>).
/// </summary>
public static class PlayPick
{
    public const string HardSuffix = " \u00b7 HARD";

    private static int _songId = -1;
    private static bool _hard;
    private static bool _trial;
    private static bool _returnToCarousel;

    /// <summary>
    /// The mode chosen in the list lobby's detail panel, kept for the run (a lobby visit does not
    /// clear it); the carousel screen keeps its own in the catalogue.
    /// </summary>
    public static SongMode ListMode { get; set; } = SongMode.NORMAL;

    /// <summary>Remembers the carousel's pick of a song in a mode.</summary>
    public static void Set(int songId, bool hard, bool trial)
    {
        _songId = songId;
        _hard = hard;
        _trial = trial;
    }

    public static void Clear() => Set(-1, false, false);

    /// <summary>Forgets the pick and where it was made: a new run (or a new game in one process) starts clear.</summary>
    public static void Reset()
    {
        Clear();
        _returnToCarousel = false;
        ListMode = SongMode.NORMAL;
    }

    /// <summary>A play was started from the carousel screen: the next lobby visit opens that screen again.</summary>
    public static void MarkFromCarousel() => _returnToCarousel = true;

    /// <summary>Whether the next lobby visit opens the carousel screen; asking clears it.</summary>
    public static bool TakeReturnToCarousel()
    {
        bool v = _returnToCarousel;
        _returnToCarousel = false;
        return v;
    }

    /// <summary>True when this song is to be played on its hard chart.</summary>
    public static bool IsHard(int songId) => _hard && songId == _songId;

    public static bool IsTrial(int songId) => _trial && songId == _songId;

    /// <summary>The chart to fetch, cache and play: the hard chart of the catalogue record when hard.</summary>
    public static DataLink Chart(Song song)
    {
        if (!IsHard(song.ID))
        {
            return song.JsonSong;
        }
        if (MySongLibrary.IsMine(song.ID))
        {
            return MySongLibrary.HardChartOf(song.ID);
        }
        var record = ConfigLoader.Instance?.GetSongById(song.ID);
        if (record == null || string.IsNullOrEmpty(record.JsonHard))
        {
            Log.Warn("song " + song.ID + " has no hard chart in the catalogue; playing its normal chart");
            return song.JsonSong;
        }
        // The hard chart sits beside the normal one on the content server.
        string server = song.JsonSong.SeverUrl;
        int slash = server.LastIndexOf('/');
        return new DataLink
        {
            LocalUrl = record.JsonHard,
            SeverUrl = (slash >= 0 ? server[..(slash + 1)] : "") + record.JsonHard,
        };
    }

    /// <summary>The song's title as play shows it: marked HARD on the hard chart.</summary>
    public static string Title(Song song) => IsHard(song.ID) ? song.SongName + HardSuffix : song.SongName;
}
