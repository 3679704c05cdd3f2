/*
 * Checks the charts that ChartWriter makes from the analysis of the bundled songs, in normal and
 * hard mode. The charts are judged as data, by the validator, by their distance from the true
 * onsets and by their note density, and then played through the real game by autoplay. PerSecond
 * gives the density that the comparisons between modes and between songs rest on. The analysis
 * comes from the collection's shared BundledSongs.
 */
using Cadenzo.Analysis;
using Cadenzo.ContentTool.Charts;
using Cadenzo.Tests.Gameplay;

namespace Cadenzo.Tests.Analysis;

[Collection(BundledSongsCollection.Name)]
public sealed class GeneratedChartTests
{
    private readonly BundledSongs _songs;

    public GeneratedChartTests(BundledSongs songs) => _songs = songs;

    /// <summary>
    /// Ids 1 to 12; the second argument of Range is a count, which equals the last id only because
    /// the range starts at 1.
    /// </summary>
    public static TheoryData<int> SongIds => new(Enumerable.Range(1, 12));

    [Theory]
    [MemberData(nameof(SongIds))]
    public void Both_charts_pass_the_validator_sit_on_true_onsets_and_use_every_kind(int id)
    {
        var s = _songs[id];
        var normal = ChartWriter.Write(s.Analysis, SongMode.NORMAL, id);
        var hard = ChartWriter.Write(s.Analysis, SongMode.HARD, id);
        foreach (var chart in new[] { normal, hard })
        {
            // Not even warnings: no overlapping notes, no broken pair or arrow chain, nothing too early.
            Assert.Empty(ChartValidator.ValidateText(Json.ToJson(chart)));
            var taps = chart.Notes.Where(n => ChartLevel.IsPlayable(n.TypeNote)).ToList();
            int near = taps.Count(n => s.Truth.Onsets.Any(t => Math.Abs(t - n.BMPNote) <= 30));
            // Up to a tenth of the playable notes may lie off the true onsets: with 200 notes, at
            // least 180 must be near one.
            Assert.True(near >= 0.9 * taps.Count, $"only {near} of {taps.Count} notes within 30 ms of a true onset");
            // The first and last entries stand for the earliest and latest note, which holds only
            // while the chart lists its notes in time order.
            Assert.True(taps[0].BMPNote >= ChartWriter.FirstNoteMs);
            Assert.True(taps[^1].BMPNote < s.Analysis.DurationMs);
            var kinds = chart.Notes.Select(n => n.TypeNote).ToHashSet();
            foreach (var k in new[] { TypeNote.NHAN_BINH_THUONG, TypeNote.NHAN_2_NOTE, TypeNote.HOLD_1_NOTE_CO_LYRICS, TypeNote.VUOT_LIEN_TIEP, TypeNote.CHECK_POINT })
            {
                Assert.Contains(k, kinds);
            }
            // At least one note must have a type value of 11 or more; LYRIC_TO is in that range
            // but does not count.
            Assert.Contains(chart.Notes, n => (int)n.TypeNote >= 11 && n.TypeNote != TypeNote.LYRIC_TO);
        }
        double normalRate = PerSecond(s, normal), hardRate = PerSecond(s, hard);
        Assert.InRange(normalRate, 1.0, 2.5);
        Assert.InRange(hardRate, 2.0, 5.0);
        // The ranges above overlap between 2.0 and 2.5, so the ratio is checked as well: a normal
        // chart at 2.0 notes a second needs a hard one at 3.0 or more.
        Assert.True(hardRate >= 1.5 * normalRate, $"hard {hardRate:0.00} against normal {normalRate:0.00} notes a second");
        Assert.True(ChartLevel.Hard(normal, hard) > ChartLevel.Of(normal));
    }

    /// <summary>
    /// Counts playable notes over the time after FirstNoteMs, since no note may come before it.
    /// With 60 s left after that point, 120 playable notes give 2.0.
    /// </summary>
    private static double PerSecond(BundledSongs.Entry s, DataNote chart) =>
        chart.Notes.Count(n => ChartLevel.IsPlayable(n.TypeNote)) / ((s.Analysis.DurationMs - ChartWriter.FirstNoteMs) / 1000.0);

    [Fact]
    public void Busier_music_gets_denser_charts()
    {
        // The bundled songs with the most and the fewest true onsets a second (7.3 and 2.8).
        var songs = _songs.Songs.OrderBy(s => s.Truth.Onsets.Count / s.Truth.LengthMs).ToList();
        var (sparse, busy) = (songs[0], songs[^1]);
        foreach (var mode in new[] { SongMode.NORMAL, SongMode.HARD })
        {
            double few = PerSecond(sparse, ChartWriter.Write(sparse.Analysis, mode, sparse.Id));
            double many = PerSecond(busy, ChartWriter.Write(busy.Analysis, mode, busy.Id));
            Assert.True(many >= 1.5 * few, $"{mode}: song {busy.Id} {many:0.00} against song {sparse.Id} {few:0.00} notes a second");
        }
    }

    [Fact]
    public void Writing_is_deterministic()
    {
        var a = _songs[5].Analysis;
        // Compared as JSON text, so a difference in any written field fails, not just in the note
        // times.
        Assert.Equal(Json.ToJson(ChartWriter.Write(a, SongMode.HARD, 5)), Json.ToJson(ChartWriter.Write(a, SongMode.HARD, 5)));
    }

    [Theory]
    [MemberData(nameof(SongIds))]
    public void Autoplay_plays_both_generated_charts_to_the_end_at_one_million(int id)
    {
        foreach (var mode in new[] { SongMode.NORMAL, SongMode.HARD })
        {
            var chart = ChartWriter.Write(_songs[id].Analysis, mode, id);
            int total = chart.Notes.Count(n => ChartLevel.IsPlayable(n.TypeNote));
            using var h = new PlayHarness(Json.ToJson(chart), g => LaunchOptions.Autoplay = true);
            Assert.True(h.Game.StepUntil(() => h.LastPlayer is { IsPlaying: true }, 10));
            // Runs 1.5 s past the last note's time, so that note is judged before the totals are
            // read.
            h.RunTo((int)chart.Notes[^1].BMPNote + 1500);
            Assert.Equal(total, h.Hud.TotalNote);
            // With each playable note perfect the score must be exactly one million, whatever the
            // number of notes, so rounding may not lose a point.
            Assert.Equal(total, h.Hud.TotalPerfect);
            Assert.Equal(1_000_000, h.Hud.CountScore);
        }
    }
}
