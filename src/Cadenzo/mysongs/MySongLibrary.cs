using System.Globalization;

namespace Cadenzo;

/// <summary>
/// The player's own songs under the data directory: one folder per song, named by its ID (10000
/// and up), holding the audio, both charts, the poster and song.json. A folder is written whole
/// under a temporary name and renamed when complete, so a failed import leaves nothing behind.
/// </summary>
public static class MySongLibrary
{
    public const int FirstId = 10000;
    public const string FolderName = "MySongs";
    public const string RecordFile = "song.json";
    public const string NormalChart = "normal.json";
    public const string HardChart = "hard.json";
    public const string PosterFile = "poster.png";
    public const string PartialPrefix = ".import-";

    public static string Root => Path.Combine(Services.Paths.PersistentDataPath, FolderName);

    public static string FolderOf(int id) => Path.Combine(Root, id.ToString(CultureInfo.InvariantCulture));

    public static bool IsMine(int id) => id >= FirstId;

    /// <summary>Every complete song folder, in ID order; half-written folders are skipped.</summary>
    public static List<MySongRecord> Load()
    {
        var files = Services.Files;
        var list = new List<MySongRecord>();
        foreach (string dir in files.Directories(Root))
        {
            string name = Path.GetFileName(dir);
            if (!int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int id) || !IsMine(id))
            {
                continue;
            }
            string path = Path.Combine(dir, RecordFile);
            try
            {
                if (Json.TryFromJson<MySongRecord>(files.ReadAllText(path), out var r, out string error) && r != null && r.ID == id
                    && StringDefine.IsSafeFileName(r.AudioFile) && files.FileExists(Path.Combine(dir, r.AudioFile)) && files.FileExists(Path.Combine(dir, NormalChart)))
                {
                    r.SongName ??= "";
                    r.Artist ??= "";
                    r.Hash ??= "";
                    list.Add(r);
                }
                else
                {
                    Log.Warn("imported song folder " + dir + " is incomplete or its record is not valid" + (error.Length > 0 ? ": " + error : "") + "; skipped");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("imported song " + dir + " could not be read: " + e.Message);
            }
        }
        list.Sort((a, b) => a.ID.CompareTo(b.ID));
        return list;
    }

    /// <summary>Clears folders left by an import that was interrupted (only the importing thread calls this).</summary>
    public static void ClearPartials()
    {
        foreach (string dir in Services.Files.Directories(Root))
        {
            if (Path.GetFileName(dir).StartsWith(PartialPrefix, StringComparison.Ordinal))
            {
                TryDelete(dir);
            }
        }
    }

    /// <summary>
    /// The ID for a new song: past every song loaded and past every numbered folder present, also
    /// those <see cref="Load"/> skipped, so a damaged folder never stands in the way of a new one.
    /// </summary>
    public static int NextId(IEnumerable<MySongRecord> records)
    {
        int next = Math.Max(FirstId, records.Select(r => r.ID + 1).DefaultIfEmpty(FirstId).Max());
        IReadOnlyList<string> dirs;
        try
        {
            dirs = Services.Files.Directories(Root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("the song folders in " + Root + " could not be listed: " + e.Message);
            return next;
        }
        foreach (string dir in dirs)
        {
            if (int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int id) && IsMine(id) && id < int.MaxValue)
            {
                next = Math.Max(next, id + 1);
            }
        }
        return next;
    }

    /// <summary>
    /// The song list entry: free and open, its files addressed where they live so the loading panel
    /// fetches them into the cache like any other song. Cache names carry the ID.
    /// </summary>
    public static Song ToSong(MySongRecord r)
    {
        string dir = FolderOf(r.ID);
        string stem = "my" + r.ID.ToString(CultureInfo.InvariantCulture);
        string ext = Path.GetExtension(r.AudioFile);
        int s = (int)Math.Round(r.DurationMs / 1000.0);
        return new Song
        {
            ID = r.ID,
            SongName = r.SongName,
            Artist = r.Artist,
            Duration = (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture),
            TypeOpen = SongTypeOpen.FREE,
            Price = 0,
            IsOpen = true,
            Mp3Song = Link(stem + ext, Path.Combine(dir, r.AudioFile)),
            JsonSong = Link(stem + "_normal.json", Path.Combine(dir, NormalChart)),
            Mp3Short = Link(stem + "_preview" + ext, Path.Combine(dir, r.AudioFile)),
            Poster = Link(stem + ".png", Path.Combine(dir, PosterFile)),
        };
    }

    /// <summary>The hard chart written beside the normal one, as play fetches it into the cache.</summary>
    public static DataLink HardChartOf(int id) =>
        Link("my" + id.ToString(CultureInfo.InvariantCulture) + "_hard.json", Path.Combine(FolderOf(id), HardChart));

    public static bool HasHardChart(int id) => Services.Files.FileExists(Path.Combine(FolderOf(id), HardChart));

    /// <summary>Every file the game may hold for a song: its folder and its copies in the cache.</summary>
    public static IReadOnlyList<string> CacheCopies(Song song) => new[]
    {
        StringDefine.LOCAL_MP3_PATH + song.Mp3Song.LocalUrl,
        StringDefine.LOCAL_JSON_PATH + song.JsonSong.LocalUrl,
        StringDefine.LOCAL_JSON_PATH + HardChartOf(song.ID).LocalUrl,
        StringDefine.LOCAL_SHORT_MP3_PATH + song.Mp3Short.LocalUrl,
        StringDefine.LOCAL_THUMNAIL_PATH + song.Poster.LocalUrl,
    };

    /// <summary>Deletes the song's folder and its cached copies; false (and logged) when something could not go.</summary>
    public static bool Remove(MySongRecord record)
    {
        var song = ToSong(record);
        bool ok = TryDelete(FolderOf(record.ID));
        foreach (string copy in CacheCopies(song))
        {
            try
            {
                Services.Files.DeleteFile(copy);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("could not delete " + copy + ": " + e.Message);
                ok = false;
            }
        }
        return ok;
    }

    // The web loader reads file addresses as plain paths.
    private static DataLink Link(string local, string path) => new() { LocalUrl = local, SeverUrl = "file://" + path };

    internal static bool TryDelete(string dir)
    {
        try
        {
            Services.Files.DeleteDirectory(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("could not delete " + dir + ": " + e.Message);
            return false;
        }
    }
}
