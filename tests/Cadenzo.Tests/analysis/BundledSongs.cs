/*
 * Loads the exported truth for each song from 1 to 12, analyses the matching MP3 and keeps both
 * together in memory. xUnit builds one instance for the collection, so test classes that name the
 * collection share these results instead of repeating the slow analysis. A missing truth file or a
 * failed analysis throws in the constructor, before a test body can run.
 */
using System.Text.Json;
using Cadenzo.Analysis;
using Cadenzo.ContentTool;

namespace Cadenzo.Tests.Analysis;

/// <summary>The twelve bundled MP3s analysed once, with the true onsets and beats the content tool exported for them.</summary>
public sealed class BundledSongs
{
    public BundledSongs()
    {
        string content = AppPaths.FindBundledFolder("content", AppContext.BaseDirectory);
        Root = Path.GetDirectoryName(content)!;
        foreach (int id in Enumerable.Range(1, 12))
        {
            string stem = "song" + id.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            string truthFile = Path.Combine(Root, Truth.DefaultFolder, stem + ".json");
            var truth = JsonSerializer.Deserialize<Truth.SongTruth>(File.ReadAllText(truthFile))
                ?? throw new InvalidOperationException("no truth in " + truthFile);
            using var mp3 = File.OpenRead(Path.Combine(content, "audio", stem + ".mp3"));
            var outcome = SongAnalyzer.Analyze(mp3);
            Songs.Add(new Entry(id, truth, outcome.Analysis ?? throw new InvalidOperationException("song " + id + ": " + outcome.Failure + " " + outcome.Detail)));
        }
    }

    public sealed record Entry(int Id, Truth.SongTruth Truth, SongAnalysis Analysis);

    public string Root { get; }

    public List<Entry> Songs { get; } = new();

    /// <summary>
    /// Single throws for an id that is not loaded, so a wrong id fails loudly instead of giving
    /// null.
    /// </summary>
    public Entry this[int id] => Songs.Single(s => s.Id == id);
}

[CollectionDefinition(Name)]
public sealed class BundledSongsCollection : ICollectionFixture<BundledSongs>
{
    public const string Name = "bundled songs analysed";
}
