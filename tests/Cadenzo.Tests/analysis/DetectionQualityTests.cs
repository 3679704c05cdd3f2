/*
 * Measures how well the song analysis finds onsets, tempo and beats in the bundled songs, against
 * the truth exported with each song. The collection's shared BundledSongs supplies both the
 * analysis and the truth, and Truth.Match turns two lists of times into precision, recall and F.
 * One test checks that scoring on a small case, one applies it to the songs with limits, and one
 * checks that the exported truth still agrees with the arranger.
 */
using System.Globalization;
using System.Text;
using Cadenzo.ContentTool;
using Cadenzo.ContentTool.Music;
using Xunit.Abstractions;

namespace Cadenzo.Tests.Analysis;

[Collection(BundledSongsCollection.Name)]
public sealed class DetectionQualityTests
{
    private readonly BundledSongs _songs;
    private readonly ITestOutputHelper _out;

    public DetectionQualityTests(BundledSongs songs, ITestOutputHelper output)
    {
        _songs = songs;
        _out = output;
    }

    [Fact]
    public void Scoring_counts_each_true_onset_once_and_only_inside_the_window()
    {
        // Two detections near one true onset: one hit, one false alarm; a detection 60 ms off misses.
        var (p, r, f) = Truth.Match(new[] { 1000.0, 1010.0, 2060.0 }, new[] { 1005.0, 2000.0 }, 50);
        // One hit among three detections gives P = 1/3, one of two true onsets found gives R =
        // 1/2, and F = 2PR / (P + R) = (1/3) / (5/6) = 0.4.
        Assert.Equal(1 / 3.0, p, 9);
        Assert.Equal(0.5, r, 9);
        Assert.Equal(0.4, f, 9);
    }

    [Fact]
    public void Onsets_tempo_and_beat_phase_of_the_bundled_songs_match_the_truth()
    {
        var table = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        table.AppendLine("| Song | True BPM | Found BPM | Tempo error | Beat phase (max) | Downbeat | Onsets true/found | P | R | F |");
        table.AppendLine("|---:|---:|---:|---:|---:|---|---:|---:|---:|---:|");
        // Misses are collected instead of asserted at once, so a failing run still reports the
        // full table for the songs.
        var failures = new List<string>();
        double sumF = 0;
        foreach (var s in _songs.Songs)
        {
            var a = s.Analysis;
            var (p, r, f) = Truth.Match(a.Onsets.Select(o => o.Ms).ToList(), s.Truth.Onsets, 50);
            sumF += f;
            double tempoError = Math.Abs(a.Grid.Bpm - s.Truth.Bpm) / s.Truth.Bpm;
            // Each true beat is turned into a grid position, rounded to the nearest grid beat and
            // turned back to ms; the largest distance counts. A true beat at 1000 ms with its
            // nearest grid beat at 1012 ms gives 12, within the limit of 20. A grid at double
            // tempo could pass this, so the tempo check is needed too.
            double phase = s.Truth.Beats.Max(b => Math.Abs(a.Grid.BeatMs(Math.Round(a.Grid.BeatOf(b))) - b));
            // Looks at up to eight downbeats after the first. The result goes into the table only
            // and fails nothing.
            bool downbeat = s.Truth.Downbeats.Skip(1).Take(8).All(d => a.Grid.IsDownbeat((int)Math.Round(a.Grid.BeatOf(d))));
            table.AppendLine(inv, $"| {s.Id} | {s.Truth.Bpm:0} | {a.Grid.Bpm:0.00} | {tempoError * 100:0.000} % | {phase:0.0} ms | {(downbeat ? "yes" : "no")} | {s.Truth.Onsets.Count}/{a.Onsets.Count} | {p:0.000} | {r:0.000} | {f:0.000} |");
            if (f < 0.80)
            {
                failures.Add("song " + s.Id + ": F " + f.ToString("0.000", inv));
            }
            if (tempoError > 0.01)
            {
                failures.Add("song " + s.Id + ": tempo " + a.Grid.Bpm.ToString("0.00", inv) + " for " + s.Truth.Bpm);
            }
            if (phase > 20)
            {
                failures.Add("song " + s.Id + ": beats up to " + phase.ToString("0.0", inv) + " ms off");
            }
        }
        double mean = sumF / _songs.Songs.Count;
        table.AppendLine(inv, $"mean F {mean:0.000}");
        _out.WriteLine(table.ToString());
        if (mean < 0.90)
        {
            failures.Add("mean F " + mean.ToString("0.000", inv));
        }
        Assert.True(failures.Count == 0, string.Join("; ", failures) + "\n" + table);
    }

    [Fact]
    public void The_exported_truth_is_what_the_arrangement_says()
    {
        // The test data must follow the songs: a changed arrangement without a new export fails here.
        foreach (int id in new[] { 1, 8 })
        {
            var truth = _songs[id].Truth;
            // Built with the stored offset, so both lists of times start from the same point; the
            // offset itself gets its own range check below.
            var fresh = Truth.Build(Arranger.Arrange(Songs.ById(id)), truth.OffsetMs);
            // Counts are compared first because Zip stops at the shorter list and would hide
            // missing or extra entries.
            Assert.Equal(fresh.Onsets.Count, truth.Onsets.Count);
            Assert.Equal(fresh.Beats.Count, truth.Beats.Count);
            Assert.All(fresh.Onsets.Zip(truth.Onsets), p => Assert.Equal(p.First, p.Second, 0.01));
            Assert.All(fresh.Beats.Zip(truth.Beats), p => Assert.Equal(p.First, p.Second, 0.01));
            Assert.InRange(truth.OffsetMs, 5, 40);
        }
    }
}
