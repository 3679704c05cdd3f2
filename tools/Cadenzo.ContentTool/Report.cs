/*
 * Checks the finished content against fixed limits and prints one Markdown table row per song. For
 * each song, Run arranges the score afresh, reads both charts and the MP3 from the content folder,
 * measures loudness with MeasureMp3 and timing with OnsetShare. Any miss clears one shared flag,
 * which decides the closing line and the exit code, while the remaining songs are still reported.
 */
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Charts;
using Cadenzo.ContentTool.Music;

namespace Cadenzo.ContentTool;

/// <summary>Levels of the committed audio and how well the charts sit on the music.</summary>
public static class Report
{
    /// <summary>
    /// These loudness limits are spelled out again as text in Run's closing line, so change both
    /// together.
    /// </summary>
    public const double MaxPeakDb = -0.1;
    public const double MinRmsDb = -20.0;
    public const double MaxRmsDb = -10.0;
    public const double OnsetToleranceMs = 10.0;

    public sealed record SongLevels(double PeakDb, double RmsDb);

    /// <summary>Decodes an MP3 and measures its sample peak and RMS over both channels.</summary>
    public static SongLevels MeasureMp3(string path)
    {
        using var mpeg = new NLayer.MpegFile(path);
        // ReadSamples delivers the channels interleaved, so peak and sum run over left and right
        // alike.
        var buffer = new float[44100 * 2];
        double peak = 0, sum = 0;
        long count = 0;
        int read;
        while ((read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                double v = buffer[i];
                peak = Math.Max(peak, Math.Abs(v));
                sum += v * v;
            }
            count += read;
        }
        // RMS is the root of the mean square over all samples. The floor of 1 avoids dividing zero
        // by zero when nothing was decoded.
        return new SongLevels(Dsp.GainToDb(peak), Dsp.GainToDb(Math.Sqrt(sum / Math.Max(1, count))));
    }

    /// <summary>Share of playable notes within the tolerance of a beat or a sung onset.</summary>
    public static double OnsetShare(Score score, DataNote chart, out int total)
    {
        var onsets = new List<double>();
        // The small slack keeps the final beat in when TotalBeats falls a rounding error short of
        // a whole number; 64 beats give the 65 times 0 to 64.
        for (double b = 0; b <= score.TotalBeats + 1e-9; b += 1.0)
        {
            onsets.Add(score.BeatToMs(b));
        }
        onsets.AddRange(score.Melody.Select(m => score.BeatToMs(m.Beat)));
        // The binary search below needs ascending order, and melody onsets were appended after the
        // beats.
        onsets.Sort();
        var taps = chart.Notes.Where(n => ChartValidator.IsPlayable(n.TypeNote)).ToList();
        total = taps.Count;
        if (total == 0)
        {
            // A chart without playable notes scores 0, which Run counts as a failure.
            return 0;
        }
        int hits = 0;
        foreach (var n in taps)
        {
            // Without an exact match the search returns the complement of the next larger index,
            // so the nearest onset is that one or the one before. With onsets 0, 500 and 1000, a
            // note at 507 gives index 2; 500 and 1000 are compared, the distance is 7, and it
            // counts as a hit.
            int idx = onsets.BinarySearch(n.BMPNote);
            if (idx < 0)
            {
                idx = ~idx;
            }
            double best = double.PositiveInfinity;
            for (int k = Math.Max(0, idx - 1); k <= Math.Min(onsets.Count - 1, idx); k++)
            {
                best = Math.Min(best, Math.Abs(onsets[k] - n.BMPNote));
            }
            if (best <= OnsetToleranceMs)
            {
                hits++;
            }
        }
        return (double)hits / total;
    }

    public static int Run(string root, TextWriter output)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        output.WriteLine("| ID | Song | BPM | Key | Length | Peak dBFS | RMS dBFS | Notes N/H | On onsets N/H | Level N/H |");
        output.WriteLine("|---:|---|---:|---|---:|---:|---:|---:|---:|---:|");
        bool ok = true;
        foreach (var spec in Songs.All)
        {
            var score = Arranger.Arrange(spec);
            string dir = Path.Combine(root, ContentPaths.ContentDir);
            // A file holding JSON null becomes an empty chart and fails the timing check. A chart
            // file that doesn't exist throws and ends the report, whereas a missing MP3 is shown
            // as "missing" and marks the run as failed.
            var normal = Json.FromJson<DataNote>(File.ReadAllText(Path.Combine(dir, ContentPaths.ChartNormal(spec)))) ?? new DataNote();
            var hard = Json.FromJson<DataNote>(File.ReadAllText(Path.Combine(dir, ContentPaths.ChartHard(spec)))) ?? new DataNote();
            string mp3 = Path.Combine(dir, ContentPaths.Audio(spec));
            string peak = "missing", rms = "missing";
            if (File.Exists(mp3))
            {
                var levels = MeasureMp3(mp3);
                peak = levels.PeakDb.ToString("0.00", inv);
                rms = levels.RmsDb.ToString("0.00", inv);
                if (levels.PeakDb > MaxPeakDb || levels.RmsDb < MinRmsDb || levels.RmsDb > MaxRmsDb)
                {
                    ok = false;
                    // The mark goes in the peak column whichever of the two levels is out of
                    // range.
                    peak += " (!)";
                }
            }
            else
            {
                ok = false;
            }
            double sn = OnsetShare(score, normal, out int tn);
            double sh = OnsetShare(score, hard, out int th);
            // Exact comparison works here, because equal hits and total divide to exactly 1.0.
            if (sn < 1.0 || sh < 1.0)
            {
                ok = false;
            }
            output.WriteLine("| " + spec.Id + " | " + spec.Title + " | " + spec.Bpm + " | " + spec.KeyName + " | " + score.DurationText
                + " | " + peak + " | " + rms + " | " + tn + "/" + th + " | " + (sn * 100).ToString("0.0", inv) + "% / " + (sh * 100).ToString("0.0", inv)
                + "% | " + ContentGenerator.Level(normal) + "/" + ContentGenerator.Level(hard) + " |");
        }
        output.WriteLine(ok ? "all songs within limits (peak <= -0.1 dBFS, RMS -20..-10 dBFS, every note on a beat or onset)" : "SOME SONGS ARE OUTSIDE THE LIMITS");
        return ok ? 0 : 1;
    }
}
