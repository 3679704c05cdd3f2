using System.Text.Json;
using Cadenzo.ContentTool.Audio;
using Cadenzo.ContentTool.Music;

namespace Cadenzo.ContentTool;

/// <summary>
/// The true onsets, beats, downbeats and section starts of every bundled song, known from the
/// arrangement that rendered it, in milliseconds of the committed MP3 as NLayer decodes it. The
/// decoder's delay is measured, not assumed: the song is rendered again and its opening kick found in
/// both the rendering and the decoded MP3.
/// </summary>
public static class Truth
{
    public const string DefaultFolder = "tests/Cadenzo.Tests/analysis/truth";

    public sealed class SongTruth
    {
        public int Id { get; set; }
        public string Title { get; set; } = "";
        public double Bpm { get; set; }
        public double OffsetMs { get; set; }
        public double LengthMs { get; set; }
        public List<double> Onsets { get; set; } = new();
        public List<double> Beats { get; set; } = new();
        public List<double> Downbeats { get; set; } = new();
        public List<double> Sections { get; set; } = new();
    }

    /// <summary>One-to-one matching of detected to true onsets within the window, nearest first (the usual onset evaluation).</summary>
    public static (double Precision, double Recall, double F) Match(IReadOnlyList<double> detected, IReadOnlyList<double> truth, double windowMs)
    {
        var pairs = new List<(double D, int I, int J)>();
        int j0 = 0;
        for (int i = 0; i < detected.Count; i++)
        {
            // Both lists are in time order: only the true onsets within the window are paired.
            while (j0 < truth.Count && truth[j0] < detected[i] - windowMs)
            {
                j0++;
            }
            for (int j = j0; j < truth.Count && truth[j] <= detected[i] + windowMs; j++)
            {
                pairs.Add((Math.Abs(detected[i] - truth[j]), i, j));
            }
        }
        pairs.Sort((a, b) => a.D.CompareTo(b.D));
        var usedI = new bool[detected.Count];
        var usedJ = new bool[truth.Count];
        int tp = 0;
        foreach (var (_, i, j) in pairs)
        {
            if (!usedI[i] && !usedJ[j])
            {
                usedI[i] = usedJ[j] = true;
                tp++;
            }
        }
        double p = detected.Count == 0 ? 0 : tp / (double)detected.Count;
        double r = truth.Count == 0 ? 0 : tp / (double)truth.Count;
        return (p, r, p + r == 0 ? 0 : 2 * p * r / (p + r));
    }

    public static int Run(string root, string outDir, TextWriter output)
    {
        Directory.CreateDirectory(outDir);
        foreach (var spec in Songs.All)
        {
            var score = Arranger.Arrange(spec);
            string mp3 = Path.Combine(root, ContentPaths.ContentDir, ContentPaths.Audio(spec));
            double offset = MeasureOffsetMs(score, mp3);
            var truth = Build(score, offset);
            string file = Path.Combine(outDir, "song" + spec.Id.ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ".json");
            string tmp = file + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(truth, new JsonSerializerOptions { WriteIndented = false }));
            File.Move(tmp, file, true);
            output.WriteLine(file + ": " + truth.Onsets.Count + " onsets, " + truth.Beats.Count + " beats, decoder offset " + offset.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " ms");
        }
        return 0;
    }

    public static SongTruth Build(Score score, double offsetMs)
    {
        var times = new List<double>();
        times.AddRange(score.Notes.Select(n => score.BeatToMs(n.Beat)));
        times.AddRange(score.DrumHits.Select(d => score.BeatToMs(d.Beat)));
        times.Sort();
        var onsets = new List<double>();
        foreach (double t in times)
        {
            // Parts starting on the same sample are one onset.
            if (onsets.Count == 0 || t - onsets[^1] > 1.0)
            {
                onsets.Add(t);
            }
        }
        var beats = new List<double>();
        var downbeats = new List<double>();
        for (int b = 0; b <= (int)score.TotalBeats; b++)
        {
            beats.Add(score.BeatToMs(b));
            if (b % 4 == 0)
            {
                downbeats.Add(score.BeatToMs(b));
            }
        }
        static double R(double v) => Math.Round(v, 3);
        return new SongTruth
        {
            Id = score.Spec.Id,
            Title = score.Spec.Title,
            Bpm = score.Spec.Bpm,
            OffsetMs = R(offsetMs),
            LengthMs = R(score.LengthSeconds * 1000.0),
            Onsets = onsets.Select(t => R(t + offsetMs)).ToList(),
            Beats = beats.Select(t => R(t + offsetMs)).ToList(),
            Downbeats = downbeats.Select(t => R(t + offsetMs)).ToList(),
            Sections = score.Sections.Select(s => R(score.BeatToMs(s.StartBeat) + offsetMs)).ToList(),
        };
    }

    /// <summary>Lag of the decoded MP3 behind the rendered audio, at the song's first hit.</summary>
    public static double MeasureOffsetMs(Score score, string mp3)
    {
        var rendered = SongRenderer.Render(score);
        int n = Dsp.SampleRate * 2;
        var a = new float[n];
        for (int i = 0; i < n && i < rendered.Length; i++)
        {
            a[i] = 0.5f * (rendered.L[i] + rendered.R[i]);
        }
        var b = new float[n];
        int decodedRate;
        using (var mpeg = new NLayer.MpegFile(mp3))
        {
            decodedRate = mpeg.SampleRate;
            var buf = new float[4096];
            int pos = 0, read;
            while (pos < b.Length && (read = mpeg.ReadSamples(buf, 0, buf.Length)) > 0)
            {
                for (int i = 0; i + 1 < read && pos < b.Length; i += mpeg.Channels)
                {
                    b[pos++] = mpeg.Channels == 2 ? 0.5f * (buf[i] + buf[i + 1]) : buf[i];
                }
            }
        }
        // Every song opens with a lone kick on beat 0: the first sample past a fifth of full scale marks it in both.
        return (First(b) * 1000.0 / decodedRate) - (First(a) * 1000.0 / Dsp.SampleRate);
    }

    private static int First(float[] x)
    {
        for (int i = 0; i < x.Length; i++)
        {
            if (Math.Abs(x[i]) > 0.2f)
            {
                return i;
            }
        }
        return 0;
    }
}
