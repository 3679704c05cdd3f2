/*
 * Reads the real song list, catalogue, charts and sounds from the repository and checks that they
 * agree with one another. The root is found once, by searching from the test's output folder, and
 * the helper methods build paths from it or parse the two lists afresh on each call. Charts are
 * discovered from the folder, so a new one is tested without a change here, while the song ids and
 * menu sound names are fixed in the tests. A failure usually means that content was changed in one
 * place and not in another.
 */
using Cadenzo.ContentTool;
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Charts;

namespace Cadenzo.Tests.Content;

/// <summary>Checks the committed content tree and packaged assets as the game will read them.</summary>
public class CommittedContentTests
{
    /// <summary>
    /// Runs when the class is first used, so without a root all the tests here fail with this
    /// message and not with scattered missing files.
    /// </summary>
    private static readonly string _root = ContentPaths.FindRoot(AppContext.BaseDirectory)
        ?? throw new InvalidOperationException("repository root not found");

    private static string ContentFile(string relative) => Path.Combine(_root, ContentPaths.ContentDir, relative);

    /// <summary>
    /// Parsing can give null, for example for the text "null"; throwing here keeps that from
    /// surfacing later as a null reference.
    /// </summary>
    private static AllSong SongList() =>
        Json.FromJson<AllSong>(File.ReadAllText(Path.Combine(_root, ContentPaths.SongListFile))) ?? throw new InvalidDataException("empty song list");

    private static SongListData Catalogue() =>
        Json.FromJson<SongListData>(File.ReadAllText(Path.Combine(_root, ContentPaths.CatalogueFile))) ?? throw new InvalidDataException("empty catalogue");

    public static TheoryData<string> ChartFiles()
    {
        var data = new TheoryData<string>();
        // The order of GetFiles is not guaranteed, so the names are sorted by ordinal value to
        // keep the test cases in the same order on any machine.
        foreach (string f in Directory.GetFiles(Path.Combine(_root, ContentPaths.ContentDir, "charts"), "*.json").OrderBy(f => f, StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(f));
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ChartFiles))]
    public void EveryCommittedChartIsClean(string file)
    {
        string path = ContentFile("charts/" + file);
        // Committed charts must be free of warnings too, not only of errors.
        Assert.Empty(ChartValidator.ValidateFile(path));

        var chart = Json.FromJson<DataNote>(File.ReadAllText(path))!;
        var kinds = chart.Notes.Select(n => n.TypeNote).ToHashSet();
        // A chart must use all the note kinds, so a new TypeNote value fails the charts here until
        // they contain it.
        foreach (var kind in Enum.GetValues<TypeNote>())
        {
            Assert.True(kinds.Contains(kind), file + " has no note of kind " + kind);
        }
        // First throws if the chart has no playable note, which fails the test as well. The time
        // limit comes from the chart builder, so the two cannot drift apart.
        var firstPlayable = chart.Notes.First(n => ChartValidator.IsPlayable(n.TypeNote));
        Assert.True(firstPlayable.BMPNote >= ChartBuilder.FirstNoteMs, file + ": first note at " + firstPlayable.BMPNote);
        // Every checkpoint starts a chain that some note follows.
        foreach (var cp in chart.Notes.Where(n => n.TypeNote == TypeNote.CHECK_POINT))
        {
            Assert.Contains(chart.Notes, n => n.BeginNote == cp.Id);
        }
    }

    [Fact]
    public void HardChartsAreDenserThanNormalAndLevelsFollow()
    {
        foreach (var data in Catalogue().ListSong)
        {
            // Counts playable notes only, so figures and checkpoints cannot make a chart look
            // denser.
            int Count(string name) => Json.FromJson<DataNote>(File.ReadAllText(ContentFile("charts/" + name)))!.Notes.Count(n => ChartValidator.IsPlayable(n.TypeNote));
            // With 100 notes in the normal chart, the hard one needs at least 131, since exactly
            // 130 is not enough.
            Assert.True(Count(data.JsonHard) > Count(data.JsonNormal) * 1.3, data.SongName + ": hard chart is not clearly denser");
            Assert.True(data.LevelHard > data.LevelNormal, data.SongName + ": levels");
            Assert.InRange(data.LevelNormal, 1, 15);
        }
    }

    [Fact]
    public void SongListEntriesPointAtFilesOfTheContentTree()
    {
        var songs = SongList().ListSong;
        // Ids must run from 1 to 12 without gaps and in file order, so adding a song means raising
        // the count here.
        Assert.Equal(Enumerable.Range(1, 12), songs.Select(s => s.ID));
        foreach (var links in new Func<Song, DataLink>[] { s => s.Mp3Song, s => s.JsonSong, s => s.Mp3Short, s => s.Poster })
        {
            var all = songs.Select(links).ToList();
            // Names must differ within one kind of file, otherwise two songs would share one
            // cached file. The same name in two kinds is allowed.
            Assert.Equal(all.Count, all.Select(l => l.LocalUrl).Distinct().Count());
            foreach (var link in all)
            {
                Assert.False(string.IsNullOrEmpty(link.LocalUrl));
                // A bare file name without a folder; the loading panel refuses names with a folder
                // part as a failed download.
                Assert.Equal(Path.GetFileName(link.LocalUrl), link.LocalUrl);
                // Relative addresses let the content base setting decide where files come from. An
                // absolute one would bypass it.
                Assert.False(Uri.TryCreate(link.SeverUrl, UriKind.Absolute, out _), link.SeverUrl + " should be relative to the content base");
                Assert.True(File.Exists(ContentFile(link.SeverUrl)), link.SeverUrl + " is missing from content/");
                Assert.EndsWith(link.LocalUrl, link.SeverUrl, StringComparison.Ordinal);
            }
        }
        foreach (var s in songs)
        {
            // One digit for minutes and two for seconds: 3:05 passes, 12:05 and 3:5 do not.
            Assert.Matches(@"^\d:\d\d$", s.Duration);
            Assert.False(string.IsNullOrWhiteSpace(s.SongName));
            Assert.False(string.IsNullOrWhiteSpace(s.Artist));
        }
        // The first two songs must be free, so a new player has something to play without buying.
        Assert.All(songs.Where(s => s.ID <= 2), s => Assert.Equal(SongTypeOpen.FREE, s.TypeOpen));
        Assert.All(songs.Where(s => s.TypeOpen != SongTypeOpen.FREE), s => Assert.True(s.Price > 0, s.SongName));
    }

    [Fact]
    public void SongListAndCatalogueNameTheSameSongs()
    {
        var songs = SongList().ListSong;
        var catalogue = Catalogue().ListSong;
        // Compares the two lists entry by entry, so the order has to match as well as the values.
        Assert.Equal(songs.Select(s => (s.ID, s.SongName, s.Artist, s.TypeOpen, s.Price)), catalogue.Select(c => (c.ID, c.SongName, c.Artist, c.TypeOpen, c.PriceSong)));
        foreach (var c in catalogue)
        {
            // Single also fails if an id is missing or appears twice.
            var s = songs.Single(x => x.ID == c.ID);
            Assert.Equal(s.Mp3Song.LocalUrl, c.Mp3URL);
            Assert.Equal(s.JsonSong.LocalUrl, c.JsonNormal);
            Assert.Equal(s.Mp3Short.LocalUrl, c.ShortMP3URL);
            Assert.Equal(s.Poster.LocalUrl, c.Poster);
            Assert.True(File.Exists(ContentFile("charts/" + c.JsonHard)), c.JsonHard);
        }
        // The checks from here on keep the catalogue varied: one VIP song, songs sold for notes
        // and for gems, and hard charts both with and without a price of their own.
        Assert.Single(catalogue, c => c.IsVIP);
        Assert.Contains(catalogue, c => c.TypeOpen == SongTypeOpen.NOTE);
        Assert.Contains(catalogue, c => c.TypeOpen == SongTypeOpen.GEM);
        Assert.Contains(catalogue, c => c.PriceHard == 0 && c.TypeOpen != SongTypeOpen.FREE);
        Assert.Contains(catalogue, c => c.PriceHard > 0);
    }

    [Fact]
    public void SoundsAreShortWavFilesUnderTheirNames()
    {
        var hit = Directory.GetFiles(Path.Combine(_root, ContentPaths.HitSoundDir), "*.wav");
        Assert.True(hit.Length >= 4);
        // Menu sounds are listed by name, so a missing or renamed one fails when it is read. Hit
        // sounds are whatever the folder holds, four at least.
        string[] menu = { "Buy_Complete", "Click_UI", "Coin", "Unlock", "Daily_Gift" };
        var files = hit.Concat(menu.Select(m => Path.Combine(_root, ContentPaths.MenuSoundDir, m + ".wav")));
        foreach (string f in files)
        {
            var samples = WavFile.ReadMono(File.ReadAllBytes(f), out int rate, out _);
            Assert.Equal(44100, rate);
            // Length in seconds is samples divided by rate: 22050 samples at 44100 give 0.5. The
            // cast keeps the fraction that integer division would drop.
            Assert.InRange(samples.Length / (double)rate, 0.02, 1.5);
            // The peak is taken from absolute values, so a loud negative swing counts too.
            Assert.True(samples.Max(MathF.Abs) > 0.3f, Path.GetFileName(f) + " is nearly silent");
        }
    }

    [Fact]
    public void ContentTreeAndAssetsFitTheSizeBudget()
    {
        long total = Directory.GetFiles(Path.Combine(_root, ContentPaths.ContentDir), "*", SearchOption.AllDirectories)
            .Concat(Directory.GetFiles(Path.Combine(_root, ContentPaths.AssetsDir), "*", SearchOption.AllDirectories))
            .Sum(f => new FileInfo(f).Length);
        // The limit is 20 x 1024 x 1024 = 20,971,520 bytes for both trees together, subfolders
        // included.
        Assert.True(total <= 20L * 1024 * 1024, "content and assets take " + total + " bytes");
    }
}
