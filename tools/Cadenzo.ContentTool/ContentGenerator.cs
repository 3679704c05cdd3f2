/*
 * Generates the songs' charts, posters and MP3 files, then the two JSON song lists and the shared
 * sounds and background clip. GenerateAll walks Songs.All: selected songs go through GenerateSong,
 * which writes their files, and the others through Describe, which only computes. Both give a
 * SongOutput, so the lists cover the unselected songs too. Paths stay relative with forward
 * slashes, from ContentPaths, until Full joins them to the root.
 */
using Cadenzo.ContentTool.Art;
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Charts;
using Cadenzo.ContentTool.Music;
using Cadenzo.ContentTool.Video;

namespace Cadenzo.ContentTool;

/// <summary>Where every generated file goes, relative to the repository root.</summary>
public static class ContentPaths
{
    /// <summary>
    /// The asset constants below already include their top folder. The per-song methods do not:
    /// their results are relative to ContentDir, and GenerateSong puts that folder in front before
    /// writing.
    /// </summary>
    public const string ContentDir = "content";
    public const string AssetsDir = "assets";
    public const string SongListFile = "assets/songlist.json";
    public const string CatalogueFile = "assets/catalogue.json";
    public const string HitSoundDir = "assets/Audio";
    public const string MenuSoundDir = "assets/Sounds";
    public const string BackgroundClip = "assets/Video/carousel_bg.czv";
    public const string BackgroundStill = "assets/Video/carousel_bg_first.png";

    public const int FullKbps = 96;
    public const int PreviewKbps = 64;

    /// <summary>
    /// The part below ContentDir is kept separate because the same string also goes into the song
    /// list as SeverUrl. Adding the folder here would change those links.
    /// </summary>
    public static string Audio(SongDescription s) => "audio/" + s.FileStem + ".mp3";

    public static string Preview(SongDescription s) => "preview/" + s.FileStem + "_preview.mp3";

    public static string ChartNormal(SongDescription s) => "charts/" + s.FileStem + "_normal.json";

    public static string ChartHard(SongDescription s) => "charts/" + s.FileStem + "_hard.json";

    public static string Poster(SongDescription s) => "posters/" + s.FileStem + ".png";

    /// <summary>The repository root: the nearest folder upwards holding Cadenzo.sln.</summary>
    public static string? FindRoot(string start)
    {
        // The search begins with the start folder itself and climbs one parent at a time. Parent
        // is null at the top of the drive, which ends the loop and gives a null result.
        var dir = new DirectoryInfo(start);
        while (dir != null)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Cadenzo.sln")))
            {
                return dir.FullName;
            }
            dir = dir.Parent;
        }
        return null;
    }
}

/// <summary>Builds the content tree and the packaged assets from the song descriptions.</summary>
public sealed class ContentGenerator
{
    private readonly string _root;
    private readonly Mp3Encoder? _encoder;
    private readonly TextWriter _log;

    /// <param name="encoder">null to leave the MP3 files as they are and regenerate the rest.</param>
    public ContentGenerator(string root, Mp3Encoder? encoder, TextWriter log)
    {
        _root = root;
        _encoder = encoder;
        _log = log;
    }

    /// <summary>
    /// Keeps a song's score and both charts together, so the list builders can read duration and
    /// levels without arranging the song again.
    /// </summary>
    public sealed record SongOutput(SongDescription Spec, Score Score, DataNote Normal, DataNote Hard);

    /// <summary>
    /// A null or empty set selects all songs. An id that matches no song has no effect. The shared
    /// files are written whatever the selection.
    /// </summary>
    public void GenerateAll(IReadOnlyCollection<int>? onlyIds = null)
    {
        var outputs = new List<SongOutput>();
        foreach (var spec in Songs.All)
        {
            bool selected = onlyIds == null || onlyIds.Count == 0 || onlyIds.Contains(spec.Id);
            // Unselected songs are still arranged and charted, because both lists need their
            // duration and levels. Their files stay untouched, and the length limit in
            // GenerateSong is not applied to them.
            outputs.Add(selected ? GenerateSong(spec) : Describe(spec));
        }
        // Written only after the song loop, so an exception from GenerateSong leaves the existing
        // lists alone, although songs handled earlier already have their new files.
        WriteText(ContentPaths.SongListFile, Json.ToJson(BuildSongList(outputs), true) + "\n");
        WriteText(ContentPaths.CatalogueFile, Json.ToJson(BuildCatalogue(outputs), true) + "\n");
        foreach (var (name, make) in EffectSounds.HitSounds)
        {
            WriteBytes(ContentPaths.HitSoundDir + "/" + name, EffectSounds.ToWav(make()));
        }
        foreach (var (name, make) in EffectSounds.MenuSounds)
        {
            WriteBytes(ContentPaths.MenuSoundDir + "/" + name, EffectSounds.ToWav(make()));
        }
        // Rendered once and used twice: the still is frame 0 of the same frames, so it matches the
        // start of the clip.
        var clip = BackgroundClip.RenderFrames();
        WriteBytes(ContentPaths.BackgroundClip, BackgroundClip.Encode(clip));
        WriteBytes(ContentPaths.BackgroundStill, BackgroundClip.Still(clip[0]));
    }

    /// <summary>Arrangement and charts only: what the song list needs, without rendering audio.</summary>
    public static SongOutput Describe(SongDescription spec)
    {
        // Both charts are built from this one score, which is also the one rendered to audio, so
        // notes and music share their timing.
        var score = Arranger.Arrange(spec);
        return new SongOutput(spec, score, ChartBuilder.Build(score, SongMode.NORMAL), ChartBuilder.Build(score, SongMode.HARD));
    }

    /// <summary>
    /// Checks the length, logs the chart findings, writes charts and poster, and then encodes audio
    /// if there is an encoder. The result goes back to GenerateAll for the lists.
    /// </summary>
    public SongOutput GenerateSong(SongDescription spec)
    {
        var output = Describe(spec);
        double seconds = output.Score.LengthSeconds;
        // Both limits are allowed, so 60.0 and 100.0 seconds pass. The test stands before the
        // first write, so a song of the wrong length leaves its old files as they were.
        if (seconds < 60 || seconds > 100)
        {
            throw new InvalidOperationException(spec.Title + " lasts " + seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s; songs must last 60 to 100 s");
        }
        foreach (var (chart, mode) in new[] { (output.Normal, "normal"), (output.Hard, "hard") })
        {
            // The list holds warnings as well as errors. They are logged with the song and mode in
            // front, and the charts are written either way.
            var errors = ChartValidator.Validate(chart);
            foreach (var p in errors)
            {
                _log.WriteLine(spec.FileStem + " " + mode + ": " + p);
            }
        }
        WriteText(ContentPaths.ContentDir + "/" + ContentPaths.ChartNormal(spec), Json.ToJson(output.Normal, true) + "\n");
        WriteText(ContentPaths.ContentDir + "/" + ContentPaths.ChartHard(spec), Json.ToJson(output.Hard, true) + "\n");
        WriteBytes(ContentPaths.ContentDir + "/" + ContentPaths.Poster(spec), PosterPainter.Paint(spec));
        if (_encoder != null)
        {
            // The full song is rendered once, and the preview is made from the same samples and
            // score instead of a second rendering.
            var pcm = SongRenderer.Render(output.Score);
            _encoder.Encode(pcm, Full(ContentPaths.ContentDir + "/" + ContentPaths.Audio(spec)), ContentPaths.FullKbps);
            var preview = SongRenderer.Preview(output.Score, pcm);
            _encoder.Encode(preview, Full(ContentPaths.ContentDir + "/" + ContentPaths.Preview(spec)), ContentPaths.PreviewKbps);
        }
        _log.WriteLine(spec.FileStem + ": " + spec.Title + " (" + output.Score.DurationText + ", " + spec.Bpm + " BPM, " + spec.KeyName + ")"
            + (_encoder == null ? " charts and poster only" : ""));
        return output;
    }

    /// <summary>Difficulty level from how many notes a second the chart asks for.</summary>
    public static int Level(DataNote chart) => Cadenzo.Analysis.ChartLevel.Of(chart);

    /// <summary>
    /// Gives one entry per output, in the order received. Links keep the folder in SeverUrl, and of
    /// the two charts only the normal one is listed.
    /// </summary>
    public static AllSong BuildSongList(IEnumerable<SongOutput> outputs)
    {
        var all = new AllSong();
        foreach (var o in outputs)
        {
            var s = o.Spec;
            all.ListSong.Add(new Song
            {
                ID = s.Id,
                SongName = s.Title,
                Artist = s.Artist,
                Duration = o.Score.DurationText,
                TypeOpen = s.TypeOpen,
                Price = s.Price,
                Mp3Song = Link(ContentPaths.Audio(s)),
                JsonSong = Link(ContentPaths.ChartNormal(s)),
                Mp3Short = Link(ContentPaths.Preview(s)),
                Poster = Link(ContentPaths.Poster(s)),
            });
        }
        return all;
    }

    /// <summary>
    /// Differs from the song list in storing bare file names without folders, both charts, and the
    /// levels. The hard level is computed from the two charts together.
    /// </summary>
    public static SongListData BuildCatalogue(IEnumerable<SongOutput> outputs)
    {
        var data = new SongListData();
        foreach (var o in outputs)
        {
            var s = o.Spec;
            // The "00" format pads the id to at least two digits in KeyEvent: 7 gives "song_07"
            // and 123 gives "song_123".
            data.ListSong.Add(new SongData
            {
                SongName = s.Title,
                Artist = s.Artist,
                KeyEvent = "song_" + s.Id.ToString("00", System.Globalization.CultureInfo.InvariantCulture),
                ID = s.Id,
                TypeOpen = s.TypeOpen,
                IsVIP = s.IsVIP,
                PriceSong = s.Price,
                PriceHard = s.PriceHard,
                LevelNormal = Level(o.Normal),
                LevelHard = Cadenzo.Analysis.ChartLevel.Hard(o.Normal, o.Hard),
                Mp3URL = Path.GetFileName(ContentPaths.Audio(s)),
                JsonNormal = Path.GetFileName(ContentPaths.ChartNormal(s)),
                JsonHard = Path.GetFileName(ContentPaths.ChartHard(s)),
                ShortMP3URL = Path.GetFileName(ContentPaths.Preview(s)),
                Poster = Path.GetFileName(ContentPaths.Poster(s)),
            });
        }
        return data;
    }

    /// <summary>
    /// From "charts/a_normal.json" this makes LocalUrl "a_normal.json" and SeverUrl the whole
    /// relative path.
    /// </summary>
    private static DataLink Link(string relative) => new() { LocalUrl = Path.GetFileName(relative), SeverUrl = relative };

    private string Full(string relative) => Path.Combine(_root, relative.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>
    /// Passing false leaves out the byte order mark, so the JSON begins with its first character.
    /// Text takes the same replace step as binary files.
    /// </summary>
    private void WriteText(string relative, string text) => WriteBytes(relative, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Writes beside the target and then replaces it, so a failed write leaves the old file whole.</summary>
    private void WriteBytes(string relative, byte[] bytes)
    {
        string path = Full(relative);
        // WriteAllBytes does not create folders, so the target's folder must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The temporary file sits in the target's own folder, so the move stays on one volume and
        // is a rename, not a copy.
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, true);
    }
}
