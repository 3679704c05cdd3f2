/*
 * Imports one audio file in a single pass and holds no state between calls. Import gets the bytes
 * from ReadInput, compares their hash with the known records, has the audio analysed, writes two
 * charts and a poster in memory, and only then touches the library folder. Files are gathered in a
 * partial folder that is moved into place as the last step. Expected failures come back through
 * Fail as a notice; other exceptions reach the caller, and SongImports.Work catches them there.
 */
using System.Globalization;
using System.Security.Cryptography;
using Cadenzo.Analysis;

namespace Cadenzo;

/// <summary>
/// Turns an audio file of the player's into a song of MY SONGS: reads it, listens to it, writes its
/// two charts and poster, and stores everything in a new song folder. Window-free; runs on a worker
/// thread. Every way out but success leaves the library as it was.
/// </summary>
public static class SongImporter
{
    /// <summary>
    /// 209,715,200 bytes, which is below int.MaxValue; ReadInput relies on that when it casts the
    /// length to int for its buffer.
    /// </summary>
    public const long MaxFileBytes = 200L * 1024 * 1024;

    public const string NotAudioNotice = "This file is not an MP3 or OGG song.";
    public const string UndecodableNotice = "This song could not be decoded; the file may be damaged.";
    public const string TooShortNotice = "This song is too short: songs need at least 20 seconds.";
    public const string TooLongNotice = "This song is too long: songs can be at most 15 minutes.";
    public const string NoBeatNotice = "No steady beat could be found in this song, so no chart was written.";
    public const string TooBigNotice = "This file is too large to be a song.";
    public const string UnreadableNotice = "This file could not be read.";
    public const string SaveFailedNotice = "The song could not be saved; check the free disk space.";
    public const string NotWritableNotice = "The song could not be saved: the MY SONGS folder cannot be written.";
    public const string CancelledNotice = "Import cancelled.";
    public const string DuplicateNotice = "This song is already in MY SONGS.";

    /// <param name="existing">Songs already imported: the de-duplication and the next ID come from them.</param>
    /// <param name="progress">Stage and share of it done (0 to 1), from the worker thread.</param>
    public static ImportResult Import(string path, IReadOnlyList<MySongRecord> existing, Action<ImportStage, double>? progress = null, CancellationToken cancel = default)
    {
        double started = MonotonicClock.Seconds();
        var files = Services.Files;
        string name = Path.GetFileName(path);
        var read = ReadInput(path, cancel);
        if (read.Data == null)
        {
            return Fail(read.Notice, name, read.Detail);
        }
        byte[] data = read.Data;
        // The hash covers the raw file bytes, so the same recording with edited tags counts as
        // another song. Records are compared ordinally, so the lower-case form has to stay as it
        // is stored.
        string hash = Convert.ToHexString(SHA256.HashData(data)).ToLowerInvariant();
        var same = existing.FirstOrDefault(r => string.Equals(r.Hash, hash, StringComparison.Ordinal));
        if (same != null)
        {
            Log.Info("import of " + name + ": the same file is song " + same.ID);
            return new ImportResult(same, true, DuplicateNotice);
        }

        progress?.Invoke(ImportStage.Decoding, 0);
        AnalysisOutcome outcome;
        outcome = SongAnalyzer.Analyze(data, p => progress?.Invoke(ImportStage.Decoding, p), cancel);
        if (!outcome.Succeeded)
        {
            // A failure without its own arm, including one added to the enum later, is told to the
            // player as undecodable.
            string notice = outcome.Failure switch
            {
                AnalysisFailure.NotAudio => NotAudioNotice,
                AnalysisFailure.TooShort => TooShortNotice,
                AnalysisFailure.TooLong => TooLongNotice,
                AnalysisFailure.NoBeat => NoBeatNotice,
                AnalysisFailure.Cancelled => CancelledNotice,
                _ => UndecodableNotice,
            };
            return Fail(notice, name, outcome.Detail);
        }
        var song = outcome.Analysis!;
        // The analyser's own progress was all reported under Decoding, so this stage covers
        // reading the tags and writing both charts.
        progress?.Invoke(ImportStage.Analysing, 0.5);
        var tags = SongTags.Read(data, name, outcome.Format);
        // The ID comes from the caller's list and names the partial folder too, so two imports
        // running at once from the same list would collide. SongImports avoids this with one
        // worker that reloads the library before each file.
        int id = MySongLibrary.NextId(existing);
        var normal = ChartWriter.Write(song, SongMode.NORMAL, id);
        var hard = ChartWriter.Write(song, SongMode.HARD, id);
        // Chart writing takes no token, so a cancel during it is noticed here, while there is
        // still nothing on disk to remove.
        if (cancel.IsCancellationRequested)
        {
            return Fail(CancelledNotice, name, "cancelled");
        }
        progress?.Invoke(ImportStage.Writing, 0);
        // A song without a cover and a cover for which FromCover returns null both end with the
        // generated poster.
        var poster = (tags.Cover != null ? PosterMaker.FromCover(tags.Cover) : null) ?? PosterMaker.Generated(hash, song.BarLevel);
        var record = new MySongRecord
        {
            ID = id,
            SongName = tags.Title,
            Artist = tags.Artist,
            Hash = hash,
            AudioFile = "audio." + outcome.Format,
            DurationMs = Math.Round(song.DurationMs),
            Bpm = Math.Round(song.Grid.Bpm, 2),
            LevelNormal = ChartLevel.Of(normal),
            LevelHard = ChartLevel.Hard(normal, hard),
        };
        string partial = Path.Combine(MySongLibrary.Root, MySongLibrary.PartialPrefix + id.ToString(CultureInfo.InvariantCulture));
        try
        {
            // Files left under the same ID by an interrupted import would otherwise be moved into
            // the new song's folder.
            files.DeleteDirectory(partial);
            files.WriteAllBytes(Path.Combine(partial, record.AudioFile), data);
            files.WriteAllBytes(Path.Combine(partial, MySongLibrary.NormalChart), Utf8(Json.ToJson(normal, true)));
            files.WriteAllBytes(Path.Combine(partial, MySongLibrary.HardChart), Utf8(Json.ToJson(hard, true)));
            files.WriteAllBytes(Path.Combine(partial, MySongLibrary.PosterFile), poster);
            files.WriteAllBytes(Path.Combine(partial, MySongLibrary.RecordFile), Utf8(Json.ToJson(record, true)));
            // The last look at the token: a cancel that comes later does not stop the move, and
            // the song is kept.
            if (cancel.IsCancellationRequested)
            {
                MySongLibrary.TryDelete(partial);
                return Fail(CancelledNotice, name, "cancelled");
            }
            // The song appears whole or not at all.
            files.MoveDirectory(partial, MySongLibrary.FolderOf(id));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            MySongLibrary.TryDelete(partial);
            return Fail(SaveFailureNotice(e), name, e.Message);
        }
        progress?.Invoke(ImportStage.Done, 1);
        var inv = CultureInfo.InvariantCulture;
        Log.Info(string.Create(inv, $"imported \"{record.SongName}\" in {MonotonicClock.Seconds() - started:0.00} s (decode {outcome.DecodeSeconds:0.00} s, analysis {outcome.AnalysisSeconds:0.00} s, {normal.Notes.Count} notes normal, {hard.Notes.Count} hard, {record.Bpm:0.##} BPM)"));
        return new ImportResult(record, false, "Added \"" + record.SongName + "\" to MY SONGS.");
    }

    /// <summary>
    /// The player's file, read whole under <see cref="MaxFileBytes"/>. Only files with a length on disk
    /// are opened: devices, pipes and sockets report none, and reading one could block for ever (a
    /// pipe) or never end (a device); the cap holds however long the file turns out to be.
    /// </summary>
    private static (byte[]? Data, string Notice, string Detail) ReadInput(string path, CancellationToken cancel)
    {
        try
        {
            var info = new FileInfo(path);
            // Exists is checked first because Length throws for a missing file. It is also false
            // for a directory, so a dropped folder ends here.
            if (!info.Exists)
            {
                return (null, UnreadableNotice, "it does not exist");
            }
            if (info.Length == 0)
            {
                return (null, NotAudioNotice, "it has no length: empty, or a device, pipe or socket rather than a file; not opened");
            }
            if (info.Length > MaxFileBytes)
            {
                return (null, TooBigNotice, "over " + (MaxFileBytes >> 20) + " MB");
            }
            // A buffer size of 1 turns off the stream's own buffering, which would gain nothing
            // with 256 KB reads.
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            using var kept = new MemoryStream((int)info.Length);
            var chunk = new byte[256 * 1024];
            int n;
            while ((n = stream.Read(chunk)) > 0)
            {
                // Checked before the write, so the buffer never holds more than the cap. A file of
                // exactly MaxFileBytes passes; one byte more is refused.
                if (kept.Length + n > MaxFileBytes)
                {
                    return (null, TooBigNotice, "grew past " + (MaxFileBytes >> 20) + " MB while it was read");
                }
                if (cancel.IsCancellationRequested)
                {
                    return (null, CancelledNotice, "cancelled");
                }
                kept.Write(chunk, 0, n);
            }
            // A file that kept its measured size fills the buffer exactly, and the array is handed
            // out without a second copy. If it shrank or grew meanwhile, the buffer has unused
            // bytes at its end, which would change the hash and the stored audio, so ToArray trims
            // them.
            return (kept.Length == kept.Capacity ? kept.GetBuffer() : kept.ToArray(), "", "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, UnreadableNotice, e.Message);
        }
    }

    /// <summary>What the player is told when the finished song cannot be stored, by its real cause.</summary>
    internal static string SaveFailureNotice(Exception e) => e switch
    {
        UnauthorizedAccessException => NotWritableNotice,
        IOException io when IsDiskFull(io) => SaveFailedNotice,
        IOException io when io.HResult == ReadOnlyFileSystem => NotWritableNotice,
        _ => "The song could not be saved: " + e.Message,
    };

    // Errno values on Unix (the exception carries them as they are), Win32 codes on Windows.
    private const int NoSpace = 28;
    /// <summary>
    /// A used-up quota can occur while the disk still has room; it gets the same notice as a full
    /// disk.
    /// </summary>
    private const int QuotaExceeded = 122;
    /// <summary>
    /// A read-only file system arrives as an IOException, so without this code it would miss
    /// NotWritableNotice and show the raw message.
    /// </summary>
    private const int ReadOnlyFileSystem = 30;

    /// <summary>
    /// Windows puts the Win32 code in the low 16 bits of the HResult: 0x80070070 carries 0x70,
    /// which is 112, disk full. These values are negative as int, so they cannot be mistaken for
    /// the small errno numbers.
    /// </summary>
    private static bool IsDiskFull(IOException e) =>
        e.HResult is NoSpace or QuotaExceeded || e.HResult is unchecked((int)0x80070070) or unchecked((int)0x80070027);

    private static byte[] Utf8(string s) => new System.Text.UTF8Encoding(false).GetBytes(s + "\n");

    /// <summary>
    /// The detail goes only to the log and the notice only to the player. A cancelled import passes
    /// through here too and is logged as a refusal.
    /// </summary>
    private static ImportResult Fail(string notice, string name, string detail)
    {
        Log.Warn("import of " + name + " refused: " + detail);
        return new ImportResult(null, false, notice);
    }
}
