/*
 * Checks tempo detection, import speed and onset accuracy on songs whose true tempo and onsets are
 * known. For each case Run arranges and renders a score, encodes it, imports the file several
 * times, then analyses it once more to compare its onsets with the written ones. It prints one
 * table row per case as it goes, so a failed import ends the table after the rows already done and
 * returns 1. Run relies on a game host that its caller has already created.
 */
using System.Diagnostics;
using System.Globalization;
using Cadenzo.Analysis;
using Cadenzo.ContentTool;
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Music;

namespace Cadenzo.ImportBench;

/// <summary>
/// `--tempos`: songs rendered by the content tool at 90 to 190 BPM with the drum patterns of
/// ballads, rock and metal, encoded by lame and imported like a player's file: the tempo found
/// against the written one, the import time against aubioonset on the same file, the notes a second
/// of both charts, and onset precision and recall against the rendering's own onsets (50 ms).
/// </summary>
public static class TempoTable
{
    /// <summary>
    /// Each drum pattern has sixteen steps, with x for a hit and a dot for a rest, so "x.x." hats
    /// play on every second step and "x..." hats on every fourth.
    /// </summary>
    private static readonly (int Bpm, string Style, string Kick, string Snare, string Hat)[] Cases =
    {
        (90, "ballad", "x.......x.x.....", "....x.......x...", "x.x.x.x.x.x.x.x."),
        (95, "rock, eighth hats", "x.......x.......", "....x.......x...", "x.x.x.x.x.x.x.x."),
        (120, "rock", "x.......x.......", "....x.......x...", "x...x...x...x..."),
        (150, "metal", "x.x.x.x.x.x.x.x.", "....x.......x...", "x...x...x...x..."),
        (170, "rock", "x.......x.......", "....x.......x...", "x...x...x...x..."),
        (180, "metal", "x.x.x.x.x.x.x.x.", "....x.......x...", "x...x...x...x..."),
        (190, "rock, eighth hats", "x.......x.......", "....x.......x...", "x.x.x.x.x.x.x.x."),
    };

    public static int Run(string root, int runs)
    {
        // Without the encoder there is nothing to import, so the run ends before the table's
        // header is printed.
        var encoder = Mp3Encoder.TryCreate();
        if (encoder == null)
        {
            Console.Error.WriteLine(Mp3Encoder.MissingMessage);
            return 1;
        }
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine("| written BPM | drums | found BPM | import ms | aubioonset ms | ratio | normal notes/s | hard notes/s | onset P | onset R | analyse ms (decoder busy, onset function busy) |");
        Console.WriteLine("|---:|---|---:|---:|---:|---:|---:|---:|---:|---:|---|");
        foreach (var c in Cases)
        {
            // The tempo is added to the song's seed, so each case gets a seed of its own and keeps
            // it from one run to the next.
            var spec = Songs.WithDrums(8, c.Bpm, c.Kick, c.Snare, c.Hat, new[] { "I4", "V8", "C8", "V8", "C8" }, Songs.ById(8).Seed + (ulong)c.Bpm);
            var score = Arranger.Arrange(spec);
            string mp3 = Path.Combine(root, "tempo" + c.Bpm.ToString(inv) + ".mp3");
            encoder.Encode(SongRenderer.Render(score), mp3, 128);
            // The offset is measured on the encoded file, so that the score's onsets can be
            // compared with times found in that file.
            var truth = Truth.Build(score, Truth.MeasureOffsetMs(score, mp3));
            byte[] data = File.ReadAllBytes(mp3);

            var times = new List<double>();
            ImportResult? result = null;
            for (int r = 0; r < runs; r++)
            {
                // The library is emptied before each import and not after it, so the files of the
                // last import are still there when the charts are counted below.
                foreach (var dir in Directory.Exists(MySongLibrary.Root) ? Directory.GetDirectories(MySongLibrary.Root) : Array.Empty<string>())
                {
                    Directory.Delete(dir, true);
                }
                var sw = Stopwatch.StartNew();
                result = SongImporter.Import(mp3, MySongLibrary.Load());
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            if (result?.Added != true || result.Record == null)
            {
                Console.Error.WriteLine("the import of " + c.Bpm + " BPM failed: " + result?.Notice);
                return 1;
            }
            string folder = MySongLibrary.FolderOf(result.Record.ID);
            // The density is taken from FirstNoteMs on, so the lead-in does not lower it: 120
            // playable notes over 60 s give 2.00.
            double seconds = (result.Record.DurationMs - ChartWriter.FirstNoteMs) / 1000.0;
            double normal = Playable(Path.Combine(folder, MySongLibrary.NormalChart)) / seconds;
            double hard = Playable(Path.Combine(folder, MySongLibrary.HardChart)) / seconds;
            var sw2 = Stopwatch.StartNew();
            // The import result is not used for onsets, so the same bytes are analysed directly,
            // once and outside the timed imports.
            var outcome = SongAnalyzer.Analyze(data);
            double whole = sw2.Elapsed.TotalMilliseconds;
            var analysis = outcome.Analysis!;
            var (p, rc, _) = Truth.Match(analysis.Onsets.Select(o => o.Ms).ToList(), truth.Onsets, 50);
            double im = Program.Median(times);
            double? aubio = Program.AubioOnset(mp3, runs);
            string au = aubio is double a ? a.ToString("0", inv) : "-";
            // An import of 900 ms against 600 ms for aubioonset prints 1.50; a dash means there
            // was no aubioonset time.
            string ratio = aubio is double a2 ? (im / a2).ToString("0.00", inv) : "-";
            Console.WriteLine(string.Create(inv, $"| {c.Bpm} | {c.Style} | {result.Record.Bpm:0.0} | {im:0} | {au} | {ratio} | {normal:0.00} | {hard:0.00} | {p:0.00} | {rc:0.00} | {whole:0} ({outcome.DecodeSeconds * 1000:0}, {outcome.AnalysisSeconds * 1000:0}) |"));
        }
        return 0;
    }

    /// <summary>
    /// Counts the notes that ChartLevel calls playable; a chart that reads as null counts as 0.
    /// </summary>
    private static int Playable(string chartFile)
    {
        var chart = Json.FromJson<DataNote>(File.ReadAllText(chartFile));
        return chart?.Notes.Count(n => ChartLevel.IsPlayable(n.TypeNote)) ?? 0;
    }
}
