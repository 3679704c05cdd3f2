namespace Cadenzo;

/// <summary>
/// How the carousel screen's pick reaches play: the song records select the song as usual, and this
/// says whether that song is to be played on its hard chart and whether it is a one-time try-out.
/// The list lobby's plays leave it clear.
/// </summary>
public static class PlayPick
{
    public const string HardSuffix = " \u00b7 HARD";

    private static int _songId = -1;
    private static bool _hard;
    private static bool _trial;

    /// <summary>Remembers the carousel's pick of a song in a mode.</summary>
    public static void Set(int songId, bool hard, bool trial)
    {
        _songId = songId;
        _hard = hard;
        _trial = trial;
    }

    public static void Clear() => Set(-1, false, false);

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
