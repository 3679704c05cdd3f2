/*
 * Checks the chart validator against small charts written as JSON text, and the tool's validate
 * command against files. Note and Chart build the text, with defaults that give a note in
 * mid-field, so a row spells out only what matters to its rule. One well-formed chart must give no
 * problems, while the broken and poor tables pair a chart with the note id and message fragment
 * expected. The last test runs the command in a temporary folder and checks exit codes and output.
 */
using Cadenzo.ContentTool;
using Cadenzo.ContentTool.Charts;

namespace Cadenzo.Tests.Content;

public class ChartValidatorTests
{
    /// <summary>
    /// Numbers are written with the invariant culture, since a decimal comma would break the JSON
    /// on some machines. The lyric goes in unescaped, so it must not contain quotes or backslashes.
    /// </summary>
    private static string Note(int id, int kind, float time, int begin = 0, float x = 256, float y = 192, float end = 0, string lyric = "") =>
        "{\"Id\":" + id + ",\"TypeNote\":" + kind + ",\"BMPNote\":" + time.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"Lyric\":\"" + lyric + "\",\"BeginNote\":" + begin + ",\"Position\":{\"x\":" + x.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ",\"y\":" + y.ToString(System.Globalization.CultureInfo.InvariantCulture) + "},\"BMPEnd\":" + end.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}";

    /// <summary>
    /// Keeps the notes in the order given, which matters because the validator compares a note with
    /// earlier entries.
    /// </summary>
    private static string Chart(params string[] notes) => "{\"Notes\":[" + string.Join(",", notes) + "]}";

    /// <summary>A chart using every rule correctly: checkpoint chain, pair, hold, drag, lyric, figure, big lyric.</summary>
    private static readonly string _good = Chart(
        Note(1, 44, 1000, end: 8000),
        Note(2, 5, 2000, x: 100, y: 100),
        Note(3, 0, 3000, begin: 2, x: 150, y: 150, lyric: "la"),
        Note(4, 2, 3500, begin: 3, x: 250, y: 150, lyric: "laa"),
        Note(5, 4, 4000, x: 350, y: 150, lyric: "oh"),
        Note(6, 1, 5000, x: 100, y: 300),
        Note(7, 1, 5000, x: 400, y: 300),
        Note(8, 3, 6000, x: 250, y: 250),
        Note(9, 66, 6000, x: 256, y: 64, end: 7000, lyric: "Hey"));

    [Fact]
    public void AWellFormedChartHasNoProblems()
    {
        // Empty covers warnings as well as errors. The chart stays inside the limits, for instance
        // its chain 2, 3, 4 has gaps of 1000 and 500 ms, and the pair 6 and 7 shares the time
        // 5000.
        Assert.Empty(ChartValidator.ValidateText(_good));
    }

    /// <summary>
    /// A row holds a name, the chart, the expected note id and part of the message. The id is null
    /// when the text cannot be read as a chart, which differs from 0, the actual id in the "id
    /// zero" row. Second notes sit at x 400, or 144 units from the default, to stay clear of the
    /// overlap rule.
    /// </summary>
    public static TheoryData<string, string, int?, string> BrokenCharts => new()
    {
        { "descending times", Chart(Note(1, 0, 3000), Note(2, 0, 2500, x: 400)), 2, "before the previous" },
        { "unknown kind", Chart(Note(1, 0, 3000), Note(2, 9, 3500, x: 400)), 2, "unknown TypeNote 9" },
        { "BeginNote names nothing", Chart(Note(1, 0, 3000), Note(2, 0, 3500, begin: 42, x: 400)), 2, "names no note" },
        { "BeginNote names a later note", Chart(Note(1, 0, 3000, begin: 2), Note(2, 5, 3500, x: 400)), 1, "earlier entry" },
        { "BeginNote names a figure", Chart(Note(1, 11, 2000, end: 3000), Note(2, 0, 3500, begin: 1, x: 400)), 2, "never carries an arrow" },
        { "position outside the field", Chart(Note(1, 0, 3000), Note(2, 0, 3500, x: 600)), 2, "outside the 512 x 384 field" },
        { "negative position", Chart(Note(1, 0, 3000, y: -5)), 1, "outside the 512 x 384 field" },
        { "BMPEnd before BMPNote", Chart(Note(1, 55, 3000, end: 2000)), 1, "BMPEnd 2000 must be after BMPNote 3000" },
        { "figure without BMPEnd", Chart(Note(1, 77, 3000)), 1, "must be after BMPNote" },
        { "id zero", Chart(Note(0, 0, 3000)), 0, "Id must be 1 or more" },
        { "duplicate id", Chart(Note(1, 0, 3000), Note(1, 0, 3500, x: 400)), 1, "more than one note" },
        { "invalid JSON", "{\"Notes\":[{\"Id\":1,", null, "not a valid chart JSON" },
        { "wrong shape", "{\"Notes\":{\"Id\":1}}", null, "not a valid chart JSON" },
        { "null notes", "{\"Notes\":null}", null, "\"Notes\" is null" },
    };

    [Theory]
    [MemberData(nameof(BrokenCharts))]
    public void BrokenChartsReportTheFaultOnTheRightNote(string name, string json, int? id, string fragment)
    {
        // Only errors count here, so a rule lowered to a warning makes its row fail.
        var errors = ChartValidator.ValidateText(json).Where(p => p.Level == ProblemLevel.Error).ToList();
        Assert.True(errors.Count >= 1, name + ": no error reported");
        // One matching error is enough; a chart may break another rule too without failing the
        // row.
        Assert.Contains(errors, p => p.NoteId == id && p.Message.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>
    /// These charts can be read but play badly. The overlapping notes are 44 units and 500 ms
    /// apart, and the chain gap is 5500 - 3000 = 2500 ms, over the limit of 2000. In the split pair
    /// the lyric between two notes of equal time keeps them from being partners.
    /// </summary>
    public static TheoryData<string, string, int, string> PoorCharts => new()
    {
        { "overlapping notes", Chart(Note(1, 0, 3000), Note(2, 0, 3500, x: 300)), 2, "on screen at the same time" },
        { "pair without partner", Chart(Note(1, 1, 3000), Note(2, 0, 3500, x: 400)), 1, "without an equal-time partner" },
        { "pair split by a lyric", Chart(Note(1, 1, 3000, x: 100), Note(2, 4, 3000, x: 250, lyric: "la"), Note(3, 1, 3000, x: 400)), 3, "without an equal-time partner" },
        { "chain gap longer than the release lead", Chart(Note(1, 0, 3000), Note(2, 0, 5500, begin: 1, x: 400)), 2, "more than 2000 ms earlier" },
    };

    [Theory]
    [MemberData(nameof(PoorCharts))]
    public void QualityProblemsAreReported(string name, string json, int id, string fragment)
    {
        var problems = ChartValidator.ValidateText(json);
        // The level is not checked, and on failure the message lists what was reported instead.
        Assert.True(problems.Any(p => p.NoteId == id && p.Message.Contains(fragment, StringComparison.Ordinal)), name + ": " + string.Join("; ", problems));
    }

    [Fact]
    public void ValidateModeSetsTheExitCodeAndNamesTheNote()
    {
        // The random part of the name keeps parallel runs out of each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "cadenzo-validate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string good = Path.Combine(dir, "good.json");
            string bad = Path.Combine(dir, "bad.json");
            File.WriteAllText(good, _good);
            // Note 7 starts at 2000, after a note at 3000, so the times go backwards. Its id
            // differs from its position, which shows that the output names the id.
            File.WriteAllText(bad, Chart(Note(1, 0, 3000), Note(7, 0, 2000, x: 400)));
            var output = new StringWriter();
            Assert.Equal(0, Program.Run(new[] { "validate", good }, output, new StringWriter()));
            Assert.Contains("good.json: ok", output.ToString(), StringComparison.Ordinal);

            // A new writer for each run, so text from an earlier run cannot satisfy the next
            // check.
            output = new StringWriter();
            // One bad file among good ones is enough for exit code 1.
            Assert.Equal(1, Program.Run(new[] { "validate", good, bad }, output, new StringWriter()));
            Assert.Contains("bad.json: error: note 7:", output.ToString(), StringComparison.Ordinal);

            output = new StringWriter();
            // A missing file is reported and gives exit code 1; it does not end the run with an
            // exception.
            Assert.Equal(1, Program.Run(new[] { "validate", Path.Combine(dir, "missing.json") }, output, new StringWriter()));
            Assert.Contains("cannot read the file", output.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
