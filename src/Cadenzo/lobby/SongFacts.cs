using System.Globalization;

namespace Cadenzo;

/// <summary>
/// What a card and the detail panel tell about a song, read from the store at use: the levels of
/// both charts (from the catalogue, or an imported song's record), the length, the best score of
/// each mode and the dates it was added and last played.
/// </summary>
public sealed class SongFacts
{
    public int Id;

    /// <summary>0 when the song has no catalogue entry.</summary>
    public int LevelNormal;
    public int LevelHard;

    /// <summary>Length in seconds, -1 when the duration text is not a length.</summary>
    public int LengthSeconds = -1;
    public string LengthText = "";
    public int BestNormal;
    public int BestHard;
    public DateTime? LastPlayed;
    public DateTime? DateAdded;
    public bool Imported;

    public bool Played => BestNormal > 0 || BestHard > 0 || LastPlayed != null;

    // Read once per library folder: a game (or a test's game) with another data folder reads its own.
    private static Dictionary<int, (int Normal, int Hard)>? _importedLevels;
    private static string _importedRoot = "";
    private static readonly HashSet<int> _missed = new();
    private static readonly object _importedLock = new();

    public static SongFacts Of(Song song)
    {
        var store = Services.Store;
        var f = new SongFacts
        {
            Id = song.ID,
            Imported = MySongLibrary.IsMine(song.ID),
            LengthSeconds = ParseLength(song.Duration),
            // The list lobby keeps its own normal best; a normal play on the carousel screen is a normal best too.
            BestNormal = Math.Max(song.HighScore, Math.Max(store.GetInt(StringDefine.SongRecordHighScoreKey(song.ID), 0), store.GetInt(StringDefine.HighScoreKey(SongMode.NORMAL, song.ID), 0))),
            BestHard = store.GetInt(StringDefine.HighScoreKey(SongMode.HARD, song.ID), 0),
            LastPlayed = ReadDate(StringDefine.KEY_LAST_PLAYED, song.ID),
            DateAdded = ReadDate(StringDefine.KEY_DATE_ADDED, song.ID),
        };
        f.LengthText = f.LengthSeconds >= 0 ? FormatLength(f.LengthSeconds) : "";
        if (ConfigLoader.Instance?.GetSongById(song.ID) is { } entry)
        {
            f.LevelNormal = entry.LevelNormal;
            f.LevelHard = entry.LevelHard;
        }
        else if (f.Imported && ImportedLevels(song.ID) is { } levels)
        {
            f.LevelNormal = levels.Normal;
            f.LevelHard = levels.Hard;
        }
        return f;
    }

    /// <summary>Seconds of a length written "m:ss" or "h:mm:ss"; -1 for anything else.</summary>
    public static int ParseLength(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return -1;
        }
        int total = 0;
        var parts = text.Trim().Split(':');
        if (parts.Length is < 2 or > 3)
        {
            return -1;
        }
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || (i > 0 && (v > 59 || parts[i].Length != 2)))
            {
                return -1;
            }
            total = checked((total * 60) + v);
        }
        return total;
    }

    /// <summary>"1:38", "1:02:03".</summary>
    public static string FormatLength(int seconds) =>
        seconds >= 3600
            ? string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", seconds / 3600, seconds / 60 % 60, seconds % 60)
            : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", seconds / 60, seconds % 60);


    /// <summary>"NORMAL 3", "HARD 7"; the mode alone when the level is not known.</summary>
    public static string LevelCaption(SongMode mode, int level) =>
        (mode == SongMode.HARD ? "HARD" : "NORMAL") + (level > 0 ? " Lv " + level.ToString(CultureInfo.InvariantCulture) : "");

    public static string RankLetter(int score) => SongItemCtrl.RankLetters[SongItemCtrl.RankBand(score)];

    /// <summary>Remembers that a song was started now.</summary>
    public static void MarkPlayed(int id) => Services.Store.SetString(StringDefine.KEY_LAST_PLAYED + IdText(id), GameDate.Format(Services.Clock.Now));

    /// <summary>Gives every song not seen before its date added (now); a song keeps the first date it got.</summary>
    public static void NoteAdded(IEnumerable<Song> songs)
    {
        var store = Services.Store;
        string now = GameDate.Format(Services.Clock.Now);
        bool wrote = false;
        foreach (var s in songs)
        {
            string key = StringDefine.KEY_DATE_ADDED + IdText(s.ID);
            if (!store.HasKey(key))
            {
                store.SetString(key, now);
                wrote = true;
            }
        }
        if (wrote)
        {
            store.Flush();
        }
    }

    /// <summary>Forgets the imported songs' levels read so far (a song was imported or removed).</summary>
    public static void ForgetImported()
    {
        lock (_importedLock)
        {
            _importedLevels = null;
            _missed.Clear();
        }
    }

    private static (int Normal, int Hard)? ImportedLevels(int id)
    {
        string root = MySongLibrary.Root;
        lock (_importedLock)
        {
            if (!string.Equals(root, _importedRoot, StringComparison.Ordinal))
            {
                _importedLevels = null;
                _missed.Clear();
                _importedRoot = root;
            }
            // Read again once for a song not read before (imported since).
            if (_importedLevels == null || (!_importedLevels.ContainsKey(id) && _missed.Add(id)))
            {
                _importedLevels = MySongLibrary.Load().ToDictionary(r => r.ID, r => (r.LevelNormal, r.LevelHard));
            }
            return _importedLevels.TryGetValue(id, out var l) ? l : null;
        }
    }

    private static DateTime? ReadDate(string prefix, int id) =>
        GameDate.TryParse(Services.Store.GetString(prefix + IdText(id), ""), out var d) ? d : null;

    private static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);
}
