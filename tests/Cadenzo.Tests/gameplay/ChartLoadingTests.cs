/*
 * Runs chart JSON through the game's loading screen and judges the result by what can be seen from
 * outside: the player, the dialogs, the log and the cached file. Load does this for the broken
 * charts and the very large ones and boils it down to an Outcome, whose verdicts exclude one
 * another. The null-entry test uses PlayHarness directly, because it has to go on and hit a note.
 * Load takes over the static Log.Sink while it runs and sets it to null at the end.
 */
using System.Text;
using Cadenzo.Tests.Lobby;

namespace Cadenzo.Tests.Gameplay;

/// <summary>
/// Broken charts in the cache, loaded through the real play button: none may throw out of the loader;
/// a chart the game can use plays, any other takes the invalid-chart path (the "Error Cmnr : " line,
/// the could-not-play dialog, the cached file set aside, no song player).
/// </summary>
public class ChartLoadingTests
{
    /// <summary>
    /// Stands in the column of expected note totals; a real total is zero or more, so the two
    /// cannot be confused.
    /// </summary>
    private const int Rejected = -1;

    /// <summary>
    /// Members only, without the braces, so that a case can append members of its own before
    /// closing the entry.
    /// </summary>
    private const string Tap = "\"Id\":1,\"TypeNote\":0,\"BMPNote\":5000,\"Lyric\":\"la\",\"BeginNote\":0,\"Position\":{\"x\":100,\"y\":100},\"BMPEnd\":0";

    /// <summary>One entry of a tap note with one member replaced by <paramref name="raw"/> (JSON text).</summary>
    private static string With(string member, string raw)
    {
        // The raw text goes in as it is, so a JSON string must bring its own quotes: With("Id",
        // "1.5") gives an entry starting "Id":1.5, while With("Id", "\"5\"") gives "Id":"5".
        var parts = new List<string>
        {
            "\"Id\":1", "\"TypeNote\":0", "\"BMPNote\":5000", "\"Lyric\":\"la\"", "\"BeginNote\":0", "\"Position\":{\"x\":100,\"y\":100}", "\"BMPEnd\":0",
        };
        // The closing quote is part of the match, so only the whole member name fits. An unknown
        // name gives -1 and the next line throws, so a misspelt case cannot pass unnoticed.
        int i = parts.FindIndex(p => p.StartsWith("\"" + member + "\"", StringComparison.Ordinal));
        parts[i] = "\"" + member + "\":" + raw;
        return "{\"Notes\":[{" + string.Join(",", parts) + "}]}";
    }

    /// <summary>
    /// Balanced brackets, Deep(2) being [[]], so the text is well-formed JSON and only its depth or
    /// its type can be at fault.
    /// </summary>
    private static string Deep(int depth) => new string('[', depth) + new string(']', depth);

    /// <summary>
    /// 1,048,576 characters, shared by the size cases.
    /// </summary>
    private static readonly string Megabyte = new('a', 1 << 20);

    /// <summary>
    /// The number is the count of notes the game should report, or Rejected.
    /// </summary>
    public static TheoryData<string, string, int> Broken()
    {
        // Some neighbouring rows mark a border. Numbers written as text are accepted, yet "NaN"
        // and "Infinity" are not. 3e38 still fits a float, whose largest value is about 3.4e38,
        // and 1e39 does not. TypeNote 7 and -1 refuse the chart, while 99 lets it play with
        // nothing counted. The nesting in an unknown member shows that depth matters even in a
        // part that is otherwise skipped.
        var d = new TheoryData<string, string, int>
        {
            // Not a chart at all.
            { "cut short", "{ \"Notes\": [ {\"Id\": 1, ", Rejected },
            { "empty file", "", Rejected },
            { "root null", "null", Rejected },
            { "root array", "[]", Rejected },
            { "root number", "123", Rejected },
            { "trailing text", "{\"Notes\":[]} xyz", Rejected },
            { "Notes an object", "{\"Notes\":{}}", Rejected },
            { "Notes a string", "{\"Notes\":\"abc\"}", Rejected },
            { "entry a number", "{\"Notes\":[1]}", Rejected },
            { "entry a string", "{\"Notes\":[\"tap\"]}", Rejected },

            // Usable: absent parts keep their defaults, null entries carry nothing.
            { "no Notes", "{}", 0 },
            { "Notes null", "{\"Notes\":null}", 0 },
            { "null entry only", "{\"Notes\":[null]}", 0 },
            { "null entries around a tap", "{\"Notes\":[null,{" + Tap + "},null]}", 1 },
            { "entry with no members", "{\"Notes\":[{}]}", 1 },
            { "unknown members skipped", "{\"Notes\":[{" + Tap + ",\"Extra\":{\"a\":[1,2,{\"b\":null}]}}],\"Meta\":\"x\"}", 1 },

            // Wrong types, member by member.
            { "Id text", With("Id", "\"abc\""), Rejected },
            { "Id bool", With("Id", "true"), Rejected },
            { "Id fraction", With("Id", "1.5"), Rejected },
            { "Id beyond 32 bits", With("Id", "10000000000"), Rejected },
            { "Id array", With("Id", "[]"), Rejected },
            { "Id null", With("Id", "null"), Rejected },
            { "Id numeric text", With("Id", "\"5\""), 1 },
            { "TypeNote text", With("TypeNote", "\"abc\""), Rejected },
            { "TypeNote bool", With("TypeNote", "false"), Rejected },
            { "TypeNote fraction", With("TypeNote", "2.5"), Rejected },
            { "TypeNote object", With("TypeNote", "{}"), Rejected },
            { "TypeNote unused kind 7", With("TypeNote", "7"), Rejected },
            { "TypeNote negative", With("TypeNote", "-1"), Rejected },
            { "TypeNote unknown figure", With("TypeNote", "99"), 0 },
            { "BMPNote text", With("BMPNote", "\"abc\""), Rejected },
            { "BMPNote bool", With("BMPNote", "true"), Rejected },
            { "BMPNote object", With("BMPNote", "{}"), Rejected },
            { "BMPNote null", With("BMPNote", "null"), Rejected },
            { "Lyric number", With("Lyric", "5"), Rejected },
            { "Lyric bool", With("Lyric", "true"), Rejected },
            { "Lyric object", With("Lyric", "{}"), Rejected },
            { "Lyric null", With("Lyric", "null"), 1 },
            { "BeginNote text", With("BeginNote", "\"abc\""), Rejected },
            { "BeginNote fraction", With("BeginNote", "0.5"), Rejected },
            { "Position text", With("Position", "\"abc\""), Rejected },
            { "Position number", With("Position", "5"), Rejected },
            { "Position array", With("Position", "[1,2]"), Rejected },
            { "Position null", With("Position", "null"), 1 },
            { "Position empty", With("Position", "{}"), 1 },
            { "x text", With("Position", "{\"x\":\"abc\",\"y\":1}"), Rejected },
            { "x bool", With("Position", "{\"x\":true,\"y\":1}"), Rejected },
            { "x object", With("Position", "{\"x\":{},\"y\":1}"), Rejected },
            { "y array", With("Position", "{\"x\":1,\"y\":[1]}"), Rejected },
            { "y null", With("Position", "{\"x\":1,\"y\":null}"), Rejected },
            { "x numeric text", With("Position", "{\"x\":\"12.5\",\"y\":\"100\"}"), 1 },
            { "BMPEnd text", With("BMPEnd", "\"abc\""), Rejected },

            // Numbers that are not usable times or places.
            { "BMPNote NaN", With("BMPNote", "\"NaN\""), Rejected },
            { "BMPNote Infinity", With("BMPNote", "\"Infinity\""), Rejected },
            { "BMPNote beyond float", With("BMPNote", "1e39"), Rejected },
            { "BMPEnd NaN", With("BMPEnd", "\"NaN\""), Rejected },
            { "BMPEnd beyond float", With("BMPEnd", "-1e39"), Rejected },
            { "x NaN", With("Position", "{\"x\":\"NaN\",\"y\":1}"), Rejected },
            { "y Infinity", With("Position", "{\"x\":1,\"y\":\"-Infinity\"}"), Rejected },
            { "x beyond float", With("Position", "{\"x\":1e39,\"y\":1}"), Rejected },
            { "BMPNote huge", With("BMPNote", "3e38"), 1 },
            { "BMPNote negative", With("BMPNote", "-5000"), 1 },
            { "BMPEnd negative", With("BMPEnd", "-1"), 1 },
            { "x huge", With("Position", "{\"x\":3e38,\"y\":-3e38}"), 1 },

            // Size and depth.
            { "deep nesting as Notes", "{\"Notes\":" + Deep(200) + "}", Rejected },
            { "deep nesting in an unknown member", "{\"Notes\":[],\"Extra\":" + Deep(200) + "}", Rejected },
            { "1 MB lyric", With("Lyric", "\"" + Megabyte + "\""), 1 },
            { "1 MB id text", With("Id", "\"" + Megabyte + "\""), Rejected },
            { "1 MB member name", "{\"Notes\":[{" + Tap + ",\"" + Megabyte + "\":1}]}", 1 },
        };
        return d;
    }

    /// <summary>
    /// With discovery enumeration off, the rows, some holding a megabyte of text, are not listed as
    /// separate tests beforehand. The case name in the messages therefore tells which row failed.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken), DisableDiscoveryEnumeration = true)]
    public void No_broken_chart_throws_out_of_the_loader_and_unusable_ones_take_the_invalid_chart_path(string name, string chart, int total)
    {
        var run = Load(chart);
        // Checked ahead of the verdict, so that a logged exception is reported itself and not just
        // as a chart that failed to play.
        Assert.True(run.Failures.Count == 0, name + ": " + string.Join(" | ", run.Failures));
        if (total == Rejected)
        {
            Assert.True(run.Rejected, name + " should be refused: " + run.Seen);
        }
        else
        {
            Assert.True(run.Played, name + " should play: " + run.Seen);
            Assert.Equal(total, run.Total);
        }
    }

    /// <summary>Entries of kinds 0 to 5 in turn, <paramref name="gapMs"/> apart.</summary>
    private static string Entries(int count, double gapMs)
    {
        // Times start at 3000 ms and keep one decimal: a gap of 0.6 gives 3000, 3000.6, 3001.2.
        // The invariant culture matters, since a decimal comma would break the JSON. The
        // remainders keep x below 512 and y below 384 however many entries there are.
        var b = new StringBuilder("{\"Notes\":[");
        for (int i = 0; i < count; i++)
        {
            b.Append(i == 0 ? "" : ",").Append("{\"Id\":").Append(i).Append(",\"TypeNote\":").Append(i % 6).Append(",\"BMPNote\":").Append((3000 + (i * gapMs)).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture)).Append(",\"Position\":{\"x\":").Append(i % 512).Append(",\"y\":").Append(i % 384).Append("}}");
        }
        return b.Append("]}").ToString();
    }

    /// <summary>
    /// 100,000 is 6 * 16,666 + 4, so the kinds 0 to 3 occur 16,667 times each, which makes the
    /// 66,668 expected below.
    /// </summary>
    [Fact]
    public void A_chart_of_100k_entries_loads_and_counts_every_note()
    {
        // 50 entries a second: about 130 out at once, under the cap.
        var run = Load(Entries(100_000, 20));
        Assert.Empty(run.Failures);
        Assert.True(run.Played, run.Seen);
        // Kinds 0 to 3 count; lyric-only (4) and checkpoints (5) do not.
        Assert.Equal(66_668, run.Total);
    }

    /// <summary>
    /// A gap of 0.6 ms is about 1,667 entries a second. Where 50 a second leave about 130 out at
    /// once, this rate leaves some 4,300.
    /// </summary>
    [Fact]
    public void A_chart_with_more_out_at_once_than_play_can_draw_is_refused_and_stays_cached()
    {
        // 100k entries in 60 s, well under the size cap: over 4,000 out at once.
        string chart = Entries(100_000, 0.6);
        // Rules out the size cap as the reason for the refusal, which leaves the number of notes
        // out at once.
        Assert.True(chart.Length < DownloadCaps.Chart);
        var run = Load(chart);
        Assert.Empty(run.Failures);
        Assert.False(run.Played, run.Seen);
        Assert.True(run.RefusedKept, run.Seen);
    }

    [Fact]
    public void A_chart_with_a_null_entry_plays_its_other_notes()
    {
        // The null comes first, so the real note is not at index 0 of the array; it is looked up
        // by its Id.
        var chart = "{\"Notes\":[null,{\"Id\":1,\"TypeNote\":0,\"BMPNote\":4000,\"Position\":{\"x\":256,\"y\":192}}]}";
        using var h = new PlayHarness(chart);
        h.StartPlay();
        Assert.Equal(1, h.Hud.TotalNote);
        // The press comes 40 ms ahead of the note's time of 4000, which still counts as perfect.
        h.RunTo(3960);
        h.NoteById(1)!.OnPointerDown();
        Assert.Equal(1, h.Hud.TotalPerfect);
    }

    /// <param name="RefusedKept">Refused by play as the invalid-chart path does, but the cached file left in place.</param>
    private sealed record Outcome(bool Played, bool Rejected, bool RefusedKept, int Total, List<string> Failures, string Seen);

    /// <summary>
    /// Plays one chart from the loading screen to the first sign of an outcome, then gathers the
    /// evidence. It asserts only that the loading screen becomes ready; the verdict is left to the
    /// caller.
    /// </summary>
    private static Outcome Load(string chart)
    {
        var lines = new List<string>();
        Log.Sink = l =>
        {
            // The chart is read off the main thread, so lines may arrive from there while this
            // thread reads the list.
            lock (lines)
            {
                lines.Add(l);
            }
        };
        try
        {
            RecordingLoader? loader = null;
            using var h = new PlayHarness(chart, g =>
            {
                // Has to outlive the change from the loading screen to play, as its recorded
                // dialogs are read afterwards.
                var go = new GameObject("Loader");
                loader = go.AddComponent<RecordingLoader>();
                go.DontDestroyOnLoad();
            });
            var loading = h.Game.Get<SongLoading>()!;
            // Play is pressed only once the loading screen reports that it is ready.
            Assert.True(h.Game.StepUntil(() => loading.Ready, 5));
            loading.OnClickPlay();
            // The file is read off the main thread: wait in wall-clock time, not in frames.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Ends at the first player or dialog. After 20 seconds it gives up without throwing:
            // all the verdicts then come out false and the caller's assertion prints what was
            // seen.
            while (h.LastPlayer == null && loader!.Dialogs.Count == 0 && watch.ElapsedMilliseconds < 20_000)
            {
                h.Game.Step();
                // Gives the reading thread real time; stepping frames alone could run through many
                // of them before the file is read.
                Thread.Sleep(1);
            }
            // A few more frames, so that a second dialog or a late log line is seen before the
            // verdict.
            h.Game.Step(3);

            string cached = StringDefine.LOCAL_JSON_PATH + "fixture.json";
            List<string> snapshot;
            // Copied under the same lock, because a line added during the queries below would
            // break their enumeration.
            lock (lines)
            {
                snapshot = lines.ToList();
            }
            // An exception may be caught and logged on its way without reaching this method, so
            // the log is searched for it.
            var failures = snapshot.Where(l => l.Contains("timed sequence", StringComparison.Ordinal) || l.Contains("Exception", StringComparison.Ordinal)).ToList();
            // All the signs must agree: no player, the error line, exactly one dialog with this
            // text, and the cached file moved to its ".unreadable" name.
            bool rejected = h.LastPlayer == null
                && snapshot.Any(l => l.StartsWith("error: Error Cmnr : ", StringComparison.Ordinal))
                && loader!.Dialogs.Count == 1 && loader.Dialogs[0].Text == "This song could not be played."
                && !File.Exists(cached) && File.Exists(cached + ".unreadable");
            // Differs from the above only in the file, which must still be under its own name. As
            // the file cannot be both there and gone, at most one of the two holds.
            bool refusedKept = h.LastPlayer == null
                && snapshot.Any(l => l.StartsWith("error: Error Cmnr : ", StringComparison.Ordinal))
                && loader!.Dialogs.Count == 1 && loader.Dialogs[0].Text == "This song could not be played."
                && File.Exists(cached) && !File.Exists(cached + ".unreadable");
            // The pattern also fails on a null player, and it wants exactly one prepare, so a song
            // started twice does not count as played.
            bool played = h.LastPlayer is { PrepareCount: 1 } && loader!.Dialogs.Count == 0 && File.Exists(cached)
                && !snapshot.Any(l => l.Contains("Error Cmnr", StringComparison.Ordinal));
            // For failure messages only: info lines are left out and the rest cut to 200
            // characters, since a line quoting a megabyte chart would bury the others.
            string seen = "player " + (h.LastPlayer != null) + ", dialogs " + loader!.Dialogs.Count + ", cached " + File.Exists(cached) + "; "
                + string.Join(" | ", snapshot.Where(l => !l.StartsWith("info", StringComparison.Ordinal)).Select(l => l.Length > 200 ? l[..200] : l));
            // The note total is read from the HUD only if the chart played, and before the harness
            // is disposed on leaving the block.
            return new Outcome(played, rejected, refusedKept, played ? h.Hud.TotalNote : -1, failures, seen);
        }
        finally
        {
            // The sink is static and would otherwise go on feeding this list in later tests. The
            // harness is disposed before this runs, so lines logged while it closes still go to
            // the list.
            Log.Sink = null;
        }
    }
}
